using System.Collections.Concurrent;

namespace Marrowsteel.Engine.Rendering;

/// <summary>
/// GPU copies of textures and meshes that were dropped without a release. Finalizers run on their own
/// thread, where GL must not be called, so they queue the release here and the windowed host runs it
/// on the render thread before the next frame draws.
/// </summary>
internal static class GpuReleaseQueue
{
    private static readonly ConcurrentQueue<(int Generation, Action Release)> pending = new();

    public static int Count => pending.Count;

    public static void Enqueue(int generation, Action release) => pending.Enqueue((generation, release));

    /// <summary>Runs the releases of the open context; those of a closed one went with it.</summary>
    public static void Drain()
    {
        while (pending.TryDequeue(out var e))
        {
            if (GraphicsDevice.Ready && e.Generation == GraphicsDevice.Generation)
                e.Release();
        }
    }
}
