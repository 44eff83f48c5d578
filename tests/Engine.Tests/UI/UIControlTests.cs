/*
 * Checks scroll views, layout, input fields, number fields, engine input and camera canvases by
 * running a headless host and asserting on the state after stepped frames. Apart from the engine
 * input test, the tests take their host, canvas and input from Setup. Pointer and key changes are
 * written to the input object first and reach the controls when the host steps, so an assertion
 * about input has to follow a step. Drag leaves the pointer held, which lets a test look at the
 * content mid-drag before it calls Release.
 */
using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Xunit;
using static Marrowsteel.Engine.Tests.UI.UIFixture;

namespace Marrowsteel.Engine.Tests.UI;

/// <summary>Scroll movement, one-pass layout, text editing, and the UI's link to the engine's input and cameras.</summary>
[Collection(ProcessWideState.Name)]
public class UIControlTests
{
    /// <summary>A 200 x 200 view at the screen centre over a 600-unit-tall content at its top end.</summary>
    private static (ScrollRect Scroll, RectTransform Content) ScrollView(Canvas canvas, MovementType movement, bool inertia)
    {
        // The view sits at the screen centre (400, 300), which is where Drag presses and where the
        // wheel test puts the pointer.
        var scroll = UIFactory.CreateScrollView("View", canvas.Transform, out var content);
        // A 200-unit view over 600 units of content leaves 400 units of travel. The limits of 400
        // and the half-way value of 200 in the tests come from this.
        content.SizeDelta = new Vector2(0, 600);
        scroll.MovementType = movement;
        scroll.Inertia = inertia;
        return (scroll, content);
    }

    /// <summary>Presses at the centre, moves the pointer by <paramref name="perFrame"/> each frame, then releases.</summary>
    private static void Drag(HeadlessHost host, ScriptedUIInput input, Vector2 perFrame, int frames)
    {
        // The press gets a frame of its own before any movement, so the later motion is measured
        // from the centre as a drag. Returning with the pointer still held is deliberate, because
        // callers read the position before letting go.
        input.PointerPosition = new Vector2(400, 300);
        input.PointerHeld = true;
        host.StepFrames(1);
        for (var i = 0; i < frames; i++)
        {
            input.PointerPosition += perFrame;
            host.StepFrames(1);
        }
    }

    private static void Release(HeadlessHost host, ScriptedUIInput input)
    {
        // The release is noticed in the next frame, so the step belongs to it. Without it the
        // control would still count as dragged.
        input.PointerHeld = false;
        host.StepFrames(1);
    }

    [Theory]
    // Pulling the top end down (90 units after the 10-unit drag threshold): elastic gives way partly and springs back,
    // clamped never leaves, unrestricted follows and stays.
    [InlineData(MovementType.Elastic, true, false)]
    [InlineData(MovementType.Clamped, false, false)]
    [InlineData(MovementType.Unrestricted, true, true)]
    public void PullingPastTheEnd(MovementType movement, bool givesWay, bool staysOut)
    {
        var (host, canvas, input) = Setup();
        using var _h = host;
        var (_, content) = ScrollView(canvas, movement, inertia: false);
        // Ten frames of 10 units move the pointer 100 units down. The first 10 are used up by the
        // drag threshold, which leaves the 90 that an unrestricted view follows in full.
        Drag(host, input, new Vector2(0, -10), 10);
        // Pulling the content below its top end makes its anchored Y negative, so the sign is
        // turned to get a positive distance.
        var pulled = -content.AnchoredPosition.Y;
        if (!givesWay)
            Assert.Equal(0f, pulled, 3);
        else if (movement == MovementType.Elastic)
            Assert.InRange(pulled, 10f, 60f);
        else
            Assert.Equal(90f, pulled, 1);
        Release(host, input);
        // One second is enough for the elastic view to spring back to 0. Inertia is off, so the
        // spring is the one thing that could move the content here, and an unrestricted view stays
        // at 90.
        host.Step(1.0);
        Assert.Equal(staysOut ? 90f : 0f, -content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void ReleasedDragCoastsWithInertiaAndStopsInsideTheBounds()
    {
        var (host, canvas, input) = Setup();
        using var _h = host;
        var (scroll, content) = ScrollView(canvas, MovementType.Elastic, inertia: true);
        // Six frames of 15 units drag upwards by 90, well inside the 400 units of travel, so
        // coasting is tested without the elastic ends taking part.
        Drag(host, input, new Vector2(0, 15), 6);
        Release(host, input);
        var atRelease = content.AnchoredPosition.Y;
        // The pointer is up and still during these frames, so a further 10 units of movement can
        // come from the kept velocity alone.
        host.StepFrames(5);
        Assert.True(content.AnchoredPosition.Y > atRelease + 10f, "keeps moving after release: " + atRelease + " -> " + content.AnchoredPosition.Y);
        // Four seconds let the velocity die away completely. The check is for exactly zero, not
        // merely a small value, so a coast that fades without ending would fail.
        host.Step(4.0);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, 0f, 400f);

        // The second view lies over the first at the screen centre. As the last sibling it is the
        // topmost one and receives the drag.
        var (still, stillContent) = ScrollView(canvas, MovementType.Elastic, inertia: false);
        still.Transform.SetAsLastSibling();
        Drag(host, input, new Vector2(0, 15), 6);
        Release(host, input);
        var stopped = stillContent.AnchoredPosition.Y;
        host.StepFrames(10);
        // The comparison is exact, with no tolerance, because without inertia the content must not
        // drift at all after the release.
        Assert.Equal(stopped, stillContent.AnchoredPosition.Y);
    }

    [Fact]
    public void WheelNormalizedPositionScrollbarAndScrollToChild()
    {
        var (host, canvas, input) = Setup();
        using var _h = host;
        var (scroll, content) = ScrollView(canvas, MovementType.Clamped, inertia: false);
        scroll.ScrollSensitivity = 25f;
        input.PointerPosition = new Vector2(400, 300);
        // Two notches down at a sensitivity of 25 move the content 2 x 25 = 50 units.
        input.Scroll(new Vector2(0, -2));
        host.StepFrames(1);
        Assert.Equal(50f, content.AnchoredPosition.Y, 3);
        // Ten notches up ask for 250 units from a position of 50. Clamped movement stops at the
        // top end instead of going to -200.
        input.Scroll(new Vector2(0, 10));
        host.StepFrames(1);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // The normalized position runs from 1 at the top to 0 at the bottom, so 0 means the full
        // 600 - 200 = 400 units. The content moves at once, while the scrollbar is read after a
        // frame.
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(400f, content.AnchoredPosition.Y, 3);
        host.StepFrames(1);
        Assert.Equal(0f, scroll.VerticalScrollbar!.Value, 3);
        Assert.Equal(200f / 600f, scroll.VerticalScrollbar.Size, 3);
        // The link works the other way too: half of the 400 units of travel is 200, and the
        // content follows the scrollbar without a frame in between.
        scroll.VerticalScrollbar.Value = 0.5f;
        Assert.Equal(200f, content.AnchoredPosition.Y, 3);

        var child = UIFactory.CreateObject("Row", content.Transform).GetComponent<RectTransform>()!;
        child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 1);
        child.SizeDelta = new Vector2(50, 20);
        // Hung from the content's top edge, the row has its centre 30 units down and is 20 tall,
        // so it covers 20 to 40. The view currently starts at 200, and scrolling back to the row's
        // upper edge gives 20.
        child.AnchoredPosition = new Vector2(0, -30);
        scroll.ScrollToChild(child);
        Assert.Equal(20f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void WrappedTextInALayoutGroupSettlesInOnePass()
    {
        var (host, canvas, _) = Setup();
        using var _h = host;
        var panel = UIFactory.CreateObject("Panel", canvas.Transform).GetComponent<RectTransform>()!;
        panel.SizeDelta = new Vector2(300, 10);
        var group = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        // Without forced expansion the text gets its preferred height rather than a share of the
        // panel, which is what the height checks below compare.
        group.ChildForceExpandHeight = false;
        // The fitter takes over the panel's height, so the 10 set above is just a starting value.
        panel.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var text = UIFactory.CreateText("Text", panel.Transform, "a sentence long enough to wrap onto several lines when the box narrows", 16);
        Canvas.ForceUpdateCanvases();
        var wide = text.RectTransform.Rect.Height;

        // Only the width changes, from 300 to 100. The wrapped height depends on the width, so
        // widths have to be settled before heights for a single update to give the right result.
        panel.SizeDelta = new Vector2(100, panel.SizeDelta.Y);
        Canvas.ForceUpdateCanvases();
        var narrow = text.RectTransform.Rect.Height;
        Assert.True(narrow > wide, "narrower box, more lines: " + wide + " -> " + narrow);
        Assert.Equal(text.PreferredHeight, narrow, 3);
        // The panel must already fit the new text height after that one update. A layout that
        // lagged one pass behind would still show the old, lower height.
        Assert.Equal(narrow, panel.Rect.Height, 3);
    }

    [Fact]
    public void InputFieldSelectsReplacesRepeatsAndUsesTheClipboard()
    {
        var (host, canvas, input) = Setup();
        using var _h = host;
        var f = UIFactory.CreateInputField("f", canvas.Transform, "p");
        f.Value = "hello";
        f.ActivateInputField();
        // Activating the field selects its whole text, so typing right away would replace it. Home
        // then drops the selection and puts the caret at 0.
        Assert.Equal((0, 5), f.Selection);
        input.Press(UIKey.Home);
        host.StepFrames(1);
        input.Press(UIKey.Right);
        host.StepFrames(1);
        // Shift stays down over several frames until it is released. The two Right presses
        // therefore stretch the selection from 1 to 3, which covers "el" in "hello".
        input.Press(UIKey.Shift, hold: true);
        input.Press(UIKey.Right);
        host.StepFrames(1);
        input.Press(UIKey.Right);
        host.StepFrames(1);
        input.Release(UIKey.Shift);
        Assert.Equal((1, 3), f.Selection);
        input.Press(UIKey.Copy);
        host.StepFrames(1);
        Assert.Equal("el", Clipboard.GetText());
        input.Type("A");
        host.StepFrames(1);
        // Typing replaces the selected "el" with one character and leaves the caret behind it, at
        // 2.
        Assert.Equal(("hAlo", 2), (f.Value, f.CaretPosition));
        // Both keys arrive in the same frame. End has to act before Paste, or "el" would land at
        // the caret in the middle instead of at the end.
        input.Press(UIKey.End);
        input.Press(UIKey.Paste);
        host.StepFrames(1);
        Assert.Equal("hAloel", f.Value);

        // A held key deletes once, then again and again after the repeat delay.
        input.Press(UIKey.Backspace, hold: true);
        host.StepFrames(1);
        Assert.Equal("hAloe", f.Value);
        // After the first deletion 0.3 seconds pass without another, so the repeat delay is longer
        // than that. Within the next 0.4 seconds the repeats clear the rest of the text.
        host.Step(0.3);
        Assert.Equal("hAloe", f.Value);
        host.Step(0.4);
        Assert.Equal(string.Empty, f.Value);
        input.Release(UIKey.Backspace);

        // Both listeners write to one list, so the check covers their order as well: submit comes
        // before end. The text typed in the same frame as Submit is already included.
        var submitted = new List<string>();
        f.OnTextSubmitted.AddListener(t => submitted.Add("submit " + t));
        f.OnEndEdit.AddListener(t => submitted.Add("end " + t));
        input.Type("gg");
        input.Press(UIKey.Submit);
        host.StepFrames(1);
        Assert.Equal(new[] { "submit gg", "end gg" }, submitted);
        Assert.False(f.IsFocused);
    }

    [Fact]
    public void LongTextScrollsToKeepTheCaretInsideTheField()
    {
        var (host, canvas, input) = Setup();
        using var _h = host;
        var f = UIFactory.CreateInputField("f", canvas.Transform, "p");
        f.ActivateInputField();
        // Forty wide letters do not fit the field, so the text has to shift left to show the caret
        // at its end.
        input.Type(new string('m', 40));
        host.StepFrames(1);
        var t = f.TextComponent!;
        var box = t.RectTransform.Rect;
        Assert.True(t.ScrollX > 0f);
        // CaretX takes the scrolling into account, so it can be compared with the box directly.
        // The 0.01 allows for rounding when the caret sits on the right edge.
        Assert.InRange(t.CaretX(f.CaretPosition), box.X, box.XMax + 0.01f);
        input.Press(UIKey.Home);
        host.StepFrames(1);
        Assert.Equal(0f, t.ScrollX);
        Assert.Equal(box.X, t.CaretX(0), 3);
    }

    [Fact]
    public void NumberFieldsKeepTheSignFirst()
    {
        var (host, canvas, input) = Setup();
        using var _h = host;
        foreach (var type in new[] { ContentType.IntegerNumber, ContentType.DecimalNumber })
        {
            var f = UIFactory.CreateInputField("n", canvas.Transform, "0");
            f.ContentType = type;
            f.Value = "-5";
            f.ActivateInputField();
            // Home drops the selection made by activation and puts the caret before the minus.
            // With "-5" still selected, typing would replace it instead of testing an insertion
            // before the sign.
            input.Press(UIKey.Home);
            host.StepFrames(1);
            input.Type("3.");
            host.StepFrames(1);
            // Both the digit and the point are refused there, in whole-number and decimal fields
            // alike, since either would push the sign away from the first place.
            Assert.Equal("-5", f.Value);
            // The field gives up the focus so that the next round's typing goes to the new field.
            f.DeactivateInputField();
        }
    }

    [Fact]
    public void EngineInputDrivesTheUI()
    {
        // Setup is not used here because it puts a scripted input in front of the UI. This test
        // needs the path from the engine's own input backend.
        using var host = new HeadlessHost();
        Screen.SetHeadlessSize(800, 600);
        var device = new SimulatedInput();
        Engine.Input.Input.Backend = device;
        var canvas = UIFactory.CreateCanvas("Canvas");
        var a = UIFactory.CreateButton("a", canvas.Transform, "a");
        var b = UIFactory.CreateButton("b", canvas.Transform, "b");
        // Button b sits 100 units below a, so moving down from a finds it by position. No explicit
        // links are set.
        b.RectTransform.AnchoredPosition = new Vector2(0, -100);
        var clicks = 0;
        a.OnClick.AddListener(() => clicks++);

        device.MousePosition = new Vector2(400, 300);
        device.SetMouseButton(0, true);
        host.StepFrames(1);
        device.SetMouseButton(0, false);
        host.StepFrames(1);
        Assert.Equal(1, clicks);
        // The mouse press also selected the button, which gives the gamepad a starting point for
        // its move.
        Assert.Same(a.GameObject, EventSystem.Current!.CurrentSelectedGameObject);

        device.GamepadConnected = true;
        device.SetGamepadButton(0, GamepadButton.DpadDown, true);
        host.StepFrames(1);
        Assert.Same(b.GameObject, EventSystem.Current.CurrentSelectedGameObject);
        // The D-pad is let go before the arrow key goes down, so the move back up to a comes from
        // the keyboard alone.
        device.SetGamepadButton(0, GamepadButton.DpadDown, false);
        device.SetKey(KeyCode.UpArrow, true);
        host.StepFrames(1);
        device.SetKey(KeyCode.UpArrow, false);
        // Return activates the selected button as a click does, which brings the count to 2
        // without the mouse.
        device.SetKey(KeyCode.Return, true);
        host.StepFrames(1);
        Assert.Equal(2, clicks);

        // Pressing a control that cannot be used selects nothing.
        a.Interactable = false;
        device.SetMouseButton(0, true);
        host.StepFrames(1);
        device.SetMouseButton(0, false);
        host.StepFrames(1);
        Assert.Equal(2, clicks);
        // The mouse has not moved and is still over a. The earlier selection must be dropped, not
        // kept, even though the press raises no click.
        Assert.Null(EventSystem.Current.CurrentSelectedGameObject);
    }

    [Fact]
    public void CameraCanvasCoversItsCamerasViewport()
    {
        var (host, _, _) = Setup();
        using var _h = host;
        var cam = new GameObject("Right eye").AddComponent<Camera>();
        // The camera's rectangle is given in fractions of the screen. The right half of 800 x 600
        // starts at x 400 and measures 400 x 600, and a stretched child must cover exactly that.
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        var canvas = UIFactory.CreateCanvas("Split");
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var box = UIFactory.CreateObject("Full", canvas.Transform).GetComponent<RectTransform>()!;
        box.Stretch();
        Assert.Equal(new UIRect(400, 0, 400, 600), box.ScreenRect);
    }
}
