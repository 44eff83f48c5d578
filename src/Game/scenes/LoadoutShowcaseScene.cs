using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "LoadoutShowcase": a row of fighters in the stances of built-in movesets, each dressed with its
/// moveset's equipment and a skin, so weapons, armour and skins can be looked at side by side.
/// "--scene LoadoutShowcase" with "-showcaseset N" picks the row (0: sword and shield and friends,
/// 1: polearms and great swords, 2: armour and the items no moveset carries); "-showcasefocus I"
/// looks closely at the I-th fighter of the row.
/// </summary>
public static class LoadoutShowcaseScene
{
    public const string Name = "LoadoutShowcase";

    private static readonly string[][] Rows =
    {
        new[] { "basic_sword_and_shield", "basic_gladius_and_scutum", "basic_daggers", "basic_hatchets", "basic_katar" },
        new[] { "basic_spear", "basic_halberd", "basic_bardiche", "basic_zweihander", "basic_longsword", "basic_katana", "basic_daneaxe", "basic_rapier" },
        new[] { "armoured", "items" },
    };

    /// <summary>
    /// Metres between neighbours in the row: wider than a polearm's reach to the side, so no fighter's
    /// weapon can reach the next one while it stands in guard.
    /// </summary>
    public const float Spacing = 2.6f;

    public static void Build(Scene scene)
    {
        var set = Math.Max(0, ReadInt("-showcaseset", 0, Rows.Length - 1));
        var row = Rows[set];
        var width = (row.Length - 1) * Spacing;

        var cameraObject = SceneStage.MainCamera(45f).GameObject;
        var focus = ReadInt("-showcasefocus", -1, row.Length - 1);
        if (focus < 0)
        {
            cameraObject.Transform.Position = new Vector3(0f, 1.8f, 3f + width * 0.62f);
            cameraObject.Transform.LookAt(new Vector3(0f, 1.0f, 0f));
        }

        SceneStage.Sun(1.15f, new Vector3(45f, 150f, 0f));
        SceneStage.Floor("Ground", new Color(0.5f, 0.44f, 0.34f));

        for (var i = 0; i < row.Length; i++)
        {
            var position = new Vector3(-width * 0.5f + i * Spacing, 0f, 0f);
            // Facing the camera (+z toward it).
            var go = FighterTemplate.Prefab.Instantiate(position, Quaternion.Identity);
            var fighter = go.GetComponent<PlayerCharacter>()!;
            fighter.ApplySkin(i % FighterSkins.Count);
            var equipment = Loadout(row[i], fighter);
            fighter.EquipEquipment(equipment);
            fighter.HideTargetBody();
            if (i == focus && fighter.centerObject != null)
            {
                var follow = cameraObject.AddComponent<FocusCamera>();
                follow.target = fighter.centerObject.Transform;
                follow.Snap();
            }
        }
    }

    /// <summary>Looks closely at one fighter a little from its right, following it wherever it sways or steps.</summary>
    private sealed class FocusCamera : Component
    {
        private static readonly Vector3 Offset = new(-1.2f, 0.55f, 1.9f);

        public Transform? target;
        private Vector3 watched;

        public void Snap()
        {
            if (target == null)
                return;
            watched = target.Position;
            Place();
        }

        protected override void LateUpdate()
        {
            if (target == null)
                return;
            // Smoothly, so the body's sway does not shake the view.
            watched = Vector3.Lerp(watched, target.Position, Math.Clamp(3f * Time.UnscaledDeltaTime, 0f, 1f));
            Place();
        }

        private void Place()
        {
            var look = new Vector3(watched.X, watched.Y * 0.5f + 0.55f, watched.Z);
            Transform.Position = look + Offset;
            Transform.LookAt(look);
        }
    }

    private static List<EquippedEquipment> Loadout(string name, PlayerCharacter fighter)
    {
        switch (name)
        {
            case "armoured":
                Play(fighter, "basic_longsword");
                return new List<EquippedEquipment>
                {
                    new(EquipmentSlot.HandRight, EquipmentType.Longsword),
                    new(EquipmentSlot.Helmet, EquipmentType.HelmetA),
                    new(EquipmentSlot.Chest, EquipmentType.ChestArmour),
                    new(EquipmentSlot.Stomach, EquipmentType.StomachArmour),
                    new(EquipmentSlot.Hip, EquipmentType.HipArmour),
                    new(EquipmentSlot.BicepLeft, EquipmentType.BicepGuards),
                    new(EquipmentSlot.BicepRight, EquipmentType.BicepGuards),
                    new(EquipmentSlot.ArmLeft, EquipmentType.ArmGuards),
                    new(EquipmentSlot.ArmRight, EquipmentType.ArmGuards),
                    new(EquipmentSlot.ThighLeft, EquipmentType.ThighGuards),
                    new(EquipmentSlot.ThighRight, EquipmentType.ThighGuards),
                    new(EquipmentSlot.LegLeft, EquipmentType.LegGuards),
                    new(EquipmentSlot.LegRight, EquipmentType.LegGuards),
                };
            case "items":
                Play(fighter, "basic_sword_and_shield");
                return new List<EquippedEquipment>
                {
                    new(EquipmentSlot.HandLeft, EquipmentType.HandItemB),
                    new(EquipmentSlot.HandRight, EquipmentType.HandItemA),
                    new(EquipmentSlot.Helmet, EquipmentType.HelmetC),
                };
            default:
                var moveSet = Play(fighter, name);
                return moveSet?.defaultEquipment ?? new List<EquippedEquipment>();
        }
    }

    private static MoveSet? Play(PlayerCharacter fighter, string name)
    {
        // The built-ins are read in the order of their names.
        var index = MoveSetLibrary.BuiltInMoveSetNames.ToList().IndexOf("moveset_" + name);
        var all = MoveSetLibrary.GetDefaultMoveSets(false);
        var moveSet = index >= 0 && index < all.Count ? all[index] : null;
        fighter.MovePlayer?.SetMoveSet(moveSet, false);
        return moveSet;
    }

    private static int ReadInt(string key, int fallback, int max)
    {
        var args = AppInfo.GetCommandLineArgs();
        var i = Array.IndexOf(args, key);
        if (i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n))
            return Math.Clamp(n, 0, max);
        return fallback;
    }
}
