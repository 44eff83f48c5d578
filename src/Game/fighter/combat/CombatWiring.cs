using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;

namespace Marrowsteel.Game.Fighter.Combat;

/// <summary>
/// Puts the combat components on an equipment item from its blade layout: a blade gets the hit
/// handler on its body, the penetration on its tip trigger and the large trigger; any other item
/// with a body sounds through an impact body.
/// </summary>
public static class CombatWiring
{
    /// <summary>The template with the combat components added after its own build.</summary>
    public static Prefab Wrap(Prefab template) => new(template.Name, root =>
    {
        template.BuildInto(root);
        Equip(root);
    });

    public static void Equip(GameObject item)
    {
        var layout = item.GetComponent<BladeLayout>();
        if (layout == null)
        {
            if (item.GetComponent<Rigidbody>() != null && item.GetComponent<ImpactBody>() == null)
                item.AddComponent<ImpactBody>();
            return;
        }
        var handler = item.AddComponent<BladeHitHandler>();
        handler.bladeColliders.AddRange(layout.bladeColliders);
        handler.bladeTip = layout.bladeTip;
        handler.attackReach = layout.attackReach;
        handler.retreatDistance = layout.retreatDistance;
        if (layout.tipTrigger != null)
        {
            var penetration = layout.tipTrigger.GameObject.AddComponent<BladePenetration>();
            penetration.tip = layout.bladeTip;
            penetration.anchorObject = layout.anchorObject;
            penetration.bladeCollider = layout.bladeCollider;
            handler.penetration = penetration;
        }
        if (layout.largeTrigger != null)
            layout.largeTrigger.GameObject.AddComponent<LargeBladeTrigger>().handler = handler;
        if (layout.bladeBase != null && layout.bladeTip != null)
            AddSweepPainter(item, layout.bladeBase, layout.bladeTip);
    }

    /// <summary>
    /// A sweep painter between the blade's base and tip, on a frame of its own whose up runs from base to
    /// tip: the layout's tip keeps its forward along the blade for the penetration's along-the-blade test.
    /// </summary>
    public static BladeSweepPainter AddSweepPainter(GameObject item, Transform bladeBase, Transform bladeTip)
    {
        var along = item.Transform.InverseTransformPoint(bladeTip.Position) - item.Transform.InverseTransformPoint(bladeBase.Position);
        var frame = new GameObject("BladeSweep");
        frame.Transform.SetParent(item.Transform, false);
        frame.Transform.LocalRotation = MathX.FromToRotation(Vector3.UnitY, along.LengthSquared() > 1e-8f ? Vector3.Normalize(along) : Vector3.UnitZ);
        var painter = frame.AddComponent<BladeSweepPainter>();
        painter.bladeBase = Point(frame.Transform, "SweepBase", bladeBase.Position);
        painter.bladeTip = Point(frame.Transform, "SweepTip", bladeTip.Position);
        return painter;
    }

    private static Transform Point(Transform frame, string name, Vector3 world)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(frame, false);
        go.Transform.Position = world;
        return go.Transform;
    }
}

/// <summary>Who holds a blade.</summary>
public static class BladeOwner
{
    /// <summary>
    /// Whether the object belongs to the fighter that holds the blade. A fighter's own blade rests
    /// against its body in many poses; it never cuts, pins or passes into its holder. A dropped blade
    /// belongs to nobody.
    /// </summary>
    public static bool IsOwnBody(Component blade, GameObject target)
    {
        var holder = blade.GetComponentInParent<PlayerCharacter>();
        return holder != null && target.GetComponentInParent<PlayerCharacter>() == holder;
    }
}
