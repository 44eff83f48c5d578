/*
 * Takes one snapshot of pointer, wheel, typed text and navigation keys per Poll, which the rest of
 * the UI then reads through properties and two lookups. Poll must run once a frame before those
 * reads, since nothing here refreshes between calls. Map folds several keyboard keys and an
 * optional gamepad button into one UIKey entry of the down and held arrays.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Marrowsteel.Engine.UI;

/// <summary>Reads mouse, keyboard and the first gamepad straight from raylib (windowed host only).</summary>
public sealed class RaylibUIInput : IUIInput
{
    private readonly StringBuilder typed = new();
    /// <summary>
    /// Indexed by the numeric value of UIKey, so the enum's values must run from 0 without gaps.
    /// </summary>
    private readonly bool[] down = new bool[Enum.GetValues<UIKey>().Length];
    private readonly bool[] held = new bool[Enum.GetValues<UIKey>().Length];

    public bool PointerPresent { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public string TypedText { get; private set; } = string.Empty;

    public void Poll()
    {
        var m = Raylib.GetMousePosition();
        PointerPresent = Raylib.IsWindowFocused() || Raylib.IsCursorOnScreen();
        // Raylib measures y from the top, the UI from the bottom: in a window 720 high, a mouse y
        // of 100 becomes 620.
        PointerPosition = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        var wheel = Raylib.GetMouseWheelMoveV();
        ScrollDelta = new Vector2(wheel.X, wheel.Y);
        // raylib's typed-character queue has one reader, the engine input system; take its text.
        var text = Input.Input.InputString;
        typed.Clear();
        foreach (var r in text.EnumerateRunes())
        {
            // Drops control characters such as tab and line feed, which would otherwise end up in
            // text fields.
            if (r.Value >= 32)
                typed.Append(r.ToString());
        }
        TypedText = typed.Length == 0 ? string.Empty : typed.ToString();
        var pad = Raylib.IsGamepadAvailable(0);
        Map(UIKey.Up, [KeyboardKey.Up], pad, GamepadButton.LeftFaceUp);
        Map(UIKey.Down, [KeyboardKey.Down], pad, GamepadButton.LeftFaceDown);
        Map(UIKey.Left, [KeyboardKey.Left], pad, GamepadButton.LeftFaceLeft);
        Map(UIKey.Right, [KeyboardKey.Right], pad, GamepadButton.LeftFaceRight);
        Map(UIKey.Submit, [KeyboardKey.Enter, KeyboardKey.KpEnter], pad, GamepadButton.RightFaceDown);
        Map(UIKey.Cancel, [KeyboardKey.Escape], pad, GamepadButton.RightFaceRight);
        // With pad false the button argument is never looked at, so default is only a filler.
        Map(UIKey.Backspace, [KeyboardKey.Backspace], false, default);
        Map(UIKey.Delete, [KeyboardKey.Delete], false, default);
        Map(UIKey.Home, [KeyboardKey.Home], false, default);
        Map(UIKey.End, [KeyboardKey.End], false, default);
        Map(UIKey.Tab, [KeyboardKey.Tab], false, default);
    }

    private void Map(UIKey key, KeyboardKey[] keys, bool pad, GamepadButton button)
    {
        bool d = false, h = false;
        foreach (var k in keys)
        {
            // Auto-repeat counts as a new press, so holding Backspace keeps triggering.
            d |= Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k);
            h |= Raylib.IsKeyDown(k);
        }
        if (pad)
        {
            d |= Raylib.IsGamepadButtonPressed(0, button);
            h |= Raylib.IsGamepadButtonDown(0, button);
        }
        down[(int)key] = d;
        held[(int)key] = h;
    }

    /// <summary>
    /// True for a press or repeat seen by the last Poll, unlike raylib's IsKeyDown, whose meaning
    /// IsKeyHeld has.
    /// </summary>
    public bool IsKeyDown(UIKey key) => down[(int)key];

    public bool IsKeyHeld(UIKey key) => held[(int)key];
}
