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

/// <summary>Scene-wide lighting values.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.32f, 0.33f, 0.36f, 1f);
}

public enum ShadowQuality
{
    Disable,
    HardOnly,
    All,
}

/// <summary>Quality switches the quality manager sets: shadows off or on, and their reach.</summary>
public static class QualitySettings
{
    public static ShadowQuality Shadows { get; set; } = ShadowQuality.All;

    /// <summary>Half size of the square around the main camera's focus that casts shadows.</summary>
    public static float ShadowDistance { get; set; } = 12f;

    /// <summary>Shadow map size in texels (512..2048).</summary>
    public static int ShadowResolution { get; set; } = 1024;
}
