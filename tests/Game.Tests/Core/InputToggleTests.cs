/*
 * Checks when the manager lets touch controls receive input and when a text field counts as being
 * typed in. Small fake components stand in for the controls, the chat panel and the settings
 * screen, and the manager acts on them when one of its update methods is called. The input test
 * changes one condition at a time and calls an update after it, because nothing here steps frames.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Menus;
using Xunit;

namespace Marrowsteel.Game.Tests.Core;

public class InputToggleTests
{
    private sealed class Handler : Component, InputToggle
    {
        /// <summary>
        /// Null until the manager calls in. Assert.True and Assert.False both fail on null, so a
        /// handler that was never reached cannot pass.
        /// </summary>
        public bool? enabledNow;

        public void DisableInput() => enabledNow = false;

        public void EnableInput() => enabledNow = true;
    }

    private sealed class Chat : Component, IChatPanel
    {
        public bool typing, hidden;

        public bool IsTyping => typing;

        public void SetAlwaysVisible(bool alwaysVisible)
        {
        }

        public void CloseInput() => typing = false;

        public void UpdateVisibility()
        {
        }

        public void SetHidden(bool value) => hidden = value;
    }

    /// <summary>
    /// Has no members, since its presence in the scene is all that marks the settings as open.
    /// </summary>
    private sealed class Settings : Component, ISettingsScreen
    {
    }

    public InputToggleTests() => TestScenes.Register();

    [Fact]
    public void InputIsOnOnlyInFightScenesWithTheMenuClosedAndNoChatTyping()
    {
        using var host = new HeadlessHost();
        host.LoadScene(TestScenes.Other);
        var manager = GeneralManager.Ensure();
        var handler = new GameObject("Touch").AddComponent<Handler>();
        manager.UpdateInputEnabled();
        Assert.False(handler.enabledNow);

        host.LoadScene(TestScenes.Arena);
        // A new handler starts at null again, so the value seen in the arena comes from this
        // update and not from the previous scene.
        handler = new GameObject("Touch").AddComponent<Handler>();
        var chat = new GameObject("Chat").AddComponent<Chat>();
        manager.UpdateInputEnabled();
        Assert.True(handler.enabledNow);

        chat.typing = true;
        manager.UpdateInputEnabled();
        Assert.False(handler.enabledNow);
        // Cleared before the menu opens, so the next block is caused by the menu alone.
        chat.typing = false;

        var menu = GameMenu.Template.Instantiate().GetComponent<GameMenu>()!;
        menu.OpenMenu();
        manager.UpdateInputEnabled();
        Assert.False(handler.enabledNow);
        menu.CloseMenu();

        var settings = new GameObject("Settings").AddComponent<Settings>();
        // This one call sets settingsOpen, hides the chat and refreshes the input state;
        // UpdateInputEnabled is not called separately below.
        manager.UpdateSettingsScreenState();
        Assert.True(manager.settingsOpen);
        Assert.True(chat.hidden);
        Assert.False(manager.inputEnabled);
        // Removed at once and not at the end of a frame, so the next update already finds no
        // settings screen.
        EngineObject.DestroyImmediate(settings.GameObject);
        manager.UpdateSettingsScreenState();
        Assert.False(chat.hidden);
        Assert.True(manager.inputEnabled);
        Assert.True(handler.enabledNow);
    }

    [Fact]
    public void TypingMeansAFocusedEditableFieldIsSelected()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var field = UIFactory.CreateInputField("Name", canvas.Transform, "name");
        // The field exists but is neither selected nor active, which is not typing.
        Assert.False(GeneralManager.IsTypingInInputField());

        EventSystem.Current!.SetSelectedGameObject(field.GameObject);
        field.ActivateInputField();
        Assert.True(GeneralManager.IsTypingInInputField());

        // The field is still selected, but one that cannot be edited must not block the game's
        // input.
        field.Interactable = false;
        Assert.False(GeneralManager.IsTypingInInputField());
    }
}
