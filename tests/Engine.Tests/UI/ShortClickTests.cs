/*
 * Drives a real button through simulated mouse input to check that one press and release give one
 * click, whether they fall in the same frame or in two. The simulated backend feeds the engine's
 * input layer, which the UI reads, so both must be connected before the first frame is stepped.
 */
using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Xunit;
using EngineInput = Marrowsteel.Engine.Input.Input;

namespace Marrowsteel.Engine.Tests.UI;

/// <summary>A click whose press and release both fall between two frames still clicks, through the engine's own input layer.</summary>
public class ShortClickTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APressAndReleaseWithinOneFrameClicksTheButton(bool tapWithinFrame)
    {
        using var host = new HeadlessHost();
        Screen.SetHeadlessSize(800, 600);
        // The middle of the 800 by 600 screen, where the button has to lie for the press to hit
        // it.
        var mouse = new SimulatedInput { MousePosition = new Vector2(400, 300) };
        EngineInput.Backend = mouse;
        UISystem.Current.Input = new EngineUIInput();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var button = UIFactory.CreateButton("Button", canvas.Transform, "OK");
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.StepFrames(1);

        if (tapWithinFrame)
        {
            mouse.Tap(0);
            host.StepFrames(1);
            // Within the one frame both edges are reported although the button does not count as
            // held.
            Assert.True(EngineInput.GetMouseButtonDown(0));
            Assert.True(EngineInput.GetMouseButtonUp(0));
            Assert.False(EngineInput.GetMouseButton(0));
        }
        else
        {
            mouse.SetMouseButton(0, true);
            host.StepFrames(1);
            // The press alone must not click. The click belongs to the release.
            Assert.Equal(0, clicks);
            mouse.SetMouseButton(0, false);
            host.StepFrames(1);
        }
        Assert.Equal(1, clicks);
        Assert.Same(button.GameObject, EventSystem.Current!.CurrentSelectedGameObject);
        // Idle frames show that the click is not delivered again.
        host.StepFrames(2);
        Assert.Equal(1, clicks);
    }
}
