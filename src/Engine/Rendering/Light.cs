using System.Numerics;

namespace Marrowsteel.Engine.Rendering;

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>A directional light shining along its object's forward axis. The lit shader uses the first enabled one.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public LightShadows Shadows { get; set; } = LightShadows.Hard;

    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => RenderWorld.Current.Lights.Add(this);

    protected override void OnDisable() => RenderWorld.Current.Lights.Remove(this);
}

/// <summary>Scene-wide lighting values: ambient light, the sky a <see cref="CameraClearFlags.Sky"/> camera draws, and fog.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.32f, 0.33f, 0.36f, 1f);

    /// <summary>Colour of the sky straight up; it blends down to <see cref="FogColor"/> at the horizon.</summary>
    public static Color SkyColor { get; set; } = new(0.36f, 0.52f, 0.74f, 1f);

    /// <summary>Distance fog toward <see cref="FogColor"/>, so the ground fades into the horizon instead of ending at an edge.</summary>
    public static bool Fog { get; set; }

    public static Color FogColor { get; set; } = new(0.72f, 0.78f, 0.84f, 1f);

    /// <summary>Fog per metre: about half the colour is fog at 0.83 / density metres.</summary>
    public static float FogDensity { get; set; } = 0.02f;
}

public enum ShadowQuality
{
    Disable,
    HardOnly,
    All,
}

/// <summary>
/// What one quality level draws: which shadows (soft lights filter soft only at <see cref="ShadowQuality.All"/>),
/// their map size and reach, the window's multisampling (1 = none; the window takes it when it opens), the
/// most decals kept, and the share of each camera's viewport width and height the scene is drawn at
/// (the picture is then stretched over the viewport).
/// </summary>
public sealed record QualityLevel(string Name, ShadowQuality Shadows, int ShadowResolution, float ShadowDistance, int MsaaSamples, int DecalLimit, float RenderScale);

/// <summary>
/// Quality switches the quality manager sets. A level sets them all at once; each can be changed after.
/// Shadows cover the camera's view out to <see cref="ShadowDistance"/> metres. Each level is cheaper to
/// draw than the one above it and plainer to look at: fewer pixels, coarser or no shadows, no smoothed edges.
/// </summary>
public static class QualitySettings
{
    /// <summary>The engine's quality levels, lowest first.</summary>
    public static readonly IReadOnlyList<QualityLevel> Levels =
    [
        new("Low", ShadowQuality.Disable, 512, 10f, 1, 3500, 0.5f),
        new("Medium", ShadowQuality.HardOnly, 1024, 12f, 1, 15000, 0.75f),
        new("High", ShadowQuality.All, 2048, 14f, 1, 15000, 1f),
        new("Very High", ShadowQuality.All, 2048, 20f, 4, 15000, 1f),
    ];

    public const int DefaultLevel = 1;

    // The switches belong to the world, as every live setting does: two worlds side by side keep their own.
    private sealed class State
    {
        public int level = DefaultLevel;
        public ShadowQuality shadows = Levels[DefaultLevel].Shadows;
        public float shadowDistance = Levels[DefaultLevel].ShadowDistance;
        public int shadowResolution = Levels[DefaultLevel].ShadowResolution;
        public int msaaSamples = Levels[DefaultLevel].MsaaSamples;
        public int decalLimit = Levels[DefaultLevel].DecalLimit;
        public float renderScale = Levels[DefaultLevel].RenderScale;
    }

    private static State Live => World.Current.GetOrAdd(static _ => new State());

    public static int Level => Live.level;

    public static ShadowQuality Shadows { get => Live.shadows; set => Live.shadows = value; }

    /// <summary>How far from the camera shadows are drawn, in metres; they fade out toward it.</summary>
    public static float ShadowDistance { get => Live.shadowDistance; set => Live.shadowDistance = value; }

    /// <summary>Shadow map size in texels (256..4096).</summary>
    public static int ShadowResolution { get => Live.shadowResolution; set => Live.shadowResolution = value; }

    /// <summary>Samples a pixel of the window; it is fixed when the window opens, so a change shows on the next start.</summary>
    public static int MsaaSamples { get => Live.msaaSamples; set => Live.msaaSamples = value; }

    /// <summary>The most decals (blood on the ground) kept at once.</summary>
    public static int DecalLimit { get => Live.decalLimit; set => Live.decalLimit = value; }

    /// <summary>Share of a screen camera's viewport the scene is drawn at, 0.25..1 (see <see cref="ScaledSize"/>).</summary>
    public static float RenderScale { get => Live.renderScale; set => Live.renderScale = value; }

    /// <summary>Applies level <paramref name="index"/> (clamped to the levels there are).</summary>
    public static void SetQualityLevel(int index)
    {
        var live = Live;
        live.level = ClampLevel(index);
        var level = Levels[live.level];
        live.shadows = level.Shadows;
        live.shadowResolution = level.ShadowResolution;
        live.shadowDistance = level.ShadowDistance;
        live.msaaSamples = level.MsaaSamples;
        live.decalLimit = level.DecalLimit;
        live.renderScale = level.RenderScale;
    }

    public static int ClampLevel(int index) => Math.Clamp(index, 0, Levels.Count - 1);

    /// <summary>
    /// The size a viewport of <paramref name="width"/> by <paramref name="height"/> pixels is drawn at under
    /// <see cref="RenderScale"/>, never below one pixel nor past the largest render texture (the scale is
    /// lowered to fit, keeping the shape); the full size when the scale is 1.
    /// </summary>
    public static (int Width, int Height) ScaledSize(int width, int height)
    {
        var scale = Math.Clamp(RenderScale, 0.25f, 1f);
        if (scale >= 1f)
            return (width, height);
        scale = MathF.Min(scale, RenderTexture.MaxSize / (float)Math.Max(1, Math.Max(width, height)));
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }
}
