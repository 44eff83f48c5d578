/*
 * Covers how a local match is set up from lobby seats: the split of the screen, the spawning,
 * numbering and naming of fighters, their cameras and input devices, the in-game menu and the
 * camera modes. Most tests go through Start, which loads a small arena registered by the
 * constructor with the given seats and returns its LocalMatchSpawner, whose spawnedPlayers they
 * then inspect. ScriptedSeat plays the part of a human's device. Stored settings and command-line
 * arguments outlive a single test, so tests that set them undo it in a finally block.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Audio;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Match.Camera;
using Marrowsteel.Game.Tests.Core;
using Xunit;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Tests.Matches;

public class SplitScreenTests
{
    /// <summary>
    /// The shares are fractions of the screen. Three humans split it unevenly: the first keeps the
    /// whole left half and the other two divide the right one. For each count the shares cover the
    /// screen without overlap.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0f, 0f, 1f, 1f)]
    [InlineData(2, 0, 0f, 0f, 0.5f, 1f)]
    [InlineData(2, 1, 0.5f, 0f, 0.5f, 1f)]
    [InlineData(3, 0, 0f, 0f, 0.5f, 1f)]
    [InlineData(3, 1, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(3, 2, 0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(4, 0, 0f, 0.5f, 0.5f, 0.5f)]
    [InlineData(4, 1, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(4, 2, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(4, 3, 0.5f, 0f, 0.5f, 0.5f)]
    public void EveryHumanHasItsShareOfTheScreen(int count, int index, float x, float y, float width, float height) =>
        Assert.Equal(new Rect(x, y, width, height), SplitScreenCanvas.Viewport(count, index));

    /// <summary>
    /// Two or more humans share the vertical line. Three add only the half-length horizontal one,
    /// because the first view runs the full height, and four need the full one.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, false)]
    [InlineData(2, true, false, false)]
    [InlineData(3, true, true, false)]
    [InlineData(4, true, false, true)]
    public void TheDividersFollowTheViews(int count, bool vertical, bool half, bool full)
    {
        using var host = new HeadlessHost();
        var canvas = SplitScreenCanvas.Template.Instantiate().GetComponent<SplitScreenCanvas>()!;
        canvas.SetPlayerCount(count);
        Assert.Equal((vertical, half, full), (canvas.verticalLine!.ActiveSelf, canvas.horizontalLineHalf!.ActiveSelf, canvas.horizontalLineFull!.ActiveSelf));
    }
}

/// <summary>A seat's device that holds what a test sets.</summary>
public sealed class ScriptedSeat : ISeatInput
{
    public Vector2 Move { get; set; }

    public Vector2 Look { get; set; }

    /// <summary>
    /// As a set it stores a control once however often it is pressed, so a single release frees it.
    /// </summary>
    public readonly HashSet<ActionControl> held = new();

    public bool IsHeld(ActionControl control) => held.Contains(control);

    /// <summary>
    /// Can be called on each frame with the current state: pressing a held control or releasing a
    /// free one changes nothing.
    /// </summary>
    public void Hold(ActionControl control, bool down)
    {
        if (down)
            held.Add(control);
        else
            held.Remove(control);
    }
}

/// <summary>
/// The collection keeps these tests from running in parallel with others in it, since scenes,
/// settings and time are shared by the process. xUnit creates a new instance for each test, so the
/// constructor and Dispose enclose each one.
/// </summary>
[Collection(ProcessWideState.Name)]
public class LocalMatchSpawnerTests : IDisposable
{
    private const string Arena = "box_SpawnerArena";
    private readonly TempDataFolder data;

    public LocalMatchSpawnerTests()
    {
        GameStart.RegisterScenes();
        data = new TempDataFolder("marrowsteel-spawner-");
        // The builder is only stored here and runs when the scene is loaded, inside the host of
        // the test that loads it.
        SceneManager.Register(Arena, _ =>
        {
            GameLayers.Apply();
            new GameObject("Main Camera") { Tag = RenderCamera.MainCameraTag }.AddComponent<RenderCamera>();
            var floor = new GameObject("Floor");
            // A floor 1 thick and centred at -0.5 has its top at y = 0, the height of the spawn
            // points.
            floor.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(40f, 1f, 40f);
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            var root = new GameObject(LocalMatchSpawner.SpawnRootName);
            // Four points, 3 apart, at x = 0, 3, 6 and 9. Their number caps the fighters, which
            // the last test relies on when it seats five.
            for (var i = 0; i < 4; i++)
            {
                var point = new GameObject("Spawn" + i);
                point.Transform.SetParent(root.Transform, false);
                point.Transform.Position = new Vector3(i * 3f, 0f, 0f);
            }
            new GameObject("LocalMatchSpawner").AddComponent<LocalMatchSpawner>();
        });
    }

    public void Dispose() => data.Dispose();

    /// <summary>
    /// LoadScene only begins the load, so the helper steps until IsLoading falls, for 2 s at most.
    /// One more frame lets the fighters start, by which they register with the referee.
    /// </summary>
    private static LocalMatchSpawner Start(HeadlessHost host, List<LocalPlayerSetup> seats)
    {
        Assert.True(SceneLoader.LoadScene(Arena, new() { [SceneLoader.LobbyPlayersKey] = seats, [SceneLoader.DoLocalMapInitKey] = true }));
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading, 2.0));
        host.StepFrames(1);
        return EngineObject.FindObjectOfType<LocalMatchSpawner>()!;
    }

    /// <summary>
    /// Without an input the seat has no device of its own; seated first, such a human plays with
    /// the keyboard and mouse.
    /// </summary>
    private static LocalPlayerSetup Human(ISeatInput? input = null)
    {
        var seat = LocalPlayerSetup.Human("basic_sword_and_shield");
        seat.seatInput = input;
        return seat;
    }

    private static LocalPlayerSetup Computer() => LocalPlayerSetup.Computer("basic_katana");

    [Fact]
    public void OneHumanAgainstThreeComputersHasOneFullViewAndNumbersEveryFighter()
    {
        using var host = new HeadlessHost();
        // The row that has not joined sits in the middle on purpose: it shows which numbers count
        // lobby rows and which count fighters.
        var unjoined = Human();
        unjoined.isJoined = false;
        var spawner = Start(host, [Computer(), Human(), unjoined, Computer(), Computer()]);

        // The pattern fails for a missing camera as well as for an inactive one, so either outcome
        // passes.
        Assert.False(GameObject.Find("Main Camera") is { ActiveSelf: true });
        Assert.Equal(4, spawner.spawnedPlayers.Count);
        var fighters = spawner.spawnedPlayers.Select(p => p.fighter!).ToList();
        Assert.Equal([true, false, true, true], fighters.Select(f => f.isAI));
        // Humans are numbered among the humans, computers by their place among the spawned
        // fighters. The human in second place is therefore 1 and the computers after it are 3 and
        // 4, so a number alone does not identify a fighter.
        Assert.Equal([1, 1, 3, 4], fighters.Select(f => f.playerNumber));
        Assert.Equal(["Fighter(Clone) ai", "Fighter(Clone)1", "Fighter(Clone) ai", "Fighter(Clone) ai"], fighters.Select(f => f.GameObject.Name));
        // Computer fighters carry their lobby row's name, numbered by seat, so two of them are never both "AI".
        var ai = LocalizationHelper.LocalizedText("txt_artificial_intelligence_short");
        // Names count lobby rows, the unjoined one included: the last two computers are called 4
        // and 5 although their fighter numbers are 3 and 4.
        Assert.Equal([ai + " 1", LocalizationHelper.LocalizedText("txt_local_playername", 1), ai + " 4", ai + " 5"],
            fighters.Select(f => f.PlayerName));
        // A skipped row uses up no spawn point, so fighters and points share the same index.
        Assert.All(fighters, f => Assert.Same(spawner.spawnPoints[fighters.IndexOf(f)], f.Transform.Parent));

        var human = spawner.spawnedPlayers[1];
        var camera = human.camera!;
        Assert.Equal(("Watch1", RenderCamera.MainCameraTag, new Rect(0f, 0f, 1f, 1f)), (camera.GameObject.Name, camera.GameObject.Tag, camera.Rect));
        Assert.NotNull(camera.GetComponent<AudioListener>());
        Assert.Same(camera.GetComponent<PlayerOrbitCamera>(), human.fighter!.OrbitCamera);
        Assert.Same(human.touchInputController, human.fighter.Input);
        // A single view has nothing to divide, so no canvas is made.
        Assert.Null(spawner.splitScreenCanvas);
        Assert.All(spawner.spawnedPlayers.Where(p => p.fighter!.isAI), p => Assert.Null(p.camera));
        // Every fighter registered with the referee as it started.
        Assert.Equal(4, GameMaster.Instance!.players.Count);
    }

    [Fact]
    public void TwoHumansSplitTheScreenTheSecondOnItsOwnDevice()
    {
        using var host = new HeadlessHost();
        // The name has to be stored before Start, because the fighters are named while the match
        // is set up.
        StoredSettings.SetString("PlayerName", "Ann");
        try
        {
            var pad = new ScriptedSeat();
            var spawner = Start(host, [Human(), Human(pad), Computer()]);
            var (first, second) = (spawner.spawnedPlayers[0], spawner.spawnedPlayers[1]);
            Assert.Equal((new Rect(0f, 0f, 0.5f, 1f), new Rect(0.5f, 0f, 0.5f, 1f)), (first.camera!.Rect, second.camera!.Rect));
            // The conditional turns any tag but the main one into "Untagged", so this asks only
            // that the second camera is not the main camera.
            Assert.Equal(("Watch2", "Untagged"), (second.camera.GameObject.Name, second.camera.GameObject.Tag == RenderCamera.MainCameraTag ? "MainCamera" : "Untagged"));
            // The listener belongs to the first human's camera, as the test with one human shows,
            // and a second view adds none.
            Assert.Null(second.camera.GetComponent<AudioListener>());
            Assert.True(spawner.splitScreenCanvas!.verticalLine!.ActiveSelf);
            Assert.False(spawner.splitScreenCanvas.horizontalLineHalf!.ActiveSelf);
            // The stored name is the first human's; the second is called by its number.
            Assert.Equal(("Ann", LocalizationHelper.LocalizedText("txt_local_playername", 2)), (first.fighter!.PlayerName, second.fighter!.PlayerName));
            // With the humans seated first, both ways of counting agree and the numbers run on
            // without a repeat.
            Assert.Equal([1, 2, 3], spawner.spawnedPlayers.Select(p => p.fighter!.playerNumber));
            // The keyboard and mouse stay with the first; the gamepads belong to the others.
            Assert.Equal(-1, first.touchInputController!.GetComponent<DesktopControls>()!.gamepadIndex);
            Assert.Null(second.touchInputController!.GetComponent<DesktopControls>());
            Assert.True(second.touchInputController.seatDevice);

            // The second device walks its own fighter and no other.
            var movePlayer = second.fighter.MovePlayer!;
            // Forward on the stick must reach the fighter as a running move within 0.2 s. The
            // first fighter is checked too, because a device wired to the wrong seat would show
            // there.
            pad.Move = new Vector2(0f, 1f);
            host.Step(0.2);
            Assert.Contains(movePlayer.runningMoves, r => r.move!.playerInput == "Move_Forward");
            Assert.DoesNotContain(first.fighter.MovePlayer!.runningMoves, r => r.move!.playerInput == "Move_Forward");
        }
        finally
        {
            StoredSettings.DeleteKey("PlayerName");
        }
    }

    [Fact]
    public void TheInGameMenuPausesTheMatchAndShowsItsResult()
    {
        using var host = new HeadlessHost();
        var spawner = Start(host, [Human(), Computer()]);
        var menu = Menus.GameMenu.Instance!;
        menu.ToggleMenu();
        Assert.Equal(0f, Time.TimeScale);
        menu.ToggleMenu();
        Assert.Equal(1f, Time.TimeScale);

        // The death goes through the fighter itself, so the whole way from fighter to referee to
        // menu is tested. The step of 5.2 s outlasts the referee's delay of five seconds.
        spawner.spawnedPlayers[0].fighter!.DieIfAlive(DeathReason.Heart);
        host.Step(5.2);
        // The winner is the computer in the second lobby row, hence the number 2 in its name.
        Assert.Equal(LocalizationHelper.LocalizedText("title_winner", LocalizationHelper.LocalizedText("txt_artificial_intelligence_short") + " 2"), menu.titleText!.Value);
        // Over, the menu no longer pauses the match.
        menu.ToggleMenu();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void WatchingTheColosseumTwoComputerFightersDuelUnderTheArenasCamera()
    {
        using var host = new HeadlessHost();
        // The switch has to be set before the scene loads. The arguments belong to the whole
        // process, so they are emptied even if loading throws.
        Engine.Platform.AppInfo.SetCommandLineArgs(["game", Game.Scenes.ColosseumScene.WatchSwitch]);
        try
        {
            host.LoadScene(SceneNames.DefaultArena);
            host.StepFrames(2);
        }
        finally
        {
            Engine.Platform.AppInfo.SetCommandLineArgs([]);
        }
        var fighters = EngineObject.FindObjectsOfType<PlayerCharacter>();
        Assert.Equal(2, fighters.Count);
        // No human is there to fight, so each computer must accept the other as an opponent.
        Assert.All(fighters, f => Assert.True(f.isAI && f.GetComponent<AiFighterController>()!.fightComputerFighters));
        var camera = RenderCamera.Main!;
        Assert.Equal("Main Camera", camera.GameObject.Name);
        // Here the arena's own camera stays in use and follows fighter 1, whereas in a match with
        // a human that camera is no longer active.
        Assert.Same(camera.GetComponent<PlayerOrbitCamera>(), fighters.Single(f => f.playerNumber == 1).OrbitCamera);
    }

    [Fact]
    public void TheCameraModesTakeTheScreenInTurnAndGiveTheSplitViewsBack()
    {
        using var host = new HeadlessHost();
        GeneralManager.Ensure();
        var spawner = Start(host, [Human(), Human(new ScriptedSeat()), Computer()]);
        var modes = spawner.GameObject.AddComponent<LocalCameraModes>();
        var views = spawner.spawnedPlayers.Take(2).Select(p => p.camera!).ToList();
        var fighters = spawner.spawnedPlayers.Select(p => p.fighter!).ToList();
        host.StepFrames(1);

        // NextMode takes no target, so the array must follow the cycle, which starts from None and
        // goes through Free and Follow to Cinematic.
        foreach (var mode in new[] { CameraMode.Free, CameraMode.Follow, CameraMode.Cinematic })
        {
            modes.NextMode();
            host.StepFrames(2);
            Assert.Equal(mode, modes.Mode);
            var main = RenderCamera.Main!;
            Assert.Equal((LocalCameraModes.SpectatorCameraName, new Rect(0f, 0f, 1f, 1f)), (main.GameObject.Name, main.Rect));
            Assert.All(views, v => Assert.False(v.Enabled));
            // The free camera flies with the movement keys: the humans' fighters hold still meanwhile.
            Assert.All(spawner.spawnedPlayers.Take(2), p => Assert.Equal(mode != CameraMode.Free, p.touchInputController!.Enabled));
            var controller = CameraModeController.Instance!;
            if (mode == CameraMode.Follow)
            {
                Assert.Same(fighters[0].centerObject!.Transform, controller.followCamera!.positionTarget);
                // The followed index is 0 at first, so one more selects the second human's
                // fighter.
                controller.SetFollowedPlayer(controller.followedPlayer + 1);
                Assert.Same(fighters[1].centerObject!.Transform, controller.followCamera.positionTarget);
            }
            // The cinematic camera receives all three fighters, the computer included, in spawn
            // order.
            if (mode == CameraMode.Cinematic)
                Assert.Equal(fighters, controller.cinematicCamera!.fighters);
        }

        // The fourth step closes the cycle: the spectator camera goes and the first human's view
        // is the main camera again.
        modes.NextMode();
        host.StepFrames(2);
        Assert.Equal(CameraMode.None, modes.Mode);
        Assert.Null(GameObject.Find(LocalCameraModes.SpectatorCameraName));
        Assert.Same(views[0], RenderCamera.Main);
        Assert.All(views, v => Assert.True(v.Enabled));
        // The controller removes the orbit camera from the object it sits on. That object is the
        // spectator camera, so the humans' views must still have theirs.
        Assert.NotNull(views[0].GetComponent<PlayerOrbitCamera>());
        Assert.All(spawner.spawnedPlayers.Take(2), p => Assert.True(p.touchInputController!.Enabled));
    }

    [Fact]
    public void TheLowResolutionViewsOfASplitScreenSitSideBySideAndKeepTheirSize()
    {
        using var host = new HeadlessHost();
        // Screen size and setting are in place before the match starts. The textures measure 0.3
        // of the whole screen, 1280 x 720 giving 384 x 216, and not of the 640 x 720 that one view
        // covers.
        Engine.Rendering.Screen.SetHeadlessSize(1280, 720);
        StoredSettings.SetString(GameSettings.LowResKey, "1");
        try
        {
            var spawner = Start(host, [Human(), Human(new ScriptedSeat()), Computer()]);
            host.StepFrames(2);
            var views = spawner.spawnedPlayers.Take(2).Select(p => p.camera!.GetComponent<LowResCamera>()!).ToList();
            // The anti-aliasing step has run on both cameras by now and left their small textures alone.
            Assert.All(views, v => Assert.Equal((384, 216), (v.renderTexture!.Width, v.renderTexture.Height)));
            Assert.All(views, v => Assert.Same(v.renderTexture, v.camera!.TargetTexture));
            Assert.Equal("CameraCanvas(Watch1)", views[0].canvas!.GameObject.Name);
            // Each image covers its own view and shows the part of the texture that view drew.
            var (left, right) = (views[0].canvas!.PixelRect, views[1].canvas!.PixelRect);
            Assert.Equal((0f, 640f, 640f, 1280f), (left.X, left.X + left.Width, right.X, right.X + right.Width));
            // Each camera draws only its half of a texture shaped like the whole screen, so the
            // image's UV rectangle repeats the camera's share. Showing the full texture would
            // squeeze it into half the width.
            Assert.Equal((new UIRect(0f, 0f, 0.5f, 1f), new UIRect(0.5f, 0f, 0.5f, 1f)), (views[0].image!.UVRect, views[1].image!.UVRect));
            // Each human's attack arrows sit around the middle of that human's own view.
            Assert.All(spawner.spawnedPlayers.Take(2), p =>
            {
                // The anchors are fractions of the screen like the view itself: 0 to 0.5 for the
                // first human and 0.5 to 1 for the second.
                var area = p.touchInputController!.indicator!.area!;
                Assert.Equal((p.camera!.Rect.X, p.camera.Rect.XMax), (area.AnchorMin.X, area.AnchorMax.X));
            });
        }
        finally
        {
            StoredSettings.DeleteKey(GameSettings.LowResKey);
        }
    }

    [Fact]
    public void SeatsBeyondTheSpawnPointsAreLeftOutAndTheOthersStillPlay()
    {
        using var host = new HeadlessHost();
        // Five joined seats meet four spawn points, so the last one gets no fighter, and the load
        // still succeeds.
        var spawner = Start(host, [Human(), Computer(), Computer(), Computer(), Computer()]);
        Assert.Equal(4, spawner.spawnedPlayers.Count);
        // Counting the fighters in the scene as well would reveal one that was built but not
        // listed by the spawner.
        Assert.Equal(4, EngineObject.FindObjectsOfType<PlayerCharacter>().Count);
    }
}
