/*
 * Adds the inner anatomy to a fighter's physics body from one static table of parts. BuildTable
 * fills Parts when the type is initialised: some rows are written out, the rest are generated once
 * per side. Build then looks up each row's bone by name, and Create turns the row into a child
 * object with a collider and a CuttableBodyPart. Build's order matters: a part refers to its
 * parent at creation, and the last collision step needs the parts of all bones in place. A row
 * whose bone is not found is skipped, so a body lacking some bones still gets the rest.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;

namespace Marrowsteel.Game.Fighter.Combat;

/// <summary>
/// The inner body of the fighter template: vital organs, blood vessels, muscles and bones as colliders
/// inside the outer body colliders, each with its cuttable part. Blades reach them once a large blade
/// trigger lets them through the outer collider, or with the tip. They are inner colliders: they cost
/// nothing until something that the outer collider lets through comes near, and are solid from then on,
/// so a blade meets them where and when it always did. Positions are in the
/// bone's own space (y up, +z the front, +x the fighter's right); sizes fit inside the template's
/// outer colliders. Also adds the contact-sound reporters, sound materials and the feet's sand.
/// </summary>
public static class FighterOrgans
{
    /// <summary>
    /// Collider form of a part. Capsules lie along x, as in the arms, or along y, as in the spine
    /// and legs. Create names only Sphere and Box and sends everything else to its capsule branch,
    /// so a new member needs its own case there or it becomes a capsule along y.
    /// </summary>
    public enum Shape
    {
        Sphere,
        CapsuleX,
        CapsuleY,
        Box,
    }

    /// <summary>
    /// One inner part. <paramref name="Size"/> is the radius (x) and length (y) of a sphere or capsule,
    /// or a box's size. A muscle weakens the joints whose <see cref="JointPower"/> sits on
    /// <paramref name="JointBone"/> (its own bone when empty) and drives <paramref name="JointFilter"/>.
    /// </summary>
    public sealed record Part(
        string Name,
        string Bone,
        BodyPartType Type,
        Shape Shape,
        Vector3 Position,
        Vector3 Size,
        DeathReason Reason = DeathReason.Unknown,
        double BleedRate = 0,
        string? Parent = null,
        string? JointBone = null,
        string? JointFilter = null)
    {
        /// <summary>
        /// Follows from the death reason alone, whatever the type: the two aorta rows are blood
        /// vessels and vital at once, while a carotid has a bleed rate but no reason and so is not
        /// vital.
        /// </summary>
        public bool IsVital => Reason != DeathReason.Unknown;

        /// <summary>
        /// Read from the rate, not from Type, so a BloodVessel row must also give a BleedRate above
        /// zero; Create uses this flag for both the bleeding and the blood effect.
        /// </summary>
        public bool IsVessel => BleedRate > 0;
    }

    /// <summary>Bleed rates (blood per second; a fighter holds 2.0): a great artery empties it in 10 s, the default vessel in 30 s.</summary>
    public const double GreatArtery = 0.2;
    /// <summary>
    /// Empties the 2.0 in 2.0 / 0.1 = 20 s, between the other two rates.
    /// </summary>
    public const double LimbArtery = 0.1;
    public const double SmallVessel = 0.0666;

    /// <summary>
    /// Static fields initialise in the order they are written, so BodyBones is still null while
    /// BuildTable runs; the table must not read it unless the two fields change places. The rate
    /// constants are compile-time values and have no such limit.
    /// </summary>
    public static readonly IReadOnlyList<Part> Parts = BuildTable();

    /// <summary>The bones with outer colliders, which sound when hit.</summary>
    public static readonly string[] BodyBones =
    [
        "HIP", "SPINE1", "SPINE2", "NECK",
        "SHOULDER_RIGHT", "ELBOW_RIGHT", "WRIST_RIGHT", "SHOULDER_LEFT", "ELBOW_LEFT", "WRIST_LEFT",
        "HIP_JOINT_RIGHT", "KNEE_RIGHT", "HIP_JOINT_LEFT", "KNEE_LEFT",
    ];

    /// <summary>
    /// Part names must be unique, because Build keys the finished parts by name, and a Parent must
    /// repeat another row's Name exactly. A child row here sits on the same bone as its parent, so
    /// both are made or both are skipped.
    /// </summary>
    private static List<Part> BuildTable()
    {
        var o = BodyPartType.Organ;
        var m = BodyPartType.Muscle;
        var v = BodyPartType.BloodVessel;
        var b = BodyPartType.Bone;
        var parts = new List<Part>
        {
            new("Skull", "NECK", b, Shape.Sphere, new(0f, 0.165f, 0.01f), new(0.095f, 0f, 0f)),
            new("Brain", "NECK", o, Shape.Sphere, new(0f, 0.17f, 0.01f), new(0.07f, 0f, 0f), DeathReason.Brain, Parent: "Skull"),
            new("CervicalSpine", "NECK", b, Shape.CapsuleY, new(0f, 0.04f, -0.02f), new(0.022f, 0.12f, 0f)),
            new("SpinalCordCervical", "NECK", o, Shape.CapsuleY, new(0f, 0.04f, -0.02f), new(0.012f, 0.10f, 0f), DeathReason.Spine, Parent: "CervicalSpine"),
            new("CarotidLeft", "NECK", v, Shape.CapsuleY, new(-0.025f, 0.04f, 0.02f), new(0.01f, 0.10f, 0f), BleedRate: GreatArtery),
            new("CarotidRight", "NECK", v, Shape.CapsuleY, new(0.025f, 0.04f, 0.02f), new(0.01f, 0.10f, 0f), BleedRate: GreatArtery),
            new("NeckMuscles", "NECK", m, Shape.CapsuleY, new(0f, 0.04f, 0f), new(0.045f, 0.12f, 0f), JointBone: "SPINE2", JointFilter: "NECK"),

            new("Heart", "SPINE2", o, Shape.Sphere, new(-0.03f, 0.10f, 0.035f), new(0.045f, 0f, 0f), DeathReason.Heart),
            new("LungLeft", "SPINE2", o, Shape.CapsuleY, new(-0.09f, 0.12f, 0f), new(0.05f, 0.17f, 0f), DeathReason.Lung),
            new("LungRight", "SPINE2", o, Shape.CapsuleY, new(0.09f, 0.12f, 0f), new(0.05f, 0.17f, 0f), DeathReason.Lung),
            new("ThoracicAorta", "SPINE2", v, Shape.CapsuleY, new(-0.005f, 0.09f, -0.03f), new(0.013f, 0.18f, 0f), DeathReason.Aorta, GreatArtery),
            new("ThoracicSpine", "SPINE2", b, Shape.CapsuleY, new(0f, 0.11f, -0.08f), new(0.022f, 0.24f, 0f)),
            new("SpinalCordThoracic", "SPINE2", o, Shape.CapsuleY, new(0f, 0.11f, -0.08f), new(0.011f, 0.22f, 0f), DeathReason.Spine, Parent: "ThoracicSpine"),
            new("SubclavianLeft", "SPINE2", v, Shape.CapsuleX, new(-0.12f, 0.19f, 0f), new(0.01f, 0.10f, 0f), BleedRate: GreatArtery),
            new("SubclavianRight", "SPINE2", v, Shape.CapsuleX, new(0.12f, 0.19f, 0f), new(0.01f, 0.10f, 0f), BleedRate: GreatArtery),
            new("PectoralLeft", "SPINE2", m, Shape.Box, new(-0.11f, 0.17f, 0.085f), new(0.12f, 0.08f, 0.03f), JointBone: "SPINE2", JointFilter: "SHOULDER_LEFT"),
            new("PectoralRight", "SPINE2", m, Shape.Box, new(0.11f, 0.17f, 0.085f), new(0.12f, 0.08f, 0.03f), JointBone: "SPINE2", JointFilter: "SHOULDER_RIGHT"),

            new("Liver", "SPINE1", o, Shape.Box, new(0.06f, 0.13f, 0.03f), new(0.12f, 0.06f, 0.09f), DeathReason.Liver),
            new("KidneyLeft", "SPINE1", o, Shape.Sphere, new(-0.07f, 0.08f, -0.05f), new(0.03f, 0f, 0f), DeathReason.Kidney),
            new("KidneyRight", "SPINE1", o, Shape.Sphere, new(0.07f, 0.08f, -0.05f), new(0.03f, 0f, 0f), DeathReason.Kidney),
            new("AbdominalAorta", "SPINE1", v, Shape.CapsuleY, new(-0.01f, 0.10f, -0.04f), new(0.012f, 0.17f, 0f), DeathReason.Aorta, GreatArtery),
            new("LumbarSpine", "SPINE1", b, Shape.CapsuleY, new(0f, 0.10f, -0.07f), new(0.025f, 0.18f, 0f)),
            new("SpinalCordLumbar", "SPINE1", o, Shape.CapsuleY, new(0f, 0.10f, -0.07f), new(0.011f, 0.16f, 0f), DeathReason.Spine, Parent: "LumbarSpine"),
            new("Abdominals", "SPINE1", m, Shape.Box, new(0f, 0.10f, 0.075f), new(0.16f, 0.14f, 0.025f), JointBone: "HIP", JointFilter: "SPINE1"),
            new("BackMuscles", "SPINE1", m, Shape.Box, new(0f, 0.10f, -0.075f), new(0.20f, 0.14f, 0.02f), JointBone: "SPINE1", JointFilter: "SPINE2"),

            new("Pelvis", "HIP", b, Shape.Box, new(0f, -0.04f, -0.02f), new(0.26f, 0.08f, 0.12f)),
        };
        // The sign mirrors x, as +x is the fighter's right: an offset of s * 0.15 gives -0.15 on
        // the left and 0.15 on the right. Only x takes the sign; height and depth are the same on
        // both sides.
        foreach (var (side, s) in new[] { ("LEFT", -1f), ("RIGHT", 1f) })
        {
            // Bone names end in the upper-case side and part names in this form, as in
            // SHOULDER_LEFT and HumerusLeft.
            var cap = side == "LEFT" ? "Left" : "Right";
            parts.Add(new("IliacArtery" + cap, "HIP", v, Shape.CapsuleY, new(s * 0.07f, -0.03f, 0.05f), new(0.011f, 0.10f, 0f), BleedRate: GreatArtery));
            parts.Add(new("Glute" + cap, "HIP", m, Shape.Box, new(s * 0.08f, -0.05f, -0.08f), new(0.11f, 0.10f, 0.03f), JointBone: "HIP", JointFilter: "HIP_JOINT_" + side));

            var shoulder = "SHOULDER_" + side;
            // Arm parts lie along x, so the sign also decides which way from the joint they
            // extend.
            parts.Add(new("Humerus" + cap, shoulder, b, Shape.CapsuleX, new(s * 0.15f, 0f, 0f), new(0.018f, 0.28f, 0f)));
            parts.Add(new("BrachialArtery" + cap, shoulder, v, Shape.CapsuleX, new(s * 0.15f, -0.02f, 0.02f), new(0.008f, 0.26f, 0f), BleedRate: LimbArtery));
            // No JointBone here: the power sits on the muscle's own bone, and Create leaves
            // jointObject unset. The filter names the next bone down, so biceps and triceps both
            // act on the elbow.
            parts.Add(new("Biceps" + cap, shoulder, m, Shape.CapsuleX, new(s * 0.15f, 0f, 0.03f), new(0.022f, 0.22f, 0f), JointFilter: "ELBOW_" + side));
            parts.Add(new("Triceps" + cap, shoulder, m, Shape.CapsuleX, new(s * 0.15f, 0f, -0.03f), new(0.02f, 0.22f, 0f), JointFilter: "ELBOW_" + side));
            // The deltoid hangs on the shoulder bone but moves that bone against the chest, so the
            // power is taken from SPINE2 and the filter is its own bone.
            parts.Add(new("Deltoid" + cap, shoulder, m, Shape.Sphere, new(s * 0.04f, 0.02f, 0f), new(0.04f, 0f, 0f), JointBone: "SPINE2", JointFilter: shoulder));

            var elbow = "ELBOW_" + side;
            parts.Add(new("Radius" + cap, elbow, b, Shape.CapsuleX, new(s * 0.13f, 0f, 0f), new(0.015f, 0.22f, 0f)));
            parts.Add(new("RadialArtery" + cap, elbow, v, Shape.CapsuleX, new(s * 0.15f, -0.015f, 0.015f), new(0.007f, 0.20f, 0f), BleedRate: SmallVessel));
            parts.Add(new("Forearm" + cap, elbow, m, Shape.CapsuleX, new(s * 0.11f, 0.015f, 0f), new(0.02f, 0.18f, 0f), JointFilter: "WRIST_" + side));

            var thigh = "HIP_JOINT_" + side;
            // Leg parts lie along y with negative offsets, because the leg runs down from its
            // joint; x needs no sign where a part is centred on the bone.
            parts.Add(new("Femur" + cap, thigh, b, Shape.CapsuleY, new(0f, -0.21f, 0f), new(0.022f, 0.40f, 0f)));
            // The sign is reversed to put the artery on the inner side of the thigh: x is -0.03 on
            // the right leg and 0.03 on the left, both towards the midline.
            parts.Add(new("FemoralArtery" + cap, thigh, v, Shape.CapsuleY, new(-s * 0.03f, -0.20f, 0.03f), new(0.01f, 0.36f, 0f), BleedRate: GreatArtery));
            parts.Add(new("Quadriceps" + cap, thigh, m, Shape.CapsuleY, new(0f, -0.21f, 0.045f), new(0.03f, 0.34f, 0f), JointFilter: "KNEE_" + side));
            // Unlike the quadriceps, which act on the knee, this row acts on the hip joint: power
            // on HIP, filtered to the thigh.
            parts.Add(new("Hamstring" + cap, thigh, m, Shape.CapsuleY, new(0f, -0.21f, -0.045f), new(0.03f, 0.34f, 0f), JointBone: "HIP", JointFilter: thigh));

            var knee = "KNEE_" + side;
            parts.Add(new("Tibia" + cap, knee, b, Shape.CapsuleY, new(0f, -0.20f, 0.015f), new(0.018f, 0.36f, 0f)));
            parts.Add(new("TibialArtery" + cap, knee, v, Shape.CapsuleY, new(0f, -0.20f, -0.02f), new(0.007f, 0.30f, 0f), BleedRate: SmallVessel));
            // Sits on the knee bone and acts on the knee joint itself, so the power is looked up
            // one bone higher, on the thigh.
            parts.Add(new("Calf" + cap, knee, m, Shape.CapsuleY, new(0f, -0.15f, -0.03f), new(0.028f, 0.20f, 0f), JointBone: thigh, JointFilter: knee));
        }
        return parts;
    }

    /// <summary>Builds the inner parts, reporters, sound materials and foot sand under the physics body.</summary>
    public static void Build(GameObject physicsRoot)
    {
        // Meant to run once per body: reporters and sound materials are only added where missing,
        // but inner parts and foot sand are created anew on each call.
        var root = physicsRoot.Transform;
        // Finished parts by name, used to resolve Parent and afterwards as the list for the
        // collision step. A repeated name would replace the earlier part here and leave it out of
        // that step.
        var made = new Dictionary<string, CuttableBodyPart>();
        foreach (var bone in BodyBones)
        {
            var t = Find(root, bone);
            if (t == null)
                continue;
            if (t.GameObject.GetComponent<BodyPartCollisionReporter>() == null)
                t.GameObject.AddComponent<BodyPartCollisionReporter>();
            // A material already on the bone keeps its own kind; only a bare bone becomes Player.
            if (t.GameObject.GetComponent<SoundMaterial>() == null)
                t.GameObject.AddComponent<SoundMaterial>().soundMaterial = SoundMaterialType.Player;
        }
        // Parents first, so each child can name its parent at creation.
        foreach (var entry in Parts.Where(p => p.Parent == null).Concat(Parts.Where(p => p.Parent != null)))
        {
            var bone = Find(root, entry.Bone);
            if (bone == null)
                continue;
            // The two passes cover one level of nesting. A row whose parent has a parent itself
            // could come before that parent in the second pass and would then get null.
            made[entry.Name] = Create(root, bone, entry, entry.Parent != null && made.TryGetValue(entry.Parent, out var parent) ? parent : null);
        }
        // Has to wait until the loop is done, since each part is also paired with the inner parts
        // of adjoining bones.
        IgnoreNeighbourBodies(root, made.Values);
        foreach (var side in new[] { "LEFT", "RIGHT" })
        {
            var knee = Find(root, "KNEE_" + side);
            if (knee == null)
                continue;
            // The feet have no bone in BodyBones, so the sand object hangs from the knee, 0.47
            // down and 0.07 to the front.
            var sand = new GameObject("FootSand");
            sand.Transform.SetParent(knee, false);
            sand.Transform.LocalPosition = new Vector3(0f, -0.47f, 0.07f);
            sand.AddComponent<FootSand>();
        }
    }

    /// <summary>
    /// Makes one part under its bone. The parent must already exist, and joint bones are searched
    /// from the body's root, because they may lie above the part's own bone.
    /// </summary>
    private static CuttableBodyPart Create(Transform root, Transform bone, Part entry, CuttableBodyPart? parent)
    {
        var go = new GameObject(entry.Name) { Layer = Core.GameLayers.BodyInner };
        // Attached before it is placed, so that the position is read in the bone's space.
        go.Transform.SetParent(bone, false);
        go.Transform.LocalPosition = entry.Position;
        switch (entry.Shape)
        {
            case Shape.Sphere:
                // Only x of the size counts for a sphere; the table leaves the other two at zero.
                go.AddComponent<SphereCollider>().Radius = entry.Size.X;
                break;
            case Shape.Box:
                go.AddComponent<BoxCollider>().Size = entry.Size;
                break;
            // Both capsule shapes end here; direction 0 is the x axis and 1 the y axis.
            default:
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Radius = entry.Size.X;
                capsule.Height = entry.Size.Y;
                capsule.Direction = entry.Shape == Shape.CapsuleX ? 0 : 1;
                break;
        }
        // Cannot be null, as each branch above has just added a collider.
        go.GetComponent<Collider>()!.IsInner = true;
        var part = go.AddComponent<CuttableBodyPart>();
        part.partType = entry.Type;
        part.isVital = entry.IsVital;
        part.deathReason = entry.Reason;
        part.isBloodVessel = entry.IsVessel;
        // Other parts keep the component's own default rate instead of being set to 0.
        if (entry.IsVessel)
            part.bleedRate = entry.BleedRate;
        part.parentPart = parent;
        // A named bone that is missing gives null here, and the part is still created.
        if (entry.JointBone != null)
            part.jointObject = Find(root, entry.JointBone)?.GameObject;
        if (entry.JointFilter != null)
            part.jointNameFilter = Find(root, entry.JointFilter)?.GameObject;
        // Bones get no blood effect; the flag tells CreateBlood whether the part is a vessel.
        if (entry.Type != BodyPartType.Bone)
            part.bloodParticleObject = CombatEffects.CreateBlood(go.Transform, entry.IsVessel);
        return part;
    }

    /// <summary>Inner parts sit near the joints: keep them off the colliders of the neighbouring bodies.</summary>
    private static void IgnoreNeighbourBodies(Transform root, IEnumerable<CuttableBodyPart> parts)
    {
        // Covers adjoining bones only: a part's own bone is not among its neighbours, so contact
        // with that bone's outer collider is left as it was.
        foreach (var part in parts)
        {
            var inner = part.GameObject.GetComponent<Collider>();
            var bone = part.Transform.Parent;
            if (inner == null || bone == null)
                continue;
            // The search returns the neighbour's whole subtree, which for a parent bone includes
            // this part's own bone and everything below it. The condition keeps just the colliders
            // on the neighbour itself and the cuttable parts directly under it, so bones further
            // along the limb still collide.
            foreach (var neighbour in Neighbours(bone))
                foreach (var c in neighbour.GameObject.GetComponentsInChildren<Collider>(true))
                    if (c.Transform == neighbour || (c.Transform.Parent == neighbour && c.GameObject.GetComponent<CuttableBodyPart>() != null))
                        Physics.IgnoreCollision(inner, c);
        }
    }

    /// <summary>
    /// Bodies one step away in the hierarchy. The name test drops inner parts, foot sand and other
    /// helpers that are children too; a helper object put between two bones would hide them from
    /// each other.
    /// </summary>
    private static IEnumerable<Transform> Neighbours(Transform bone)
    {
        // IndexOf gives -1 for a name outside the list, so a bone whose parent is not a body bone
        // has only its children as neighbours.
        if (bone.Parent != null && Array.IndexOf(BodyBones, bone.Parent.Name) >= 0)
            yield return bone.Parent;
        foreach (var child in bone.Children)
            if (Array.IndexOf(BodyBones, child.Name) >= 0)
                yield return child;
    }

    /// <summary>
    /// Callers must allow for null, which stands for a bone this body does not have.
    /// </summary>
    private static Transform? Find(Transform root, string name) => Core.GameUtils.FindChildByName(root, name);
}
