using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Match.Camera;

/// <summary>
/// The anti-aliasing choice of one camera, re-read from the stored settings. The renderer's
/// camera takes <see cref="AntiAliasingMode"/>, <see cref="MsaaSamples"/> and <see cref="NearClip"/> from here.
/// </summary>
public class CameraAntiAliasing : Component
{
    public const float NearClip = 0.01f;

    public AntiAliasingMode AntiAliasingMode { get; private set; } = AntiAliasingMode.FastApproximateAntialiasing;

    public int MsaaSamples { get; private set; } = 1;

    protected override void Start() => Apply();

    public void Apply()
    {
        AntiAliasingMode = (AntiAliasingMode)StoredSettings.GetInt(GameSettings.PostProcessingAAKey, (int)AntiAliasingMode.FastApproximateAntialiasing);
        MsaaSamples = StoredSettings.GetInt(GameSettings.MsaaKey, 1);
    }
}
