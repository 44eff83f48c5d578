using System.Numerics;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Engine.UI;

public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

/// <summary>
/// A one-line text entry. Characters are checked against the content type and the limit both when
/// typed and when set by code. Focusing selects the whole text; a click inside a focused field moves the
/// caret; Shift with the arrows, Home and End extends the selection; Ctrl+A, C, X and V select all, copy,
/// cut and paste. Enter submits and ends editing, Escape ends it restoring the text it started with.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler, IUpdateSelectedHandler
{
    private const float RepeatDelay = 0.5f, RepeatInterval = 0.04f;

    private string text = string.Empty;
    private string textAtFocus = string.Empty;
    private bool focused;
    private int caret, anchor;
    private UIKey? repeatKey;
    private float nextRepeat;
    private float blinkStart;
    private InputCaret? caretGraphic;
    private Text? textComponent;

    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            if (value != null)
            {
                // Typed angle brackets are text, and a long line scrolls inside the box instead of spilling out.
                value.SupportRichText = false;
                value.ClipToBox = true;
                value.HorizontalOverflow = HorizontalWrapMode.Overflow;
            }
            Refresh();
        }
    }

    public Graphic? Placeholder { get; set; }
    public ContentType ContentType { get; set; }

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>The caret's colour; unset, the text's own. The caret blinks with the half period in seconds (0 = steady).</summary>
    public Color? CaretColor { get; set; }
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);
    public float CaretBlinkHalfPeriod { get; set; } = 0.53f;
    public float CaretWidth { get; set; } = 2f;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised when Enter ends editing, before <see cref="OnEndEdit"/>.</summary>
    public UIEvent<string> OnTextSubmitted { get; } = new();

    public bool IsFocused => focused;
    public int CaretPosition => caret;

    /// <summary>Start and end (exclusive) of the selected characters; equal when nothing is selected.</summary>
    public (int Start, int End) Selection => (Math.Min(anchor, caret), Math.Max(anchor, caret));

    public string Value { get => text; set => SetText(value, true); }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        var filtered = Filter(value ?? string.Empty);
        if (filtered == text)
            return;
        text = filtered;
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        Refresh();
        if (notify)
            OnValueChanged.Invoke(text);
    }

    private string Filter(string input)
    {
        var sb = new System.Text.StringBuilder(input.Length);
        foreach (var ch in input)
        {
            if (!FitsLimit(sb.Length, ch))
                break;
            if (Accepts(sb.ToString(), sb.Length, ch))
                sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>Whether a character may go into the text at a position.</summary>
    public bool Accepts(string current, int position, char ch)
    {
        var signAhead = position == 0 && current.StartsWith('-');
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(ch))
                    return !signAhead;
                return ch == '-' && position == 0 && !current.Contains('-');
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch))
                    return !signAhead;
                if (ch == '-')
                    return position == 0 && !current.Contains('-');
                if (ch is '.' or ',')
                    return !current.Contains('.') && !current.Contains(',') && !signAhead;
                return false;
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch);
            default:
                return !char.IsControl(ch);
        }
    }

    private string Shown => ContentType == ContentType.Password ? new string('*', text.Length) : text;

    private void Refresh()
    {
        if (textComponent != null)
            textComponent.Value = Shown;
        if (Placeholder != null)
            Placeholder.Enabled = text.Length == 0;
    }

    protected override void Start()
    {
        Refresh();
        EnsureCaretGraphic();
    }

    private void EnsureCaretGraphic()
    {
        if (caretGraphic != null || textComponent == null)
            return;
        // A sibling just before the text, so the selection box draws behind the letters.
        var go = UIFactory.CreateObject("Caret", textComponent.Transform.Parent);
        go.Transform.SetSiblingIndex(textComponent.Transform.GetSiblingIndex());
        go.GetComponent<RectTransform>()!.Stretch();
        caretGraphic = go.AddComponent<InputCaret>();
        caretGraphic.Field = this;
        caretGraphic.RaycastTarget = false;
    }

    public void ActivateInputField()
    {
        if (!IsInteractable() || focused)
            return;
        EnsureCaretGraphic();
        focused = true;
        textAtFocus = text;
        anchor = 0;
        caret = text.Length;
        blinkStart = (float)Time.UnscaledTime;
        Select();
    }

    public void DeactivateInputField() => EndEdit(false);

    private void EndEdit(bool cancel)
    {
        if (!focused)
            return;
        focused = false;
        anchor = caret;
        if (cancel)
            SetText(textAtFocus, true);
        OnEndEdit.Invoke(text);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        var wasFocused = focused;
        base.OnPointerDown(e);
        if (!wasFocused || textComponent == null || !textComponent.RectTransform.ScreenToLocal(e.Position, out var local))
            return;
        caret = anchor = Math.Clamp(textComponent.IndexAtX(local.X), 0, text.Length);
        blinkStart = (float)Time.UnscaledTime;
    }

    public void OnPointerClick(PointerEventData e) => ActivateInputField();

    public void OnSubmit(BaseEventData e)
    {
        if (!focused)
            ActivateInputField();
    }

    public override void OnDeselect(BaseEventData e)
    {
        EndEdit(false);
        base.OnDeselect(e);
    }

    /// <summary>Types, deletes, selects and moves the caret while focused.</summary>
    public void OnUpdateSelected(BaseEventData e)
    {
        var input = UISystem.Current.Input;
        if (!focused)
            return;
        if (input.IsKeyDown(UIKey.Submit))
        {
            // Characters typed in the same frame as Enter came before it.
            if (input.TypedText.Length > 0)
                Insert(input.TypedText);
            e.Use();
            focused = false;
            anchor = caret;
            OnTextSubmitted.Invoke(text);
            OnEndEdit.Invoke(text);
            return;
        }
        if (input.IsKeyDown(UIKey.Cancel))
        {
            EndEdit(true);
            e.Use();
            return;
        }
        var shift = input.IsKeyHeld(UIKey.Shift);
        var before = (caret, anchor, text);
        if (Fire(input, UIKey.Backspace))
        {
            if (!DeleteSelection() && caret > 0)
            {
                var from = Previous(caret);
                Replace(from, caret, string.Empty);
            }
        }
        if (Fire(input, UIKey.Delete))
        {
            if (!DeleteSelection() && caret < text.Length)
                Replace(caret, Next(caret), string.Empty);
        }
        if (Fire(input, UIKey.Left))
            MoveCaret(shift || anchor == caret ? Previous(caret) : Selection.Start, shift);
        if (Fire(input, UIKey.Right))
            MoveCaret(shift || anchor == caret ? Next(caret) : Selection.End, shift);
        if (input.IsKeyDown(UIKey.Home))
            MoveCaret(0, shift);
        if (input.IsKeyDown(UIKey.End))
            MoveCaret(text.Length, shift);
        if (input.IsKeyDown(UIKey.SelectAll))
        {
            anchor = 0;
            caret = text.Length;
        }
        if ((input.IsKeyDown(UIKey.Copy) || input.IsKeyDown(UIKey.Cut)) && anchor != caret && ContentType != ContentType.Password)
        {
            Clipboard.SetText(text[Selection.Start..Selection.End]);
            if (input.IsKeyDown(UIKey.Cut))
                DeleteSelection();
        }
        if (input.IsKeyDown(UIKey.Paste))
            Insert(Clipboard.GetText().Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' '));
        if (input.TypedText.Length > 0)
            Insert(input.TypedText);
        if (before != (caret, anchor, text))
            blinkStart = (float)Time.UnscaledTime;
    }

    /// <summary>A key press, then repeats while it stays held.</summary>
    private bool Fire(IUIInput input, UIKey key)
    {
        var now = (float)Time.UnscaledTime;
        if (input.IsKeyDown(key))
        {
            repeatKey = key;
            nextRepeat = now + RepeatDelay;
            return true;
        }
        if (repeatKey == key && input.IsKeyHeld(key) && now >= nextRepeat)
        {
            nextRepeat = now + RepeatInterval;
            return true;
        }
        return false;
    }

    private int Previous(int i) => i >= 2 && char.IsLowSurrogate(text[i - 1]) && char.IsHighSurrogate(text[i - 2]) ? i - 2 : Math.Max(0, i - 1);

    private int Next(int i) => i + 1 < text.Length && char.IsHighSurrogate(text[i]) && char.IsLowSurrogate(text[i + 1]) ? i + 2 : Math.Min(text.Length, i + 1);

    private void MoveCaret(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend)
            anchor = caret;
    }

    private bool DeleteSelection()
    {
        if (anchor == caret)
            return false;
        var (s, e) = Selection;
        Replace(s, e, string.Empty);
        return true;
    }

    /// <summary>Whether one more character fits after a text of that length; the first half of a pair needs room for both.</summary>
    private bool FitsLimit(int length, char ch) =>
        CharacterLimit <= 0 || length + (char.IsHighSurrogate(ch) ? 2 : 1) <= CharacterLimit;

    /// <summary>Puts accepted characters in place of the selection at the caret, within the limit; one change event.</summary>
    private void Insert(string chars)
    {
        var (s, e) = Selection;
        var current = text.Remove(s, e - s);
        var sb = new System.Text.StringBuilder();
        foreach (var ch in chars)
        {
            if (!FitsLimit(current.Length + sb.Length, ch))
                break;
            var at = s + sb.Length;
            if (Accepts(current.Insert(s, sb.ToString()), at, ch))
                sb.Append(ch);
        }
        if (sb.Length == 0 && s == e)
            return;
        Replace(s, e, sb.ToString());
    }

    private void Replace(int start, int end, string with)
    {
        text = text.Remove(start, end - start).Insert(start, with);
        caret = anchor = start + with.Length;
        Refresh();
        OnValueChanged.Invoke(text);
    }

    public override void OnMove(AxisEventData e)
    {
        // While editing, left and right move the caret instead of the selection.
        if (focused && e.MoveDir is MoveDirection.Left or MoveDirection.Right)
            return;
        base.OnMove(e);
    }

    protected override void LateUpdate() => KeepCaretInView();

    /// <summary>Scrolls a text longer than its box so the caret stays inside, and back as far as the text allows.</summary>
    private void KeepCaretInView()
    {
        var t = textComponent;
        if (t == null)
            return;
        if (!focused)
        {
            t.ScrollX = 0f;
            return;
        }
        var width = t.RectTransform.Rect.Width;
        var full = t.FirstLineWidth();
        if (full <= width)
        {
            t.ScrollX = 0f;
            return;
        }
        var scroll = Math.Clamp(t.ScrollX, 0f, full - width);
        t.ScrollX = 0f;
        var x = t.CaretX(caret) - t.RectTransform.Rect.X;
        if (x - scroll > width)
            scroll = x - width;
        else if (x < scroll)
            scroll = x;
        t.ScrollX = scroll;
    }

    /// <summary>Whether the caret shows now (focused, nothing selected, in the lit half of its blink).</summary>
    internal bool CaretVisible
    {
        get
        {
            if (!focused || anchor != caret)
                return false;
            if (CaretBlinkHalfPeriod <= 0f)
                return true;
            var t = (float)Time.UnscaledTime - blinkStart;
            return MathX.Repeat(t, CaretBlinkHalfPeriod * 2f) < CaretBlinkHalfPeriod;
        }
    }
}

/// <summary>Draws an input field's caret and selection in its text's box.</summary>
internal sealed class InputCaret : Graphic
{
    public InputField? Field;

    internal override void Draw(UIRenderer r)
    {
        var f = Field;
        var t = f?.TextComponent;
        if (f == null || t == null || !f.IsFocused || !t.IsActiveAndEnabled)
            return;
        var (bottom, top) = t.FirstLineSpan();
        var (s, e) = f.Selection;
        var alpha = RectTransform.groupAlpha;
        if (s != e)
        {
            var x0 = t.CaretX(s);
            var x1 = t.CaretX(e);
            var c = f.SelectionColor;
            r.DrawBox(t.RectTransform, new UIRect(x0, bottom, x1 - x0, top - bottom), c.WithAlpha(c.A * alpha));
        }
        else if (f.CaretVisible)
        {
            var x = t.CaretX(f.CaretPosition);
            var c = f.CaretColor ?? t.Color;
            r.DrawBox(t.RectTransform, new UIRect(x - f.CaretWidth * 0.5f, bottom, f.CaretWidth, top - bottom), c.WithAlpha(c.A * alpha));
        }
    }

    internal override UIRect? OwnClip
    {
        get
        {
            var t = Field?.TextComponent;
            if (t == null)
                return null;
            // A caret at either end may stand just outside the text's box; let it show by half its width.
            var b = UISystem.ScreenBounds(t.RectTransform);
            var pad = Field!.CaretWidth;
            return new UIRect(b.X - pad, b.Y, b.Width + 2f * pad, b.Height);
        }
    }
}
