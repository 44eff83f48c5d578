/*
 * Checks what game code reads from the engine's static input state, frame by frame, without a
 * window. The usual path is to create a HeadlessHost, install a SimulatedInput as the static
 * Backend, change the device, step the host and then assert. The order matters: a device change
 * becomes a down or up edge, or an axis movement, only when a frame is stepped, and the next step
 * ends that edge. Where EngineUIInput is involved, it is polled after the step so that it sees the
 * same frame.
 */
using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Input;
using Xunit;

namespace Marrowsteel.Engine.Tests.Input;

public class InputTests
{
    /// <summary>
    /// The key is set before the first step, so that step reports the edge and the next only the
    /// held state. The release works the same way: GetKeyUp is true in the very frame in which
    /// GetKey turns false.
    /// </summary>
    [Fact]
    public void KeyDownAndUpLastOneFrame()
    {
        using var host = new HeadlessHost();
        var dev = new SimulatedInput();
        Engine.Input.Input.Backend = dev;
        dev.SetKey(KeyCode.Space, true);
        host.StepFrames(1);
        Assert.True(Engine.Input.Input.GetKeyDown(KeyCode.Space));
        Assert.True(Engine.Input.Input.GetKey(KeyCode.Space));
        host.StepFrames(1);
        Assert.False(Engine.Input.Input.GetKeyDown(KeyCode.Space));
        Assert.True(Engine.Input.Input.GetKey(KeyCode.Space));
        dev.SetKey(KeyCode.Space, false);
        host.StepFrames(1);
        Assert.True(Engine.Input.Input.GetKeyUp(KeyCode.Space));
        Assert.False(Engine.Input.Input.GetKey(KeyCode.Space));
    }

    /// <summary>A key pressed and released between two frames reads as up at both, yet the press was made.</summary>
    [Fact]
    public void AKeyTappedBetweenFramesIsPressedAndReleasedInTheNextFrameAndReachesTheUI()
    {
        using var host = new HeadlessHost();
        var dev = new SimulatedInput();
        Engine.Input.Input.Backend = dev;
        var ui = new Engine.UI.EngineUIInput();
        // One step with the key up gives the tap a frame to be compared with.
        host.StepFrames(1);

        // TapKey leaves the key up again, so comparing held states between frames would miss it.
        // The tap must come through as both edges in one frame while GetKey stays false.
        dev.TapKey(KeyCode.Return);
        host.StepFrames(1);
        ui.Poll();
        Assert.True(Engine.Input.Input.GetKeyDown(KeyCode.Return));
        Assert.True(Engine.Input.Input.GetKeyUp(KeyCode.Return));
        Assert.False(Engine.Input.Input.GetKey(KeyCode.Return));
        Assert.True(Engine.Input.Input.AnyKeyDown);
        Assert.True(ui.IsKeyDown(Engine.UI.UIKey.Submit));
        Assert.False(ui.IsKeyHeld(Engine.UI.UIKey.Submit));

        host.StepFrames(1);
        ui.Poll();
        Assert.False(Engine.Input.Input.GetKeyDown(KeyCode.Return));
        Assert.False(Engine.Input.Input.GetKeyUp(KeyCode.Return));
        Assert.False(ui.IsKeyDown(Engine.UI.UIKey.Submit));

        // A press still held at the frame is an ordinary press, raised once.
        dev.SetKey(KeyCode.Return, true);
        host.StepFrames(1);
        Assert.True(Engine.Input.Input.GetKeyDown(KeyCode.Return));
        Assert.False(Engine.Input.Input.GetKeyUp(KeyCode.Return));
        host.StepFrames(1);
        Assert.False(Engine.Input.Input.GetKeyDown(KeyCode.Return));
    }

    [Fact]
    public void MoveAxesRampFromKeysAndRawJumps()
    {
        using var host = new HeadlessHost();
        var dev = new SimulatedInput();
        Engine.Input.Input.Backend = dev;
        dev.SetKey(KeyCode.A, true);
        // Six frames bring the smoothed axis to about -0.3, roughly 0.05 a frame, while the raw
        // axis is at -1 already.
        host.StepFrames(6);
        Assert.Equal(-1f, Engine.Input.Input.GetAxisRaw(Engine.Input.Input.MoveHorizontal));
        var smooth = Engine.Input.Input.GetAxis(Engine.Input.Input.MoveHorizontal);
        Assert.InRange(smooth, -0.31f, -0.29f);
        // A full second is more than the ramp needs, so the exact -1 also shows that the value
        // stops at the end of its range.
        host.Step(1.0);
        Assert.Equal(-1f, Engine.Input.Input.GetAxis(Engine.Input.Input.MoveHorizontal));
        dev.SetKey(KeyCode.A, false);
        dev.SetKey(KeyCode.UpArrow, true);
        host.StepFrames(1);
        Assert.Equal(1f, Engine.Input.Input.GetAxisRaw(Engine.Input.Input.MoveVertical));
        Assert.Equal(0f, Engine.Input.Input.GetAxisRaw(Engine.Input.Input.MoveHorizontal));
    }

    [Fact]
    public void LookAxesFollowMouseMovementAndOnScreenControls()
    {
        using var host = new HeadlessHost();
        var dev = new SimulatedInput { MousePosition = new Vector2(100, 100) };
        Engine.Input.Input.Backend = dev;
        // This step records the starting position. The move from (100, 100) to (130, 80) is then
        // (30, -20), which the look axes report as 3 and -2, a tenth of the distance with the sign
        // of Y kept.
        host.StepFrames(1);
        dev.MousePosition = new Vector2(130, 80);
        host.StepFrames(1);
        Assert.Equal(3f, Engine.Input.Input.GetAxis(Engine.Input.Input.LookHorizontal), 4);
        Assert.Equal(-2f, Engine.Input.Input.GetAxis(Engine.Input.Input.LookVertical), 4);
        host.StepFrames(1);
        Assert.Equal(0f, Engine.Input.Input.GetAxis(Engine.Input.Input.LookHorizontal));

        // A virtual delta is used up by one frame, like mouse movement, whereas the value given to
        // SetVirtualAxis below still stands after three frames.
        Engine.Input.Input.AddVirtualAxisDelta(Engine.Input.Input.LookHorizontal, 0.5f);
        host.StepFrames(1);
        Assert.Equal(0.5f, Engine.Input.Input.GetAxis(Engine.Input.Input.LookHorizontal));
        host.StepFrames(1);
        Assert.Equal(0f, Engine.Input.Input.GetAxis(Engine.Input.Input.LookHorizontal));

        Engine.Input.Input.SetVirtualAxis(Engine.Input.Input.MoveVertical, 0.7f);
        host.StepFrames(3);
        Assert.Equal(0.7f, Engine.Input.Input.GetAxisRaw(Engine.Input.Input.MoveVertical), 4);
    }

    [Fact]
    public void MousePointerReportsPressAndRelease()
    {
        using var host = new HeadlessHost();
        var dev = new SimulatedInput { MousePosition = new Vector2(10, 20) };
        Engine.Input.Input.Backend = dev;
        dev.SetMouseButton(0, true);
        host.StepFrames(1);
        // The pointer is fetched once and read again after the second step, so the test relies on
        // the same object being updated in place.
        var p = Engine.Input.Input.Pointers[0];
        Assert.Equal(-1, p.Id);
        Assert.True(p.PressedThisFrame && p.IsDown);
        Assert.Equal(new Vector2(10, 20), p.PressPosition);
        dev.SetMouseButton(0, false);
        host.StepFrames(1);
        Assert.True(p.ReleasedThisFrame && !p.IsDown);
        Assert.True(Engine.Input.Input.GetMouseButtonUp(0));
    }

    /// <summary>
    /// Backend is static and the other tests leave their device installed, so this holds in any
    /// order only as long as a host's start or disposal drops that device.
    /// </summary>
    [Fact]
    public void HeadlessWithoutDeviceReadsIdle()
    {
        using var host = new HeadlessHost();
        host.StepFrames(2);
        Assert.False(Engine.Input.Input.AnyKey);
        Assert.Equal(0f, Engine.Input.Input.GetAxis(Engine.Input.Input.MoveVertical));
        Assert.False(Engine.Input.Input.IsGamepadAvailable(0));
    }
}
