using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Match.Camera;

/// <summary>
/// The low-resolution look: when "LowRes" is "1", the camera draws into a small texture (192 by 108 pixels
/// times "RenderTextureMultiplier", unfiltered) that an image behind the interface shows over the camera's
/// view. The image fills that camera's own view only, and shows the part of the texture the view drew, so
/// the views of a split screen sit side by side as they would at full resolution.
/// </summary>
public sealed class LowResCamera : Component
{
    public const int BaseWidth = 192;
    public const int BaseHeight = 108;

    /// <summary>Behind the split-screen dividers (-10) and every other interface, which stay sharp on top.</summary>
    public const int CanvasSortingOrder = -20;

    public RenderCamera? camera;
    public RenderTexture? renderTexture;
    public Canvas? canvas;
    public RawImage? image;

    /// <summary>The multisampling asked of the texture ("AntiAliasing"); this renderer's textures draw one sample a pixel.</summary>
    public int samples = 1;

    protected override void Awake()
    {
        camera = GetComponent<RenderCamera>();
        if (camera == null || StoredSettings.GetString(GameSettings.LowResKey, "0") != "1")
            return;
        var (width, height) = TextureSize(StoredSettings.GetInt(GameSettings.RenderTextureMultiplierKey, 2));
        renderTexture = new RenderTexture(width, height)
        {
            Name = "LowRes(" + GameObject.Name + ")",
            WrapMode = TextureWrapMode.Clamp,
            FilterMode = FilterMode.Point,
        };
        samples = Math.Max(1, StoredSettings.GetInt(GameSettings.AntiAliasingKey, 2));
        camera.TargetTexture = renderTexture;

        var canvasObject = new GameObject("CameraCanvas(" + GameObject.Name + ")");
        canvasObject.AddComponent<RectTransform>();
        canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.SortingOrder = CanvasSortingOrder;
        var imageObject = UIFactory.CreateObject("rawImage", canvasObject.Transform);
        image = imageObject.AddComponent<RawImage>();
        image.Texture = UITexture.FromTexture(renderTexture);
        image.RaycastTarget = false;
        var v = camera.Rect;
        image.UVRect = new UIRect(v.X, 1f - v.YMax, v.Width, v.Height);
        var rect = image.RectTransform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.One;
        imageObject.Transform.LocalPosition = new Vector3(imageObject.Transform.LocalPosition.X, imageObject.Transform.LocalPosition.Y, -100f);
    }

    /// <summary>The texture's size for a multiplier (at least 1, and no larger than a render texture can be).</summary>
    public static (int Width, int Height) TextureSize(int multiplier)
    {
        var m = Math.Clamp(multiplier, 1, RenderTexture.MaxSize / BaseWidth);
        return (BaseWidth * m, BaseHeight * m);
    }

    protected override void OnDestroy()
    {
        if (canvas != null)
            Destroy(canvas.GameObject);
        if (camera != null && ReferenceEquals(camera.TargetTexture, renderTexture))
            camera.TargetTexture = null;
        renderTexture?.Release();
    }
}
