using System.Numerics;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clear colour and depth.</summary>
    SolidColor,

    /// <summary>Clear depth only, keeping what earlier cameras drew.</summary>
    Depth,

    Nothing,

    /// <summary>Clear depth and draw the sky: <see cref="RenderSettings.SkyColor"/> above, fading to the fog colour at the horizon and below.</summary>
    Sky,
}

/// <summary>
/// A perspective camera on its object: looks along the object's forward axis. Its viewport is a rectangle
/// in 0..1 of the screen (or of its target texture) with y from the bottom. Cameras render in order of
/// <see cref="Depth"/>, before any overlay (UI) drawing.
/// </summary>
public sealed class Camera : Component, IUICamera
{
    public const string MainCameraTag = "MainCamera";

    private Rect rect = new(0, 0, 1, 1);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Normalized viewport, y from the bottom; clamped to 0..1 on write.</summary>
    public Rect Rect
    {
        get => rect;
        set
        {
            var x0 = Math.Clamp(value.X, 0f, 1f);
            var y0 = Math.Clamp(value.Y, 0f, 1f);
            var x1 = Math.Clamp(value.X + value.Width, 0f, 1f);
            var y1 = Math.Clamp(value.Y + value.Height, 0f, 1f);
            rect = Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }

    UIRect IUICamera.NormalizedViewport => new(rect.X, rect.Y, rect.Width, rect.Height);

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Render order: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>Layers drawn (bit per layer).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Raised just before this camera renders (for per-camera effect values).</summary>
    public event Action<Camera>? BeforeRender;

    /// <summary>Raised before any camera renders, with that camera. Handlers belong to the current world.</summary>
    public static event Action<Camera>? BeforeCameraRender
    {
        add => RenderWorld.Current.BeforeCameraRender += value;
        remove => RenderWorld.Current.BeforeCameraRender -= value;
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in RenderWorld.Current.Cameras)
                if (c.CompareTag(MainCameraTag))
                    return c;
            return null;
        }
    }

    /// <summary>Enabled cameras in render order.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderWorld.Current.SortedCameras();

    /// <summary>Width and height in pixels of what the camera draws into.</summary>
    public Vector2 TargetSize => TargetTexture != null ? new Vector2(TargetTexture.Width, TargetTexture.Height) : new Vector2(Screen.Width, Screen.Height);

    /// <summary>The viewport in pixels of the target, y from the bottom.</summary>
    public Rect PixelRect => ViewportToPixels(rect, (int)TargetSize.X, (int)TargetSize.Y);

    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.Height > 0 ? p.Width / p.Height : 1f;
        }
    }

    /// <summary>A normalized rectangle in whole pixels (edges rounded, so neighbours share their edge).</summary>
    public static Rect ViewportToPixels(Rect normalized, int width, int height)
    {
        var x0 = MathF.Round(normalized.X * width);
        var y0 = MathF.Round(normalized.Y * height);
        var x1 = MathF.Round(normalized.XMax * width);
        var y1 = MathF.Round(normalized.YMax * height);
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// World to view: the inverse camera pose, then z mirrored. This mirror is the one place the left-handed
    /// simulation frame meets OpenGL's right-handed view space.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var inv);
            return inv * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>OpenGL perspective (depth -1..1) for the current aspect.</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    internal static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovDegrees * MathX.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>A ray from the camera through a pixel of its target (x from the left, y from the bottom).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var p = PixelRect;
        var ndcX = p.Width > 0 ? (screenPoint.X - p.X) / p.Width * 2f - 1f : 0f;
        var ndcY = p.Height > 0 ? (screenPoint.Y - p.Y) / p.Height * 2f - 1f : 0f;
        return ViewportNdcToRay(ndcX, ndcY);
    }

    /// <summary>A ray through a point of the viewport in 0..1 (y from the bottom).</summary>
    public Ray ViewportPointToRay(Vector2 viewportPoint) => ViewportNdcToRay(viewportPoint.X * 2f - 1f, viewportPoint.Y * 2f - 1f);

    private Ray ViewportNdcToRay(float ndcX, float ndcY)
    {
        var tan = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        var local = new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
        var origin = Transform.Position + Transform.Rotation.Rotate(local * NearClipPlane);
        return new Ray(origin, Transform.Rotation.Rotate(local));
    }

    /// <summary>Pixel position (y from the bottom) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Quaternion.Inverse(Transform.Rotation).Rotate(world - Transform.Position);
        var p = PixelRect;
        if (MathF.Abs(local.Z) < 1e-6f)
            return new Vector3(p.Center, 0f);
        var tan = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        var ndcX = local.X / (local.Z * tan * Aspect);
        var ndcY = local.Y / (local.Z * tan);
        return new Vector3(p.X + (ndcX + 1f) * 0.5f * p.Width, p.Y + (ndcY + 1f) * 0.5f * p.Height, local.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var p = PixelRect;
        return new Vector3(p.Width > 0 ? (s.X - p.X) / p.Width : 0f, p.Height > 0 ? (s.Y - p.Y) / p.Height : 0f, s.Z);
    }

    internal void RaiseBeforeRender()
    {
        RenderWorld.Current.BeforeCameraRender?.Invoke(this);
        BeforeRender?.Invoke(this);
    }

    protected override void OnEnable() => RenderWorld.Current.AddCamera(this);

    protected override void OnDisable() => RenderWorld.Current.RemoveCamera(this);
}
