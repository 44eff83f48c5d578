using System.Numerics;

namespace Marrowsteel.Engine.UI;

/// <summary>
/// The keys the UI reacts to. Gamepad buttons map onto the same names; <see cref="Shift"/> is a modifier
/// read while held, and the last four are the editing shortcuts (Ctrl with A, C, V, X).
/// </summary>
public enum UIKey
{
    Up, Down, Left, Right, Submit, Cancel,
    Backspace, Delete, Home, End, Tab,
    Shift, SelectAll, Copy, Paste, Cut,
}

/// <summary>
/// What the event system reads each frame: one pointer (mouse or first touch), keys and typed text.
/// Pointer positions are screen pixels with y up from the bottom edge.
/// </summary>
public interface IUIInput
{
    /// <summary>Called once at the start of every frame before anything is read.</summary>
    void Poll();

    bool PointerPresent { get; }
    Vector2 PointerPosition { get; }
    bool PointerHeld { get; }

    /// <summary>The pointer was pressed and released again within this one frame (a very short click).</summary>
    bool PointerTapped => false;
    Vector2 ScrollDelta { get; }
    bool IsKeyDown(UIKey key);
    bool IsKeyHeld(UIKey key);

    /// <summary>Characters typed this frame.</summary>
    string TypedText { get; }
}

/// <summary>Input set by code: tests and automation drive the UI through it.</summary>
public sealed class ScriptedUIInput : IUIInput
{
    private readonly HashSet<UIKey> held = new();
    private readonly HashSet<UIKey> down = new();
    private readonly HashSet<UIKey> pendingDown = new();

    public bool PointerPresent { get; set; } = true;
    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; set; }
    public bool PointerTapped { get; private set; }
    private bool pendingTap;

    /// <summary>A press and release of the pointer that both fall in the next frame.</summary>
    public void Tap() => pendingTap = true;
    public Vector2 ScrollDelta { get; set; }
    public string TypedText { get; private set; } = string.Empty;
    private string pendingText = string.Empty;
    private Vector2 pendingScroll;

    /// <summary>Presses a key for the next frame (down for one frame; held until <see cref="Release"/> when hold is set).</summary>
    public void Press(UIKey key, bool hold = false)
    {
        pendingDown.Add(key);
        if (hold)
            held.Add(key);
    }

    public void Release(UIKey key) => held.Remove(key);

    public void Type(string text) => pendingText += text;

    public void Scroll(Vector2 delta) => pendingScroll += delta;

    public void Poll()
    {
        down.Clear();
        foreach (var k in pendingDown)
            down.Add(k);
        pendingDown.Clear();
        TypedText = pendingText;
        pendingText = string.Empty;
        ScrollDelta = pendingScroll;
        pendingScroll = Vector2.Zero;
        PointerTapped = pendingTap;
        pendingTap = false;
    }

    public bool IsKeyDown(UIKey key) => down.Contains(key);

    public bool IsKeyHeld(UIKey key) => held.Contains(key) || down.Contains(key);
}
