using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Localization;
using Marrowsteel.Engine.Navigation;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Tests.Fighter;

namespace Marrowsteel.Game.Tests.Control;

/// <summary>
/// A flat 40 m floor with its walkable area baked, and real fighters on it: people (no controller) and
/// computer fighters whose sent actions are written down with the game time and the distance to their
/// target at that moment.
/// </summary>
internal sealed class AiFixture : IDisposable
{
    public readonly HeadlessHost Host;

    public AiFixture(int seed = 1)
    {
        if (LocalizationTables.Get("CorvennaLocalizationTable") == null)
            LocalizationTables.Load(GameStart.LocalizationFolder);
        Host = new HeadlessHost(60, seed);
        GameLayers.Apply();
        FighterStage.Floor();
        NavMesh.Bake(new NavMeshBuildSettings { boundsMin = new Vector3(-15f, -0.5f, -15f), boundsMax = new Vector3(15f, 0.5f, 15f) });
    }

    public static MoveSet BuiltIn(string name) =>
        MoveSetLibrary.GetDefaultMoveSets(true).Single(m => m.unlocalizedName == name);

    public static MoveSet SwordAndShield => BuiltIn("moveset_basic_sword_and_shield");

    /// <summary>A fighter facing +z turned by <paramref name="yaw"/>, running the moveset, dressed in the loadout.</summary>
    public static PlayerCharacter Person(Vector3 position, float yaw, MoveSet? moveSet = null, List<EquippedEquipment>? loadout = null)
    {
        var fighter = FighterStage.Spawn(position, yaw);
        fighter.MovePlayer!.SetMoveSet(moveSet ?? SwordAndShield, false);
        if (loadout != null)
            fighter.EquipEquipment(loadout);
        return fighter;
    }

    /// <summary>
    /// A computer fighter as the match spawns one: the controller is added and bound first, the fighter is
    /// dressed after it.
    /// </summary>
    public Computer Ai(Vector3 position, float yaw, MoveSet? moveSet = null, List<EquippedEquipment>? loadout = null)
    {
        var fighter = FighterStage.Spawn(position, yaw);
        fighter.isAI = true;
        fighter.MovePlayer!.SetMoveSet(moveSet ?? SwordAndShield, false);
        var controller = fighter.GameObject.AddComponent<AiFighterController>();
        controller.SetCharacter(fighter.GameObject);
        var computer = new Computer(fighter, controller);
        fighter.EquipEquipment(loadout ?? Sword);
        return computer;
    }

    public static List<EquippedEquipment> Sword => [new(EquipmentSlot.HandRight, EquipmentType.Sword)];

    /// <summary>The fighting blade of a fighter (not the copy shown on its animated body).</summary>
    public static BladeHitHandler Blade(PlayerCharacter fighter) =>
        fighter.spawnedEquipment.Select(e => e.GetComponent<BladeHitHandler>()).First(b => b != null && !b.isDisplayCopy)!;

    /// <summary>A blade tip that is only a point the test moves, carried by the fighter as if it held a blade.</summary>
    public static Transform GiveBladeTip(PlayerCharacter fighter)
    {
        var blade = new GameObject("TestBlade");
        var handler = blade.AddComponent<BladeHitHandler>();
        handler.bladeTip = new GameObject("TestBladeTip").Transform;
        handler.bladeTip.Position = CentreOf(fighter);
        fighter.spawnedEquipment.Add(blade);
        return handler.bladeTip;
    }

    public static Vector3 CentreOf(PlayerCharacter fighter) => fighter.centerObject!.Transform.Position;

    public void Step(double seconds) => Host.Step(seconds);

    public void Dispose() => Host.Dispose();

    internal sealed class Computer
    {
        public readonly PlayerCharacter Fighter;
        public readonly AiFighterController Controller;
        public readonly List<Sent> Actions = new();

        public Computer(PlayerCharacter fighter, AiFighterController controller)
        {
            Fighter = fighter;
            Controller = controller;
            controller.ActionSent += a =>
            {
                var target = controller.targetTransform;
                var distance = target == null ? float.NaN : Vector3.Distance(target.Position, CentreOf(fighter));
                Actions.Add(new Sent(a.actionName, a.phase, (float)Time.TimeAsDouble, distance));
            };
        }

        public IEnumerable<Sent> Of(string name, ActionPhase phase) => Actions.Where(a => a.Name == name && a.Phase == phase);
    }

    internal readonly record struct Sent(string Name, ActionPhase Phase, float Time, float Distance)
    {
        public override string ToString() => $"{Name} {Phase} at {Time:F2} s, {Distance:F2} m";
    }
}
