using System.Numerics;

namespace Marrowsteel.Engine.Input;

/// <summary>An axis built from keys, the mouse, a gamepad axis and on-screen controls.</summary>
public sealed class InputAxis
{
    public InputAxis(string name) => Name = name;

    public string Name { get; }

    public KeyCode[] Positive { get; init; } = [];

    public KeyCode[] Negative { get; init; } = [];

    /// <summary>0 none, 1 mouse x, 2 mouse y (up positive), 3 wheel.</summary>
    public int MouseAxis { get; init; }

    /// <summary>Mouse movement in pixels times this is the axis value.</summary>
    public float MouseScale { get; init; } = 0.1f;

    public GamepadAxis? Gamepad { get; init; }

    /// <summary>The mouse part counts only while the cursor is locked, so a free cursor can point without turning anything.</summary>
    public bool MouseOnlyWhenLocked { get; init; }

    /// <summary>Gamepad y axes point down in raylib; set to flip them.</summary>
    public bool InvertGamepad { get; init; }

    /// <summary>Units per second the smoothed key value moves toward its target.</summary>
    public float Sensitivity { get; init; } = 3f;

    /// <summary>Units per second it falls back to 0 when no key is held.</summary>
    public float Gravity { get; init; } = 3f;

    public float DeadZone { get; init; } = 0.19f;

    internal float Smoothed;
}

/// <summary>
/// Keys, mouse, wheel, named axes, pointers and gamepads, sampled once at the start of each frame.
/// Screen positions are pixels with y from the bottom, as camera viewports are. Headless there is no
/// device and everything reads as idle unless a test sets <see cref="Backend"/> to a <see cref="SimulatedInput"/>.
/// </summary>
public static class Input
{
    public const string MoveVertical = "MoveVertical";
    public const string MoveHorizontal = "MoveHorizontal";
    public const string LookHorizontal = "LookHorizontal";
    public const string LookVertical = "LookVertical";

    /// <summary>The device polled each frame; null reads as no input.</summary>
    public static IInputBackend? Backend
    {
        get => InputSystem.Current.Backend;
        set => InputSystem.Current.Backend = value;
    }

    public static bool GetKey(KeyCode key) => InputSystem.Current.Key(key, ButtonPhase.Held);

    public static bool GetKeyDown(KeyCode key) => InputSystem.Current.Key(key, ButtonPhase.Pressed);

    public static bool GetKeyUp(KeyCode key) => InputSystem.Current.Key(key, ButtonPhase.Released);

    public static bool AnyKey => InputSystem.Current.AnyKey;

    public static bool AnyKeyDown => InputSystem.Current.AnyKeyDown;

    /// <summary>Text typed this frame.</summary>
    public static string InputString => InputSystem.Current.Text;

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => InputSystem.Current.Mouse(button, ButtonPhase.Held);

    public static bool GetMouseButtonDown(int button) => InputSystem.Current.Mouse(button, ButtonPhase.Pressed);

    public static bool GetMouseButtonUp(int button) => InputSystem.Current.Mouse(button, ButtonPhase.Released);

    /// <summary>Pixels, y from the bottom.</summary>
    public static Vector2 MousePosition => InputSystem.Current.MousePosition;

    public static Vector2 MouseDelta => InputSystem.Current.MouseDelta;

    public static Vector2 MouseScrollDelta => InputSystem.Current.Wheel;

    /// <summary>A named axis, smoothed for keys, in -1..1 for keys and sticks (mouse parts are unbounded).</summary>
    public static float GetAxis(string name) => InputSystem.Current.Axis(name, false);

    /// <summary>A named axis without key smoothing.</summary>
    public static float GetAxisRaw(string name) => InputSystem.Current.Axis(name, true);

    /// <summary>The definition of a named axis, or null.</summary>
    public static InputAxis? GetAxisDefinition(string name) => InputSystem.Current.Axes.GetValueOrDefault(name);

    /// <summary>Defines or replaces a named axis.</summary>
    public static void DefineAxis(InputAxis axis) => InputSystem.Current.Axes[axis.Name] = axis;

    /// <summary>A continuous value an on-screen control holds on an axis (a stick's position); 0 removes it.</summary>
    public static void SetVirtualAxis(string name, float value) => InputSystem.Current.SetVirtual(name, value);

    /// <summary>Movement an on-screen control adds to an axis; it shows for the whole next frame.</summary>
    public static void AddVirtualAxisDelta(string name, float delta) => InputSystem.Current.AddVirtualDelta(name, delta);

    /// <summary>
    /// Hidden cursor kept in the window: mouse movement is look input and the interface gets no pointer.
    /// Whoever locks it unlocks it again (a component when it is disabled).
    /// </summary>
    public static bool CursorLocked
    {
        get => InputSystem.Current.CursorLocked;
        set => InputSystem.Current.SetCursorLocked(value);
    }

    public static bool IsGamepadAvailable(int index) => InputSystem.Current.Backend?.IsGamepadAvailable(index) ?? false;

    public static bool GetGamepadButton(int index, GamepadButton button) =>
        IsGamepadAvailable(index) && InputSystem.Current.Backend!.IsGamepadButtonDown(index, button);

    public static float GetGamepadAxis(int index, GamepadAxis axis) =>
        IsGamepadAvailable(index) ? InputSystem.Current.Backend!.GamepadAxis(index, axis) : 0f;

    /// <summary>Pointers this frame: the mouse (id -1) and any touches.</summary>
    public static IReadOnlyList<PointerState> Pointers => InputSystem.Current.Pointers;
}

/// <summary>One pointer's state for the current frame.</summary>
public sealed class PointerState
{
    public int Id { get; internal set; }

    /// <summary>Pixels, y from the bottom.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public bool IsDown { get; internal set; }

    public bool PressedThisFrame { get; internal set; }

    public bool ReleasedThisFrame { get; internal set; }

    public Vector2 PressPosition { get; internal set; }
}

/// <summary>Which moment of a key or button a query asks about.</summary>
internal enum ButtonPhase
{
    /// <summary>Down this frame.</summary>
    Held,

    /// <summary>Went down this frame.</summary>
    Pressed,

    /// <summary>Came up this frame.</summary>
    Released,
}

/// <summary>Polls the backend at the start of every frame and keeps the states the queries read.</summary>
internal sealed class InputSystem : IFrameStartSystem
{
    private const int KeySlots = 400;

    private readonly bool[] keyNow = new bool[KeySlots], keyBefore = new bool[KeySlots];
    private readonly bool[] mouseNow = new bool[3], mouseBefore = new bool[3];

    /// <summary>Pressed and released again since the last frame: it counts as both a press and a release this frame.</summary>
    private readonly bool[] keyTapped = new bool[KeySlots], mouseTapped = new bool[3];
    private readonly Dictionary<string, float> virtualHeld = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> virtualPending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> virtualFrame = new(StringComparer.Ordinal);
    private readonly PointerState mouse = new() { Id = -1 };
    private readonly List<PointerState> pointers = [];
    private static readonly KeyCode[] allKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
    private bool first = true;

    public IInputBackend? Backend;
    public readonly Dictionary<string, InputAxis> Axes = new(StringComparer.Ordinal);
    public Vector2 MousePosition, MouseDelta, Wheel;
    public string Text = "";
    public bool AnyKey, AnyKeyDown;
    public bool CursorLocked;

    public InputSystem()
    {
        pointers.Add(mouse);
        foreach (var a in DefaultAxes())
            Axes[a.Name] = a;
    }

    /// <summary>The input system of the current world, made and registered on first use.</summary>
    public static InputSystem Current => For(World.Current);

    internal static InputSystem For(World world) => world.Get<InputSystem>() ?? world.GetOrAddSystem(static () => new InputSystem());

    public IReadOnlyList<PointerState> Pointers => pointers;

    private static IEnumerable<InputAxis> DefaultAxes()
    {
        yield return new InputAxis(Input.MoveHorizontal)
        {
            Positive = [KeyCode.D, KeyCode.RightArrow],
            Negative = [KeyCode.A, KeyCode.LeftArrow],
            Gamepad = GamepadAxis.LeftX,
        };
        yield return new InputAxis(Input.MoveVertical)
        {
            Positive = [KeyCode.W, KeyCode.UpArrow],
            Negative = [KeyCode.S, KeyCode.DownArrow],
            Gamepad = GamepadAxis.LeftY,
            InvertGamepad = true,
        };
        yield return new InputAxis(Input.LookHorizontal) { MouseAxis = 1, Gamepad = GamepadAxis.RightX };
        yield return new InputAxis(Input.LookVertical) { MouseAxis = 2, Gamepad = GamepadAxis.RightY, InvertGamepad = true };
    }

    public void FrameStart()
    {
        Array.Copy(keyNow, keyBefore, KeySlots);
        Array.Copy(mouseNow, mouseBefore, 3);
        var b = Backend;
        AnyKey = false;
        AnyKeyDown = false;
        foreach (var k in allKeys)
        {
            var i = (int)k;
            keyNow[i] = b != null && b.IsKeyDown(k);
            keyTapped[i] = Tapped(b?.ConsumeKeyPresses(k) ?? 0, keyNow[i], keyBefore[i]);
            AnyKey |= keyNow[i];
            AnyKeyDown |= WentDown(keyNow[i], keyBefore[i], keyTapped[i]);
        }
        for (var i = 0; i < 3; i++)
        {
            mouseNow[i] = b != null && b.IsMouseButtonDown(i);
            mouseTapped[i] = Tapped(b?.ConsumeMousePresses(i) ?? 0, mouseNow[i], mouseBefore[i]);
            AnyKey |= mouseNow[i];
            AnyKeyDown |= WentDown(mouseNow[i], mouseBefore[i], mouseTapped[i]);
        }
        var pos = b?.MousePosition ?? MousePosition;
        MouseDelta = first ? Vector2.Zero : pos - MousePosition;
        MousePosition = pos;
        first = false;
        Wheel = b?.ConsumeWheel() ?? Vector2.Zero;
        Text = b?.ConsumeText() ?? "";

        mouse.Position = pos;
        mouse.Delta = MouseDelta;
        mouse.PressedThisFrame = WentDown(mouseNow[0], mouseBefore[0], mouseTapped[0]);
        mouse.ReleasedThisFrame = CameUp(mouseNow[0], mouseBefore[0], mouseTapped[0]);
        mouse.IsDown = mouseNow[0];
        if (mouse.PressedThisFrame)
            mouse.PressPosition = pos;

        virtualFrame.Clear();
        foreach (var kv in virtualPending)
            virtualFrame[kv.Key] = kv.Value;
        virtualPending.Clear();

        var dt = Time.UnscaledDeltaTime;
        foreach (var a in Axes.Values)
        {
            var target = KeyValue(a);
            if (target != 0f)
            {
                if (MathF.Sign(target) != MathF.Sign(a.Smoothed) && a.Smoothed != 0f)
                    a.Smoothed = 0f;
                a.Smoothed = MathX.MoveTowards(a.Smoothed, target, a.Sensitivity * dt);
            }
            else
            {
                a.Smoothed = MathX.MoveTowards(a.Smoothed, 0f, a.Gravity * dt);
            }
        }
    }

    private float KeyValue(InputAxis a)
    {
        var v = 0f;
        foreach (var k in a.Positive)
            if (keyNow[(int)k])
            {
                v += 1f;
                break;
            }
        foreach (var k in a.Negative)
            if (keyNow[(int)k])
            {
                v -= 1f;
                break;
            }
        return v;
    }

    public bool Key(KeyCode key, ButtonPhase phase)
    {
        var i = (int)key;
        if (i <= 0 || i >= KeySlots)
            return false;
        return phase switch
        {
            ButtonPhase.Held => keyNow[i],
            ButtonPhase.Pressed => WentDown(keyNow[i], keyBefore[i], keyTapped[i]),
            _ => CameUp(keyNow[i], keyBefore[i], keyTapped[i]),
        };
    }

    public bool Mouse(int button, ButtonPhase phase)
    {
        if (button < 0 || button > 2)
            return false;
        return phase switch
        {
            ButtonPhase.Held => mouseNow[button],
            ButtonPhase.Pressed => WentDown(mouseNow[button], mouseBefore[button], mouseTapped[button]),
            _ => CameUp(mouseNow[button], mouseBefore[button], mouseTapped[button]),
        };
    }

    /// <summary>Pressed since the last frame yet up at both frames: down and up again in between.</summary>
    private static bool Tapped(int presses, bool now, bool before) => presses > 0 && !now && !before;

    private static bool WentDown(bool now, bool before, bool tapped) => (now && !before) || tapped;

    private static bool CameUp(bool now, bool before, bool tapped) => (!now && before) || tapped;

    public float Axis(string name, bool raw)
    {
        var v = 0f;
        if (Axes.TryGetValue(name, out var a))
        {
            v = raw ? KeyValue(a) : a.Smoothed;
            var mouseCounts = !a.MouseOnlyWhenLocked || CursorLocked;
            v += !mouseCounts ? 0f : a.MouseAxis switch
            {
                1 => MouseDelta.X * a.MouseScale,
                2 => MouseDelta.Y * a.MouseScale,
                3 => Wheel.Y,
                _ => 0f,
            };
            if (a.Gamepad is { } ga && Backend != null && Backend.IsGamepadAvailable(0))
            {
                var g = Backend.GamepadAxis(0, ga) * (a.InvertGamepad ? -1f : 1f);
                if (MathF.Abs(g) > a.DeadZone)
                    v += g;
            }
        }
        if (virtualHeld.TryGetValue(name, out var held))
            v += held;
        if (virtualFrame.TryGetValue(name, out var delta))
            v += delta;
        if (a != null && a.MouseAxis == 0)
            v = Math.Clamp(v, -1f, 1f);
        return v;
    }

    public void SetCursorLocked(bool locked)
    {
        if (locked == CursorLocked)
            return;
        CursorLocked = locked;
        Backend?.SetCursorLocked(locked);
        // Locking moves the cursor; that jump is no movement of the player's.
        first = true;
    }

    public void SetVirtual(string name, float value)
    {
        if (value == 0f)
            virtualHeld.Remove(name);
        else
            virtualHeld[name] = value;
    }

    public void AddVirtualDelta(string name, float delta)
    {
        virtualPending.TryGetValue(name, out var v);
        virtualPending[name] = v + delta;
    }
}
