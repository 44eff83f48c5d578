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
        Assert.True(Singleton.Instance == null);
        Assert.Equal(2, Singleton.Destroyed);
    }

    [Fact]
    public void AHeadlessHostReseedsTheGameRandomAndTheParticlesThatDrawFromIt()
    {
        (float, float) Draw(int drawsBefore)
        {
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
}
