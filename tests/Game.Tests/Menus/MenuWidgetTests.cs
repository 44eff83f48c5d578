/*
 * Builds a themed scroll view on a headless host and checks its look, its layout and how it
 * answers the pointer. View assembles the object tree and applies the theme; the test then checks
 * colours and insets, feeds in scripted pointer states, and steps a frame after each so the UI can
 * act on it. Screen size and UI input are set through static members, so the class joins a shared
 * collection, whose tests xUnit runs one after another.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Menus;
using Xunit;

namespace Marrowsteel.Game.Tests.Screens;

[Collection(ProcessWideState.Name)]
public class MenuWidgetTests
{
    /// <summary>A 200 x 200 themed view at the centre of an 800 x 600 screen over a 600-unit-tall content, with a scrollbar.</summary>
    private static (NoDragScrollRect Scroll, RectTransform Content) View(Canvas canvas, bool translucent, bool nearlyOpaque)
    {
        var go = UIFactory.CreateObject("View", canvas.Transform);
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(200, 200);
        var viewport = UIFactory.CreateObject("Viewport", go.Transform).GetComponent<RectTransform>()!;
        viewport.Stretch();
        // This inset differs from the bar's 12-unit width, so the later check for -12 shows that
        // applying the theme resets it.
        viewport.OffsetMax = new Vector2(-20, 0);
        var content = UIFactory.CreateObject("Content", viewport.Transform).GetComponent<RectTransform>()!;
        // With top anchors and a top pivot, AnchoredPosition.Y is 0 at the top and grows as the
        // view scrolls down. 600 units of content in a 200-unit viewport leave 400 to scroll.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(0, 600);
        var bar = UIFactory.CreateScrollbar("Scrollbar Vertical", go.Transform, true);
        bar.RectTransform.AnchorMin = new Vector2(1, 0);
        bar.RectTransform.AnchorMax = new Vector2(1, 1);
        bar.RectTransform.SizeDelta = new Vector2(12, 0);
        var scroll = go.AddComponent<NoDragScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.VerticalScrollbar = bar;
        go.AddComponent<ThemedScrollView>().translucent = translucent;
        go.GetComponent<ThemedScrollView>()!.nearlyOpaque = nearlyOpaque;
        go.GetComponent<ThemedScrollView>()!.Apply();
        return (scroll, content);
    }

    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, 0.85f)]
    [InlineData(false, true, 0.95f)]
    public void AThemedViewThatIgnoresDragsScrollsOnlyByTheWheelInSmallSteps(bool translucent, bool nearlyOpaque, float alpha)
    {
        using var host = new HeadlessHost();
        Screen.SetHeadlessSize(800, 600);
        var canvas = UIFactory.CreateCanvas("Canvas");
        var input = new ScriptedUIInput();
        UISystem.Current.Input = input;
        var (scroll, content) = View(canvas, translucent, nearlyOpaque);

        var background = scroll.GetComponent<Image>()!;
        var viewport = scroll.Viewport!.GetComponent<Image>()!;
        Assert.All(new[] { background, viewport }, image =>
        {
            Assert.Null(image.Sprite);
            Assert.Equal(alpha, image.Color.A, 3);
        });
        Assert.Equal(MovementType.Clamped, scroll.MovementType);
        Assert.Equal(-12f, scroll.Viewport.OffsetMax.X);
        Assert.Equal(ThemeColors.ScrollbarTrackColor, scroll.VerticalScrollbar!.GetComponent<Image>()!.Color);

        // A drag upwards well past the threshold leaves the content where it is.
        input.PointerPosition = new Vector2(395, 300);
        // The first held frame registers the press before any movement. Ten moves of 8 then make a
        // drag of 80, ending at y 380, still inside the view's 200 to 400. The content has room to
        // scroll that way, so clamping cannot explain the 0.
        input.PointerHeld = true;
        host.StepFrames(1);
        for (var i = 0; i < 10; i++)
        {
            input.PointerPosition += new Vector2(0, 8);
            host.StepFrames(1);
        }
        input.PointerHeld = false;
        host.StepFrames(1);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);

        input.PointerPosition = new Vector2(395, 300);
        // The signs are opposite: a wheel delta of -2 raises the content's Y by two sensitivity
        // steps.
        input.Scroll(new Vector2(0, -2));
        host.StepFrames(1);
        Assert.Equal(2 * ThemedScrollView.ScrollSensitivity, content.AnchoredPosition.Y, 3);
    }
}
