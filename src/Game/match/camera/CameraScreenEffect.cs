using Marrowsteel.Engine;

namespace Marrowsteel.Game.Match.Camera;

/// <summary>The full-screen effect intensity applied while this object's camera renders (blood loss; 0 = none).</summary>
public sealed class CameraScreenEffect : Component
{
    public float intensity;
}
