using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Fighter.Combat;

namespace Marrowsteel.Game.Fighter;

/// <summary>Three points of a blade's swept strip, handed from the sweep painter to the receivers.</summary>
public readonly record struct BladePaintTriangle(Vector3 A, Vector3 B, Vector3 C);

/// <summary>
/// A body mesh that blades paint blood into: the reporters of the body part it dresses list it, a blade
/// inside that part hands it the strip it sweeps each physics step, and once a frame all that came is
/// painted dark red in one pass.
/// </summary>
public partial class BloodPaintReceiver : Component
{
    /// <summary>Points one frame holds: 333 triangles.</summary>
    public const int MaxPoints = 999;

    /// <summary>A triangle is taken only while no more than this many points are queued.</summary>
    public const int LastFreePoint = 995;

    public static readonly Color BloodColor = new(0.3294117f, 0f, 0f, 1f);

    public IPaintable? paintable;
    public MeshRenderer? meshRenderer;
    public Mesh? mesh;
    public readonly List<BodyPartCollisionReporter> reporters = new();
    public readonly Vector4[] points = new Vector4[MaxPoints];
    public int pointCount;
    public Color color = BloodColor;
    public float radius = 0.01f;
    public float hardness = 0.5f;
    public float strength = 0.5f;

    protected override void Start()
    {
        pointCount = 0;
        meshRenderer = GetComponent<MeshRenderer>();
        mesh = GetComponent<MeshFilter>()?.SharedMesh;
        if (reporters.Count > 0)
        {
            foreach (var reporter in reporters)
                if (reporter != null)
                    reporter.BladePaintables.Add(this);
            return;
        }
        var parent = Transform.Parent;
        var own = parent != null ? parent.GameObject.GetComponent<BodyPartCollisionReporter>() : null;
        own?.BladePaintables.Add(this);
    }

    public void AddTriangle(in BladePaintTriangle triangle)
    {
        if (pointCount > LastFreePoint)
            return;
        points[pointCount++] = new Vector4(triangle.A, 0f);
        points[pointCount++] = new Vector4(triangle.B, 0f);
        points[pointCount++] = new Vector4(triangle.C, 0f);
    }

    /// <summary>
    /// A drop of blood that landed on this body at <paramref name="point"/>: a triangle across the surface,
    /// small beside the paint radius so the blot is round, painted with the rest of this frame's strips.
    /// </summary>
    public void AddDrop(Vector3 point, Vector3 normal)
    {
        var n = MathX.NormalizeOrZero(normal);
        if (n == Vector3.Zero)
            n = Vector3.UnitY;
        var side = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var other = Vector3.Cross(n, side);
        var r = radius * 0.3f;
        AddTriangle(new BladePaintTriangle(point + side * r, point + (other * 0.866f - side * 0.5f) * r, point - (other * 0.866f + side * 0.5f) * r));
    }

    protected override void Update()
    {
        if (pointCount == 0)
            return;
        if (paintable != null)
            TexturePainter.instance.PaintPositions(paintable, points, pointCount, radius, hardness, strength, color);
        pointCount = 0;
    }
}
