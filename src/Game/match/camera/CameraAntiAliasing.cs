using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Match.Camera;

/// <summary>
/// Applies the anti-aliasing settings to its camera: a near clip plane of 1 cm, the post-processing
/// anti-aliasing mode ("PostProcessingAA") and, when asked, a fixed horizontal field of view; a camera that
/// draws into a texture of its own gets one of the screen's size with the "MSAA" sample count. A
/// low-resolution camera's texture is left as it is: growing it to the screen would undo the option.
/// </summary>
public class CameraAntiAliasing : Component
{
    public const float NearClip = 0.01f;

    public RenderCamera? camera;

    /// <summary>Keep <see cref="horizontalFov"/> across the view on any screen shape.</summary>
    public bool keepHorizontalFov;

    public float horizontalFov = 92f;

    public AntiAliasingMode AntiAliasingMode { get; private set; } = AntiAliasingMode.FastApproximateAntialiasing;

    /// <summary>Post-processing is drawn for this camera.</summary>
    public bool PostProcessing { get; private set; }

    /// <summary>The sample count asked of the camera's texture; this renderer's textures draw one sample a pixel.</summary>
    public int MsaaSamples { get; private set; } = 1;

    protected override void Start()
    {
        camera = GetComponent<RenderCamera>();
        Apply();
    }

    public void Apply()
    {
        if (camera == null)
            return;
        camera.NearClipPlane = NearClip;
        PostProcessing = true;
        AntiAliasingMode = (AntiAliasingMode)StoredSettings.GetInt(GameSettings.PostProcessingAAKey, (int)AntiAliasingMode.FastApproximateAntialiasing);
        if (keepHorizontalFov)
            camera.FieldOfView = VerticalFieldOfView(horizontalFov, camera.Aspect);
        var target = camera.TargetTexture;
        if (target == null || IsLowResTexture(target))
            return;
        MsaaSamples = StoredSettings.GetInt(GameSettings.MsaaKey, 1);
        var (width, height) = ScreenSizedTexture();
        if (target.Width == width && target.Height == height)
            return;
        target.Release();
        camera.TargetTexture = new RenderTexture(width, height) { Name = target.Name, FilterMode = target.FilterMode, WrapMode = target.WrapMode };
    }

    private bool IsLowResTexture(RenderTexture texture) => GetComponent<LowResCamera>() is { } lowRes && ReferenceEquals(lowRes.renderTexture, texture);

    /// <summary>The vertical field of view, in degrees, that gives <paramref name="horizontal"/> degrees across at the aspect ratio.</summary>
    public static float VerticalFieldOfView(float horizontal, float aspect) =>
        2f * MathF.Atan(MathF.Tan(horizontal * MathF.PI / 360f) / aspect) * MathX.Rad2Deg;

    /// <summary>The screen's size, brought within the largest render texture with its shape kept.</summary>
    private static (int Width, int Height) ScreenSizedTexture()
    {
        int width = Math.Max(1, Screen.Width), height = Math.Max(1, Screen.Height);
        var scale = MathF.Min(1f, RenderTexture.MaxSize / (float)Math.Max(width, height));
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }
}
