/*
 * Checks how the saved invert options rebind the basic attacks and blocks of a built-in moveset,
 * and when they must leave it alone. The tests give a fixture's player a small moveset, apply
 * settings directly or through GameSettings.LoadAll, then read the inputs back from the player's
 * current moveset. Reading from the player matters because rebinding swaps in a copy private to
 * that fighter. The last test shares one moveset between a human and a computer fighter to prove
 * that the copy is complete and the shared one untouched.
 */
using System.Numerics;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;
using Xunit;
using static Marrowsteel.Game.Tests.Control.MoveFixture;

namespace Marrowsteel.Game.Tests.Control;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because GameSettings.LoadAll and NetworkFacts.IsClientActive act on static state.
/// </summary>
[Collection(ProcessWideState.Name)]
public class DefaultMovesetSettingsTests
{
    /// <summary>
    /// The order is relied on: expected inputs are compared position by position, and index 2 is
    /// read elsewhere as the high attack.
    /// </summary>
    private static readonly string[] BasicMoves =
    {
        "moveset_action_attack_left", "moveset_action_attack_right", "moveset_action_attack_high", "moveset_action_attack_low",
        "moveset_action_block_left", "moveset_action_block_right", "moveset_action_block_high", "moveset_action_block_low",
    };

    /// <summary>
    /// Each row gives the option switched on, then the inputs expected in BasicMoves order. With
    /// invertVerticalAttacks the third and fourth values swap, so the high attack gets Action8 and
    /// the low one Action5, while the four blocks keep their inputs.
    /// </summary>
    [Theory]
    [InlineData("", "Action1", "Action3", "Action5", "Action8", "Action1", "Action3", "Action5", "Action8")]
    [InlineData("invertVerticalAttacks", "Action1", "Action3", "Action8", "Action5", "Action1", "Action3", "Action5", "Action8")]
    [InlineData("invertHorizontalAttacks", "Action3", "Action1", "Action5", "Action8", "Action1", "Action3", "Action5", "Action8")]
    [InlineData("invertVerticalBlocks", "Action1", "Action3", "Action5", "Action8", "Action1", "Action3", "Action8", "Action5")]
    [InlineData("invertHorizontalBlocks", "Action1", "Action3", "Action5", "Action8", "Action3", "Action1", "Action5", "Action8")]
    public void BasicAttacksAndBlocksAreBoundByTheirInvertOptions(string flag, params string[] expected)
    {
        using var f = new MoveFixture();
        var moveSet = BasicMoveSet();
        moveSet.defaultMoveset = true;
        f.Player.SetMoveSet(moveSet, false);
        f.Player.ApplyDefaultMovesetSettings(Settings(flag));
        Assert.Equal(expected, f.Player.moveSet!.stanceList[0].moveList.Select(m => m.playerInput));
    }

    [Theory]
    [InlineData(false, true, false)] // not a built-in moveset
    [InlineData(true, false, false)] // no fighter
    [InlineData(true, true, true)] // a computer-controlled fighter
    public void OnlyABuiltInMovesetOnAHumanFighterIsRebound(bool builtIn, bool withFighter, bool isAI)
    {
        using var f = new MoveFixture();
        var moveSet = BasicMoveSet();
        moveSet.defaultMoveset = builtIn;
        f.Fighter.isAI = isAI;
        f.Player.SetMoveSet(moveSet, false);
        if (!withFighter)
            f.Player.playerCharacter = null;
        f.Player.ApplyDefaultMovesetSettings(Settings("invertVerticalAttacks"));
        // The same instance shows that no private copy was made, and the input still reading
        // "unbound" shows that the given moveset was not edited in place either.
        Assert.Same(moveSet, f.Player.moveSet);
        Assert.Equal("unbound", moveSet.stanceList[0].moveList[2].playerInput);
    }

    /// <summary>
    /// Offline, the inverted high attack ends on Action8; with a client active the moveset keeps
    /// its placeholder input.
    /// </summary>
    [Theory]
    [InlineData(false, "Action8")]
    [InlineData(true, "unbound")]
    public void TheSettingsLoadAppliesTheSavedOptionsToEveryMovePlayerOffline(bool online, string highAttack)
    {
        using var settings = new Core.SettingsFixture();
        using var f = new MoveFixture();
        settings.Write("Settings.json", """{"defaultMovesetSettings":{"invertVerticalAttacks":true},"camera":{"offsetY":3}}""");
        var moveSet = BasicMoveSet();
        moveSet.defaultMoveset = true;
        f.Player.SetMoveSet(moveSet, false);
        var camera = new Engine.GameObject("Camera").AddComponent<Match.Camera.FollowCamera>();
        // The flag is static, so the finally block clears it even when loading throws; otherwise
        // later tests would run as if online.
        NetworkFacts.IsClientActive = online;
        try
        {
            GameSettings.LoadAll();
        }
        finally
        {
            NetworkFacts.IsClientActive = false;
        }
        Assert.Equal(highAttack, f.Player.moveSet!.stanceList[0].moveList[2].playerInput);
        // The file gives only offsetY, so 3 comes from it and the other two components stay as
        // they were. This holds in both rows: being online holds back the rebinding, not the
        // camera settings.
        Assert.Equal(new System.Numerics.Vector3(0f, 3f, -1.8f), camera.offset);
        Assert.Empty(settings.Errors);
    }

    [Fact]
    public void RebindingASharedBuiltInMovesetChangesOnlyThisFightersOwnCopy()
    {
        using var f = new MoveFixture();
        var arm = JointType.SHOULDER_RIGHT;
        // The block stance is built first because the guard's stance change below needs a
        // reference to it.
        var block = StanceOf("moveset_stance_block", false,
            Named(MoveOf("Action5", MoveInputType.HoldDown, 0.5f, 1, Key(arm, 0, x: 40)), "moveset_action_block_high"));
        var guard = StanceOf("moveset_stance_default", true,
            Idle(1f, 0, Key(arm, 0, x: 0)),
            Named(MoveOf("Action5", MoveInputType.OnClick, 0.5f, 0, Key(arm, 0, x: 20)), "moveset_action_attack_high"),
            StanceChange("Action10", MoveInputType.HoldDown, block));
        var shared = MoveSetOf(guard, block);
        shared.defaultMoveset = true;
        // Two snapshots of the shared moveset before rebinding: its JSON reveals any edit to it,
        // and the set of its moves reveals a running move that still points into it.
        var json = shared.GetJson();
        var sharedMoves = shared.stanceList.SelectMany(s => s.moveList).ToHashSet();
        var computer = FighterTemplate.Prefab.Instantiate(new Vector3(3f, 0f, 0f), Quaternion.Identity).GetComponent<PlayerCharacter>()!;
        computer.isAI = true;
        f.Step(0.05);
        f.Player.SetMoveSet(shared, false);
        computer.MovePlayer!.SetMoveSet(shared, false);
        // Holding the stance input puts the player in the block stance with the guard on its
        // stack, so the rebinding happens in the middle of a held stance.
        f.Press("Action10");
        f.Step(0.05);

        var settings = Settings("invertVerticalAttacks");
        // With both vertical options on, the high attack and the high block each go from Action5
        // to Action8, so one input can test both stances.
        settings.invertVerticalBlocks = true;
        f.Player.ApplyDefaultMovesetSettings(settings);
        computer.MovePlayer!.ApplyDefaultMovesetSettings(settings);

        Assert.Equal(json, shared.GetJson());
        Assert.Same(shared, computer.MovePlayer!.moveSet);
        var own = f.Player.moveSet!;
        Assert.NotSame(shared, own);
        // The fighter stays where it was, now in its own copy: stance, stack, held stance and running keyframes.
        Assert.Same(own.stanceList[1], f.Player.currentStance);
        Assert.Equal(new[] { own.stanceList[0] }, f.Player.stanceStack);
        Assert.DoesNotContain(f.Player.runningMoves, r => sharedMoves.Contains(r.move!));
        // In the block stance Action8 must start the copy's block, its only move.
        f.Press("Action8");
        Assert.Contains(f.Player.runningMoves, r => r.move == own.stanceList[1].moveList[0]);
        // Releasing the input held since before the rebinding must still lead back to the guard,
        // now the copy's. There the attack has index 1, after the idle move.
        f.Release("Action10");
        Assert.Same(own.stanceList[0], f.Player.currentStance);
        f.Press("Action8");
        Assert.Contains(f.Player.runningMoves, r => r.move == own.stanceList[0].moveList[1]);

        // The computer fighter still uses the shared moveset, so its high attack answers to the
        // old Action5.
        computer.MovePlayer!.HandlePlayerAction(new PlayerAction("Action5", ActionPhase.Start));
        Assert.Contains(computer.MovePlayer!.runningMoves, r => r.move == guard.moveList[1]);
    }

    /// <summary>
    /// Returns the move it was given, so that naming fits inside a StanceOf argument list.
    /// </summary>
    private static Move Named(Move move, string name)
    {
        move.name = name;
        return move;
    }

    private static MoveSet BasicMoveSet()
    {
        var stance = StanceOf("moveset_stance_default", true);
        foreach (var name in BasicMoves)
        {
            // Starting from an input that no option assigns makes an untouched move easy to tell
            // from a rebound one.
            var move = MoveOf("unbound", MoveInputType.OnClick, 0.5f, 0);
            move.name = name;
            stance.moveList.Add(move);
        }
        return MoveSetOf(stance);
    }

    /// <summary>
    /// A flag matching none of the four names, such as the empty one in the first row, leaves all
    /// options off.
    /// </summary>
    private static DefaultMovesetSettings Settings(string flag) => new()
    {
        invertVerticalAttacks = flag == "invertVerticalAttacks",
        invertHorizontalAttacks = flag == "invertHorizontalAttacks",
        invertVerticalBlocks = flag == "invertVerticalBlocks",
        invertHorizontalBlocks = flag == "invertHorizontalBlocks",
    };
}
