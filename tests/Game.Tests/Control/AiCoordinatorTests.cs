using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Game.Control;
using Xunit;

namespace Marrowsteel.Game.Tests.Control;

public class AiCoordinatorTests
{
    /// <summary>
    /// Two computer fighters 1.6 m apart near a person: the nearer one engages and keeps no distance from
    /// its fellow, the other keeps clear. With a second person in the arena nobody is nearest, and both keep clear.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheComputerFighterNearestToTheOnlyPersonEngagesAndTheOthersKeepClear(int people)
    {
        using var f = new AiFixture();
        // Made before the fighters, as the match's spawner may do: it finds them on its first frame.
        var coordinator = new GameObject("Coordinator").AddComponent<AiCoordinator>();
        AiFixture.Person(Vector3.Zero, 0f);
        if (people == 2)
            AiFixture.Person(new Vector3(-6f, 0f, 0f), 90f);
        var near = f.Ai(new Vector3(0f, 0f, 2f), 180f);
        var far = f.Ai(new Vector3(1.5f, 0f, 2.6f), 180f);
        f.Step(0.7);

        Assert.Same(coordinator, AiCoordinator.Instance);
        Assert.Equal(2, coordinator.aiFighters.Count);
        Assert.Equal(people, coordinator.humanFighters.Count);
        Assert.True(far.Controller.isAvoiding);
        if (people == 1)
        {
            Assert.Same(near.Controller, AiCoordinator.NearestAi);
            Assert.True(near.Controller.IsNearestToHuman());
            Assert.False(far.Controller.IsNearestToHuman());
            Assert.False(near.Controller.ComputeAvoidance(0f));
        }
        else
        {
            Assert.Null(coordinator.soleHuman);
            Assert.Null(AiCoordinator.NearestAi);
            Assert.True(near.Controller.isAvoiding);
        }

        // Without a coordinator nobody is nearest.
        EngineObject.Destroy(coordinator.GameObject);
        f.Step(0.1);
        Assert.Null(AiCoordinator.NearestAi);
    }
}
