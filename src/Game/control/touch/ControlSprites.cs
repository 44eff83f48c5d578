using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Control;

/// <summary>
/// White shapes with soft edges for the on-screen controls and the direction arrows, drawn into pixels
/// once and tinted by each image's colour.
/// </summary>
public static class ControlSprites
{
    private const int Size = 96;
    private const int Samples = 4;

    private static Sprite? disc, ring, arrowUp, arrowDown, arrowLeft, arrowRight, compass, dot;

    /// <summary>Four small points around a centre: the mark of a button whose direction a swipe chooses.</summary>
    public static Sprite Compass => compass ??= Shape(Size / 2, Size / 2, (x, y) =>
        Point(x, y) || Point(-x, -y) || Point(y, x) || Point(-y, -x) || Length(x, y) <= 0.16f);

    /// <summary>A small round mark.</summary>
    public static Sprite Dot => dot ??= Shape(Size / 2, Size / 2, (x, y) => Length(x, y) <= 0.42f);

    public static Sprite Disc => disc ??= Shape(Size, Size, (x, y) => Length(x, y) <= 1f);

    /// <summary>A circle outline a tenth of its radius thick.</summary>
    public static Sprite Ring => ring ??= Shape(Size, Size, (x, y) => Length(x, y) is <= 1f and >= 0.88f);

    /// <summary>An arrow pointing in the direction.</summary>
    public static Sprite Arrow(LookDirection direction) => direction switch
    {
        LookDirection.Up => arrowUp ??= Shape(Size / 2, Size / 2, (x, y) => ArrowUp(x, y)),
        LookDirection.Down => arrowDown ??= Shape(Size / 2, Size / 2, (x, y) => ArrowUp(x, -y)),
        LookDirection.Left => arrowLeft ??= Shape(Size / 2, Size / 2, (x, y) => ArrowUp(-y, -x)),
        _ => arrowRight ??= Shape(Size / 2, Size / 2, (x, y) => ArrowUp(y, x)),
    };

    // A chevron-headed arrow in -1..1, pointing to +y.
    private static bool ArrowUp(float x, float y)
    {
        if (y > 0.05f)
            return MathF.Abs(x) <= (0.95f - y) * 1.05f;
        return MathF.Abs(x) <= 0.32f && y >= -0.9f;
    }

    // A small triangle near the top, pointing up.
    private static bool Point(float x, float y) => y is >= 0.45f and <= 0.95f && MathF.Abs(x) <= (0.95f - y) * 0.7f;

    private static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    /// <summary>Coverage of a shape given in -1..1 (y up), 4 x 4 samples a pixel.</summary>
    private static Sprite Shape(int width, int height, Func<float, float, bool> inside)
    {
        var px = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
            for (var col = 0; col < width; col++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var x = (col + (sx + 0.5f) / Samples) / width * 2f - 1f;
                        var y = 1f - (row + (sy + 0.5f) / Samples) / height * 2f;
                        if (inside(x, y))
                            hits++;
                    }
                var i = (row * width + col) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(255 * hits / (Samples * Samples));
            }
        return new Sprite(UITexture.FromPixels(width, height, px));
    }
}
