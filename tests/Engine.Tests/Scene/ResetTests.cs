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
}
