using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Movesets;

/// <summary>The moveset cache is read again when the settings (and so the language) are applied, and dropped on every scene change.</summary>
internal static class MoveSetHooks
{
    internal static void Connect()
    {
        GameSettings.SettingsApplied += section =>
        {
            if (section != SettingsSection.MoveSets)
                return;
            MoveSetLibrary.ClearCache();
            MoveSetLibrary.GetDefaultMoveSets(true);
        };
        GeneralManager.ActiveSceneChanging += (_, _) => MoveSetLibrary.ClearCache();
    }
}
