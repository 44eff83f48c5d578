/*
 * Drives small physics scenes in a CombatFixture and checks the impact sounds, sparks and sand
 * that come out of them. A test builds its bodies, moves the clock with f.Step and then reads the
 * state the sound manager keeps, such as busySources, or counts the active children of an effect
 * pool. MetalDrop and Lift set up repeatable falls, and the expected numbers follow from free
 * fall. The mapping and clip tests need no scene and call the manager or ImpactClips directly.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;
using Xunit;

namespace Marrowsteel.Game.Tests.Combat;

public sealed class ImpactSoundTests
{
    /// <summary>
    /// The rows fix a precedence that ignores the order of the two sides: Player wins over wood and
    /// metal, wood wins over metal, and metal sounds only against metal. The cast value 7 must fall
    /// back to Default even against a known material.
    /// </summary>
    [Theory]
    [InlineData(SoundMaterialType.Metal, SoundMaterialType.Metal, CollisionSoundType.MetalOnMetal)]
    [InlineData(SoundMaterialType.Metal, SoundMaterialType.Wood, CollisionSoundType.WoodOnWood)]
    [InlineData(SoundMaterialType.Wood, SoundMaterialType.Metal, CollisionSoundType.WoodOnWood)]
    [InlineData(SoundMaterialType.Wood, SoundMaterialType.Wood, CollisionSoundType.WoodOnWood)]
    [InlineData(SoundMaterialType.Metal, SoundMaterialType.Player, CollisionSoundType.PlayerOnPlayer)]
    [InlineData(SoundMaterialType.Player, SoundMaterialType.Metal, CollisionSoundType.PlayerOnPlayer)]
    [InlineData(SoundMaterialType.Wood, SoundMaterialType.Player, CollisionSoundType.PlayerOnPlayer)]
    [InlineData(SoundMaterialType.Player, SoundMaterialType.Player, CollisionSoundType.PlayerOnPlayer)]
    [InlineData((SoundMaterialType)7, SoundMaterialType.Metal, CollisionSoundType.Default)]
    public void MaterialPairsPickTheirSound(SoundMaterialType a, SoundMaterialType b, CollisionSoundType expected) =>
        Assert.Equal(expected, ImpactSoundManager.SoundTypeFor(a, b));

    /// <summary>A metal box dropped onto a metal floor from <paramref name="height"/>.</summary>
    private static (Rigidbody Body, BoxCollider Floor) MetalDrop(CombatFixture f, float height, SoundMaterialType floorMaterial = SoundMaterialType.Metal, bool floorHasMaterial = true)
    {
        if (floorHasMaterial)
            f.Floor.AddComponent<SoundMaterial>().soundMaterial = floorMaterial;
        var box = new GameObject("Crate");
        // The crate is 0.2 high, so adding 0.1 to its centre makes height the gap under it, with
        // the floor's top at y = 0.
        box.Transform.Position = new Vector3(0f, 0.1f + height, 0f);
        var body = box.AddComponent<Rigidbody>();
        body.Mass = 2f;
        box.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        box.AddComponent<SoundMaterial>().soundMaterial = SoundMaterialType.Metal;
        box.AddComponent<ImpactBody>();
        return (body, f.Floor.GetComponent<BoxCollider>()!);
    }

    private static void Lift(Rigidbody body, float height)
    {
        // Same height rule as in MetalDrop. Clearing the velocity makes the new fall start from
        // rest, so it lands at the same speed as the first.
        body.Position = new Vector3(0f, 0.1f + height, 0f);
        body.Velocity = Vector3.Zero;
    }

    /// <summary>
    /// The expected volume is the landing speed in metres per second, capped at 1: a fall of 0.01 m
    /// gives sqrt(2 * 9.81 * 0.01) = 0.44, 0.03 m gives 0.77, and 0.3 m gives about 2.4, which
    /// becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0.44f)]
    [InlineData(0.03f, 0.77f)]
    [InlineData(0.3f, 1f)]
    public void VolumeFollowsTheRelativeSpeedUpToOne(float height, float volume)
    {
        using var f = new CombatFixture();
        MetalDrop(f, height);
        f.Step(0.5);
        var played = Assert.Single(f.Sounds.busySources);
        Assert.Same(ImpactClips.Get(CollisionSoundType.MetalOnMetal), played.source.Clip);
        // Compared after rounding to one decimal, which leaves room for the solver's step: 0.44
        // passes as 0.4 and 0.77 as 0.8.
        Assert.Equal(volume, played.source.Volume, 1);
    }

    /// <summary>
    /// A fall of 0.05 m takes about 0.1 s, so the landings come near 0.10, 0.25 and 0.70 s. The
    /// second is inside the half second and silent. The third sounds, which also shows that a
    /// silent landing does not restart the wait, as that would last until about 0.75 s.
    /// </summary>
    [Fact]
    public void APairSoundsOnceWithinHalfASecond()
    {
        using var f = new CombatFixture();
        var (body, _) = MetalDrop(f, 0.05f);
        f.Step(0.15);
        Assert.Single(f.Sounds.busySources);
        Lift(body, 0.05f);
        f.Step(0.15);
        Assert.Single(f.Sounds.busySources);
        Assert.Single(f.Sounds.pairCooldowns);
        f.Step(0.3);
        Lift(body, 0.05f);
        f.Step(0.15);
        Assert.Equal(2, f.Sounds.busySources.Count);
    }

    [Fact]
    public void AContactWhoseOtherSideHasNoMaterialIsSilent()
    {
        using var f = new CombatFixture();
        var (body, _) = MetalDrop(f, 0.1f, floorHasMaterial: false);
        // Swaps the crate's reporting component before the first step, so that only
        // BodyPartCollisionReporter sees the landing. The crate keeps its metal material; just the
        // floor lacks one. The 0.1 m fall takes about 0.14 s, well within the 0.5 s stepped.
        EngineObject.DestroyImmediate(body.GameObject.GetComponent<ImpactBody>());
        body.GameObject.AddComponent<BodyPartCollisionReporter>();
        f.Step(0.5);
        Assert.Empty(f.Sounds.busySources);
    }

    [Fact]
    public void MetalOnMetalThrowsSparksFromThePoolAndTakesThemBack()
    {
        using var f = new CombatFixture();
        MetalDrop(f, 0.1f);
        f.Step(0.4);
        var pool = GameObject.Find("Spark pool")!;
        // Single throws unless exactly one spark is active, so this also checks that one landing
        // throws one burst.
        var spark = pool.Transform.Children.Single(c => c.GameObject.ActiveSelf);
        Assert.True(spark.GetComponent<ParticleSystem>()!.IsRunning);
        // An unchanged child count means the spark was one of those made in advance and still
        // hangs under the pool while it plays.
        Assert.Equal(ImpactSoundManager.SparksReady, pool.Transform.ChildCount);
        f.Step(1.2);
        Assert.DoesNotContain(pool.Transform.Children, c => c.GameObject.ActiveSelf);
    }

    [Fact]
    public void AFootThrowsSandOnTheStepItLandsAndNotWhileItStands()
    {
        using var f = new CombatFixture();
        var foot = new GameObject("Foot");
        foot.Transform.Position = new Vector3(0f, 0.3f, 0f);
        foot.AddComponent<Rigidbody>();
        foot.AddComponent<SphereCollider>().Radius = 0.05f;
        var sole = new GameObject("Sole");
        sole.Transform.SetParent(foot.Transform, false);
        sole.Transform.LocalPosition = new Vector3(0f, -0.02f, 0f);
        var sand = sole.AddComponent<FootSand>();
        f.Step(0.05);
        var pool = GameObject.Find("Sand pool")!;
        Assert.False(sand.isGrounded);
        f.StepUntilGrounded(sand);
        // One active child half a second later shows that standing threw no second puff while the
        // first was still running. After another second the puff has gone back, and none has
        // replaced it although the foot still stands.
        Assert.Single(pool.Transform.Children, c => c.GameObject.ActiveSelf);
        f.Step(0.5);
        Assert.True(sand.isGrounded);
        Assert.Single(pool.Transform.Children, c => c.GameObject.ActiveSelf);
        f.Step(1.0);
        Assert.DoesNotContain(pool.Transform.Children, c => c.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The calls fall at about 0.20, 0.25 and 0.31 s: the second is 0.05 s after the first and
    /// dropped, the third 0.11 s after it and played.
    /// </summary>
    [Fact]
    public void LavaSoundsAtMostOnceATenthOfASecond()
    {
        using var f = new CombatFixture();
        var lava = new DamageOrigin(EnvironmentSoundType.Lava);
        f.Step(0.2);
        f.Sounds.PlayPartHitSound(Vector3.Zero, BodyPartType.Muscle, lava);
        f.Step(0.05);
        f.Sounds.PlayPartHitSound(Vector3.Zero, BodyPartType.Muscle, lava);
        Assert.Single(f.Sounds.busySources);
        f.Step(0.06);
        f.Sounds.PlayPartHitSound(Vector3.Zero, BodyPartType.Muscle, lava);
        Assert.Equal(2, f.Sounds.busySources.Count);
        Assert.All(f.Sounds.busySources, e => Assert.Same(ImpactClips.Get(EnvironmentSoundType.Lava), e.source.Clip));
    }

    [Fact]
    public void AtTimeScaleZeroThePitchStaysAboveZeroAndTheSourceStaysBusy()
    {
        using var f = new CombatFixture();
        var clip = ImpactClips.Get(CollisionSoundType.WoodOnWood);
        Time.TimeScale = 0f;
        try
        {
            // Repeated so that a pitch varying from play to play is checked over many draws, not
            // one lucky value.
            for (var i = 0; i < 40; i++)
            {
                var entry = f.Sounds.PlayClip(clip, Vector3.Zero, 1f, true)!;
                Assert.InRange(entry.source.Pitch, ImpactSoundManager.MinPitch, 0.2f);
                // The clock stands still at scale zero, so busyUntil must lie ahead of it by a
                // share of the clip's length; 1e-6 absorbs rounding.
                Assert.True(entry.busyUntil - Time.TimeAsDouble >= clip.Length * 0.01f - 1e-6);
            }
            Assert.Equal(ImpactSoundManager.MinPitch, ImpactSoundManager.PitchFor(0f, -0.2f));
        }
        finally
        {
            // Runs before the fixture is disposed, even when an assertion throws, so the teardown
            // does not run with stopped time.
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void OneShotSourcesPlayIntoTheScenesGroupAndComeBackWhenTheirClipHasPlayed()
    {
        using var f = new CombatFixture();
        Assert.Equal(ImpactSoundManager.OneShotPoolSize, f.Sounds.FreeSourceCount);
        // The group is set after the manager filled its pool, as a scene does.
        f.Sounds.mixerGroup = Engine.Audio.AudioMixer.Main.Effects;
        var clip = ImpactClips.Get(CollisionSoundType.MetalOnMetal);
        // Three plays more than the pool holds force the manager to make extra sources. They join
        // the pool afterwards, hence the free count of OneShotPoolSize + 3 at the end.
        for (var i = 0; i < ImpactSoundManager.OneShotPoolSize + 3; i++)
            f.Sounds.PlayClip(clip, Vector3.Zero, 1f, false);
        Assert.Equal(0, f.Sounds.FreeSourceCount);
        Assert.All(f.Sounds.busySources, e => Assert.Same(Engine.Audio.AudioMixer.Main.Effects, e.source.OutputGroup));
        f.Step(clip.Length + 0.3);
        Assert.Empty(f.Sounds.busySources);
        Assert.Equal(ImpactSoundManager.OneShotPoolSize + 3, f.Sounds.FreeSourceCount);
    }

    /// <summary>Loudness-independent features: duration, brightness (zero crossings per second) and how fast it dies.</summary>
    private static (float Length, float Crossings, float Decay) Features(Engine.Audio.AudioClip clip)
    {
        var d = clip.Data;
        var crossings = 0;
        // Counts sign changes between neighbouring samples; a sample of exactly zero counts as
        // positive.
        for (var i = 1; i < d.Length; i++)
            if ((d[i - 1] < 0f) != (d[i] < 0f))
                crossings++;
        float Energy(int from, int to)
        {
            var e = 0.0;
            for (var i = from; i < to; i++)
                e += d[i] * d[i];
            return (float)e;
        }
        var half = d.Length / 2;
        // Decay is the energy of the second half over that of the first: a steady tone gives about
        // 1, and one at half the amplitude in its second half gives 0.25. The floor of 1e-9 avoids
        // dividing by zero when the first half is silent.
        return (clip.Length, crossings / clip.Length, Energy(half, d.Length) / MathF.Max(Energy(0, half), 1e-9f));
    }

    [Fact]
    public void EveryGeneratedClipSoundsUnlikeEveryOther()
    {
        var clips = new List<Engine.Audio.AudioClip>
        {
            ImpactClips.Get(CollisionSoundType.Default),
            ImpactClips.Get(CollisionSoundType.MetalOnMetal),
            ImpactClips.Get(CollisionSoundType.WoodOnWood),
            ImpactClips.Get(CollisionSoundType.PlayerOnPlayer),
            ImpactClips.Get(EnvironmentSoundType.Lava),
        };
        // Taken from the enum, so a new body part type is compared without a change here.
        clips.AddRange(Enum.GetValues<BodyPartType>().Select(ImpactClips.Get));
        var features = clips.Select(Features).ToList();
        for (var i = 0; i < clips.Count; i++)
            for (var j = i + 1; j < clips.Count; j++)
            {
                var (a, b) = (features[i], features[j]);
                // Apart means differing by more than 15% of the larger value: 1.0 and 0.84 are
                // apart, 1.0 and 0.86 are not, nor are two zeros. One such feature is enough for a
                // pair to pass.
                static bool Apart(float x, float y) => MathF.Abs(x - y) > 0.15f * MathF.Max(MathF.Abs(x), MathF.Abs(y));
                Assert.True(Apart(a.Length, b.Length) || Apart(a.Crossings, b.Crossings) || Apart(a.Decay, b.Decay), clips[i].Name + " vs " + clips[j].Name);
            }
    }
}
