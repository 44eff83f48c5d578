using System.Numerics;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Covers the whole screen, drawn over everything, ordered by <see cref="Canvas.SortingOrder"/>.</summary>
    ScreenSpaceOverlay,

    /// <summary>Covers one camera's viewport (split screen); without a camera it covers the screen.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI tree. A canvas below another canvas lays out inside its parent and, with
/// <see cref="OverrideSorting"/>, draws and receives the pointer in its own sorting order (pop-ups).
/// </summary>
public sealed class Canvas : Component
{
    private int sortingOrder;
    private CanvasRenderMode renderMode;
    private IUICamera? worldCamera;
    private bool overrideSorting;

    public CanvasRenderMode RenderMode { get => renderMode; set { renderMode = value; UISystem.MarkDirty(); } }

    /// <summary>Higher draws later and is hit first.</summary>
    public int SortingOrder { get => sortingOrder; set { sortingOrder = value; UISystem.MarkDirty(); } }

    public bool OverrideSorting { get => overrideSorting; set { overrideSorting = value; UISystem.MarkDirty(); } }

    public IUICamera? WorldCamera { get => worldCamera; set { worldCamera = value; UISystem.MarkDirty(); } }

    /// <summary>Kept for camera canvases; the canvas is drawn flat over the viewport, so it does not move anything.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Canvas units to pixels, set by a <see cref="CanvasScaler"/>.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public bool IsRootCanvas => Transform.Parent == null || Transform.Parent.GameObject.GetComponentInParent<Canvas>() == null;

    /// <summary>The order this canvas draws in: its own when root or overriding, else its parent canvas's.</summary>
    internal int EffectiveSortingOrder { get; set; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The screen-pixel area the canvas covers (y up).</summary>
    public UIRect PixelRect
    {
        get
        {
            if (renderMode == CanvasRenderMode.ScreenSpaceCamera && worldCamera != null)
            {
                // Rounded the way the camera rounds its viewport, so the canvas covers exactly the pixels it draws.
                var v = worldCamera.NormalizedViewport;
                var p = Camera.ViewportToPixels(new Rect(v.X, v.Y, v.Width, v.Height), Screen.Width, Screen.Height);
                return new UIRect(p.X, p.Y, p.Width, p.Height);
            }
            return new UIRect(0, 0, Screen.Width, Screen.Height);
        }
    }

    protected override void Awake()
    {
        if (GetComponent<RectTransform>() == null)
            GameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => UISystem.Current.Register(this);

    protected override void OnDisable() => UISystem.Current.Unregister(this);

    /// <summary>Brings every box up to date now.</summary>
    public static void ForceUpdateCanvases() => UISystem.RebuildNow();
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Sets its canvas's scale: a constant factor, or the screen measured against a reference resolution.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode UIScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    /// <summary>0 matches width, 1 matches height, between blends them logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    internal float Compute(UIRect pixels)
    {
        if (UIScaleMode == CanvasScaleMode.ConstantPixelSize)
            return ScaleFactor > 0f ? ScaleFactor : 1f;
        if (ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f || pixels.Width <= 0f || pixels.Height <= 0f)
            return 1f;
        var w = MathF.Log2(pixels.Width / ReferenceResolution.X);
        var h = MathF.Log2(pixels.Height / ReferenceResolution.Y);
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, w + (h - w) * m);
    }
}

/// <summary>Fades, disables or makes click-through a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;
    private bool interactable = true, blocksRaycasts = true, ignoreParentGroups;

    public float Alpha { get => alpha; set { alpha = Math.Clamp(value, 0f, 1f); UISystem.MarkDirty(); } }
    public bool Interactable { get => interactable; set { interactable = value; UISystem.MarkDirty(); } }
    public bool BlocksRaycasts { get => blocksRaycasts; set { blocksRaycasts = value; UISystem.MarkDirty(); } }
    public bool IgnoreParentGroups { get => ignoreParentGroups; set { ignoreParentGroups = value; UISystem.MarkDirty(); } }

    protected override void OnEnable() => UISystem.MarkDirty();

    protected override void OnDisable() => UISystem.MarkDirty();
}

/// <summary>Clips its children to its box (axis-aligned), for drawing and for the pointer.</summary>
public sealed class RectMask2D : Component
{
    protected override void OnEnable() => UISystem.MarkDirty();

    protected override void OnDisable() => UISystem.MarkDirty();
}
