using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Match.Camera;

/// <summary>
/// The anti-aliasing choice of one camera, re-read from the stored settings. The renderer's
/// camera takes <see cref="AntiAliasingMode"/>, <see cref="MsaaSamples"/> and <see cref="NearClip"/> from here.
/// </summary>
public class CameraAntiAliasing : Component
{
    public const float NearClip = 0.01f;

    /// <summary>Post-processing anti-aliasing mode: 0 none, 1 fast approximate, 2 subpixel morphological.</summary>
    public int AntiAliasingMode { get; private set; } = 1;

    public int MsaaSamples { get; private set; } = 1;

    protected override void Start() => Apply();

    public void Apply()
    {
        AntiAliasingMode = StoredSettings.GetInt("PostProcessingAA", 1);
        MsaaSamples = StoredSettings.GetInt("MSAA", 1);
    }
}
