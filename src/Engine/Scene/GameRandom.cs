namespace Marrowsteel.Engine;

/// <summary>
/// The random stream of the current world, the one source of game code (pitch offsets, particle
/// spreads, timers). A world starts it from its seed, so a simulation repeats whatever runs beside it.
/// </summary>
public static class GameRandom
{
    /// <summary>Starts the current world's stream over from a seed.</summary>
    public static void Reset(int seed) => World.Current.Reseed(seed);

    /// <summary>Uniform in [0, 1).</summary>
    public static float Value => World.Current.Random.NextSingle();

    /// <summary>Uniform in [min, max).</summary>
    public static float Range(float min, float max) => min + (max - min) * World.Current.Random.NextSingle();

    /// <summary>A seed for a source of its own (a particle system).</summary>
    public static int NextSeed() => World.Current.Random.Next();
}
