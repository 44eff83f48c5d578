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

    private static readonly Color BloodColor = new(0.78f, 0.03f, 0.04f, 1f);

    /// <summary>What blood lands on: anything but the inside of a body.</summary>
    public const int BloodCollides = Physics.DefaultRaycastLayers & ~(1 << GameLayers.BodyInner) & ~(1 << GameLayers.CutBone);

    /// <summary>
    /// The blood of a cut part on a hidden child object: a vessel spurts until stopped, other tissue
    /// splashes once. Drops are small, bright and fast, drawn as streaks along their flight; they fall
    /// under gravity through the inside of bodies and are gone where they land.
    /// </summary>
    public static GameObject CreateBlood(Transform part, bool vessel)
    {
        var go = new GameObject("Blood");
        go.Transform.SetParent(part, false);
        go.SetActive(false);
        var ps = vessel
            ? Emitter(go, loop: true, duration: 1f, rate: 70f, maxParticles: 96,
                lifetime: new FloatRange(0.6f, 1.1f), speed: new FloatRange(2.2f, 4f), coneAngle: 20f)
            : Emitter(go, loop: false, duration: 0.15f, rate: 220f, maxParticles: 40,
                lifetime: new FloatRange(0.5f, 0.9f), speed: new FloatRange(1.6f, 3.4f), coneAngle: 55f);
        Drops(ps, new FloatRange(0.01f, 0.018f), 0.025f, new Color(0.85f, 0.8f, 0.8f, 1f));
        return go;
    }

    /// <summary>Makes the particles drops of blood that stain or paint what they land on and are gone there.</summary>
    private static void Drops(ParticleSystem ps, FloatRange size, float stretch, Color fade)
    {
        ps.StartColor = BloodColor;
        ps.EndColor = fade;
        ps.StartSize = size;
        ps.VelocityStretch = stretch;
        ps.Texture = DropTexture;
        ps.CollisionEnabled = true;
        ps.CollidesWith = BloodCollides;
        ps.LifetimeLoss = 1f;
        ps.Bounce = 0f;
        ps.GameObject.AddComponent<ParticleCollisionForwarder>().Bind(ps);
    }

    /// <summary>A cut's burst of blood thrown out all round; where its drops land they leave stains.</summary>
    public static readonly Prefab BloodSplash = new("BloodSplash", go => Splash(go, rate: 260f, count: 36, speed: new FloatRange(1.2f, 2.6f), cone: 80f));

    /// <summary>A smaller, slower spatter that mostly drips down around the cut.</summary>
    public static readonly Prefab BloodSpatter = new("BloodSpatter", go => Splash(go, rate: 200f, count: 24, speed: new FloatRange(0.4f, 1.4f), cone: 160f));

    private static void Splash(GameObject go, float rate, int count, FloatRange speed, float cone)
    {
        var ps = Emitter(go, loop: false, duration: 0.12f, rate: rate, maxParticles: count,
            lifetime: new FloatRange(0.8f, 1.4f), speed: speed, coneAngle: cone);
        Drops(ps, new FloatRange(0.008f, 0.016f), 0.02f, new Color(0.7f, 0.6f, 0.6f, 1f));
        go.AddComponent<MetalImpact>().destroyTime = 1.6f;
    }

    private static Texture2D? drop;

    /// <summary>A round drop with a crisp rim, so blood reads as liquid, not as a soft puff.</summary>
    private static Texture2D DropTexture
    {
        get
        {
            if (drop != null)
                return drop;
            const int N = 16;
            var t = new Texture2D(N, N) { Name = "BloodDrop" };
            for (var y = 0; y < N; y++)
                for (var x = 0; x < N; x++)
                {
                    var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(N / 2f)) / (N / 2f);
                    t.SetPixel(x, y, Color.White.WithAlpha(Math.Clamp((1f - d) * 5f, 0f, 1f)));
                }
            t.Apply();
            return drop = t;
        }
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

/// <summary>
/// The mark a cut leaves on the skin: a small dark gash on the outside of the cut part's bone, where the
/// blade reached in, that moves with the body. Shows until blood painting takes over the skin texture.
/// </summary>
public static class WoundMarks
{
    private static readonly Color WoundColor = new(0.36f, 0.02f, 0.03f);
    private static Mesh? mesh;
    private static Material? material;

    /// <summary>Marks where a blade at <paramref name="bladePoint"/> cuts <paramref name="part"/>, unless it is cut already.</summary>
    public static void Mark(IDamageablePart part, Vector3 bladePoint)
    {
        if (part is not CuttableBodyPart cuttable || cuttable.isCut || cuttable.Transform.Parent is not { } bone)
            return;
        var outward = bladePoint - cuttable.Transform.Position;
        outward = outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) : bone.Forward;
        // Back along the way out from beyond the skin, onto the bone's outer collider.
        var ray = new Ray(bladePoint + outward * 0.4f, -outward);
        foreach (var skin in bone.GameObject.GetComponents<Collider>())
        {
            if (skin.IsTrigger || !skin.Raycast(ray, out var hit, 0.6f))
                continue;
            var go = new GameObject("Wound");
            go.Transform.SetParent(bone, false);
            go.Transform.Position = hit.Point;
            go.Transform.Rotation = MathX.LookRotation(hit.Normal, MathF.Abs(hit.Normal.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
            mesh ??= new MeshKit().Sphere(0.5f, Vector3.Zero, new Vector3(0.045f, 0.014f, 0.026f)).Build("Wound");
            material ??= Material.Lit(WoundColor);
            MeshRenderer.Attach(go, mesh, material).CastShadows = false;
            return;
        }
    }
}
