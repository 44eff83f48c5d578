using System.Numerics;

namespace Marrowsteel.Engine;

/// <summary>
/// A repeatable random stream whose seeds are independent of each other. The runtime's seeded
/// <see cref="Random"/> keeps the old subtractive generator, whose first outputs move almost linearly with
/// the seed: streams seeded one after another (a world per tick count, a computer fighter per draw of the
/// world's stream) made the same first choices. This one mixes the seed (SplitMix64) into a xoshiro256**
/// state, so nearby seeds give unrelated streams, and the same seed gives the same stream in any process.
/// </summary>
public sealed class SeededRandom : Random
{
    private ulong s0, s1, s2, s3;

    public SeededRandom(int seed)
    {
        var x = unchecked((ulong)(long)seed);
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
    }

    private static ulong SplitMix(ref ulong x)
    {
        unchecked
        {
            var z = x += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    private ulong NextUInt64()
    {
        unchecked
        {
            var result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
            var t = s1 << 17;
            s2 ^= s0;
            s3 ^= s1;
            s1 ^= s2;
            s0 ^= s3;
            s2 ^= t;
            s3 = BitOperations.RotateLeft(s3, 45);
            return result;
        }
    }

    private uint NextUInt32() => (uint)(NextUInt64() >> 32);

    /// <summary>Uniform in [0, n) without bias (n at least 1).</summary>
    private uint NextBelow(uint n)
    {
        var m = (ulong)NextUInt32() * n;
        var low = (uint)m;
        if (low < n)
        {
            var threshold = unchecked(0u - n) % n;
            while (low < threshold)
            {
                m = (ulong)NextUInt32() * n;
                low = (uint)m;
            }
        }
        return (uint)(m >> 32);
    }

    public override int Next()
    {
        while (true)
        {
            var r = (int)(NextUInt64() >> 33);
            if (r != int.MaxValue)
                return r;
        }
    }

    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return maxValue <= 1 ? 0 : (int)NextBelow((uint)maxValue);
    }

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        var range = (uint)(maxValue - minValue);
        return range <= 1 ? minValue : (int)(minValue + NextBelow(range));
    }

    public override double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    public override float NextSingle() => (NextUInt64() >> 40) * (1f / (1u << 24));

    protected override double Sample() => NextDouble();

    public override long NextInt64()
    {
        while (true)
        {
            var r = (long)(NextUInt64() >> 1);
            if (r != long.MaxValue)
                return r;
        }
    }

    public override void NextBytes(byte[] buffer) => NextBytes(buffer.AsSpan());

    public override void NextBytes(Span<byte> buffer)
    {
        while (buffer.Length >= 8)
        {
            BitConverter.TryWriteBytes(buffer, NextUInt64());
            buffer = buffer[8..];
        }
        if (buffer.Length > 0)
        {
            Span<byte> last = stackalloc byte[8];
            BitConverter.TryWriteBytes(last, NextUInt64());
            last[..buffer.Length].CopyTo(buffer);
        }
    }
}
