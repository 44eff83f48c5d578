/*
 * Drives the controls with simulated keys, mouse and gamepad, and checks the control events
 * raised, the visibility of the touch controls, the cursor lock and the key binding file. Tests
 * set a device state, step the fixture so that it is read, then compare the events from Take.
 * Since Take also empties the record, it is called between phases to drop events that the next
 * assertion should not see. The file tests write bindings to disk and call ApplyInputSettings to
 * bring them into the running controls.
 */
using System.Text.Json;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Xunit;
using EngineInput = Marrowsteel.Engine.Input.Input;

namespace Marrowsteel.Game.Tests.Control;

/// <summary>
/// The cursor lock and the settings are static, so these tests share a collection and do not run in
/// parallel with others in it.
/// </summary>
[Collection(ProcessWideState.Name)]
public class DesktopControlsTests
{
    public static TheoryData<string> Devices() => new() { "keys", "gamepad" };

    /// <summary>
    /// Sets forward movement and the left attack together on either device, so that both can be
    /// held to one list of events.
    /// </summary>
    private static void Hold(TouchControlsFixture f, string device, bool down)
    {
        if (device == "keys")
        {
            f.Device.SetKey(KeyCode.W, down);
            f.Device.SetKey(KeyCode.J, down);
            return;
        }
        // Forward is negative on the stick's vertical axis. The trigger rests at -1, not 0, so
        // letting go must send it all the way back.
        f.Device.SetGamepadAxis(0, GamepadAxis.LeftY, down ? -1f : 0f);
        f.Device.SetGamepadAxis(0, GamepadAxis.RightTrigger, down ? 1f : -1f);
    }

    [Theory]
    [MemberData(nameof(Devices))]
    public void KeysAndTheGamepadRaiseTheSameControlEvents(string device)
    {
        using var f = new TouchControlsFixture();
        Hold(f, device, true);
        f.Step(0.4);
        // The hint line names the controls of the device in use.
        var hint = device == "keys" ? TouchControlsLayout.KeyboardHintKey : TouchControlsLayout.GamepadHintKey;
        Assert.Equal(LocalizationHelper.LocalizedText(hint), f.Canvas.hint!.Value);
        Hold(f, device, false);
        f.Step(0.05);
        // Pressing forward also ends the other three directions. Letting go ends all four
        // directions and all four attack actions, although only Action1 had started.
        Assert.Equal(
        [
            "Move_Forward Start", "Move_Left End", "Move_Right End", "Move_Back End",
            "Action1 Start",
            "Move_Back End", "Move_Left End", "Move_Right End", "Move_Forward End",
            "Action5 End", "Action8 End", "Action3 End", "Action1 End",
        ], f.Take());
    }

    [Fact]
    public void DesktopInputHidesTheControlsAndHoldsTheCursorForLookingUntilEscapeAndATouchBringsThemBack()
    {
        using var f = new TouchControlsFixture();
        var left = 0;
        // Counts calls of the escape handler, to tell an Escape that only frees the cursor from
        // one that goes further.
        f.Desktop.escape = () => left++;
        Assert.True(f.Canvas.ControlsVisible);
        // A free cursor points: its clicks are no attacks and its movement no look.
        f.Device.MousePosition = new(640, 360);
        f.Device.SetMouseButton(1, true);
        f.Step(0.1);
        f.Device.MousePosition = new(700, 360);
        f.Step(0.4);
        f.Device.SetMouseButton(1, false);
        f.Step(0.05);
        Assert.Empty(f.Take());
        Assert.Equal(0f, f.Controller.AveragedLook.X);

        // Any bound key would do here: using the keyboard is what hides the touch controls and
        // locks the cursor.
        f.Device.SetKey(KeyCode.S, true);
        f.Step(0.1);
        f.Device.SetKey(KeyCode.S, false);
        Assert.False(f.Canvas.ControlsVisible);
        Assert.True(EngineInput.CursorLocked);
        Assert.True(f.Device.CursorLocked);
        f.Step(0.05);
        // Drops the events of the S key, so that the next check sees the mouse's alone.
        f.Take();

        // Held for looking, the mouse aims and its right button is the special attack, here to the left.
        f.Device.MousePosition = new(690, 362);
        f.Step(0.05);
        f.Device.SetMouseButton(1, true);
        f.Step(0.3);
        Assert.True(f.Controller.AveragedLook.X < 0f);
        Assert.Equal(["Action4 Start"], f.Take());
        f.Device.SetMouseButton(1, false);
        f.Step(0.05);

        // With the cursor locked, the first Escape only frees it: the handler is not called and
        // the touch controls stay hidden.
        f.Device.SetKey(KeyCode.Escape, true);
        f.Step(0.05);
        f.Device.SetKey(KeyCode.Escape, false);
        f.Step(0.05);
        Assert.False(EngineInput.CursorLocked);
        Assert.Equal(0, left);
        Assert.False(f.Canvas.ControlsVisible);

        // A press on the controls' layer with the free cursor is a touch: the controls come back.
        f.Device.SetMouseButton(0, true);
        f.Step(0.05);
        f.Device.SetMouseButton(0, false);
        f.Step(0.05);
        Assert.True(f.Canvas.ControlsVisible);
        Assert.False(EngineInput.CursorLocked);

        // Now the cursor is already free, so this Escape reaches the handler.
        f.Device.SetKey(KeyCode.Escape, true);
        f.Step(0.05);
        Assert.Equal(1, left);
    }

    [Fact]
    public void TheKeyBindingFileIsWrittenWithTheDefaultsWhenMissingAndReadBack()
    {
        using var f = new TouchControlsFixture();
        var path = GameSettings.GetKeyBindingsPath();
        Assert.EndsWith("KeyBindings.json", path);
        // The test has written nothing yet, so the file comes from the fixture's own start-up.
        Assert.True(File.Exists(path));
        var written = File.ReadAllText(path);
        Assert.Contains("\"UpArrow\"", written);
        // Loading and serializing again must give the same text, so no binding is lost or changed
        // on the way through the file.
        Assert.Equal(written, JsonSerializer.Serialize(KeyBindings.Load(path), KeyBindings.JsonOptions));

        var mine = new KeyBindings { mouseLookScale = 1.25f };
        mine.actionL.keys = [KeyCode.L];
        mine.actionL.gamepadButtons = [GamepadButton.FaceUp];
        Assert.True(mine.Save(path));
        var read = KeyBindings.Load(path);
        Assert.Equal([KeyCode.L], read.actionL.keys);
        Assert.Equal([GamepadButton.FaceUp], read.actionL.gamepadButtons);
        Assert.Equal(1.25f, read.mouseLookScale);
        // Bindings that were not edited must come back as the defaults.
        Assert.Equal(new KeyBindings().moveForward, read.moveForward);

        // Applying the settings reads the file again: L is the attack now, J nothing.
        GameSettings.ApplyInputSettings();
        f.Device.SetKey(KeyCode.J, true);
        f.Step(0.3);
        Assert.Empty(f.Take());
        // J is still down, so the single event below can only come from L.
        f.Device.SetKey(KeyCode.L, true);
        f.Step(0.3);
        Assert.Equal(["Action1 Start"], f.Take());
        Assert.Empty(f.Settings.Errors);
    }

    /// <summary>
    /// The rows cover cut-off JSON, a wrong root type, an unknown key name, a null binding, a mouse
    /// button number that is refused, a number beyond float's range (about 3.4e38) and a negative
    /// dead zone.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("{\"moveForward\": [\"NoSuchKey\"]}")]
    [InlineData("{\"actionL\": null}")]
    [InlineData("{\"actionR\": {\"mouseButtons\": [7]}}")]
    [InlineData("{\"mouseLookScale\": 1e39}")]
    [InlineData("{\"gamepadDeadZone\": -1}")]
    public void ABrokenKeyBindingFileIsLoggedLeftAsItIsAndTheDefaultsAreUsed(string text)
    {
        using var f = new TouchControlsFixture();
        var path = GameSettings.GetKeyBindingsPath();
        File.WriteAllText(path, text);
        var bindings = KeyBindings.Load(path);
        // Comparing the serialized text checks all the written bindings at once, so one bad entry
        // must bring back the whole default set, not a mix.
        Assert.Equal(
            JsonSerializer.Serialize(new KeyBindings(), KeyBindings.JsonOptions),
            JsonSerializer.Serialize(bindings, KeyBindings.JsonOptions));
        Assert.Contains(f.Settings.Errors, e => e.Contains("Key bindings file"));
        Assert.Equal(text, File.ReadAllText(path));

        // The controls still answer to the default keys.
        GameSettings.ApplyInputSettings();
        f.Device.SetKey(KeyCode.E, true);
        f.Step(0.05);
        Assert.Equal(["Action2 Start"], f.Take());
        // Applying the settings loads the file a second time, and that must not overwrite the
        // player's text either.
        Assert.Equal(text, File.ReadAllText(path));
    }
}
