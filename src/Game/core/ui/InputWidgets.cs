using System.Globalization;
using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;

namespace Marrowsteel.Game.Core.UI;

/// <summary>A row of a settings list: its leftmost and rightmost controls, and how keys and the pad move from it.</summary>
public interface SettingItem
{
    Selectable? FirstSelectable { get; }

    Selectable? LastSelectable { get; }

    /// <summary>Wires the row to the rows above and below (either may be absent) and to the panel's fallbacks.</summary>
    void SetNavigation(SettingItem? upItem, SettingItem? downItem, Selectable? downNavigation, Selectable? rightNavigation);
}

/// <summary>A control a settings panel can switch off when the player may not change the settings.</summary>
public interface DisableableItem
{
    void Disable();
}

/// <summary>Wires the active rows of a settings list to each other, top to bottom.</summary>
public static class SettingItemNavigation
{
    public static void Wire(IEnumerable<SettingItem> rows, Selectable? downNavigation, Selectable? rightNavigation)
    {
        var active = rows.Where(r => r is not Component c || c.GameObject.ActiveInHierarchy).ToList();
        for (var i = 0; i < active.Count; i++)
            active[i].SetNavigation(i > 0 ? active[i - 1] : null, i + 1 < active.Count ? active[i + 1] : null, downNavigation, rightNavigation);
    }

    /// <summary>Keeps every control of the rows in view of the list's scroll view when the keys or the pad select it.</summary>
    public static void KeepInView(IEnumerable<SettingItem> rows, ScrollRect scrollRect)
    {
        foreach (var row in rows.OfType<Component>())
        {
            foreach (var control in row.GetComponentsInChildren<Selectable>(true))
            {
                if (control.GetComponent<ScrollToSelected>() == null)
                    control.GameObject.AddComponent<ScrollToSelected>().scrollRect = scrollRect;
            }
        }
    }

    internal static Navigation Explicit(Selectable? up, Selectable? down, Selectable? left, Selectable? right) => new()
    {
        Mode = NavigationMode.Explicit,
        SelectOnUp = up,
        SelectOnDown = down,
        SelectOnLeft = left,
        SelectOnRight = right,
    };
}

/// <summary>
/// A slider and a number field that show one value between a minimum and a maximum. Numbers are read
/// with a point or a comma as the decimal mark and written with a point, whatever the system's culture;
/// a text that is not a number counts as 0, and the value is never NaN or infinite.
/// </summary>
public sealed class SliderInputField : Component
{
    public Slider? slider;
    public InputField? inputField;
    public float value;
    public float minValue;
    public float maxValue = 1f;
    private bool wholeNumbers;

    public event EventHandler? ValueChanged;

    protected override void Start()
    {
        slider?.OnValueChanged.AddListener(SetValue);
        inputField?.OnEndEdit.AddListener(OnTextEdited);
    }

    public void Configure(float min, float max, float startValue, bool wholeNumbers)
    {
        minValue = Finite(min, 0f);
        maxValue = Finite(max, minValue);
        value = Finite(startValue, minValue);
        this.wholeNumbers = wholeNumbers;
        if (slider != null)
        {
            slider.MinValue = minValue;
            slider.MaxValue = maxValue;
            slider.WholeNumbers = wholeNumbers;
        }
        if (inputField != null)
            inputField.ContentType = wholeNumbers ? ContentType.IntegerNumber : ContentType.DecimalNumber;
        Refresh();
    }

    public void SetValue(float v)
    {
        value = Clamp(float.IsNaN(v) ? minValue : v);
        ValueChanged?.Invoke(this, EventArgs.Empty);
        Refresh();
    }

    public void OnTextEdited(string text)
    {
        if (!GameUtils.TryParseFloat(text, out var parsed, out _))
            parsed = 0f;
        SetValue(parsed);
    }

    public void Refresh()
    {
        slider?.SetValueWithoutNotify(value);
        inputField?.SetTextWithoutNotify(wholeNumbers
            ? ((int)value).ToString(CultureInfo.InvariantCulture)
            : value.ToString("F", CultureInfo.InvariantCulture));
    }

    public void ClampValue() => value = Clamp(value);

    private float Clamp(float v)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        return Math.Clamp(v, lo, hi);
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;
}

/// <summary>
/// A whole number with -10, -1, +1 and +10 buttons around its field (left to right: -10, -1, field, +1, +10).
/// The field shows <see cref="zeroText"/> for 0 when it is set; a number typed into it is taken when editing ends.
/// </summary>
public sealed class NumberStepper : Component, SettingItem, DisableableItem
{
    public Button? plusOneButton;
    public Button? minusOneButton;
    public Button? plusTenButton;
    public Button? minusTenButton;
    public InputField? inputField;
    public int value;
    public bool nonNegative = true;
    public string zeroText = "";

    public event EventHandler? ValueChanged;

    public int Value => value;

    public Selectable? FirstSelectable => minusTenButton;

    public Selectable? LastSelectable => plusTenButton;

    protected override void Start()
    {
        plusOneButton?.OnClick.AddListener(() => Step(1));
        minusOneButton?.OnClick.AddListener(() => Step(-1));
        plusTenButton?.OnClick.AddListener(() => Step(10));
        minusTenButton?.OnClick.AddListener(() => Step(-10));
        inputField?.OnEndEdit.AddListener(OnTextEdited);
    }

    public void Step(int delta)
    {
        BtnClick.Play();
        value = Floor((long)value + delta);
        ValueChanged?.Invoke(this, EventArgs.Empty);
        Refresh();
    }

    public void SetValue(int v)
    {
        value = Floor(v);
        Refresh();
    }

    public void Refresh()
    {
        if (inputField == null)
            return;
        inputField.Value = value == 0 && zeroText.Length > 0 ? zeroText : value.ToString(CultureInfo.InvariantCulture);
    }

    public void ClampValue() => value = Floor(value);

    /// <summary>Takes a typed whole number (invariant digits); anything else puts the current value back.</summary>
    public void OnTextEdited(string text)
    {
        if (long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var typed))
        {
            value = Floor(typed);
            ValueChanged?.Invoke(this, EventArgs.Empty);
        }
        Refresh();
    }

    /// <summary>Hides the four buttons; the field keeps showing the value.</summary>
    public void Disable()
    {
        foreach (var b in new[] { plusOneButton, minusOneButton, plusTenButton, minusTenButton })
            b?.GameObject.SetActive(false);
    }

    private int Floor(long v)
    {
        v = Math.Clamp(v, int.MinValue, int.MaxValue);
        return nonNegative && v < 0 ? 0 : (int)v;
    }

    public void SetNavigation(SettingItem? upItem, SettingItem? downItem, Selectable? downNavigation, Selectable? rightNavigation)
    {
        var upFirst = upItem?.FirstSelectable;
        var upLast = upItem?.LastSelectable;
        var downFirst = downItem?.FirstSelectable ?? downNavigation;
        var downLast = downItem?.LastSelectable ?? downNavigation;
        if (minusTenButton != null)
            minusTenButton.Navigation = SettingItemNavigation.Explicit(upFirst, downFirst, null, minusOneButton);
        if (minusOneButton != null)
            minusOneButton.Navigation = SettingItemNavigation.Explicit(upFirst, downFirst, minusTenButton, plusOneButton);
        if (plusOneButton != null)
            plusOneButton.Navigation = SettingItemNavigation.Explicit(upLast, downLast, minusOneButton, plusTenButton);
        if (plusTenButton != null)
            plusTenButton.Navigation = SettingItemNavigation.Explicit(upLast, downLast, plusOneButton, rightNavigation);
    }
}

/// <summary>Adds an amount to the number in its field (buttons of a scene call it).</summary>
public sealed class NumberInputAdder : Component
{
    public InputField? inputField;

    public void AddValue(float amount)
    {
        if (inputField == null || !float.IsFinite(amount))
            return;
        if (!GameUtils.TryParseFloat(inputField.Value, out var current, out _))
            current = 0f;
        var sum = MathF.Round(current + amount, 2);
        if (!float.IsFinite(sum))
            return;
        inputField.Value = sum.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A settings row made of one toggle.</summary>
public sealed class ToggleListItem : Component, SettingItem
{
    public Toggle? toggle;

    public Selectable? FirstSelectable => toggle;

    public Selectable? LastSelectable => toggle;

    public void SetNavigation(SettingItem? upItem, SettingItem? downItem, Selectable? downNavigation, Selectable? rightNavigation)
    {
        if (toggle != null)
            toggle.Navigation = SettingItemNavigation.Explicit(upItem?.FirstSelectable, downItem?.FirstSelectable ?? downNavigation, null, rightNavigation);
    }
}

/// <summary>A settings row made of one text field; it keeps the navigation mode its template gave it.</summary>
public sealed class NavigableInputField : Component, SettingItem, DisableableItem
{
    public InputField? inputField;

    public Selectable? FirstSelectable => inputField;

    public Selectable? LastSelectable => inputField;

    public void SetNavigation(SettingItem? upItem, SettingItem? downItem, Selectable? downNavigation, Selectable? rightNavigation)
    {
        if (inputField == null)
            return;
        var nav = inputField.Navigation;
        nav.SelectOnUp = upItem?.FirstSelectable;
        nav.SelectOnDown = downItem?.FirstSelectable ?? downNavigation;
        nav.SelectOnLeft = null;
        nav.SelectOnRight = rightNavigation;
        inputField.Navigation = nav;
    }

    public void Disable()
    {
        if (inputField != null)
            inputField.Interactable = false;
    }
}

public sealed class DisableableToggle : Component, DisableableItem
{
    public Toggle? toggle;

    public void Disable()
    {
        if (toggle != null)
            toggle.Interactable = false;
    }
}

/// <summary>Shows one of two labels by its toggle: the yes text while on, the no text while off (from the first change on).</summary>
public sealed class TextToggle : Component
{
    public Toggle? toggle;
    public Text? yesText;
    public Text? noText;

    protected override void Start() => toggle?.OnValueChanged.AddListener(OnToggle);

    private void OnToggle(bool on)
    {
        if (yesText != null)
            yesText.Enabled = on;
        if (noText != null)
            noText.Enabled = !on;
    }
}

/// <summary>A dropdown option that carries a text and a number value besides its label.</summary>
public class OptionDataWithValue : OptionData
{
    public string stringValue = "";
    public float floatValue;

    public OptionDataWithValue()
    {
    }

    public OptionDataWithValue(string text, string stringValue, float floatValue = 0f) : base(text)
    {
        this.stringValue = stringValue;
        this.floatValue = floatValue;
    }
}

public static class MyExtensions
{
    public static string GetStringValue(this OptionData? option) => option is OptionDataWithValue v ? v.stringValue : "";

    public static float GetFloatValue(this OptionData? option) => option is OptionDataWithValue v ? v.floatValue : 0f;
}

/// <summary>
/// A settings row of one or more controls, left to right: up and down lead to the rows above and below
/// (each control to the one nearest in its column), left and right walk the row and leave it on the right.
/// </summary>
public sealed class OptionRow : Component, SettingItem, DisableableItem
{
    public readonly List<Selectable> controls = new();

    public Selectable? FirstSelectable => controls.Count > 0 ? controls[0] : null;

    public Selectable? LastSelectable => controls.Count > 0 ? controls[^1] : null;

    public void SetNavigation(SettingItem? upItem, SettingItem? downItem, Selectable? downNavigation, Selectable? rightNavigation)
    {
        for (var i = 0; i < controls.Count; i++)
        {
            var last = i == controls.Count - 1;
            var up = last && i > 0 ? upItem?.LastSelectable : upItem?.FirstSelectable;
            var down = (last && i > 0 ? downItem?.LastSelectable : downItem?.FirstSelectable) ?? downNavigation;
            controls[i].Navigation = SettingItemNavigation.Explicit(up, down, i > 0 ? controls[i - 1] : null, last ? rightNavigation : controls[i + 1]);
        }
    }

    public void Disable()
    {
        foreach (var c in controls)
            c.Interactable = false;
    }
}
