using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Game.Editor;

/// <summary>What a gizmo axis does when dragged: turn its object about the axis or slide it along it.</summary>
public enum GizmoKind
{
    Marker,
    Rotate,
    Move,
}

/// <summary>
/// Builds the editor's joint marker (on the physics bone), rotate gizmo (rings about x, y and z) and move gizmo
/// (arrows along x, y and z). The pickable axis children of the two gizmos are named "X", "Y" and "Z"; the marker's
/// are named "axis_x", "axis_y" and "axis_z", so they show an axis but are never taken for a grab.
/// </summary>
public static class JointGizmos
{
    public const float RingRadius = 0.2f, ArrowLength = 0.28f, MarkerLength = 0.14f;
    public const int RingDots = 40;

    public static readonly Vector3[] Axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
    public static readonly string[] AxisNames = ["X", "Y", "Z"];

    private static readonly Color[] AxisColors = [new(0.95f, 0.25f, 0.25f, 1f), new(0.3f, 0.9f, 0.3f, 1f), new(0.3f, 0.5f, 1f, 1f)];

    public static Transform Build(string name, GizmoKind kind, Transform parent)
    {
        var root = new GameObject(name);
        root.Transform.SetParent(parent, false);
        for (var a = 0; a < 3; a++)
        {
            var axis = new GameObject(kind == GizmoKind.Marker ? "axis_" + AxisNames[a].ToLowerInvariant() : AxisNames[a]);
            axis.Transform.SetParent(root.Transform, false);
            var material = Material.Unlit(AxisColors[a]);
            switch (kind)
            {
                case GizmoKind.Rotate:
                    var dot = Primitives.Sphere(0.014f, 6, 4);
                    foreach (var p in RingPoints(Vector3.Zero, Quaternion.Identity, a, RingDots))
                        Part(axis.Transform, dot, material, p);
                    break;
                default:
                    var length = kind == GizmoKind.Move ? ArrowLength : MarkerLength;
                    var thickness = kind == GizmoKind.Move ? 0.02f : 0.016f;
                    var size = new Vector3(thickness) + Axes[a] * (length - thickness);
                    Part(axis.Transform, Primitives.Box(size), material, Axes[a] * (length * 0.5f));
                    if (kind == GizmoKind.Move)
                        Part(axis.Transform, Primitives.Box(0.035f), material, Axes[a] * length);
                    break;
            }
        }
        if (kind == GizmoKind.Marker)
            Part(root.Transform, Primitives.Sphere(0.03f, 10, 6), Material.Unlit(new Color(1f, 1f, 1f, 1f)), Vector3.Zero);
        root.SetActive(false);
        return root.Transform;
    }

    /// <summary>Points on the ring about one axis (0 x, 1 y, 2 z) of a gizmo at a place and rotation.</summary>
    public static IEnumerable<Vector3> RingPoints(Vector3 center, Quaternion rotation, int axis, int count)
    {
        var u = Vector3.Transform(Axes[(axis + 1) % 3], rotation);
        var v = Vector3.Transform(Axes[(axis + 2) % 3], rotation);
        for (var i = 0; i < count; i++)
        {
            var t = i * MathF.Tau / count;
            yield return center + (u * MathF.Cos(t) + v * MathF.Sin(t)) * RingRadius;
        }
    }

    /// <summary>Points along the arrow of one axis of a move gizmo.</summary>
    public static IEnumerable<Vector3> ArrowPoints(Vector3 center, Quaternion rotation, int axis, int count)
    {
        var d = Vector3.Transform(Axes[axis], rotation);
        for (var i = 1; i <= count; i++)
            yield return center + d * (ArrowLength * i / count);
    }

    /// <summary>The axis index an axis object stands for (by the letter its name holds), or -1.</summary>
    public static int AxisIndex(string name) => name switch
    {
        "X" => 0,
        "Y" => 1,
        "Z" => 2,
        _ => -1,
    };

    private static void Part(Transform parent, Mesh mesh, Material material, Vector3 at)
    {
        var go = new GameObject("part");
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        MeshRenderer.Attach(go, mesh, material).CastShadows = false;
    }
}
