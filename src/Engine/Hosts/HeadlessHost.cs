namespace Marrowsteel.Engine.Hosts;

/// <summary>
/// Runs the engine without a window, on a manual clock: tests and servers call <see cref="Step"/>
/// and whole frames run deterministically. Creating a host resets the engine.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int frameRate = 60)
    {
        if (frameRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(frameRate));
        FrameRate = frameRate;
        Runtime = Runtime.Reset();
        Platform.AppInfo.IsHeadless = true;
        // The same steps give the same simulation, whichever tests ran before in this process.
        Physics.Physics.DeterministicByDefault = true;
        GameRandom.Reset(0);
    }

    public int FrameRate { get; }

    public float FrameTime => 1f / FrameRate;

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
        SceneManager.LoadScene(name);
        // A load asked for inside a frame lands at its end; make sure it has.
        if (SceneManager.GetActiveScene().Name != name)
            StepFrames(1);
    }

    public void Dispose() => Runtime.Reset();
}
