/*
 * Checks rectangle layout, pointer routing, navigation, the value rules of the controls, text
 * filtering, tweens and the file picker. The tests start from Setup, whose 800 x 600 canvas maps
 * one unit to one pixel until a scaler changes that. Rectangles and control values are read
 * straight after they are set, whereas pointer, key and tween effects need the host to step first.
 * Events are recorded in lists or counters, so the tests can check their order and number as well
 * as their values.
 */
using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Xunit;
using static Marrowsteel.Engine.Tests.UI.UIFixture;

namespace Marrowsteel.Engine.Tests.UI;

// The engine has a Navigation namespace (walkable areas) too.
using Navigation = Marrowsteel.Engine.UI.Navigation;

public class UITests
{
    /// <summary>
    /// The size is the span between the anchors plus sizeDelta, and the position is the anchor
    /// point plus anchoredPos minus pivot times size. In the third row the corner (800, 600) moves
    /// to (790, 590), and taking off the full size gives (690, 540). In the fourth the span of 800
    /// x 600 shrinks to 780 x 560 about the centre, so it starts at (10, 20).
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPos, sizeDelta -> screen rect (x, y, w, h) in an 800 x 600 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 350, 275, 100, 50)]
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData(1, 1, 1, 1, 1, 1, -10, -10, 100, 50, 690, 540, 100, 50)]
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, 10, 20, 780, 560)]
    [InlineData(0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 30, 0, 570, 800, 30)]
    [InlineData(0.5f, 0, 0.5f, 1, 0, 0.5f, 5, 0, 40, 0, 405, 0, 40, 600)]
    public void RectLayoutFollowsAnchorsAndPivot(float amx, float amy, float aMx, float aMy, float px, float py, float ax, float ay, float sx, float sy, float ex, float ey, float ew, float eh)
    {
        var (host, canvas, _) = Setup();
        using var _h = host;
        var rt = UIFactory.CreateObject("box", canvas.Transform).GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(amx, amy);
        rt.AnchorMax = new Vector2(aMx, aMy);
        rt.Pivot = new Vector2(px, py);
        rt.AnchoredPosition = new Vector2(ax, ay);
        rt.SizeDelta = new Vector2(sx, sy);
        var r = rt.ScreenRect;
        // Rounding to three places hides floating-point noise, so the arrays can be compared as
        // whole values.
        Assert.Equal(new[] { ex, ey, ew, eh }, new[] { r.X, r.Y, r.Width, r.Height }.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void OffsetsScaleAndScalerMoveTheBox()
    {
        var (host, canvas, _) = Setup();
        using var _h = host;
        var rt = UIFactory.CreateObject("box", canvas.Transform).GetComponent<RectTransform>()!;
        rt.Stretch();
        // OffsetMin is measured from the lower left anchor corner and OffsetMax from the upper
        // right one. The box is therefore 800 - 10 - 30 = 760 wide and 600 - 20 - 40 = 540 high.
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new UIRect(10, 20, 760, 540), rt.ScreenRect);
        // A new pivot keeps the anchored position (the box now starts at -10); a negative x scale mirrors about the pivot.
        rt.Pivot = new Vector2(0, 0.5f);
        // Before mirroring the box covers -10 to 750. Flipped about its pivot at -10 it covers
        // -770 to -10, and the width is still reported as positive.
        rt.Scale = new Vector2(-1, 1);
        Assert.Equal(new UIRect(-770, 20, 760, 540), rt.ScreenRect);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.UIScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // Width and height both give a factor of 2 (800 / 400 and 600 / 300), so the result does
        // not depend on which side is matched. The canvas then measures 800 / 2 = 400 units
        // across.
        scaler.ReferenceResolution = new Vector2(400, 300);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(400f, canvas.RectTransform.Rect.Width);
    }

    [Fact]
    public void PointerGoesToTopmostTargetAndRespectsCanvasGroups()
    {
        var (host, canvas, input) = Setup();
        using var _h = host;
        var clicks = new List<string>();
        var under = UIFactory.CreateButton("under", canvas.Transform, "u");
        var over = UIFactory.CreateButton("over", canvas.Transform, "o");
        under.OnClick.AddListener(() => clicks.Add("under"));
        over.OnClick.AddListener(() => clicks.Add("over"));
        // The three buttons share the screen centre and are stacked in sibling order. The popup
        // comes last, so its button is on top, and the group on the popup governs that button
        // alone.
        var popup = UIFactory.CreateObject("popup", canvas.Transform);
        var top = UIFactory.CreateButton("top", popup.Transform, "t");
        top.OnClick.AddListener(() => clicks.Add("top"));
        var group = popup.AddComponent<CanvasGroup>();

        void Click()
        {
            // Press and release take a frame each, because a click needs the UI to see both
            // states.
            input.PointerPosition = new Vector2(400, 300);
            input.PointerHeld = true;
            host.StepFrames(1);
            input.PointerHeld = false;
            host.StepFrames(1);
        }

        Click();
        // With raycasts let through, the popup is invisible to the pointer and the click reaches
        // the next button down.
        group.BlocksRaycasts = false;
        Click();
        group.BlocksRaycasts = true;
        // A group that blocks but is not interactable swallows the click. It does not pass on to
        // the button below, so the list stays at two entries.
        group.Interactable = false;
        Click();
        Assert.Equal(new[] { "top", "over" }, clicks);
        // The pointer still rests on the popup, which counts as being over the UI although its
        // button cannot be used.
        Assert.True(EventSystem.Current!.IsPointerOverGameObject());
        // The point (5, 5) is in a screen corner, clear of the centred buttons. The answer is
        // updated by the frame, not by moving the pointer.
        input.PointerPosition = new Vector2(5, 5);
        host.StepFrames(1);
        Assert.False(EventSystem.Current.IsPointerOverGameObject());
    }

    [Fact]
    public void NavigationFollowsExplicitLinksSkippingUnusableControlsAndCanBeSwitchedOff()
    {
        var (host, canvas, input) = Setup();
        using var _h = host;
        var a = UIFactory.CreateButton("a", canvas.Transform, "a");
        var b = UIFactory.CreateButton("b", canvas.Transform, "b");
        var c = UIFactory.CreateButton("c", canvas.Transform, "c");
        a.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnDown = b };
        b.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnDown = c, SelectOnUp = a };
        c.Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnUp = b };
        // With b unusable, Down from a follows b's own downward link and lands on c instead of
        // stopping.
        b.Interactable = false;
        a.Select();
        input.Press(UIKey.Down);
        host.StepFrames(1);
        Assert.Same(c.GameObject, EventSystem.Current!.CurrentSelectedGameObject);
        var submitted = 0;
        c.OnClick.AddListener(() => submitted++);
        // Submit acts on the selected control and raises the same event as a click.
        input.Press(UIKey.Submit);
        host.StepFrames(1);
        Assert.Equal(1, submitted);
        // Switching navigation events off covers moving and submitting. Otherwise Up would go from
        // c past b to a, and the count would rise to 2.
        EventSystem.Current.SendNavigationEvents = false;
        input.Press(UIKey.Up);
        input.Press(UIKey.Submit);
        host.StepFrames(1);
        Assert.Same(c.GameObject, EventSystem.Current.CurrentSelectedGameObject);
        Assert.Equal(1, submitted);
    }

    [Fact]
    public void SetWithoutNotifyRaisesNothing()
    {
        var (host, canvas, _) = Setup();
        using var _h = host;
        var raised = 0;
        var toggle = UIFactory.CreateToggle("t", canvas.Transform, "t");
        var slider = UIFactory.CreateSlider("s", canvas.Transform);
        var dropdown = UIFactory.CreateDropdown("d", canvas.Transform);
        var field = UIFactory.CreateInputField("f", canvas.Transform, "p");
        dropdown.AddOptions(["a", "b"]);
        toggle.OnValueChanged.AddListener(_ => raised++);
        slider.OnValueChanged.AddListener(_ => raised++);
        dropdown.OnValueChanged.AddListener(_ => raised++);
        field.OnValueChanged.AddListener(_ => raised++);
        // Setting the toggle to off here makes sure that the later IsOn = true is a real change
        // and raises exactly one event.
        toggle.SetIsOnWithoutNotify(false);
        slider.SetValueWithoutNotify(0.5f);
        dropdown.SetValueWithoutNotify(1);
        field.SetTextWithoutNotify("x");
        Assert.Equal(0, raised);
        // The silent setter skips the event but still refreshes what is shown, so the caption
        // already names the second option.
        Assert.Equal("b", dropdown.CaptionText!.Value);
        // The ordinary setter proves that the listener is attached, so the zero above is not the
        // result of a dead connection.
        toggle.IsOn = true;
        Assert.Equal(1, raised);
    }

    [Fact]
    public void SliderAndDropdownValueRules()
    {
        var (host, canvas, _) = Setup();
        using var _h = host;
        var s = UIFactory.CreateSlider("s", canvas.Transform);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        // The listener is already attached when the limits change. Raising the minimum to 1 lifts
        // the starting value with it, and this is the first recorded event.
        s.MinValue = 1;
        s.MaxValue = 5;
        s.WholeNumbers = true;
        // 3.6 is rounded to 4 and 99 is clamped to 5. Setting 5 again changes nothing and raises
        // nothing, which leaves 1, 4, 5.
        s.Value = 3.6f;
        s.Value = 99;
        s.Value = 5;
        Assert.Equal(new[] { 1f, 4f, 5f }, seen);
        Assert.Equal(1f, s.NormalizedValue);

        var d = UIFactory.CreateDropdown("d", canvas.Transform);
        var picks = new List<int>();
        d.OnValueChanged.AddListener(picks.Add);
        // With no options there is nothing to pick, so the value cannot change and no event is
        // raised.
        d.Value = 3;
        Assert.Empty(picks);
        d.AddOptions([new OptionData("a"), new ValueOption("b", 2.5f)]);
        // With two options 7 is clamped to 1, the following 1 is no change, and -4 is clamped to
        // 0. This gives two events for three assignments.
        d.Value = 7;
        d.Value = 1;
        d.Value = -4;
        Assert.Equal(new[] { 1, 0 }, picks);
        // The dropdown keeps the option objects it was given, so a derived option can be cast back
        // to reach its extra data.
        Assert.Equal(2.5f, ((ValueOption)d.Options[1]).FloatValue);
    }

    [Fact]
    public void AnOpenListsItemsWearTheItemColours()
    {
        var (host, canvas, _) = Setup();
        using var _h = host;
        var d = UIFactory.CreateDropdown("d", canvas.Transform);
        d.AddOptions(["a", "b", "c"]);
        var normal = new Color(0.1f, 0.2f, 0.3f, 1f);
        // Only the normal colour differs from the default block, so a match can come from this
        // setting alone.
        d.ItemColors = ColorBlock.Default with { NormalColor = normal };
        d.Show();
        // The canvas holds no other toggles, so these are the list's items. The item of the
        // current value is on and is left out, which leaves two of the three.
        var backs = canvas.GetComponentsInChildren<Toggle>().Where(t => !t.IsOn).Select(t => t.TargetGraphic!.TintColor).ToList();
        Assert.Equal([normal, normal], backs);
    }

    /// <summary>
    /// Carries a number along with the option's text, to show that derived options can be mixed
    /// with plain ones.
    /// </summary>
    private sealed class ValueOption(string text, float value) : OptionData(text)
    {
        public float FloatValue { get; } = value;
    }

    /// <summary>
    /// A minus counts only in first place and a decimal field takes one separator, comma or point:
    /// in "1,5.2-x" the comma wins and the later point is dropped. The emoji takes two UTF-16
    /// units. After "abcd" a limit of 5 leaves room for one, so it is refused whole rather than
    /// split, and the "e" after it is not taken either.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a-3.4", "-1234")]
    [InlineData(ContentType.DecimalNumber, "1,5.2-x", "1,52")]
    [InlineData(ContentType.DecimalNumber, "-0.25", "-0.25")]
    [InlineData(ContentType.Alphanumeric, "ab c_9!", "abc9")]
    [InlineData(ContentType.Standard, "hello world", "hello")]
    [InlineData(ContentType.Standard, "abcd\U0001F600e", "abcd")]
    public void InputFieldContentTypesAndLimitFilterText(ContentType type, string typed, string expected)
    {
        var (host, canvas, input) = Setup();
        using var _h = host;
        var f = UIFactory.CreateInputField("f", canvas.Transform, "p");
        f.ContentType = type;
        // The limit is set for the standard type alone, so the other rows test their character
        // rules without being cut short.
        if (type == ContentType.Standard)
            f.CharacterLimit = 5;
        var ended = new List<string>();
        f.OnEndEdit.AddListener(ended.Add);
        f.ActivateInputField();
        input.Type(typed);
        host.StepFrames(1);
        Assert.Equal(expected, f.Value);
        input.Press(UIKey.Submit);
        host.StepFrames(1);
        Assert.False(f.IsFocused);
        // Submitting ends the edit exactly once and hands over the filtered text, not the typed
        // one.
        Assert.Equal(new[] { expected }, ended);
        // Assigning the value from code goes through the same filter and limit as typing.
        f.Value = typed;
        Assert.Equal(expected, f.Value);
    }

    [Fact]
    public void ColourTagsAreMeasuredWithoutTheTags()
    {
        var (host, canvas, _) = Setup();
        using var _h = host;
        var plain = UIFactory.CreateText("p", canvas.Transform, "red and blue", 20);
        var tagged = UIFactory.CreateText("t", canvas.Transform, "<color=#FF0000FF>red</color> and <color=#0000FF>blue</color>", 20);
        // Exact equality holds because the tags add no width at all.
        Assert.Equal(plain.PreferredWidth, tagged.PreferredWidth);
        // With rich text off the tags are ordinary characters and are measured as such.
        tagged.SupportRichText = false;
        Assert.True(tagged.PreferredWidth > plain.PreferredWidth);
    }

    [Fact]
    public void TweenRunsWithEasingAndKillLeavesTheValueWhereItStands()
    {
        var (host, canvas, _) = Setup();
        using var _h = host;
        var rt = UIFactory.CreateObject("p", canvas.Transform).GetComponent<RectTransform>()!;
        var done = false;
        Tween.AnchorPosX(rt, 270, 0.1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        // The step is twice the tween's length, so the value must stop at its target instead of
        // running past it.
        host.Step(0.2);
        Assert.True(done);
        Assert.Equal(270f, rt.AnchoredPosition.X, 3);
        var t = Tween.AnchorPosX(rt, 0, 1f).SetEase(Ease.Linear);
        // Thirty frames take the one-second tween about halfway from 270 to 0, near 135. The range
        // of 100 to 170 leaves room for a few frames either way.
        host.StepFrames(30);
        t.Kill();
        var at = rt.AnchoredPosition.X;
        // A full second would have finished the tween. The unchanged value shows that Kill neither
        // lets it run on nor jumps to its end.
        host.Step(1);
        Assert.Equal(at, rt.AnchoredPosition.X);
        Assert.InRange(at, 100f, 170f);
    }

    [Fact]
    public void FilePickerFiltersAndStaysInsideItsTree()
    {
        var (host, _, _) = Setup();
        using var _h = host;
        // A random folder name keeps parallel or earlier runs from sharing files.
        var root = Path.Combine(Path.GetTempPath(), "ms-pick-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        // The upper-case ending is matched by ".png", so the filter ignores case. The text file
        // matches no extension and must be missing from the entries.
        File.WriteAllText(Path.Combine(root, "a.PNG"), "");
        File.WriteAllText(Path.Combine(root, "b.txt"), "");
        File.WriteAllText(Path.Combine(root, "sub", "c.jpeg"), "");
        try
        {
            string[]? got = null;
            var p = FilePicker.Show(new FilePickerOptions { RootFolder = root, Extensions = [".jpg", ".jpeg", ".png"] }, r => got = r);
            Assert.True(FilePicker.IsOpen);
            // Folders come before files and carry a trailing separator. The extension filter does
            // not apply to them.
            Assert.Equal(new[] { "sub" + Path.DirectorySeparatorChar, "a.PNG" }, p.Entries);
            // At the root there is no way up, neither through Up nor through a folder name that
            // climbs with "..".
            Assert.False(p.Up());
            Assert.False(p.OpenFolder(".."));
            Assert.False(p.OpenFolder("../.."));
            Assert.True(p.OpenFolder("sub"));
            Assert.True(p.SelectFile("c.jpeg"));
            Assert.True(p.Submit());
            // Submit hands the callback full paths, not the names shown in the list, and closes
            // the picker.
            Assert.Equal(new[] { Path.Combine(root, "sub", "c.jpeg") }, got);
            Assert.False(FilePicker.IsOpen);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
