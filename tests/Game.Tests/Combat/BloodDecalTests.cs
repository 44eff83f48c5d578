/*
 * Checks the blood decal renderer, a fixed ring of instance matrices sized from the stored blood
 * quality and mirrored into an instance buffer. A test usually opens a SettingsFixture, stores a
 * quality, creates the renderer, writes stains and reads the ring's fields directly. The quality
 * has to be stored before the renderer is created, because the ring takes its size from it.
 * Stepping the host matters where frames do the work: laying out the buffer, removing a second
 * renderer, running the spawner or letting drops fall. The last two tests put the renderer into a
 * combat world and follow blood down to the floor.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Combat;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. These need that because
/// they write StoredSettings and use the static BloodDecalRenderer.instance.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class BloodDecalTests
{
    /// <summary>
    /// Call this only with a SettingsFixture open. The quality is stored first so that the new ring
    /// picks it up: Renderer(0) has 500 slots and Renderer(1) has 3500.
    /// </summary>
    private static BloodDecalRenderer Renderer(int quality)
    {
        StoredSettings.SetInt(GameSettings.BloodQualityKey, quality);
        return BloodDecalRenderer.CreateInScene();
    }

    /// <summary>
    /// A slot counts as empty by its height alone. M42 is the Y translation, and the exact
    /// comparison holds only for slots that carry the HiddenY constant itself.
    /// </summary>
    private static bool Hidden(Matrix4x4 m) => m.M42 == BloodDecalRenderer.HiddenY;

    /// <summary>
    /// Qualities 1 to 4 have sizes of their own, while 0 and 5 stand for values outside that range
    /// and both get the smallest ring, 500 slots.
    /// </summary>
    [Theory]
    [InlineData(1, 3500)]
    [InlineData(2, 7000)]
    [InlineData(3, 10000)]
    [InlineData(4, 15000)]
    [InlineData(0, 500)]
    [InlineData(5, 500)]
    public void TheRingIsSizedByTheBloodQualityAndStartsHidden(int quality, int slots)
    {
        using var f = new SettingsFixture();
        var decals = Renderer(quality);
        Assert.Equal(slots, decals.capacity);
        Assert.Equal(slots, decals.matrices.Length);
        Assert.Equal(slots, decals.instanceBuffer!.Count);
        // The draw arguments cover the whole ring, empty slots included, so an unused slot is kept
        // out of sight by its matrix and not by a smaller instance count.
        Assert.Equal((uint)slots, decals.args[1]);
        Assert.Equal((uint)BloodDecals.Mesh.GetTriangles(0).Length, decals.args[0]);
        Assert.All(decals.matrices, m => Assert.True(Hidden(m)));
    }

    [Fact]
    public void TheDecalAfterTheLastSlotReplacesTheFirst()
    {
        using var f = new SettingsFixture();
        var decals = Renderer(0);
        for (var i = 0; i < 500; i++)
            decals.AddDecal(new Vector3(i * 0.01f, 0f, 0f), new Vector3(90f, 0f, 0f), 0f);
        // The index wraps on the next write, not on the one that fills the ring: after 500 stains
        // it rests at 500, one past the last slot. Stain 501 then goes to slot 0 and leaves the
        // index at 1.
        Assert.Equal(500, decals.writeIndex);
        decals.AddDecal(new Vector3(7f, 0f, 0f), new Vector3(90f, 0f, 0f), 0f);
        Assert.Equal(1, decals.writeIndex);
        Assert.Equal(7f, decals.matrices[0].M41, 4);
        Assert.Equal(0.01f, decals.matrices[1].M41, 4);
        // The drawn count stops at the capacity, since the extra stain replaced one and added
        // none.
        Assert.Equal(500, decals.drawnCount);
    }

    [Fact]
    public void ADecalLiesFlatOnTheGroundAtARandomScaleThatIgnoresTheSize()
    {
        using var f = new SettingsFixture();
        var decals = Renderer(1);
        decals.AddDecal(new Vector3(1f, 0.001f, 2f), new Vector3(90f, 0f, 0f), 5f);
        var m = decals.matrices[0];
        // The first row is the image of the X axis. Rotation keeps lengths, so the row's length is
        // the scale alone.
        var scale = new Vector3(m.M11, m.M12, m.M13).Length();
        Assert.InRange(scale, decals.scaleMin, decals.scaleMax);
        // The decal faces its negative forward axis: up, off the ground.
        var facing = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, m));
        Assert.True(Vector3.Distance(Vector3.UnitY, facing) < 1e-4f, facing.ToString());
        Assert.Equal(new Vector3(1f, 0.001f, 2f), m.Translation);
    }

    /// <summary>
    /// Shrinking from 15000 to 10000 with 12000 stains leaves a full ring, so writing restarts at
    /// 0. Growing from 3500 to 15000 keeps all 3000 stains and goes on at 3000. The same quality
    /// twice changes nothing.
    /// </summary>
    [Theory]
    [InlineData(4, 12000, 3, 10000, 0)]
    [InlineData(1, 3000, 4, 15000, 3000)]
    [InlineData(3, 9000, 3, 10000, 9000)]
    public void ResizingKeepsTheFrontAndHidesNewSlots(int from, int added, int to, int slots, int writeAfter)
    {
        using var f = new SettingsFixture();
        var decals = Renderer(from);
        // Z carries the order of writing, so slot 2500 must hold 2.5. This works only while the
        // number added stays within the starting capacity, because a wrap would put later stains
        // in the front slots.
        for (var i = 0; i < added; i++)
            decals.AddDecal(new Vector3(1f, 0f, i * 0.001f), Vector3.Zero, 0f);
        // Taken before the resize, because the renderer's field may hold another buffer
        // afterwards.
        var buffer = decals.instanceBuffer!;
        StoredSettings.SetInt(GameSettings.BloodQualityKey, to);
        GameSettings.ApplyBloodDecalSettings();

        Assert.Equal(slots, decals.capacity);
        Assert.Equal(writeAfter, decals.writeIndex);
        Assert.Equal(Math.Min(added, slots), decals.drawnCount);
        Assert.Equal((uint)slots, decals.args[1]);
        var kept = Math.Min(added, slots);
        for (var i = 0; i < kept; i++)
            Assert.Equal(i * 0.001f, decals.matrices[i].M43, 5);
        // When the ring shrinks below the number added, as with 12000 and 10000, this loop has no
        // slots to visit.
        for (var i = added; i < slots; i++)
            Assert.True(Hidden(decals.matrices[i]), "slot " + i + " is hidden");
        // Only a change of size makes the buffer anew.
        Assert.Equal(from != to, buffer.IsReleased);
    }

    [Fact]
    public void SwitchedOffTheBuffersGoAndSwitchedOnTheyComeBack()
    {
        using var f = new SettingsFixture();
        var decals = Renderer(2);
        decals.AddDecal(new Vector3(0.5f, 0f, 0.5f), new Vector3(90f, 0f, 0f), 0f);
        var first = decals.instanceBuffer!;
        decals.Enabled = false;
        // Disabling releases the buffer at once, with no frame in between. The buffer is looked at
        // again only after enabling and a step.
        Assert.True(first.IsReleased);
        Assert.Null(decals.instanceBuffer);
        decals.Enabled = true;
        f.Host.Step(0.02);
        var again = decals.instanceBuffer!;
        Assert.False(again.IsReleased);
        Assert.Equal(7000, again.Count);
        Assert.Equal(1, again.Version);
    }

    [Fact]
    public void TheDrawnBufferFollowsEveryWrittenSlotThroughTheWrapAClearAndAResize()
    {
        using var f = new SettingsFixture();
        var decals = Renderer(0);
        // Steps first, so that the frame's work brings the buffer up to date, then compares the
        // whole ring and not just the slots last written. The buffer holds each matrix transposed.
        void AssertLaidOut(string when)
        {
            f.Host.Step(0.02);
            var laidOut = decals.instanceBuffer!.LaidOut;
            for (var i = 0; i < decals.capacity; i++)
                Assert.True(Matrix4x4.Transpose(decals.matrices[i]) == laidOut[i], when + ": slot " + i);
        }

        AssertLaidOut("at the start");
        decals.AddDecal(new Vector3(1f, 0f, 0f), new Vector3(90f, 0f, 0f), 0f);
        AssertLaidOut("after one stain");
        for (var i = 0; i < 495; i++)
            decals.AddDecal(new Vector3(0f, 0f, i * 0.01f), Vector3.Zero, 0f);
        AssertLaidOut("after many");
        // Within one frame: the last slots, then the first ones again.
        for (var i = 0; i < 8; i++)
            decals.AddDecal(new Vector3(2f, 0f, i * 0.01f), Vector3.Zero, 0f);
        AssertLaidOut("across the wrap");
        decals.ClearDecals();
        AssertLaidOut("after a clear");
        // No step separates this stain from the resize, so it has to reach the new 3500-slot
        // buffer without ever having been laid out in the old one.
        decals.AddDecal(new Vector3(3f, 0f, 0f), Vector3.Zero, 0f);
        StoredSettings.SetInt(GameSettings.BloodQualityKey, 1);
        GameSettings.ApplyBloodDecalSettings();
        AssertLaidOut("after a resize");
    }

    [Fact]
    public void ClearingHidesEveryDecalAndASecondRendererRemovesItself()
    {
        using var f = new SettingsFixture();
        var decals = Renderer(1);
        decals.AddDecal(Vector3.Zero, new Vector3(90f, 0f, 0f), 0f);
        decals.ClearDecals();
        Assert.All(decals.matrices, m => Assert.True(Hidden(m)));
        Assert.Equal(0, decals.drawnCount);
        var second = BloodDecalRenderer.CreateInScene();
        // After a step the later renderer compares equal to null, while the first stays the
        // registered instance.
        f.Host.Step(0.02);
        Assert.Same(decals, BloodDecalRenderer.instance);
        Assert.True(second == null);
    }

    [Fact]
    public void ADropThatHitsTheGroundLeavesADecalTurnedToItsNormal()
    {
        using var f = new SettingsFixture();
        var decals = Renderer(1);
        var wallNormal = Vector3.Normalize(new Vector3(-1f, 0.2f, 0f));
        // The collision handler is called directly, so the test needs no particles or physics. The
        // normal leans mostly towards negative X, which a decal that was simply laid flat would
        // miss.
        decals.OnParticleHit(new ParticleCollisionEvent(new Vector3(2f, 1f, 0f), wallNormal, -Vector3.UnitY, null));
        var m = decals.matrices[0];
        Assert.Equal(new Vector3(2f, 1f, 0f), m.Translation);
        var facing = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, m));
        Assert.True(Vector3.Distance(wallNormal, facing) < 1e-3f, facing.ToString());
        Assert.Equal(1, decals.writeIndex);
    }

    [Fact]
    public void TheTestSpawnerAddsItsCountEveryInterval()
    {
        using var f = new SettingsFixture();
        var decals = Renderer(1);
        decals.runTestSpawner = true;
        f.Host.Step(0.5);
        Assert.Equal(200, decals.writeIndex);
        // Only the 200 written slots are checked, because the rest still sit at the hidden height.
        // The stains lie about 0.001 above the ground.
        Assert.All(decals.matrices.Take(200), m => Assert.InRange(m.M42, 0.0009f, 0.0011f));
    }

    [Fact]
    public void TheBloodEffectsComeInTurn()
    {
        using var f = new SettingsFixture();
        var decals = Renderer(1);
        // ToList makes the three spawns happen here; without it the lazy query would not have run
        // when effectIdx is read. With two effects the third call starts over, and the index ends
        // at 3 modulo 2, which is 1.
        var names = Enumerable.Range(0, 3).Select(_ => decals.SpawnBloodEffect(Vector3.One)!.Name).ToList();
        Assert.Equal(new[] { "BloodSplash(Clone)", "BloodSpatter(Clone)", "BloodSplash(Clone)" }, names);
        Assert.Equal(1, decals.effectIdx);
    }

    [Fact]
    public void BloodOfACutFallsToTheFloorAndStainsIt()
    {
        using var s = new SettingsFixture();
        StoredSettings.SetInt(GameSettings.BloodQualityKey, 1);
        using var f = new CombatFixture();
        var decals = BloodDecalRenderer.CreateInScene();
        var fighter = f.Spawn(Vector3.Zero);
        f.Step(0.1);
        var vessel = fighter.GetComponentsInChildren<Marrowsteel.Game.Fighter.CuttableBodyPart>(true).First(p => p.isBloodVessel);
        vessel.Cut(null);
        f.Step(2.0);
        // Taking the slots before writeIndex is right only while the ring has not wrapped. Stains
        // within 0.01 of height zero count as lying on the floor, and others are allowed to land
        // elsewhere.
        var onFloor = decals.matrices.Take(decals.writeIndex).Count(m => MathF.Abs(m.M42) < 0.01f);
        Assert.True(onFloor >= 5, "stains on the floor: " + onFloor + " of " + decals.writeIndex);
    }

    [Fact]
    public void AFightsFirstBloodSparksAndSandComeFromPoolsMadeWithTheSceneAndAllocateNothing()
    {
        using var s = new SettingsFixture();
        StoredSettings.SetInt(GameSettings.BloodQualityKey, 1);
        using var f = new CombatFixture();
        var decals = BloodDecalRenderer.CreateInScene();
        f.Step(0.05);
        Assert.All(Enumerable.Range(0, decals.BloodFX.Count), i => Assert.Equal(BloodDecalRenderer.BloodEffectsReady, decals.BloodEffectsWaiting(i)));

        // One of each first, so what the process does once (compiling, its first ray) is done.
        decals.SpawnBloodEffect(Vector3.UnitY);
        decals.SpawnBloodEffect(Vector3.UnitY);
        f.Sounds.SpawnSpark(Vector3.UnitY);
        f.Sounds.SpawnSand(Vector3.Zero);
        // The warm-up effects need this time to return to their pools, or the burst below would
        // ask for more than are waiting.
        f.Step(2.0);

        // Then a burst of cuts and contacts at once, as many as the pools hold, and their drops landing.
        var stainsBefore = decals.writeIndex;
        // The counter covers only this thread, so it sees what the spawns and steps allocate when
        // they run here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Effects are taken in turn, so this many calls empties each pool exactly without asking
        // for one more.
        for (var i = 0; i < BloodDecalRenderer.BloodEffectsReady * decals.BloodFX.Count; i++)
            decals.SpawnBloodEffect(new Vector3(i * 0.2f, 1f, 0f));
        for (var i = 0; i < ImpactSoundManager.SparksReady; i++)
        {
            f.Sounds.SpawnSpark(new Vector3(0f, 0.5f, i * 0.2f));
            f.Sounds.SpawnSand(new Vector3(1f, 0f, i * 0.2f));
        }
        f.Step(2.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Tested as a difference and not as growth, because the write index can fall when the ring
        // wraps.
        Assert.True(decals.writeIndex != stainsBefore, "the burst's drops left stains");
        Assert.All(Enumerable.Range(0, decals.BloodFX.Count), i => Assert.Equal(BloodDecalRenderer.BloodEffectsReady, decals.BloodEffectsWaiting(i)));
    }
}
