using System.Numerics;

namespace Marrowsteel.Engine.UI;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The layout box of a UI object, relative to its parent's box: anchors (fractions of the parent),
/// pivot (fraction of its own box), the pivot's offset from the anchors, and the size beyond the
/// anchors. Rotation about z and scale come from the object's <see cref="Engine.Transform"/>.
/// Units are canvas units, y up. Boxes are recomputed lazily after any change.
/// </summary>
public sealed class RectTransform : Component
{
    internal Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    internal Vector2 anchoredPosition, sizeDelta = new(100f, 100f);

    // Results of the last layout pass.
    internal UIRect rect;
    internal Matrix3x2 localToScreen = Matrix3x2.Identity;
    internal Vector2 pivotInParent;
    internal float groupAlpha = 1f;
    internal bool groupInteractable = true, groupBlocksRaycasts = true;
    internal UIRect clip;
    internal bool clipped;
    internal Canvas? canvas;
    internal int drawOrder;

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>Bottom-left corner of the box relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
            UISystem.MarkDirty();
        }
    }

    /// <summary>Top-right corner of the box relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
            UISystem.MarkDirty();
        }
    }

    /// <summary>Rotation about z in degrees (the object's local rotation).</summary>
    public float RotationZ
    {
        get => Transform.LocalEulerAngles.Z;
        set
        {
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
            UISystem.MarkDirty();
        }
    }

    /// <summary>x and y of the object's local scale; a negative x mirrors the box's content.</summary>
    public Vector2 Scale
    {
        get => new(Transform.LocalScale.X, Transform.LocalScale.Y);
        set
        {
            Transform.LocalScale = new Vector3(value.X, value.Y, Transform.LocalScale.Z);
            UISystem.MarkDirty();
        }
    }

    /// <summary>The box in its own units, relative to its pivot.</summary>
    public UIRect Rect
    {
        get
        {
            UISystem.EnsureLayout();
            return rect;
        }
    }

    /// <summary>The pivot's position relative to the parent's pivot, in parent units; setting it moves the anchored position.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            UISystem.EnsureLayout();
            return new Vector3(pivotInParent, Transform.LocalPosition.Z);
        }
        set
        {
            UISystem.EnsureLayout();
            anchoredPosition += new Vector2(value.X, value.Y) - pivotInParent;
            UISystem.MarkDirty();
        }
    }

    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The canvas this box is drawn by (the nearest canvas at or above it).</summary>
    public Canvas? Canvas
    {
        get
        {
            UISystem.EnsureLayout();
            return canvas;
        }
    }

    /// <summary>The four corners in screen pixels (y up): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        UISystem.EnsureLayout();
        corners[0] = Vector2.Transform(new Vector2(rect.X, rect.Y), localToScreen);
        corners[1] = Vector2.Transform(new Vector2(rect.X, rect.YMax), localToScreen);
        corners[2] = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), localToScreen);
        corners[3] = Vector2.Transform(new Vector2(rect.XMax, rect.Y), localToScreen);
    }

    /// <summary>The screen-pixel bounds of the box (y up).</summary>
    public UIRect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return UIRect.FromMinMax(min, max);
        }
    }

    /// <summary>Converts a screen point (pixels, y up) to this box's pivot-relative units; false when the box is degenerate.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        UISystem.EnsureLayout();
        if (!Matrix3x2.Invert(localToScreen, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var l) && Rect.Contains(l);

    /// <summary>Sets the size along one axis keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect?.Rect.Size ?? Vector2.Zero;
        var i = (int)axis;
        var span = (anchorMax - anchorMin) * parentSize;
        var sd = sizeDelta;
        if (i == 0)
            sd.X = size - span.X;
        else
            sd.Y = size - span.Y;
        SizeDelta = sd;
    }

    /// <summary>Stretches the box over its parent's.</summary>
    public void Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2f * inset, -2f * inset);
        UISystem.MarkDirty();
    }

    /// <summary>Recomputes every box now (after changes to transforms the UI cannot see, such as sibling order).</summary>
    public static void ForceRebuild() => UISystem.RebuildNow();

    protected internal override void OnTransformParentChanged() => UISystem.MarkDirty();

    private static void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        UISystem.MarkDirty();
    }
}
