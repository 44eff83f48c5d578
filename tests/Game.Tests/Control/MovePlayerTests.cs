/*
 * Plays small movesets, built in code, on a real fighter's move player and checks the bone angles,
 * stances and running moves that come out. A test builds moves with the fixture's helpers, hands
 * them over with SetMoveSet, starts them with Press or PlayMove and lets time pass with Step.
 * Angle then reads the animated target skeleton, not the physics body. The preview and editor
 * tests turn stepInPhysicsCallback off and call PhysicsStep themselves, so that one known step
 * makes the pose. Each test owns its fixture and disposes it on leaving.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Movesets;
using Xunit;
using static Marrowsteel.Game.Tests.Control.MoveFixture;

namespace Marrowsteel.Game.Tests.Control;

public class MovePlayerTests
{
    /// <summary>
    /// The joint used as a probe: a keyframe that sets only its x angle leaves a single number to
    /// compare.
    /// </summary>
    private const JointType Arm = JointType.SHOULDER_RIGHT;

    /// <summary>
    /// The swing covers 90 degrees in 1 s in a straight line, so 0.5 s gives 45 and 0.75 s gives
    /// 67.5. At 1.02 s the move is over and its record gone, but the arm stays at 90.
    /// </summary>
    [Theory]
    [InlineData(0.5, 45f, true)]
    [InlineData(0.75, 67.5f, true)]
    [InlineData(1.02, 90f, false)]
    public void OnClickMoveInterpolatesTowardItsNextKeyframeAndEndsAtItsDuration(double elapsed, float expectedX, bool stillRunning)
    {
        using var f = new MoveFixture();
        var swing = MoveOf("Action1", MoveInputType.OnClick, 1f, 0, Key(Arm, 0, x: 0), Key(Arm, 1, x: 90));
        f.Player.SetMoveSet(MoveSetOf(StanceOf("s", true, swing)), false);
        f.Press("Action1");
        f.Step(elapsed);
        // One step of 1/200 s is worth 0.45 degrees here, so the tolerance of 0.5 allows a result
        // that is one step early or late.
        Assert.Equal(expectedX, f.Angle(Arm, 0), 0.5f);
        Assert.Equal(stillRunning, f.Player.runningMoves.Count > 0);
    }

    /// <summary>
    /// The bone starts at (5, 20, 7), and an axis the keyframe leaves null must keep that value.
    /// The hip's x and z are limited to 10 degrees either way, so 30 becomes 10 and -25 becomes
    /// -10, while its y passes at 100. The other joints take their angles unlimited, as the spine
    /// does at -40.
    /// </summary>
    [Theory]
    [InlineData(JointType.HIP, 30f, null, null, 10f, 20f, 7f)]
    [InlineData(JointType.HIP, -30f, null, null, -10f, 20f, 7f)]
    [InlineData(JointType.HIP, null, null, 25f, 5f, 20f, 10f)]
    [InlineData(JointType.HIP, null, null, -25f, 5f, 20f, -10f)]
    [InlineData(JointType.HIP, null, 100f, null, 5f, 100f, 7f)]
    [InlineData(JointType.SPINE1, -40f, null, null, -40f, 20f, 7f)]
    [InlineData(JointType.SHOULDER_RIGHT, null, 50f, null, 5f, 50f, 7f)]
    [InlineData(JointType.NECK, null, null, 60f, 5f, 20f, 60f)]
    public void KeyframeWritesOnlyItsAxesAndTheHipTiltIsClamped(JointType joint, float? x, float? y, float? z, float ex, float ey, float ez)
    {
        using var f = new MoveFixture();
        var pose = MoveOf("Action1", MoveInputType.OnClick, 0.5f, 0, Key(joint, 0, x, y, z));
        f.Player.SetMoveSet(MoveSetOf(StanceOf("s", true, pose)), false);
        // Three different values, none of them zero, so an axis that is reset or mixed up with
        // another shows in the result.
        f.BoneOf(joint).LocalEulerAngles = new Vector3(5f, 20f, 7f);
        f.Press("Action1");
        f.Step(0.1);
        Assert.Equal(ex, f.Angle(joint, 0), 0.05f);
        Assert.Equal(ey, f.Angle(joint, 1), 0.05f);
        Assert.Equal(ez, f.Angle(joint, 2), 0.05f);
    }

    /// <summary>
    /// The idle move asks for 60 and the attack for 30 on the same joint, so the angle tells which
    /// of them was applied.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 30f)] // the higher layer wins
    [InlineData(0, 0, 30f)] // at equal layers the active pass comes first
    public void ActiveMoveBeatsTheIdleMoveAtEqualOrLowerLayer(int attackLayer, int idleLayer, float expectedX)
    {
        using var f = new MoveFixture();
        var idle = Idle(2f, idleLayer, Key(Arm, 0, x: 60));
        // The 20 s length keeps the drift toward the idle pose small: 30 degrees times 0.1 / 20 is
        // 0.15, inside the tolerance of 0.2 below. A short attack would drift out of it.
        var attack = MoveOf("Action1", MoveInputType.OnClick, 20f, attackLayer, Key(Arm, 0, x: 30));
        f.Player.SetMoveSet(MoveSetOf(StanceOf("s", true, idle, attack)), false);
        // Shows that the idle move really holds the arm at 60 before the press, so the later 30
        // can only come from the attack.
        f.Step(0.1);
        Assert.Equal(60f, f.Angle(Arm, 0), 0.05f);
        f.Press("Action1");
        f.Step(0.1);
        // Over an idle move of its own layer an active keyframe drifts toward it across the move: 0.1 s of 20 s.
        Assert.Equal(expectedX, f.Angle(Arm, 0), 0.2f);
    }

    /// <summary>
    /// Both cases press the moves in the same order and only swap the layers, so the winner cannot
    /// be decided by which move was pressed last.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 30f)]
    [InlineData(0, 1, 60f)]
    public void HigherLayerWinsBetweenTwoActiveMoves(int firstLayer, int secondLayer, float expectedX)
    {
        using var f = new MoveFixture();
        var first = MoveOf("Action1", MoveInputType.OnClick, 1f, firstLayer, Key(Arm, 0, x: 30));
        var second = MoveOf("Action3", MoveInputType.OnClick, 1f, secondLayer, Key(Arm, 0, x: 60));
        f.Player.SetMoveSet(MoveSetOf(StanceOf("s", true, first, second)), false);
        f.Press("Action1");
        f.Press("Action3");
        f.Step(0.1);
        Assert.Equal(expectedX, f.Angle(Arm, 0), 0.05f);
    }

    /// <summary>
    /// The move reaches 80 degrees at its last keyframe, 0.2 s in, and has a duration of 0.3 s.
    /// While the input is held neither that end nor the idle move, which wants 0 degrees, may take
    /// the arm away, even when both share layer 0.
    /// </summary>
    [Theory]
    [InlineData(ActionPhase.End, 1)]
    [InlineData(ActionPhase.Performed, 1)]
    [InlineData(ActionPhase.End, 0)] // over an idle move of its own layer
    public void HoldDownHoldsItsLastKeyframeUntilReleased(ActionPhase releasePhase, int blockLayer)
    {
        using var f = new MoveFixture();
        var idle = Idle(2f, 0, Key(Arm, 0, x: 0));
        var block = MoveOf("Action5", MoveInputType.HoldDown, 0.3f, blockLayer, Key(Arm, 0, x: 0), Key(Arm, 0.2, x: 80));
        f.Player.SetMoveSet(MoveSetOf(StanceOf("s", true, idle, block)), false);
        f.Step(0.7);
        f.Press("Action5");
        f.Step(0.1);
        Assert.Equal(40f, f.Angle(Arm, 0), 1f);
        // The samples run from 0.2 s to 1.6 s after the press, so they start at the last keyframe
        // and go far past the duration. The y angle is checked too, as the keyframes leave it
        // null.
        for (var i = 0; i < 15; i++)
        {
            f.Step(0.1);
            Assert.Equal(80f, f.Angle(Arm, 0), 0.05f);
            Assert.Equal(0f, f.Angle(Arm, 1), 0.05f);
        }
        Assert.Contains(f.Player.runningMoves, r => r.move == block);

        // The release drops the running record at once, before another step. The arm itself only
        // returns to the idle pose with the steps that follow.
        f.Release("Action5", releasePhase);
        Assert.DoesNotContain(f.Player.runningMoves, r => r.move == block);
        f.Step(0.05);
        Assert.Equal(0f, f.Angle(Arm, 0), 0.05f);
    }

    [Fact]
    public void EndForAnInputThatHoldsNothingDoesNothing()
    {
        using var f = new MoveFixture();
        var block = MoveOf("Action5", MoveInputType.HoldDown, 0.3f, 1, Key(Arm, 0, x: 50));
        f.Player.SetMoveSet(MoveSetOf(StanceOf("s", true, block)), false);
        f.Press("Action5");
        f.Release("Action1");
        // Waits past the duration of 0.3 s: the block is still listed only because its own input,
        // Action5, has not been released.
        f.Step(0.5);
        Assert.Contains(f.Player.runningMoves, r => r.move == block);
    }

    [Fact]
    public void PassiveMoveFreezesDuringAnAttackAndResumesWhereItStopped()
    {
        using var f = new MoveFixture();
        // The idle move turns the spine by 40 degrees a second during its first second, and the
        // attack moves only the arm. A spine that stands still therefore shows the freeze itself
        // and not one move covering another.
        var idle = Idle(2f, 0, Key(JointType.SPINE1, 0, x: 0), Key(JointType.SPINE1, 1, x: 40));
        var attack = MoveOf("Action1", MoveInputType.OnClick, 0.5f, 0, Key(Arm, 0, x: 30), Key(Arm, 0.25, x: 60));
        f.Player.SetMoveSet(MoveSetOf(StanceOf("s", true, idle, attack)), false);
        f.Step(0.5);
        var atPress = f.Angle(JointType.SPINE1, 0);
        Assert.Equal(20f, atPress, 0.5f);

        f.Press("Action1");
        f.Step(0.3);
        Assert.Equal(atPress, f.Angle(JointType.SPINE1, 0), 0.05f);
        // Brings the time since the press to 0.55 s, just past the attack's 0.5 s, so the idle
        // move has had about 0.05 s to run again.
        f.Step(0.25);
        Assert.DoesNotContain(f.Player.runningMoves, r => r.move == attack);

        // Resumed: 0.1 s after the attack the idle move has moved on as if 0.1 s had passed since the press.
        var resumedAt = f.Angle(JointType.SPINE1, 0);
        // Those 0.05 s are worth about 2 degrees. Had the idle move kept running unseen during the
        // attack it would have jumped ahead by some 20 degrees instead.
        Assert.InRange(resumedAt, atPress - 0.5f, atPress + 2.5f);
        // At 40 degrees a second, 0.1 s must add 4 degrees, so the idle move is running again at
        // its normal speed.
        f.Step(0.1);
        Assert.Equal(resumedAt + 4f, f.Angle(JointType.SPINE1, 0), 0.5f);
    }

    [Fact]
    public void AStanceChangeAsTheAttackEndsRestartsTheIdleMoveWithoutTheResumeShift()
    {
        using var f = new MoveFixture();
        var idle = Idle(2f, 0, Key(JointType.SPINE1, 0, x: 0), Key(JointType.SPINE1, 1, x: 40));
        var attack = MoveOf("Action1", MoveInputType.OnClick, 0.2f, 0, Key(Arm, 0, x: 30));
        var guard = StanceOf("s", true, idle, attack);
        f.Player.SetMoveSet(MoveSetOf(guard), false);
        f.Step(0.5);
        f.Press("Action1");
        // Stops at the first frame on which the attack is gone, so that the stance change below
        // comes before any further step.
        f.Host.StepUntil(() => !f.Player.runningMoves.Exists(r => r.move == attack), 1.0);
        // Has to be read before ChangeStance and the next step, while passiveFreezeTime still
        // belongs to this attack.
        var frozenFor = Time.TimeAsDouble - f.Player.passiveFreezeTime;

        // The restarted idle move is already placed as far on as the freeze lasted; shifting it again would start it over.
        f.Player.ChangeStance(guard, false, true, StanceChangeType.Default);
        f.Step(1.0 / FrameRate);
        // For an attack of 0.2 s this is about 8 degrees. The tolerance of 0.5 covers the one step
        // taken since, worth 40 / 200 = 0.2 degrees.
        Assert.Equal(40f * (float)frozenFor, f.Angle(JointType.SPINE1, 0), 0.5f);
    }

    /// <summary>
    /// Twenty-two stances in a chain have twenty-one links: twenty presses fill the stack and one
    /// more link is left to be refused.
    /// </summary>
    [Fact]
    public void StanceStackHoldsTwentyEntriesAndRefusesTheTwentyFirst()
    {
        using var f = new MoveFixture();
        var stances = new Stance[22];
        for (var i = stances.Length - 1; i >= 0; i--)
            stances[i] = StanceOf("s" + i, i == 0);
        // Stance i leads to stance i + 1, on Action1 when i is even and on Action3 when it is odd.
        // The presses below must follow the same pattern, or they would not find the link of the
        // current stance.
        for (var i = 0; i < stances.Length - 1; i++)
            stances[i].moveList.Add(StanceChange("Action" + (i % 2 == 0 ? 1 : 3), MoveInputType.OnClick, stances[i + 1]));
        f.Player.SetMoveSet(MoveSetOf(stances), false);
        var refused = 0;
        // Counts refusals by the exact text of the log message, so rewording that message where it
        // is logged makes this test fail.
        void OnLog(string message, string trace, LogType type)
        {
            if (message == "Stance count exceeded")
                refused++;
        }
        Log.MessageReceived += OnLog;
        try
        {
            for (var i = 0; i < 20; i++)
                f.Press("Action" + (i % 2 == 0 ? 1 : 3));
            Assert.Same(stances[20], f.Player.currentStance);
            Assert.Equal(20, f.Player.stanceStack.Count);
            Assert.Equal(0, refused);

            // Stance 20 is even, so Action1 is its link to stance 21. The stance and the stack
            // must both stay as they were.
            f.Press("Action1");
            Assert.Same(stances[20], f.Player.currentStance);
            Assert.Equal(20, f.Player.stanceStack.Count);
            Assert.Equal(1, refused);
        }
        finally
        {
            // The event is static and would keep calling this handler after the test, so it is
            // removed even when an assertion throws.
            Log.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public void ReleasingAHeldStanceChangeReturnsToTheStanceItWasPressedIn()
    {
        using var f = new MoveFixture();
        var guard = StanceOf("guard", true);
        var block = StanceOf("block", false);
        var low = StanceOf("low", false);
        // The first change lasts only while Action2 is held; the one from block to low, further
        // down, is a plain click and stays until something undoes it.
        guard.moveList.Add(StanceChange("Action2", MoveInputType.HoldDown, block));
        guard.moveList.Add(MoveOf("Action1", MoveInputType.OnClick, 0.5f, 0, Key(Arm, 0, x: 30)));
        block.moveList.Add(StanceChange("Action4", MoveInputType.OnClick, low));
        f.Player.SetMoveSet(MoveSetOf(guard, block, low), false);

        f.Press("Action2");
        Assert.Same(block, f.Player.currentStance);
        // Moves of stances below stay bound where the current stance binds nothing to their input.
        Assert.Contains(f.Player.inputMoves, m => m.playerInput == "Action1");
        f.Press("Action4");
        Assert.Same(low, f.Player.currentStance);
        // The stack holds the stances that were left, oldest first, and not the current one.
        Assert.Equal(new[] { guard, block }, f.Player.stanceStack);

        // The held change is no longer on top, since low was entered after it. Its release must
        // undo both changes in one go and not just step back to block.
        f.Release("Action2");
        Assert.Same(guard, f.Player.currentStance);
        Assert.Empty(f.Player.stanceStack);
    }

    [Fact]
    public void StanceChangeWithAnUnknownStancePopsTheStack()
    {
        using var f = new MoveFixture();
        var guard = StanceOf("guard", true);
        var other = StanceOf("other", false);
        guard.moveList.Add(StanceChange("Action1", MoveInputType.OnClick, other));
        // Put together by hand because the StanceChange helper takes its guid from an existing
        // target stance.
        var back = MoveOf("Action3", MoveInputType.OnClick, 0f, 0);
        back.stanceChange = true;
        back.stanceGuid = "";
        other.moveList.Add(back);
        f.Player.SetMoveSet(MoveSetOf(guard, other), false);
        f.Press("Action1");
        Assert.Same(other, f.Player.currentStance);
        // The first press left guard on the stack. This one has no stance to enter, so it takes
        // guard back off and leaves the stack empty.
        f.Press("Action3");
        Assert.Same(guard, f.Player.currentStance);
        Assert.Empty(f.Player.stanceStack);
    }

    /// <summary>
    /// The last keyframe sits at the move's end, so the span between the two is zero for 0.5, a
    /// tiny positive number for 0.3 and a tiny negative one for 0.7. Dividing by such a span can
    /// give NaN or a wild angle, which is why every single step is checked.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5)]
    [InlineData(0.3f, 0.3)] // the float duration lies a rounding past the keyframe time
    [InlineData(0.7f, 0.7)] // and here a rounding before it
    public void LastKeyframeAtTheMoveEndOverAnIdleMoveReachesTheIdlePoseWithoutNaN(float duration, double lastKeyTime)
    {
        using var f = new MoveFixture();
        var idle = Idle(1f, 0, Key(Arm, 0, x: 10));
        var attack = MoveOf("Action1", MoveInputType.OnClick, duration, 0, Key(Arm, 0, x: 30), Key(Arm, lastKeyTime, x: 70));
        f.Player.SetMoveSet(MoveSetOf(StanceOf("s", true, idle, attack)), false);
        f.Press("Action1");
        // 160 steps are 0.8 s, enough to pass the end of the longest case, 0.7 s, and settle on
        // the idle pose of 10 degrees.
        for (var i = 0; i < 160; i++)
        {
            f.Step(1.0 / FrameRate);
            var q = f.BoneOf(Arm).LocalRotation;
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), "NaN at step " + i);
            // Never thrown outside the poses it moves between.
            Assert.InRange(f.Angle(Arm, 0), 9.95f, 70.05f);
            Assert.Equal(0f, f.Angle(Arm, 1), 0.05f);
        }
        Assert.Equal(10f, f.Angle(Arm, 0), 0.05f);
    }

    /// <summary>
    /// A looping move of length zero has no period to wrap its running time by. Its only keyframe
    /// must simply hold, and the move must still run until it is released.
    /// </summary>
    [Fact]
    public void ContinuousSingleKeyframeOfDurationZeroNeverWritesNaN()
    {
        using var f = new MoveFixture();
        var spin = MoveOf("Action1", MoveInputType.Continuous, 0f, 0, Key(Arm, 0, x: 25));
        f.Player.SetMoveSet(MoveSetOf(StanceOf("s", true, spin)), false);
        f.Press("Action1");
        f.Step(0.1);
        Assert.Equal(25f, f.Angle(Arm, 0), 0.05f);
        f.Release("Action1");
        Assert.Empty(f.Player.runningMoves);
    }

    [Fact]
    public void ContinuousMoveLoopsUntilReleased()
    {
        using var f = new MoveFixture();
        // The arm rises to 60 in the first half of the loop and returns to 0 in the second, so it
        // passes 30 at 0.25, 0.75 and 1.25 s. A move that stopped on its last keyframe would read
        // 60 at the later two.
        var wave = MoveOf("Action1", MoveInputType.Continuous, 1f, 0, Key(Arm, 0, x: 0), Key(Arm, 0.5, x: 60));
        f.Player.SetMoveSet(MoveSetOf(StanceOf("s", true, wave)), false);
        f.Press("Action1");
        f.Step(0.25);
        Assert.Equal(30f, f.Angle(Arm, 0), 0.5f);
        f.Step(0.5); // 0.75 s: half way back from the last keyframe to the first
        Assert.Equal(30f, f.Angle(Arm, 0), 0.5f);
        f.Step(0.5); // 1.25 s: the second loop
        Assert.Equal(30f, f.Angle(Arm, 0), 0.5f);
        f.Release("Action1");
        Assert.Empty(f.Player.runningMoves);
    }

    [Fact]
    public void IdleFillersNeverEnterTheSharedMoveset()
    {
        using var f = new MoveFixture();
        var idle = Idle(1f, 0, Key(Arm, 0, x: 10));
        var other = StanceOf("other", false, Idle(1f, 0, Key(JointType.NECK, 0, y: 5)));
        var guard = StanceOf("guard", true, idle, StanceChange("Action1", MoveInputType.OnClick, other));
        var moveSet = MoveSetOf(guard, other);
        // Taken before the player sees the moveset, so anything it writes into the shared moves
        // from here on changes the text.
        var before = moveSet.GetJson();
        f.Player.SetMoveSet(moveSet, false);
        // Enters the second stance as well, so the comparison below also covers fillers made for
        // its idle move.
        f.Press("Action1");
        f.Step(0.1);
        Assert.Single(idle.jointMoveList);
        Assert.Equal(before, moveSet.GetJson());

        // The fillers still hold every joint the idle move leaves out at rest.
        f.BoneOf(JointType.KNEE_LEFT).LocalEulerAngles = new Vector3(40f, 0f, 0f);
        f.Step(0.05);
        Assert.Equal(0f, f.Angle(JointType.KNEE_LEFT, 0), 0.05f);
    }

    /// <summary>
    /// The expected angle is measured from the parent's up, so a bone at z degrees above the
    /// horizon lies at 90 - z. For 30 that is 60. For -30 it would be 120 and is brought back to
    /// 90, while -90 gives 180 and stays.
    /// </summary>
    [Theory]
    [InlineData(30f, false)] // the shoulder points 30 degrees above the horizon: kept
    [InlineData(-30f, true)] // below the horizon: turned back onto it
    [InlineData(-60f, true)]
    [InlineData(-90f, false)] // straight down the parent's up: no axis to turn about, kept and finite
    public void ScapulaIsKeptFromFoldingBelowItsParentsHorizon(float z, bool corrected)
    {
        using var f = new MoveFixture();
        var shrug = MoveOf("Action1", MoveInputType.OnClick, 1f, 0, Key(JointType.SCAPULA_RIGHT, 0, 0, 0, z));
        f.Player.SetMoveSet(MoveSetOf(StanceOf("s", true, shrug)), false);
        f.Press("Action1");
        f.Step(0.05);
        var scapula = f.BoneOf(JointType.SCAPULA_RIGHT);
        var q = scapula.Rotation;
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W));
        // The direction to the child bone in world space shows where the scapula really points
        // after the correction, which its local z angle alone would not.
        var d = scapula.GetChild(0).Position - scapula.Position;
        var angle = MathX.Angle(d, scapula.Parent!.Up);
        Assert.Equal(corrected ? 90f : 90f - z, angle, 0.1f);
    }
    [Theory]
    [InlineData(0.25, 22.5f)]
    [InlineData(0.5, 45f)]
    [InlineData(0.75, 67.5f)]
    [InlineData(1.0, 0f)] // a last keyframe at the move's end has blended back into the idle pose
    public void PreviewPlayPosesTheMoveAtItsRunningTimeInOneStepCalledByHand(double runningTime, float expectedX)
    {
        using var f = new MoveFixture();
        var idle = Idle(1f, 0, Key(JointType.NECK, 0, y: 15));
        var swing = MoveOf("Action1", MoveInputType.OnClick, 1f, 0, Key(Arm, 0, x: 0), Key(Arm, 1, x: 90));
        f.Player.SetMoveSet(MoveSetOf(StanceOf("s", true, idle, swing)), false);
        // Leaves the stepping to the explicit PhysicsStep below, so the previewed running time is
        // posed exactly once.
        f.Player.stepInPhysicsCallback = false;
        f.Step(0.1);

        f.Player.PlayMove(swing, true, false, runningTime, false);
        // The preview brings the idle move along, which is why the neck is expected at its 15
        // degrees while the swing poses the arm.
        Assert.Contains(f.Player.runningMoves, r => r.move == idle);
        f.Player.PhysicsStep();
        Assert.Equal(expectedX, f.Angle(Arm, 0), 0.05f);
        Assert.Equal(15f, f.Angle(JointType.NECK, 1), 0.05f);
        // Preview records live for one step.
        Assert.Empty(f.Player.runningMoves);
    }

    [Fact]
    public void RunOnceRecordsFinishAfterOneApplication()
    {
        using var f = new MoveFixture();
        var swing = MoveOf("Action1", MoveInputType.OnClick, 5f, 0, Key(Arm, 0, x: 20));
        f.Player.SetMoveSet(MoveSetOf(StanceOf("s", true, swing)), false);
        // Only the last flag is set here, whereas the preview above sets only the first. The move
        // is 5 s long, so a list that is empty after one step cannot come from its duration
        // running out.
        f.Player.PlayMove(swing, false, false, 0, true);
        f.Step(1.0 / FrameRate);
        Assert.Equal(20f, f.Angle(Arm, 0), 0.05f);
        Assert.Empty(f.Player.runningMoves);
    }
    [Fact]
    public void EditorPoseHoldsItsKeyframesUntilReleased()
    {
        using var f = new MoveFixture();
        var swing = MoveOf("Action1", MoveInputType.OnClick, 1f, 0, Key(Arm, 0, x: 0), Key(Arm, 1, x: 90));
        f.Player.SetMoveSet(MoveSetOf(StanceOf("s", true, swing)), false);
        f.Player.stepInPhysicsCallback = false;
        f.Player.editorMode = true;
        // Poses the swing at 0.5 s of its 1 s, which is 45 degrees.
        f.Player.PlayMove(swing, true, true, 0.5, true);
        f.Player.PhysicsStep();
        Assert.Equal(45f, f.Angle(Arm, 0), 0.05f);
        // The mark is set on the moveset's own keyframe and outlives the running record, so it
        // stays until ReleaseHeldJointMoves clears it.
        Assert.True(swing.jointMoveList[0].heldInEditor);
        Assert.Empty(f.Player.runningMoves);

        f.Player.ReleaseHeldJointMoves();
        Assert.DoesNotContain(swing.jointMoveList, k => k.heldInEditor);
    }

    [Fact]
    public void EditorPoseOfTheIdleMoveShowsANewKeyframeInPlaceOfItsJointsFiller()
    {
        using var f = new MoveFixture();
        var idle = Idle(1f, 0, Key(Arm, 0, x: 10));
        f.Player.SetMoveSet(MoveSetOf(StanceOf("s", true, idle)), false);
        f.Player.stepInPhysicsCallback = false;
        f.Step(0.1);

        // The editor adds keyframes for joints the idle move left to its fillers, and poses the move.
        var joints = new[] { JointType.KNEE_LEFT, JointType.SPINE1, JointType.NECK, JointType.ELBOW_RIGHT };
        // The keyframes go straight into the list after SetMoveSet, when the idle move is already
        // in use. Each new one must then win over the filler that holds its joint at 0.
        foreach (var joint in joints)
            idle.jointMoveList.Add(new JointMove(joint, 0, new NullableVector3(40f, null, null)) { runtimeCreated = true });
        // Bends a joint that gets no new keyframe, so reading 0 later proves that its filler still
        // writes and was not dropped with the others.
        f.BoneOf(JointType.KNEE_RIGHT).LocalEulerAngles = new Vector3(25f, 0f, 0f);
        f.Player.editorMode = true;
        // Poses the move afresh on each pass, so the second and third also run with whatever the
        // pose before them left behind.
        for (var frame = 0; frame < 3; frame++)
        {
            f.Player.PlayMove(idle, true, true, 0, true);
            f.Player.PhysicsStep();
            foreach (var joint in joints)
                Assert.Equal(40f, f.Angle(joint, 0), 0.05f);
            // A joint with no new keyframe is still held at rest by its filler.
            Assert.Equal(0f, f.Angle(JointType.KNEE_RIGHT, 0), 0.05f);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClearingTheEquipmentEmptiesTheFightersLoadoutButNeverASharedBuiltIn(bool builtIn)
    {
        using var f = new MoveFixture();
        var moveSet = builtIn
            ? MoveSetLibrary.GetDefaultMoveSets(true).Single(m => m.unlocalizedName == "moveset_basic_sword_and_shield")
            : MoveSetLibrary.GetBasicSwordAndShield()!;
        // Set for both cases, as this flag tells a shared built-in from a moveset of the fighter's
        // own.
        moveSet.defaultMoveset = builtIn;
        // Taken after the flag is set, so the flag itself cannot make the later comparison fail.
        var json = moveSet.GetJson();
        f.Player.SetMoveSet(moveSet, false);
        f.Fighter.EquipEquipment(moveSet.defaultEquipment);
        f.Step(0.1);

        f.Player.ClearEquipment();
        f.Step(0.1);

        Assert.Empty(f.Player.moveSet!.defaultEquipment);
        // The list may keep empty slots after the items are gone, so only entries that are not
        // null count.
        Assert.DoesNotContain(f.Fighter.spawnedEquipment, e => e != null);
        if (builtIn)
        {
            // The library's moveset keeps its equipment, and the player goes on with a different
            // object whose list is empty.
            Assert.Equal(json, moveSet.GetJson());
            Assert.NotSame(moveSet, f.Player.moveSet);
        }
        else
        {
            // A moveset of the fighter's own is emptied in place and not replaced.
            Assert.Same(moveSet, f.Player.moveSet);
        }
    }
}
