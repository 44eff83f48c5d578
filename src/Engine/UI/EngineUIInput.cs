/*
 * Turns mouse, keyboard and gamepad state into one snapshot per call to Poll, which the event
 * system reads through the IUIInput members. Poll saves the held keys of the previous call, then
 * refills them through Set, and IsKeyDown compares the two to find fresh presses. Presses shorter
 * than a poll interval travel separately, in tapped and PointerTapped, because held state alone
 * would miss them. Poll has to run once per frame before the queries: a second call in the same
 * frame turns a new press into a held one.
 */
using System.Numerics;
using System.Text;
using Marrowsteel.Engine.Input;
using EngineInput = Marrowsteel.Engine.Input.Input;

namespace Marrowsteel.Engine.UI;

/// <summary>
/// The UI's view of the engine input layer: the mouse pointer, keys and shortcuts from the keyboard,
/// and the first gamepad (d-pad or left stick to move, bottom face button to submit, right to cancel).
/// </summary>
public sealed class EngineUIInput : IUIInput
{
    private const float StickThreshold = 0.5f;
    private static readonly int KeyCount = Enum.GetValues<UIKey>().Length;
    /// <summary>
    /// Indexed by the numeric value of UIKey, so its members must run from 0 without gaps; a value
    /// of KeyCount or more would be out of range.
    /// </summary>
    private readonly bool[] held = new bool[KeyCount], before = new bool[KeyCount], tapped = new bool[KeyCount];
    private readonly StringBuilder typed = new();

    public bool PointerPresent { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerTapped { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public string TypedText { get; private set; } = string.Empty;

    public void Poll()
    {
        // A locked cursor is look input, not a pointer: its clicks are actions, not presses on the interface.
        PointerPresent = EngineInput.Backend != null && !EngineInput.CursorLocked;
        PointerPosition = EngineInput.MousePosition;
        PointerHeld = PointerPresent && EngineInput.GetMouseButton(0);
        // Excludes a button that is still down, which PointerHeld reports, so one press is not
        // handled both as a hold and as a complete click.
        PointerTapped = PointerPresent && !PointerHeld && EngineInput.GetMouseButtonDown(0);
        ScrollDelta = EngineInput.MouseScrollDelta;
        typed.Clear();
        foreach (var ch in EngineInput.InputString)
        {
            if (!char.IsControl(ch))
                typed.Append(ch);
        }
        TypedText = typed.Length == 0 ? string.Empty : typed.ToString();

        // Must come before the Set calls, which overwrite held; copied afterwards, both arrays
        // would match and IsKeyDown would report taps only.
        Array.Copy(held, before, KeyCount);
        var pad = EngineInput.IsGamepadAvailable(0);
        var stickX = pad ? EngineInput.GetGamepadAxis(0, GamepadAxis.LeftX) : 0f;
        var stickY = pad ? EngineInput.GetGamepadAxis(0, GamepadAxis.LeftY) : 0f;
        var ctrl = Key(KeyCode.LeftControl) || Key(KeyCode.RightControl);
        // Negative stick Y counts as up: -0.6 holds Up, while exactly -0.5 does not. With no pad
        // both axes are 0, so neither direction triggers.
        Set(UIKey.Up, Key(KeyCode.UpArrow) || Pad(GamepadButton.DpadUp) || stickY < -StickThreshold, Tap(KeyCode.UpArrow));
        Set(UIKey.Down, Key(KeyCode.DownArrow) || Pad(GamepadButton.DpadDown) || stickY > StickThreshold, Tap(KeyCode.DownArrow));
        Set(UIKey.Left, Key(KeyCode.LeftArrow) || Pad(GamepadButton.DpadLeft) || stickX < -StickThreshold, Tap(KeyCode.LeftArrow));
        Set(UIKey.Right, Key(KeyCode.RightArrow) || Pad(GamepadButton.DpadRight) || stickX > StickThreshold, Tap(KeyCode.RightArrow));
        Set(UIKey.Submit, Key(KeyCode.Return) || Key(KeyCode.KeypadEnter) || Pad(GamepadButton.FaceDown), Tap(KeyCode.Return) || Tap(KeyCode.KeypadEnter));
        Set(UIKey.Cancel, Key(KeyCode.Escape) || Pad(GamepadButton.FaceRight), Tap(KeyCode.Escape));
        SetKey(UIKey.Backspace, KeyCode.Backspace);
        SetKey(UIKey.Delete, KeyCode.Delete);
        SetKey(UIKey.Home, KeyCode.Home);
        SetKey(UIKey.End, KeyCode.End);
        SetKey(UIKey.Tab, KeyCode.Tab);
        Set(UIKey.Shift, Key(KeyCode.LeftShift) || Key(KeyCode.RightShift), false);
        // The order of the two keys does not matter: the shortcut becomes held once both are down,
        // even if A was pressed before Control.
        Set(UIKey.SelectAll, ctrl && Key(KeyCode.A), ctrl && Tap(KeyCode.A));
        Set(UIKey.Copy, ctrl && Key(KeyCode.C), ctrl && Tap(KeyCode.C));
        Set(UIKey.Paste, ctrl && Key(KeyCode.V), ctrl && Tap(KeyCode.V));
        Set(UIKey.Cut, ctrl && Key(KeyCode.X), ctrl && Tap(KeyCode.X));
    }

    private static bool Key(KeyCode k) => EngineInput.GetKey(k);

    /// <summary>Pressed and released again since the last frame: up now, yet it went down.</summary>
    private static bool Tap(KeyCode k) => EngineInput.GetKeyDown(k) && !EngineInput.GetKey(k);

    private static bool Pad(GamepadButton b) => EngineInput.GetGamepadButton(0, b);

    private void SetKey(UIKey key, KeyCode k) => Set(key, Key(k), Tap(k));

    private void Set(UIKey key, bool down, bool tap)
    {
        held[(int)key] = down;
        tapped[(int)key] = tap;
    }

    /// <summary>
    /// Held states of false, true, true over three polls give a key-down in the second only. A tap
    /// leaves held false, so it is reported through tapped until the next poll.
    /// </summary>
    public bool IsKeyDown(UIKey key) => (held[(int)key] && !before[(int)key]) || tapped[(int)key];

    public bool IsKeyHeld(UIKey key) => held[(int)key];
}
