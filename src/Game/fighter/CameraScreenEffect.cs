using Marrowsteel.Engine;
using Marrowsteel.Game.Core;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// The full-screen effect intensity applied while this object's camera renders (blood loss; 0 = none).
/// It lives with the fighter, which adds it to its camera and writes it.
/// </summary>
public sealed class CameraScreenEffect : Component
{
    public float intensity;

    private Action<RenderCamera>? beforeRender;

    protected override void Awake()
    {
        beforeRender = OnBeforeCameraRender;
        RenderCamera.BeforeCameraRender += beforeRender;
    }

    protected override void OnDestroy()
    {
        if (beforeRender != null)
            RenderCamera.BeforeCameraRender -= beforeRender;
    }

    private void OnBeforeCameraRender(RenderCamera camera)
    {
        if (camera.GameObject == GameObject)
            GeneralManager.SetScreenEffectIntensity(intensity, false);
    }
}
