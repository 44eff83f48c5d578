using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Audio;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "CombatSample": two sword fighters face to face, out of each other's reach; the computer walks one in
/// to attack the other with the basic sword and shield moveset, so cuts, blood, sparks and impact sounds can be
/// looked at and heard. At the first cut of the defender the camera closes in on the cut part, time
/// slows to a quarter, and 0.3 s of game time later the moment freezes so the cut can be looked at.
/// </summary>
public static class CombatSampleScene
{
    public const string Name = "CombatSample";

    public static void Build(Scene scene)
    {
        var cameraObject = SceneStage.MainCamera(40f, new Vector3(3.2f, 1.35f, 0.4f), new Vector3(0f, 0.9f, 0.4f)).GameObject;
        cameraObject.AddComponent<AudioListener>();
        SceneStage.Sun(1.15f, new Vector3(45f, -60f, 0f));
        SceneStage.Floor("Ground", new Color(0.55f, 0.49f, 0.38f));

        ImpactSoundManager.CreateInScene();
        BloodDecalRenderer.CreateInScene();

        var moveSet = MoveSetLibrary.GetBasicSwordAndShield();
        var loadout = new List<EquippedEquipment> { new(EquipmentSlot.HandRight, EquipmentType.Sword) };
        var attacker = SceneFighters.Spawn(Vector3.Zero, 0f, 0, moveSet, loadout);
        // Any nearer and the guarding blades reach into the other's legs before the first attack.
        var defender = SceneFighters.Spawn(new Vector3(0f, 0f, 1.4f), 180f, 1, moveSet, loadout);
        attacker.isAI = true;
        var computer = attacker.GameObject.AddComponent<AiFighterController>();
        computer.SetCharacter(attacker.GameObject);
        computer.fixedTarget = defender.GameObject;
        var close = cameraObject.AddComponent<CloseUpOnCut>();
        close.parts = defender.GetComponentsInChildren<CuttableBodyPart>(true);
    }

    /// <summary>Moves its camera close to the first part of the watched fighter that is cut, slows time and then freezes it.</summary>
    private sealed class CloseUpOnCut : Component
    {
        public CuttableBodyPart[] parts = [];
        public float freezeAfter = 0.3f;
        private CuttableBodyPart? focus;
        private double freezeAt;

        protected override void LateUpdate()
        {
            if (focus == null)
            {
                foreach (var part in parts)
                    if (part.isCut)
                    {
                        focus = part;
                        Time.TimeScale = GeneralManager.SlowMotionTimeScale;
                        freezeAt = Time.TimeAsDouble + freezeAfter;
                        break;
                    }
                if (focus == null)
                    return;
            }
            if (Time.TimeScale > 0f && Time.TimeAsDouble >= freezeAt)
                Time.TimeScale = 0f;
            var target = focus.Transform.Position;
            Transform.Position = target + new Vector3(1.3f, 0.45f, 0.2f);
            Transform.LookAt(target);
        }
    }
}
