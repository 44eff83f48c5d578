namespace Marrowsteel.Engine;

/// <summary>
/// The random stream of the current world that the game's course depends on (the computer fighters' choices,
/// spawn picks). A world starts it from its seed, so a simulation repeats whatever runs beside it. Looks and
/// sound draw from <see cref="CosmeticRandom"/> instead.
/// </summary>
public static class GameRandom
{
    /// <summary>Starts the current world's streams (this one and the cosmetic one) over from a seed.</summary>
    public static void Reset(int seed) => World.Current.Reseed(seed);

    /// <summary>Uniform in [0, 1).</summary>
    public static float Value => World.Current.Random.NextSingle();

    /// <summary>Uniform in [min, max).</summary>
    public static float Range(float min, float max) => min + (max - min) * World.Current.Random.NextSingle();

    /// <summary>A seed for a source of its own (a computer fighter's).</summary>
    public static int NextSeed() => World.Current.Random.Next();
}

/// <summary>
/// The current world's stream for looks and sound (particle spreads, stain sizes, pitch offsets), apart from
/// <see cref="GameRandom"/>: an effect made ahead of time, or one more spark, changes nothing in the simulation.
/// </summary>
public static class CosmeticRandom
{
    /// <summary>Uniform in [min, max).</summary>
    public static float Range(float min, float max) => min + (max - min) * World.Current.CosmeticRandom.NextSingle();

    /// <summary>A seed for a source of its own (a particle system's).</summary>
    public static int NextSeed() => World.Current.CosmeticRandom.Next();
}
