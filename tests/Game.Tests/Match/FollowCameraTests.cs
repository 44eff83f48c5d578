/*
 * Pins down where the orbit camera sits and how it turns around a fighter: the default place above
 * and behind, the pull forward at a wall, the pitch limits, and the cases without a direction or a
 * target. Rig builds the fighter and the camera and links them with SetTargets. The angles are
 * ready at once, but the camera takes its place only when a frame is stepped. Expected places are
 * offsets turned by the fighter's rotation and added to its position.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Match.Camera;
using Xunit;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Tests.Matches;

public class FollowCameraTests
{
    /// <summary>A fighter stand-in (its centre and facing object) turned <paramref name="yaw"/>, and an orbit camera on it.</summary>
    private static (PlayerOrbitCamera orbit, GameObject fighter) Rig(float yaw = 0f)
    {
        GameLayers.Apply();
        var fighter = new GameObject("Fighter");
        fighter.Transform.Position = new Vector3(1f, 1f, 2f);
        fighter.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
        var cameraObject = new GameObject("Watch1");
        cameraObject.AddComponent<RenderCamera>();
        var orbit = cameraObject.AddComponent<PlayerOrbitCamera>();
        orbit.SetTargets(fighter, fighter);
        return (orbit, fighter);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void WithTheDefaultSettingsTheCameraSitsAboveAndBehindAndLooksAtTheFighter(float yaw)
    {
        using var host = new HeadlessHost();
        var (orbit, fighter) = Rig(yaw);
        // The pitch follows from the height of 1.8 over a look point at 0.6, seen from 1.8 behind:
        // atan(1.2 / 1.8) = 33.69 degrees. The fighter's yaw does not enter into it.
        Assert.Equal(33.69f, orbit.angles.X, 2);
        host.StepFrames(1);
        var turn = fighter.Transform.Rotation;
        // From the fighter at (1, 1, 2) this gives (1, 2.8, 0.2) at yaw 0 and (-0.8, 2.8, 2) at
        // yaw 90.
        var expected = fighter.Transform.Position + turn.Rotate(new Vector3(0f, 1.8f, -1.8f));
        Assert.True(Vector3.Distance(expected, orbit.Transform.Position) < 1e-3f, orbit.Transform.Position.ToString());
        var lookPoint = fighter.Transform.Position + new Vector3(0f, 0.6f, 0f);
        var forward = orbit.Transform.Rotation.Rotate(Vector3.UnitZ);
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(lookPoint - orbit.Transform.Position)) > 0.9999f);
    }

    [Fact]
    public void AWallBringsTheCameraInFrontOfItStillTurnedAsFromTheWantedPoint()
    {
        using var host = new HeadlessHost();
        var (orbit, fighter) = Rig();
        host.StepFrames(1);
        // Both values are structs, so the tuple keeps the unobstructed pose while the camera moves
        // on.
        var free = (orbit.Transform.Position, orbit.Transform.Rotation);
        // A wall across the way back, 1 m behind the fighter.
        var wall = new GameObject("Wall") { Layer = GameLayers.MapPart };
        wall.Transform.Position = fighter.Transform.Position + new Vector3(0f, 1f, -1f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 4f, 0.2f);
        host.StepFrames(2);
        var origin = fighter.Transform.Position + new Vector3(0f, 0.8f, 0f);
        // The camera stops 0.1 in front of the wall, so adding that back gives the length of the
        // ray. The ray leaves (1, 1.8, 2) and meets the near face at z = 1.1, about 1.03 along.
        var hitDistance = Vector3.Distance(origin, orbit.Transform.Position) + 0.1f;
        Assert.True(Physics.Raycast(origin, Vector3.Normalize(free.Position - origin), out var hit, 10f, LayerMask.GetMask("MapPart")));
        Assert.Equal(hit.Distance, hitDistance, 3);
        // Aiming anew from the nearer place would pitch the camera to about 39 degrees instead of
        // 33.69 and fail here.
        Assert.True(Quaternion.Dot(free.Rotation, orbit.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void OnTheLookPointTheCameraKeepsItsRotation()
    {
        using var host = new HeadlessHost();
        var (orbit, _) = Rig();
        host.StepFrames(1);
        var before = orbit.Transform.Rotation;
        // Offset and look point coincide, so the direction between them has no length and yields
        // no rotation; the last one must stand unchanged.
        orbit.SetCameraSettings(new CameraSettings { Offset = new Vector3(0f, 0.6f, 0f), LookAt = new Vector3(0f, 0.6f, 0f) });
        host.StepFrames(1);
        Assert.Equal(before, orbit.Transform.Rotation);
    }

    [Fact]
    public void PitchIsSignedClampedAndStillWhileTimeStands()
    {
        using var host = new HeadlessHost();
        var (orbit, _) = Rig();
        // A look-at point a little above the offset looks slightly up, and stays so after a small turn.
        orbit.SetCameraSettings(new CameraSettings { Offset = new Vector3(0f, 1f, -2f), LookAt = new Vector3(0f, 1.2f, 0f) });
        // The angle is atan((1 - 1.2) / 2) = -5.71 degrees. Kept as 354.29 instead, it would drop
        // to the limit of 89 at the next clamp.
        Assert.InRange(orbit.angles.X, -6f, -5f);
        orbit.AddPitch(0.5f);
        Assert.InRange(orbit.angles.X, -5.5f, -4.5f);

        orbit.AddPitch(500f);
        Assert.Equal(89f, orbit.angles.X);
        orbit.AddPitch(5f);
        Assert.Equal(89f, orbit.angles.X);

        // With followsTimeScale on, turns made while time stands are dropped and not saved up: the
        // 30 degrees added after it is switched off start from the old yaw.
        Time.TimeScale = 0f;
        var yaw = orbit.Yaw;
        orbit.AddYaw(30f);
        orbit.AddPitch(-30f);
        Assert.Equal((yaw, 89f), (orbit.Yaw, orbit.angles.X));
        orbit.followsTimeScale = false;
        orbit.AddYaw(30f);
        Assert.Equal(yaw + 30f, orbit.Yaw);
    }

    [Fact]
    public void WithoutTargetsTheCameraStaysPut()
    {
        using var host = new HeadlessHost();
        var (orbit, _) = Rig();
        // The cast picks the Transform overload, since a bare null would fit the GameObject one as
        // well.
        orbit.SetTargets((Transform?)null, null);
        orbit.Transform.Position = new Vector3(5f, 5f, 5f);
        host.StepFrames(2);
        Assert.Equal(new Vector3(5f, 5f, 5f), orbit.Transform.Position);
    }
}
