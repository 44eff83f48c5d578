using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Navigation;

namespace Marrowsteel.Game.Control;

/// <summary>The side an attack comes from, as far as its name tells.</summary>
public enum AttackSide
{
    Default = 0,
    Left = 1,
    Right = 2,
    Low = 3,
}

/// <summary>One attack the computer fighter may press: its input and how long it is held.</summary>
public sealed class AiAttackOption
{
    public bool isMove;
    public string playerInput = string.Empty;

    /// <summary>Seconds the input is held.</summary>
    public float duration;

    public AttackSide side = AttackSide.Default;
}

/// <summary>Where another computer fighter stands from this one: degrees off the facing (positive on the left) and horizontal metres.</summary>
public sealed class AiAllyBearing
{
    public float bearing;
    public float distance;

    public void Reset()
    {
        bearing = 0f;
        distance = 0f;
    }
}

/// <summary>A blade of the target whose tip the fighter watches for blocking.</summary>
public sealed class AiBladeThreat
{
    public Transform? bladeTip;

    /// <summary>Left for a later use; the controller does not set it.</summary>
    public Transform? bladeBase;
}

/// <summary>Where a line cast along a path met another fighter's ground proxy.</summary>
public sealed class AiPathObstacle
{
    public Vector3 hitPoint;

    /// <summary>Unit direction of the segment that hit; zero for a segment shorter than 0.00001 m.</summary>
    public Vector3 segmentDirection;

    public Vector3 obstaclePosition;
}

/// <summary>
/// The path a computer fighter follows: the navigation path to the target, and for a detour the lead-in
/// path from the fighter to the detour point. The controller reuses a few of these, so they keep their
/// buffers; <see cref="Reset"/> empties one for its next use.
/// </summary>
public sealed class AiNavPath
{
    private Vector3[] cornerBuffer = new Vector3[32];
    private readonly NavMeshPath mainBuffer = new();
    private readonly NavMeshPath leadInBuffer = new();
    private readonly AiPathObstacle obstacleBuffer = new();

    /// <summary>The path to the target; null when none was asked for.</summary>
    public NavMeshPath? mainPath;

    /// <summary>The path from the fighter to the detour point; null for a direct path.</summary>
    public NavMeshPath? leadInPath;

    public AiPathObstacle? obstacle;
    public float totalLength;

    public int CornerCount { get; private set; }

    public ReadOnlySpan<Vector3> corners => cornerBuffer.AsSpan(0, CornerCount);

    public void Reset()
    {
        mainPath = null;
        leadInPath = null;
        obstacle = null;
        totalLength = 0f;
        CornerCount = 0;
    }

    /// <summary>The main path, asked of the navigation area from one point to another.</summary>
    public NavMeshPath QueryMain(Vector3 from, Vector3 to)
    {
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, mainBuffer);
        mainPath = mainBuffer;
        return mainBuffer;
    }

    public NavMeshPath QueryLeadIn(Vector3 from, Vector3 to)
    {
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, leadInBuffer);
        leadInPath = leadInBuffer;
        return leadInBuffer;
    }

    /// <summary>The obstacle record of this path, filled in place.</summary>
    public AiPathObstacle SetObstacle(Vector3 hitPoint, Vector3 segmentDirection, Vector3 obstaclePosition)
    {
        obstacleBuffer.hitPoint = hitPoint;
        obstacleBuffer.segmentDirection = segmentDirection;
        obstacleBuffer.obstaclePosition = obstaclePosition;
        obstacle = obstacleBuffer;
        return obstacleBuffer;
    }

    /// <summary>No obstacle, and the main path (when asked for) and the lead-in (when there is one) reach their ends.</summary>
    public bool IsClear =>
        obstacle == null
        && (mainPath == null || mainPath.status == NavMeshPathStatus.PathComplete)
        && (leadInPath == null || leadInPath.status == NavMeshPathStatus.PathComplete);

    /// <summary>The main path's corners alone.</summary>
    public void UseMainCorners()
    {
        CornerCount = 0;
        if (mainPath != null)
            Append(mainPath.Corners, mainPath.CornerCount);
    }

    /// <summary>The lead-in's corners without its last one, then the main path's; the length of both.</summary>
    public void BuildCorners()
    {
        CornerCount = 0;
        totalLength = (leadInPath?.Length ?? 0f) + (mainPath?.Length ?? 0f);
        if (leadInPath != null)
            Append(leadInPath.Corners, leadInPath.CornerCount - 1);
        if (mainPath != null)
            Append(mainPath.Corners, mainPath.CornerCount);
    }

    private void Append(ReadOnlySpan<Vector3> points, int count)
    {
        if (count <= 0)
            return;
        if (CornerCount + count > cornerBuffer.Length)
            Array.Resize(ref cornerBuffer, Math.Max(cornerBuffer.Length * 2, CornerCount + count));
        points[..count].CopyTo(cornerBuffer.AsSpan(CornerCount));
        CornerCount += count;
    }
}
