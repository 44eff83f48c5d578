using System.Numerics;

namespace Marrowsteel.Engine.Rendering;

/// <summary>
/// The six planes of a view's clip volume, taken from its view-projection matrix (row vectors, GL depth),
/// each facing inward, for keeping what the view cannot see out of its draws.
/// </summary>
internal readonly struct Frustum
{
    private readonly Plane left, right, bottom, top, near, far;

    public Frustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalized(w + x);
        right = Normalized(w - x);
        bottom = Normalized(w + y);
        top = Normalized(w - y);
        near = Normalized(w + z);
        far = Normalized(w - z);
    }

    private static Plane Normalized(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    /// <summary>Whether any of a sphere can be inside (true for some spheres just outside a corner).</summary>
    public bool Touches(Vector3 center, float radius) =>
        Ahead(left, center, radius) && Ahead(right, center, radius) && Ahead(bottom, center, radius) &&
        Ahead(top, center, radius) && Ahead(near, center, radius) && Ahead(far, center, radius);

    private static bool Ahead(in Plane p, Vector3 c, float r) => Plane.DotCoordinate(p, c) >= -r;

    /// <summary>
    /// Whether any of a box can be inside: <paramref name="bounds"/> placed by <paramref name="model"/>, taken as
    /// the world-aligned box around it (true for some boxes just outside an edge). Tighter than the sphere
    /// around a long, flat piece.
    /// </summary>
    public bool TouchesBox(in Bounds bounds, in Matrix4x4 model)
    {
        var c = Vector3.Transform(bounds.Center, model);
        var e = bounds.Extents;
        var extents = new Vector3(
            MathF.Abs(model.M11) * e.X + MathF.Abs(model.M21) * e.Y + MathF.Abs(model.M31) * e.Z,
            MathF.Abs(model.M12) * e.X + MathF.Abs(model.M22) * e.Y + MathF.Abs(model.M32) * e.Z,
            MathF.Abs(model.M13) * e.X + MathF.Abs(model.M23) * e.Y + MathF.Abs(model.M33) * e.Z);
        return AheadBox(left, c, extents) && AheadBox(right, c, extents) && AheadBox(bottom, c, extents) &&
            AheadBox(top, c, extents) && AheadBox(near, c, extents) && AheadBox(far, c, extents);
    }

    private static bool AheadBox(in Plane p, Vector3 c, Vector3 e) =>
        Plane.DotCoordinate(p, c) >= -(MathF.Abs(p.Normal.X) * e.X + MathF.Abs(p.Normal.Y) * e.Y + MathF.Abs(p.Normal.Z) * e.Z);

    /// <summary>The sphere around a mesh's bounds once placed by <paramref name="model"/>.</summary>
    public static (Vector3 Center, float Radius) Sphere(in Bounds bounds, in Matrix4x4 model)
    {
        var scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(),
            MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
        return (Vector3.Transform(bounds.Center, model), bounds.Extents.Length() * scale);
    }
}
