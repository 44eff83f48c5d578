using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Input;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Game.Scenes;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Scenes;

public class ColosseumSceneTests : IDisposable
{
    private readonly TempDataFolder data;

    public ColosseumSceneTests()
    {
        GameStart.RegisterScenes();
        data = new TempDataFolder("marrowsteel-arena-");
    }

    public void Dispose()
    {
        Input.Backend = null;
        data.Dispose();
    }

    [Fact]
    public void TheArenaHoldsTwoArmedFightersSparringInsideItsWallAndEscapeLeadsBack()
    {
        using var host = new HeadlessHost();
        host.LoadScene(SceneNames.MainMenu);
        host.StepFrames(1);
        var menu = EngineObject.FindObjectOfType<ScreenLinks>()!;
        menu.buttons[menu.IndexOf(SceneNames.DefaultArena)].OnClick.Invoke();
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && SceneManager.GetActiveScene().Name == SceneNames.DefaultArena, 1.0));
        host.Step(3.0);

        var fighters = EngineObject.FindObjectsOfType<PlayerCharacter>();
        Assert.Equal(2, fighters.Count);
        Assert.Equal(new[] { ColosseumScene.GladiusAndScutum, ColosseumScene.SwordAndShield },
            fighters.Select(f => f.MovePlayer!.moveSet!.unlocalizedName.Replace("moveset_", "")).Order());
        foreach (var fighter in fighters)
        {
            Assert.True(fighter.isAlive);
            Assert.True(fighter.centerObject!.Transform.Position.Y > 0.8f, "a fighter is down");
            Assert.Equal(fighter.MovePlayer!.moveSet!.defaultEquipment, fighter.equippedEquipment);
            Assert.NotEmpty(fighter.spawnedEquipment);
            Assert.True(fighter.GetComponent<SparringAttacker>()!.AttacksStarted > 0);
        }
        Assert.NotNull(ImpactSoundManager.instance);
        Assert.NotNull(GameObject.Find("GameMaster"));
        Assert.Equal(2, GameObject.Find("GameMaster")!.GetComponent<Match.GameMaster>()!.livingPlayers);

        // The camera's wall test sees the ring wall around the sand.
        var mapPart = LayerMask.GetMask("MapPart");
        Assert.NotEqual(0, mapPart);
        Assert.True(Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitX, out var hit, 20f, mapPart));
        Assert.InRange(hit.Distance, ColosseumScene.ArenaRadius - 1f, ColosseumScene.ArenaRadius + 0.1f);

        var back = EngineObject.FindObjectOfType<ScreenLinks>()!;
        Assert.Equal(SceneNames.MainMenu, back.links[^1].Scene);
        Assert.NotEmpty(back.buttons);
        var keys = new SimulatedInput();
        Input.Backend = keys;
        keys.SetKey(KeyCode.Escape, true);
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && SceneManager.GetActiveScene().Name == SceneNames.MainMenu, 1.0));
    }
}
