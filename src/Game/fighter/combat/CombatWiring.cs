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
