using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match.Replay;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Match.Camera;

/// <summary>How a replay's controls reach the camera modes: its copies are the fighters to follow and frame, its dropdowns choose the mode and the fighter.</summary>
internal static class ReplayCameraModes
{
    /// <summary>The replay's copies while one plays, else none.</summary>
    public static IReadOnlyList<PlayerCharacter>? PlayingCopies() =>
        ReplayManager.Instance is { state: ReplayState.Replay } manager ? manager.replayFighters : null;

    public static HideablePanel? Controls() => ReplayManager.Instance?.controls;

    /// <summary>Puts the camera-mode controller on the main camera when there is none and wires the controls' camera dropdowns to it.</summary>
    public static void Wire(HideablePanel controls)
    {
        var controller = CameraModeController.Instance;
        if (controller == null)
        {
            var main = RenderCamera.Main;
            if (main == null)
                return;
            controller = main.GameObject.AddComponent<CameraModeController>();
        }
        else
            controller.AttachControls(controls);
        controls.cameraModeDropdown?.OnValueChanged.AddListener(static index => CameraModeController.Instance?.SetMode((CameraMode)index));
        controls.followedPlayerDropdown?.OnValueChanged.AddListener(static index => CameraModeController.Instance?.SetFollowedPlayer(index));
    }
}
