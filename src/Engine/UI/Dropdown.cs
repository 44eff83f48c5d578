/*
 * Shows the chosen option in a caption and lets the player pick another from a pop-up list. Clicks
 * and submits lead to Show, which builds the list and a screen-wide blocker from the current
 * options and look settings, so later changes to those appear only at the next opening. Picking an
 * item goes through Choose to Set, which stores the index, updates the caption and raises the
 * event, after which the list closes. Hide is the one way the pop-up is torn down, whether by a
 * choice, the blocker, a cancel or disabling the component.
 */
using System.Numerics;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Engine.UI;

/// <summary>One choice of a dropdown. Subclass it to carry values with the option.</summary>
public class OptionData
{
    public OptionData()
    {
    }

    public OptionData(string text, Sprite? image = null)
    {
        Text = text;
        Image = image;
    }

    public string Text { get; set; } = string.Empty;
    public Sprite? Image { get; set; }
}

/// <summary>
/// Shows the chosen option and, when opened, a list of all options above everything else. The list is
/// built from the look settings below each time it opens; <see cref="ListShown"/> lets owners restyle it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    private int value;
    /// <summary>
    /// Both are null while closed and both set while open; the null check on the list is what
    /// IsExpanded and Show go by.
    /// </summary>
    private GameObject? list, blocker;
    private readonly List<Toggle> items = new();

    /// <summary>
    /// Changing this list directly does not touch the caption; call RefreshShownValue afterwards,
    /// as AddOptions and ClearOptions do.
    /// </summary>
    public List<OptionData> Options { get; } = new();
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>Raised with the list's root object after it is built.</summary>
    public event Action<GameObject>? ListShown;

    public float ItemHeight { get; set; } = 28f;
    public float MaxListHeight { get; set; } = 200f;
    public Color ListColor { get; set; } = Color.White;
    public Sprite? ListSprite { get; set; }
    public ColorBlock ItemColors { get; set; } = ColorBlock.Default;
    public Color ItemTextColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    public int ItemFontSize { get; set; } = 16;
    public float ScrollSensitivity { get; set; } = 10f;
    public float ScrollbarWidth { get; set; } = 10f;

    public bool IsExpanded => list != null;

    /// <summary>The chosen index; changes clamp to the options, and with no options nothing changes.</summary>
    public int Value { get => value; set => Set(value, true); }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        if (Options.Count == 0)
            return;
        // With three options, a request for 7 becomes 2 and one for -1 becomes 0.
        v = Math.Clamp(v, 0, Options.Count - 1);
        if (v == value)
        {
            // The index is unchanged but its option may have been edited or replaced, so the
            // caption is rewritten without raising the event.
            RefreshShownValue();
            return;
        }
        // Stored before the event is raised, so a listener that reads Value sees the new index.
        value = v;
        RefreshShownValue();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts)
            Options.Add(new OptionData(t));
        // The index stays as it was, but if the list was empty, index 0 now has an option to show.
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Reset directly, because Set returns early when there are no options. No event is raised.
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Writes the chosen option's text and image into the caption.</summary>
    public void RefreshShownValue()
    {
        // Options can shrink without the index following, so an index past the end gives a blank
        // caption instead of throwing.
        var o = value >= 0 && value < Options.Count ? Options[value] : null;
        if (CaptionText != null)
            CaptionText.Value = o?.Text ?? string.Empty;
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = o?.Image;
            CaptionImage.Enabled = o?.Image != null;
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable())
            Show();
    }

    public void OnSubmit(BaseEventData e)
    {
        if (IsInteractable())
            Show();
    }

    public void OnCancel(BaseEventData e)
    {
        // A cancel is consumed only when there is a list to close; otherwise the event is left
        // unused.
        if (!IsExpanded)
            return;
        Hide();
        Select();
        e.Use();
    }

    public void Show()
    {
        if (list != null || !IsActiveAndEnabled || Options.Count == 0)
            return;
        var rootCanvas = RectTransform.Canvas;
        if (rootCanvas == null)
            return;

        // A transparent full-screen blocker under the list closes it on any click elsewhere.
        blocker = UIFactory.CreateObject("Blocker", rootCanvas.Transform);
        var bc = blocker.AddComponent<Canvas>();
        bc.OverrideSorting = true;
        // One below the list's order, so the list is drawn over the blocker and hit before it:
        // with a root order of 5 the blocker gets 30004 and the list 30005.
        bc.SortingOrder = rootCanvas.SortingOrder + 29999;
        blocker.GetComponent<RectTransform>()!.Stretch();
        var bimg = blocker.AddComponent<Image>();
        bimg.Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        // Parented to the dropdown, unlike the blocker, so the anchors below are relative to the
        // dropdown's own box.
        list = UIFactory.CreateObject("Dropdown List", Transform);
        var lc = list.AddComponent<Canvas>();
        lc.OverrideSorting = true;
        lc.SortingOrder = rootCanvas.SortingOrder + 30000;
        var lrt = list.GetComponent<RectTransform>()!;
        // The 4 covers the layout's top and bottom padding of 2 each. With the default sizes,
        // three options give 88, while ten need 284 and are capped at 200, which brings in the
        // scrollbar below.
        var height = MathF.Min(MaxListHeight, ItemHeight * Options.Count + 4);
        // Anchored along the dropdown's bottom edge with the pivot at the list's top, so it hangs
        // down at the dropdown's width, overlapping it by 2 units.
        lrt.AnchorMin = new Vector2(0, 0);
        lrt.AnchorMax = new Vector2(1, 0);
        lrt.Pivot = new Vector2(0.5f, 1);
        lrt.AnchoredPosition = new Vector2(0, 2);
        lrt.SizeDelta = new Vector2(0, height);
        var bg = list.AddComponent<Image>();
        bg.Color = ListColor;
        bg.Sprite = ListSprite;
        bg.Type = ImageType.Sliced;
        var (scroll, content) = UIFactory.BuildScrollArea(list, vertical: true, horizontal: false);
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = ScrollSensitivity;
        if (ItemHeight * Options.Count + 4 > height)
        {
            // Too many options for the list: a bar on its right edge, the items beside it.
            var bar = UIFactory.CreateScrollbar("Scrollbar", list.Transform, true);
            var brt = bar.RectTransform;
            brt.AnchorMin = new Vector2(1, 0);
            brt.AnchorMax = new Vector2(1, 1);
            brt.Pivot = new Vector2(1, 0.5f);
            brt.SizeDelta = new Vector2(ScrollbarWidth, 0);
            brt.AnchoredPosition = Vector2.Zero;
            scroll.Viewport!.OffsetMax = new Vector2(-ScrollbarWidth, 0);
            scroll.VerticalScrollbar = bar;
            bar.HandleRect!.GetComponent<Image>()!.Color = new Color(0.55f, 0.55f, 0.55f);
        }
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(2, 2, 2, 2);
        layout.ChildForceExpandHeight = false;
        // The content grows to the height of its items, which gives the scroll area its range.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        items.Clear();
        Toggle? current = null;
        for (var i = 0; i < Options.Count; i++)
        {
            // The lambda below needs its own copy: a for loop has one shared variable, so every
            // item would otherwise report Options.Count.
            var index = i;
            var item = UIFactory.CreateObject("Item " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + Options[i].Text, content.Transform);
            item.AddComponent<LayoutElement>().PreferredHeight = ItemHeight;
            var back = item.AddComponent<Image>();
            back.Color = Color.White;
            var toggle = item.AddComponent<Toggle>();
            toggle.TargetGraphic = back;
            toggle.Colors = ItemColors;
            // The toggle took its colour when it was added, before it had the item colours.
            toggle.ApplyState(true);
            toggle.Navigation = new Navigation { Mode = NavigationMode.Vertical };
            var check = UIFactory.CreateObject("Item Checkmark", item.Transform).AddComponent<Image>();
            var crt = check.RectTransform;
            crt.AnchorMin = new Vector2(0, 0.5f);
            crt.AnchorMax = new Vector2(0, 0.5f);
            crt.SizeDelta = new Vector2(8, 8);
            crt.AnchoredPosition = new Vector2(10, 0);
            check.Color = ItemTextColor;
            toggle.Graphic = check;
            var label = UIFactory.CreateObject("Item Label", item.Transform).AddComponent<Text>();
            label.RectTransform.Stretch();
            label.RectTransform.OffsetMin = new Vector2(20, 1);
            label.RectTransform.OffsetMax = new Vector2(-4, -1);
            label.Value = Options[i].Text;
            label.Color = ItemTextColor;
            label.FontSize = ItemFontSize;
            label.Alignment = TextAnchor.MiddleLeft;
            label.RaycastTarget = false;
            // Set without notifying, since ticking the current item must not count as a choice and
            // close the list.
            toggle.SetIsOnWithoutNotify(i == value);
            // The new state is ignored, so a change in either direction picks this item; picking
            // the current one closes the list without raising the dropdown's event.
            toggle.OnValueChanged.AddListener(_ => Choose(index));
            item.AddComponent<ScrollOnSelect>().Scroll = scroll;
            items.Add(toggle);
            if (i == value)
                current = toggle;
        }
        // Placed before ListShown is raised, so owners restyle a list that already hangs the right
        // way.
        PlaceList(lrt, rootCanvas);
        ListShown?.Invoke(list);
        if (current != null)
        {
            current.Select();
            scroll.ScrollToChild(current.RectTransform);
        }
    }

    /// <summary>Opens the list upward when it would run off the bottom of the canvas and there is more room above.</summary>
    private void PlaceList(RectTransform lrt, Canvas rootCanvas)
    {
        var canvasBox = rootCanvas.RectTransform.ScreenRect;
        var own = RectTransform.ScreenRect;
        var listBox = lrt.ScreenRect;
        // With y up, take a canvas from 0 to 600, a dropdown from 40 to 70 and a list 200 tall at
        // scale 1. The list's bottom is at 42 - 200 = -158, and the 530 above beats the 40 below,
        // so it flips. On equal room it stays below.
        if (listBox.Y >= canvasBox.Y || canvasBox.YMax - own.YMax <= own.Y - canvasBox.Y)
            return;
        lrt.AnchorMin = new Vector2(0, 1);
        lrt.AnchorMax = new Vector2(1, 1);
        lrt.Pivot = new Vector2(0.5f, 0);
        lrt.AnchoredPosition = new Vector2(0, -2);
    }

    private void Choose(int index)
    {
        // Listeners run here while the list is still open; only then does it close and selection
        // return to the dropdown.
        Value = index;
        Hide();
        Select();
    }

    public void Hide()
    {
        if (list != null)
            EngineObject.Destroy(list);
        if (blocker != null)
            EngineObject.Destroy(blocker);
        // Cleared at once, so IsExpanded turns false and Show can build a new list without
        // depending on when the destroyed objects go. Calling Hide while closed does nothing.
        list = null;
        blocker = null;
        items.Clear();
    }

    protected override void OnDisable()
    {
        // The blocker sits under the root canvas, not under this object, so it would stay over the
        // screen if the dropdown were disabled while open.
        Hide();
        base.OnDisable();
    }
}

/// <summary>Keeps a list item in view when the keyboard or gamepad selects it.</summary>
internal sealed class ScrollOnSelect : Component, ISelectHandler
{
    /// <summary>
    /// Assigned by Show right after the component is added; while null, selection scrolls nothing.
    /// </summary>
    public ScrollRect? Scroll;

    public void OnSelect(BaseEventData e)
    {
        var rt = GetComponent<RectTransform>();
        if (Scroll != null && rt != null)
            Scroll.ScrollToChild(rt);
    }
}
