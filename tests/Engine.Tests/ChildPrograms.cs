using Marrowsteel.Engine.Tests.Net;
using Marrowsteel.Engine.Tests.Scene;

namespace Marrowsteel.Engine.Tests;

/// <summary>
/// The test assembly's entry point when run as a program (the test host never calls it): each command
/// is a process of its own that a test starts.
/// </summary>
public static class ChildPrograms
{
    public static int Main(string[] args) =>
        args is [OneWorldProgram.Command] ? OneWorldProgram.Run() : NetPeerProgram.Main(args);
}
