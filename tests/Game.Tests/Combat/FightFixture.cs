using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Tests.Combat;

/// <summary>Two fighters face to face, each with a test sword fixed in its right hand, on the built-in sword and shield moveset.</summary>
internal sealed class FightFixture : IDisposable
{
    public readonly CombatFixture F = new();
    public readonly PlayerCharacter Attacker;
    public readonly PlayerCharacter Defender;
    public readonly TestBlade AttackerSword;
    public readonly TestBlade DefenderSword;

    public FightFixture(float distance, Quaternion? hold = null)
    {
        Attacker = F.Spawn(Vector3.Zero);
        Defender = F.Spawn(new Vector3(0f, 0f, distance), 180f);
        AttackerSword = Arm(Attacker, hold ?? Quaternion.Identity);
        DefenderSword = Arm(Defender, hold ?? Quaternion.Identity);
        var moveSet = MoveSetLibrary.GetDefaultMoveSets(true).Single(m => m.unlocalizedName == "moveset_basic_sword_and_shield");
        foreach (var fighter in new[] { Attacker, Defender })
            fighter.movePlayer!.SetMoveSet(moveSet, false);
    }

    /// <summary>A sword in the right hand, its blade along the hand's forward, fixed to the wrist and kept off its own fighter.</summary>
    private static TestBlade Arm(PlayerCharacter fighter, Quaternion hold)
    {
        var grip = CombatFixture.Bone(fighter, "GripPoint");
        var wrist = CombatFixture.Bone(fighter, "WRIST_RIGHT");
        if (grip.Parent!.Name != "Hand_Right")
            grip = wrist.Find("Hand_Right/GripPoint")!;
        var sword = new TestBlade(grip.Position, wrist.Rotation * hold, gravity: true);
        var joint = sword.Root.AddComponent<FixedJoint>();
        joint.ConnectedBody = wrist.GetComponent<Rigidbody>();
        foreach (var own in fighter.GetComponentsInChildren<Collider>(true))
            foreach (var blade in sword.Root.GetComponentsInChildren<Collider>(true))
                Physics.IgnoreCollision(own, blade);
        return sword;
    }

    public void Attack(PlayerCharacter fighter, string action)
    {
        fighter.movePlayer!.HandlePlayerAction(new PlayerAction(action, ActionPhase.Start));
        F.Step(0.05);
        fighter.movePlayer!.HandlePlayerAction(new PlayerAction(action, ActionPhase.End));
    }

    public void Dispose() => F.Dispose();
}
