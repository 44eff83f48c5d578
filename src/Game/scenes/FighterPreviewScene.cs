using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Scenes;

/// <summary>"FighterPreview": two fighters standing face to face on an arena floor, to look at the body.</summary>
public static class FighterPreviewScene
{
    public const string Name = "FighterPreview";

    public static void Build(Scene scene)
    {
        SceneStage.MainCamera(40f, new Vector3(3.4f, 1.7f, 2.6f), new Vector3(0f, 0.95f, 0f));
        SceneStage.Sun(1.1f, new Vector3(50f, -30f, 0f));
        SceneStage.Floor("ArenaFloor", new Color(0.56f, 0.48f, 0.36f));

        Spawn(new Vector3(0f, 0f, -0.9f), 0f, 0);
        Spawn(new Vector3(0f, 0f, 0.9f), 180f, 1);
    }

    private static void Spawn(Vector3 position, float yaw, int skin)
    {
        var go = FighterTemplate.Prefab.Instantiate(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad));
        var fighter = go.GetComponent<PlayerCharacter>()!;
        fighter.ApplySkin(skin);
        fighter.HideTargetBody();
        // A relaxed stance on the target body, which the physics body follows: arms down, elbows a little bent.
        Pose(fighter, "SHOULDER_RIGHT", new Vector3(-10f, 0f, -70f));
        Pose(fighter, "SHOULDER_LEFT", new Vector3(-10f, 0f, 70f));
        Pose(fighter, "ELBOW_RIGHT", new Vector3(0f, -25f, 0f));
        Pose(fighter, "ELBOW_LEFT", new Vector3(0f, 25f, 0f));
    }

    private static void Pose(PlayerCharacter fighter, string bone, Vector3 euler)
    {
        var t = Core.GameUtils.FindChildByName(fighter.MovePlayer!.Transform, bone);
        if (t != null)
            t.LocalRotation = Euler.ToQuaternion(euler);
    }
}
