/*
 * Checks the on-screen touch controls: direction lights, tutorial and free-camera visibility, the
 * fading move stick, hold areas and saved layouts. The tests take a canvas from
 * TouchControlsFixture, call its methods or pointer handlers directly and read back the state of
 * its images, buttons and sticks. Only the fade needs time to pass with Step.
 */
using System.Numerics;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;
using Xunit;

namespace Marrowsteel.Game.Tests.Control;

/// <summary>
/// The canvas instance and the stored settings are shared by the whole process. Tests in one xunit
/// collection do not run in parallel, which keeps them from changing these under each other.
/// </summary>
[Collection(ProcessWideState.Name)]
public class TouchControlsCanvasTests
{
    /// <summary>
    /// Gives the state of the lights in list order, so one comparison also catches a second arrow
    /// left on. Index 0 is the up arrow.
    /// </summary>
    private static bool[] Lit(List<Image> lights) => lights.Select(l => l.Enabled).ToArray();

    [Fact]
    public void DirectionLightsLightOneArrowAndTheRightButtonHasNoUpLight()
    {
        using var f = new TouchControlsFixture();
        var c = f.Canvas;
        Assert.Same(c, TouchControlsCanvas.Instance);
        c.SetActionLDir(LookDirection.Up);
        Assert.Equal([true, false, false, false], Lit(c.ActionLDir));
        // Lights an arrow first, so the dark result shows that choosing up still puts the previous
        // light out.
        c.SetActionRDir(LookDirection.Right);
        c.SetActionRDir(LookDirection.Up);
        Assert.Equal([false, false, false, false], Lit(c.ActionRDir));
        c.SetAction10Dir(LookDirection.Down);
        // 4 lies past the last index of the four lights: it must clear them and not throw.
        c.SetAction10Dir((LookDirection)4);
        Assert.Equal([false, false, false, false], Lit(c.Action10Dir));
        c.SetActionLDir(null);
        Assert.Equal([false, false, false, false], Lit(c.ActionLDir));
    }

    [Fact]
    public void TutorialTasksAndTheFreeCameraShowOnlyWhatTheyNeed()
    {
        using var f = new TouchControlsFixture();
        var c = f.Canvas;
        OnScreenButton[] buttons = [c.buttonActionL!, c.buttonActionR!, c.buttonAction2!, c.buttonAction10!];

        c.HighlightTutorialTask("ActionR");
        Assert.Equal([false, true, false, false], buttons.Select(b => b.Visible && b.Activated));
        // Labels and icons are listed in another order than the buttons above: ActionR is index 1
        // there and index 2 here.
        Assert.Equal([false, false, true, false], c.labels.Select(l => l.Enabled));
        Assert.Equal([false, false, true, false], c.icons.Select(i => i.Enabled));
        // A task that names no button leaves the buttons as the task before set them.
        c.HighlightTutorialTask("Swim");
        Assert.Equal([false, true, false, false], buttons.Select(b => b.Visible));
        c.HighlightTutorialTask("Kill");
        Assert.All(buttons, b => Assert.True(b.Visible));
        Assert.All(c.icons, i => Assert.True(i.Enabled));

        c.FreeCameraMode(true);
        Assert.All(buttons, b => Assert.False(b.Visible || b.Activated));
        // Leaving the free camera brings back the normal look and not the tutorial's: the icons
        // that Kill had switched on are off afterwards.
        c.FreeCameraMode(false);
        Assert.All(buttons, b => Assert.True(b.Visible && b.Activated));
        Assert.All(c.labels, l => Assert.True(l.Enabled));
        Assert.All(c.icons, i => Assert.False(i.Enabled));

        // Hidden controls take no pointer: their drawing is off and their hit box lets presses through.
        c.SetControlsVisible(false);
        Assert.False(c.touchPad!.Activated || c.moveJoystick!.Visible);
        Assert.False(c.buttonActionL!.GetComponent<Image>()!.RaycastTarget);
        Assert.False(c.buttonActionL.Transform.Find(ControlLook.VisualName)!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheMoveStickFadesAfterReleaseAndANewPressRestoresItAtOnce()
    {
        using var f = new TouchControlsFixture();
        var c = f.Canvas;
        var area = c.moveHoldArea!;
        var press = new PointerEventData();
        area.OnPointerDown(press);
        Assert.True(c.moveJoystick!.Pressed);
        area.OnPointerUp(press);
        f.Step(0.5);
        Assert.InRange(c.joystickBase!.Color.A, 0.4f, 0.6f);
        area.OnPointerDown(press);
        Assert.Equal(TouchControlsCanvas.MoveImageColor, c.joystickBase.Color);
        // This ends 1.1 s after the first release, time enough for a whole fade. An alpha still at
        // 1 shows that the new press cancelled the old fade.
        f.Step(0.6);
        Assert.Equal(1f, c.joystickThumb!.Color.A);
        area.OnPointerUp(press);
        f.Step(1.1);
        Assert.Equal(TouchControlsCanvas.RestingAlpha, c.joystickBase.Color.A, 3);
        Assert.Equal(TouchControlsCanvas.RestingAlpha, c.joystickThumb.Color.A, 3);
    }

    [Fact]
    public void AButtonHoldAreaFeedsTheLookPadAndItsActionStick()
    {
        using var f = new TouchControlsFixture();
        var c = f.Canvas;
        var press = new PointerEventData();
        // One press on the area must reach both the look pad and the action stick, and its release
        // must let go of both.
        c.holdAreaR!.OnPointerDown(press);
        Assert.True(c.touchPad!.Pressed);
        Assert.True(c.ActionRJoy!.Pressed);
        c.holdAreaR.OnPointerUp(press);
        Assert.False(c.touchPad.Pressed || c.ActionRJoy.Pressed);
    }

    [Fact]
    public void ASavedLayoutPlacesFadesAndSizesItsControlAndABrokenPositionKeepsTheDefault()
    {
        using var f = new TouchControlsFixture();
        var stick = f.Canvas.moveJoystick!.GetComponent<RectTransform>()!;
        // A position is stored as x#y with a dot for decimals, under the control's key plus a
        // suffix. The values must be in place before LoadCustomButtonSetting reads them.
        StoredSettings.SetString("MoveJoystick" + SavedButtonLayout.PositionSuffix, "120.50#-33.00");
        StoredSettings.SetFloat("MoveJoystick" + SavedButtonLayout.AlphaSuffix, 0.4f);
        StoredSettings.SetFloat("MoveJoystick" + SavedButtonLayout.SizeSuffix, 9f);
        StoredSettings.SetString("ActionL" + SavedButtonLayout.PositionSuffix, "12,5#x");
        f.Canvas.LoadCustomButtonSetting();

        Assert.Equal(new Vector2(120.5f, -33f), stick.AnchoredPosition);
        // The stored size of 9 is brought down to 1.5.
        Assert.Equal(new Vector2(1.5f, 1.5f), stick.Scale);
        Assert.Equal(0.4f, stick.GetComponent<CanvasGroup>()!.Alpha, 4);
        var attack = f.Canvas.buttonActionL!.GetComponent<RectTransform>()!;
        Assert.Equal(f.Canvas.savedLayouts.Single(l => l.key == "ActionL").defaultPosition, attack.AnchoredPosition);
        // The unreadable text is reported in the log, and the control keeps its default position.
        Assert.Contains(f.Settings.Errors, e => e.Contains("12,5#x"));
        // Formatting gives back the very text that was read above, so a saved position survives a
        // round trip.
        Assert.Equal("120.50#-33.00", SavedButtonLayout.FormatPosition(new Vector2(120.5f, -33f)));
    }
}
