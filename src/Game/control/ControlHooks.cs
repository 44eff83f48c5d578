using Marrowsteel.Engine;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Control;

/// <summary>Every move player takes the default-moveset settings when they are applied.</summary>
internal static class ControlHooks
{
    internal static void Connect() => GameSettings.SettingsApplied += section =>
    {
        if (section != SettingsSection.DefaultMovesets)
            return;
        foreach (var movePlayer in EngineObject.FindObjectsOfType<MovePlayer>())
            movePlayer.ApplyDefaultMovesetSettings(GameSettings.GetDefaultMovesetSettings());
    };
}
