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
    private readonly bool[] held = new bool[KeyCount], before = new bool[KeyCount];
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
        PointerTapped = PointerPresent && !PointerHeld && EngineInput.GetMouseButtonDown(0);
        ScrollDelta = EngineInput.MouseScrollDelta;
        typed.Clear();
        foreach (var ch in EngineInput.InputString)
        {
            if (!char.IsControl(ch))
                typed.Append(ch);
        }
        TypedText = typed.Length == 0 ? string.Empty : typed.ToString();

        Array.Copy(held, before, KeyCount);
        var pad = EngineInput.IsGamepadAvailable(0);
        var stickX = pad ? EngineInput.GetGamepadAxis(0, GamepadAxis.LeftX) : 0f;
        var stickY = pad ? EngineInput.GetGamepadAxis(0, GamepadAxis.LeftY) : 0f;
        var ctrl = Key(KeyCode.LeftControl) || Key(KeyCode.RightControl);
        Set(UIKey.Up, Key(KeyCode.UpArrow) || Pad(GamepadButton.DpadUp) || stickY < -StickThreshold);
        Set(UIKey.Down, Key(KeyCode.DownArrow) || Pad(GamepadButton.DpadDown) || stickY > StickThreshold);
        Set(UIKey.Left, Key(KeyCode.LeftArrow) || Pad(GamepadButton.DpadLeft) || stickX < -StickThreshold);
        Set(UIKey.Right, Key(KeyCode.RightArrow) || Pad(GamepadButton.DpadRight) || stickX > StickThreshold);
        Set(UIKey.Submit, Key(KeyCode.Return) || Key(KeyCode.KeypadEnter) || Pad(GamepadButton.FaceDown));
        Set(UIKey.Cancel, Key(KeyCode.Escape) || Pad(GamepadButton.FaceRight));
        Set(UIKey.Backspace, Key(KeyCode.Backspace));
        Set(UIKey.Delete, Key(KeyCode.Delete));
        Set(UIKey.Home, Key(KeyCode.Home));
        Set(UIKey.End, Key(KeyCode.End));
        Set(UIKey.Tab, Key(KeyCode.Tab));
        Set(UIKey.Shift, Key(KeyCode.LeftShift) || Key(KeyCode.RightShift));
        Set(UIKey.SelectAll, ctrl && Key(KeyCode.A));
        Set(UIKey.Copy, ctrl && Key(KeyCode.C));
        Set(UIKey.Paste, ctrl && Key(KeyCode.V));
        Set(UIKey.Cut, ctrl && Key(KeyCode.X));
    }

    private static bool Key(KeyCode k) => EngineInput.GetKey(k);

    private static bool Pad(GamepadButton b) => EngineInput.GetGamepadButton(0, b);

    private void Set(UIKey key, bool down) => held[(int)key] = down;

    public bool IsKeyDown(UIKey key) => held[(int)key] && !before[(int)key];

    public bool IsKeyHeld(UIKey key) => held[(int)key];
}
