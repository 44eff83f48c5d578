/*
 * Plays the colosseum scene on the headless host as a person would, through the menu, the keys and
 * the mouse. One test enters from the main menu, inspects the two fighters, the camera and the
 * ring wall, and leaves again through the in-game menu. The other drives the person's fighter with
 * a simulated device and watches which moves and stances run. Simulated input takes effect only
 * when the host steps, so the order of key changes, steps and checks matters throughout.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Game.Match.Camera;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Scenes;
using Marrowsteel.Game.Tests.Core;
using Xunit;
using EngineInput = Marrowsteel.Engine.Input.Input;

namespace Marrowsteel.Game.Tests.Scenes;

/// <summary>
/// Input.Backend and the scene registrations are static. Classes in one xUnit collection do not run
/// in parallel with each other, which keeps such tests from disturbing one another.
/// </summary>
[Collection(ProcessWideState.Name)]
public class ColosseumSceneTests : IDisposable
{
    private readonly TempDataFolder data;

    public ColosseumSceneTests()
    {
        // Scenes are loaded by name, so they must be registered before a test calls LoadScene.
        GameStart.RegisterScenes();
        data = new TempDataFolder("marrowsteel-arena-");
    }

    public void Dispose()
    {
        // The backend is static and would otherwise carry this test's simulated device into the
        // next one.
        Input.Backend = null;
        data.Dispose();
    }

    [Fact]
    public void TheArenaHoldsTwoArmedFightersThePersonsAndAComputerFighterInsideItsWallAndEscapeLeadsBack()
    {
        using var host = new HeadlessHost();
        host.LoadScene(SceneNames.MainMenu);
        host.StepFrames(1);
        var menu = EngineObject.FindObjectOfType<ScreenLinks>()!;
        // Invoking the button's own handler tests the link from the menu to the arena, not just
        // the scene by itself.
        menu.buttons[menu.IndexOf(SceneNames.DefaultArena)].OnClick.Invoke();
        // Loading takes some frames after the click, so the host steps until the arena is active,
        // for one second at most.
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && SceneManager.GetActiveScene().Name == SceneNames.DefaultArena, 1.0));
        // Three seconds give a badly balanced fighter time to fall before the height check below.
        host.Step(3.0);

        var fighters = EngineObject.FindObjectsOfType<PlayerCharacter>();
        Assert.Equal(2, fighters.Count);
        // Order sorts the names found, so the order in which fighters are discovered does not
        // matter, but the expected pair must be listed in sorted order.
        Assert.Equal(new[] { ColosseumScene.GladiusAndScutum, ColosseumScene.SwordAndShield },
            fighters.Select(f => f.MovePlayer!.moveSet!.unlocalizedName.Replace("moveset_", "")).Order());
        foreach (var fighter in fighters)
        {
            Assert.True(fighter.isAlive);
            Assert.True(fighter.centerObject!.Transform.Position.Y > 0.8f, "a fighter is down");
            Assert.Equal(fighter.MovePlayer!.moveSet!.defaultEquipment, fighter.equippedEquipment);
            Assert.NotEmpty(fighter.spawnedEquipment);
        }
        // The person's fighter is known by its input controller. Single throws if none or both
        // have one.
        var person = fighters.Single(f => f.Input is TouchInputController);
        Assert.Equal("moveset_" + ColosseumScene.SwordAndShield, person.MovePlayer!.moveSet!.unlocalizedName);
        Assert.Null(person.GetComponent<AiFighterController>());
        Assert.False(person.isAI);
        Assert.Same(person.OrbitCamera, Camera.Main!.GetComponent<PlayerOrbitCamera>());
        var computer = fighters.Single(f => f != person);
        Assert.True(computer.isAI);
        // The computer fighter must already have the person as its target, or it would have nobody
        // to fight.
        Assert.Same(person, computer.GetComponent<AiFighterController>()!.target);
        Assert.NotNull(ImpactSoundManager.instance);
        Assert.NotNull(GameObject.Find("GameMaster"));
        Assert.Equal(2, GameObject.Find("GameMaster")!.GetComponent<Game.Match.GameMaster>()!.aliveCount);

        // The camera's wall test sees the ring wall around the sand.
        var mapPart = LayerMask.GetMask("MapPart");
        // A mask of 0 would mean that the layer name is unknown, and the ray below could then hit
        // nothing.
        Assert.NotEqual(0, mapPart);
        // The ray starts one unit above the centre and runs along X. The mask keeps it from
        // stopping at a fighter, so the distance it reports is that to the wall.
        Assert.True(Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitX, out var hit, 20f, mapPart));
        Assert.InRange(hit.Distance, ColosseumScene.ArenaRadius - 1f, ColosseumScene.ArenaRadius + 0.1f);

        // Escape opens the in-game menu, which holds the way back: down to leave, and Enter.
        var keys = new SimulatedInput();
        Input.Backend = keys;
        // A tap needs one frame with the key down and one with it up. Without the second frame,
        // repeated taps of the same key would look like one long press.
        void Tap(KeyCode key)
        {
            keys.SetKey(key, true);
            host.StepFrames(1);
            keys.SetKey(key, false);
            host.StepFrames(1);
        }
        var desktop = EngineObject.FindObjectOfType<DesktopControls>()!;
        Tap(KeyCode.Escape);
        var gameMenu = Game.Menus.GameMenu.Instance!;
        Assert.True(gameMenu.IsOpen);
        // Paused, and the keys work the menu rather than the fighter.
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(desktop.Enabled);
        var events = Engine.UI.EventSystem.Current!;
        Assert.Same(gameMenu.resumeButton!.GameObject, events.CurrentSelectedGameObject);
        // The loop stops after eight steps, so a menu that never reaches the leave button fails at
        // the next assert instead of hanging.
        for (var i = 0; i < 8 && events.CurrentSelectedGameObject != gameMenu.leaveButton!.GameObject; i++)
            Tap(KeyCode.DownArrow);
        Assert.Same(gameMenu.leaveButton!.GameObject, events.CurrentSelectedGameObject);
        Tap(KeyCode.Return);
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && SceneManager.GetActiveScene().Name == SceneNames.MainMenu, 1.0));
    }

    [Fact]
    public void APersonWalksAttacksAndBlocksWithKeysAndTheMouse()
    {
        using var host = new HeadlessHost();
        var device = new SimulatedInput();
        // The device is put in place before the scene loads, so the scene runs with it from its
        // first frame.
        Input.Backend = device;
        host.LoadScene(SceneNames.DefaultArena);
        host.Step(1.0);
        var person = EngineObject.FindObjectsOfType<PlayerCharacter>().Single(f => f.Input is TouchInputController);
        var player = person.MovePlayer!;
        var moves = player.moveSet!.stanceList;
        // Both Single calls rely on this moveset having exactly two stances, one of them the
        // default.
        var guard = moves.Single(st => st.isDefault);
        var block = moves.Single(st => st != guard);
        // Names are shown translated; a move is known by its stance and its input.
        bool Running(Stance stance, string input) => player.runningMoves.Any(r => r.move!.playerInput == input && stance.moveList.Contains(r.move));

        var canvas = TouchControlsCanvas.Instance!;
        Assert.True(canvas.ControlsVisible);
        var start = person.centerObject!.Transform.Position;
        var facing = person.facingObject!.Transform.Forward;
        device.SetKey(KeyCode.W, true);
        host.Step(2.0);
        // The release is not seen until the host steps again, so the next check still finds the
        // walk running. The same order is used for the attack below.
        device.SetKey(KeyCode.W, false);
        Assert.True(Running(guard, "Move_Forward"));
        // The keys took over from the on-screen controls of this scene's own canvas.
        Assert.False(canvas.ControlsVisible);
        var walked = person.centerObject.Transform.Position - start;
        // The dot product measures the way covered along the direction faced at the start;
        // sideways drift adds nothing.
        Assert.True(Vector3.Dot(walked, facing) > 0.3f, "walked " + walked);
        host.Step(0.1);
        // A tenth of a second after the release the walk must have ended.
        Assert.False(Running(guard, "Move_Forward"));
        Assert.True(EngineInput.CursorLocked);

        // The mouse moved up, then the left button: the high attack.
        device.MousePosition += new Vector2(0f, 40f);
        // This short step lets the game read the mouse movement as an aim before the button goes
        // down.
        host.Step(0.05);
        device.SetMouseButton(0, true);
        host.Step(0.3);
        device.SetMouseButton(0, false);
        Assert.True(Running(guard, "Action5"));
        host.Step(1.0);

        // Held Space: the block stance and, with the same aim, the high block; let go, the fighter attacks again.
        device.SetKey(KeyCode.Space, true);
        host.Step(0.3);
        Assert.Same(block, player.currentStance);
        Assert.True(Running(block, "Action5"));
        device.SetKey(KeyCode.Space, false);
        host.Step(0.05);
        Assert.Same(guard, player.currentStance);
        // Letting go must also clear the stance stack, so that no block stance is left to return
        // to later.
        Assert.Empty(player.stanceStack);

        // A quick tap of the block still blocks once and leaves the fighter in its guard.
        host.Step(1.0);
        device.SetKey(KeyCode.Space, true);
        host.Step(0.05);
        device.SetKey(KeyCode.Space, false);
        host.Step(0.3);
        // The stance is already back to the guard, yet the block move is still running: a move
        // outlives the key and the stance that started it.
        Assert.True(Running(block, "Action5"));
        Assert.Same(guard, player.currentStance);
        Assert.True(person.isAlive);

        // Escape frees the cursor first, and leaves the arena only then.
        device.SetKey(KeyCode.Escape, true);
        // One frame down and one frame up make a single press, so the cursor is freed without a
        // second Escape being read.
        host.StepFrames(1);
        device.SetKey(KeyCode.Escape, false);
        host.StepFrames(1);
        Assert.False(EngineInput.CursorLocked);
        Assert.Equal(SceneNames.DefaultArena, SceneManager.GetActiveScene().Name);
        // With the cursor free, a click in the arena is a touch: the on-screen controls come back.
        device.MousePosition = new Vector2(Screen.Width * 0.7f, Screen.Height * 0.45f);
        device.SetMouseButton(0, true);
        host.StepFrames(2);
        device.SetMouseButton(0, false);
        host.StepFrames(1);
        Assert.True(canvas.ControlsVisible);
        // This click must not lock the cursor again, since the next Escape is expected to leave
        // the arena at once.
        Assert.False(EngineInput.CursorLocked);
        device.SetKey(KeyCode.Escape, true);
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && SceneManager.GetActiveScene().Name == SceneNames.MainMenu, 1.0));
    }
}
