/*
 * Enters the training yard through its main menu button and checks that its targets are alive and
 * closing in. The tagged head is the reference point: flying targets are measured against it
 * before and after one simulated second, while walking targets need to be active and have a
 * navigation agent.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Input;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Scenes;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Scenes;

[Collection(ProcessWideState.Name)]
public class TrainingSceneTests : IDisposable
{
    private readonly TempDataFolder data;

    public TrainingSceneTests()
    {
        // The menu button loads the yard by name, so the scenes must be registered first.
        GameStart.RegisterScenes();
        data = new TempDataFolder("marrowsteel-training-");
    }

    public void Dispose()
    {
        Input.Backend = null;
        data.Dispose();
    }

    [Fact]
    public void FromTheMainMenuTheYardsTargetsComeAtTheFightersHead()
    {
        using var host = new HeadlessHost();
        host.LoadScene(SceneNames.MainMenu);
        host.StepFrames(1);
        var menu = EngineObject.FindObjectOfType<ScreenLinks>()!;
        menu.buttons[menu.IndexOf(TrainingScene.Name)].OnClick.Invoke();
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && SceneManager.GetActiveScene().Name == TrainingScene.Name, 1.0));
        host.StepFrames(2);

        var fighter = Assert.Single(EngineObject.FindObjectsOfType<PlayerCharacter>());
        var head = GameObject.FindWithTag(DamageableTarget.TargetTag)!;
        // The tag lookup searches the scene, so this confirms that the head found belongs to the
        // one fighter.
        Assert.Same(fighter, head.GetComponentInParent<PlayerCharacter>());
        var flying = EngineObject.FindObjectsOfType<FlyingTarget>();
        Assert.Equal(TrainingScene.FlyingTargets, flying.Count);
        // ToArray fixes the distances now; a lazy query would measure after the step and compare
        // each target with itself.
        var before = flying.Select(t => Vector3.Distance(t.Transform.Position, head.Transform.Position)).ToArray();
        host.Step(1.0);
        // Each target must come more than one unit nearer within the second, so slow drifting is
        // not enough.
        for (var i = 0; i < flying.Count; i++)
            Assert.True(Vector3.Distance(flying[i].Transform.Position, head.Transform.Position) < before[i] - 1f, $"target {i} stays away");
        // A FlyingTarget is also a DamageableTarget, so the search returns both kinds and the
        // flying ones have to be filtered out.
        var walkers = EngineObject.FindObjectsOfType<DamageableTarget>().Where(t => t is not FlyingTarget).ToList();
        Assert.Equal(TrainingScene.GroundTargets, walkers.Count);
        Assert.All(walkers, w => Assert.True(w.isActive && w.navAgent != null));
    }
}
