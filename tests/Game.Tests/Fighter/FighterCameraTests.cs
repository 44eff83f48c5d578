/*
 * Checks how a fighter takes over a camera and how the orbit camera turns. AttachCamera adds the
 * orbit and screen effect to the camera's object, aims the orbit at the fighter and hands the
 * camera to both feet. The second test drives an orbit alone, with no fighter, under a slowed time
 * scale.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match.Camera;
using Xunit;

namespace Marrowsteel.Game.Tests.Fighter;

public sealed class FighterCameraTests
{
    [Fact]
    public void AttachingTheMainCameraBindsTheOrbitTheEffectAndTheFeet()
    {
        using var f = new FighterFixture();
        // The tag is what lets AttachCamera, called without a camera, find this one.
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        var fighter = f.Spawn(Vector3.Zero);
        var orbit = fighter.AttachCamera();
        Assert.NotNull(orbit);
        Assert.Same(orbit, cameraObject.GetComponent<PlayerOrbitCamera>());
        Assert.Same(orbit, fighter.OrbitCamera);
        Assert.Same(camera, fighter.ViewCamera);
        Assert.Same(fighter.facingObject!.Transform, orbit!.lookTarget);
        Assert.Same(fighter.centerObject!.Transform, orbit.positionTarget);
        Assert.Same(cameraObject.GetComponent<CameraScreenEffect>(), fighter.screenEffect);
        var feet = fighter.GetComponentsInChildren<MovementForceDriver>(true);
        Assert.Equal(2, feet.Length);
        Assert.All(feet, foot => Assert.Same(camera, foot.viewCamera));

        // Attaching again reuses the orbit and adds no second effect.
        Assert.Same(orbit, fighter.AttachCamera(camera));
        Assert.Single(cameraObject.GetComponents<CameraScreenEffect>());
    }

    [Fact]
    public void InSlowMotionTheTurnsFollowTheTimeScaleAndThePitchStopsShortOfStraightUp()
    {
        using var host = new HeadlessHost();
        var orbit = new GameObject("Camera").AddComponent<PlayerOrbitCamera>();
        orbit.followsTimeScale = true;
        orbit.invertSign = 1f;
        orbit.angles = default;
        Time.TimeScale = 0.5f;
        orbit.AddYaw(20f);
        orbit.AddPitch(20f);
        // At half speed a 20 degree turn counts as 10.
        Assert.Equal(10f, orbit.Yaw, 3);
        Assert.Equal(10f, orbit.angles.X, 3);
        orbit.invertSign = -1f;
        orbit.AddPitch(400f);
        // With the sign flipped, 10 - 400 x 0.5 = -190, which is held at -89 so the view cannot
        // tip over.
        Assert.Equal(-89f, orbit.angles.X, 3);
    }
}
