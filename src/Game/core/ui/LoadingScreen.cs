using Marrowsteel.Engine;

namespace Marrowsteel.Game.Core.UI;

/// <summary>The screen shown while an arena loads: a progress bar and a line of text.</summary>
public sealed class LoadingScreen : Component
{
    public static readonly Prefab Template = new("LoadingScreen", root => root.AddComponent<LoadingScreen>());

    public float Progress { get; private set; }

    public string Text { get; private set; } = "";

    public void SetProgress(float value) => Progress = Math.Clamp(value, 0f, 1f);

    public void SetText(string text) => Text = text;
}
