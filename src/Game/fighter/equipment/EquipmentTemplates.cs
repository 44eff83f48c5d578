using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Fighter;

/// <summary>
/// The blade parts of a weapon, named for the combat components that use them: the colliders tagged
/// "BladeCollider", the tip (its forward runs along the blade), the anchor a pinning joint holds, the
/// tip and large triggers, and the base and tip whose sweep paints.
/// </summary>
public sealed class BladeLayout : Component
{
    public const string BladeTag = "BladeCollider";

    public List<Collider> bladeColliders = new();
    public Collider? bladeCollider;
    public Transform? bladeTip;
    public Transform? anchorObject;
    public Collider? tipTrigger;
    public Collider? largeTrigger;
    public Transform? bladeBase;

    /// <summary>How far the weapon reaches from the shoulder, and how far a computer fighter backs off.</summary>
    public float attackReach = 1.8f;
    public float retreatDistance = 1.4f;
}

/// <summary>
/// The 27 equipment templates, one per <see cref="EquipmentType"/> and named like it. Hand items lie
/// along their local z with the blade or head toward -z and the hand's place at the origin; the grip
/// transform sits there, turned by <see cref="GripYaw"/>. Armour is centred on its root, and its mount
/// gives its offset on the bone of the left-side slot.
/// </summary>
public static class EquipmentTemplates
{
    /// <summary>
    /// Yaw of every grip transform. Inside (0, 90) degrees the hand's forward and the grip's right point
    /// apart in a normal hold and together in a reverse one, on both hands, so the hold can tell them apart.
    /// </summary>
    public const float GripYaw = 20f;

    private static readonly Lazy<List<Prefab>> all = new(() => Build().ConvertAll(Combat.CombatWiring.Wrap));

    public static IReadOnlyList<Prefab> All => all.Value;

    public static Prefab Get(EquipmentType type) => All.First(p => p.Name == type.ToString());

    private static readonly Color Steel = new(0.72f, 0.74f, 0.78f);
    private static readonly Color BrightSteel = new(0.9f, 0.92f, 0.96f);
    private static readonly Color DarkSteel = new(0.38f, 0.40f, 0.44f);
    private static readonly Color Brass = new(0.78f, 0.62f, 0.25f);
    private static readonly Color Leather = new(0.36f, 0.22f, 0.12f);
    private static readonly Color Wood = new(0.55f, 0.38f, 0.20f);
    private static readonly Color Paint = new(0.62f, 0.12f, 0.10f);
    private static readonly Color Blue = new(0.16f, 0.28f, 0.58f);

    private static List<Prefab> Build() => new()
    {
        // Blades: mass, grip length, blade length and width, guard width.
        Sword(EquipmentType.Dagger, 0.35f, 0.10f, 0.24f, 0.035f, 0.07f, false),
        Pointed(nameof(EquipmentType.Katar), Katar),
        Sword(EquipmentType.Gladius, 0.9f, 0.11f, 0.50f, 0.055f, 0.09f, false),
        Sword(EquipmentType.Sword, 1.2f, 0.12f, 0.76f, 0.048f, 0.20f, false),
        Pointed(nameof(EquipmentType.Rapier), Rapier),
        Pointed(nameof(EquipmentType.Katana), Katana),
        Sword(EquipmentType.Longsword, 1.5f, 0.24f, 0.92f, 0.045f, 0.24f, true),
        new Prefab(nameof(EquipmentType.HandItemB), Buckler),
        Pointed(nameof(EquipmentType.Zweihander), Zweihander),
        Axe(EquipmentType.Hatchet, 0.9f, 0.42f, 0.10f, 0.12f, false),
        Pointed(nameof(EquipmentType.Bardiche), Bardiche),
        Axe(EquipmentType.DaneAxe, 2.0f, 1.35f, 0.22f, 0.26f, true),
        Pointed(nameof(EquipmentType.Spear), Spear),
        Pointed(nameof(EquipmentType.Halberd), Halberd),
        new Prefab(nameof(EquipmentType.Shield), RoundShield),
        new Prefab(nameof(EquipmentType.Scutum), Scutum),
        Helmet(EquipmentType.HelmetB, false, false),
        Helmet(EquipmentType.HelmetC, true, false),
        Helmet(EquipmentType.HelmetA, true, true),
        Guard(EquipmentType.ThighGuards, 0.095f, 0.30f, new Vector3(0f, -0.20f, 0f), 90f, DarkSteel),
        Guard(EquipmentType.LegGuards, 0.072f, 0.28f, new Vector3(0f, -0.22f, 0.005f), 90f, Steel),
        Guard(EquipmentType.ArmGuards, 0.062f, 0.20f, new Vector3(-0.15f, 0f, 0f), 0f, Steel),
        Guard(EquipmentType.BicepGuards, 0.075f, 0.16f, new Vector3(-0.10f, 0.02f, 0f), 0f, DarkSteel),
        Plate(EquipmentType.ChestArmour, new Vector3(0.40f, 0.27f, 0.25f), new Vector3(0f, 0.11f, 0f), Steel),
        Plate(EquipmentType.StomachArmour, new Vector3(0.32f, 0.20f, 0.22f), new Vector3(0f, 0.10f, 0f), DarkSteel),
        Plate(EquipmentType.HipArmour, new Vector3(0.36f, 0.20f, 0.24f), new Vector3(0f, -0.07f, 0f), Leather),
        Pointed(nameof(EquipmentType.HandItemA), SiegeHammer),
    };

    // ---- hand items ----

    /// <summary>
    /// A weapon built blade toward +z, then turned end for end about the grip: in the hand its blade
    /// leads toward -z and a positive start hold position slides the hand toward the butt. The handle
    /// and grip transform keep their rotations, which the hold's rest rotations are measured by.
    /// </summary>
    private static Prefab Pointed(string name, Action<GameObject> build) => new(name, root =>
    {
        build(root);
        var half = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        foreach (var child in root.Transform.Children.ToList())
        {
            if (child.Name == "GripTransform")
                continue;
            if (child.Name == "Handle")
            {
                var p = child.LocalPosition;
                child.LocalPosition = new Vector3(-p.X, p.Y, -p.Z);
                continue;
            }
            child.LocalPosition = half.Rotate(child.LocalPosition);
            child.LocalRotation = half * child.LocalRotation;
        }
    });

    /// <summary>The body, handle capsule, grip transform and stops every hand item shares.</summary>
    private static EquipmentHandle HandItem(GameObject root, float mass, float gripCentre, float gripLength, float radius, bool adjustable, SoundMaterialType sound = SoundMaterialType.Metal)
    {
        var body = root.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        root.AddComponent<SoundMaterial>().soundMaterial = sound;
        var handleObject = Child(root.Transform, "Handle", new Vector3(0f, 0f, gripCentre));
        var capsule = handleObject.GameObject.AddComponent<CapsuleCollider>();
        capsule.Direction = 2;
        capsule.Radius = radius;
        // The grip's half length is half the capsule less the margin.
        capsule.Height = gripLength + 2f * 0.07f;
        var grip = Child(root.Transform, "GripTransform", Vector3.Zero);
        grip.LocalRotation = Euler.ToQuaternion(0f, GripYaw, 0f);
        var handle = handleObject.GameObject.AddComponent<EquipmentHandle>();
        handle.body = body;
        handle.gripTransform = grip;
        handle.holdRotationEuler = new Vector3(0f, -GripYaw, 0f);
        handle.holdPositionAdjustable = adjustable;
        handle.colliders.Add(capsule);
        return handle;
    }

    private static void Stop(EquipmentHandle handle, float z) =>
        handle.stops.Add(Child(handle.Transform.Parent!, "Stop", new Vector3(0f, 0f, z)));

    /// <summary>A blade from <paramref name="from"/> to <paramref name="to"/> along z: collider, tip, anchor, triggers and sweep points.</summary>
    private static BladeLayout Blade(GameObject root, EquipmentHandle handle, float from, float to, float width, float thickness)
    {
        var layout = root.AddComponent<BladeLayout>();
        var length = to - from;
        var blade = Child(root.Transform, "Blade", new Vector3(0f, 0f, from + length * 0.5f));
        blade.GameObject.Tag = BladeLayout.BladeTag;
        var box = blade.GameObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, thickness, length);
        layout.bladeColliders.Add(box);
        layout.bladeCollider = box;
        handle.colliders.Add(box);
        layout.bladeBase = Child(root.Transform, "BladeBase", new Vector3(0f, 0f, from));
        layout.bladeTip = Child(root.Transform, "BladeTip", new Vector3(0f, 0f, to));
        layout.anchorObject = Child(root.Transform, "PenetrationAnchor", new Vector3(0f, 0f, to - length * 0.3f));
        var tip = Child(layout.bladeTip, "TipTrigger", Vector3.Zero).GameObject.AddComponent<SphereCollider>();
        tip.Radius = MathF.Max(width * 0.5f, 0.02f);
        tip.IsTrigger = true;
        layout.tipTrigger = tip;
        var large = Child(root.Transform, "LargeBladeTrigger", blade.LocalPosition).GameObject.AddComponent<BoxCollider>();
        large.Size = new Vector3(width + 0.08f, thickness + 0.08f, length + 0.06f);
        large.IsTrigger = true;
        layout.largeTrigger = large;
        // Centre to centre, for the computer fighters: within reach the blade meets the other's body, not
        // only the air in front of it (measured over computer-against-computer matches of every pairing).
        layout.attackReach = 1.0f + to * 0.6f;
        layout.retreatDistance = 0.8f + to * 0.5f;
        return layout;
    }

    private static Prefab Sword(EquipmentType type, float mass, float grip, float bladeLength, float width, float guard, bool adjustable) => Pointed(type.ToString(), root =>
    {
        // A hand-and-a-half grip puts the first hand under the guard, leaving the rest for the second.
        var top = adjustable ? 0.06f : grip * 0.5f;
        var centre = top - grip * 0.5f;
        var handle = HandItem(root, mass, centre, grip, 0.018f, adjustable);
        Stop(handle, top + 0.01f);
        Show(root, type + "Grip", () => Kit()
            .Cylinder(0.016f, grip, new Vector3(0f, 0f, centre), new Vector3(90f, 0f, 0f))
            .Sphere(0.024f, new Vector3(0f, 0f, top - grip - 0.02f)), Leather);
        Show(root, type + "Blade", () => Kit()
            .Box(new Vector3(guard, 0.02f, 0.025f), new Vector3(0f, 0f, top + 0.012f))
            .Blade(width, 0.008f, bladeLength, MathF.Min(0.12f, bladeLength * 0.25f), new Vector3(0f, 0f, top + 0.025f), new Vector3(0f, 0f, 90f)), Steel);
        Blade(root, handle, top + 0.025f, top + 0.025f + bladeLength, width, 0.012f);
    });

    private static void Katar(GameObject root)
    {
        // A push dagger: the fist closes on a cross bar, side bars run along the forearm, the blade starts at the knuckles.
        var handle = HandItem(root, 0.6f, 0f, 0.09f, 0.016f, false);
        Stop(handle, 0.06f);
        Show(root, "Katar", () => Kit()
            .Cylinder(0.014f, 0.09f, Vector3.Zero, new Vector3(90f, 0f, 0f))
            .Box(new Vector3(0.012f, 0.012f, 0.16f), new Vector3(0.05f, 0f, -0.02f))
            .Box(new Vector3(0.012f, 0.012f, 0.16f), new Vector3(-0.05f, 0f, -0.02f))
            .Box(new Vector3(0.11f, 0.02f, 0.02f), new Vector3(0f, 0f, 0.06f))
            .Blade(0.075f, 0.01f, 0.30f, 0.16f, new Vector3(0f, 0f, 0.07f), new Vector3(0f, 0f, 90f)), Steel);
        Blade(root, handle, 0.07f, 0.37f, 0.075f, 0.014f);
    }

    private static void Rapier(GameObject root)
    {
        var handle = HandItem(root, 1.1f, 0f, 0.12f, 0.016f, false);
        Stop(handle, 0.07f);
        Show(root, "RapierGrip", () => Kit()
            .Cylinder(0.015f, 0.12f, Vector3.Zero, new Vector3(90f, 0f, 0f))
            .Sphere(0.022f, new Vector3(0f, 0f, -0.08f)), Leather);
        Show(root, "RapierGuard", () => Kit()
            .Sphere(0.06f, new Vector3(0f, 0f, 0.09f), new Vector3(1f, 1f, 0.45f))
            .Box(new Vector3(0.16f, 0.012f, 0.012f), new Vector3(0f, 0f, 0.08f)), Brass);
        // Narrow, but in bright steel and broad enough to read against sand and sky.
        Show(root, "RapierBlade", () => Kit().Blade(0.022f, 0.011f, 0.98f, 0.2f, new Vector3(0f, 0f, 0.1f), new Vector3(0f, 0f, 90f)), BrightSteel);
        Blade(root, handle, 0.1f, 1.08f, 0.02f, 0.01f);
    }

    private static void Katana(GameObject root)
    {
        var handle = HandItem(root, 1.2f, -0.07f, 0.26f, 0.018f, true);
        Stop(handle, 0.07f);
        Show(root, "KatanaGrip", () => Kit().Cylinder(0.017f, 0.26f, new Vector3(0f, 0f, -0.07f), new Vector3(90f, 0f, 0f)), new Color(0.12f, 0.12f, 0.14f));
        Show(root, "KatanaGuard", () => Kit().Cylinder(0.04f, 0.012f, new Vector3(0f, 0f, 0.07f), new Vector3(90f, 0f, 0f), null, 10), DarkSteel);
        // Curved single edge: the spine bows back along the blade.
        Show(root, "KatanaBlade", () => Kit().Blade(0.034f, 0.008f, 0.72f, 0.08f, new Vector3(0f, 0f, 0.08f), new Vector3(0f, 0f, 90f), 0.035f), Steel);
        Blade(root, handle, 0.08f, 0.8f, 0.034f, 0.012f);
    }

    private static void Zweihander(GameObject root)
    {
        var handle = HandItem(root, 3.0f, -0.15f, 0.42f, 0.02f, true);
        Stop(handle, 0.07f);
        Show(root, "ZweihanderGrip", () => Kit()
            .Cylinder(0.019f, 0.44f, new Vector3(0f, 0f, -0.15f), new Vector3(90f, 0f, 0f))
            .Sphere(0.035f, new Vector3(0f, 0f, -0.4f)), Leather);
        Show(root, "ZweihanderBlade", () => Kit()
            .Box(new Vector3(0.36f, 0.025f, 0.03f), new Vector3(0f, 0f, 0.08f))
            .Box(new Vector3(0.10f, 0.015f, 0.015f), new Vector3(0f, 0f, 0.24f))
            .Blade(0.058f, 0.01f, 1.25f, 0.14f, new Vector3(0f, 0f, 0.1f), new Vector3(0f, 0f, 90f)), Steel);
        Blade(root, handle, 0.1f, 1.35f, 0.058f, 0.014f);
    }

    /// <summary>A hafted axe: haft from below the hand up to the head, a bearded blade at the top.</summary>
    private static Prefab Axe(EquipmentType type, float mass, float haft, float headLength, float headWidth, bool adjustable) => Pointed(type.ToString(), root =>
    {
        var bottom = -0.08f;
        var top = bottom + haft;
        var handle = HandItem(root, mass, (bottom + top - headLength) * 0.5f, haft - headLength - 0.04f, 0.02f, adjustable, SoundMaterialType.Wood);
        Stop(handle, top - headLength);
        Show(root, type + "Haft", () => Kit().Cylinder(0.019f, haft, new Vector3(0f, 0f, (bottom + top) * 0.5f), new Vector3(90f, 0f, 0f)), Wood);
        Show(root, type + "Head", () => Kit()
            .Box(new Vector3(0.05f, 0.045f, headLength * 0.5f), new Vector3(0f, 0f, top - headLength * 0.3f))
            .Blade(headLength, 0.01f, headWidth, headWidth * 0.18f, new Vector3(0.02f, 0f, top - headLength * 0.5f), new Vector3(0f, 90f, 0f)), Steel);
        var layout = Blade(root, handle, top - headLength, top, headLength, 0.02f);
        // The edge faces sideways from the haft; the cut runs across the head.
        var edge = layout.bladeColliders[0].Transform;
        edge.LocalPosition = new Vector3(0.02f + headWidth * 0.5f, 0f, top - headLength * 0.5f);
        ((BoxCollider)layout.bladeColliders[0]).Size = new Vector3(headWidth, 0.02f, headLength);
        layout.bladeTip!.LocalPosition = new Vector3(0.02f + headWidth, 0f, top - headLength * 0.5f);
        layout.bladeTip.LocalRotation = Euler.ToQuaternion(0f, 90f, 0f);
        layout.largeTrigger!.Transform.LocalPosition = edge.LocalPosition;
        ((BoxCollider)layout.largeTrigger).Size = new Vector3(headWidth + 0.08f, 0.1f, headLength + 0.06f);
    });

    private static void Bardiche(GameObject root)
    {
        var handle = HandItem(root, 3.0f, 0.45f, 1.05f, 0.02f, true, SoundMaterialType.Wood);
        Stop(handle, 1.02f);
        Show(root, "BardicheHaft", () => Kit().Cylinder(0.02f, 1.6f, new Vector3(0f, 0f, 0.6f), new Vector3(90f, 0f, 0f)), Wood);
        // A long crescent blade fixed to the top of the haft at two points.
        Show(root, "BardicheHead", () => Kit()
            .Blade(0.15f, 0.01f, 0.62f, 0.16f, new Vector3(0.09f, 0f, 1.02f), new Vector3(0f, 0f, 90f), 0.05f)
            .Box(new Vector3(0.09f, 0.03f, 0.03f), new Vector3(0.045f, 0f, 1.06f))
            .Box(new Vector3(0.09f, 0.03f, 0.03f), new Vector3(0.045f, 0f, 1.34f)), Steel);
        var layout = Blade(root, handle, 1.02f, 1.64f, 0.15f, 0.02f);
        layout.bladeColliders[0].Transform.LocalPosition = new Vector3(0.09f, 0f, 1.33f);
        layout.largeTrigger!.Transform.LocalPosition = new Vector3(0.09f, 0f, 1.33f);
        layout.bladeTip!.LocalPosition = new Vector3(0.09f, 0f, 1.64f);
    }

    private static void Spear(GameObject root)
    {
        var handle = HandItem(root, 2.0f, 0.35f, 1.5f, 0.02f, true, SoundMaterialType.Wood);
        Stop(handle, 1.55f);
        Show(root, "SpearShaft", () => Kit().Cylinder(0.018f, 2.1f, new Vector3(0f, 0f, 0.55f), new Vector3(90f, 0f, 0f)), Wood);
        Show(root, "SpearHead", () => Kit()
            .Cylinder(0.022f, 0.08f, new Vector3(0f, 0f, 1.62f), new Vector3(90f, 0f, 0f))
            .Blade(0.06f, 0.012f, 0.30f, 0.14f, new Vector3(0f, 0f, 1.64f), new Vector3(0f, 0f, 90f))
            .Cylinder(0.02f, 0.05f, new Vector3(0f, 0f, -0.5f), new Vector3(90f, 0f, 0f)), Steel);
        Blade(root, handle, 1.64f, 1.94f, 0.06f, 0.014f);
    }

    private static void Halberd(GameObject root)
    {
        var handle = HandItem(root, 3.2f, 0.3f, 1.3f, 0.021f, true, SoundMaterialType.Wood);
        Stop(handle, 1.3f);
        Show(root, "HalberdShaft", () => Kit().Cylinder(0.02f, 1.9f, new Vector3(0f, 0f, 0.45f), new Vector3(90f, 0f, 0f)), Wood);
        Show(root, "HalberdHead", () => Kit()
            .Blade(0.2f, 0.012f, 0.2f, 0.05f, new Vector3(0.02f, 0f, 1.47f), new Vector3(0f, 90f, 0f))
            .Box(new Vector3(0.12f, 0.012f, 0.03f), new Vector3(-0.07f, 0f, 1.44f), new Vector3(0f, 0f, 0f))
            .Blade(0.04f, 0.012f, 0.32f, 0.12f, new Vector3(0f, 0f, 1.38f), new Vector3(0f, 0f, 90f)), Steel);
        // The spike is the blade that pierces; the axe head cuts.
        var layout = Blade(root, handle, 1.38f, 1.70f, 0.05f, 0.014f);
        var axe = Child(root.Transform, "Blade", new Vector3(0.12f, 0f, 1.47f));
        axe.GameObject.Tag = BladeLayout.BladeTag;
        var axeBox = axe.GameObject.AddComponent<BoxCollider>();
        axeBox.Size = new Vector3(0.2f, 0.02f, 0.2f);
        layout.bladeColliders.Add(axeBox);
        handle.colliders.Add(axeBox);
    }

    private static void SiegeHammer(GameObject root)
    {
        var handle = HandItem(root, 6.0f, 0.3f, 0.9f, 0.022f, true, SoundMaterialType.Wood);
        Stop(handle, 0.8f);
        Show(root, "HammerHaft", () => Kit().Cylinder(0.021f, 1.2f, new Vector3(0f, 0f, 0.36f), new Vector3(90f, 0f, 0f)), Wood);
        Show(root, "HammerHead", () => Kit()
            .Box(new Vector3(0.26f, 0.12f, 0.12f), new Vector3(0f, 0f, 0.92f))
            .Box(new Vector3(0.04f, 0.14f, 0.14f), new Vector3(0.14f, 0f, 0.92f))
            .Box(new Vector3(0.04f, 0.14f, 0.14f), new Vector3(-0.14f, 0f, 0.92f)), DarkSteel);
        var block = Child(root.Transform, "Head", new Vector3(0f, 0f, 0.92f)).GameObject.AddComponent<BoxCollider>();
        block.Size = new Vector3(0.32f, 0.14f, 0.14f);
        handle.colliders.Add(block);
    }

    // ---- shields ----

    /// <summary>A shield on its grip bar: the face lies along the bar, facing away from the hand (-x).</summary>
    private static void ShieldBody(GameObject root, EquipmentHandle handle, string faceName, Func<MeshKit> face, Color paint, Vector3 size, Vector3 centre)
    {
        Show(root, faceName, face, paint);
        Show(root, root.Name + "Boss", () => Kit().Sphere(0.07f, new Vector3(-0.05f, 0f, centre.Z), new Vector3(0.5f, 1f, 1f)), Steel);
        var board = Child(root.Transform, "Board", centre).GameObject.AddComponent<BoxCollider>();
        board.Size = size;
        handle.colliders.Add(board);
    }

    private static void RoundShield(GameObject root)
    {
        var handle = HandItem(root, 4.0f, 0f, 0.11f, 0.016f, false, SoundMaterialType.Wood);
        ShieldBody(root, handle, "ShieldFace", () => Kit()
            .Cylinder(0.36f, 0.025f, new Vector3(-0.035f, 0f, 0f), new Vector3(0f, 0f, 90f), null, 24)
            .Cylinder(0.37f, 0.02f, new Vector3(-0.036f, 0f, 0f), new Vector3(0f, 0f, 90f), null, 24)
            .Cylinder(0.014f, 0.13f, Vector3.Zero, new Vector3(90f, 0f, 0f)), Paint, new Vector3(0.03f, 0.62f, 0.62f), new Vector3(-0.035f, 0f, 0f));
    }

    private static void Scutum(GameObject root)
    {
        var handle = HandItem(root, 7.0f, 0f, 0.11f, 0.016f, false, SoundMaterialType.Wood);
        // A tall board of one piece, bowed around the body: its long edges curve back toward the holder.
        ShieldBody(root, handle, "ScutumFace", () => Kit()
            .Cylinder(0.014f, 0.13f, Vector3.Zero, new Vector3(90f, 0f, 0f))
            .Bowed(0.7f, 1.05f, 0.025f, 0.7f, new Vector3(-0.05f, 0f, 0f)), Paint, new Vector3(0.08f, 0.66f, 1.05f), new Vector3(-0.04f, 0f, 0f));
        // The spine runs the board's height through the boss.
        Show(root, "ScutumSpine", () => Kit().Box(new Vector3(0.02f, 0.05f, 1.0f), new Vector3(-0.058f, 0f, 0f)), Brass);
    }

    private static void Buckler(GameObject root)
    {
        var handle = HandItem(root, 1.5f, 0f, 0.1f, 0.016f, false);
        ShieldBody(root, handle, "BucklerFace", () => Kit()
            .Sphere(0.2f, new Vector3(-0.04f, 0f, 0f), new Vector3(0.22f, 1f, 1f))
            .Cylinder(0.014f, 0.12f, Vector3.Zero, new Vector3(90f, 0f, 0f)), Steel, new Vector3(0.05f, 0.38f, 0.38f), new Vector3(-0.045f, 0f, 0f));
    }

    // ---- armour ----

    private static ArmourLayer Armour(GameObject root, Vector3 mount, Vector3 mountEuler)
    {
        root.AddComponent<SoundMaterial>().soundMaterial = SoundMaterialType.Metal;
        var layer = root.AddComponent<ArmourLayer>();
        var m = Child(root.Transform, "Mount", mount);
        m.LocalRotation = Euler.ToQuaternion(mountEuler);
        layer.mountTransform = m;
        return layer;
    }

    private static Prefab Helmet(EquipmentType type, bool faceGuard, bool crest) => new(type.ToString(), root =>
    {
        var layer = Armour(root, new Vector3(0f, 0.17f, 0.005f), Vector3.Zero);
        Show(root, type + "Shell", () =>
        {
            var shell = Kit()
                .Sphere(0.128f, new Vector3(0f, 0.015f, 0f), new Vector3(1f, 0.95f, 1.08f))
                .Cylinder(0.132f, 0.03f, new Vector3(0f, -0.03f, 0f));
            if (faceGuard)
                shell.Box(new Vector3(0.018f, 0.12f, 0.02f), new Vector3(0f, -0.06f, 0.125f))
                    .Box(new Vector3(0.07f, 0.1f, 0.02f), new Vector3(0.075f, -0.07f, 0.1f), new Vector3(0f, 35f, 0f))
                    .Box(new Vector3(0.07f, 0.1f, 0.02f), new Vector3(-0.075f, -0.07f, 0.1f), new Vector3(0f, -35f, 0f));
            return shell;
        }, type == EquipmentType.HelmetB ? DarkSteel : Steel);
        if (crest)
            Show(root, type + "Crest", () => Kit().Box(new Vector3(0.03f, 0.07f, 0.24f), new Vector3(0f, 0.14f, -0.01f)), Paint);
        var c = Child(root.Transform, "Shell", new Vector3(0f, 0.01f, 0f)).GameObject.AddComponent<SphereCollider>();
        c.Radius = 0.13f;
        layer.colliders.Add(c);
    });

    /// <summary>A tube of armour around a limb: along y for legs (tilt 90), along x for arms.</summary>
    private static Prefab Guard(EquipmentType type, float radius, float length, Vector3 mount, float tilt, Color colour) => new(type.ToString(), root =>
    {
        var layer = Armour(root, mount, Vector3.Zero);
        var along = tilt == 0f ? new Vector3(0f, 0f, 90f) : Vector3.Zero;
        Show(root, type + "Mesh", () => Kit()
            .Cylinder(radius, length, Vector3.Zero, along, null, 14)
            .Cylinder(radius + 0.006f, 0.02f, new Vector3(0f, 0f, 0f) + Axis(tilt) * (length * 0.5f - 0.01f), along, null, 14)
            .Cylinder(radius + 0.006f, 0.02f, Axis(tilt) * -(length * 0.5f - 0.01f), along, null, 14), colour);
        var c = Child(root.Transform, "Guard", Vector3.Zero).GameObject.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = length;
        c.Direction = tilt == 0f ? 0 : 1;
        layer.colliders.Add(c);
    });

    private static Vector3 Axis(float tilt) => tilt == 0f ? Vector3.UnitX : Vector3.UnitY;

    private static Prefab Plate(EquipmentType type, Vector3 size, Vector3 mount, Color colour) => new(type.ToString(), root =>
    {
        var layer = Armour(root, mount, Vector3.Zero);
        Show(root, type + "Mesh", () =>
        {
            var mesh = Kit()
                .Box(size, Vector3.Zero)
                .Box(new Vector3(size.X * 0.7f, size.Y * 0.9f, 0.02f), new Vector3(0f, 0f, size.Z * 0.5f + 0.005f));
            if (type == EquipmentType.ChestArmour)
                mesh.Box(new Vector3(0.02f, size.Y * 0.85f, 0.02f), new Vector3(0f, 0f, size.Z * 0.5f + 0.02f));
            return mesh;
        }, colour);
        if (type == EquipmentType.HipArmour)
            Show(root, "Belt", () => Kit().Box(new Vector3(size.X + 0.02f, 0.04f, size.Z + 0.02f), new Vector3(0f, size.Y * 0.35f, 0f)), Blue);
        var c = Child(root.Transform, "Plate", Vector3.Zero).GameObject.AddComponent<BoxCollider>();
        c.Size = size;
        layer.colliders.Add(c);
    });

    // ---- helpers ----

    private static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        return go.Transform;
    }

    private static readonly Dictionary<Color, Material> materials = new();

    /// <summary>
    /// A kit for an item's meshes, which also builds each mesh's coarser form: four fighters' equipment is
    /// drawn in every view of a split screen, and the others' is seen small there.
    /// </summary>
    private static MeshKit Kit() => new() { WithLowDetail = true };

    // Every copy of a template shares its meshes, so re-dressing uploads nothing new.
    private static readonly Dictionary<string, Mesh> meshes = new();

    /// <summary>Gives <paramref name="root"/> a child drawing the mesh <paramref name="name"/> (see <see cref="SharedMesh"/>).</summary>
    private static void Show(GameObject root, string name, Func<MeshKit> kit, Color colour)
    {
        var mesh = SharedMesh(name, kit);
        Material? material;
        lock (meshes)
        {
            if (!materials.TryGetValue(colour, out material))
            {
                material = Material.Lit(colour);
                material.Cull = CullMode.Off;
                materials[colour] = material;
            }
        }
        var go = new GameObject(mesh.Name);
        go.Transform.SetParent(root.Transform, false);
        MeshRenderer.Attach(go, mesh, material);
    }

    /// <summary>
    /// The mesh <paramref name="name"/>, built from <paramref name="kit"/> (full and coarse form) only the first
    /// time the name is asked for. Templates are built in every world, on any thread: the mesh is built outside
    /// the lock, and should two threads build one name at once, the first one in is kept.
    /// </summary>
    private static Mesh SharedMesh(string name, Func<MeshKit> kit)
    {
        lock (meshes)
            if (meshes.TryGetValue(name, out var known))
                return known;
        var built = kit().Build(name);
        lock (meshes)
        {
            if (meshes.TryGetValue(name, out var first))
                return first;
            meshes[name] = built;
            return built;
        }
    }
}
