/*
 * Assembles a sword from primitive colliders for the blade tests, with no model or equipment
 * behind it. The constructor poses the root first, hangs the parts on it through Child, and last
 * connects the hit handler, the penetration and the large trigger to each other. Target makes
 * something for it to hit.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;

namespace Marrowsteel.Game.Tests.Combat;

/// <summary>
/// A bare test sword pointing along its +z: a "BladeCollider" box, a tip trigger with the blade
/// penetration, a large trigger along the blade and a handle; the hit handler on the body.
/// </summary>
internal sealed class TestBlade
{
    public const float Length = 0.8f;

    public readonly GameObject Root;
    public readonly Rigidbody Body;
    public readonly BladeHitHandler Handler;
    public readonly BladePenetration Penetration;
    public readonly BoxCollider Blade;
    public readonly LargeBladeTrigger Large;

    /// <summary>
    /// Without gravity, the default, the sword stays where it is put until a test moves it or
    /// something strikes it.
    /// </summary>
    public TestBlade(Vector3 position, Quaternion rotation, bool gravity = false)
    {
        Root = new GameObject("Sword");
        Root.Transform.Position = position;
        Root.Transform.Rotation = rotation;
        Body = Root.AddComponent<Rigidbody>();
        Body.Mass = 1.2f;
        Body.UseGravity = gravity;
        Root.AddComponent<SoundMaterial>().soundMaterial = SoundMaterialType.Metal;

        var handle = Child("Handle", new Vector3(0f, 0f, 0f));
        var grip = handle.AddComponent<CapsuleCollider>();
        grip.Radius = 0.018f;
        grip.Height = 0.18f;
        grip.Direction = 2;

        // The box runs from z = 0.1 to 0.9 in the sword's space. It is thin along x and wide along
        // y, so its edges face up and down y.
        var blade = Child("Blade", new Vector3(0f, 0f, 0.1f + Length / 2f));
        blade.Tag = BladeLayout.BladeTag;
        Blade = blade.AddComponent<BoxCollider>();
        Blade.Size = new Vector3(0.012f, 0.05f, Length);

        // Centred at z = 0.87 with radius 0.03, the trigger ends exactly at the blade's point,
        // 0.9.
        var tip = Child("Tip", new Vector3(0f, 0f, 0.1f + Length - 0.03f));
        var tipTrigger = tip.AddComponent<SphereCollider>();
        tipTrigger.Radius = 0.03f;
        tipTrigger.IsTrigger = true;
        Penetration = tip.AddComponent<BladePenetration>();
        Penetration.tip = tip.Transform;
        Penetration.anchorObject = tip.Transform;
        Penetration.bladeCollider = Blade;

        var large = Child("LargeTrigger", new Vector3(0f, 0f, 0.1f + Length / 2f));
        var largeBox = large.AddComponent<BoxCollider>();
        // Spans z = 0.08 to 0.92, 0.02 past the blade at both ends, and is wider across, so it
        // overlaps a target before the blade touches it.
        largeBox.Size = new Vector3(0.05f, 0.12f, Length + 0.04f);
        largeBox.IsTrigger = true;

        Handler = Root.AddComponent<BladeHitHandler>();
        Handler.penetration = Penetration;
        Handler.bladeColliders.Add(Blade);
        Handler.bladeTip = tip.Transform;
        Large = large.AddComponent<LargeBladeTrigger>();
        // The trigger sits on a child and the handler on the root, so the link is set by hand.
        Large.handler = Handler;
    }

    private GameObject Child(string name, Vector3 local)
    {
        var go = new GameObject(name);
        // Keeping the local pose lets the part take over the root's position and rotation, so
        // local is measured along the sword whichever way it points.
        go.Transform.SetParent(Root.Transform, false);
        go.Transform.LocalPosition = local;
        return go;
    }

    /// <summary>A free box body with an outer (uncuttable) part, as a fighter's limb has.</summary>
    public static (Rigidbody Body, BoxCollider Collider) Target(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 5f;
        var box = go.AddComponent<BoxCollider>();
        // The near face lies 0.1 before the centre: a sword at the origin pointing along +z just
        // touches a target centred at z = 1.0.
        box.Size = new Vector3(0.2f, 0.2f, 0.2f);
        go.AddComponent<BodyPartCollisionReporter>();
        return (body, box);
    }
}
