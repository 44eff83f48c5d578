using Xunit;

namespace Marrowsteel.Engine.Tests;

public sealed class SeededRandomTests
{
    [Fact]
    public void StreamsSeededOneAfterAnotherMakeDifferentFirstChoices()
    {
        // A world per start, and in it a computer fighter seeded from the world's first draw: the
        // fighter's first pick among seven must not be the same in every match.
        var picks = new HashSet<int>();
        var seconds = new List<double>();
        for (var seed = 1; seed <= 40; seed++)
        {
            var fighter = new SeededRandom(new SeededRandom(seed).Next());
            fighter.NextDouble();
            seconds.Add(fighter.NextDouble());
            picks.Add(fighter.Next(7));
        }
        Assert.Equal(7, picks.Count);
        // Nor may a draw creep along with the seed.
        var steps = seconds.Zip(seconds.Skip(1), (a, b) => Math.Sign(b - a)).Distinct().Count();
        Assert.True(steps > 1);
    }

    [Fact]
    public void TheSameSeedRepeatsAndEveryDrawStaysInItsRange()
    {
        var a = new SeededRandom(-7);
        var b = new SeededRandom(-7);
        for (var i = 0; i < 2000; i++)
        {
            Assert.Equal(a.Next(), b.Next());
            var below = a.Next(5);
            Assert.Equal(below, b.Next(5));
            Assert.InRange(below, 0, 4);
            var between = a.Next(-3, 3);
            Assert.Equal(between, b.Next(-3, 3));
            Assert.InRange(between, -3, 2);
            var d = a.NextDouble();
            Assert.Equal(d, b.NextDouble());
            Assert.InRange(d, 0.0, 0.9999999999999999);
            var f = a.NextSingle();
            Assert.Equal(f, b.NextSingle());
            Assert.InRange(f, 0f, 0.99999994f);
        }
        Assert.Equal(0, a.Next(1));
        Assert.Equal(4, a.Next(4, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Next(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Next(2, 1));
    }
}
