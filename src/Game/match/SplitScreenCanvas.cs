using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Match;

/// <summary>The dividers between the views of a split-screen match: a vertical line, and a horizontal one across the right half or the whole screen.</summary>
public sealed class SplitScreenCanvas : Component
{
    /// <summary>Pixels of the divider lines at the reference resolution.</summary>
    public const float LineWidth = 4f;

    public GameObject? verticalLine;
    public GameObject? horizontalLineFull;
    public GameObject? horizontalLineHalf;

    public static readonly Color LineColor = new(0.06f, 0.06f, 0.07f);

    public static readonly Prefab Template = new("SplitScreenCanvas", root =>
    {
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = -10;
        var split = root.AddComponent<SplitScreenCanvas>();
        split.verticalLine = Line(root, "VerticalLine", new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(LineWidth, 0f));
        split.horizontalLineFull = Line(root, "HorizontalLineFull", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, LineWidth));
        split.horizontalLineHalf = Line(root, "HorizontalLineHalf", new Vector2(0.5f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, LineWidth));
    });

    private static GameObject Line(GameObject root, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var image = UIFactory.CreatePanel(name, root.Transform, LineColor);
        image.RaycastTarget = false;
        var rect = image.RectTransform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
        image.GameObject.SetActive(false);
        return image.GameObject;
    }

    /// <summary>Nothing for one player; two or more get the vertical line, three the half and four the full horizontal line.</summary>
    public void SetPlayerCount(int count)
    {
        if (count <= 1)
            return;
        verticalLine?.SetActive(true);
        if (count == 3)
            horizontalLineHalf?.SetActive(true);
        else if (count >= 4)
            horizontalLineFull?.SetActive(true);
    }

    /// <summary>
    /// The view of human <paramref name="index"/> of <paramref name="count"/> (normalized x, y, width, height,
    /// y up): halves for two, the left half and two right quarters for three, quarters for four.
    /// </summary>
    public static Rect Viewport(int count, int index) => (count, index) switch
    {
        (2, 0) => new Rect(0f, 0f, 0.5f, 1f),
        (2, _) => new Rect(0.5f, 0f, 0.5f, 1f),
        (3, 0) => new Rect(0f, 0f, 0.5f, 1f),
        (3, 1) => new Rect(0.5f, 0.5f, 0.5f, 0.5f),
        (3, _) => new Rect(0.5f, 0f, 0.5f, 0.5f),
        (>= 4, 0) => new Rect(0f, 0.5f, 0.5f, 0.5f),
        (>= 4, 1) => new Rect(0.5f, 0.5f, 0.5f, 0.5f),
        (>= 4, 2) => new Rect(0f, 0f, 0.5f, 0.5f),
        (>= 4, _) => new Rect(0.5f, 0f, 0.5f, 0.5f),
        _ => new Rect(0f, 0f, 1f, 1f),
    };
}
