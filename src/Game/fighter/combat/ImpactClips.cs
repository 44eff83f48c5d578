using Marrowsteel.Engine.Audio;

namespace Marrowsteel.Game.Fighter.Combat;

/// <summary>
/// The contact and tissue sounds, synthesised once on first use so the repository carries no audio
/// files. Each has its own character: metal rings with inharmonic partials for a long time, wood
/// knocks short and hollow, bodies thud low, flesh squelches, vessels spurt, bone cracks, lava hisses.
/// Fixed seeds make every run sound the same.
/// </summary>
public static class ImpactClips
{
    public const int SampleRate = 22050;

    private static readonly Dictionary<string, AudioClip> cache = new();

    public static AudioClip Get(CollisionSoundType type) => type switch
    {
        CollisionSoundType.MetalOnMetal => Cached("MetalOnMetal", MetalOnMetal),
        CollisionSoundType.WoodOnWood => Cached("WoodOnWood", WoodOnWood),
        CollisionSoundType.PlayerOnPlayer => Cached("PlayerOnPlayer", BodyThud),
        _ => Cached("Default", DefaultThud),
    };

    public static AudioClip Get(BodyPartType type) => type switch
    {
        BodyPartType.Organ => Cached("TissueOrgan", Organ),
        BodyPartType.Muscle => Cached("TissueMuscle", Muscle),
        BodyPartType.BloodVessel => Cached("TissueBloodVessel", Vessel),
        _ => Cached("TissueBone", Bone),
    };

    public static AudioClip Get(EnvironmentSoundType type) => Cached("Lava", Lava);

    private static AudioClip Cached(string name, Func<float[]> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(name, out var clip))
            {
                clip = AudioClip.Create(name, Normalise(make()), 1, SampleRate);
                cache[name] = clip;
            }
            return clip;
        }
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    private static float T(int i) => i / (float)SampleRate;

    /// <summary>Clang: partials at the ratios of a struck bar, the high ones dying first, over a bright click.</summary>
    private static float[] MetalOnMetal()
    {
        var s = Buffer(0.9f);
        var random = new Random(11);
        float[] freq = [1190f, 2950f, 4410f, 5870f, 7330f];
        float[] decay = [3.2f, 4.5f, 6f, 8f, 11f];
        float[] gain = [1f, 0.7f, 0.5f, 0.35f, 0.2f];
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var v = 0f;
            for (var k = 0; k < freq.Length; k++)
                v += gain[k] * MathF.Exp(-decay[k] * t) * MathF.Sin(2f * MathF.PI * freq[k] * t);
            v += (float)(random.NextDouble() * 2 - 1) * MathF.Exp(-300f * t) * 0.8f;
            s[i] = v;
        }
        return s;
    }

    /// <summary>Knock: two hollow resonances that are gone in a tenth of a second.</summary>
    private static float[] WoodOnWood()
    {
        var s = Buffer(0.16f);
        var random = new Random(12);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var v = MathF.Sin(2f * MathF.PI * 420f * t) * MathF.Exp(-35f * t)
                + 0.6f * MathF.Sin(2f * MathF.PI * 980f * t) * MathF.Exp(-50f * t);
            v += (float)(random.NextDouble() * 2 - 1) * MathF.Exp(-180f * t) * 0.4f;
            s[i] = v;
        }
        return LowPass(s, 0.5f);
    }

    /// <summary>Body hit: a low falling thump with a soft slap on top.</summary>
    private static float[] BodyThud()
    {
        var s = Buffer(0.22f);
        var random = new Random(13);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            phase += 2f * MathF.PI * (70f + 90f * MathF.Exp(-25f * t)) / SampleRate;
            s[i] = MathF.Sin(phase) * MathF.Exp(-18f * t) + (float)(random.NextDouble() * 2 - 1) * MathF.Exp(-60f * t) * 0.3f;
        }
        return LowPass(s, 0.15f);
    }

    /// <summary>Anything else: a dull mid-pitched tap.</summary>
    private static float[] DefaultThud()
    {
        var s = Buffer(0.12f);
        var random = new Random(14);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            s[i] = MathF.Sin(2f * MathF.PI * 220f * t) * MathF.Exp(-40f * t) + (float)(random.NextDouble() * 2 - 1) * MathF.Exp(-90f * t) * 0.5f;
        }
        return LowPass(s, 0.3f);
    }

    /// <summary>Squelch: muffled noise whose colour wobbles, like something soft giving way.</summary>
    private static float[] Organ()
    {
        var s = Buffer(0.35f);
        var random = new Random(21);
        var y = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var cut = 0.04f + 0.05f * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 14f * t));
            y += cut * ((float)(random.NextDouble() * 2 - 1) - y);
            s[i] = y * MathF.Exp(-7f * t) * (1f - MathF.Exp(-80f * t));
        }
        return s;
    }

    /// <summary>Chop: a dense, short slice of mid noise with a low body.</summary>
    private static float[] Muscle()
    {
        var s = Buffer(0.2f);
        var random = new Random(22);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            s[i] = (float)(random.NextDouble() * 2 - 1) * MathF.Exp(-22f * t) * 0.8f + MathF.Sin(2f * MathF.PI * 110f * t) * MathF.Exp(-20f * t);
        }
        return LowPass(s, 0.25f);
    }

    /// <summary>Spurt: wet bursts of noise in a quick rhythm.</summary>
    private static float[] Vessel()
    {
        var s = Buffer(0.5f);
        var random = new Random(23);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var pulse = MathF.Pow(MathF.Max(0f, MathF.Sin(2f * MathF.PI * 9f * t)), 3f);
            s[i] = (float)(random.NextDouble() * 2 - 1) * pulse * MathF.Exp(-4f * t);
        }
        return LowPass(s, 0.35f);
    }

    /// <summary>Crack: a sharp broadband snap with a brittle ring.</summary>
    private static float[] Bone()
    {
        var s = Buffer(0.15f);
        var random = new Random(24);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            s[i] = (float)(random.NextDouble() * 2 - 1) * MathF.Exp(-120f * t) + 0.5f * MathF.Sin(2f * MathF.PI * 2600f * t) * MathF.Exp(-45f * t);
        }
        return s;
    }

    /// <summary>Sizzle: bright hiss with crackles, fading slowly.</summary>
    private static float[] Lava()
    {
        var s = Buffer(0.8f);
        var random = new Random(31);
        var last = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var n = (float)(random.NextDouble() * 2 - 1);
            var hiss = n - last;
            last = n;
            var crackle = random.NextDouble() < 0.002 ? 3f : 0f;
            s[i] = (hiss * 0.5f + crackle * n) * MathF.Exp(-2.5f * t) * (1f - MathF.Exp(-40f * t));
        }
        return s;
    }

    /// <summary>One-pole low-pass; <paramref name="alpha"/> near 0 is dark, 1 leaves the sound as it is.</summary>
    private static float[] LowPass(float[] s, float alpha)
    {
        var y = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            y += alpha * (s[i] - y);
            s[i] = y;
        }
        return s;
    }

    private static float[] Normalise(float[] s)
    {
        var peak = 0f;
        foreach (var v in s)
            peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f)
            for (var i = 0; i < s.Length; i++)
                s[i] *= 0.9f / peak;
        return s;
    }
}
