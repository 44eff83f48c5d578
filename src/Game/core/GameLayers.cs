using Marrowsteel.Engine.Physics;

namespace Marrowsteel.Game.Core;

/// <summary>
/// The game's named physics layers and their collision rules. Layer names are a project setting
/// (static); the collision matrix belongs to the physics world, which every world starts afresh,
/// so scenes and templates call <see cref="Apply"/> when they build.
/// </summary>
public static class GameLayers
{
    /// <summary>Arena geometry the cameras keep clear of.</summary>
    public const int MapPart = 8;

    public const string MapPartName = "MapPart";

    /// <summary>Shapes that exist only for ray and line casts (the fighters' ground proxies): they touch nothing.</summary>
    public const int RaycastOnly = 9;

    /// <summary>The inner parts of fighters; blood flies through them.</summary>
    public const int BodyInner = 10;

    /// <summary>A cut bone: it touches nothing any more, so blades pass where it was.</summary>
    public const int CutBone = 11;

    /// <summary>See-through copies of fighters, drawn over what stands in front of them.</summary>
    public const int SeeThrough = 18;

    public static void Apply()
    {
        LayerMask.SetLayerName(MapPart, MapPartName);
        LayerMask.SetLayerName(RaycastOnly, "RaycastOnly");
        LayerMask.SetLayerName(BodyInner, "BodyInner");
        LayerMask.SetLayerName(CutBone, "CutBone");
        LayerMask.SetLayerName(SeeThrough, "SeeThrough");
        for (var layer = 0; layer < 32; layer++)
        {
            Physics.IgnoreLayerCollision(RaycastOnly, layer);
            Physics.IgnoreLayerCollision(CutBone, layer);
        }
    }
}
