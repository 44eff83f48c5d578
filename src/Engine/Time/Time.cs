namespace Marrowsteel.Engine;

/// <summary>
/// Clocks of the main loop. Scaled game time is a double so long sessions keep millisecond
/// precision. Inside a physics step <see cref="DeltaTime"/> reads as the fixed step.
/// </summary>
public static class Time
{
    internal static double time;
    internal static double fixedTime;
    internal static double sceneLoadTime;
    internal static double unscaledTime;
    internal static double realtimeSinceStartup;
    internal static float deltaTime;
    internal static float unscaledDeltaTime;
    internal static float smoothDeltaTime = 1f / 60f;
    internal static float timeScale = 1f;
    internal static float fixedDeltaTime = 0.005f;
    internal static int frameCount;
    internal static bool inFixedTimeStep;

    /// <summary>Scaled seconds since start; during a step, the time of that step.</summary>
    public static double TimeAsDouble => inFixedTimeStep ? fixedTime : time;

    public static float TimeF => (float)TimeAsDouble;

    public static double FixedTimeAsDouble => fixedTime;

    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public static float TimeSinceLevelLoad => (float)(TimeAsDouble - sceneLoadTime);

    public static double UnscaledTimeAsDouble => unscaledTime;

    public static float UnscaledTime => (float)unscaledTime;

    /// <summary>Seconds of real time since the engine started, whatever the time scale.</summary>
    public static double RealtimeSinceStartup => realtimeSinceStartup;

    public static float DeltaTime => inFixedTimeStep ? fixedDeltaTime : deltaTime;

    public static float UnscaledDeltaTime => inFixedTimeStep ? fixedDeltaTime : unscaledDeltaTime;

    /// <summary>Exponentially smoothed frame time (scaled).</summary>
    public static float SmoothDeltaTime => smoothDeltaTime;

    public static int FrameCount => frameCount;

    public static bool InFixedTimeStep => inFixedTimeStep;

    /// <summary>Game speed; 0 pauses physics steps and scaled waits. Negative or non-finite values are refused.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Platform.Log.Error("Time scale must be a finite value of 0 or more, got " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            timeScale = value;
        }
    }

    /// <summary>Length of one physics step in seconds; changeable at run time.</summary>
    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Platform.Log.Error("Fixed step must be positive, got " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
            }
            fixedDeltaTime = value;
        }
    }

    /// <summary>Largest frame time the loop accepts; longer frames are clamped so the game slows rather than spirals.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most physics steps one frame may run; the rest of the backlog is dropped.</summary>
    public static int MaxStepsPerFrame { get; set; } = 64;

    internal static void Reset()
    {
        time = fixedTime = sceneLoadTime = unscaledTime = realtimeSinceStartup = 0;
        deltaTime = unscaledDeltaTime = 0f;
        smoothDeltaTime = 1f / 60f;
        timeScale = 1f;
        fixedDeltaTime = 0.005f;
        frameCount = 0;
        inFixedTimeStep = false;
        MaximumDeltaTime = 1f / 3f;
        MaxStepsPerFrame = 64;
    }
}
