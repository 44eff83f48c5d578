using Marrowsteel.Engine;

namespace Marrowsteel.Game.Fighter;

/// <summary>A body part that blades reach without knowing its kind.</summary>
public interface IDamageablePart
{
    /// <summary>Receivers that a blade inside this part paints.</summary>
    List<BloodPaintReceiver> BladePaintables { get; set; }

    void Cut(DamageOrigin? origin);

    bool IsCuttable();

    /// <summary>Bone needs a hard enough hit before a blade cuts it.</summary>
    bool IsBone();
}

public static class DamageableParts
{
    /// <summary>The part a collider belongs to: on the collider's own object, else on its parent (one level only).</summary>
    public static IDamageablePart? Find(GameObject colliderObject)
    {
        var own = colliderObject.GetComponent<IDamageablePart>();
        if (own != null)
            return own;
        var parent = colliderObject.Transform.Parent;
        return parent == null ? null : parent.GameObject.GetComponent<IDamageablePart>();
    }
}
