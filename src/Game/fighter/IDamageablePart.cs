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
    public static IDamageablePart? Find(GameObject colliderObject) => Find(colliderObject, out _);

    /// <summary>As <see cref="Find(GameObject)"/>; <paramref name="partObject"/> is the object the part found is on.</summary>
    public static IDamageablePart? Find(GameObject colliderObject, out GameObject partObject)
    {
        partObject = colliderObject;
        var own = colliderObject.GetComponent<IDamageablePart>();
        if (own != null)
            return own;
        var parent = colliderObject.Transform.Parent;
        if (parent == null)
            return null;
        partObject = parent.GameObject;
        return partObject.GetComponent<IDamageablePart>();
    }
}
