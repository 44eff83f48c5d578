namespace Marrowsteel.Engine.Rendering;

public enum RenderPassEvent
{
    AfterOpaque,
}

/// <summary>
/// A step of drawing added to every camera's frame. A pass is queued for one frame at a time
/// (<see cref="RenderPasses.Enqueue"/>, each frame it should run); for each camera it is set up, executed
/// at its point of the frame and cleaned up.
/// </summary>
public abstract class RenderPass
{
    public RenderPassEvent Event { get; set; } = RenderPassEvent.AfterOpaque;

    /// <summary>The pass reads the scene's normals (a renderer that keeps none would have to draw them first).</summary>
    public bool RequiresNormals { get; set; }

    public virtual void OnCameraSetup(Camera camera)
    {
    }

    public abstract void Execute(Camera camera);

    public virtual void OnCameraCleanup(Camera camera)
    {
    }
}

/// <summary>The passes queued for the frame being drawn; the queue empties after the frame.</summary>
public static class RenderPasses
{
    public static void Enqueue(RenderPass pass) => RenderWorld.Current.QueuedPasses.Add(pass);

    /// <summary>Passes queued for the coming frame.</summary>
    public static IReadOnlyList<RenderPass> Queued => RenderWorld.Current.QueuedPasses;

    internal static void Run(RenderPassEvent point, Camera camera)
    {
        foreach (var pass in RenderWorld.Current.QueuedPasses)
        {
            if (pass.Event != point)
                continue;
            pass.OnCameraSetup(camera);
            pass.Execute(camera);
            pass.OnCameraCleanup(camera);
        }
    }
}
