using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;

namespace Marrowsteel.Game.Fighter.Combat;

/// <summary>The effect templates of contacts and cuts: sparks of metal, sand of a foot, blood of a cut part.</summary>
public static class CombatEffects
{
    /// <summary>A short spray of hot sparks in every direction that bounce off the ground.</summary>
    public static readonly Prefab Spark = new("Spark", go =>
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 0.06f;
        ps.RateOverTime = 300f;
        ps.MaxParticles = 24;
        ps.StartLifetime = new FloatRange(0.2f, 0.45f);
        ps.StartSpeed = new FloatRange(1.5f, 4f);
        ps.StartSize = new FloatRange(0.01f, 0.025f);
        ps.StartColor = new Color(1f, 0.9f, 0.55f, 1f);
        ps.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        ps.ConeAngle = 180f;
        ps.Additive = true;
        ps.CollisionEnabled = true;
        ps.Bounce = 0.3f;
        ps.LifetimeLoss = 0.2f;
        go.AddComponent<MetalImpact>();
    });

    /// <summary>A low puff of sand that drifts up and settles.</summary>
    public static readonly Prefab Sand = new("Sand", go =>
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.Duration = 0.1f;
        ps.RateOverTime = 120f;
        ps.MaxParticles = 16;
        ps.StartLifetime = new FloatRange(0.4f, 0.8f);
        ps.StartSpeed = new FloatRange(0.2f, 0.6f);
        ps.StartSize = new FloatRange(0.04f, 0.08f);
        ps.StartColor = new Color(0.76f, 0.66f, 0.48f, 0.8f);
        ps.EndColor = new Color(0.76f, 0.66f, 0.48f, 0f);
        ps.ConeAngle = 70f;
        ps.GravityModifier = 0.15f;
        go.AddComponent<MetalImpact>();
    });

    /// <summary>Sand is thrown upward: the template emits along its forward axis.</summary>
    public static readonly Quaternion Upward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    private static readonly Color BloodColor = new(0.45f, 0.02f, 0.02f, 1f);

    /// <summary>
    /// The blood of a cut part on a hidden child object: a vessel spurts until stopped, other tissue
    /// splashes once. Drops fly through the inside of bodies and settle where they land.
    /// </summary>
    public static GameObject CreateBlood(Transform part, bool vessel)
    {
        var go = new GameObject("Blood");
        go.Transform.SetParent(part, false);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.StartColor = BloodColor;
        ps.EndColor = new Color(0.3f, 0f, 0f, 1f);
        ps.StartSize = new FloatRange(0.04f, 0.07f);
        ps.CollisionEnabled = true;
        ps.CollidesWith = CombatLayers.BloodCollides;
        // A drop that lands stays put for a moment and is gone soon after.
        ps.LifetimeLoss = 0.5f;
        ps.Bounce = 0f;
        if (vessel)
        {
            ps.Loop = true;
            ps.Duration = 1f;
            ps.RateOverTime = 60f;
            ps.MaxParticles = 96;
            ps.StartLifetime = new FloatRange(0.8f, 1.4f);
            ps.StartSpeed = new FloatRange(1f, 2.2f);
            ps.ConeAngle = 25f;
        }
        else
        {
            ps.Loop = false;
            ps.Duration = 0.2f;
            ps.RateOverTime = 150f;
            ps.MaxParticles = 40;
            ps.StartLifetime = new FloatRange(0.6f, 1.2f);
            ps.StartSpeed = new FloatRange(0.6f, 1.6f);
            ps.ConeAngle = 60f;
        }
        return go;
    }
}
