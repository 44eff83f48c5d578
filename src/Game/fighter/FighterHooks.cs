using Marrowsteel.Engine;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Fighter;

/// <summary>Every fighter refreshes its custom texture when the texture settings are applied: the policy may have changed, read or not.</summary>
internal static class FighterHooks
{
    internal static void Connect() => GameSettings.SettingsApplied += section =>
    {
        if (section != SettingsSection.CustomTexture)
            return;
        foreach (var fighter in EngineObject.FindObjectsOfType<PlayerCharacter>())
            fighter.RefreshCustomTexture();
    };
}
