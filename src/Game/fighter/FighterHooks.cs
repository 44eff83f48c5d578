using Marrowsteel.Engine;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// Every fighter refreshes its custom texture when the texture settings are applied (the policy may have
/// changed, read or not), and the blood decal renderer re-sizes its ring when the blood settings are.
/// </summary>
internal static class FighterHooks
{
    internal static void Connect() => GameSettings.SettingsApplied += section =>
    {
        if (section == SettingsSection.BloodDecals)
        {
            Combat.BloodDecalRenderer.instance?.Allocate(false);
            return;
        }
        if (section != SettingsSection.CustomTexture)
            return;
        foreach (var fighter in EngineObject.FindObjectsOfType<PlayerCharacter>())
            fighter.RefreshCustomTexture();
    };
}
