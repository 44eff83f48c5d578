using System.Numerics;

namespace Marrowsteel.Engine.UI;

/// <summary>An axis-aligned rectangle, y up: (X, Y) is the bottom-left corner.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public static UIRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public UIRect Intersect(UIRect o)
    {
        var min = Vector2.Max(Min, o.Min);
        var max = Vector2.Max(min, Vector2.Min(Max, o.Max));
        return FromMinMax(min, max);
    }
}

/// <summary>Where content sits inside a box.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

internal static class TextAnchorX
{
    /// <summary>Horizontal 0, 0.5, 1 and vertical 1 (top), 0.5, 0 (bottom) fractions of an anchor.</summary>
    public static Vector2 Fractions(this TextAnchor a)
    {
        var i = (int)a;
        return new Vector2((i % 3) * 0.5f, 1f - (i / 3) * 0.5f);
    }
}

/// <summary>
/// A camera's normalized viewport, which a screen-space-camera canvas fits itself to (split screen).
/// The engine's <see cref="Rendering.Camera"/> is one; tests can supply a plain rectangle.
/// </summary>
public interface IUICamera
{
    /// <summary>x, y, width, height in 0..1 of the screen, y up from the bottom.</summary>
    UIRect NormalizedViewport { get; }
}
