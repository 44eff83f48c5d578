/*
 * Drives the game's widgets the way a player would, through simulated keys, pointer and clicks,
 * and checks focus, values and layout afterwards. Most tests start from Ui(), which makes a
 * headless host, a fixed 1280 by 720 screen, scripted input and a canvas, then act and step frames
 * before they look at the result. The tests of the way back load real scenes instead and move
 * between them with Open and Escape. Scene registration, the locale and the data folder are shared
 * by the process, so the constructor and Dispose set them up and put them back.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.Localization;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Scenes;
using Marrowsteel.Game.Tests.Core;
using Xunit;
using EngineInput = Marrowsteel.Engine.Input.Input;

namespace Marrowsteel.Game.Tests.UI;

/// <summary>The message dialog, tooltips, the input widgets, the panels, settings-list navigation and the way back.</summary>
[Collection(ProcessWideState.Name)]
public class ThemeWidgetTests : IDisposable
{
    private readonly TempDataFolder data;

    public ThemeWidgetTests()
    {
        GameStart.RegisterScenes();
        data = new TempDataFolder("marrowsteel-widgets-");
    }

    public void Dispose()
    {
        // The locale is process-wide, so one chosen during a test would otherwise carry over into
        // the next.
        Locales.SelectLocale(Locales.Default);
        data.Dispose();
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. A deconstruction cannot declare a
    /// using variable, which is why the tests follow it with a separate "using var _h = host". The
    /// pointer rests at (2, 2), in a corner away from centred widgets, so nothing is hovered by
    /// accident.
    /// </summary>
    private static (HeadlessHost Host, Canvas Canvas, ScriptedUIInput Input) Ui()
    {
        var host = new HeadlessHost();
        Screen.SetHeadlessSize(1280, 720);
        var input = new ScriptedUIInput { PointerPosition = new Vector2(2, 2) };
        UISystem.Current.Input = input;
        return (host, ThemeWidgets.MakeCanvas(new GameObject("Canvas"), 0), input);
    }

    // ---- message dialog ----

    [Theory]
    [InlineData(12, false, false)]
    [InlineData(110, false, true)]
    [InlineData(600, true, true)]
    public void ADialogGrowsThenShrinksItsTextThenScrollsButNeverCutsItOff(int words, bool scrolls, bool grows)
    {
        // The rows stand for three lengths: 12 words fit the normal panel, 110 make it taller with
        // the text still at full size, and 600 do not fit even in a tall panel with the smallest
        // text, so they scroll.
        var (host, _, input) = Ui();
        using var _h = host;
        GeneralManager.Ensure();
        var text = string.Join(' ', Enumerable.Repeat("word", words));
        var dialog = GeneralManager.ShowDialog(text, "Title", false)!;
        host.StepFrames(1);
        Assert.Equal(scrolls, dialog.TextScrolls);
        Assert.Equal(grows, dialog.panel!.SizeDelta.Y > MessageDialog.PanelHeight);
        Assert.True(dialog.panel.SizeDelta.Y <= MessageDialog.MaxPanelHeight);
        var label = dialog.textLabel!;
        var viewport = dialog.textScroll!.Viewport!;
        if (!scrolls)
        {
            Assert.Equal(MessageDialog.TextSize, label.FontSize);
            Assert.False(dialog.textScroll.VerticalScrollbar!.GameObject.ActiveSelf);
            // The half unit of slack, here and for the content height below, absorbs rounding in
            // the layout.
            Assert.True(label.PreferredHeight <= viewport.Rect.Height + 0.5f);
            return;
        }
        Assert.Equal(MessageDialog.MinTextSize, label.FontSize);
        Assert.True(dialog.textScroll.Content!.Rect.Height >= label.PreferredHeight - 0.5f);
        // A normalized position of 1 is the top, so long text opens at its beginning and scrolling
        // down brings the value below 1.
        Assert.Equal(1f, dialog.textScroll.VerticalNormalizedPosition, 3);
        // The keyboard scrolls it while a button keeps the focus.
        input.Press(UIKey.Down, hold: true);
        host.StepFrames(10);
        Assert.True(dialog.textScroll.VerticalNormalizedPosition < 1f);
        Assert.Same(dialog.confirmButton!.GameObject, EventSystem.Current!.CurrentSelectedGameObject);
    }

    [Fact]
    public void EscapeAnswersTheDialogWithItsCancelAndKeysStayInsideIt()
    {
        var (host, _, input) = Ui();
        using var _h = host;
        GeneralManager.Ensure();
        // This button lies above the dialog on the screen, a target that Up could reach if
        // navigation were not kept inside.
        var outside = ThemeWidgets.Button("Outside", EngineObject.FindObjectOfType<Canvas>()!.Transform, "x", new Vector2(100, 40));
        outside.RectTransform.AnchoredPosition = new Vector2(0, 300);
        var dialog = GeneralManager.ShowDialog("Delete the moveset?", "Moveset", false)!;
        // Starting on the cancel button makes the later step to the right land on confirm.
        dialog.SelectCancel();
        var cancelled = 0;
        dialog.cancelButton!.OnClick.AddListener(() => cancelled++);
        host.StepFrames(1);
        foreach (var key in new[] { UIKey.Up, UIKey.Left, UIKey.Down })
        {
            input.Press(key);
            host.StepFrames(1);
            Assert.NotSame(outside.GameObject, EventSystem.Current!.CurrentSelectedGameObject);
        }
        input.Press(UIKey.Right);
        host.StepFrames(1);
        Assert.Same(dialog.confirmButton!.GameObject, EventSystem.Current!.CurrentSelectedGameObject);
        // Confirm has the focus at this point, so the one cancel counted below shows that Escape
        // answers with cancel whatever is selected.
        input.Press(UIKey.Cancel);
        host.StepFrames(2);
        Assert.Equal(1, cancelled);
        // The variable still holds a reference. The engine's own equality makes a destroyed object
        // equal to null, which a plain reference check would not see.
        Assert.True(dialog == null);
    }

    [Fact]
    public void ANoticeShownTwiceGoesAtTheEarlierDeadlineAndMinusOneStays()
    {
        var (host, _, _) = Ui();
        using var _h = host;
        GeneralManager.Ensure();
        var twice = GeneralManager.CreateNotice("first", 2f)!;
        // The second call replaces the text and brings the end forward from 2 s to 0.5 s. A step
        // of 0.6 s lies between the two, so the notice is gone only if the earlier deadline
        // counts.
        twice.Show("second", 0.5f);
        var stays = GeneralManager.CreateNotice("until closed", -1f)!;
        Assert.Equal("second", twice.Text);
        host.Step(0.6);
        Assert.True(twice == null);
        // A duration of -1 sets no deadline, so this notice outlives both steps, 3.6 s together.
        host.Step(3);
        Assert.True(stays != null);
    }

    // ---- tooltips ----

    [Theory]
    [InlineData(100, 400, 120, 400)]
    [InlineData(1200, 400, 1200 - 20 - 300, 400)]
    [InlineData(100, 30, 120, 80)]
    [InlineData(1270, 10, 1270 - 20 - 300, 80)]
    public void TheTooltipStaysOnScreenBesideThePointer(float px, float py, float x, float top) =>
        Assert.Equal(new Vector2(x, top), TooltipManager.Place(new Vector2(px, py), new Vector2(300, 80), new Vector2(1280, 720)));

    [Fact]
    public void TooltipsFollowThePointerAndNeedAManager()
    {
        var (host, canvas, input) = Ui();
        using var _h = host;
        // Without a manager the call does nothing, and it does not create one on its own.
        TooltipManager.Show("nothing happens");
        Assert.Null(TooltipManager.singleton);
        var manager = TooltipManager.Create()!;
        var second = TooltipManager.Create();
        host.StepFrames(1);
        // A second Create may give nothing, the existing manager, or an object that is destroyed
        // within the frame just run. The first manager stays the singleton in each case.
        Assert.True(second == null || second == manager);
        Assert.Same(manager, TooltipManager.singleton);

        var button = ThemeWidgets.Button("Tool", canvas.Transform, "Tool", new Vector2(200, 60));
        button.GameObject.AddComponent<TooltipItem>().text = "Opens the tool";
        input.PointerPosition = new Vector2(640, 360);
        host.StepFrames(2);
        Assert.True(manager.showing);
        Assert.Equal("Opens the tool", manager.textField!.Value);
        var panel = manager.tooltipPanel!;
        Assert.Equal(manager.textField.PreferredHeight + 8f, panel.SizeDelta.Y, 2);
        var scale = panel.Canvas!.ScaleFactor;
        // The pointer is in screen pixels while the anchored position is in canvas units, so the
        // gap is added in pixels first and the sum is then divided by the canvas scale.
        Assert.Equal((640f + TooltipManager.PointerGap) / scale, panel.AnchoredPosition.X, 2);
        input.PointerPosition = new Vector2(5, 5);
        host.StepFrames(1);
        Assert.False(manager.showing);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    // ---- input widgets ----

    private static SliderInputField SliderField(Canvas canvas, float min, float max, bool whole)
    {
        // The minimum is passed again as the starting value, so a new field sits at its lower end.
        var (row, field) = SettingRows.SliderWithField(canvas.Transform, "Sensitivity", min, max, min, whole);
        return field;
    }

    /// <summary>
    /// The value itself is rounded to two decimals, so "1,256" gives 1.26. Numbers outside the
    /// range are clamped: "5" to 2 and "-3" to 0.01. Text that gives no finite number leaves the
    /// field at its start of 0.01, and that includes "1e40", which is too large for a float and
    /// does not count as the maximum.
    /// </summary>
    [Theory]
    [InlineData("1,256", 1.26f)]
    [InlineData("1.5", 1.5f)]
    [InlineData("abc", 0.01f)]
    [InlineData("5", 2f)]
    [InlineData("-3", 0.01f)]
    [InlineData("NaN", 0.01f)]
    [InlineData("1e40", 0.01f)]
    public void ASliderFieldReadsEitherDecimalMarkAndClamps(string typed, float expected)
    {
        var (host, canvas, _) = Ui();
        using var _h = host;
        var field = SliderField(canvas, 0.01f, 2f, false);
        var changes = 0;
        field.ValueChanged += (_, _) => changes++;
        field.OnTextEdited(typed);
        Assert.Equal(expected, field.value, 4);
        // One edit raises one event, even for "abc", where the value ends where it began.
        Assert.Equal(1, changes);
        // The field is rewritten with two decimals and a point, so a typed "5" reads "2.00".
        Assert.Equal(expected.ToString("F", System.Globalization.CultureInfo.InvariantCulture), field.inputField!.Value);
        Assert.Equal(expected, field.slider!.Value, 4);
    }

    [Fact]
    public void AWholeNumberSliderFieldTruncatesAndPrintsInvariantly()
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // German writes decimals with a comma, so a field that printed by the current culture
        // would show "2,50" below.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var (host, canvas, _) = Ui();
            using var _h = host;
            var whole = SliderField(canvas, 0f, 10f, true);
            whole.SetValue(3.7f);
            // 3.7 gives 3 and not 4, because the fraction is cut off.
            Assert.Equal("3", whole.inputField!.Value);
            var plain = SliderField(canvas, 0f, 10f, false);
            plain.SetValue(2.5f);
            Assert.Equal("2.50", plain.inputField!.Value);
        }
        finally
        {
            // The culture is put back even after a failed check, so that it does not reach other
            // tests run on the same thread.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void StepperRules()
    {
        var (host, canvas, _) = Ui();
        using var _h = host;
        var stepper = SettingRows.Stepper(canvas.Transform, "Points", 0, "Unlimited");
        host.StepFrames(1);
        var changes = 0;
        stepper.ValueChanged += (_, _) => changes++;
        stepper.minusOneButton!.OnClick.Invoke();
        // The step below zero is held at 0, yet it still raises the event. Zero is shown as the
        // label given to the row.
        Assert.Equal((0, 1, "Unlimited"), (stepper.Value, changes, stepper.inputField!.Value));
        stepper.plusTenButton!.OnClick.Invoke();
        stepper.minusOneButton.OnClick.Invoke();
        // From 0, plus ten and minus one give 9, and the two clicks bring the event count to 3.
        Assert.Equal(("9", 3), (stepper.inputField.Value, changes));
        stepper.OnTextEdited("25");
        Assert.Equal(25, stepper.Value);
        stepper.OnTextEdited("2,5");
        // "25" was taken and made the count 4. "2,5" is no whole number, so the old text comes
        // back and no event is raised.
        Assert.Equal(("25", 4), (stepper.inputField.Value, changes));
        // Once negative values are allowed, the same step is no longer held at 0: -3 and -10 give
        // -13.
        stepper.nonNegative = false;
        stepper.SetValue(-3);
        stepper.Step(-10);
        Assert.Equal("-13", stepper.inputField.Value);

        stepper.Disable();
        Assert.All(new[] { stepper.plusOneButton, stepper.minusOneButton, stepper.plusTenButton, stepper.minusTenButton }, b => Assert.False(b!.GameObject.ActiveSelf));
        // Disabling hides the four step buttons but keeps the value readable.
        Assert.True(stepper.inputField.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("1,5", 0.5f, "2")]
    [InlineData("abc", 1f, "1")]
    [InlineData("2.25", -0.5f, "1.75")]
    public void AnAdderAddsToTheNumberInItsField(string start, float amount, string result)
    {
        var (host, canvas, _) = Ui();
        using var _h = host;
        var (_, adder) = SettingRows.Adder(canvas.Transform, "Time", start, 0.5f);
        // The standard content type lets the field hold a start text that is no number. Setting it
        // without notifying keeps handlers from changing it before the add.
        adder.inputField!.ContentType = ContentType.Standard;
        adder.inputField.SetTextWithoutNotify(start);
        adder.AddValue(amount);
        // A start that cannot be read counts as 0, so "abc" plus 1 gives "1". The result is
        // written without trailing zeros: 1.5 and 0.5 give "2".
        Assert.Equal(result, adder.inputField.Value);
    }

    [Fact]
    public void DropdownOptionsCarryValues()
    {
        var option = new OptionDataWithValue("Japanese", "ja", 2f);
        Assert.Equal(("ja", 2f), (option.GetStringValue(), option.GetFloatValue()));
        var plain = new OptionData("plain");
        // An option that carries no value answers the same two calls with an empty string and 0,
        // so callers need not test its type.
        Assert.Equal(("", 0f), (plain.GetStringValue(), plain.GetFloatValue()));
    }

    // ---- navigation of a settings list ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASettingsListIsWalkedWithTheKeyboardOrThePad(bool pad)
    {
        using var host = new HeadlessHost();
        Screen.SetHeadlessSize(1280, 720);
        // Simulated devices sit beneath EngineUIInput here, in place of the scripted input of
        // Ui(), so the mapping from keys and pad buttons to navigation is tested as well.
        var device = new SimulatedInput { GamepadConnected = true, MousePosition = new Vector2(2, 2) };
        EngineInput.Backend = device;
        UISystem.Current.Input = new EngineUIInput();
        var canvas = ThemeWidgets.MakeCanvas(new GameObject("Canvas"), 0);
        var (_, list) = ThemeWidgets.ScrollList("List", canvas.Transform);
        var toggle = SettingRows.Toggle(list.Transform, "Show FPS", true);
        var stepper = SettingRows.Stepper(list.Transform, "Points", 5, "");
        var hidden = SettingRows.Toggle(list.Transform, "Hidden", false);
        // The hidden row is still handed to Wire below, which must lead the focus past it.
        hidden.GameObject.SetActive(false);
        var name = SettingRows.TextField(list.Transform, "Name", "", "Tavian");
        var apply = ThemeWidgets.Button("Apply", canvas.Transform, "Apply", new Vector2(100, 40));
        var side = ThemeWidgets.Button("Side", canvas.Transform, "Side", new Vector2(100, 40));
        SettingItemNavigation.Wire([toggle, stepper, hidden, name], apply, side);
        toggle.toggle!.Select();
        host.StepFrames(1);

        // One frame with the button down and one with it released make a single press. Without the
        // second frame the next call would look like the same button being held. Both devices are
        // released whichever was used.
        void Press(KeyCode key, GamepadButton button)
        {
            if (pad)
                device.SetGamepadButton(0, button, true);
            else
                device.SetKey(key, true);
            host.StepFrames(1);
            device.SetGamepadButton(0, button, false);
            device.SetKey(key, false);
            host.StepFrames(1);
        }

        GameObject? Selected() => EventSystem.Current!.CurrentSelectedGameObject;
        Press(KeyCode.DownArrow, GamepadButton.DpadDown);
        // Coming from above, the focus enters the stepper at its minus ten button.
        Assert.Same(stepper.minusTenButton!.GameObject, Selected());
        Press(KeyCode.RightArrow, GamepadButton.DpadRight);
        Press(KeyCode.RightArrow, GamepadButton.DpadRight);
        // Two moves from minus ten reach plus one and two more leave the row for the side button:
        // the stops are minus ten, minus one, plus one and plus ten, without the input field.
        Assert.Same(stepper.plusOneButton!.GameObject, Selected());
        Press(KeyCode.RightArrow, GamepadButton.DpadRight);
        Press(KeyCode.RightArrow, GamepadButton.DpadRight);
        Assert.Same(side.GameObject, Selected());
        stepper.plusTenButton!.Select();
        Press(KeyCode.DownArrow, GamepadButton.DpadDown);
        // Down leaves the stepper from any of its buttons and skips the hidden row to reach the
        // name field.
        Assert.Same(name.inputField!.GameObject, Selected());
        Press(KeyCode.DownArrow, GamepadButton.DpadDown);
        Assert.Same(apply.GameObject, Selected());
        name.inputField.Select();
        Press(KeyCode.UpArrow, GamepadButton.DpadUp);
        // Going up enters the stepper at minus ten again, not at plus ten, where it was left.
        Assert.Same(stepper.minusTenButton.GameObject, Selected());
        Press(KeyCode.UpArrow, GamepadButton.DpadUp);
        Assert.Same(toggle.toggle.GameObject, Selected());
    }

    // ---- panels ----

    [Fact]
    public void SideToolBarOpensOneToolAtATime()
    {
        var (host, canvas, _) = Ui();
        using var _h = host;
        var (bar, panels) = SideToolBars.Create(canvas.Transform, ["A", "B"]);
        host.StepFrames(1);
        var (a, b) = (bar.entries[0], bar.entries[1]);
        bar.Select(a);
        host.StepFrames(1);
        var aStopped = panels[0].AnchoredPosition.X;
        // After a single frame the panel is between its two ends, which shows that it slides and
        // does not jump.
        Assert.InRange(aStopped, 1f, SideToolBar.HiddenX - 1f);
        // B is chosen while A is still moving, so A has to turn back from halfway and both must
        // settle within 0.3 s.
        bar.Select(b);
        host.Step(0.3);
        Assert.Equal(SideToolBar.HiddenX, panels[0].AnchoredPosition.X, 2);
        Assert.Equal(SideToolBar.OpenX, panels[1].AnchoredPosition.X, 2);
        Assert.Same(b, bar.current);
        Assert.Same(b.button!.GameObject, EventSystem.Current!.CurrentSelectedGameObject);
        // Choosing the tool that is already open closes it and leaves none current.
        bar.Select(b);
        host.Step(0.3);
        Assert.Null(bar.current);
        Assert.Equal(SideToolBar.HiddenX, panels[1].AnchoredPosition.X, 2);
    }

    [Fact]
    public void ScrollTargetsStayInsideTheScrollRange()
    {
        var (host, canvas, _) = Ui();
        using var _h = host;
        var (scroll, content) = ThemeWidgets.ScrollList("List", canvas.Transform);
        // A height of 200 is less than twelve rows need, so there is a range to scroll.
        scroll.GetComponent<RectTransform>()!.SizeDelta = new Vector2(400, 200);
        var rows = Enumerable.Range(0, 12).Select(i => SettingRows.Toggle(content.Transform, "Row " + i, false).GetComponent<RectTransform>()!).ToList();
        // No frame is run here, so the layout has to be forced before the rows have sizes and
        // positions to read.
        Canvas.ForceUpdateCanvases();
        foreach (var row in new[] { rows[0], rows[6], rows[11] })
        {
            var p = scroll.UpdateTargetPos(row);
            Assert.InRange(p.X, 0f, 1f);
            Assert.InRange(p.Y, 0f, 1f);
        }
        // The vertical position is 1 at the top and 0 at the bottom, so a row further down has the
        // smaller target.
        Assert.True(scroll.UpdateTargetPos(rows[11]).Y < scroll.UpdateTargetPos(rows[0]).Y);

        // Walking down the list with the keys keeps the selected control in view.
        var items = rows.Select(r => (SettingItem)r.GetComponent<ToggleListItem>()!).ToList();
        SettingItemNavigation.Wire(items, null, null);
        SettingItemNavigation.KeepInView(items, scroll);
        var last = ((ToggleListItem)items[11]).toggle!;
        // 1 means the control lies below the visible part, and 0 after the selection means that it
        // is inside.
        Assert.Equal(1, UIStyle.GetViewportSide(last.RectTransform, scroll));
        last.Select();
        Canvas.ForceUpdateCanvases();
        Assert.Equal(0, UIStyle.GetViewportSide(last.RectTransform, scroll));
        Assert.True(scroll.Viewport!.ScreenRect.Contains(last.RectTransform.ScreenRect.Center));
        // With one row left the content is shorter than the viewport and there is nothing to
        // scroll. A division by that range would give NaN or infinity, which the last check rules
        // out.
        foreach (var row in rows.Skip(1))
            row.GameObject.SetActive(false);
        Canvas.ForceUpdateCanvases();
        var fits = scroll.UpdateTargetPos(rows[0]);
        Assert.True(float.IsFinite(fits.X) && float.IsFinite(fits.Y));
    }

    [Fact]
    public void TheReplayPanelHidesWithItsButtonTurned()
    {
        var (host, canvas, _) = Ui();
        using var _h = host;
        var panel = UIFactory.CreateObject("Controls", canvas.Transform).AddComponent<HideablePanel>();
        var hide = ThemeWidgets.StateButton("Hide", canvas.Transform, "v", new Vector2(40, 40));
        // Assigning the button before the first frame is all the wiring the panel gets; the clicks
        // below reach it from there.
        panel.hideButton = hide;
        host.StepFrames(1);
        hide.OnClick.Invoke();
        Assert.True(panel.hidden);
        Assert.False(panel.GameObject.ActiveSelf);
        // Half a turn about z has a quaternion z of sin(90°) = 1. The sign is dropped because a
        // quaternion and its negative are the same rotation.
        Assert.Equal(1f, MathF.Abs(hide.Transform.LocalRotation.Z), 3);
        hide.OnClick.Invoke();
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal(Quaternion.Identity, hide.Transform.LocalRotation);
    }

    [Fact]
    public void ASecondNavigationSwitchRemovesOnlyItself()
    {
        var (host, _, _) = Ui();
        using var _h = host;
        var first = new GameObject("First").AddComponent<UiNavigationSwitch>();
        var secondObject = new GameObject("Second");
        var second = secondObject.AddComponent<UiNavigationSwitch>();
        host.StepFrames(1);
        Assert.Same(first, UiNavigationSwitch.Instance);
        // The later component destroys itself but must leave its GameObject alone, since that may
        // carry other components.
        Assert.True(second == null);
        Assert.True(secondObject != null);
        first.DisableNavigation();
        Assert.False(EventSystem.Current!.SendNavigationEvents);
        first.EnableNavigation();
        Assert.True(EventSystem.Current.SendNavigationEvents);
    }

    // ---- the way back ----

    private static void Open(HeadlessHost host, string scene)
    {
        // The first frame lets the current screen set itself up before its links are searched. The
        // link's button is clicked as a player would, and the wait of up to 1 s ends when loading
        // is over and the wanted scene is active. The current scene needs a ScreenLinks with an
        // entry for the target.
        host.StepFrames(1);
        var screen = EngineObject.FindObjectOfType<ScreenLinks>()!;
        screen.buttons[screen.IndexOf(scene)].OnClick.Invoke();
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && SceneManager.GetActiveScene().Name == scene, 1.0));
    }

    /// <summary>
    /// Presses cancel, waits for any load it started and gives the resulting screen one more frame.
    /// It does not check where it ended up, since Escape may also open or close a dialog, so
    /// callers check that themselves.
    /// </summary>
    private static void Escape(HeadlessHost host, ScriptedUIInput input)
    {
        input.Press(UIKey.Cancel);
        host.StepFrames(1);
        host.StepUntil(() => !SceneLoader.IsLoading, 1.0);
        host.StepFrames(1);
    }

    [Fact]
    public void EscapeAndBackRetraceTheWayThePlayerCame()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedUIInput();
        UISystem.Current.Input = input;
        host.LoadScene(SceneNames.MainMenu);
        Open(host, SceneNames.MoveEditor);
        Open(host, SceneNames.MoveEditorTestMap);
        // Back from the test map (its in-game menu's button) returns to the editor, and back from the editor to
        // the main menu it came from, not to the test map again nor to the library that its back link names for
        // a start without a way back.
        host.StepFrames(1);
        Marrowsteel.Game.Menus.GameMenu.Instance!.BackToEditor();
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && SceneManager.GetActiveScene().Name == SceneNames.MoveEditor, 1.0));
        host.StepFrames(1);
        Escape(host, input);
        Assert.Equal(SceneNames.MainMenu, SceneManager.GetActiveScene().Name);

        Open(host, SceneNames.MovesetLibrary);
        host.StepFrames(1);
        // This time the editor is entered from the library by the library's own button, so the
        // same Escape that led to the main menu before must now lead back to the library.
        EngineObject.FindObjectOfType<Menus.MoveSetMenu>()!.editMoveSetButton!.OnClick.Invoke();
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && SceneManager.GetActiveScene().Name == SceneNames.MoveEditor, 1.0));
        Escape(host, input);
        Assert.Equal(SceneNames.MovesetLibrary, SceneManager.GetActiveScene().Name);
        Escape(host, input);
        Assert.Equal(SceneNames.MainMenu, SceneManager.GetActiveScene().Name);
        // Back at the main menu the history has to be empty, or a later Escape would return to a
        // screen already left.
        Assert.Empty(ScreenHistory.Screens);
    }

    [Fact]
    public void EscapeOnTheMainMenuAsksBeforeQuittingWithCancelChosen()
    {
        using var host = new HeadlessHost();
        var input = new ScriptedUIInput();
        UISystem.Current.Input = input;
        host.LoadScene(SceneNames.MainMenu);
        host.StepFrames(1);
        // A first start offers the tutorial before anything else; this is about a returning player.
        foreach (var offer in EngineObject.FindObjectsOfType<MessageDialog>())
            offer.Close();
        host.StepFrames(1);
        Escape(host, input);
        var dialog = EngineObject.FindObjectOfType<MessageDialog>()!;
        Assert.NotNull(dialog);
        // Cancel has the focus, so a confirm pressed without reading does not quit the game.
        Assert.Same(dialog.cancelButton!.GameObject, EventSystem.Current!.CurrentSelectedGameObject);
        Assert.False(dialog.OneButton);
        // The second Escape answers the question with cancel: the dialog goes, the scene stays and
        // no quit is under way.
        Escape(host, input);
        Assert.Null(EngineObject.FindObjectOfType<MessageDialog>());
        Assert.Equal(SceneNames.MainMenu, SceneManager.GetActiveScene().Name);
        Assert.False(Engine.Platform.AppInfo.IsQuitting);
    }

    [Fact]
    public void TheClickIsShortAndEndsInSilence()
    {
        var s = ClickSound.Samples();
        // The length is cut to whole samples, so any fraction of a sample is dropped.
        Assert.Equal((int)(ClickSound.Seconds * ClickSound.SampleRate), s.Length);
        Assert.Equal(ClickSound.Peak, s.Max(MathF.Abs), 3);
        // The last sample is close to zero, because a sudden drop at the end would be heard as a
        // second click.
        Assert.True(MathF.Abs(s[^1]) < 0.001f);
        // Most of the energy is in the first 10 ms: a click, not a tone.
        var early = s.Take(ClickSound.SampleRate / 100).Sum(v => v * v);
        // A hundredth of the sample rate is 10 ms of sound. Energy is the sum of the squared
        // samples, and over 80 % of it must fall in that part.
        Assert.True(early > 0.8f * s.Sum(v => v * v));
    }
}
