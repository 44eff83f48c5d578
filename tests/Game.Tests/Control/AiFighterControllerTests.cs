/*
 * Runs real computer fighters on a headless host to pin down how AiFighterController sorts a
 * moveset into attacks and blocks, keeps its distance, attacks and blocks. AiFixture places the
 * fighters and logs each action a controller sends, with the game time and the distance to its
 * target. The tests set up people, blade values or a movable blade tip, step the host, then read
 * that log or the controller's own fields. Several trim SmallMoveSet first, so that an unrelated
 * attack or block cannot blur the result. Blade values are set after the fighter is made, because
 * the blade exists only once it is dressed.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;
using Xunit;

namespace Marrowsteel.Game.Tests.Control;

public class AiFighterControllerTests
{
    /// <summary>
    /// One step of the fixture's 60 Hz host. Time checks allow two of these, since an action can
    /// only be sent on a frame.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A user's moveset with names written in plain words: attacks of every side, a held attack, moves
    /// that are no attacks whatever their name, and a block stance with named blocks.
    /// </summary>
    private static MoveSet SmallMoveSet()
    {
        var guard = new Stance { name = "Guard", isDefault = true };
        // Made before the guard's moves because the last of them, "Stab into block", points at
        // this stance by its guid. The stance name does not start with "Block", so finding it must
        // not depend on that.
        var block = new Stance { name = "My Blocks" };
        static Move M(string name, string? input, MoveInputType type = MoveInputType.OnClick, float duration = 0.8f) =>
            new()
            {
                name = name, playerInput = input, inputType = type, duration = duration, layer = 1,
                jointMoveList = [new JointMove(JointType.SHOULDER_RIGHT, 0.3, new NullableVector3(-60f, 0f, 0f))],
            };
        // The 5 s given here must not become the attack's length. The two keys below add up to 0.7
        // + 0.1 = 0.8 s, and the tests expect 1.15 s, which is 0.35 s past the last key.
        var held = M("Held Thrust Attack", "Action7", MoveInputType.HoldDown, 5f);
        held.jointMoveList =
        [
            new JointMove(JointType.SHOULDER_RIGHT, 0.7, new NullableVector3(-40f, 0f, 0f)),
            new JointMove(JointType.SHOULDER_RIGHT, 0.1, new NullableVector3(-80f, 0f, 0f)),
        ];
        guard.moveList =
        [
            M("Overhead attack", "Action5"),
            M("Left slash", "Action1"),
            M("Swing from the RIGHT", "Action3"),
            M("low strike", "Action8"),
            held,
            M("Wave", "Action4"),
            M("Passive attack", "Action6", MoveInputType.Passive),
            M("Attack at start", "Action9", MoveInputType.PlayAtStart),
            M("Attack without input", ""),
            new Move { name = "Stab into block", playerInput = "Action10", stanceChange = true, stanceGuid = block.guid },
        ];
        // Order matters: "Low block on the left" stands before the plain "Low block", so the first
        // match for the low side is Action2 and Action8 ends up unused.
        block.moveList =
        [
            M("Block left", "Action1"),
            M("block right", "Action3"),
            M("High block", "Action5"),
            M("Low block on the left", "Action2"),
            M("Low block", "Action8"),
        ];
        // Guard stays at index 0 and the blocks at index 1, as the tests pick and trim the stances
        // by index.
        return new MoveSet { name = "Small", stanceList = [guard, block] };
    }

    [Fact]
    public void ASmallMovesetIsReadByItsNamesAndEveryBuiltInOneHasAttacksAndBlocks()
    {
        using var f = new AiFixture();
        var ai = f.Ai(Vector3.Zero, 0f, SmallMoveSet()).Controller;

        // Five of the ten guard moves count, in list order. "Wave" has no attack word, the passive
        // and play-at-start moves are not triggered by a press, one has no input and the last
        // changes stance. The options are already there without a step, since binding the
        // controller in the fixture classifies the moves.
        Assert.Equal(
            new[] { ("Action5", AttackSide.Default, 0.8f), ("Action1", AttackSide.Left, 0.8f), ("Action3", AttackSide.Right, 0.8f), ("Action8", AttackSide.Low, 0.8f), ("Action7", AttackSide.Default, 1.15f) },
            ai.attackOptions.Select(o => (o.playerInput, o.side, MathF.Round(o.duration, 4))));
        Assert.All(ai.attackOptions, o => Assert.True(o.isMove));
        Assert.Equal("Action10", ai.blockStanceInput);
        // The nulls are positions no block name mentions. Action2 appears twice because "Low block
        // on the left" fills both the low left and the low position.
        Assert.Equal(
            new[] { "Action1", null, "Action3", null, "Action5", null, "Action2", "Action2", null },
            new[] { ai.blockLeftInput, ai.blockCenterInput, ai.blockRightInput, ai.blockHighLeftInput, ai.blockHighInput, ai.blockHighRightInput, ai.blockLowLeftInput, ai.blockLowInput, ai.blockLowRightInput });

        // The same controller bound to a moveset without a block stance keeps none of the old blocks.
        var noBlocks = SmallMoveSet();
        // "Stab into block" stays in the guard but its guid now leads nowhere, so it must give
        // neither a block stance input nor a sixth attack.
        noBlocks.stanceList.RemoveAt(1);
        ai.movePlayer!.SetMoveSet(noBlocks, false);
        ai.ClassifyMoves();
        Assert.Null(ai.blockStanceInput);
        Assert.Null(ai.blockLeftInput);
        Assert.Equal(5, ai.attackOptions.Count);

        foreach (var moveSet in MoveSetLibrary.GetDefaultMoveSets(true))
        {
            // The one controller goes through the whole library, so each pass also has to replace
            // what the moveset before it left behind.
            ai.movePlayer.SetMoveSet(moveSet, false);
            ai.ClassifyMoves();
            var name = moveSet.unlocalizedName;
            Assert.True(ai.attackOptions.Count >= 4, name + " has " + ai.attackOptions.Count + " attacks");
            Assert.Contains(ai.attackOptions, o => o.side == AttackSide.Left);
            Assert.Contains(ai.attackOptions, o => o.side == AttackSide.Right);
            Assert.NotNull(ai.blockStanceInput);
            Assert.All(new[] { ai.blockLeftInput, ai.blockRightInput, ai.blockHighInput, ai.blockLowInput }, b => Assert.False(string.IsNullOrEmpty(b), name));
        }
    }

    /// <summary>The controller is added before the fighter is dressed; its reach is read once the fighter holds the blade, and read again when the blade changes.</summary>
    [Theory]
    [InlineData(6f, "Move_Forward")]
    [InlineData(1.5f, "Move_Back")]
    public void AComputerFighterWalksInToItsReachAndBacksOffWhenTooClose(float distance, string first)
    {
        using var f = new AiFixture();
        var person = AiFixture.Person(new Vector3(0f, 0f, distance), 180f);
        var ai = f.Ai(Vector3.Zero, 0f);
        var blade = AiFixture.Blade(ai.Fighter);
        blade.attackReach = 2.8f;
        blade.retreatDistance = 2f;

        // Waits for the end of the first walk, whichever way it goes. The 20 s only limit a
        // fighter that never arrives.
        f.Host.StepUntil(() => ai.Actions.Any(a => a.Phase == ActionPhase.End && a.Name.StartsWith("Move_")), 20.0);
        Assert.Equal(2.8f, ai.Controller.attackRange);
        Assert.Equal(2f, ai.Controller.retreatDistance);
        Assert.Same(person, ai.Controller.target);
        var walks = ai.Actions.Where(a => a.Name.StartsWith("Move_")).ToList();
        Assert.True(walks.Count >= 2, string.Join("; ", walks));
        Assert.Equal((first, ActionPhase.Start), (walks[0].Name, walks[0].Phase));
        Assert.Equal((first, ActionPhase.End), (walks[1].Name, walks[1].Phase));
        // A walk ends a little inside the limit that caused it, not on it: coming from 6 m it
        // stops at 2.8 m or up to 0.4 m nearer, backing off from 1.5 m it stops at 2 m or up to
        // 0.4 m farther.
        if (first == "Move_Forward")
            Assert.InRange(walks[1].Distance, 2.4f, 2.8f);
        else
            Assert.InRange(walks[1].Distance, 2f, 2.4f);

        ai.Fighter.EquipEquipment([new(EquipmentSlot.HandRight, EquipmentType.Spear)]);
        f.Step(0.1);
        Assert.Equal(AiFixture.Blade(ai.Fighter).attackReach, ai.Controller.attackRange);
        // Rules out a spear that also reaches 2.8 m, with which the line above would pass even if
        // the reach were never read again.
        Assert.NotEqual(2.8f, ai.Controller.attackRange);
    }

    [Fact]
    public void AHeldAttackIsHeldPastItsLastKeyAndTheNextWaitsTwoSecondsAndNoneStartsWithAFellowAhead()
    {
        var moveSet = SmallMoveSet();
        // Leaves the held attack alone in the guard. The stance change goes too, so no block can
        // interrupt the hold.
        moveSet.stanceList[0].moveList.RemoveAll(m => m.playerInput != "Action7");
        using (var f = new AiFixture())
        {
            AiFixture.Person(new Vector3(0f, 0f, 1.5f), 180f);
            var ai = f.Ai(Vector3.Zero, 0f, moveSet);
            AiFixture.Blade(ai.Fighter).attackReach = 2.8f;
            // With no retreat distance the fighter has no cause to back away from a person 1.5 m
            // off.
            AiFixture.Blade(ai.Fighter).retreatDistance = 0f;

            // Long enough for starts near 2 s and 4 s and the first end near 3.15 s; the second
            // hold would end near 5.15 s. The two seconds run from start to start, not from the
            // end of the hold.
            f.Step(4.5);
            var starts = ai.Of("Action7", ActionPhase.Start).ToList();
            var ends = ai.Of("Action7", ActionPhase.End).ToList();
            Assert.Equal(2, starts.Count);
            // Game time 0 counts as an attack started: the first comes after 2 s too.
            Assert.InRange(starts[0].Time, 2f, 2f + 2 * Frame);
            Assert.InRange(ends[0].Time - starts[0].Time, 1.15f, 1.15f + 2 * Frame);
            Assert.InRange(starts[1].Time - starts[0].Time, 2f, 2f + 2 * Frame);
            Assert.All(starts.Concat(ends), a => Assert.True(a.Distance < 2.8f));
        }

        // A fellow computer fighter straight ahead in reach: no attack while it stands there.
        using var g = new AiFixture();
        AiFixture.Person(new Vector3(0f, 0f, 2.4f), 180f);
        var blocked = g.Ai(Vector3.Zero, 0f, moveSet);
        AiFixture.Blade(blocked.Fighter).attackReach = 2.8f;
        var fellow = AiFixture.Person(new Vector3(0.3f, 0f, 1.2f), 0f);
        // The fellow has no controller, so it stays put; this flag alone makes it count as an
        // ally.
        fellow.isAI = true;
        g.Step(4.0);
        Assert.True(blocked.Controller.allyInFront);
        Assert.Empty(blocked.Of("Action7", ActionPhase.Start));
        // By now the two second wait is long over, so the attack follows within half a second of
        // the fellow's death, and only once because the next wait has begun.
        fellow.DieIfAlive(DeathReason.Fall);
        g.Step(0.5);
        Assert.Single(blocked.Of("Action7", ActionPhase.Start));
    }

    [Fact]
    public void ABladeTipComingNearOnTheLeftIsBlockedAndTheBlockLetsGoWhenItRecedes()
    {
        using var f = new AiFixture();
        var moveSet = SmallMoveSet();
        // Only the stance change remains, so the fighter has no attack to send and the exact
        // action lists below hold nothing but the block.
        moveSet.stanceList[0].moveList.RemoveAll(m => m.stanceChange == false);
        var person = AiFixture.Person(new Vector3(0f, 0f, 1.6f), 180f);
        var tip = AiFixture.GiveBladeTip(person);
        var ai = f.Ai(Vector3.Zero, 0f, moveSet);
        // In reach and not too near: it stands still.
        AiFixture.Blade(ai.Fighter).attackReach = 2.8f;
        AiFixture.Blade(ai.Fighter).retreatDistance = 0f;
        var guard = moveSet.stanceList[0];
        var blocks = moveSet.stanceList[1];
        f.Step(0.5);
        Assert.Single(ai.Controller.bladeThreats);

        // Chest high, 60 degrees to the left of the facing.
        Vector3 Near(float metres)
        {
            // Worked out afresh on each call, as the fighter may shift. The 0.3 m rise adds to the
            // distance: with a level facing, 0.5 m sideways is about 0.58 m from the centre and
            // 0.8 m about 0.85 m.
            var c = AiFixture.CentreOf(ai.Fighter);
            var forward = ai.Fighter.facingObject!.Transform.Forward;
            var left = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -60f * MathX.Deg2Rad));
            return c + new Vector3(left.X, 0f, left.Z) * metres + new Vector3(0f, 0.3f, 0f);
        }
        // Checks the test's own geometry: a positive bearing means left, and the tip lies about 60
        // degrees round.
        Assert.True(AiFighterController.SignedBearing(Near(0.5f) - AiFixture.CentreOf(ai.Fighter), ai.Fighter.facingObject!.Transform.Forward) > 45f);

        tip.Position = Near(0.8f);
        f.Step(0.6);
        Assert.False(ai.Controller.isBlocking);
        Assert.Empty(ai.Actions);

        tip.Position = Near(0.5f);
        Assert.True(f.Host.StepUntil(() => ai.Controller.isBlocking, 0.25));
        // The stance change must go out first, because Action1 is a block only in the block
        // stance; in the full guard it is the left slash.
        Assert.Equal(new[] { "Action10 Start", "Action1 Start" }, ai.Actions.Select(a => a.Name + " " + a.Phase));
        Assert.Same(blocks, ai.Controller.movePlayer!.currentStance);
        f.Step(0.05);
        Assert.Contains(ai.Controller.movePlayer.runningMoves, r => r.move == blocks.moveList[0]);

        tip.Position = Near(0.9f);
        Assert.True(f.Host.StepUntil(() => !ai.Controller.isBlocking, 0.25));
        // Let go in reverse order: the block ends while its stance is still current, then the
        // stance input ends and the guard returns.
        Assert.Equal(new[] { "Action1 End", "Action10 End" }, ai.Actions.Skip(2).Select(a => a.Name + " " + a.Phase));
        Assert.Same(guard, ai.Controller.movePlayer.currentStance);
    }

    [Theory]
    [InlineData(false, false, 8, "Action5 Action1 Action3 Action8")]
    [InlineData(false, false, 3, "Action5 Action1 Action3")]
    [InlineData(true, false, 9, "Action5 Action3 Action8")]
    [InlineData(false, true, 9, "Action5 Action1 Action8")]
    [InlineData(true, true, 9, "Action5")]
    public void AttacksToTheSideOfAFellowAndMostLowAttacksAreLeftOut(bool left, bool right, int draw, string expected)
    {
        using var f = new AiFixture();
        var moveSet = SmallMoveSet();
        // The held attack has no side either and would show up in every row; without it each side
        // has exactly one attack.
        moveSet.stanceList[0].moveList.RemoveAll(m => m.playerInput == "Action7");
        var ai = f.Ai(Vector3.Zero, 0f, moveSet).Controller;
        // Set by hand and read with no step between, so no frame can work them out again.
        ai.allyOnLeft = left;
        ai.allyOnRight = right;
        ai.random = new FixedDraw(draw);
        // A draw of 8 keeps the low attack and 3 drops it. With fellows on both sides it goes even
        // at 9, leaving only the attack without a side.
        Assert.Equal(expected, string.Join(" ", ai.FilterAttacksBySide().Select(o => o.playerInput)));
    }

    /// <summary>Answers every integer draw with the same number (within the bound asked for).</summary>
    private sealed class FixedDraw(int value) : Random
    {
        /// <summary>
        /// Fixes this overload alone, so the filter has to draw through it for the rows to hold.
        /// </summary>
        public override int Next(int maxValue) => Math.Min(value, maxValue - 1);
    }
}
