using Marrowsteel.Game.Fighter;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Match.Camera;

/// <summary>Binds a camera to a fighter: the match's orbit camera follows it, and the fighter keeps the camera for its blood-loss effect and body forces.</summary>
public static class FighterCamera
{
    /// <summary>The camera's orbit camera (added when it has none) aimed at the fighter; none without a camera.</summary>
    public static PlayerOrbitCamera? AttachCamera(this PlayerCharacter fighter, RenderCamera? camera = null)
    {
        camera ??= RenderCamera.Main;
        if (camera == null)
            return null;
        var orbit = camera.GetComponent<PlayerOrbitCamera>() ?? camera.GameObject.AddComponent<PlayerOrbitCamera>();
        orbit.SetTargets(fighter.facingObject, fighter.centerObject);
        fighter.OrbitCamera = orbit;
        fighter.EnsureBloodVignette(camera);
        fighter.AssignCameraToChildren(camera);
        fighter.ViewCamera = camera;
        return orbit;
    }
}
