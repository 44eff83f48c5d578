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

/// <summary>What one quality level draws: which shadows (soft lights filter soft only at <see cref="ShadowQuality.All"/>), their map size and reach.</summary>
public sealed record QualityLevel(string Name, ShadowQuality Shadows, int ShadowResolution, float ShadowDistance);

/// <summary>
/// Quality switches the quality manager sets. A level sets them all at once; each can be changed after.
/// Shadows cover the camera's view out to <see cref="ShadowDistance"/> metres.
/// </summary>
public static class QualitySettings
{
    /// <summary>The engine's quality levels, lowest first.</summary>
    public static readonly IReadOnlyList<QualityLevel> Levels =
    [
        new("Low", ShadowQuality.HardOnly, 512, 10f),
        new("Medium", ShadowQuality.All, 1024, 12f),
        new("High", ShadowQuality.All, 2048, 14f),
        new("Very High", ShadowQuality.All, 2048, 20f),
    ];

    public const int DefaultLevel = 1;

    public static int Level { get; private set; } = DefaultLevel;

    public static ShadowQuality Shadows { get; set; } = Levels[DefaultLevel].Shadows;

    /// <summary>How far from the camera shadows are drawn, in metres; they fade out toward it.</summary>
    public static float ShadowDistance { get; set; } = Levels[DefaultLevel].ShadowDistance;

    /// <summary>Shadow map size in texels (256..4096).</summary>
    public static int ShadowResolution { get; set; } = Levels[DefaultLevel].ShadowResolution;

    /// <summary>Applies level <paramref name="index"/> (clamped to the levels there are).</summary>
    public static void SetQualityLevel(int index)
    {
        Level = Math.Clamp(index, 0, Levels.Count - 1);
        var level = Levels[Level];
        Shadows = level.Shadows;
        ShadowResolution = level.ShadowResolution;
        ShadowDistance = level.ShadowDistance;
    }
}
