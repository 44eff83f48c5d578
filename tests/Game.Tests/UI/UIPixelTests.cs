/*
 * Checks how rich-text colour tags, a field's caret and its selection are measured and drawn. The
 * constructor sets the static default font first, so each test lays out text with the font files
 * on disk. The measuring test compares preferred sizes under a headless host. The drawing tests
 * open a hidden window, build a black canvas, run a frame, capture it and let Pixels count the
 * pixels that pass a colour predicate. A capture shows only what was drawn, so a frame has to run
 * after each change and before the next capture.
 */
using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Tests.Smoke;
using Xunit;

namespace Marrowsteel.Game.Tests.UI;

/// <summary>
/// Text with the game's own fonts: measured headless, and what the UI really draws read back from a hidden
/// window (those need a display such as xvfb).
/// </summary>
[Collection(ProcessWideState.Name)]
public class UIPixelTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one of them and sets
    /// the font again.
    /// </summary>
    public UIPixelTests()
    {
        var fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        UIFont.Default = UIFont.FromFiles(Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallbackFull.ttf"));
    }

    [Fact]
    public void ColourTagsTakeNoRoomWithRealFonts()
    {
        using var host = new HeadlessHost();
        Screen.SetHeadlessSize(800, 600);
        // With no faces loaded, the width comparisons below would say nothing about real glyphs.
        Assert.NotEmpty(UIFont.Default.Faces);
        var canvas = UIFactory.CreateCanvas("Canvas");
        var plain = UIFactory.CreateText("Plain", canvas.Transform, "red 赤 and green", 20);
        var tagged = UIFactory.CreateText("Tagged", canvas.Transform, "<color=#FF4242FF>red 赤</color> and <color=#42FF81>green</color>", 20);
        Assert.True(plain.PreferredWidth > 50f);
        Assert.Equal(plain.PreferredWidth, tagged.PreferredWidth);
        Assert.Equal(plain.PreferredHeight, tagged.PreferredHeight);
        // The same string now counts its tags as ordinary characters and gets wider, which shows
        // that the equal sizes above came from parsing the tags.
        tagged.SupportRichText = false;
        Assert.True(tagged.PreferredWidth > plain.PreferredWidth);
    }

    /// <summary>
    /// Scans the whole image and returns the number of matching pixels with their mean x. With no
    /// match the mean is NaN, and since any &lt; or &gt; against NaN is false, position checks then
    /// fail.
    /// </summary>
    private static (int Count, float MeanX) Pixels(Bitmap img, Func<byte, byte, byte, bool> match)
    {
        long sum = 0;
        var n = 0;
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
            {
                // Rows are packed without padding at four bytes a pixel, and the fourth byte is
                // ignored. In a 320 wide image, pixel (2, 1) starts at (320 + 2) * 4 = 1288.
                var i = (y * img.Width + x) * 4;
                if (match(img.Pixels[i], img.Pixels[i + 1], img.Pixels[i + 2]))
                {
                    sum += x;
                    n++;
                }
            }
        return (n, n > 0 ? (float)sum / n : float.NaN);
    }

    /// <summary>
    /// The gap between 80 and 180 leaves out half-blended glyph edges: (128, 0, 0) is not counted.
    /// White fails too, because its green and blue are high.
    /// </summary>
    private static bool Red(byte r, byte g, byte b) => r > 180 && g < 80 && b < 80;

    private static bool Green(byte r, byte g, byte b) => g > 180 && r < 80 && b < 80;

    private static bool Blue(byte r, byte g, byte b) => b > 180 && r < 80 && g < 80;

    /// <summary>
    /// The stretched black panel lies behind everything, so bright pixels in a capture come from
    /// the elements a test adds.
    /// </summary>
    private static Canvas BlackCanvas()
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        UIFactory.CreatePanel("Back", canvas.Transform, Color.Black).RectTransform.Stretch();
        return canvas;
    }

    [DisplayFact]
    public void ColourTagsDrawTheirColoursWhereTheyStand()
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        var canvas = BlackCanvas();
        var tagged = UIFactory.CreateText("Tagged", canvas.Transform, "<color=#FF0000FF>HHHH</color> <color=#00FF00>HHHH</color>", 40);
        tagged.Color = Color.White;
        tagged.RectTransform.SizeDelta = new Vector2(300, 60);
        tagged.RectTransform.AnchoredPosition = new Vector2(0, 50);
        var plain = UIFactory.CreateText("Plain", canvas.Transform, "HHHH HHHH", 40);
        plain.Color = Color.White;
        plain.RectTransform.SizeDelta = new Vector2(300, 60);
        // The two texts sit 100 apart and are 60 high, so their rows do not overlap.
        plain.RectTransform.AnchoredPosition = new Vector2(0, -50);

        host.Frame();
        var img = host.CaptureScreen();
        var red = Pixels(img, Red);
        var green = Pixels(img, Green);
        Assert.True(red.Count > 100 && green.Count > 100, "both tagged runs drawn in their colours: " + red.Count + ", " + green.Count);
        Assert.True(red.MeanX < green.MeanX, "the red run comes first: " + red.MeanX + " vs " + green.MeanX);
        var white = Pixels(img, (r, g, b) => r > 200 && g > 200 && b > 200);
        Assert.True(white.Count > 100, "the untagged text keeps its own colour");
        // Red, green, white and their blends with black cannot give strong red and blue with
        // little green, so a single hit means a wrong tint.
        Assert.Equal(0, Pixels(img, (r, g, b) => r > 100 && g < 80 && b > 100).Count);
    }

    [DisplayFact]
    public void FocusedFieldDrawsItsCaretAndSelection()
    {
        using var host = new WindowedHost(320, 240, hidden: true);
        var canvas = BlackCanvas();
        var input = new ScriptedUIInput();
        // Keys reach the field only through this scripted source, so the test decides when End is
        // pressed.
        UISystem.Current.Input = input;
        var field = UIFactory.CreateInputField("Field", canvas.Transform, "");
        field.GetComponent<Image>()!.Color = Color.Black;
        field.TextComponent!.Color = Color.White;
        field.CaretColor = Color.Blue;
        field.SelectionColor = Color.Green;
        // The caret is judged from one captured frame, so its visibility must not depend on blink
        // timing.
        field.CaretBlinkHalfPeriod = 0f;
        field.Value = "word";
        host.Frame();
        // Baseline without focus: no blue, so blue found later comes from the caret.
        Assert.Equal(0, Pixels(host.CaptureScreen(), Blue).Count);

        field.ActivateInputField();
        host.Frame();
        var selected = host.CaptureScreen();
        Assert.True(Pixels(selected, Green).Count > 50, "the whole word is selected on focus");
        // While the whole word is selected the caret is not drawn, so green and blue are never
        // expected together.
        Assert.Equal(0, Pixels(selected, Blue).Count);

        // End drops the selection and moves the caret behind the last letter.
        input.Press(UIKey.End);
        host.Frame();
        host.Frame();
        var caret = host.CaptureScreen();
        Assert.Equal(0, Pixels(caret, Green).Count);
        var (count, x) = Pixels(caret, Blue);
        Assert.True(count > 10, "a caret is drawn: " + count);
        var word = Pixels(caret, (r, g, b) => r > 200 && g > 200 && b > 200);
        // Glyph pixels average out near the middle of the word, so a caret standing at its start
        // would have the smaller x and fail.
        Assert.True(x > word.MeanX, "the caret stands after the text");
    }
}
