using System.Numerics;

namespace Marrowsteel.Game.Editor;

/// <summary>Where the timeline puts its keyframe markers and its lines, in pixels of the joint panel.</summary>
public static class TimelineLayout
{
    public const float PanelHeight = 200f;

    /// <summary>Markers closer than this across stack downward.</summary>
    public const float StackDistance = 10f;

    public const float RowStep = 12f;

    public const float FirstRowY = -6f;

    /// <summary>The lines sit this far right of the markers' x, so they cross a marker's middle.</summary>
    public const float LineInset = 7f;

    /// <summary>
    /// Shortest duration the timeline and the preview divide by: a move of 0 s or less (an unfinished move) still
    /// lays out and plays without dividing by zero.
    /// </summary>
    public const double MinDuration = 0.01;

    public static double Floor(double duration) => double.IsFinite(duration) && duration > MinDuration ? duration : MinDuration;

    /// <summary>x of a keyframe at <paramref name="time"/> on a timeline <paramref name="width"/> wide.</summary>
    public static float KeyX(double time, double duration, float width) => (float)(time / Floor(duration) * width);

    /// <summary>
    /// Places one marker after <paramref name="placed"/>: a marker whose x lies strictly within
    /// <see cref="StackDistance"/> of an earlier one at or above its row goes one row below it.
    /// </summary>
    public static Vector2 Place(float x, IReadOnlyList<Vector2> placed)
    {
        var y = FirstRowY;
        foreach (var p in placed)
            if (y >= p.Y && p.X > x - StackDistance && p.X < x + StackDistance)
                y = p.Y - RowStep;
        return new Vector2(x, y);
    }

    /// <summary>Height the markers need: at least the panel's, else the lowest marker and its half size.</summary>
    public static float Height(IReadOnlyList<Vector2> placed)
    {
        var h = PanelHeight;
        foreach (var p in placed)
            h = MathF.Max(h, MathF.Abs(p.Y) + 6f);
        return h;
    }

    /// <summary>x of the current-time line.</summary>
    public static float TimeLineX(double time, double duration, float width) => KeyX(time, duration, width) + LineInset;

    /// <summary>
    /// x of the play line after <paramref name="elapsed"/> seconds of a looping preview: the time within the
    /// current loop (a whole loop shows at the end, as it ends), never NaN and without a loop per pass.
    /// </summary>
    public static float PlayLineX(double elapsed, double duration, float width)
    {
        var d = Floor(duration);
        if (!double.IsFinite(elapsed) || elapsed < 0)
            elapsed = 0;
        if (elapsed > d)
        {
            var within = elapsed % d;
            elapsed = within == 0 ? d : within;
        }
        return (float)(width * (elapsed / d)) + LineInset;
    }
}
