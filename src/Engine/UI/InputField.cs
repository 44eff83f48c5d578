namespace Marrowsteel.Engine.UI;

public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

/// <summary>
/// A one-line text entry. Characters are checked against the content type and the limit both when
/// typed and when set by code. Enter ends editing, Escape ends it restoring the text it started with.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler, IUpdateSelectedHandler
{
    private string text = string.Empty;
    private string textAtFocus = string.Empty;
    private bool focused;
    private int caret;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    public ContentType ContentType { get; set; }

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => focused;
    public int CaretPosition => caret;

    public string Value { get => text; set => SetText(value, true); }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        var filtered = Filter(value ?? string.Empty);
        if (filtered == text)
            return;
        text = filtered;
        caret = Math.Min(caret, text.Length);
        Refresh();
        if (notify)
            OnValueChanged.Invoke(text);
    }

    private string Filter(string input)
    {
        var sb = new System.Text.StringBuilder(input.Length);
        foreach (var ch in input)
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit)
                break;
            if (Accepts(sb.ToString(), sb.Length, ch))
                sb.Append(ch);
        }
        return sb.ToString();
    }

    /// <summary>Whether a character may go into the text at a position.</summary>
    public bool Accepts(string current, int position, char ch)
    {
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && position == 0 && !current.Contains('-'));
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(ch))
                    return !(position == 0 && current.StartsWith('-'));
                if (ch == '-')
                    return position == 0 && !current.Contains('-');
                if (ch is '.' or ',')
                    return !current.Contains('.') && !current.Contains(',') && !(position == 0 && current.StartsWith('-'));
                return false;
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch);
            default:
                return !char.IsControl(ch);
        }
    }

    private void Refresh()
    {
        if (TextComponent != null)
            TextComponent.Value = ContentType == ContentType.Password ? new string('*', text.Length) : text;
        if (Placeholder != null)
            Placeholder.Enabled = text.Length == 0;
    }

    protected override void Start() => Refresh();

    public void ActivateInputField()
    {
        if (!IsInteractable() || focused)
            return;
        focused = true;
        textAtFocus = text;
        caret = text.Length;
        Select();
    }

    public void DeactivateInputField() => EndEdit(false);

    private void EndEdit(bool cancel)
    {
        if (!focused)
            return;
        focused = false;
        if (cancel)
            SetText(textAtFocus, true);
        OnEndEdit.Invoke(text);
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

    /// <summary>Types, deletes and moves the caret while focused.</summary>
    public void OnUpdateSelected(BaseEventData e)
    {
        var input = UISystem.Current.Input;
        if (!focused || input == null)
            return;
        if (input.IsKeyDown(UIKey.Submit))
        {
            EndEdit(false);
            e.Use();
            return;
        }
        if (input.IsKeyDown(UIKey.Cancel))
        {
            EndEdit(true);
            e.Use();
            return;
        }
        if (input.IsKeyDown(UIKey.Backspace) && caret > 0)
        {
            caret--;
            SetText(text.Remove(caret, 1), true);
        }
        if (input.IsKeyDown(UIKey.Delete) && caret < text.Length)
            SetText(text.Remove(caret, 1), true);
        if (input.IsKeyDown(UIKey.Left))
            caret = Math.Max(0, caret - 1);
        if (input.IsKeyDown(UIKey.Right))
            caret = Math.Min(text.Length, caret + 1);
        if (input.IsKeyDown(UIKey.Home))
            caret = 0;
        if (input.IsKeyDown(UIKey.End))
            caret = text.Length;
        foreach (var ch in input.TypedText)
            Type(ch);
    }

    private void Type(char ch)
    {
        if (CharacterLimit > 0 && text.Length >= CharacterLimit)
            return;
        if (!Accepts(text, caret, ch))
            return;
        text = text.Insert(caret, ch.ToString());
        caret++;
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
}
