using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Audio;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "BloodSample": a computer sword fighter walks in on an unarmed one and attacks, so the blood blades paint into
/// skins and the stains drops leave can be looked at. The camera stays beside the defender; after its
/// third cut the moment freezes. "BloodSample_floor" watches the same fight from above the sand and
/// freezes after <see cref="FloorSeconds"/> of fighting, with the floor stained where the blood fell.
/// </summary>
public static class BloodSampleScene
{
    public const string Name = "BloodSample";
    public const string FloorName = "BloodSample_floor";
    public const float FloorSeconds = 9f;

    public static void Register()
    {
        SceneManager.Register(Name, scene => Build(floorView: false));
        SceneManager.Register(FloorName, scene => Build(floorView: true));
    }

    private static void Build(bool floorView)
    {
        var camera = SceneStage.MainCamera(40f, new Vector3(2.2f, 1.5f, 1.2f), new Vector3(0f, 1.1f, 1.2f));
        camera.GameObject.AddComponent<AudioListener>();
        SceneStage.Sun(1.15f, new Vector3(50f, -60f, 0f));
        SceneStage.Floor("Ground", new Color(0.72f, 0.63f, 0.47f));
        ImpactSoundManager.CreateInScene();
        BloodDecalRenderer.CreateInScene();

        var moveSet = MoveSetLibrary.GetBasicSwordAndShield();
        var loadout = new List<EquippedEquipment> { new(EquipmentSlot.HandRight, EquipmentType.Sword) };
        var attacker = SceneFighters.Spawn(Vector3.Zero, 0f, 0, moveSet, loadout);
        var defender = SceneFighters.Spawn(new Vector3(0f, 0f, 1.4f), 180f, 1, moveSet, new List<EquippedEquipment>());
        attacker.isAI = true;
        var computer = attacker.GameObject.AddComponent<AiFighterController>();
        computer.SetCharacter(attacker.GameObject);
        computer.fixedTarget = defender.GameObject;
        var watch = camera.GameObject.AddComponent<Watch>();
        watch.defender = defender;
        watch.parts = defender.GetComponentsInChildren<CuttableBodyPart>(true);
        watch.floorView = floorView;
    }

    /// <summary>Keeps the camera on the defender (or over the floor) and freezes the moment to look at.</summary>
    private sealed class Watch : Component
    {
        public PlayerCharacter? defender;
        public CuttableBodyPart[] parts = [];
        public bool floorView;
        private double freezeAt = double.MaxValue;

        protected override void LateUpdate()
        {
            if (defender == null)
                return;
            if (freezeAt == double.MaxValue)
            {
                if (floorView && Time.TimeAsDouble >= FloorSeconds)
                    freezeAt = Time.TimeAsDouble;
                else if (!floorView && parts.Count(p => p.isCut) >= 3)
                    freezeAt = Time.TimeAsDouble + 1.0;
            }
            if (Time.TimeScale > 0f && Time.TimeAsDouble >= freezeAt)
                Time.TimeScale = 0f;
            var centre = defender.centerObject != null ? defender.centerObject.Transform.Position : defender.Transform.Position;
            if (floorView)
            {
                var ground = new Vector3(centre.X, 0f, centre.Z - 0.5f);
                Transform.Position = ground + new Vector3(1.6f, 2.6f, 0.4f);
                Transform.LookAt(ground);
                return;
            }
            var chest = centre + new Vector3(0f, 0.3f, 0f);
            Transform.Position = chest + new Vector3(1.3f, 0.3f, -0.9f);
            Transform.LookAt(chest);
        }
    }
}
