using System.Collections;
using Marrowsteel.Engine;

namespace Marrowsteel.Game.Core.UI;

/// <summary>A timed notice that removes itself after its seconds of real time.</summary>
public sealed class ScreenMessage : Component
{
    public static readonly Prefab Template = new("ScreenMessage", root => root.AddComponent<ScreenMessage>());

    public float displayTime = 1f;
    public double createdTime;

    public string Text { get; private set; } = "";

    protected override void Awake() => createdTime = Time.TimeAsDouble;

    /// <summary>Shows the text; above 0 seconds the notice goes by itself, otherwise it stays until <see cref="Close"/>.</summary>
    public void Show(string text, float seconds)
    {
        Text = text;
        displayTime = seconds;
        if (seconds > 0f)
            StartCoroutine(DestroyAfter(seconds));
    }

    public void Close() => Destroy(GameObject);

    private IEnumerator DestroyAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        Destroy(GameObject);
    }
}
