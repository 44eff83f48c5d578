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

    public static void Build(Scene scene)
    {
        var set = Math.Max(0, ReadInt("-showcaseset", 0, Rows.Length - 1));
        var row = Rows[set];
        var width = (row.Length - 1) * 1.6f;

        var cameraObject = SceneStage.MainCamera(45f).GameObject;
        var focus = ReadInt("-showcasefocus", -1, row.Length - 1);
        if (focus >= 0)
        {
            // Close up on one fighter, a little from its right.
            var x = -width * 0.5f + focus * 1.6f;
            cameraObject.Transform.Position = new Vector3(x - 1.2f, 1.6f, 1.9f);
            cameraObject.Transform.LookAt(new Vector3(x, 1.05f, 0f));
        }
        else
        {
            cameraObject.Transform.Position = new Vector3(0f, 1.7f, 2.2f + width * 0.85f);
            cameraObject.Transform.LookAt(new Vector3(0f, 1.0f, 0f));
        }

        SceneStage.Sun(1.15f, new Vector3(45f, 150f, 0f));
        SceneStage.Floor("Ground", 30f, new Color(0.5f, 0.44f, 0.34f));

        for (var i = 0; i < row.Length; i++)
        {
            var position = new Vector3(-width * 0.5f + i * 1.6f, 0f, 0f);
            // Facing the camera (+z toward it).
            var go = FighterTemplate.Prefab.Instantiate(position, Quaternion.Identity);
            var fighter = go.GetComponent<PlayerCharacter>()!;
            fighter.ApplySkin(i % FighterSkins.Count);
            var equipment = Loadout(row[i], fighter);
            fighter.EquipEquipment(equipment);
            fighter.HideTargetBody();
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
