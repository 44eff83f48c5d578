/*
 * Exercises the on-screen stick, touch pad and button by calling their pointer handlers directly,
 * and the locked cursor through a simulated mouse. The controls feed the static Input axes: a
 * stick's raw axis changes at once, while touch pad drags show after the host steps a frame. Event
 * lists record the order in which the controls raise their events, so a duplicate or missing event
 * fails the test. A host is created before the game objects, and the cursor test resets the static
 * state it changed.
 */
using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.UI;
using Xunit;

namespace Marrowsteel.Engine.Tests.Input;

public class OnScreenControlTests
{
    /// <summary>
    /// Builds an event that carries only a position, which is all these stick and pad tests supply.
    /// </summary>
    private static PointerEventData At(float x, float y) => new() { Position = new Vector2(x, y) };

    [Fact]
    public void StickReportsDirectionsValueAndRelease()
    {
        using var host = new HeadlessHost();
        var stick = new GameObject("MoveJoystick").AddComponent<OnScreenStick>();
        // Offsets from the press point are divided by this range. Pressing at (200, 200) and
        // dragging to (140, 210) gives (-60, 10) / 100 = (-0.6, 0.1).
        stick.MovementRange = 100f;
        stick.HorizontalAxis = Engine.Input.Input.MoveHorizontal;
        stick.VerticalAxis = Engine.Input.Input.MoveVertical;
        var events = new List<string>();
        stick.Pushed += d => events.Add(d.ToString());
        stick.MoveEnded += () => events.Add("ended");

        stick.OnPointerDown(At(200, 200));
        stick.OnDrag(At(140, 210));
        Assert.Equal(StickDirection.Left, stick.Direction);
        Assert.Equal(new Vector2(-0.6f, 0.1f), stick.Value);
        // The offset of 300 is three times the range, so the value is limited to 1. The axis is
        // read without stepping a frame.
        stick.OnDrag(At(500, 200));
        Assert.Equal(new Vector2(1f, 0f), stick.Value);
        Assert.Equal(1f, Engine.Input.Input.GetAxisRaw(Engine.Input.Input.MoveHorizontal));
        // An offset of (5, -10) would be (0.05, -0.1), but so small a push reads as exactly zero
        // with no direction.
        stick.OnDrag(At(205, 190));
        Assert.Equal(StickDirection.None, stick.Direction);
        Assert.Equal(Vector2.Zero, stick.Value);
        stick.OnDrag(At(200, 120));
        stick.OnPointerUp(At(200, 120));
        // Pushed is raised for a new direction, not for every drag, and falling back to None adds
        // no entry. The last drag is 80 towards smaller Y, which counts as Down.
        Assert.Equal(["Left", "Right", "Down", "ended"], events);
        Assert.Equal(0f, Engine.Input.Input.GetAxisRaw(Engine.Input.Input.MoveVertical));

        // A deactivated stick ignores the pointer, so the press never registers.
        stick.Activated = false;
        stick.OnPointerDown(At(0, 0));
        Assert.False(stick.Pressed);
    }

    /// <summary>
    /// The threshold of 0.5 is inclusive, and a tie goes to the horizontal axis, as (0.5, 0.5)
    /// gives Right. With (0.3, 0.3) neither axis reaches the threshold, so there is no direction.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, StickDirection.Right)]
    [InlineData(-0.5f, 0.5f, StickDirection.Left)]
    [InlineData(0.2f, -0.9f, StickDirection.Down)]
    [InlineData(0.3f, 0.3f, StickDirection.None)]
    public void StickDirectionPrefersTheLargerAxis(float x, float y, StickDirection expected) =>
        Assert.Equal(expected, OnScreenStick.DirectionOf(new Vector2(x, y), 0.5f));

    [Fact]
    public void TouchPadDragsFeedTheLookAxesForOneFrame()
    {
        using var host = new HeadlessHost();
        var pad = new GameObject("TouchPad").AddComponent<TouchPad>();
        pad.OnPointerDown(At(100, 100));
        // The drag of (20, -10) reaches the look axes as (2, -1), a tenth of the distance. The
        // second step reads 0 because the movement is spent after one frame.
        pad.OnDrag(At(120, 90));
        host.StepFrames(1);
        Assert.Equal(2f, Engine.Input.Input.GetAxis(Engine.Input.Input.LookHorizontal), 4);
        Assert.Equal(-1f, Engine.Input.Input.GetAxis(Engine.Input.Input.LookVertical), 4);
        host.StepFrames(1);
        Assert.Equal(0f, Engine.Input.Input.GetAxis(Engine.Input.Input.LookHorizontal));
        pad.OnPointerUp(At(120, 90));
        // The pointer is already up, so this move of 80 must add nothing to the axis.
        pad.OnDrag(At(200, 90));
        host.StepFrames(1);
        Assert.Equal(0f, Engine.Input.Input.GetAxis(Engine.Input.Input.LookHorizontal));
    }
}

public class OnScreenButtonAndCursorTests
{
    [Fact]
    public void AButtonRaisesOneDownAndOneUpWhateverHoldsItAndLetsGoWhenDisabled()
    {
        using var host = new HeadlessHost();
        var button = new GameObject("ActionL").AddComponent<OnScreenButton>();
        var events = new List<string>();
        button.Down += () => events.Add("down");
        button.Up += () => events.Add("up");
        // Two pointer presses and one from code overlap, and only the first raises Down. A single
        // pointer up leaves the button pressed, and Up is raised once by the end of the two
        // Release calls.
        button.OnPointerDown(new PointerEventData());
        button.OnPointerDown(new PointerEventData());
        button.Press();
        button.OnPointerUp(new PointerEventData());
        Assert.True(button.Pressed);
        button.Release();
        button.Release();
        Assert.Equal(["down", "up"], events);

        button.Press();
        // Disabling a pressed button raises Up immediately, without a frame step, so listeners are
        // not left with a held button. The lookup below still finds it by its object's name while
        // disabled.
        button.Enabled = false;
        Assert.Equal(["down", "up", "down", "up"], events);
        Assert.Same(button, OnScreenControls.FindButton("ActionL"));
        Assert.Null(OnScreenControls.FindStick("ActionL"));
    }

    [Fact]
    public void ADrivenStickRaisesThePointerEventsAndAPointerTakesItOver()
    {
        using var host = new HeadlessHost();
        var stick = new GameObject("MoveJoystick").AddComponent<OnScreenStick>();
        var events = new List<string>();
        stick.Pushed += d => events.Add(d.ToString());
        stick.MoveEnded += () => events.Add("ended");
        stick.Drive(new Vector2(0f, 1f));
        // A NaN component counts as letting go: it raises the first "ended", and the next valid
        // drive starts a new push.
        stick.Drive(new Vector2(float.NaN, 1f));
        stick.Drive(new Vector2(-1f, 0f));
        // The pointer takes over by ending the driven push, which is the second "ended". The third
        // comes from the pointer up, although that finger never moved far enough to raise Pushed.
        stick.OnPointerDown(new PointerEventData { Position = new Vector2(300, 300) });
        // Keys let go while a finger holds the stick: the finger keeps it.
        stick.Drive(Vector2.Zero);
        stick.Drive(new Vector2(1f, 0f));
        Assert.True(stick.Pressed);
        stick.OnPointerUp(new PointerEventData());
        Assert.Equal(["Up", "ended", "Left", "ended", "ended"], events);
    }

    [Fact]
    public void ALockedCursorIsLookInputAndNoPointer()
    {
        using var host = new HeadlessHost();
        var mouse = new SimulatedInput();
        Engine.Input.Input.Backend = mouse;
        // This axis reads the mouse only while the cursor is locked, so the move of 10 made before
        // locking must give 0.
        Engine.Input.Input.DefineAxis(new InputAxis("Look") { MouseAxis = 1, MouseScale = 2f, MouseOnlyWhenLocked = true });
        var ui = new EngineUIInput();
        host.StepFrames(1);
        mouse.MousePosition = new Vector2(10, 0);
        host.StepFrames(1);
        ui.Poll();
        Assert.Equal(0f, Engine.Input.Input.GetAxis("Look"));
        Assert.True(ui.PointerPresent);

        Engine.Input.Input.CursorLocked = true;
        Assert.True(mouse.CursorLocked);
        // The jump the cursor makes when it is locked is no movement.
        mouse.MousePosition = new Vector2(640, 360);
        // The button is held so that PointerHeld would be true if the locked mouse still counted
        // as a pointer.
        mouse.SetMouseButton(0, true);
        host.StepFrames(1);
        Assert.Equal(0f, Engine.Input.Input.GetAxis("Look"));
        mouse.MousePosition = new Vector2(650, 360);
        host.StepFrames(1);
        ui.Poll();
        // Ten units of movement times the MouseScale of 2.
        Assert.Equal(20f, Engine.Input.Input.GetAxis("Look"));
        Assert.False(ui.PointerPresent || ui.PointerHeld);
        Engine.Input.Input.CursorLocked = false;
        Assert.False(mouse.CursorLocked);
        // Backend is static, so it is cleared rather than left pointing at this test's mouse.
        Engine.Input.Input.Backend = null;
    }
}
