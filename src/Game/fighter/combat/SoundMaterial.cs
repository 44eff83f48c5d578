using Marrowsteel.Engine;

namespace Marrowsteel.Game.Fighter;

/// <summary>What a collider sounds like; read on the collider's object or its parent.</summary>
public sealed class SoundMaterial : Component
{
    public SoundMaterialType type;

    /// <summary>The material of a collider's object, else of its parent (one level).</summary>
    public static SoundMaterialType? Of(GameObject? obj)
    {
        if (obj == null)
            return null;
        var own = obj.GetComponent<SoundMaterial>();
        if (own != null)
            return own.type;
        var parent = obj.Transform.Parent;
        var up = parent == null ? null : parent.GameObject.GetComponent<SoundMaterial>();
        return up == null ? null : up.type;
    }
}
