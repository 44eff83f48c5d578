/*
 * Carries applied settings into live components: once Connect has subscribed, each applied section
 * is routed to the matching components found in the scene at that moment, so a component created
 * later gets nothing from an earlier event.
 */
using Marrowsteel.Engine;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Control;

/// <summary>The player controls take the input and general settings, and every move player the default-moveset settings, when they are applied.</summary>
internal static class ControlHooks
{
    /// <summary>
    /// Call this once; a second call subscribes the handler again, and every refresh below would
    /// then run twice per applied section.
    /// </summary>
    internal static void Connect() => GameSettings.SettingsApplied += OnSettingsApplied;

    private static void OnSettingsApplied(SettingsSection section)
    {
        // A section without a case here is ignored.
        switch (section)
        {
            case SettingsSection.General:
                foreach (var indicator in EngineObject.FindObjectsOfType<AttackDirectionIndicator>())
                    indicator.ApplySettings();
                break;
            case SettingsSection.Input:
                foreach (var controller in EngineObject.FindObjectsOfType<TouchInputController>())
                {
                    controller.ApplySettings();
                    controller.LoadSettingsAndBind();
                }
                foreach (var desktop in EngineObject.FindObjectsOfType<DesktopControls>())
                    desktop.ApplySettings();
                break;
            case SettingsSection.DefaultMovesets:
                // The settings are fetched again for each move player, and FighterTemplate gives
                // every fighter one, so computer fighters are reached too.
                foreach (var movePlayer in EngineObject.FindObjectsOfType<MovePlayer>())
                    movePlayer.ApplyDefaultMovesetSettings(GameSettings.GetDefaultMovesetSettings());
                break;
        }
    }
}
