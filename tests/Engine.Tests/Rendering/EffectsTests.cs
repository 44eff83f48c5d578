/*
 * Checks short-lived visuals on simulated time: particles, the pools that reuse them, debug lines
 * and video frames. Apart from the plain object pool, the tests open a HeadlessHost, set up
 * objects and then advance its clock with StepFrames or Step, so results depend on stepped time
 * and not on real waiting. EffectPool builds instances from a Prefab, starts their particles on
 * Get and takes them back when the ReleaseAfter timer runs out.
 */
using System.Numerics;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.Tests.PhysicsLayer;
using Xunit;

namespace Marrowsteel.Engine.Tests.Rendering;

public class EffectsTests
{
    [Fact]
    public void ParticlesFallingOnTheGroundReportPointAndNormalAndDie()
    {
        using var host = new HeadlessHost();
        var ground = PhysicsFixtures.Ground();
        var go = new GameObject("Blood");
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        // Aimed upward, so the downward velocity checked in each hit has to come from gravity.
        go.Transform.Forward = Vector3.UnitY;
        var ps = go.AddComponent<ParticleSystem>();
        ps.SetRandomSeed(7);
        // Keeps the system from emitting by itself, so the 20 particles of Emit are the whole
        // count.
        ps.PlayOnAwake = false;
        ps.StartSpeed = 1f;
        // Longer than the 1.5 seconds stepped below, so the particles that are gone at the end
        // died from the collision and not of age.
        ps.StartLifetime = 5f;
        ps.CollisionEnabled = true;
        var hits = new List<ParticleCollisionEvent>();
        ps.Collided += (_, e) => hits.Add(e);
        host.StepFrames(1);
        ps.Emit(20);
        Assert.Equal(20, ps.ParticleCount);

        host.Step(1.5);
        Assert.Equal(20, hits.Count);
        Assert.All(hits, h =>
        {
            Assert.Equal(0f, h.Intersection.Y, 2);
            Assert.True(Vector3.Dot(h.Normal, Vector3.UnitY) > 0.99f);
            Assert.Same(ground.GameObject, h.ColliderObject);
            Assert.True(h.Velocity.Y < 0f);
        });
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void EmissionPlaysStopsAndClears()
    {
        using var host = new HeadlessHost();
        var ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
        ps.GravityModifier = 0f;
        ps.RateOverTime = 100f;
        ps.StartLifetime = 10f;
        ps.Duration = 0.5f;
        ps.Loop = false;
        host.StepFrames(1);
        Assert.True(ps.IsPlaying);
        host.Step(1.0);
        Assert.False(ps.IsPlaying);
        // 100 per second for 0.5 seconds makes 50, with room for frame rounding; none has reached
        // its lifetime of 10 seconds.
        Assert.InRange(ps.ParticleCount, 48, 52);
        // Emission has ended, but the system counts as running while particles are alive, until
        // Clear removes them.
        Assert.True(ps.IsRunning);
        ps.Clear();
        Assert.False(ps.IsRunning);

        ps.MaxParticles = 10;
        ps.Emit(50);
        Assert.Equal(10, ps.ParticleCount);
        ps.Play();
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void PoolReusesObjectsAndRefusesDoubleRelease()
    {
        var made = 0;
        var pool = new ObjectPool<object>(() => { made++; return new object(); }, maxSize: 2);
        var a = pool.Get();
        var b = pool.Get();
        pool.Release(a);
        Assert.Same(a, pool.Get());
        pool.Release(a);
        // The second release must be ignored. If the pool held the same object twice, two later
        // Get calls would hand it to two users, which the NotSame check below would catch.
        pool.Release(a);
        Assert.Equal(1, pool.CountInactive);
        pool.Release(b);
        Assert.Equal(2, made);
        Assert.NotSame(pool.Get(), pool.Get());
        // Still 2, so both of the last Get calls were served from the pool.
        Assert.Equal(2, made);
    }

    [Fact]
    public void EffectPoolPlacesActivatesAndTakesBackOnTimer()
    {
        using var host = new HeadlessHost();
        // Not playing on awake means that the playing seen after Get was started by the pool.
        var spark = new Prefab("Spark", go => go.AddComponent<ParticleSystem>().PlayOnAwake = false);
        var pool = new EffectPool(spark, prewarm: 2);
        Assert.Equal(2, pool.CountInactive);
        var fx = pool.Get(new Vector3(1f, 2f, 3f), Quaternion.Identity);
        host.StepFrames(1);
        Assert.True(fx.ActiveInHierarchy);
        Assert.Equal(new Vector3(1f, 2f, 3f), fx.Transform.Position);
        Assert.True(fx.GetComponent<ParticleSystem>()!.IsPlaying);
        pool.ReleaseAfter(fx, 1f);
        host.Step(0.5);
        Assert.True(fx.ActiveInHierarchy);
        // 1.1 seconds have now passed against a timer of 1, while at 0.5 the effect was still out.
        host.Step(0.6);
        Assert.False(fx.ActiveInHierarchy);
        Assert.Equal(2, pool.CountInactive);
        // Two instances are waiting, and the one handed back last comes out first.
        Assert.Same(fx, pool.Get(Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void EffectsTakenAndHandedBackOnTheirTimerAllocateNothingOnceWarm()
    {
        using var host = new HeadlessHost();
        var puff = new Prefab("Puff", go =>
        {
            var ps = go.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.Loop = false;
            ps.Duration = 0.05f;
            // 200 per second for 0.05 seconds is about 10 particles a play, below the cap of 16.
            ps.RateOverTime = 200f;
            ps.MaxParticles = 16;
            ps.StartLifetime = 0.1f;
        });
        var pool = new EffectPool(puff, prewarm: 2);
        void Puffs(int n)
        {
            for (var i = 0; i < n; i++)
            {
                var fx = pool.Get(new Vector3(i, 0f, 0f), Quaternion.Identity);
                pool.ReleaseAfter(fx, 0.1f);
                host.StepFrames(4);
            }
        }
        // Warm-up: whatever is allocated on first use or while buffers grow must happen before the
        // measurement.
        Puffs(10);
        // Counts this thread's allocations alone, so tests running beside this one do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Puffs(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Every take played its particles again.
        var last = pool.Get(Vector3.Zero, Quaternion.Identity);
        host.StepFrames(1);
        Assert.True(last.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        Assert.Equal(16, last.GetComponent<ParticleSystem>()!.MaxParticles);
    }

    [Fact]
    public void DebugLinesLastTheirTime()
    {
        using var host = new HeadlessHost();
        // Given no duration, this line is gone after one frame, while the ray lasts its 0.5
        // seconds.
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red);
        DebugDraw.Ray(Vector3.Zero, Vector3.UnitY, Color.Green, duration: 0.5f);
        Assert.Equal(2, DebugDraw.LineCount);
        host.StepFrames(1);
        Assert.Equal(1, DebugDraw.LineCount);
        host.Step(0.6);
        Assert.Equal(0, DebugDraw.LineCount);
    }

    [Fact]
    public void MissingVideoClipReportsNotFoundAndFramesFollowTheClock()
    {
        using var host = new HeadlessHost();
        var dir = Directory.CreateTempSubdirectory("marrowsteel-video");
        try
        {
            var player = new GameObject("Tutorial video").AddComponent<VideoPlayer>();
            player.Root = dir.FullName;
            string? error = null;
            player.ErrorReceived += (_, e) => error = e;
            // A missing clip is no exception: Prepare returns false and the reason arrives through
            // ErrorReceived.
            Assert.False(player.Prepare("intro"));
            Assert.Equal("Video clip not found: intro", error);
            Assert.False(player.Prepare("../intro"));

            var clipDir = Directory.CreateDirectory(Path.Combine(dir.FullName, "intro"));
            var frame = new Bitmap(2, 2).EncodePng();
            // Writes f000.png to f009.png; the padding keeps name order equal to frame order.
            for (var i = 0; i < 10; i++)
                File.WriteAllBytes(Path.Combine(clipDir.FullName, "f" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".png"), frame);
            Assert.True(player.Prepare("intro", frameRate: 10f));
            Assert.Equal(10, player.Clip!.FrameCount);
            player.Play();
            host.Step(0.5);
            // 0.5 seconds at 10 frames a second is frame 5, or 4 if the stepped time falls just
            // short.
            Assert.InRange(player.Frame, 4, 5);
            host.Step(0.6);
            Assert.False(player.IsPlaying);
            // 1.1 seconds exceed the clip's 1.0, so the player stops and stays on the last index,
            // 9 of 10 frames.
            Assert.Equal(9, player.Frame);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
