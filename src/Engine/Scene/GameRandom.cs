namespace Marrowsteel.Engine;

/// <summary>
/// The one random source of game code (pitch offsets, particle spreads, timers). The headless host
/// reseeds it when it resets the engine, so a simulation repeats whatever ran before it.
/// </summary>
public static class GameRandom
{
    private static Random random = new();

    public static void Reset(int seed) => random = new Random(seed);

    /// <summary>Uniform in [0, 1).</summary>
    public static float Value => random.NextSingle();

    /// <summary>Uniform in [min, max).</summary>
    public static float Range(float min, float max) => min + (max - min) * random.NextSingle();

    /// <summary>A seed for a source of its own (a particle system).</summary>
    public static int NextSeed() => random.Next();
}
