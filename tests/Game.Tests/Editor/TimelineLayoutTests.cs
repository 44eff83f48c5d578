/*
 * Checks how the move editor's timeline turns key times into marker positions, and playback time
 * into a play line. Lay feeds each key through KeyX and then Place, which sees the markers placed
 * before it, so the order of the times matters. Height then takes the finished list.
 */
using System.Numerics;
using Marrowsteel.Game.Editor;
using Xunit;

namespace Marrowsteel.Game.Tests.Editor;

public class TimelineLayoutTests
{
    private static List<Vector2> Lay(double duration, float width, params double[] times)
    {
        var placed = new List<Vector2>();
        foreach (var t in times)
            placed.Add(TimelineLayout.Place(TimelineLayout.KeyX(t, duration, width), placed));
        return placed;
    }

    [Fact]
    public void KeyframesAtOneTimeStackDownwardAndTheTimelineGrows()
    {
        var placed = Lay(1.0, 1000f, 0.5, 0.5, 0.5);
        Assert.Equal([new Vector2(500, -6), new Vector2(500, -18), new Vector2(500, -30)], placed);
        Assert.Equal(200f, TimelineLayout.Height(placed));
        // Markers stack 12 px apart, so the 18th lies at -6 - 17 x 12 = -210 and needs 216. Three
        // markers reach only -30, which leaves the height at its 200 minimum.
        Assert.Equal(216f, TimelineLayout.Height(Lay(1.0, 1000f, Enumerable.Repeat(0.5, 18).ToArray())));
    }

    [Theory]
    [InlineData(0.51, -6f)]   // 10 px apart: not stacked
    [InlineData(0.505, -18f)] // 5 px apart: stacked
    [InlineData(0.49, -6f)]
    public void OnlyMarkersCloserThanTenPixelsStack(double second, float expectedY) =>
        Assert.Equal(expectedY, Lay(1.0, 1000f, 0.5, second)[1].Y);

    /// <summary>
    /// The first row gives 1.2 mod 0.5 = 0.2, then 0.2 / 0.5 x 1000 = 400, plus a 7 px offset.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1.2, 1000f, 407f)]  // 0.2 of 0.5 s into the third loop
    [InlineData(0.5, 1.0, 1000f, 1007f)] // a loop that just ended shows at the end
    [InlineData(0.5, 0.25, 1000f, 507f)]
    public void ThePlayLineShowsTheTimeWithinTheLoop(double duration, double elapsed, float width, float expected) =>
        Assert.Equal(expected, TimelineLayout.PlayLineX(elapsed, duration, width), 2);

    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    public void AMoveWithoutDurationNeverHangsOrGivesNaN(double duration)
    {
        // The huge elapsed time would expose wrapping done by repeated subtraction, which cannot
        // end with a zero duration.
        Assert.True(float.IsFinite(TimelineLayout.PlayLineX(1e9, duration, 1000f)));
        Assert.True(float.IsFinite(TimelineLayout.KeyX(0.3, duration, 1000f)));
        Assert.True(float.IsFinite(TimelineLayout.TimeLineX(0, duration, 1000f)));
    }
}
