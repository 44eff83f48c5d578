/*
 * Checks the look of the theme by value: palette colours, the highlight rule, the colours written
 * into each kind of control, and the pixels of the drawn sprites. Tests of components build a
 * HeadlessHost and a canvas, create controls through UIFactory or ThemeWidgets, apply UIStyle or a
 * themed component, and read the result back from the control. Expected colours for controls come
 * from ThemeColors and UIStyle themselves, so the palette and highlight tests, which use literal
 * numbers, are what pins the actual shades.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core.UI;
using Xunit;

namespace Marrowsteel.Game.Tests.UI;

/// <summary>The palette, the highlight rule, the colour blocks the theme writes, the themed components and the drawn sprites.</summary>
// The equipment badges read the loaded string tables, which other tests load again while they run.
[Collection(ProcessWideState.Name)]
public class ThemeStyleTests
{
    /// <summary>
    /// Compares channel by channel, alpha included. The default tolerance of 0.002 is about half of
    /// one 8-bit step (1/255 is roughly 0.0039), so a colour off by a whole step fails while float
    /// rounding passes. A NaN channel fails too, because its comparison is false.
    /// </summary>
    private static void Near(Color expected, Color actual, float tolerance = 0.002f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Each row holds a property name, its hex without alpha, and the alpha on its own. The names
    /// go through nameof, so renaming a property breaks the build instead of the lookup by
    /// reflection.
    /// </summary>
    public static TheoryData<string, string, float> Palette => new()
    {
        { nameof(ThemeColors.BackgroundColor), "#1A1A1B", 1f },
        { nameof(ThemeColors.BackgroundTranslucentColor), "#1A1A1B", 0.85f },
        { nameof(ThemeColors.TranslucentPanelColor), "#464646", 0.8f },
        { nameof(ThemeColors.DarkRedPanelColor), "#440000", 0.95f },
        { nameof(ThemeColors.ControlColor), "#2B3233", 1f },
        { nameof(ThemeColors.AccentColor), "#0D7377", 1f },
        { nameof(ThemeColors.TextColor), "#94F3E4", 1f },
        { nameof(ThemeColors.ErrorColor), "#ff4242", 1f },
        { nameof(ThemeColors.FaintWhiteColor), "#ffffff", 0.05f },
        { nameof(ThemeColors.DimBlackColor), "#000000", 0.9f },
    };

    [Theory]
    [MemberData(nameof(Palette))]
    public void PaletteColoursAreTheirHexWithTheirAlpha(string name, string hex, float alpha)
    {
        var actual = (Color)typeof(ThemeColors).GetProperty(name)!.GetValue(null)!;
        ColorText.TryParseHtml(hex, out var expected);
        // The hex carries no alpha, so the row's alpha is put in before comparing.
        Near(expected.WithAlpha(alpha), actual);
    }

    [Fact]
    public void AHexThatDoesNotParseReadsAsBlackWithItsAlpha()
    {
        // Five digits fit no hex colour form. The colour falls back to black, but the alpha passed
        // in still applies.
        Near(new Color(0, 0, 0, 0.3f), ThemeColors.FromHex("#12345", 0.3f));
        Near(new Color(0, 0, 0, 1f), ThemeColors.FromHex(null, 1f));
    }

    /// <summary>
    /// The mid rows follow from c + (1 - c) * 0.3: 0.5 becomes 0.65, and an alpha of 0.5 becomes
    /// 0.65 as well. For the dark row 0x1A / 255 is about 0.102, and 0.102 + 0.898 * 0.15 gives
    /// 0.2367. An alpha of 1 has no way left to go and stays 1.
    /// </summary>
    [Theory]
    // Very light colours turn to the opposite hue at full alpha; white (no saturation) stays white.
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f)]
    // Mid colours move 30 % of the way to 1, alpha too; dark ones only 15 %.
    [InlineData(0.5f, 0.5f, 0.5f, 1f, 0.65f, 0.65f, 0.65f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.65f, 0.65f, 0.65f, 0.65f)]
    [InlineData(0x1A / 255f, 0x1A / 255f, 0x1B / 255f, 1f, 0.2367f, 0.2367f, 0.2400f, 1f)]
    public void HighlightColours(float r, float g, float b, float a, float er, float eg, float eb, float ea) =>
        Near(new Color(er, eg, eb, ea), UIStyle.GetHighlightColor(new Color(r, g, b, a)));

    [Fact]
    public void TheTextColoursHighlightIsItsOppositeHue()
    {
        var text = ThemeColors.TextColor;
        var h = UIStyle.GetHighlightColor(text);
        UIStyle.RgbToHsv(text, out var hue, out var s, out var v);
        UIStyle.RgbToHsv(h, out var hue2, out var s2, out var v2);
        // Hue runs from 0 to 1, so half a turn is 0.5 and the remainder wraps it round. The text
        // colour's hue is about 0.474 and its opposite about 0.974. Saturation and value must not
        // move.
        Assert.Equal((hue + 0.5f) % 1f, hue2, 3);
        Assert.Equal(s, s2, 3);
        // With equal saturation and value the opposite hue makes red the strongest channel: it
        // goes from 148 to 243 of 255, a rise of about 0.37.
        Assert.Equal(v, v2, 3);
        // Plain and highlighted buttons differ clearly: the red channel alone moves by more than half.
        Assert.True(h.R - text.R > 0.3f);
    }

    /// <summary>
    /// The cast from 9 checks that a value outside the four named ones gets the same colour as
    /// Basic.
    /// </summary>
    [Theory]
    [InlineData(ButtonState.Basic, "#2B3233")]
    [InlineData(ButtonState.Selected, "#0D7377")]
    [InlineData(ButtonState.Ready, "#1B8A40")]
    [InlineData(ButtonState.NotReady, "#8A1C1C")]
    [InlineData((ButtonState)9, "#2B3233")]
    public void ButtonStateColours(ButtonState state, string hex) => Near(ThemeColors.FromHex(hex, 1f), UIStyle.GetButtonStateColor(state));

    /// <summary>
    /// Picks the branch in ColourBlocksOfEachControlKind. Scrollbar has no case of its own there
    /// and is handled by the default branch, so a new kind needs its own case or it would be tested
    /// as a scrollbar.
    /// </summary>
    public enum Kind { Button, Slider, Toggle, Input, Scrollbar }

    [Theory]
    [InlineData(Kind.Button)]
    [InlineData(Kind.Slider)]
    [InlineData(Kind.Toggle)]
    [InlineData(Kind.Input)]
    [InlineData(Kind.Scrollbar)]
    public void ColourBlocksOfEachControlKind(Kind kind)
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var text = ThemeColors.TextColor;
        var accent = ThemeColors.AccentColor;
        var control = ThemeColors.ControlColor;
        var handle = ThemeColors.ScrollbarHandleColor;
        // Each branch sets the control and the four colours it should carry, and the checks after
        // the switch are common to all kinds. There is no entry for the selected colour because it
        // must equal the highlighted one.
        Selectable s;
        (Color normal, Color highlighted, Color pressed, Color disabled) expected;
        switch (kind)
        {
            case Kind.Button:
                var b = UIFactory.CreateButton("B", canvas.Transform, "x");
                UIStyle.StyleButton(b, ButtonState.Basic);
                // Styling a button reaches its label as well as its colour block.
                Near(text, b.GetComponentInChildren<Text>()!.Color);
                s = b;
                // Pressed is half of each colour channel with alpha kept at 1, so red goes from
                // about 0.58 to 0.29. The disabled colour is fully clear.
                expected = (text, UIStyle.GetHighlightColor(text), new Color(text.R / 2, text.G / 2, text.B / 2, 1f), Color.Clear);
                break;
            case Kind.Slider:
                var slider = UIFactory.CreateSlider("S", canvas.Transform);
                UIStyle.StyleSlider(slider);
                s = slider;
                // A slider that cannot be used keeps a fifth of the accent at full alpha, so green
                // falls from 115 to 23 of 255. It darkens where the button turns clear.
                expected = (accent, UIStyle.GetHighlightColor(accent), UIStyle.GetHighlightColor(accent), new Color(accent.R * 0.2f, accent.G * 0.2f, accent.B * 0.2f, 1f));
                break;
            case Kind.Toggle:
                var toggle = UIFactory.CreateToggle("T", canvas.Transform, "x");
                UIStyle.StyleToggle(toggle);
                Assert.Equal(new Vector2(10, 10), toggle.Graphic!.RectTransform.SizeDelta);
                Assert.Equal(2f, ((Image)toggle.TargetGraphic!).PixelsPerUnitMultiplier);
                s = toggle;
                // The toggle uses GetPressedColor for its disabled state, while its pressed state
                // shares the highlight.
                expected = (accent, UIStyle.GetHighlightColor(accent), UIStyle.GetHighlightColor(accent), UIStyle.GetPressedColor(accent));
                break;
            case Kind.Input:
                var field = UIFactory.CreateInputField("F", canvas.Transform, "");
                // The base colour is an argument here, so the expected block is derived from the
                // same control colour.
                UIStyle.StyleInputField(field, control);
                s = field;
                expected = (control, UIStyle.GetHighlightColor(control), UIStyle.GetHighlightColor(control), Color.Clear);
                break;
            default:
                var bar = UIFactory.CreateScrollbar("Bar", canvas.Transform, true);
                UIStyle.StyleScrollbar(bar);
                // The track colour sits on the bar's own image, apart from the colour block, which
                // holds the handle's colours.
                Near(ThemeColors.ScrollbarTrackColor, bar.GetComponent<Image>()!.Color);
                s = bar;
                expected = (handle, UIStyle.GetHighlightColor(handle), UIStyle.GetHighlightColor(handle), Color.Clear);
                break;
        }
        var block = s.Colors;
        Assert.Equal(1f, block.ColorMultiplier);
        Assert.Equal(0f, block.FadeDuration);
        Near(expected.normal, block.NormalColor);
        Near(expected.highlighted, block.HighlightedColor);
        Near(expected.highlighted, block.SelectedColor);
        Near(expected.pressed, block.PressedColor);
        Near(expected.disabled, block.DisabledColor);
    }

    [Fact]
    public void OnlyTheSelectedStateSelectsTheButton()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var button = UIFactory.CreateButton("B", canvas.Transform, "x");
        // These two states come first because the selection starts out empty. After Selected has
        // run, the null check could no longer show that they leave the selection alone.
        UIStyle.ApplyButtonState(button, ButtonState.Ready);
        UIStyle.ApplyButtonState(button, ButtonState.NotReady);
        Assert.Null(EventSystem.Current!.CurrentSelectedGameObject);
        UIStyle.ApplyButtonState(button, ButtonState.Selected);
        Assert.Same(button.GameObject, EventSystem.Current.CurrentSelectedGameObject);
    }

    [Fact]
    public void ThemedPanelsAndTextTakeTheirPaletteColours()
    {
        using var host = new HeadlessHost();
        // The child names given here are the keys for the lookups below, which read the instance
        // that Instantiate returns and not the objects made in this callback.
        var built = new Prefab("Panels", root =>
        {
            root.AddComponent<RectTransform>();
            UIFactory.CreateObject("Modern", root.Transform).AddComponent<BasicModernPanel>();
            UIFactory.CreateObject("Alternate", root.Transform).AddComponent<ThemedVariantPanel>().style = PanelStyle.Alternate;
            UIFactory.CreateObject("Panel", root.Transform).AddComponent<ThemedPanelImage>();
            var text = UIFactory.CreateText("Label", root.Transform, "x", 18);
            text.GameObject.AddComponent<ThemedText>();
        }).Instantiate();
        Image Img(string name) => built.Transform.Find(name)!.GameObject.GetComponent<Image>()!;
        Assert.Equal(0.95f, Img("Modern").Color.A, 4);
        Assert.Null(Img("Modern").Sprite);
        Near(ThemeColors.AlternatePanelColor, Img("Alternate").Color);
        Assert.Same(ThemeSprites.Load(ThemeSprites.Panel), Img("Panel").Sprite);
        var label = built.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        Near(ThemeColors.TextColor, label.Color);
        Assert.True(label.ResizeTextForBestFit);
        // The size of 18 given when the text was created becomes the upper limit of the best fit,
        // with 6 as the lower one.
        Assert.Equal((6, 18), (label.ResizeTextMinSize, label.ResizeTextMaxSize));
    }

    [Fact]
    public void ADropdownLosesItsArrowOnlyWhenItCannotBeUsedFromTheStart()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var locked = UIFactory.CreateDropdown("Locked", canvas.Transform);
        // The order is the point of the test: this dropdown is already unusable when the theme is
        // applied, while the later one is switched off only afterwards and so keeps its arrow.
        locked.Interactable = false;
        locked.GameObject.AddComponent<ThemedDropdown>().Apply();
        var later = UIFactory.CreateDropdown("Later", canvas.Transform);
        later.GameObject.AddComponent<ThemedDropdown>();
        later.Interactable = false;
        Assert.False(locked.Transform.Find("Arrow")!.GameObject.ActiveSelf);
        Assert.True(later.Transform.Find("Arrow")!.GameObject.ActiveSelf);
        // Nothing calls Apply on this dropdown and no frame is run, so adding the component is
        // enough to set the arrow's sprite.
        Assert.Same(ThemeSprites.Load(ThemeSprites.DownArrow), later.Transform.Find("Arrow")!.GameObject.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void AStateButtonShowsAFocusFrameWhenHoveredOrSelectedAndGreysItsLabelWhenUnusable()
    {
        using var host = new HeadlessHost();
        Screen.SetHeadlessSize(1280, 720);
        // The pointer starts in a corner, away from both centred buttons, so the first check sees
        // neither hover nor selection.
        var input = new ScriptedUIInput { PointerPosition = new Vector2(5, 5) };
        UISystem.Current.Input = input;
        var canvas = UIFactory.CreateCanvas("Canvas");
        var a = ThemeWidgets.StateButton("A", canvas.Transform, "A", new Vector2(200, 50));
        var b = ThemeWidgets.StateButton("B", canvas.Transform, "B", new Vector2(200, 50));
        b.RectTransform.AnchoredPosition = new Vector2(0, -100);
        host.StepFrames(1);
        var themedA = a.GetComponent<ThemedStateButton>()!;
        var themedB = b.GetComponent<ThemedStateButton>()!;
        Assert.False(themedA.FocusShown);
        a.Select();
        host.StepFrames(1);
        Assert.True(themedA.FocusShown);
        Assert.False(themedB.FocusShown);
        // The canvas centre is at (640, 360) and B sits 100 below it. Screen y grows upward, so
        // the pointer goes to y = 260, over B and clear of A.
        input.PointerPosition = new Vector2(640, 360 - 100);
        host.StepFrames(1);
        Assert.True(themedB.FocusShown);
        input.PointerPosition = new Vector2(5, 5);
        host.StepFrames(1);
        // B was only hovered and never selected, so its frame goes when the pointer leaves.
        Assert.False(themedB.FocusShown);

        Near(ThemeColors.TextColor, themedB.Label!.Color);
        b.Interactable = false;
        // The colour is refreshed by a direct call, as no frame is run after the button is
        // switched off.
        themedB.UpdateLabelColor();
        Near(ThemeColors.DisabledTextColor, themedB.Label!.Color);
    }

    /// <summary>
    /// A badge source with fixed answers, so a test row decides both the points and the disabled
    /// state.
    /// </summary>
    private sealed class Badge(int points, bool disabled) : IEquipmentBadgeSource
    {
        public int Points => points;

        public bool IsDisabled() => disabled;
    }

    /// <summary>
    /// The badge's disabled state decides the text and its colour, and with a null flag also
    /// whether the button can be used. A flag that is set overrides only the last: the third row
    /// still shows "X" but can be clicked, and the fourth shows its points but cannot.
    /// </summary>
    [Theory]
    [InlineData(false, null, "12", true)]
    [InlineData(true, null, "X", false)]
    [InlineData(true, true, "X", true)]
    [InlineData(false, false, "12", false)]
    public void EquipmentButtonBadges(bool disabled, bool? flag, string shows, bool interactable)
    {
        using var host = new HeadlessHost();
        TestScenesRegister();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var button = UIFactory.CreateButton("Equipment", canvas.Transform, "Sword");
        var bottom = UIFactory.CreateObject("BottomText", button.Transform);
        var text = UIFactory.CreateText("Text", bottom.Transform, "", 14);
        // Only the button and the badge source are passed, so the text is found through the
        // button's children built above.
        UIStyle.UpdateEquipmentButtonVisuals(new EquipmentButtonItem(button, new Badge(12, disabled)), flag);
        Assert.True(text.GameObject.ActiveSelf);
        Assert.Contains(shows, text.Value);
        Near(disabled ? ThemeColors.ErrorColor : ThemeColors.TextColor, text.Color);
        Assert.Equal(interactable, button.Interactable);

        // Without a badge source the text is hidden and the flag is ignored: in the second row the
        // button stays unusable although true is passed.
        UIStyle.UpdateEquipmentButtonVisuals(new EquipmentButtonItem(button, null), true);
        Assert.False(text.GameObject.ActiveSelf);
        Assert.Equal(interactable, button.Interactable);
    }

    /// <summary>
    /// From this namespace Core means Marrowsteel.Game.Tests.Core, which is nearer than the
    /// Marrowsteel.Game.Core of the game.
    /// </summary>
    private static void TestScenesRegister() => Core.TestScenes.Register();

    [Theory]
    [InlineData(ThemeSprites.Button, true)]
    [InlineData(ThemeSprites.Button9, true)]
    [InlineData(ThemeSprites.Panel, true)]
    [InlineData(ThemeSprites.FocusFrame, true)]
    [InlineData(ThemeSprites.Shadow, true)]
    [InlineData(ThemeSprites.DownArrow, false)]
    public void SpritesAreDrawnAtTwoPixelsAUnitWithSmoothEdges(string path, bool sliced)
    {
        var sprite = ThemeSprites.Load(path)!;
        Assert.Equal(2f, sprite.PixelsPerUnit);
        var t = sprite.Texture;
        Assert.Equal(sliced, sprite.Border != Vector4.Zero);
        // X and Z are the borders across and Y and W those up and down. Each pair must leave at
        // least some pixels in the middle, or a sliced sprite would have nothing to stretch.
        if (sliced)
            Assert.True(sprite.Border.X + sprite.Border.Z < t.Width && sprite.Border.Y + sprite.Border.W < t.Height);
        var alphas = new HashSet<byte>();
        var px = ThemeSprites.PixelsOf(sprite);
        // Pixels are four bytes each with alpha last, so the walk starts at 3 and moves by 4.
        for (var i = 3; i < px.Length; i += 4)
            alphas.Add(px[i]);
        // Anti-aliased: fully clear, fully or nearly solid, and several levels between.
        Assert.Contains((byte)0, alphas);
        Assert.True(alphas.Max() >= 200);
        // A shape with hard edges would have only a level or two, so six distinct ones show that
        // the edges are smoothed.
        Assert.True(alphas.Count >= 6);
        // An unknown path gives null and does not throw.
        Assert.Null(ThemeSprites.Load("Icons/UI/Nothing"));
    }
}
