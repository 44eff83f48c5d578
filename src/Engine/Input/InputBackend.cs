using System.Numerics;

namespace Marrowsteel.Engine.Input;

/// <summary>Where input comes from: raylib in the window, a scripted device in tests, nothing headless.</summary>
public interface IInputBackend
{
    bool IsKeyDown(KeyCode key);

    /// <summary>
    /// Presses of a key since the last poll. A key pressed and released again before the poll reads as up,
    /// so this is how a tap shorter than a frame is still seen.
    /// </summary>
    int ConsumeKeyPresses(KeyCode key) => 0;

    bool IsMouseButtonDown(int button);

    /// <summary>
    /// Presses of a mouse button since the last poll. A press released again before the poll leaves the
    /// button up, so this is how a very short click is still seen.
    /// </summary>
    int ConsumeMousePresses(int button) => 0;

    /// <summary>Mouse position in pixels, x from the left, y from the bottom.</summary>
    Vector2 MousePosition { get; }

    /// <summary>Wheel movement since the last poll (x horizontal, y vertical).</summary>
    Vector2 ConsumeWheel();

    /// <summary>Characters typed since the last poll.</summary>
    string ConsumeText();

    bool IsGamepadAvailable(int index);

    bool IsGamepadButtonDown(int index, GamepadButton button);

    float GamepadAxis(int index, GamepadAxis axis);

    /// <summary>Hides the cursor and keeps it in the window, so mouse movement reads as unbounded deltas.</summary>
    void SetCursorLocked(bool locked)
    {
    }
}

/// <summary>An input device a test or tool drives by hand.</summary>
public sealed class SimulatedInput : IInputBackend
{
    private readonly HashSet<KeyCode> keys = [];
    private readonly Dictionary<KeyCode, int> keyPresses = [];
    private readonly bool[] buttons = new bool[3];
    private readonly int[] presses = new int[3];
    private Vector2 wheel;
    private string text = "";
    private readonly Dictionary<(int, GamepadButton), bool> padButtons = [];
    private readonly Dictionary<(int, GamepadAxis), float> padAxes = [];

    public Vector2 MousePosition { get; set; }

    public bool GamepadConnected { get; set; }

    public bool CursorLocked { get; private set; }

    public void SetCursorLocked(bool locked) => CursorLocked = locked;

    public void SetKey(KeyCode key, bool down)
    {
        if (down && keys.Add(key))
            keyPresses[key] = keyPresses.GetValueOrDefault(key) + 1;
        else if (!down)
            keys.Remove(key);
    }

    /// <summary>Presses and releases a key between two polls, as a quick tap does.</summary>
    public void TapKey(KeyCode key)
    {
        keyPresses[key] = keyPresses.GetValueOrDefault(key) + 1;
        keys.Remove(key);
    }

    public int ConsumeKeyPresses(KeyCode key) => keyPresses.Remove(key, out var n) ? n : 0;

    public void SetMouseButton(int button, bool down)
    {
        if (down && !buttons[button])
            presses[button]++;
        buttons[button] = down;
    }

    /// <summary>Presses and releases a button between two polls, as a quick tap does.</summary>
    public void Tap(int button)
    {
        presses[button]++;
        buttons[button] = false;
    }

    public int ConsumeMousePresses(int button)
    {
        if (button < 0 || button >= presses.Length)
            return 0;
        var n = presses[button];
        presses[button] = 0;
        return n;
    }

    public void ScrollWheel(Vector2 delta) => wheel += delta;

    public void Type(string chars) => text += chars;

    public void SetGamepadButton(int index, GamepadButton button, bool down) => padButtons[(index, button)] = down;

    public void SetGamepadAxis(int index, GamepadAxis axis, float value) => padAxes[(index, axis)] = value;

    public bool IsKeyDown(KeyCode key) => keys.Contains(key);

    public bool IsMouseButtonDown(int button) => button >= 0 && button < buttons.Length && buttons[button];

    public Vector2 ConsumeWheel()
    {
        var w = wheel;
        wheel = Vector2.Zero;
        return w;
    }

    public string ConsumeText()
    {
        var t = text;
        text = "";
        return t;
    }

    public bool IsGamepadAvailable(int index) => GamepadConnected && index == 0;

    public bool IsGamepadButtonDown(int index, GamepadButton button) => padButtons.TryGetValue((index, button), out var d) && d;

    public float GamepadAxis(int index, GamepadAxis axis) => padAxes.TryGetValue((index, axis), out var v) ? v : 0f;
}

/// <summary>Reads raylib's input state; used only while a window is open.</summary>
internal sealed class RaylibInputBackend : IInputBackend
{
    public bool IsKeyDown(KeyCode key) => Raylib_cs.Raylib.IsKeyDown((Raylib_cs.KeyboardKey)(int)key);

    public RaylibInputBackend() => GlfwMousePresses.Install();

    /// <summary>Presses taken from raylib's queue and not yet asked for, by key number.</summary>
    private readonly int[] keyPresses = new int[512];

    /// <summary>
    /// raylib queues every key press of a poll (the queue starts over at the next one) while its key state
    /// keeps only where each key ended up, so presses are counted from the queue.
    /// </summary>
    public int ConsumeKeyPresses(KeyCode key)
    {
        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k > 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            if (k < keyPresses.Length)
                keyPresses[k]++;
        }
        var i = (int)key;
        if (i <= 0 || i >= keyPresses.Length)
            return 0;
        var n = keyPresses[i];
        keyPresses[i] = 0;
        return n;
    }

    public bool IsMouseButtonDown(int button) => Raylib_cs.Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)button);

    public int ConsumeMousePresses(int button) => GlfwMousePresses.Consume(button);

    public Vector2 MousePosition
    {
        get
        {
            var p = Raylib_cs.Raylib.GetMousePosition();
            return new Vector2(p.X, Raylib_cs.Raylib.GetScreenHeight() - p.Y);
        }
    }

    public Vector2 ConsumeWheel() => Raylib_cs.Raylib.GetMouseWheelMoveV();

    private readonly System.Text.StringBuilder typed = new();

    public string ConsumeText()
    {
        var c = Raylib_cs.Raylib.GetCharPressed();
        if (c <= 0)
            return "";
        typed.Clear();
        for (; c > 0; c = Raylib_cs.Raylib.GetCharPressed())
            typed.Append(char.ConvertFromUtf32(c));
        return typed.ToString();
    }

    public bool IsGamepadAvailable(int index) => Raylib_cs.Raylib.IsGamepadAvailable(index);

    public bool IsGamepadButtonDown(int index, GamepadButton button) =>
        Raylib_cs.Raylib.IsGamepadButtonDown(index, (Raylib_cs.GamepadButton)(int)button);

    public float GamepadAxis(int index, GamepadAxis axis) => Raylib_cs.Raylib.GetGamepadAxisMovement(index, (Raylib_cs.GamepadAxis)(int)axis);

    public void SetCursorLocked(bool locked)
    {
        if (locked)
            Raylib_cs.Raylib.DisableCursor();
        else
            Raylib_cs.Raylib.EnableCursor();
    }
}
