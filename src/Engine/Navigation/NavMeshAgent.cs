/*
 * Steers in two stages: a timer decides when the route to the goal is planned again, and each
 * update moves toward the current corner of the stored route. Setting a destination only primes
 * that timer; the planning waits for the next update outside stopping range.
 */
using System.Numerics;

namespace Marrowsteel.Engine.Navigation;

/// <summary>
/// Walks its object along a path on the walkable area toward <see cref="Destination"/>, at
/// <see cref="Speed"/> units a second, keeping its height; it stops within <see cref="StoppingDistance"/>.
/// A disabled agent stands still.
/// </summary>
public sealed class NavMeshAgent : Component
{
    public float Speed = 1.5f;
    public float StoppingDistance = 0.5f;
    public float RepathSeconds = 0.5f;

    private readonly NavMeshPath path = new();
    private readonly Vector3[] corners = new Vector3[64];
    private Vector3? destination;
    private int corner, cornerCount;
    /// <summary>
    /// Adding a frame's time to this value neither overflows nor changes it, so the first check
    /// plans at once.
    /// </summary>
    private float sinceRepath = float.MaxValue;

    public Vector3? Destination
    {
        get => destination;
        set
        {
            destination = value;
            sinceRepath = float.MaxValue;
        }
    }

    protected override void Update()
    {
        if (destination is not { } goal)
            return;
        var here = Transform.Position;
        var flat = new Vector3(goal.X - here.X, 0f, goal.Z - here.Z);
        if (flat.Length() <= StoppingDistance)
            return;
        sinceRepath += Time.DeltaTime;
        if (sinceRepath >= RepathSeconds)
        {
            sinceRepath = 0f;
            cornerCount = NavMesh.CalculatePath(here, goal, NavMesh.AllAreas, path) ? path.GetCornersNonAlloc(corners) : 0;
            // Corner 0 is skipped; a failed query leaves the count at 0, and the agent waits for
            // the next planning.
            corner = 1;
        }
        if (corner >= cornerCount)
            return;
        var next = corners[corner];
        var step = new Vector3(next.X - here.X, 0f, next.Z - here.Z);
        var reach = Speed * Time.DeltaTime;
        // At speed 1.5 and a 0.02 s frame, reach is 0.03: a nearer corner is snapped to, which
        // also keeps a zero-length step from Normalize, where it would give NaN.
        if (step.Length() <= reach)
        {
            corner++;
            Transform.Position = new Vector3(next.X, here.Y, next.Z);
            return;
        }
        Transform.Position = here + Vector3.Normalize(step) * reach;
    }
}
