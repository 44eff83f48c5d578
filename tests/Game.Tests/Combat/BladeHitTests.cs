/*
 * Checks what real physics contacts with a blade lead to: whether tissue is cut and which impact
 * sound plays. Both tests place the objects a short way apart, step once, give one sword a
 * sideways velocity and wait for a sound source with the expected clip.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;
using Xunit;

namespace Marrowsteel.Game.Tests.Combat;

public sealed class BladeHitTests
{
    /// <summary>A free body whose one collider is a cuttable part of the given tissue, sounding like a fighter.</summary>
    private static CuttableBodyPart Tissue(Vector3 position, BodyPartType type)
    {
        // The body and sound material sit on the parent and the collider and cuttable part on the
        // child, so a contact has to be traced up to its owner.
        var go = new GameObject("Limb");
        go.Transform.Position = position;
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 5f;
        go.AddComponent<SoundMaterial>().soundMaterial = SoundMaterialType.Player;
        var inner = new GameObject("Inner");
        inner.Transform.SetParent(go.Transform, false);
        inner.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var part = inner.AddComponent<CuttableBodyPart>();
        part.partType = type;
        return part;
    }

    /// <summary>
    /// Muscle gives way at 0.6, while bone withstands 1.5 and is cut at 4. A touch on the handle
    /// cuts nothing but still sounds.
    /// </summary>
    [Theory]
    [InlineData(BodyPartType.Muscle, 0.6f, true, true)]
    [InlineData(BodyPartType.Bone, 1.5f, true, false)]
    [InlineData(BodyPartType.Bone, 4f, true, true)]
    [InlineData(BodyPartType.Muscle, 2f, false, false)]
    public void ABladeContactCutsByTissueAndSpeedAndAnyContactSounds(BodyPartType type, float speed, bool edge, bool cut)
    {
        using var f = new CombatFixture();
        var sword = new TestBlade(new Vector3(0f, 2f, 0f), Quaternion.Identity);
        // Held by someone: only a contact with another fighter's object (or with none) sounds.
        sword.Root.Transform.SetParent(new GameObject("Holder").AddComponent<PlayerCharacter>().Transform, true);
        // Beside the middle of the blade, or beside the handle only.
        var part = Tissue(new Vector3(0.2f, 2f, edge ? 0.5f : -0.06f), type);
        f.Step(0.02);
        sword.Body.Velocity = new Vector3(speed, 0f, 0f);
        var thud = ImpactClips.Get(CollisionSoundType.PlayerOnPlayer);
        // The near face is 0.1 from the blade's centre line. Even at 0.6 the blade travels 0.3 in
        // this time, so the contact is made.
        Assert.True(f.Host.StepUntil(() => f.Sounds.busySources.Any(e => e.source.Clip == thud), 0.5));
        f.Step(0.1);
        Assert.Equal(cut, part.isCut);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TwoWeaponsOfOneFighterMakeNoSoundTogether(bool sameFighter)
    {
        using var f = new CombatFixture();
        var one = new GameObject("One").AddComponent<PlayerCharacter>();
        var other = sameFighter ? one : new GameObject("Other").AddComponent<PlayerCharacter>();
        var a = new TestBlade(new Vector3(0f, 2f, 0f), Quaternion.Identity);
        // The second blade is turned a quarter about the vertical axis, so it lies across the path
        // of the first.
        var b = new TestBlade(new Vector3(0.1f, 2f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        a.Root.Transform.SetParent(one.Transform, true);
        b.Root.Transform.SetParent(other.Transform, true);
        f.Step(0.02);
        a.Body.Velocity = new Vector3(1f, 0f, 0f);
        var clang = ImpactClips.Get(CollisionSoundType.MetalOnMetal);
        // For one fighter the wait must run out without the clang, so a late sound fails the test
        // too.
        Assert.Equal(!sameFighter, f.Host.StepUntil(() => f.Sounds.busySources.Any(e => e.source.Clip == clang), 0.3));
    }
}
