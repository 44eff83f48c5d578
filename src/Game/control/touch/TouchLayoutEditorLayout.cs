/*
 * Assembles the editor's object tree in code and hands its parts to a TouchLayoutEditor component,
 * which holds them for use after the build. Create makes the canvas and that component first,
 * because each handle keeps a reference to the editor. It then turns the controls' saved layouts
 * into handles, and builds the tool panel with its sliders and buttons. Handle copies the geometry
 * of one control, while Place pins the panel's rows at fixed depths below its top edge.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;

namespace Marrowsteel.Game.Control;

/// <summary>
/// Builds the layout editor over a fight's controls: a handle where each control sits by default (same
/// anchor, size and place), a tool panel at the top with the opacity and size sliders, and the save,
/// reset and close buttons.
/// </summary>
public static class TouchLayoutEditorLayout
{
    public const int SortingOrder = 500;
    /// <summary>
    /// Key of the text a handle shows when its control has no text of its own.
    /// </summary>
    public const string MoveLabelKey = "touch_controls_move";

    /// <summary>
    /// Only the colour counts here: Handle replaces the alpha of 1 with 0.55.
    /// </summary>
    private static readonly Color HandleFill = new(0.08f, 0.08f, 0.1f, 1f);

    /// <summary>The editor for the controls of <paramref name="controls"/>; it starts shown.</summary>
    public static TouchLayoutEditor Create(TouchControlsCanvas controls)
    {
        var root = new GameObject("TouchLayoutEditor");
        ThemeWidgets.MakeCanvas(root, SortingOrder);
        var editor = root.AddComponent<TouchLayoutEditor>();

        var dim = UIFactory.CreatePanel("Dim", root.Transform, new Color(0f, 0f, 0f, 0.35f));
        dim.RectTransform.Stretch();
        // The dim covers the whole canvas, so as a raycast target it could catch touches meant for
        // other things.
        dim.RaycastTarget = false;

        foreach (var saved in controls.savedLayouts)
        {
            // Handle dereferences the target without a check, so entries without one must be
            // dropped here.
            if (saved.target == null)
                continue;
            editor.handles.Add(Handle(editor, root.Transform, saved));
        }

        var panel = ThemeWidgets.Panel("Tools", root.Transform);
        var pr = panel.RectTransform;
        // With anchor and pivot at the top centre, y counts from the top edge: the panel covers 12
        // to 226 units below it.
        pr.AnchorMin = pr.AnchorMax = pr.Pivot = new Vector2(0.5f, 1f);
        pr.SizeDelta = new Vector2(620, 214);
        pr.AnchoredPosition = new Vector2(0, -12);
        ThemeWidgets.Heading("Title", panel.Transform, LocalizationHelper.LocalizedText("title_touch_layout"), 26, 36, 16, 8);
        var hint = ThemeWidgets.Text("Hint", panel.Transform, LocalizationHelper.LocalizedText("txt_touch_layout_hint"), 16, TextAnchor.MiddleCenter);
        hint.Color = ThemeColors.MutedTealColor;
        // The rows are placed by hand inside the panel's height of 214: hint 52 to 74, sliders 76
        // to 160, buttons 164 to 204. A taller row means moving those below it and enlarging the
        // panel.
        Place(hint.RectTransform, new Vector2(580, 22), -52);

        var list = UIFactory.CreateObject("Sliders", panel.Transform).GetComponent<RectTransform>()!;
        Place(list, new Vector2(580, 84), -76);
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4;
        // Rows keep their own height; 84 units hold two of 40 with the gap of 4.
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        editor.alphaSlider = SettingRows.SliderWithField(list.Transform, LocalizationHelper.LocalizedText("txt_touch_layout_alpha"),
            TouchLayoutEditor.MinAlpha, TouchLayoutEditor.MaxAlpha, 1f, false).Field;
        editor.sizeSlider = SettingRows.SliderWithField(list.Transform, LocalizationHelper.LocalizedText("txt_touch_layout_size"),
            TouchLayoutEditor.MinSize, TouchLayoutEditor.MaxSize, 1f, false).Field;

        var buttons = UIFactory.CreateObject("Buttons", panel.Transform).GetComponent<RectTransform>()!;
        Place(buttons, new Vector2(580, 40), -164);
        var row = buttons.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 12;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // Buttons keep their width of 170: three and two gaps of 12 take 534 of the 580 units,
        // centred.
        row.ChildForceExpandWidth = false;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        editor.saveButton = ThemeWidgets.Button("Save", buttons.Transform, LocalizationHelper.LocalizedText("btn_save"), new Vector2(170, 40), 20);
        editor.resetButton = ThemeWidgets.Button("Reset", buttons.Transform, LocalizationHelper.LocalizedText("btn_reset"), new Vector2(170, 40), 20);
        editor.closeButton = ThemeWidgets.Button("Close", buttons.Transform, LocalizationHelper.LocalizedText("btn_close"), new Vector2(170, 40), 20);
        // Gives keyboard or gamepad navigation a starting point; skipped when there is no current
        // event system.
        EventSystem.Current?.SetSelectedGameObject(editor.saveButton.GameObject);
        return editor;
    }

    /// <summary>
    /// Needs a non-null target. The copied anchors are relative to the parent, so the handle
    /// matches its control only if both parents have the same rectangle.
    /// </summary>
    private static LayoutEditorHandle Handle(TouchLayoutEditor editor, Transform parent, SavedButtonLayout saved)
    {
        var control = saved.target!;
        var go = UIFactory.CreateObject("Handle_" + saved.key, parent);
        var rect = go.GetComponent<RectTransform>()!;
        rect.AnchorMin = control.AnchorMin;
        rect.AnchorMax = control.AnchorMax;
        rect.Pivot = control.Pivot;
        rect.SizeDelta = control.SizeDelta;
        // Taken from the saved entry, since the control itself may currently stand elsewhere.
        rect.AnchoredPosition = saved.defaultPosition;
        var hit = go.AddComponent<Image>();
        hit.Sprite = ControlSprites.Disc;
        hit.Color = HandleFill.WithAlpha(0.55f);
        var handle = go.AddComponent<LayoutEditorHandle>();
        handle.key = saved.key;
        handle.defaultPosition = saved.defaultPosition;
        handle.editor = editor;
        var ring = UIFactory.CreatePanel("Ring", go.Transform, Color.White);
        ring.Sprite = ControlSprites.Ring;
        // Ring and label ignore raycasts so that touches land on the disc, whose object carries
        // the LayoutEditorHandle.
        ring.RaycastTarget = false;
        ring.RectTransform.Stretch();
        var labelText = control.GetComponentInChildren<Text>(true)?.Value;
        // A null or empty text, as on a control with only an icon, falls back to the move label.
        var label = ThemeWidgets.Text("Label", go.Transform, string.IsNullOrEmpty(labelText) ? LocalizationHelper.LocalizedText(MoveLabelKey) : labelText, 18, TextAnchor.MiddleCenter);
        label.RaycastTarget = false;
        label.RectTransform.Stretch();
        // The disc is left out of this list, so whatever is applied to the listed images does not
        // change its fill.
        handle.images.Add(ring);
        handle.images.Add(label);
        return handle;
    }

    /// <summary>
    /// Pins a rectangle to its parent's top centre; y is negative downwards, so -52 puts the top
    /// edge 52 units below the parent's.
    /// </summary>
    private static void Place(RectTransform rect, Vector2 size, float y)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = new Vector2(0, y);
    }
}
