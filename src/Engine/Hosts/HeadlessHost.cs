namespace Marrowsteel.Engine.Hosts;

/// <summary>
/// Runs a world without a window, on a manual clock: tests and servers call <see cref="Step"/> and
/// whole frames run deterministically. The host owns its world: it is current on the creating thread
/// until the host is disposed (or another world is made current), and current while its frames run,
/// so two hosts run side by side without touching each other. Between another host's frames, call
/// into this one inside <see cref="World.MakeCurrent"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly World.Scope entered;

    /// <param name="seed">Seed of the world's random stream.</param>
    public HeadlessHost(int frameRate = 60, int seed = 0)
    {
        if (frameRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(frameRate));
        FrameRate = frameRate;
        // The repeatable solve: a test's outcome must not depend on the process or on what ran before.
        World = new World(seed) { IsHeadless = true, DeterministicPhysics = true };
        Runtime = World.Runtime;
        entered = World.MakeCurrent();
    }

    public int FrameRate { get; }

    public float FrameTime => 1f / FrameRate;

    public World World { get; }

    public Runtime Runtime { get; }

    /// <summary>Runs as many whole frames as fit in <paramref name="seconds"/> of real time (rounded to the nearest frame).</summary>
    public void Step(double seconds)
    {
        var frames = (int)Math.Round(seconds * FrameRate);
        StepFrames(frames);
    }

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
            Runtime.RunFrame(FrameTime);
    }

    /// <summary>Runs frames until the condition holds or the time runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        using var scope = World.MakeCurrent();
        var frames = (int)Math.Round(maxSeconds * FrameRate);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
                return true;
            Runtime.RunFrame(FrameTime);
        }
        return condition();
    }

    public void LoadScene(string name)
    {
        using var scope = World.MakeCurrent();
        SceneManager.LoadScene(name);
        // A load asked for inside a frame lands at its end; make sure it has.
        if (SceneManager.GetActiveScene().Name != name)
            StepFrames(1);
    }

    public void Dispose()
    {
        World.Dispose();
        entered.Dispose();
    }
}
