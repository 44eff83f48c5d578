/*
 * Checks what creating and disposing a HeadlessHost do to engine state: the objects alive in it
 * and the random streams behind GameRandom and CosmeticRandom. The random tests run a local
 * function twice, each time in a new host, and compare the results exactly.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Xunit;

namespace Marrowsteel.Engine.Tests.Scene;

public class ResetTests
{
    private sealed class Singleton : Component
    {
        public static Singleton? Instance;
        public static int Destroyed;

        protected override void Awake() => Instance = this;

        protected override void OnDestroy() => Destroyed++;
    }

    [Fact]
    public void ResettingTheEngineDestroysSceneAndKeptObjects()
    {
        GameObject kept, plain;
        // Static, so it outlives the host and must be zeroed by hand.
        Singleton.Destroyed = 0;
        using (new HeadlessHost())
        {
            kept = new GameObject("Kept");
            kept.AddComponent<Singleton>();
            GameObject.DontDestroyOnLoad(kept);
            plain = new GameObject("Plain");
            plain.AddComponent<Singleton>();
        }
        Assert.True(kept == null);
        Assert.True(plain == null);
        // Nothing clears Instance; it reads as null because the component it refers to, Plain's,
        // was destroyed with the host.
        Assert.True(Singleton.Instance == null);
        Assert.Equal(2, Singleton.Destroyed);
    }

    [Fact]
    public void AHeadlessHostReseedsTheGameRandomAndTheParticlesThatDrawFromIt()
    {
        (float, float) Draw(int drawsBefore)
        {
            // These draws happen before the new host exists; its start must wipe out their effect,
            // so that five draws or none give the same result.
            for (var i = 0; i < drawsBefore; i++)
                _ = GameRandom.Value;
            using var host = new HeadlessHost();
            var value = GameRandom.Range(-0.2f, 0.2f);
            var particles = new GameObject("Particles").AddComponent<Marrowsteel.Engine.Rendering.ParticleSystem>();
            particles.PlayOnAwake = false;
            particles.ShapeRadius = 1f;
            particles.Emit(1);
            Span<System.Numerics.Vector3> at = stackalloc System.Numerics.Vector3[1];
            particles.GetPositions(at);
            return (value, at[0].X);
        }
        Assert.Equal(Draw(0), Draw(5));
    }

    [Fact]
    public void EffectsDrawFromTheirOwnStreamSoMakingThemLeavesTheGameStreamAsItWas()
    {
        int NextGameSeed(int particleSystems, int pitches)
        {
            using var host = new HeadlessHost();
            for (var i = 0; i < particleSystems; i++)
                new GameObject("Particles").AddComponent<Marrowsteel.Engine.Rendering.ParticleSystem>().Emit(3);
            for (var i = 0; i < pitches; i++)
                _ = CosmeticRandom.Range(-0.2f, 0.2f);
            return GameRandom.NextSeed();
        }
        // The second run emits 12 × 3 = 36 particles and makes 40 cosmetic draws; if they drew
        // from GameRandom, the next seed would differ.
        Assert.Equal(NextGameSeed(0, 0), NextGameSeed(12, 40));

        (float, int) Looks()
        {
            using var host = new HeadlessHost();
            return (CosmeticRandom.Range(0f, 1f), CosmeticRandom.NextSeed());
        }
        Assert.Equal(Looks(), Looks());
    }
}
