/*
 * Assembles settings rows from themed widgets. Every builder starts from the same base row, adds
 * its widgets to the controls area, puts a row component on the row object and hands that
 * component the widgets it drives. Starting values are put in while the row is built, and the
 * builders return the components so the caller can attach its own listeners. The class keeps no
 * state: a row lives in the list it was created under, and linking rows to their neighbours is
 * left to the caller.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Core.UI;

/// <summary>
/// Builds the rows of a settings list in the theme: a label on the left and the row's controls on the
/// right, each row wired as a <see cref="SettingItem"/> so the list can be walked with keys and the pad.
/// </summary>
public static class SettingRows
{
    /// <summary>
    /// The label spans x 4 to 254 (4 + 250) and the controls start at 262 (250 + 12), which leaves
    /// a gap of 8. Widening the label moves the controls with it.
    /// </summary>
    public const float RowHeight = 40f, LabelWidth = 250f;

    /// <summary>An empty row with its label; controls go into the returned area, laid out left to right.</summary>
    public static (GameObject Row, RectTransform Controls) Row(Transform list, string name, string label)
    {
        // The width of 0 is only a size delta; the height is the fixed part of the row.
        var row = UIFactory.CreateObject(name, list);
        row.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, RowHeight);
        var text = ThemeWidgets.Text("Label", row.Transform, label, 19, TextAnchor.MiddleLeft);
        var tr = text.RectTransform;
        tr.AnchorMin = new Vector2(0, 0);
        tr.AnchorMax = new Vector2(0, 1);
        tr.Pivot = new Vector2(0, 0.5f);
        tr.SizeDelta = new Vector2(LabelWidth, 0);
        tr.AnchoredPosition = new Vector2(4, 0);
        var controls = UIFactory.CreateObject("Controls", row.Transform).GetComponent<RectTransform>()!;
        // Stretched over the row from x 262 to its right edge, so the area follows the width of
        // the row.
        controls.AnchorMin = Vector2.Zero;
        controls.AnchorMax = Vector2.One;
        controls.OffsetMin = new Vector2(LabelWidth + 12, 0);
        controls.OffsetMax = Vector2.Zero;
        // The group only places its children, 8 apart and in the order they are created. It
        // neither resizes nor stretches them, so each widget must bring its own size.
        var layout = controls.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 8;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        layout.ChildForceExpandWidth = false;
        layout.ChildControlWidth = false;
        layout.ChildForceExpandHeight = false;
        layout.ChildControlHeight = false;
        return (row, controls);
    }

    public static ToggleListItem Toggle(Transform list, string label, bool on)
    {
        var (row, controls) = Row(list, "ToggleRow", label);
        var toggle = ThemeWidgets.Toggle("Toggle", controls.Transform, "");
        // Set without notifying, so building the row does not look like a change by the player.
        toggle.SetIsOnWithoutNotify(on);
        var item = row.AddComponent<ToggleListItem>();
        item.toggle = toggle;
        return item;
    }

    /// <summary>A toggle with a yes and a no word beside it; the word shown follows the toggle.</summary>
    public static (ToggleListItem Item, TextToggle Words) YesNo(Transform list, string label, string yes, string no, bool on)
    {
        var item = Toggle(list, label, on);
        var toggle = item.toggle!;
        // Created under the toggle's parent, which is the controls area, so the layout group
        // places the words to the right of the toggle.
        var words = UIFactory.CreateObject("Words", toggle.Transform.Parent).GetComponent<RectTransform>()!;
        words.SizeDelta = new Vector2(120, 30);
        var yesText = ThemeWidgets.Text("Yes", words.Transform, yes, 18, TextAnchor.MiddleLeft);
        yesText.RectTransform.Stretch();
        var noText = ThemeWidgets.Text("No", words.Transform, no, 18, TextAnchor.MiddleLeft);
        noText.RectTransform.Stretch();
        noText.Color = ThemeColors.DisabledTextColor;
        // Both texts fill the same box, so just one may be enabled at a time. The first state is
        // set by hand here because the toggle got its value silently.
        yesText.Enabled = on;
        noText.Enabled = !on;
        var textToggle = item.GameObject.AddComponent<TextToggle>();
        textToggle.toggle = toggle;
        textToggle.yesText = yesText;
        textToggle.noText = noText;
        return (item, textToggle);
    }

    public static (OptionRow Row, SliderInputField Field) SliderWithField(Transform list, string label, float min, float max, float value, bool wholeNumbers)
    {
        var (row, controls) = Row(list, "SliderRow", label);
        // Slider 220 + spacing 8 + field 86 = 314, the same width as the text field, dropdown and
        // equipment button, so the right edges of these rows line up.
        var slider = ThemeWidgets.Slider("Slider", controls.Transform, 220);
        var field = ThemeWidgets.InputField("Field", controls.Transform, "", 86, ContentType.DecimalNumber, TextAnchor.MiddleCenter);
        var widget = row.AddComponent<SliderInputField>();
        widget.slider = slider;
        widget.inputField = field;
        // Both controls are assigned first, so the widget already holds them when it receives its
        // range and value.
        widget.Configure(min, max, value, wholeNumbers);
        var item = row.AddComponent<OptionRow>();
        // Added in the order they stand on screen, left to right.
        item.controls.Add(slider);
        item.controls.Add(field);
        return (item, widget);
    }

    public static NumberStepper Stepper(Transform list, string label, int value, string zeroText)
    {
        var (row, controls) = Row(list, "StepperRow", label);
        // Four buttons of 46, a field of 110 and four gaps of 8 make 326, slightly wider than the
        // 314 of the other wide rows.
        var size = new Vector2(46, 34);
        var minusTen = ThemeWidgets.StateButton("-10", controls.Transform, "-10", size, ButtonState.Basic, FontType.Options);
        var minusOne = ThemeWidgets.StateButton("-1", controls.Transform, "-1", size, ButtonState.Basic, FontType.Options);
        var field = ThemeWidgets.InputField("Field", controls.Transform, "", 110, ContentType.Standard, TextAnchor.MiddleCenter);
        var plusOne = ThemeWidgets.StateButton("+1", controls.Transform, "+1", size, ButtonState.Basic, FontType.Options);
        var plusTen = ThemeWidgets.StateButton("+10", controls.Transform, "+10", size, ButtonState.Basic, FontType.Options);
        var stepper = row.AddComponent<NumberStepper>();
        stepper.minusTenButton = minusTen;
        stepper.minusOneButton = minusOne;
        stepper.inputField = field;
        stepper.plusOneButton = plusOne;
        stepper.plusTenButton = plusTen;
        stepper.zeroText = zeroText;
        // Comes last, so the field, buttons and zero text are all in place when the first value is
        // applied.
        stepper.SetValue(value);
        return stepper;
    }

    public static NavigableInputField TextField(Transform list, string label, string placeholder, string value)
    {
        var (row, controls) = Row(list, "FieldRow", label);
        var field = ThemeWidgets.InputField("Field", controls.Transform, placeholder, 314);
        // Explicit navigation with no targets yet: the keys lead nowhere from this field until its
        // neighbours are set.
        field.Navigation = new Navigation { Mode = NavigationMode.Explicit };
        field.SetTextWithoutNotify(value);
        var item = row.AddComponent<NavigableInputField>();
        item.inputField = field;
        return item;
    }

    public static (OptionRow Row, Dropdown Dropdown) Choice(Transform list, string label, IEnumerable<OptionData> options, int value)
    {
        var (row, controls) = Row(list, "DropdownRow", label);
        var dropdown = ThemeWidgets.Dropdown("Dropdown", controls.Transform, 314);
        dropdown.MaxListHeight = 220;
        // The options go in before the value, because the value is an index into them.
        dropdown.AddOptions(options);
        dropdown.SetValueWithoutNotify(value);
        var item = row.AddComponent<OptionRow>();
        item.controls.Add(dropdown);
        return (item, dropdown);
    }

    /// <summary>A number field with buttons that add to it and take from it.</summary>
    public static (OptionRow Row, NumberInputAdder Adder) Adder(Transform list, string label, string value, float step)
    {
        var (row, controls) = Row(list, "AdderRow", label);
        var size = new Vector2(46, 34);
        var minus = ThemeWidgets.StateButton("Minus", controls.Transform, "−", size, ButtonState.Basic, FontType.Options);
        var field = ThemeWidgets.InputField("Field", controls.Transform, "", 110, ContentType.DecimalNumber, TextAnchor.MiddleCenter);
        var plus = ThemeWidgets.StateButton("Plus", controls.Transform, "+", size, ButtonState.Basic, FontType.Options);
        // The text is shown as given; it is not parsed or checked here.
        field.SetTextWithoutNotify(value);
        var adder = row.AddComponent<NumberInputAdder>();
        adder.inputField = field;
        // Both buttons share one adder and differ only in sign: with a step of 0.5, minus adds
        // -0.5 and plus adds 0.5. A negative step would swap their effect.
        minus.OnClick.AddListener(() => adder.AddValue(-step));
        plus.OnClick.AddListener(() => adder.AddValue(step));
        var item = row.AddComponent<OptionRow>();
        item.controls.AddRange([minus, field, plus]);
        return (item, adder);
    }

    public static AllowedEquipmentSelectSettingItem EquipmentSelect(Transform list, string label, string buttonText, Prefab? selector)
    {
        var (row, controls) = Row(list, "EquipmentRow", label);
        var open = ThemeWidgets.StateButton("Open", controls.Transform, buttonText, new Vector2(314, 34));
        var item = row.AddComponent<AllowedEquipmentSelectSettingItem>();
        // The item hooks the button's click in its own Start, so no listener is added here. With a
        // null selector the click opens nothing.
        item.openButton = open;
        item.equipmentSelectPrefab = selector;
        return item;
    }
}
