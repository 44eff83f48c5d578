/*
 * Works out how much room UI boxes ask for and places the children of layout groups in rows,
 * columns or grids. A query through LayoutUtility reads the components on one object, and since a
 * group is itself an ILayoutElement that measures its children, the query runs down nested groups.
 * Placement goes the other way: Arrange takes the group's already known rect, asks the children
 * for sizes and writes anchors, size and position into them through SetChild. Axis 0 is width and
 * axis 1 is height throughout. Widths have to be settled before heights, because a flexible grid's
 * row count depends on its width.
 */
using System.Numerics;

namespace Marrowsteel.Engine.UI;

/// <summary>Sizes a component asks of a layout: minimum, preferred and flexible (-1 = no opinion).</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}

/// <summary>Overrides the sizes a layout group gives its object, or takes it out of the layout.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>
    /// Takes effect only while this component is enabled, because LayoutUtility.Ignored checks both
    /// flags.
    /// </summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// Any value of 0 or more replaces what the object's other components ask for, even if it is
    /// smaller; a negative value leaves the choice to them. The same holds for the other five
    /// sizes.
    /// </summary>
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

public readonly record struct RectOffset(int Left, int Right, int Top, int Bottom)
{
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

public static class LayoutUtility
{
    private enum SizeKind { Min, Preferred, Flexible }

    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, SizeKind.Min);

    /// <summary>
    /// Never below the minimum, so a LayoutElement with MinWidth 80 and PreferredWidth 50 yields
    /// 80. Arrange relies on this order when it clamps the cross size.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(Get(rt, axis, SizeKind.Min), Get(rt, axis, SizeKind.Preferred));

    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, SizeKind.Flexible);

    internal static bool Ignored(RectTransform rt)
    {
        var le = rt.GetComponent<LayoutElement>();
        return le != null && le.Enabled && le.IgnoreLayout;
    }

    /// <summary>
    /// An enabled LayoutElement answers first; failing that, the largest answer among the object's
    /// enabled ILayoutElement components counts. LayoutElement does not implement that interface,
    /// so it is not asked twice.
    /// </summary>
    private static float Get(RectTransform rt, int axis, SizeKind kind)
    {
        var le = rt.GetComponent<LayoutElement>();
        if (le != null && le.Enabled)
        {
            var v = (axis, kind) switch
            {
                (0, SizeKind.Min) => le.MinWidth, (0, SizeKind.Preferred) => le.PreferredWidth, (0, _) => le.FlexibleWidth,
                (_, SizeKind.Min) => le.MinHeight, (_, SizeKind.Preferred) => le.PreferredHeight, _ => le.FlexibleHeight,
            };
            if (v >= 0)
                return v;
        }
        // Starting from 0 turns the "no opinion" answer of -1 into 0, so callers get no negative
        // size from here.
        float best = 0;
        var list = new List<ILayoutElement>(2);
        rt.GameObject.GetComponents(list);
        foreach (var e in list)
        {
            if (e is Component c && !c.Enabled)
                continue;
            var v = (axis, kind) switch
            {
                (0, SizeKind.Min) => e.MinWidth, (0, SizeKind.Preferred) => e.PreferredWidth, (0, _) => e.FlexibleWidth,
                (_, SizeKind.Min) => e.MinHeight, (_, SizeKind.Preferred) => e.PreferredHeight, _ => e.FlexibleHeight,
            };
            best = MathF.Max(best, v);
        }
        return best;
    }
}

/// <summary>Base of the layout groups: places the active children inside the padding.</summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    protected override void OnEnable() => UISystem.MarkDirty();

    protected override void OnDisable() => UISystem.MarkDirty();

    internal abstract void Arrange(RectTransform self);

    /// <summary>
    /// Refills the caller's list in sibling order, which is also the placement order. Inactive
    /// children, those without a RectTransform and those that ignore layout take up neither room
    /// nor spacing.
    /// </summary>
    protected void Children(List<RectTransform> into)
    {
        into.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var go = t.GetChild(i).GameObject;
            if (!go.ActiveSelf)
                continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt != null && !LayoutUtility.Ignored(rt))
                into.Add(rt);
        }
    }

    /// <summary>The size a child gives itself: its size delta for point anchors (before any layout pass has placed it).</summary>
    internal static float OwnSize(RectTransform k, int axis)
    {
        // Equal anchors mean the size delta is the size itself. With stretched anchors it is only
        // a difference from the parent's span, so the computed rect is read instead.
        if (axis == 0)
            return k.anchorMin.X == k.anchorMax.X ? k.sizeDelta.X : k.rect.Width;
        return k.anchorMin.Y == k.anchorMax.Y ? k.sizeDelta.Y : k.rect.Height;
    }

    /// <summary>Puts a child's box at (x, y) from the parent's top-left, y down, with the given size.</summary>
    internal static void SetChild(RectTransform self, RectTransform child, float x, float yDown, float w, float h)
    {
        // Both anchors go to the parent's top-left corner, so the size delta becomes the plain
        // size and OwnSize reads the same value back on the next pass.
        child.anchorMin = new Vector2(0, 1);
        child.anchorMax = new Vector2(0, 1);
        child.sizeDelta = new Vector2(w, h);
        // Anchored positions refer to the pivot and run y up, hence the pivot shift and the minus
        // sign. With x 10, yDown 20, size 100 x 40 and a centred pivot the result is (60, -40).
        child.anchoredPosition = new Vector2(x + w * child.pivot.X, -yDown - h * (1 - child.pivot.Y));
    }

    public abstract float MinWidth { get; }
    public abstract float PreferredWidth { get; }
    public virtual float FlexibleWidth => -1;
    public abstract float MinHeight { get; }
    public abstract float PreferredHeight { get; }
    public virtual float FlexibleHeight => -1;
}

/// <summary>Rows (vertical) or columns (horizontal) of children with spacing, sizes and alignment.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Scratch list refilled by each measurement and by Arrange, so its contents hold only until
    /// the next such call. Measuring a nested group fills that group's own list and leaves this one
    /// alone.
    /// </summary>
    private readonly List<RectTransform> kids = new();

    public float Spacing { get; set; }
    /// <summary>
    /// When off, children keep their own width and their minimum, preferred and flexible widths are
    /// not consulted.
    /// </summary>
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    /// <summary>
    /// On a controlled axis this stretches the children; along the row or column with control off,
    /// it spreads them apart instead.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    protected abstract bool IsVertical { get; }

    /// <summary>
    /// Along the group's direction sizes add up with spacing between them; across it the largest
    /// child decides. Two children 50 and 80 wide with spacing 10 give 140 in a row and 80 in a
    /// column, plus padding. An empty group asks for its padding alone.
    /// </summary>
    private float Total(int axis, bool preferred)
    {
        Children(kids);
        var along = axis == (IsVertical ? 1 : 0);
        float sum = 0;
        foreach (var k in kids)
        {
            var v = Size(k, axis, preferred);
            sum = along ? sum + v : MathF.Max(sum, v);
        }
        if (along && kids.Count > 1)
            sum += Spacing * (kids.Count - 1);
        return sum + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
    }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    private float Size(RectTransform k, int axis, bool preferred)
    {
        // The same answer serves as minimum and preferred, so an uncontrolled child neither
        // shrinks nor grows in Arrange.
        if (!Controls(axis))
            return OwnSize(k, axis);
        return preferred ? LayoutUtility.GetPreferredSize(k, axis) : LayoutUtility.GetMinSize(k, axis);
    }

    public override float MinWidth => Total(0, false);
    public override float PreferredWidth => Total(0, true);
    public override float MinHeight => Total(1, false);
    public override float PreferredHeight => Total(1, true);

    internal override void Arrange(RectTransform self)
    {
        Children(kids);
        if (kids.Count == 0)
            return;
        var box = self.rect;
        var inner = new Vector2(box.Width - Padding.Horizontal, box.Height - Padding.Vertical);
        var alongAxis = IsVertical ? 1 : 0;
        var crossAxis = 1 - alongAxis;
        var frac = ChildAlignment.Fractions();
        // The vertical fraction is flipped because offsets here are counted from the top down.
        var alignAlong = IsVertical ? 1 - frac.Y : frac.X;
        var alignCross = IsVertical ? frac.X : 1 - frac.Y;
        var forceAlong = IsVertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        var forceCross = IsVertical ? ChildForceExpandWidth : ChildForceExpandHeight;
        var available = alongAxis == 0 ? inner.X : inner.Y;

        // Along the axis: minimum up to preferred, then leftover to the flexible children.
        float totalMin = 0, totalPref = 0, totalFlex = 0;
        // Up to 128 children the four buffers stay on the stack, at most 2 KB together; larger
        // groups use the heap so the stack use stays bounded.
        Span<float> min = kids.Count <= 128 ? stackalloc float[kids.Count] : new float[kids.Count];
        Span<float> pref = kids.Count <= 128 ? stackalloc float[kids.Count] : new float[kids.Count];
        Span<float> flex = kids.Count <= 128 ? stackalloc float[kids.Count] : new float[kids.Count];
        for (var i = 0; i < kids.Count; i++)
        {
            min[i] = Size(kids[i], alongAxis, false);
            pref[i] = MathF.Max(min[i], Size(kids[i], alongAxis, true));
            flex[i] = Controls(alongAxis) ? LayoutUtility.GetFlexibleSize(kids[i], alongAxis) : 0;
            // Forced expansion gives every child a weight of at least 1, so those with no flexible
            // size share the leftover too.
            if (forceAlong)
                flex[i] = MathF.Max(flex[i], 1);
            totalMin += min[i];
            totalPref += pref[i];
            totalFlex += flex[i];
        }
        var spacingTotal = Spacing * (kids.Count - 1);
        var space = available - spacingTotal;
        // The share of the way from minimum to preferred that fits. Two children with minimum 50
        // and preferred 100 in a space of 150 give 0.5, so 75 each. Below the total minimum it
        // stays 0 and the children overflow; equal totals use 1, which avoids dividing by zero.
        var t = totalPref > totalMin ? Math.Clamp((space - totalMin) / (totalPref - totalMin), 0, 1) : 1;
        var extra = MathF.Max(0, space - totalPref);
        float used = 0;
        Span<float> sizes = kids.Count <= 128 ? stackalloc float[kids.Count] : new float[kids.Count];
        for (var i = 0; i < kids.Count; i++)
        {
            var s = min[i] + (pref[i] - min[i]) * t;
            // Leftover is split by weight: 100 spare with weights 1 and 3 adds 25 and 75.
            if (Controls(alongAxis) && totalFlex > 0)
                s += extra * flex[i] / totalFlex;
            sizes[i] = s;
            used += s;
        }
        used += spacingTotal;
        float gap = 0;
        // Children that keep their size get the spare room as space around them. Two 50 wide
        // children in 300 without spacing get a gap of 100 each, half on either side, and land at
        // 50 and 200.
        if (!Controls(alongAxis) && forceAlong && kids.Count > 0 && used < available)
            gap = (available - used) / kids.Count;
        // Alignment moves the run only when room is left; children that overflow start at the
        // padding edge.
        var pos = (alongAxis == 0 ? Padding.Left : Padding.Top) + MathF.Max(0, available - used - gap * kids.Count) * alignAlong;
        var crossAvailable = crossAxis == 0 ? inner.X : inner.Y;
        for (var i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            float cross;
            if (Controls(crossAxis))
            {
                var cmin = LayoutUtility.GetMinSize(k, crossAxis);
                var cpref = LayoutUtility.GetPreferredSize(k, crossAxis);
                var cflex = LayoutUtility.GetFlexibleSize(k, crossAxis);
                // A stretched child fills the box but not below its minimum; others take what is
                // available between minimum and preferred. With 50 and 120, a box of 200 gives 120
                // and a box of 80 gives 80.
                cross = forceCross || cflex > 0 ? MathF.Max(cmin, crossAvailable) : Math.Clamp(crossAvailable, cmin, MathF.Max(cmin, cpref));
            }
            else
            {
                cross = OwnSize(k, crossAxis);
            }
            var crossPos = (crossAxis == 0 ? Padding.Left : Padding.Top) + (crossAvailable - cross) * alignCross;
            var along = sizes[i];
            var at = pos + gap * 0.5f;
            if (IsVertical)
                SetChild(self, k, crossPos, at, cross, along);
            else
                SetChild(self, k, at, crossPos, along, cross);
            pos += along + Spacing + gap;
        }
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Cells of one size, filled row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private readonly List<RectTransform> kids = new();

    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Read only for the two fixed constraints; values below 1 count as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// Also refills the child list, which Arrange then walks. The width matters only for the
    /// flexible constraint. Both divisions round up: 7 children with a fixed row count of 3 make 3
    /// columns and 3 rows.
    /// </summary>
    private (int Cols, int Rows) Grid(float width)
    {
        Children(kids);
        var n = kids.Count;
        if (n == 0)
            return (0, 0);
        int cols;
        if (Constraint == GridConstraint.FixedColumnCount)
            cols = Math.Max(1, ConstraintCount);
        else if (Constraint == GridConstraint.FixedRowCount)
            cols = (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount);
        else
            cols = Math.Max(1, (int)((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
        // Fewer children than columns narrow the grid, so alignment works on the cells really
        // filled.
        cols = Math.Min(cols, n);
        return (cols, (n + cols - 1) / cols);
    }

    public override float MinWidth => PreferredWidth;
    public override float PreferredWidth
    {
        get
        {
            // A flexible grid has no width to go by yet, so it asks for a roughly square block: 7
            // children give 3 columns. For the fixed constraints the width passed to Grid has no
            // effect.
            var (c, _) = Constraint == GridConstraint.Flexible ? (Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(Count()))), 0) : Grid(float.MaxValue);
            return Padding.Horizontal + c * CellSize.X + Math.Max(0, c - 1) * Spacing.X;
        }
    }

    public override float MinHeight => PreferredHeight;
    public override float PreferredHeight
    {
        get
        {
            // Uses the current rect width, so that must be up to date before the height is asked
            // for.
            var (_, r) = Grid(RectTransform.rect.Width);
            return Padding.Vertical + r * CellSize.Y + Math.Max(0, r - 1) * Spacing.Y;
        }
    }

    private RectTransform RectTransform => GetComponent<RectTransform>()!;

    private int Count()
    {
        Children(kids);
        return kids.Count;
    }

    internal override void Arrange(RectTransform self)
    {
        var (cols, rows) = Grid(self.rect.Width);
        if (cols == 0)
            return;
        var used = new Vector2(cols * CellSize.X + (cols - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var frac = ChildAlignment.Fractions();
        // The block of cells is aligned as a whole; a partly filled last row still starts at its
        // left edge.
        var x0 = Padding.Left + (self.rect.Width - Padding.Horizontal - used.X) * frac.X;
        var y0 = Padding.Top + (self.rect.Height - Padding.Vertical - used.Y) * (1 - frac.Y);
        for (var i = 0; i < kids.Count; i++)
        {
            var c = i % cols;
            var r = i / cols;
            SetChild(self, kids[i], x0 + c * (CellSize.X + Spacing.X), y0 + r * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its box to the content's minimum or preferred size along each axis.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    protected override void OnEnable() => UISystem.MarkDirty();

    /// <summary>
    /// Needs the parent's size because stretched anchors already contribute part of the box: a
    /// width of 300 across a full 400 wide parent needs a size delta of -100.
    /// </summary>
    internal void Apply(RectTransform rt, Vector2 parentSize)
    {
        if (HorizontalFit != FitMode.Unconstrained)
        {
            var w = HorizontalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 0) : LayoutUtility.GetPreferredSize(rt, 0);
            rt.sizeDelta.X = w - (rt.anchorMax.X - rt.anchorMin.X) * parentSize.X;
            // The new width goes into the rect at once, since the height measured next may depend
            // on it, as a flexible grid's does.
            rt.rect = new UIRect(-rt.pivot.X * w, rt.rect.Y, w, rt.rect.Height);
        }
        if (VerticalFit != FitMode.Unconstrained)
        {
            var h = VerticalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 1) : LayoutUtility.GetPreferredSize(rt, 1);
            rt.sizeDelta.Y = h - (rt.anchorMax.Y - rt.anchorMin.Y) * parentSize.Y;
        }
    }
}
