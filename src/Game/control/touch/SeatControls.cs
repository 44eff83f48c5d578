using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Input;
using EngineInput = Marrowsteel.Engine.Input.Input;

namespace Marrowsteel.Game.Control;

/// <summary>One seat's own device as its controls read it each frame.</summary>
public interface ISeatInput
{
    /// <summary>The move stick: x right, y forward, at most length 1.</summary>
    Vector2 Move { get; }

    /// <summary>Look input of this frame, in the units of the shared look axes (x right, y up).</summary>
    Vector2 Look { get; }

    bool IsHeld(ActionControl control);
}

/// <summary>
/// Drives a seat's touch controller from a device of its own, as a split-screen match gives every human
/// after the first: the stick's direction, presses and releases of the four controls, and the look input.
/// </summary>
public sealed class SeatControls : Component
{
    public const float StickThreshold = 0.5f;

    public ISeatInput? input;
    public TouchInputController? controller;

    private readonly bool[] held = new bool[ActionControls.All.Length];
    private StickDirection stick;

    /// <summary>Gives the controller to the device; from then on only the device drives it.</summary>
    public static SeatControls Attach(TouchInputController controller, ISeatInput input)
    {
        controller.UseSeatDevice();
        var seat = controller.GameObject.AddComponent<SeatControls>();
        seat.controller = controller;
        seat.input = input;
        return seat;
    }

    protected override void Update()
    {
        if (controller == null || input == null)
            return;
        var direction = OnScreenStick.DirectionOf(input.Move, StickThreshold);
        if (direction != stick)
        {
            if (direction == StickDirection.None)
                controller.StickEnded();
            else
                controller.StickPushed(direction);
            stick = direction;
        }
        foreach (var control in ActionControls.All)
        {
            var down = input.IsHeld(control);
            if (down == held[(int)control])
                continue;
            held[(int)control] = down;
            if (down)
                controller.ControlDown(control);
            else
                controller.ControlUp(control);
        }
        controller.look = input.Look;
    }

    protected override void OnDisable()
    {
        if (controller == null)
            return;
        foreach (var control in ActionControls.All)
            if (held[(int)control])
            {
                held[(int)control] = false;
                controller.ControlUp(control);
            }
        if (stick != StickDirection.None)
            controller.StickEnded();
        stick = StickDirection.None;
        controller.look = Vector2.Zero;
    }
}

/// <summary>One gamepad as a seat's device, with the gamepad half of the key bindings.</summary>
public sealed class GamepadSeatInput : ISeatInput
{
    public GamepadSeatInput(int index, KeyBindings bindings)
    {
        Index = index;
        Bindings = bindings;
    }

    public int Index { get; }

    public KeyBindings Bindings { get; }

    public Vector2 Move => GamepadReading.LeftStick(Index, Bindings.gamepadDeadZone);

    public Vector2 Look => GamepadReading.RightStick(Index, Bindings.gamepadDeadZone) * (Bindings.gamepadLookSpeed * Time.UnscaledDeltaTime);

    public bool IsHeld(ActionControl control) => GamepadReading.IsPressed(Index, Bindings.Control(control), Bindings.triggerThreshold);
}

/// <summary>How the game reads a gamepad: sticks with y up and a dead zone, and the pad half of a button binding.</summary>
public static class GamepadReading
{
    /// <summary>The left stick, y up (raylib's points down); zero inside the dead zone or without the pad.</summary>
    public static Vector2 LeftStick(int index, float deadZone) => Stick(index, GamepadAxis.LeftX, GamepadAxis.LeftY, deadZone);

    public static Vector2 RightStick(int index, float deadZone) => Stick(index, GamepadAxis.RightX, GamepadAxis.RightY, deadZone);

    private static Vector2 Stick(int index, GamepadAxis x, GamepadAxis y, float deadZone)
    {
        if (index < 0 || !EngineInput.IsGamepadAvailable(index))
            return Vector2.Zero;
        var v = new Vector2(EngineInput.GetGamepadAxis(index, x), -EngineInput.GetGamepadAxis(index, y));
        return v.Length() > deadZone ? v : Vector2.Zero;
    }

    public static bool IsPressed(int index, ButtonBinding binding, float triggerThreshold)
    {
        if (index < 0 || !EngineInput.IsGamepadAvailable(index))
            return false;
        foreach (var button in binding.gamepadButtons)
            if (EngineInput.GetGamepadButton(index, button))
                return true;
        foreach (var axis in binding.gamepadAxes)
            if (EngineInput.GetGamepadAxis(index, axis) > triggerThreshold)
                return true;
        return false;
    }
}
