/*
 * Checks what a cut does to a fighter, by the kind of part: death with a reason, bleeding, weaker
 * joints or a bone moved to another layer. Each test spawns fighters in a CombatFixture, steps
 * briefly, calls Cut on named parts and reads the fighter's state. A null origin is an ordinary
 * cut, while a DamageOrigin names an environment cause such as lava. Parts inside another part
 * depend on their parent being cut, so the order of cuts and the frames between them matter.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;
using Xunit;

namespace Marrowsteel.Game.Tests.Combat;

public sealed class CutRulesTests
{
    /// <summary>
    /// Vital organs kill and add no bleed rate, vessels add a rate and leave the fighter alive, a
    /// bone changes its layer and a muscle does none of these. Unknown in the reason column means
    /// that the fighter survives. The repeated artery shows that lava changes only the blood shown,
    /// not the bleeding.
    /// </summary>
    [Theory]
    [InlineData("Heart", false, DeathReason.Heart, 0.0, false, true)]
    [InlineData("LungLeft", false, DeathReason.Lung, 0.0, false, true)]
    [InlineData("ThoracicAorta", false, DeathReason.Aorta, 0.0, false, true)]
    [InlineData("Liver", false, DeathReason.Liver, 0.0, false, true)]
    [InlineData("KidneyRight", false, DeathReason.Kidney, 0.0, false, true)]
    [InlineData("FemoralArteryLeft", false, DeathReason.Unknown, FighterOrgans.GreatArtery, false, true)]
    [InlineData("RadialArteryRight", false, DeathReason.Unknown, FighterOrgans.SmallVessel, false, true)]
    [InlineData("FemoralArteryLeft", true, DeathReason.Unknown, FighterOrgans.GreatArtery, false, false)]
    [InlineData("FemurRight", false, DeathReason.Unknown, 0.0, true, false)]
    [InlineData("BicepsRight", false, DeathReason.Unknown, 0.0, false, true)]
    public void CuttingAPartAppliesItsRuleOnce(string name, bool lava, DeathReason reason, double bleedRate, bool cutBoneLayer, bool bloodShown)
    {
        using var f = new CombatFixture();
        var fighter = f.Spawn(Vector3.Zero);
        f.Step(0.05);
        var part = CombatFixture.Part(fighter, name);
        DamageOrigin? origin = lava ? new DamageOrigin(EnvironmentSoundType.Lava) : null;

        part.Cut(origin);
        // The second cut must have no effect; if it counted, the bleed rate would double and a
        // second sound would be busy.
        part.Cut(origin);
        f.Step(0.01);

        Assert.True(part.isCut);
        Assert.Equal(reason == DeathReason.Unknown, fighter.isAlive);
        if (reason != DeathReason.Unknown)
            Assert.Equal(reason, fighter.deathReason);
        Assert.Equal(bleedRate, fighter.bleedRate, 6);
        Assert.Equal(bleedRate > 0, fighter.isBleeding);
        Assert.Equal(cutBoneLayer, part.GameObject.Layer == Marrowsteel.Game.Core.GameLayers.CutBone);
        Assert.Equal(bloodShown, part.bloodParticleObject != null && part.bloodParticleObject.ActiveSelf);
        // One sound for the cut; lava plays the environment clip instead of the tissue clip.
        var expected = lava ? ImpactClips.Get(EnvironmentSoundType.Lava) : ImpactClips.Get(part.partType);
        Assert.Single(f.Sounds.busySources);
        Assert.Same(expected, f.Sounds.busySources[0].source.Clip);
    }

    [Fact]
    public void ASecondVitalCutKeepsTheFirstReason()
    {
        using var f = new CombatFixture();
        var fighter = f.Spawn(Vector3.Zero);
        f.Step(0.05);
        CombatFixture.Part(fighter, "Heart").Cut(null);
        CombatFixture.Part(fighter, "Liver").Cut(null);
        // The liver is cut after the fighter has died, so its own reason must not replace the
        // first.
        Assert.Equal(DeathReason.Heart, fighter.deathReason);
    }

    [Fact]
    public void AMuscleStepsItsJointsDownAndADeadFightersMuscleLeavesThemLimp()
    {
        using var f = new CombatFixture();
        var alive = f.Spawn(Vector3.Zero);
        var dead = f.Spawn(new Vector3(3f, 0f, 0f));
        f.Step(0.05);
        var elbow = CombatFixture.Power(alive, "SHOULDER_RIGHT", "ELBOW_RIGHT");
        var biceps = CombatFixture.Part(alive, "BicepsRight");
        // The elbow's power sits on the shoulder, and it is the only joint this muscle weakens.
        Assert.Contains(elbow, biceps.muscleJoints);
        Assert.Single(biceps.muscleJoints);
        biceps.Cut(null);
        CombatFixture.Part(alive, "TricepsRight").Cut(null);
        // Biceps and triceps act on the same elbow, so their cuts add up and leave 5 percent. The
        // shoulder's own joint keeps its full 100.
        Assert.Equal(5f, elbow.powerPercent);
        Assert.Equal(100f, CombatFixture.Power(alive, "SPINE2", "SHOULDER_RIGHT").powerPercent);

        // The brain is cut after its parent, because a child's cut does not take effect while the
        // parent is whole.
        CombatFixture.Part(dead, "Brain").parentPart!.Cut(null);
        CombatFixture.Part(dead, "Brain").Cut(null);
        Assert.False(dead.isAlive);
        var deadElbow = CombatFixture.Power(dead, "SHOULDER_RIGHT", "ELBOW_RIGHT");
        Assert.Equal(1f, deadElbow.powerPercent);
        CombatFixture.Part(dead, "BicepsRight").Cut(null);
        // Death has already taken the joint to 1 percent, below what muscle cuts leave, and a
        // later muscle cut must not raise it. The spring drive confirms it with a hundredth of its
        // initial value.
        Assert.Equal(1f, deadElbow.powerPercent);
        Assert.Equal(deadElbow.initialSpring * 0.01f, deadElbow.joint!.AngularXDrive.PositionSpring, 3);
    }

    [Fact]
    public void AChildCutBeforeItsParentInOneFrameFollowsTheParent()
    {
        using var f = new CombatFixture();
        var fighter = f.Spawn(Vector3.Zero);
        f.Step(0.05);
        var brain = CombatFixture.Part(fighter, "Brain");
        var skull = CombatFixture.Part(fighter, "Skull");

        brain.Cut(new DamageOrigin(EnvironmentSoundType.Lava));
        // The cut is held back, not lost: the brain stays whole until the skull is cut, and only
        // then does the fighter die.
        Assert.False(brain.isCut);
        Assert.True(fighter.isAlive);
        skull.Cut(null);

        Assert.True(skull.isCut);
        Assert.True(brain.isCut);
        Assert.Equal(DeathReason.Brain, fighter.deathReason);
        // The child kept its own origin: lava shows no blood.
        Assert.False(brain.bloodParticleObject!.ActiveSelf);
    }

    [Fact]
    public void AChildCutWhoseParentStaysWholePastTheNextFrameIsForgotten()
    {
        using var f = new CombatFixture();
        var fighter = f.Spawn(Vector3.Zero);
        f.Step(0.05);
        var brain = CombatFixture.Part(fighter, "Brain");
        brain.Cut(null);
        // A held cut does not outlast this frame, so opening the skull afterwards no longer
        // reaches the brain.
        f.Host.StepFrames(1);
        CombatFixture.Part(fighter, "Skull").Cut(null);
        Assert.False(brain.isCut);
        Assert.True(fighter.isAlive);
    }

    [Fact]
    public void AVesselOfADeadFighterShowsItsBloodObjectWithoutPlaying()
    {
        using var f = new CombatFixture();
        var fighter = f.Spawn(Vector3.Zero);
        f.Step(0.05);
        CombatFixture.Part(fighter, "Heart").Cut(null);
        var vessel = CombatFixture.Part(fighter, "CarotidLeft");
        vessel.Cut(null);
        Assert.True(vessel.bloodParticleObject!.ActiveSelf);
        Assert.False(vessel.bloodParticles!.IsPlaying);
        // The dead fighter still counts as bleeding, although the particles do not play.
        Assert.True(fighter.isBleeding);
    }

    [Fact]
    public void APureClientNeverCuts()
    {
        using var f = new CombatFixture();
        // The flag is static and would carry over into later tests, so the finally block resets it
        // even when an assertion fails.
        NetworkFacts.IsClientActive = true;
        try
        {
            var fighter = f.Spawn(Vector3.Zero);
            f.Step(0.05);
            var heart = CombatFixture.Part(fighter, "Heart");
            heart.Cut(null);
            Assert.False(heart.isCut);
            Assert.True(fighter.isAlive);
        }
        finally
        {
            NetworkFacts.IsClientActive = false;
        }
    }

    [Fact]
    public void PartIdsArePositionsInTheFightersOwnList()
    {
        using var f = new CombatFixture();
        var a = f.Spawn(Vector3.Zero);
        var b = f.Spawn(new Vector3(3f, 0f, 0f));
        var parts = a.GetComponentsInChildren<CuttableBodyPart>(true);
        Assert.Equal(FighterOrgans.Parts.Count, parts.Length);
        // The ids run from 0 without gaps in the order the component search returns. Recordings
        // and network messages name a part by this number alone, so two fighters must number their
        // parts alike.
        Assert.Equal(Enumerable.Range(0, parts.Length), parts.Select(p => p.partId));
        Assert.Equal(parts.Select(p => p.partId), b.GetComponentsInChildren<CuttableBodyPart>(true).Select(p => p.partId));
    }
}
