/*
 * Attaches match-side handlers to events and delegate slots that core, the fighters and the camera
 * code expose, so those callers reach the match without referring to it. Connect does the wiring;
 * after that, control arrives through the events. The class keeps no state: each handler looks up
 * the live replay manager, cameras or volume when it runs, and skips what does not exist at that
 * moment.
 */
using Marrowsteel.Engine;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match.Camera;
using Marrowsteel.Game.Match.Replay;

namespace Marrowsteel.Game.Match;

/// <summary>
/// How the match, its cameras and its replays take what core announces (applied settings, scene changes,
/// a local match's scene) and fill in what fighters ask of them (the replay recorder, the rolling-feet rule).
/// </summary>
internal static class MatchHooks
{
    /// <summary>
    /// Meant to run once: the event lines add a subscription, so a second call would make every
    /// handler run twice per event, while the plain assignments would just be replaced.
    /// </summary>
    internal static void Connect()
    {
        GameSettings.SettingsApplied += OnSettingsApplied;
        GeneralManager.ActiveSceneChanging += OnActiveSceneChanging;
        SceneLoader.LocalMatchSceneLoaded += SetUpLocalMatch;
        SceneLoader.ReplaySceneLoaded += static _ => ReplayManager.Instance?.InitReplayScene();
        FightRecording.Find = static () => ReplayManager.Instance;
        // Asks for the rules holder on each call, so a session that starts or ends later counts
        // without reconnecting; with no holder the answer is false.
        MovementForceDriver.RollingFeet = static () => MatchRules.Current?.GetRollingFeet() ?? false;
        CameraModeController.ReplayFighters = ReplayCameraModes.PlayingCopies;
        CameraModeController.ReplayControls = ReplayCameraModes.Controls;
    }

    private static void OnSettingsApplied(SettingsSection section)
    {
        switch (section)
        {
            case SettingsSection.Graphics:
                foreach (var antiAliasing in EngineObject.FindObjectsOfType<CameraAntiAliasing>())
                    antiAliasing.Apply();
                PostProcessingVolume.ApplyForActiveScene();
                break;
            case SettingsSection.Camera:
                foreach (var camera in EngineObject.FindObjectsOfType<FollowCamera>())
                    camera.SetCameraSettings(GameSettings.GetCameraSettings());
                break;
            case SettingsSection.Input:
                if (ReplayManager.Instance != null)
                    ReplayManager.Instance.OnSettingsApplied();
                foreach (var freeCamera in EngineObject.FindObjectsOfType<FreeCameraController>())
                    freeCamera.ReloadSensitivity(false);
                break;
            case SettingsSection.ReplaySwitch:
                // With no current instance the manager may still sit on an inactive object, which
                // a plain search would miss, so inactive ones are included and the object found is
                // switched on.
                if (ReplayManager.Instance == null)
                    EngineObject.FindObjectOfType<ReplayManager>(includeInactive: true)?.GameObject.SetActive(true);
                break;
        }
    }

    private static void OnActiveSceneChanging(string sceneName, bool arena)
    {
        if (ReplayManager.Instance != null)
        {
            // Stopping comes first so that a change from arena to arena closes one recording
            // before the next begins; a change to any other scene just stops.
            ReplayManager.Instance.StopRecording(arena);
            if (arena)
                ReplayManager.Instance.StartRecording();
        }
        if (PostProcessingVolume.Instance != null)
            PostProcessingVolume.Instance.OnSceneChanged(sceneName);
    }

    /// <summary>The game master and the players manager of a local match, under the scene's "PartiallyFitness" object when it has one.</summary>
    private static void SetUpLocalMatch(Scene scene)
    {
        var gameMasterObject = new GameObject("GameMaster");
        var gameMaster = gameMasterObject.AddComponent<GameMaster>();
        gameMaster.isTestScene = scene.Name.ToLowerInvariant().Contains("test");
        // When the prefab cannot be loaded, the game master still exists and the later parenting
        // step skips the missing manager.
        var playersManager = Templates.Load("Managers/PlayersManager")?.Instantiate();
        var fitness = GameObject.Find("PartiallyFitness");
        if (fitness != null)
        {
            gameMasterObject.Transform.SetParent(fitness.Transform, true);
            playersManager?.Transform.SetParent(fitness.Transform, true);
        }
    }
}
