using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.UI;
using Xunit;

namespace Marrowsteel.Engine.Tests.Input;

public class OnScreenControlTests
{
    private static PointerEventData At(float x, float y) => new() { Position = new Vector2(x, y) };

    [Fact]
    public void StickReportsDirectionsValueAndRelease()
    {
        using var host = new HeadlessHost();
        var stick = new GameObject("MoveJoystick").AddComponent<OnScreenStick>();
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
        stick.OnDrag(At(500, 200));
        Assert.Equal(new Vector2(1f, 0f), stick.Value);
        Assert.Equal(1f, Engine.Input.Input.GetAxisRaw(Engine.Input.Input.MoveHorizontal));
        stick.OnDrag(At(205, 190));
        Assert.Equal(StickDirection.None, stick.Direction);
        Assert.Equal(Vector2.Zero, stick.Value);
        stick.OnDrag(At(200, 120));
        stick.OnPointerUp(At(200, 120));
        Assert.Equal(["Left", "Right", "Down", "ended"], events);
        Assert.Equal(0f, Engine.Input.Input.GetAxisRaw(Engine.Input.Input.MoveVertical));

        stick.Activated = false;
        stick.OnPointerDown(At(0, 0));
        Assert.False(stick.Pressed);
    }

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
        pad.OnDrag(At(120, 90));
        host.StepFrames(1);
        Assert.Equal(2f, Engine.Input.Input.GetAxis(Engine.Input.Input.LookHorizontal), 4);
        Assert.Equal(-1f, Engine.Input.Input.GetAxis(Engine.Input.Input.LookVertical), 4);
        host.StepFrames(1);
        Assert.Equal(0f, Engine.Input.Input.GetAxis(Engine.Input.Input.LookHorizontal));
        pad.OnPointerUp(At(120, 90));
        pad.OnDrag(At(200, 90));
        host.StepFrames(1);
        Assert.Equal(0f, Engine.Input.Input.GetAxis(Engine.Input.Input.LookHorizontal));
    }
}
