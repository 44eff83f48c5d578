using System.Reflection;
using System.Runtime.CompilerServices;
using Marrowsteel.Engine;

namespace Marrowsteel.Engine.Tests;

internal static class ParallelWorlds
{
    /// <summary>
    /// Test classes run in parallel, each on a thread with worlds of its own. Run as a program (a test's
    /// child process), the assembly keeps the game's way: one current world for the process.
    /// </summary>
    [ModuleInitializer]
    internal static void WorldsPerThread()
    {
        if (Assembly.GetEntryAssembly() != typeof(ParallelWorlds).Assembly)
            World.CurrentPerThread = true;
    }
}
