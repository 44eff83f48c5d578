using System.Runtime.CompilerServices;
using Marrowsteel.Engine;

namespace Marrowsteel.Game.Tests;

internal static class ParallelWorlds
{
    /// <summary>Test classes run in parallel, each on a thread with worlds of its own.</summary>
    [ModuleInitializer]
    internal static void WorldsPerThread() => World.CurrentPerThread = true;
}
