using Xunit;

namespace Marrowsteel.Engine.Tests;

/// <summary>
/// Test classes that use what every world in the process shares (the window, the data folder, stored
/// settings, the command line, the clipboard, the loaded string tables, the log file) run in this collection:
/// alone, after the others, which run in parallel, each in worlds of its own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "process-wide state";
}
