/*
 * Polls an input source each frame and shows its look direction by recolouring one of four images.
 * Build assembles the canvas and arrows without positions; Start then runs ApplySettings, which
 * places them and reads the player's setting. Layout runs again only through ApplySettings or
 * SetCamera, so a changed viewport or canvas size needs another call to one of them. Update clears
 * all four arrows before lighting one, which keeps HighlightedDirection and the colours in step.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Fighter;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Control;

/// <summary>
/// Four arrows around the middle of a player's view; for 5 s after the player's last look input the arrow
/// of the dominant look direction is lit, showing which way the next attack or block will go.
/// </summary>
public sealed class AttackDirectionIndicator : Component
{
    public const float LitSeconds = 5f;

    public RenderCamera? camera;
    public RectTransform? area;
    public PlayerInputSource? inputSource;
    public Image? upArrow, downArrow, leftArrow, rightArrow;
    public Color highlightColor = new(1f, 0.84f, 0.3f, 0.95f);
    public Color normalColor = new(1f, 1f, 1f, 0.22f);
    public bool disabled;
    public bool showIndicator = true;

    /// <summary>The arrow lit this frame, or none.</summary>
    public LookDirection? HighlightedDirection { get; private set; }

    /// <summary>A canvas with the indicator and its four arrows, the template the touch controller makes its indicator from.</summary>
    public static readonly Prefab Template = new("AttackDirectionIndicator", Build);

    private static void Build(GameObject root)
    {
        ThemeWidgets.MakeCanvas(root, 5);
        var area = UIFactory.CreateObject("Area", root.Transform).GetComponent<RectTransform>()!;
        area.Stretch();
        var indicator = root.AddComponent<AttackDirectionIndicator>();
        indicator.area = area;
        indicator.upArrow = Arrow(area, LookDirection.Up);
        indicator.downArrow = Arrow(area, LookDirection.Down);
        indicator.leftArrow = Arrow(area, LookDirection.Left);
        indicator.rightArrow = Arrow(area, LookDirection.Right);
    }

    private static Image Arrow(RectTransform area, LookDirection direction)
    {
        var image = UIFactory.CreateObject("Arrow" + direction, area.Transform).AddComponent<Image>();
        image.Sprite = ControlSprites.Arrow(direction);
        // Keeps the arrow out of pointer raycasts, so a press over it reaches whatever lies
        // beneath.
        image.RaycastTarget = false;
        var rect = image.RectTransform;
        // Both anchors sit at the area's centre, so the anchored position set in Place is an
        // offset from the middle of the view.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(34f, 34f);
        return image;
    }

    protected override void Start() => ApplySettings();

    public void ApplySettings()
    {
        Layout();
        // Switching off unlights the arrows here because Update returns before its own reset while
        // the indicator is hidden.
        showIndicator = GameSettings.ShowAttackDirection;
        if (!showIndicator)
            ResetArrows();
    }

    public void SetCamera(RenderCamera? newCamera)
    {
        camera = newCamera;
        Layout();
    }

    public void SetDisabled(bool value)
    {
        disabled = value;
        if (value)
            ResetArrows();
    }

    /// <summary>
    /// Fits the area to the camera's part of the screen and spreads the arrows around its middle.
    /// With no camera the area keeps the anchors it already has.
    /// </summary>
    private void Layout()
    {
        if (area == null)
            return;
        if (camera != null)
        {
            var v = camera.Rect;
            // The camera rect is in fractions of the screen, as anchors are: X 0.5 with width 0.5
            // gives anchors from 0.5 to 1, the right half.
            area.AnchorMin = new Vector2(v.X, v.Y);
            area.AnchorMax = new Vector2(v.X + v.Width, v.Y + v.Height);
            area.OffsetMin = area.OffsetMax = Vector2.Zero;
        }
        // The new anchors must be resolved before the size is read, or the distance below would
        // come from the old rectangle.
        RectTransform.ForceRebuild();
        var r = area.Rect;
        // A quarter of the shorter side keeps the arrows inside a narrow split view: 960 by 1080
        // gives 240.
        var s = 0.25f * MathF.Min(r.Width, r.Height);
        Place(upArrow, new Vector2(0f, s));
        Place(downArrow, new Vector2(0f, -s));
        Place(leftArrow, new Vector2(-s, 0f));
        Place(rightArrow, new Vector2(s, 0f));
    }

    private static void Place(Image? arrow, Vector2 position)
    {
        if (arrow != null)
            arrow.RectTransform.AnchoredPosition = position;
    }

    protected override void Update()
    {
        if (disabled || !showIndicator || inputSource == null)
        {
            HighlightedDirection = null;
            return;
        }
        ResetArrows();
        // Unscaled time lets the light run out even when game time is slowed or paused. Input at
        // 10 s stays lit until just before 15 s.
        if (Time.UnscaledTime >= inputSource.LastLookInputTime + LitSeconds)
            return;
        var direction = inputSource.GetDominantLookDirection();
        var arrow = ArrowOf(direction);
        // An unassigned arrow or an unlisted direction leaves HighlightedDirection null from the
        // reset above.
        if (arrow == null)
            return;
        arrow.Color = highlightColor;
        HighlightedDirection = direction;
    }

    private Image? ArrowOf(LookDirection direction) => direction switch
    {
        LookDirection.Up => upArrow,
        LookDirection.Down => downArrow,
        LookDirection.Left => leftArrow,
        LookDirection.Right => rightArrow,
        _ => null,
    };

    private void ResetArrows()
    {
        HighlightedDirection = null;
        Unlit(upArrow);
        Unlit(downArrow);
        Unlit(leftArrow);
        Unlit(rightArrow);
    }

    private void Unlit(Image? arrow)
    {
        if (arrow != null)
            arrow.Color = normalColor;
    }
}
