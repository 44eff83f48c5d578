/*
 * Checks how swipes, button presses and stick moves become action phases and camera motion. Look
 * movement feeds a running average whose dominant axis gives a direction; a swipe button waits
 * about a quarter second of real time, then turns that direction into an action of its column, and
 * its release ends the whole column. The stick and the Action2 button send at once. All tests but
 * the pure direction one build their own fixture, script input and then step frames. Take empties
 * the record, so each comparison covers what was sent since the last one.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Input;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match.Camera;
using Xunit;
using static Marrowsteel.Game.Tests.Control.TouchControlsFixture;

namespace Marrowsteel.Game.Tests.Control;

/// <summary>
/// The fixture swaps the static input backend in and out, so these tests share one xUnit
/// collection, whose tests do not run in parallel with each other.
/// </summary>
[Collection(ProcessWideState.Name)]
public class TouchInputControllerTests
{
    [Fact]
    public void ASwipeUpThenTheRightButtonSendsAction7AQuarterSecondOfRealTimeLaterAndTheReleaseEndsTheRightColumn()
    {
        using var f = new TouchControlsFixture();
        // Slow motion: the wait is real time, not game time.
        Time.TimeScale = 0.25f;
        f.Look(0f, 3f);
        f.Button("ActionR").Press();
        f.Step(0.2);
        Assert.Empty(f.Take());
        // By now 0.3 s of real time have passed but just 0.075 s of game time at a scale of 0.25,
        // so a wait counted in game time would still be running.
        f.Step(0.1);
        Assert.Equal(["Action7 Start"], f.Take());
        Assert.Equal(f.Controller.slowdownFactor, f.Controller.lookMultiplier);
        // Up has no light on the right button, so all four stay dark although Action7 is held.
        Assert.Equal([false, false, false, false], f.Canvas.ActionRDir.Select(l => l.Enabled));

        f.Button("ActionR").Release();
        Assert.Equal(Ends("Action7", "Action2", "Action6", "Action4"), f.Take());
        Assert.Equal(1f, f.Controller.lookMultiplier);
    }

    [Theory]
    [InlineData(TouchInputController.ActionLName, new[] { "Action1 Start" }, new[] { "Action5", "Action8", "Action3", "Action1" }, 0)]
    [InlineData(TouchInputController.ActionRName, new[] { "Action4 Start" }, new[] { "Action7", "Action2", "Action6", "Action4" }, 1)]
    [InlineData(TouchInputController.Action10Name, new[] { "Action10 Start", "Action1 Start" }, new[] { "Action10", "Action5", "Action8", "Action3", "Action1" }, 2)]
    public void WithoutALookInTheLastFiveSecondsAPressGoesLeftAndItsReleaseEndsItsColumn(string button, string[] starts, string[] ends, int lights)
    {
        using var f = new TouchControlsFixture();
        f.Look(0f, 2f);
        // Outlasts the five seconds a look counts for. Were the upward look still in force, the
        // right button would send Action7 instead of Action4.
        f.Step(5.1);
        f.Button(button).Press();
        f.Step(0.3);
        Assert.Equal(starts, f.Take());
        // The left light of the pressed button is lit (the right button too: only its up light is missing).
        var lit = new[] { f.Canvas.ActionLDir, f.Canvas.ActionRDir, f.Canvas.Action10Dir }[lights];
        Assert.True(lit[2].Enabled);
        f.Button(button).Release();
        Assert.Equal(Ends(ends), f.Take());
        Assert.False(lit[2].Enabled);
    }

    [Fact]
    public void APressLetGoBeforeItsDirectionIsChosenStillActsOnceAndEndsAtOnce()
    {
        using var f = new TouchControlsFixture();
        // The average is (-4, 1), so the horizontal axis wins and the press resolves to left,
        // Action1. The release sends the column's four Ends at once; the Start follows when the
        // wait runs out, with an End of its own.
        f.Look(-4f, 1f);
        f.Button("ActionL").Press();
        f.Step(0.1);
        f.Button("ActionL").Release();
        Assert.Equal(Ends("Action5", "Action8", "Action3", "Action1"), f.Take());
        f.Step(0.2);
        Assert.Equal(["Action1 Start", "Action1 End"], f.Take());
        Assert.DoesNotContain(f.Canvas.ActionLDir, l => l.Enabled);

        // A second press in the wait of the first: each acts once, and only the one still down stays held.
        f.Look(0f, -30f);
        // The swipe of -30 outweighs the earlier one: even blended with (-4, 1) the average is
        // about (-2.9, -7.9), which is down, Action8.
        f.Button("ActionL").Press();
        f.Step(0.05);
        f.Button("ActionL").Release();
        f.Button("ActionL").Press();
        f.Step(0.4);
        Assert.Equal([.. Ends("Action5", "Action8", "Action3", "Action1"), "Action8 Start", "Action8 End", "Action8 Start"], f.Take());
    }

    [Fact]
    public void APressWaitingWhenTheControlsGoOffNeverActsLaterPressesDoAndOnceWarmPressesAllocateNothing()
    {
        using var f = new TouchControlsFixture();
        f.Look(0f, 2f);
        f.Step(5.1);
        f.Button("ActionR").Press();
        f.Step(0.1);
        // Switches the controls off 0.1 s into the wait. The pending press must be dropped, not
        // resumed when they come back on, or an action would start with no button held.
        f.Controller.GameObject.SetActive(false);
        f.Step(0.3);
        f.Controller.GameObject.SetActive(true);
        f.Button("ActionR").Release();
        f.Step(0.3);
        Assert.DoesNotContain("Action4 Start", f.Take());

        f.Button("ActionR").Press();
        f.Step(0.3);
        Assert.Equal(["Action4 Start"], f.Take());
        f.Button("ActionR").Release();
        f.Take();

        OnScreenButton[] buttons = [f.Button("ActionL"), f.Button("ActionR")];
        void Presses()
        {
            // Presses 0 and 3 are let go after 0.1 s, inside the wait, one on each button; the
            // other four are held for 0.3 s and act before their release. The closing step lets
            // the early ones resolve.
            for (var i = 0; i < 6; i++)
            {
                buttons[i % 2].Press();
                f.Step(i % 3 == 0 ? 0.1 : 0.3);
                buttons[i % 2].Release();
                f.Step(0.3);
            }
        }
        // The first round warms up whatever is allocated once, so the second, measured round shows
        // the steady cost. Recording goes off in between because the fixture's strings would count
        // too.
        Presses();
        Assert.Contains("Action1 Start", f.Sent);
        Assert.Contains("Action4 Start", f.Sent);
        var sent = f.SentCount;
        f.Recording = false;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Presses();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Six presses: a Start and the four Ends of the column each, and an End of its own for the two let go early.
        Assert.Equal(6 * 5 + 2, f.SentCount - sent);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Drive sends within the call, so no frame is stepped. The Ends go out for moves that were
    /// never started as well, and centring the stick ends all four.
    /// </summary>
    [Fact]
    public void TheStickSendsEachMoveStartWithTheEndsOfTheOtherThree()
    {
        using var f = new TouchControlsFixture();
        var stick = f.Canvas.moveJoystick!;
        stick.Drive(new Vector2(-1f, 0f));
        stick.Drive(new Vector2(1f, 0f));
        stick.Drive(new Vector2(0f, 1f));
        stick.Drive(Vector2.Zero);
        Assert.Equal(
        [
            "Move_Left Start", "Move_Right End", "Move_Forward End", "Move_Back End",
            "Move_Right Start", "Move_Left End", "Move_Forward End", "Move_Back End",
            "Move_Forward Start", "Move_Left End", "Move_Right End", "Move_Back End",
            "Move_Back End", "Move_Left End", "Move_Right End", "Move_Forward End",
        ], f.Take());
    }

    /// <summary>
    /// A control bound twice would send Action2 Start twice for one press, so the exact list proves
    /// that applying the settings again adds no second binding.
    /// </summary>
    [Fact]
    public void ApplyingTheInputSettingsAgainBindsTheControlsOnceAndTakesTheNewLookSettings()
    {
        using var f = new TouchControlsFixture();
        GameSettings.SetLookSensitivity(0.5f);
        GameSettings.ApplyInputSettings();
        GameSettings.ApplyInputSettings();
        f.Button("Action2").Press();
        f.Button("Action2").Release();
        f.Canvas.moveJoystick!.Drive(TouchControlsFixture.Up);
        Assert.Equal(["Action2 Start", "Action2 End", "Move_Forward Start", "Move_Left End", "Move_Right End", "Move_Back End"], f.Take());
        Assert.Equal(0.5f, f.Controller.lookSensitivity);
    }

    [Fact]
    public void TheLookAveragesFollowEachSwipeFromItsFirstSampleAndHoldThroughFramesWithoutOne()
    {
        // A window of 6 gives each new sample a weight of 2/7: 7 then 0 gives 5, and 12 then gives
        // 5 × 5/7 + 12 × 2/7 = 7. The first sample is taken whole.
        var average = new ExponentialMovingAverage(6);
        average.Add(7f);
        Assert.Equal(7f, average.Value);
        average.Add(0f);
        Assert.Equal(5f, average.Value, 5);
        average.Add(12f);
        Assert.Equal(7f, average.Value, 5);

        using var f = new TouchControlsFixture();
        f.Look(0f, 3.5f);
        Assert.Equal(new Vector2(0f, 3.5f), f.Controller.AveragedLook);
        // Both axes take a sample whenever either moves.
        f.Look(7f, 0f);
        Assert.Equal(new Vector2(2f, 2.5f), f.Controller.AveragedLook);
        // A second of frames without movement adds no zero samples, otherwise the average would
        // decay and the swipe's direction would be lost before a button is pressed.
        f.Step(1.0);
        Assert.Equal(new Vector2(2f, 2.5f), f.Controller.AveragedLook);
        Assert.Equal(LookDirection.Up, f.Controller.GetDominantLookDirection());
        Assert.Equal("Action7", f.Controller.GetSwipeAction(SwipeSide.Right));
        Assert.Equal("Action5", f.Controller.GetSwipeAction(SwipeSide.Left));
        f.Look(7f, 0f);
        Assert.Equal(LookDirection.Right, f.Controller.GetDominantLookDirection());
        Assert.Equal("Action6", f.Controller.GetSwipeAction(SwipeSide.Right));
    }

    /// <summary>
    /// Sizes are compared without their sign, so (0.5, -1) is down. On a tie the sign of the
    /// horizontal value picks the side, and zero counts as right.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, LookDirection.Right)]
    [InlineData(1f, 1f, LookDirection.Right)]
    [InlineData(-1f, 1f, LookDirection.Left)]
    [InlineData(-1f, -1f, LookDirection.Left)]
    [InlineData(0.2f, 0.5f, LookDirection.Up)]
    [InlineData(0.5f, -1f, LookDirection.Down)]
    public void TheDominantLookDirectionIsTheLargerAxisAndTiesGoSideways(float h, float v, LookDirection expected) =>
        Assert.Equal(expected, TouchInputController.DominantDirection(h, v));

    /// <summary>
    /// NaN becomes 0, while infinite and huge values are cut to the limit with their sign kept. The
    /// row with 30 shows that ordinary movement passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, TouchInputController.MaxLookInput)]
    [InlineData(1e30f, TouchInputController.MaxLookInput)]
    [InlineData(-1e30f, -TouchInputController.MaxLookInput)]
    [InlineData(30f, 30f)]
    public void LookInputReachesTheCameraFiniteAndHeldToItsLimit(float delta, float expected)
    {
        using var f = new TouchControlsFixture();
        var orbit = new GameObject("Camera").AddComponent<PlayerOrbitCamera>();
        orbit.followsTimeScale = false;
        f.Controller.orbitCamera = orbit;
        var yaw = orbit.Yaw;
        f.Look(delta, delta);
        // No button is held, so the look multiplier is 1 and yaw turns by the limited delta times
        // the sensitivity. Pitch gets the same delta and must stay within 89 degrees either way.
        Assert.Equal(yaw + expected * f.Controller.lookSensitivity, orbit.Yaw, 3);
        Assert.True(float.IsFinite(orbit.angles.X));
        Assert.InRange(orbit.angles.X, -89f, 89f);
    }
}
