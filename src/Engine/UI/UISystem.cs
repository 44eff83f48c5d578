using System.Numerics;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Engine.UI;

/// <summary>
/// The UI's engine service: keeps the boxes of every canvas laid out, routes input through the
/// current event system at frame start, runs tweens after the frame and draws the canvases over
/// the 3D picture. One per world; it is created on first use and dropped on reset.
/// </summary>
public sealed class UISystem : IFrameStartSystem, ILateFrameSystem, IDrawSystem
{

    private readonly List<Canvas> canvases = new();
    internal readonly List<Selectable> selectables = new();
    internal readonly List<DrawItem> drawItems = new();
    private readonly List<Graphic> graphicScratch = new();
    private readonly List<CanvasGroup> groupScratch = new();
    internal readonly TweenRunner tweens = new();
    private bool dirty = true;
    private bool building;
    private bool collecting;
    private int order;
    private UIRenderer? renderer;

    internal struct DrawItem
    {
        public Graphic Graphic;
        public int Rank;
        public int Sort;
        public int Order;
    }

    /// <summary>The UI system of the current world, created and registered on first use.</summary>
    public static UISystem Current => World.Current.Get<UISystem>() ?? Create(World.Current);

    private static UISystem Create(World world)
    {
        // The input layer must poll before the UI reads it in the same frame.
        _ = Engine.Input.InputSystem.For(world);
        return world.GetOrAddSystem(static () => new UISystem());
    }

    /// <summary>Input the event system reads: the engine input layer unless a test puts a <see cref="ScriptedUIInput"/> here.</summary>
    public IUIInput Input { get; set; } = new EngineUIInput();

    public int DrawOrder => 1000;

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal static void MarkDirty()
    {
        var current = World.Current.Get<UISystem>();
        if (current != null && !current.building)
            current.dirty = true;
    }

    internal static void EnsureLayout()
    {
        var s = Current;
        if (s.dirty && !s.building)
            s.Rebuild();
    }

    internal static void RebuildNow()
    {
        var s = Current;
        if (!s.building)
            s.Rebuild();
    }

    internal void Register(Canvas c)
    {
        if (!canvases.Contains(c))
            canvases.Add(c);
        dirty = true;
    }

    internal void Unregister(Canvas c)
    {
        canvases.Remove(c);
        dirty = true;
    }

    /// <summary>
    /// Whether the layout the last drawing used is still the one to hit: nothing runs between drawing a frame
    /// and the next frame's start, and whatever changes a box marks the layout dirty, so the pointer then hits
    /// what is on the screen without laying every canvas out again. A headless frame draws nothing.
    /// </summary>
    private bool laidOutForDrawing;

    private (int Width, int Height) laidOutScreen;

    public void FrameStart()
    {
        if (!laidOutForDrawing || laidOutScreen != (Rendering.Screen.Width, Rendering.Screen.Height))
            dirty = true;
        laidOutForDrawing = false;
        Input.Poll();
        EventSystem.Current?.Process(Input);
    }

    public void LateFrame()
    {
        tweens.Run();
        dirty = true;
    }

    public void Draw()
    {
        if (AppInfo.IsHeadless)
            return;
        EnsureLayout();
        laidOutForDrawing = !dirty;
        laidOutScreen = (Rendering.Screen.Width, Rendering.Screen.Height);
        renderer ??= new UIRenderer();
        renderer.Draw(drawItems);
    }

    public void Shutdown()
    {
        renderer?.Dispose();
        renderer = null;
    }

    // ---- layout ----

    private void Rebuild()
    {
        building = true;
        try
        {
            // Widths never depend on heights, but a wrapped text's height depends on its width: a first
            // pass settles every width (and places the boxes), the second sizes heights from those widths.
            collecting = false;
            LayoutCanvases();
            collecting = true;
            drawItems.Clear();
            order = 0;
            LayoutCanvases();
            drawItems.Sort(static (a, b) =>
                a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) :
                a.Sort != b.Sort ? a.Sort.CompareTo(b.Sort) : a.Order.CompareTo(b.Order));
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            building = false;
            dirty = false;
        }
    }

    private void LayoutCanvases()
    {
        foreach (var c in canvases)
        {
            if (c == null || !c.IsActiveAndEnabled || !c.IsRootCanvas)
                continue;
            var rt = c.RectTransform;
            var pixels = c.PixelRect;
            var scaler = c.GetComponent<CanvasScaler>();
            var scale = scaler != null && scaler.Enabled ? scaler.Compute(pixels) : 1f;
            c.ScaleFactor = scale;
            var size = pixels.Size / scale;
            rt.rect = new UIRect(-rt.pivot.X * size.X, -rt.pivot.Y * size.Y, size.X, size.Y);
            rt.pivotInParent = Vector2.Zero;
            rt.localToScreen = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(pixels.X + rt.pivot.X * pixels.Width, pixels.Y + rt.pivot.Y * pixels.Height);
            var rank = c.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : 0;
            c.EffectiveSortingOrder = c.SortingOrder;
            Visit(rt, c, rank, c.SortingOrder, 1f, true, true, default, false, c.GameObject.ActiveInHierarchy);
        }
    }

    private void Visit(RectTransform node, Canvas canvas, int rank, int sort, float alpha, bool interactable, bool blocks, UIRect clip, bool clipped, bool active)
    {
        var go = node.GameObject;
        var ownCanvas = go.GetComponent<Canvas>();
        if (ownCanvas != null && ownCanvas.Enabled)
        {
            canvas = ownCanvas;
            if (ownCanvas.OverrideSorting || ownCanvas.IsRootCanvas)
                sort = ownCanvas.SortingOrder;
            ownCanvas.EffectiveSortingOrder = sort;
            ownCanvas.ScaleFactor = canvas.ScaleFactor;
        }
        node.canvas = canvas;
        groupScratch.Clear();
        go.GetComponents(groupScratch);
        foreach (var g in groupScratch)
        {
            if (!g.Enabled)
                continue;
            if (g.IgnoreParentGroups)
            {
                alpha = 1f;
                interactable = true;
                blocks = true;
            }
            alpha *= g.Alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksRaycasts;
        }
        node.groupAlpha = alpha;
        node.groupInteractable = interactable;
        node.groupBlocksRaycasts = blocks;
        if (collecting)
            node.drawOrder = order++;
        var mask = go.GetComponent<RectMask2D>();
        if (mask != null && mask.Enabled && active)
        {
            var own = ScreenBounds(node);
            clip = clipped ? clip.Intersect(own) : own;
            clipped = true;
        }
        node.clip = clip;
        node.clipped = clipped;

        if (active && collecting)
        {
            graphicScratch.Clear();
            go.GetComponents(graphicScratch);
            foreach (var g in graphicScratch)
            {
                if (g.Enabled)
                    drawItems.Add(new DrawItem { Graphic = g, Rank = rank, Sort = sort, Order = node.drawOrder });
            }
        }
        if (active)
        {
            var group = go.GetComponent<LayoutGroup>();
            if (group != null && group.Enabled)
                group.Arrange(node);
        }

        var t = node.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var childGo = t.GetChild(i).GameObject;
            var child = childGo.GetComponent<RectTransform>();
            if (child == null)
                continue;
            var childActive = active && childGo.ActiveSelf;
            if (childActive)
            {
                var fitter = childGo.GetComponent<ContentSizeFitter>();
                if (fitter != null && fitter.Enabled)
                    fitter.Apply(child, node.rect.Size);
            }
            Place(child, node);
            Visit(child, canvas, rank, sort, alpha, interactable, blocks, clip, clipped, childActive);
        }
    }

    /// <summary>Computes a child's box and its transform to the screen from its parent's.</summary>
    internal static void Place(RectTransform child, RectTransform parent)
    {
        var pr = parent.rect;
        var aMin = pr.Min + child.anchorMin * pr.Size;
        var aMax = pr.Min + child.anchorMax * pr.Size;
        var size = aMax - aMin + child.sizeDelta;
        var pivotPos = Vector2.Lerp(aMin, aMax, child.pivot) + child.anchoredPosition;
        child.rect = new UIRect(-child.pivot.X * size.X, -child.pivot.Y * size.Y, size.X, size.Y);
        child.pivotInParent = pivotPos;
        var tr = child.Transform;
        var lp = tr.LocalPosition;
        if (lp.X != pivotPos.X || lp.Y != pivotPos.Y)
            tr.LocalPosition = new Vector3(pivotPos, lp.Z);
        var s = tr.LocalScale;
        var rz = RotationZ(tr.LocalRotation);
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        if (rz != 0f)
            m *= Matrix3x2.CreateRotation(rz);
        child.localToScreen = m * Matrix3x2.CreateTranslation(pivotPos) * parent.localToScreen;
    }

    private static float RotationZ(Quaternion q)
    {
        if (q.X == 0f && q.Y == 0f && q.Z == 0f)
            return 0f;
        // Only the twist about z matters for a flat UI box.
        return 2f * MathF.Atan2(q.Z, q.W);
    }

    internal static UIRect ScreenBounds(RectTransform rt)
    {
        var r = rt.rect;
        var m = rt.localToScreen;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        return UIRect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    // ---- raycast ----

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public void Raycast(Vector2 screen, List<Graphic> results)
    {
        results.Clear();
        EnsureLayout();
        for (var i = drawItems.Count - 1; i >= 0; i--)
        {
            var g = drawItems[i].Graphic;
            if (g == null || !g.RaycastTarget || !g.IsActiveAndEnabled)
                continue;
            var rt = g.RectTransform;
            if (!rt.groupBlocksRaycasts)
                continue;
            if (rt.clipped && !rt.clip.Contains(screen))
                continue;
            if (!Matrix3x2.Invert(rt.localToScreen, out var inv))
                continue;
            var local = Vector2.Transform(screen, inv);
            if (rt.rect.Contains(local))
                results.Add(g);
        }
    }
}
