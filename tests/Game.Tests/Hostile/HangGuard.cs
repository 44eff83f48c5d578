using Xunit;

namespace Marrowsteel.Game.Tests.Hostile;

/// <summary>
/// Runs a loader on one input and fails the test when it does not return. The limit is far above what
/// any input takes (milliseconds), so a busy machine does not trip it, while a loader that loops forever does.
/// </summary>
internal static class HangGuard
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public static T Run<T>(string input, Func<T> load)
    {
        var task = Start(load);
        if (!task.Wait(Limit))
            Assert.Fail("The loader did not return within " + Limit.TotalSeconds + " s on " + input);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>The loader on a pool thread, in the test's world as it would run on the test's own thread.</summary>
    public static Task<T> Start<T>(Func<T> load)
    {
        var world = Engine.World.Current;
        return Task.Run(() =>
        {
            using var scope = world.MakeCurrent();
            return load();
        });
    }

    public static void Run(string input, Action load) => Run(input, () =>
    {
        load();
        return true;
    });
}
