/*
 * Checks how long AttackDirectionIndicator lights the arrow of the last look and what puts it out
 * early. The first test runs it with the real touch controller through swipes, a press, a death
 * and the setting; the second swaps in LookedAt, an input source with a fixed look age, to probe
 * the five second limit closely.
 */
using Marrowsteel.Engine;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Xunit;

namespace Marrowsteel.Game.Tests.Control;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters because the first test
/// changes GameSettings for the whole process.
/// </summary>
[Collection(ProcessWideState.Name)]
public class AttackDirectionIndicatorTests
{
    [Fact]
    public void TheArrowOfTheLastSwipeIsLitForFiveSecondsUnlessDisabledOrSwitchedOff()
    {
        using var f = new TouchControlsFixture();
        var indicator = AttackDirectionIndicator.Template.Instantiate().GetComponent<AttackDirectionIndicator>()!;
        indicator.inputSource = f.Controller;
        // Linked both ways: the indicator reads looks from the controller, and the controller
        // reaches the indicator when the player dies.
        f.Controller.indicator = indicator;
        f.Step(0.05);
        Assert.Null(indicator.HighlightedDirection);

        f.Look(0f, -2f);
        Assert.Equal(LookDirection.Down, indicator.HighlightedDirection);
        Assert.Equal(indicator.highlightColor, indicator.downArrow!.Color);
        f.Step(4.8);
        Assert.Equal(LookDirection.Down, indicator.HighlightedDirection);
        // 4.8 + 0.2 brings the wait to the full five seconds.
        f.Step(0.2);
        Assert.Null(indicator.HighlightedDirection);
        Assert.Equal(indicator.normalColor, indicator.downArrow.Color);

        // The press reads the lit arrow: a swipe to the right gives the right attack.
        f.Look(20f, 0f);
        f.Button("ActionL").Press();
        f.Step(0.3);
        Assert.Contains("Action3 Start", f.Take());
        f.Button("ActionL").Release();

        f.Controller.OnPlayerDied();
        Assert.Null(indicator.HighlightedDirection);
        Assert.Equal(indicator.normalColor, indicator.rightArrow!.Color);
        // Death leaves the indicator disabled, so it has to be enabled again before a swipe can
        // light an arrow.
        indicator.SetDisabled(false);
        f.Look(20f, 0f);
        Assert.Equal(LookDirection.Right, indicator.HighlightedDirection);

        GameSettings.SetShowAttackDirection(false);
        GameSettings.LoadGeneralSettings();
        f.Look(20f, 0f);
        Assert.Null(indicator.HighlightedDirection);
        Assert.Equal(indicator.normalColor, indicator.rightArrow.Color);
    }

    /// <summary>An input source whose last look was always <paramref name="age"/> seconds before the moment it is asked.</summary>
    private sealed class LookedAt(double age, LookDirection direction) : PlayerInputSource
    {
        public bool AimMode => false;

        /// <summary>
        /// Moves along with the clock, so the age stays the same however many frames run.
        /// </summary>
        public float LastLookInputTime => (float)(Time.UnscaledTime - age);

        public void OnPlayerDied()
        {
        }

        public LookDirection GetDominantLookDirection() => direction;

        public void UpdateTargetRotation()
        {
        }
    }

    [Theory]
    [InlineData(4.9, LookDirection.Left, true)]
    [InlineData(5.0, LookDirection.Left, false)]
    [InlineData(0.0, LookDirection.Up, true)]
    [InlineData(4.99, LookDirection.Right, true)]
    [InlineData(5.01, LookDirection.Down, false)]
    public void TheArrowStaysLitUntilFiveSecondsAfterTheLastLook(double age, LookDirection direction, bool lit)
    {
        using var host = new Engine.Hosts.HeadlessHost();
        var indicator = AttackDirectionIndicator.Template.Instantiate().GetComponent<AttackDirectionIndicator>()!;
        // Gets the clock past the largest age, 5.01 s, so that the last look never falls before
        // time zero.
        host.Step(6.0);
        indicator.inputSource = new LookedAt(age, direction);
        host.StepFrames(1);
        Assert.Equal(lit ? direction : null, indicator.HighlightedDirection);
    }
}
