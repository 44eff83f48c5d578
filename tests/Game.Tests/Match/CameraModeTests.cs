/*
 * Checks the spectator cameras of a match on a headless host: the framing geometry of the
 * cinematic camera, the controller that switches between free, follow and cinematic views, and the
 * free camera's flight while time stands still. The tests build bare fighters and a main camera
 * through Fighter, Kill and MainCamera, step frames so that the components run, then compare the
 * camera's position and rotation with numbers worked out by hand. The host is created before the
 * objects, and a fighter may be killed only after a frame has started it.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match.Camera;
using Xunit;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Tests.Matches;

public class CameraModeTests
{
    /// <summary>
    /// A fighter stand-in at <paramref name="position"/>: its centre and facing objects, registered with the
    /// general manager. A fighter comes alive when it starts: step a frame before <see cref="Kill"/>.
    /// </summary>
    private static PlayerCharacter Fighter(string name, Vector3 position)
    {
        var root = new GameObject(name);
        var fighter = root.AddComponent<PlayerCharacter>();
        var centre = new GameObject(name + " centre");
        centre.Transform.SetParent(root.Transform, false);
        centre.Transform.Position = position;
        fighter.centerObject = centre;
        fighter.facingObject = centre;
        var manager = GeneralManager.Ensure();
        // The check keeps the fighter in the list once, whether or not something else has
        // registered it by now; the controller test counts on exactly three entries.
        if (!manager.players.Contains(fighter))
            manager.players.Add(fighter);
        return fighter;
    }

    /// <summary>
    /// Clears the flag directly and reports no death, so only code that reads isAlive notices.
    /// </summary>
    private static void Kill(PlayerCharacter fighter) => fighter.isAlive = false;

    /// <summary>
    /// With withOrbit the player's own turning camera sits beside the render camera, which the
    /// controller test needs in order to see it removed.
    /// </summary>
    private static RenderCamera MainCamera(bool withOrbit)
    {
        var cameraObject = new GameObject("Watch1") { Tag = RenderCamera.MainCameraTag };
        var camera = cameraObject.AddComponent<RenderCamera>();
        if (withOrbit)
            cameraObject.AddComponent<PlayerOrbitCamera>();
        return camera;
    }

    [Theory]
    [InlineData(6f, 90f, 5f, 3.5f, 4.33f)] // width 10: the triangle's height is 5
    [InlineData(0.5f, 90f, 3f, 2.5f, 2.598f)] // close together: never nearer than 3
    [InlineData(6f, 60f, 8.66f, 5.33f, 7.5f)]
    public void TheCinematicCameraFramesTheTwoFarthestFighters(float apart, float fieldOfView, float distance, float height, float horizontal)
    {
        using var host = new HeadlessHost();
        // The view is 4 wider than the gap, and half that width over the tangent of half the field
        // of view gives the distance: (6 + 4) / 2 / tan 45° = 5, and at 60 degrees 5 / tan 30° =
        // 8.66. A gap of 0.5 would give 2.25, so there the last argument, the least distance of 3,
        // wins.
        var (r, d) = CinematicCamera.Framing(Vector3.Zero, new Vector3(apart / 2f, 1f, 0f), apart, fieldOfView, 3f);
        Assert.Equal(distance, r, 2);
        // The direction rises at 30 degrees, so half of the distance becomes height and 0.866 of
        // it horizontal. With a look height of 1, a distance of 5 gives 1 + 2.5 = 3.5 up and 4.33
        // out.
        var point = new Vector3(r * d.X, CinematicCamera.LookHeight + r * d.Y, r * d.Z);
        Assert.Equal(height, point.Y, 2);
        Assert.Equal(horizontal, new Vector2(point.X, point.Z).Length(), 2);
        // Off to the side: perpendicular to the line between them.
        Assert.Equal(0f, point.X, 4);

        // The two living fighters cancel out in x, so the dead one at 30 alone sets the centre: 30
        // / 3 = 10 for any gap.
        PlayerCharacter[] fighters = [Fighter("A", new Vector3(apart / 2f, 1f, 0f)), Fighter("B", new Vector3(-apart / 2f, 1f, 0f)), Fighter("Dead", new Vector3(30f, 1f, 0f))];
        host.StepFrames(1);
        Kill(fighters[2]);
        var camera = MainCamera(false);
        var cinematic = camera.GameObject.AddComponent<CinematicCamera>();
        host.StepFrames(1);
        cinematic.horizontalFieldOfView = fieldOfView;
        cinematic.fighters.AddRange(fighters);
        // Snapping puts the camera on its goal within the next frame; without it the checks below
        // could measure a camera still on its way.
        cinematic.snapPosition = cinematic.snapRotation = true;
        host.StepFrames(1);
        // The dead fighter moves the centre but is not framed.
        Assert.Equal(new Vector3(10f, 1f, 0f), cinematic.centre);
        // Were the dead fighter framed, the first row would give 33 here, from -3 to 30, instead
        // of 6.
        Assert.Equal(apart, cinematic.largestDistance, 3);
        var placed = camera.Transform.Position;
        Assert.Equal(height, placed.Y, 2);
        Assert.Equal(horizontal, new Vector2(placed.X - 10f, placed.Z).Length(), 2);
        Assert.Equal(10f, placed.X, 3);
        // +Z is the camera's forward axis, and a dot product above 0.9999 allows an error of about
        // 0.8 degrees.
        var forward = camera.Transform.Rotation.Rotate(Vector3.UnitZ);
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(new Vector3(10f, 1f, 0f) - camera.Transform.Position)) > 0.9999f);
    }

    [Theory]
    [InlineData(GameLayers.MapPart, 2.9f)]
    [InlineData(0, 5f)]
    public void TheCinematicCameraKeepsInFrontOfArenaWallsOnly(int wallLayer, float reach)
    {
        using var host = new HeadlessHost();
        GameLayers.Apply();
        var camera = MainCamera(false);
        var cinematic = camera.GameObject.AddComponent<CinematicCamera>();
        var wall = new GameObject("Wall") { Layer = wallLayer };
        wall.Transform.Position = new Vector3(0f, 0f, 3f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 0f);
        host.StepFrames(1);
        // The flat wall stands 3 away and the camera stops 0.1 short of it, which gives 2.9. On
        // layer 0 the wall does not count and the wanted 5 stays.
        var pulled = cinematic.PullIn(Vector3.Zero, new Vector3(0f, 0f, 5f));
        Assert.Equal(reach, pulled.Z, 3);
        // A wall within the margin of the look point leaves the camera on the look point.
        if (wallLayer == GameLayers.MapPart)
            Assert.Equal(new Vector3(0f, 0f, 2.95f), cinematic.PullIn(new Vector3(0f, 0f, 2.95f), new Vector3(0f, 0f, 6f)));
    }

    [Fact]
    public void WithOneLivingFighterTheCinematicCameraStaysAndTurnsToTheCentre()
    {
        using var host = new HeadlessHost();
        PlayerCharacter[] fighters = [Fighter("A", new Vector3(2f, 0.5f, 0f)), Fighter("Dead", new Vector3(-2f, 0.5f, 0f))];
        host.StepFrames(1);
        Kill(fighters[1]);
        var camera = MainCamera(false);
        camera.Transform.Position = new Vector3(0f, 4f, -6f);
        var cinematic = camera.GameObject.AddComponent<CinematicCamera>();
        cinematic.fighters.AddRange(fighters);
        host.StepFrames(3);
        // A single living fighter has no partner to measure a gap to, so the camera must stand
        // exactly where it was put.
        Assert.Equal(new Vector3(0f, 4f, -6f), camera.Transform.Position);
        var forward = camera.Transform.Rotation.Rotate(Vector3.UnitZ);
        // In x the target is the average with the dead fighter counted, (2 - 2) / 2 = 0, but its
        // height is 1 and not the fighters' 0.5. Seen from here the two heights lie nearly 4
        // degrees apart, well over the tolerance.
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(new Vector3(0f, 1f, 0f) - camera.Transform.Position)) > 0.9999f);
    }

    [Fact]
    public void TheControllerSwitchesBetweenExactlyOneOfItsCameras()
    {
        using var host = new HeadlessHost();
        var fighters = new[] { Fighter("A", new Vector3(-3f, 1f, 0f)), Fighter("B", new Vector3(3f, 1f, 0f)), Fighter("C", new Vector3(0f, 1f, 5f)) };
        var camera = MainCamera(withOrbit: true);
        var controller = camera.GameObject.AddComponent<CameraModeController>();
        // The instance and the cameras are ready as soon as AddComponent returns, before a frame
        // has run.
        Assert.Same(controller, CameraModeController.Instance);
        Assert.Equal(CameraMode.Follow, CameraModeController.GetCurrentMode());
        // An orbit camera already sits on this object, and the controller must not take it for its
        // follow camera.
        Assert.IsNotType<PlayerOrbitCamera>(controller.followCamera);
        Assert.NotNull(camera.GetComponent<CameraAntiAliasing>());
        host.StepFrames(1);
        // The player's turning camera is gone; the plain follow camera follows the first fighter.
        Assert.Null(camera.GetComponent<PlayerOrbitCamera>());
        Assert.Same(fighters[0].centerObject!.Transform, controller.followCamera!.positionTarget);

        // None does not switch the cameras off but falls back to the follow camera, so one of the
        // three is enabled in each row.
        foreach (var (mode, free, follow, cinematic) in new[]
                 {
                     (CameraMode.Free, true, false, false),
                     (CameraMode.Cinematic, false, false, true),
                     (CameraMode.Follow, false, true, false),
                     (CameraMode.None, false, true, false),
                 })
        {
            controller.SetMode(mode);
            Assert.Equal((free, follow, cinematic), (controller.freeCamera!.Enabled, controller.followCamera.Enabled, controller.cinematicCamera!.Enabled));
        }
        controller.SetMode(CameraMode.Cinematic);
        Assert.Equal(3, controller.cinematicCamera!.fighters.Count);

        // The index wraps at both ends: with three fighters -1 becomes 2 and 3 becomes 0.
        controller.SetFollowedPlayer(-1);
        Assert.Equal(2, controller.followedPlayer);
        Assert.Same(fighters[2].centerObject!.Transform, controller.followCamera.positionTarget);
        controller.SetFollowedPlayer(3);
        Assert.Equal(0, controller.followedPlayer);

        // A second controller gives way at once.
        var second = new GameObject("Other").AddComponent<CameraModeController>();
        host.StepFrames(1);
        Assert.Same(controller, CameraModeController.Instance);
        Assert.True(second == null);
    }

    [Fact]
    public void TheFreeCameraFliesAtFiveMetresASecondWhilePaused()
    {
        using var host = new HeadlessHost();
        var camera = MainCamera(false);
        var free = camera.GameObject.AddComponent<FreeCameraController>();
        host.StepFrames(1);
        // Scaled time stands still from here on, so the 5 metres can come only from real time.
        Time.TimeScale = 0f;
        Engine.Input.Input.SetVirtualAxis(Engine.Input.Input.MoveVertical, 1f);
        var before = camera.Transform.Position;
        host.Step(1.0);
        // The virtual axis keeps its value until it is set again. Released here, it leaves the
        // next two seconds without input, in which the delay can run out.
        Engine.Input.Input.SetVirtualAxis(Engine.Input.Input.MoveVertical, 0f);
        Assert.Equal(5f, camera.Transform.Position.Z - before.Z, 1);
        Assert.True(free.inputDelayActive);
        host.Step(2.0);
        Assert.False(free.inputDelayActive);
    }
}
