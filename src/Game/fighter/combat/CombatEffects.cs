using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Fighter.Combat;

/// <summary>The effect templates of contacts and cuts: sparks of metal, sand of a foot, blood of a cut part.</summary>
public static class CombatEffects
{
    /// <summary>A short spray of hot sparks in every direction that bounce off the ground.</summary>
    public static readonly Prefab Spark = new("Spark", go =>
    {
        var ps = Emitter(go, loop: false, duration: 0.06f, rate: 300f, maxParticles: 24,
            lifetime: new FloatRange(0.2f, 0.45f), speed: new FloatRange(1.5f, 4f), coneAngle: 180f);
        ps.StartSize = new FloatRange(0.01f, 0.025f);
        ps.StartColor = new Color(1f, 0.9f, 0.55f, 1f);
        ps.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        ps.Additive = true;
        ps.CollisionEnabled = true;
        ps.Bounce = 0.3f;
        ps.LifetimeLoss = 0.2f;
        go.AddComponent<MetalImpact>();
    });

    /// <summary>A low puff of sand that drifts up and settles.</summary>
    public static readonly Prefab Sand = new("Sand", go =>
    {
        var ps = Emitter(go, loop: false, duration: 0.1f, rate: 120f, maxParticles: 16,
            lifetime: new FloatRange(0.4f, 0.8f), speed: new FloatRange(0.2f, 0.6f), coneAngle: 70f);
        ps.StartSize = new FloatRange(0.04f, 0.08f);
        ps.StartColor = new Color(0.76f, 0.66f, 0.48f, 0.8f);
        ps.EndColor = new Color(0.76f, 0.66f, 0.48f, 0f);
        ps.GravityModifier = 0.15f;
        go.AddComponent<MetalImpact>();
    });

    /// <summary>Sand is thrown upward: the template emits along its forward axis.</summary>
    public static readonly Quaternion Upward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    private static readonly Color BloodColor = new(0.45f, 0.02f, 0.02f, 1f);

    /// <summary>What blood lands on: anything but the inside of a body.</summary>
    public const int BloodCollides = Physics.DefaultRaycastLayers & ~(1 << GameLayers.BodyInner) & ~(1 << GameLayers.CutBone);

    /// <summary>
    /// The blood of a cut part on a hidden child object: a vessel spurts until stopped, other tissue
    /// splashes once. Drops fly through the inside of bodies and settle where they land.
    /// </summary>
    public static GameObject CreateBlood(Transform part, bool vessel)
    {
        var go = new GameObject("Blood");
        go.Transform.SetParent(part, false);
        go.SetActive(false);
        var ps = vessel
            ? Emitter(go, loop: true, duration: 1f, rate: 60f, maxParticles: 96,
                lifetime: new FloatRange(0.8f, 1.4f), speed: new FloatRange(1f, 2.2f), coneAngle: 25f)
            : Emitter(go, loop: false, duration: 0.2f, rate: 150f, maxParticles: 40,
                lifetime: new FloatRange(0.6f, 1.2f), speed: new FloatRange(0.6f, 1.6f), coneAngle: 60f);
        ps.StartColor = BloodColor;
        ps.EndColor = new Color(0.3f, 0f, 0f, 1f);
        ps.StartSize = new FloatRange(0.04f, 0.07f);
        ps.CollisionEnabled = true;
        ps.CollidesWith = BloodCollides;
        // A drop that lands stays put for a moment and is gone soon after.
        ps.LifetimeLoss = 0.5f;
        ps.Bounce = 0f;
        return go;
    }

    /// <summary>A particle system that waits to be played and then emits into a cone along its forward axis.</summary>
    private static ParticleSystem Emitter(GameObject go, bool loop, float duration, float rate, int maxParticles,
        FloatRange lifetime, FloatRange speed, float coneAngle)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = loop;
        ps.Duration = duration;
        ps.RateOverTime = rate;
        ps.MaxParticles = maxParticles;
        ps.StartLifetime = lifetime;
        ps.StartSpeed = speed;
        ps.ConeAngle = coneAngle;
        return ps;
    }
}
