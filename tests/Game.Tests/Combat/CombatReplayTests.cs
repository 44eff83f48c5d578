/*
 * Checks how combat damage enters a replay and how blood is rebuilt when a replay is sought. The
 * first test records a fight and compares the recorded damage, sound and equipment with what was
 * done to the fighter. The second calls a vessel's seek and clear methods directly, with no
 * recording involved.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Game.Match.Replay;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Combat;

[Collection(ProcessWideState.Name)]
public sealed class CombatReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly TempDataFolder data = new("combat-replay");

    public void Dispose() => data.Dispose();

    [Fact]
    public void ARecordingKeepsCutsTheirStopEquipmentButNotDisplayCopiesAndSounds()
    {
        using var f = new CombatFixture();
        var replay = new GameObject("ReplayManager").AddComponent<ReplayManager>();
        // Recording starts before the fighter is spawned and armed, so both are created while the
        // recorder is running.
        replay.StartRecording();
        var fighter = f.Spawn(Vector3.Zero);
        fighter.EquipEquipment(new List<EquippedEquipment> { new(EquipmentSlot.HandRight, EquipmentType.Sword) });
        f.Step(0.1);

        var vessel = CombatFixture.Part(fighter, "CarotidLeft");
        vessel.Cut(null);
        f.Step(0.1);
        CombatFixture.Part(fighter, "Heart").Cut(null);
        f.Sounds.PlaySoundType(CollisionSoundType.WoodOnWood, new Vector3(1f, 2f, 3f), 0.5f);

        var damage = Assert.Single(replay.recRGO, r => r.prefabName == "player").recordableDamageablePart;
        Assert.Equal(new[] { vessel.partId, CombatFixture.Part(fighter, "Heart").partId }, damage.Select(e => e.id));
        // The heart's cut kills first, which stamps the stop on the events so far; its own event follows, still open.
        Assert.True(damage[0].tick < replay.ticks);
        Assert.Equal(replay.ticks, damage[0].sd);
        Assert.Equal(0, damage[1].sd);
        // Cuts make sounds as well, but the list holds only the one played through PlaySoundType.
        var sound = Assert.Single(replay.recording!.recS);
        Assert.Equal(CollisionSoundType.WoodOnWood, sound.cst);
        Assert.Equal(new Vector3(1f, 2f, 3f), sound.Position);
        Assert.Equal(0.5f, sound.v);
        // Single also proves that no display copy of the sword was recorded, and the last check
        // that the recorded one is the real weapon.
        var equipment = Assert.Single(replay.recRGO, r => r.prefabName == "equipment");
        Assert.Equal("Sword", equipment.name);
        Assert.False(equipment.spawnedObject!.GetComponent<ImpactBody>()!.isDisplayCopy);
    }

    [Fact]
    public void SeekingShowsTheBloodAsItStandsThatLongAfterTheCut()
    {
        using var f = new CombatFixture();
        var fighter = f.Spawn(Vector3.Zero);
        f.Step(0.05);
        var vessel = CombatFixture.Part(fighter, "FemoralArteryLeft");
        // The vessel was never cut: seeking alone must show the blood as it is half a second into
        // the flow. The particle count is checked as a range, not as an exact number.
        vessel.SeekBloodEffects(0.5f);
        Assert.True(vessel.bloodParticleObject!.ActiveSelf);
        Assert.True(vessel.bloodParticles!.IsPlaying);
        Assert.InRange(vessel.bloodParticles.ParticleCount, 20, 40);
        Assert.True(vessel.bloodParticles.CollisionEnabled);
        vessel.ClearBloodEffects();
        Assert.Equal(0, vessel.bloodParticles.ParticleCount);
        Assert.False(vessel.bloodParticles.IsPlaying);
    }
}
