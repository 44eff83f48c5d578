using System.Numerics;

namespace Marrowsteel.Engine.Physics;

/// <summary>
/// Physics settings and queries of the current world. Its physics world is created on first use and
/// lives as long as the world; settings belong to it.
/// </summary>
public static class Physics
{
    /// <summary>Angular speed limit a new body starts with (radians per second).</summary>
    public const float DefaultMaxAngularVelocity = 50f;

    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = ~0;

    private static PhysicsWorld W => PhysicsWorld.Get();

    public static Vector3 Gravity
    {
        get => W.Jitter.Gravity.N();
        set
        {
            if (JMath.IsFinite(value))
                W.Jitter.Gravity = value.J();
        }
    }

    /// <summary>Solver iterations per substep (at least 1).</summary>
    public static int SolverIterations
    {
        get => W.Jitter.SolverIterations.solver;
        set => W.Jitter.SolverIterations = (Math.Max(1, value), W.Jitter.SolverIterations.relaxation);
    }

    /// <summary>Velocity relaxation iterations per substep (0 or more).</summary>
    public static int RelaxationIterations
    {
        get => W.Jitter.SolverIterations.relaxation;
        set => W.Jitter.SolverIterations = (W.Jitter.SolverIterations.solver, Math.Max(0, value));
    }

    /// <summary>Solver substeps per physics step (at least 1).</summary>
    public static int Substeps
    {
        get => W.SubstepCount;
        set => W.SubstepCount = value;
    }

    /// <summary>Whether resting bodies may fall asleep; off by default, as fighters must never sleep.</summary>
    public static bool SleepingEnabled
    {
        get => W.Jitter.AllowDeactivation;
        set => W.Jitter.AllowDeactivation = value;
    }

    /// <summary>
    /// Whether a new world solves in a repeatable order. The regular solve varies from run to run even on
    /// one thread, so the headless host turns this on: a test's outcome must not depend on the process.
    /// </summary>
    public static bool DeterministicByDefault
    {
        get => World.Current.DeterministicPhysics;
        set => World.Current.DeterministicPhysics = value;
    }

    /// <summary>Solve contacts and constraints in a repeatable order (tests, replays); slower.</summary>
    public static bool Deterministic
    {
        get => W.Jitter.SolveMode == Jitter2.SolveMode.Deterministic;
        set => W.Jitter.SolveMode = value ? Jitter2.SolveMode.Deterministic : Jitter2.SolveMode.Regular;
    }

    /// <summary>Step on worker threads; pays off only with many bodies.</summary>
    public static bool Multithreaded
    {
        get => W.Multithreaded;
        set => W.Multithreaded = value;
    }

    /// <summary>Whether queries see trigger colliders when they ask for the global setting (default true).</summary>
    public static bool QueriesHitTriggers
    {
        get => W.QueriesHitTriggers;
        set => W.QueriesHitTriggers = value;
    }

    /// <summary>A hash of the exact state of every body: two runs with equal hashes step for step simulate the same.</summary>
    public static ulong StateHash() => PhysicsWorld.Existing?.StateHash() ?? 0UL;

    /// <summary>Runs one physics step now, outside the loop (tools, benchmarks).</summary>
    public static void Simulate(float dt) => W.Step(dt);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out _);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction, out hit);

    /// <summary>
    /// The nearest hit within the distance (one right at it counts) on a collider that is not on
    /// <paramref name="except"/> or below it: a body's own look for what lies outside it.
    /// </summary>
    public static bool RaycastOutside(Vector3 origin, Vector3 direction, Transform? except, out RaycastHit hit, float maxDistance,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastOutside(origin, direction, maxDistance, layerMask, queryTriggerInteraction, except, out hit);

    /// <summary>The nearest hit on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        return W.Raycast(start, d, d.Length(), layerMask, queryTriggerInteraction, out hit);
    }

    /// <summary>Every hit along the ray into a caller's buffer (unsorted, no allocation); returns the count.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastAll(ray.Origin, ray.Direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        W.RaycastAll(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Switches contacts between two colliders off or back on; harmless when one is destroyed.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => W.IgnoreCollision(a, b, ignore);

    public static bool GetIgnoreCollision(Collider a, Collider b) => W.GetIgnoreCollision(a, b);

    /// <summary>Sets one cell of the 32 x 32 layer collision matrix (both ways); takes effect at once.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.SetLayersCollide(layer1, layer2, !ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !W.LayersCollide(layer1, layer2);
}
