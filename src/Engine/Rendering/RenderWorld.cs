using System.Numerics;

namespace Marrowsteel.Engine.Rendering;

/// <summary>
/// What the camera pass draws, per world: enabled cameras, renderers, lights and the draws
/// queued this frame. Queues are emptied at the start of each frame, so headless runs keep nothing.
/// </summary>
internal sealed class RenderWorld : IFrameStartSystem
{

    public readonly List<Camera> Cameras = [];
    public readonly List<Renderer> Renderers = [];
    public readonly List<Light> Lights = [];

    // Sized for a busy fight (every effect of its pools on at once, a frame's queued draws), so an effect
    // switched on or a draw queued mid-game does not grow them.
    public readonly List<IWorldDrawable> Drawables = new(256);
    public readonly List<QueuedMesh> MeshQueue = new(64);
    public readonly List<QueuedInstances> InstanceQueue = new(32);
    public readonly List<RenderPass> QueuedPasses = new(8);
    public readonly Dictionary<string, Texture> GlobalTextures = new(StringComparer.Ordinal);
    public readonly DynamicBatches Batches = new();

    /// <summary>The objects marked as detail groups (see <see cref="DetailGroup"/>).</summary>
    public readonly HashSet<Transform> DetailGroups = [];
    public Action<Camera>? BeforeCameraRender;
    public Material? ScreenEffect;
    private readonly List<Camera> sorted = [];

    /// <summary>What the current world draws, made and registered on first use.</summary>
    public static RenderWorld Current => World.Current.Get<RenderWorld>() ?? World.Current.GetOrAddSystem(static () => new RenderWorld());

    public void AddCamera(Camera c)
    {
        Cameras.Add(c);
    }

    public void RemoveCamera(Camera c)
    {
        Cameras.Remove(c);
    }

    public List<Camera> SortedCameras()
    {
        // Depth can change at any time; a stable sort keeps enable order among equals.
        sorted.Clear();
        sorted.AddRange(Cameras);
        if (sorted.Count > 1)
        {
            for (var i = 1; i < sorted.Count; i++)
            {
                var c = sorted[i];
                var j = i - 1;
                while (j >= 0 && sorted[j].Depth > c.Depth)
                {
                    sorted[j + 1] = sorted[j];
                    j--;
                }
                sorted[j + 1] = c;
            }
        }
        return sorted;
    }

    public Light? MainLight
    {
        get
        {
            foreach (var l in Lights)
                return l;
            return null;
        }
    }

    public void FrameStart()
    {
        MeshQueue.Clear();
        InstanceQueue.Clear();
        QueuedPasses.Clear();
        DebugDraw.Prune(this);
    }

    public readonly List<DebugLine> Lines = [];

    public void Shutdown()
    {
        BeforeCameraRender = null;
        ScreenEffect = null;
        GlobalTextures.Clear();
        Cameras.Clear();
        Renderers.Clear();
        Lights.Clear();
        Drawables.Clear();
        MeshQueue.Clear();
        InstanceQueue.Clear();
        QueuedPasses.Clear();
        Lines.Clear();
        DetailGroups.Clear();
        Batches.Release();
    }
}

internal readonly record struct QueuedMesh(Mesh Mesh, int SubMesh, Material Material, Matrix4x4 Matrix, int Layer);

/// <summary>An instanced draw; <paramref name="LaidOut"/> matrices are already in the GPU's layout.</summary>
internal readonly record struct QueuedInstances(Mesh Mesh, int SubMesh, Material Material, Matrix4x4[] Matrices, int Count, int Layer, bool LaidOut = false);

internal struct DebugLine
{
    public Vector3 A, B;
    public Color Color;
    public double Until;
    public bool DepthTest;
}

/// <summary>Something drawn in world space by the camera pass (text, billboards, particles).</summary>
internal interface IWorldDrawable
{
    GameObject GameObject { get; }

    /// <summary>Drawn after opaque meshes when true.</summary>
    bool Transparent { get; }

    void DrawWorld(in CameraView view);
}

/// <summary>The matrices and pose of the camera being rendered.</summary>
internal readonly record struct CameraView(Camera Camera, Matrix4x4 View, Matrix4x4 Projection, Vector3 Position, Quaternion Rotation);
