/*
 * Checks the editor that lets a player move, resize and fade the on-screen controls. Each test
 * opens an editor over the fixture's canvas, picks the move stick's handle, changes it through the
 * sliders or its rectangle, and then looks at three places that must agree: the handle, the stored
 * keys and the control on the canvas. Opening reads the stored layout after checking its version
 * and screen marks; Save writes it, applies it and hides the editor; ResetLayout clears it. A
 * handle must be pressed before the sliders are used, as they act on the selected one.
 */
using System.Globalization;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Control;

/// <summary>
/// Stored settings and the input backend are static, so these tests join the collection that keeps
/// them from running alongside others that use the same state.
/// </summary>
[Collection(ProcessWideState.Name)]
public class TouchLayoutEditorTests
{
    /// <summary>
    /// The control's name doubles as its handle key and as the prefix of its stored position, alpha
    /// and size keys.
    /// </summary>
    private const string Stick = TouchInputController.MoveJoystickName;

    /// <summary>
    /// Steps a few frames before returning, so callers see the handles and stored keys after the
    /// editor has had time to run.
    /// </summary>
    private static TouchLayoutEditor Open(TouchControlsFixture f)
    {
        var editor = TouchLayoutEditorLayout.Create(f.Canvas);
        f.Step(0.05);
        return editor;
    }

    /// <summary>
    /// Single throws when the key is missing or belongs to two handles, so a lookup also checks
    /// that keys are unique.
    /// </summary>
    private static LayoutEditorHandle Handle(TouchLayoutEditor editor, string key) => editor.handles.Single(h => h.key == key);

    /// <summary>Marks the stored layout as made on this screen for this version, so opening the editor keeps it.</summary>
    private static void CurrentLayout()
    {
        StoredSettings.SetInt(TouchLayoutEditor.VersionKey, 1);
        StoredSettings.SetInt(TouchLayoutEditor.ScreenXKey, Screen.Width);
        StoredSettings.SetInt(TouchLayoutEditor.ScreenYKey, Screen.Height);
    }

    [Fact]
    public void SavedLayoutRoundTripsThroughTheStoredKeysUnderADecimalCommaCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes 120.5 as "120,5". Saving and loading must both ignore the current culture,
        // or the stored text would differ between players' machines and fail to read back.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var f = new TouchControlsFixture();
            var editor = Open(f);
            Assert.Equal(f.Canvas.savedLayouts.Select(l => l.key), editor.handles.Select(h => h.key));
            var stick = Handle(editor, Stick);
            stick.OnPointerDown(new PointerEventData());
            Assert.Same(stick, editor.selectedHandle);
            // Compares the red channel alone, which is enough to tell the selected tint from the
            // white of the handles that are not selected.
            Assert.All(stick.images, i => Assert.Equal(TouchLayoutEditor.SelectedColor.R, i.Color.R));
            Assert.All(Handle(editor, TouchInputController.ActionLName).images, i => Assert.Equal(Color.White, i.Color));
            editor.alphaSlider!.SetValue(0.4f);
            editor.sizeSlider!.SetValue(1.25f);
            stick.Rect.AnchoredPosition = new Vector2(120.5f, -33f);
            editor.Save();

            Assert.False(editor.GameObject.ActiveSelf);
            Assert.Equal("120.50#-33.00", StoredSettings.GetString(Stick + SavedButtonLayout.PositionSuffix));
            Assert.Equal(0.4f, StoredSettings.GetFloat(Stick + SavedButtonLayout.AlphaSuffix), 4);
            Assert.Equal(1.25f, StoredSettings.GetFloat(Stick + SavedButtonLayout.SizeSuffix), 4);
            // Save records the screen it was made on. Opening compares that with the current
            // screen, so the layout survives the second Open below.
            Assert.Equal(Screen.Width, StoredSettings.GetInt(TouchLayoutEditor.ScreenXKey));
            // The fight's controls take the new layout at once.
            var control = f.Canvas.moveJoystick!.GetComponent<RectTransform>()!;
            Assert.Equal(new Vector2(120.5f, -33f), control.AnchoredPosition);
            Assert.Equal(new Vector2(1.25f, 1.25f), control.Scale);

            // Shown again, a fresh editor finds the handle where it was left.
            var again = Open(f);
            var reloaded = Handle(again, Stick);
            Assert.Equal(new Vector2(120.5f, -33f), reloaded.Rect.AnchoredPosition);
            Assert.Equal((0.4f, 1.25f), (reloaded.alpha, reloaded.size));
            Assert.Empty(f.Settings.Errors);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Alpha is held to 0.01 to 1 and size to 0.5 to 1.5, so a control can be neither invisible nor
    /// too small to hit. Values that are not finite become 1 rather than the nearest limit: an
    /// infinite size gives 1, not 1.5.
    /// </summary>
    [Theory]
    [InlineData(5f, 9f, 1f, 1.5f)]
    [InlineData(0f, 0.1f, 0.01f, 0.5f)]
    [InlineData(float.NaN, float.PositiveInfinity, 1f, 1f)]
    public void StoredAndSliderValuesStayInTheirRanges(float storedAlpha, float storedSize, float alpha, float size)
    {
        using var f = new TouchControlsFixture();
        // Must come before Open; without these marks the editor would drop the two stored values
        // instead of clamping them.
        CurrentLayout();
        StoredSettings.SetFloat(Stick + SavedButtonLayout.AlphaSuffix, storedAlpha);
        StoredSettings.SetFloat(Stick + SavedButtonLayout.SizeSuffix, storedSize);
        var editor = Open(f);
        var stick = Handle(editor, Stick);
        Assert.Equal((alpha, size), (stick.alpha, stick.size));

        stick.OnPointerDown(new PointerEventData());
        // Sends the same raw values through the sliders. InRange fails for NaN too, since NaN
        // sorts below every number.
        editor.alphaSlider!.SetValue(storedAlpha);
        editor.sizeSlider!.SetValue(storedSize);
        Assert.InRange(stick.alpha, 0.01f, 1f);
        Assert.InRange(stick.size, 0.5f, 1.5f);
    }

    /// <summary>
    /// Each row starts from a layout with valid marks and spoils at most one of them, so the
    /// outcome can be traced to that mark.
    /// </summary>
    [Theory]
    [InlineData(true, 0, true)]    // same version, same screen: kept
    [InlineData(false, 0, false)]  // a new version drops the layout
    [InlineData(true, 200, false)] // so does a changed screen width
    public void OpeningTheEditorDropsLayoutsOfAnotherVersionOrScreenOnce(bool versionSet, int widthChange, bool kept)
    {
        using var f = new TouchControlsFixture();
        using var log = new LogRecorder();
        CurrentLayout();
        if (!versionSet)
            StoredSettings.DeleteKey(TouchLayoutEditor.VersionKey);
        StoredSettings.SetInt(TouchLayoutEditor.ScreenXKey, Screen.Width + widthChange);
        StoredSettings.SetString(Stick + SavedButtonLayout.PositionSuffix, "10.00#20.00");
        StoredSettings.SetFloat(Stick + SavedButtonLayout.AlphaSuffix, 0.5f);

        var editor = Open(f);
        var stick = Handle(editor, Stick);
        Assert.Equal(kept, StoredSettings.HasKey(Stick + SavedButtonLayout.PositionSuffix));
        Assert.Equal(kept, StoredSettings.HasKey(Stick + SavedButtonLayout.AlphaSuffix));
        Assert.Equal(kept ? new Vector2(10f, 20f) : stick.defaultPosition, stick.Rect.AnchoredPosition);
        Assert.Equal(widthChange != 0, log.Lines.Contains("Screen Changed"));
        // The version is set after opening whether or not the layout was kept, so the next opening
        // does not drop a layout for its version again.
        Assert.Equal(1, StoredSettings.GetInt(TouchLayoutEditor.VersionKey));
        if (!kept)
            Assert.False(StoredSettings.HasKey(TouchLayoutEditor.ScreenXKey));
    }

    [Fact]
    public void ResetForgetsTheLayoutAndPutsEveryControlBack()
    {
        using var f = new TouchControlsFixture();
        var editor = Open(f);
        var stick = Handle(editor, Stick);
        stick.OnPointerDown(new PointerEventData());
        editor.sizeSlider!.SetValue(0.7f);
        stick.Rect.AnchoredPosition = new Vector2(400f, 300f);
        editor.Save();
        // Save has hidden the editor, so it is shown again to reset a layout that is already
        // stored and applied, not just a pending change.
        editor.Show();
        f.Step(0.02);

        editor.ResetLayout();
        Assert.False(StoredSettings.HasKey(Stick + SavedButtonLayout.SizeSuffix));
        Assert.False(StoredSettings.HasKey(Stick + SavedButtonLayout.PositionSuffix));
        Assert.Equal((1f, 1f), (editor.alphaSlider!.value, editor.sizeSlider.value));
        Assert.Equal(stick.defaultPosition, stick.Rect.AnchoredPosition);
        // The canvas control had taken a scale of 0.7 from the save, so the reset has to reach it
        // as well as the handle, with no further Save.
        var control = f.Canvas.moveJoystick!.GetComponent<RectTransform>()!;
        Assert.Equal(TouchControlsLayout.MoveStickPosition, control.AnchoredPosition);
        Assert.Equal(Vector2.One, control.Scale);
    }
}
