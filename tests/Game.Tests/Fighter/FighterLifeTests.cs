using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Movesets;
using Xunit;

namespace Marrowsteel.Game.Tests.Fighter;

public sealed class FighterLifeTests
{
    [Fact]
    public void DeathMakesEveryDriveLimpDropsTheBalanceJointAndReleasesGripsLater()
    {
        using var f = new FighterFixture();
        var master = new GameObject("GameMaster").AddComponent<GameMaster>();
        var fighter = f.Spawn(Vector3.Zero);
        f.Step(0.1);
        Assert.Single(master.players);
        var powers = fighter.GetComponentsInChildren<JointPower>(true);
        Assert.Equal(13, powers.Length);
        var hipSphere = fighter.balanceJoint!.ConnectedBody!.GameObject;

        fighter.Die(DeathReason.Heart);
        foreach (var power in powers)
        {
            Assert.Equal(power.initialSpring * 0.01f, power.joint!.AngularXDrive.PositionSpring, 3);
            Assert.Equal(power.initialDamper * 0.01f, power.joint.AngularYZDrive.PositionDamper, 3);
        }
        f.Step(0.01);
        Assert.Null(fighter.GetComponentsInChildren<ConfigurableJoint>(true).FirstOrDefault(j => j.ConnectedBody != null && j.ConnectedBody.Name == "HipSphere"));
        Assert.False(hipSphere.ActiveSelf);
        Assert.False(fighter.isAlive);
        Assert.Equal(DeathReason.Heart, master.players[0].deathReason);
        Assert.Equal(0, master.livingPlayers);
        Assert.True(master.gameOverCountdownStarted);

        Assert.Equal(HoldType.Hold, fighter.leftHand!.holdType);
        Time.TimeScale = 0.5f;
        f.Step(0.7);
        Assert.Equal(HoldType.Hold, fighter.rightHand!.holdType);
        f.Step(0.15);
        Assert.Equal(HoldType.NoHold, fighter.leftHand.holdType);
        Assert.Equal(HoldType.NoHold, fighter.rightHand.holdType);
    }

    [Fact]
    public void OneVesselKillsAtThirtySeconds()
    {
        using var f = new FighterFixture();
        var fighter = f.Spawn(Vector3.Zero);
        f.Step(0.1);
        var start = Time.TimeAsDouble;
        fighter.bleedRate = 0.0666;
        fighter.StartBleeding();
        f.Host.StepUntil(() => !fighter.isAlive, 40.0);
        Assert.Equal(DeathReason.Bleedout, fighter.deathReason);
        Assert.InRange(Time.TimeAsDouble - start, 30.0 - 1e-6, 30.0 + 1.0 / FighterFixture.FrameRate + 1e-6);
    }

    [Fact]
    public void ExactlyZeroBloodDoesNotKillTheNextTickDoes()
    {
        using var f = new FighterFixture();
        var fighter = f.Spawn(Vector3.Zero);
        f.Step(0.1);
        // Binary fractions, so the blood reaches exactly zero on the third tick.
        fighter.bleedTickSeconds = 0.125f;
        fighter.bleedRate = 2.0;
        fighter.blood = 0.75;
        fighter.StartBleeding();
        f.Step(0.25 + 1.5 / FighterFixture.FrameRate);
        Assert.Equal(0.0, fighter.blood);
        Assert.True(fighter.isAlive);
        f.Step(0.125);
        Assert.False(fighter.isAlive);
        Assert.Equal(DeathReason.Bleedout, fighter.deathReason);
    }

    [Fact]
    public void AHipBelowMinusTenDiesByFallingOnlyWhenInPlay()
    {
        using var f = new FighterFixture();
        var fighter = f.Spawn(new Vector3(0f, 0f, 0f));
        var preview = f.Spawn(new Vector3(30f, 0f, 0f));
        preview.DisablePhysicsBody();
        f.Step(0.1);
        fighter.Transform.Position = new Vector3(0f, -9.5f, 0f);
        preview.centerObject!.Transform.SetParent(null, true);
        preview.centerObject.Transform.Position = new Vector3(30f, -20f, 0f);
        f.Step(0.2);
        Assert.True(fighter.isAlive);
        Assert.True(preview.isAlive);
        f.Host.StepUntil(() => !fighter.isAlive, 3.0);
        Assert.Equal(DeathReason.Fall, fighter.deathReason);
        Assert.True(preview.isAlive);
    }
}
