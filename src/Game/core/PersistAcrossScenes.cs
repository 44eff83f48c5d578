using Marrowsteel.Engine;

namespace Marrowsteel.Game.Core;

/// <summary>Keeps its object across scene loads.</summary>
public sealed class PersistAcrossScenes : Component
{
    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);
}
