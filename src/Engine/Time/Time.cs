namespace Marrowsteel.Engine;

/// <summary>The clocks of one world; <see cref="Time"/> reads those of the current world.</summary>
public sealed class Clock
{
    internal double time;
    internal double fixedTime;
    internal double sceneLoadTime;
    internal double unscaledTime;
    internal double realtimeSinceStartup;
    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal float smoothDeltaTime = 1f / 60f;
    internal float timeScale = 1f;
    internal float fixedDeltaTime = Time.DefaultFixedDeltaTime;
    internal int frameCount;
    internal bool inFixedTimeStep;

    /// <summary>Largest frame time the loop accepts; longer frames are clamped so the game slows rather than spirals.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most physics steps one frame may run; the rest of the backlog is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 64;
}

/// <summary>
/// Clocks of the main loop, read from the current world. Scaled game time is a double so long sessions keep millisecond
/// precision. Inside a physics step <see cref="DeltaTime"/> reads as the fixed step.
/// </summary>
public static class Time
{
    /// <summary>The physics step a world starts with, and the one the game plays at normal speed.</summary>
    public const float DefaultFixedDeltaTime = 0.005f;

    /// <summary>The clock reads come from: the current world's (an idle one while none is current).</summary>
    private static Clock C => World.CurrentClock;

    /// <summary>The clock settings go to: the current world's, made on first use.</summary>
    private static Clock SetClock => World.Current.Clock;

    /// <summary>Scaled seconds since start; during a step, the time of that step.</summary>
    public static double TimeAsDouble
    {
        get
        {
            var c = C;
            return c.inFixedTimeStep ? c.fixedTime : c.time;
        }
    }

    public static float TimeF => (float)TimeAsDouble;

    public static double FixedTimeAsDouble => C.fixedTime;

    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public static float TimeSinceLevelLoad
    {
        get
        {
            var c = C;
            return (float)((c.inFixedTimeStep ? c.fixedTime : c.time) - c.sceneLoadTime);
        }
    }

    public static double UnscaledTimeAsDouble => C.unscaledTime;

    public static float UnscaledTime => (float)C.unscaledTime;

    /// <summary>Seconds of real time since the engine started, whatever the time scale.</summary>
    public static double RealtimeSinceStartup => C.realtimeSinceStartup;

    public static float DeltaTime
    {
        get
        {
            var c = C;
            return c.inFixedTimeStep ? c.fixedDeltaTime : c.deltaTime;
        }
    }

    public static float UnscaledDeltaTime
    {
        get
        {
            var c = C;
            return c.inFixedTimeStep ? c.fixedDeltaTime : c.unscaledDeltaTime;
        }
    }

    /// <summary>Exponentially smoothed frame time (scaled).</summary>
    public static float SmoothDeltaTime => C.smoothDeltaTime;

    public static int FrameCount => C.frameCount;

    public static bool InFixedTimeStep => C.inFixedTimeStep;

    /// <summary>Game speed; 0 pauses physics steps and scaled waits. Negative or non-finite values are refused.</summary>
    public static float TimeScale
    {
        get => C.timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Platform.Log.Error("Time scale must be a finite value of 0 or more, got " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            SetClock.timeScale = value;
        }
    }

    /// <summary>Length of one physics step in seconds; changeable at run time.</summary>
    public static float FixedDeltaTime
    {
        get => C.fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Platform.Log.Error("Fixed step must be positive, got " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            SetClock.fixedDeltaTime = value;
        }
    }

    /// <summary>Largest frame time the loop accepts; longer frames are clamped so the game slows rather than spirals.</summary>
    public static float MaximumDeltaTime
    {
        get => C.MaximumDeltaTime;
        set => SetClock.MaximumDeltaTime = value;
    }

    /// <summary>Most physics steps one frame may run; the rest of the backlog is dropped.</summary>
    public static int MaxStepsPerFrame
    {
        get => C.MaxStepsPerFrame;
        set => SetClock.MaxStepsPerFrame = value;
    }
}
