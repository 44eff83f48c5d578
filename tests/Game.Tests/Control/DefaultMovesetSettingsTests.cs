using Marrowsteel.Game.Core;
using Marrowsteel.Game.Movesets;
using Xunit;
using static Marrowsteel.Game.Tests.Control.MoveFixture;

namespace Marrowsteel.Game.Tests.Control;

public class DefaultMovesetSettingsTests
{
    private static readonly string[] BasicMoves =
    {
        "moveset_action_attack_left", "moveset_action_attack_right", "moveset_action_attack_high", "moveset_action_attack_low",
        "moveset_action_block_left", "moveset_action_block_right", "moveset_action_block_high", "moveset_action_block_low",
    };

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
        Assert.Equal(expected, moveSet.stanceList[0].moveList.Select(m => m.playerInput));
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
        Assert.Equal("unbound", moveSet.stanceList[0].moveList[2].playerInput);
    }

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
        Multiplayer.NetworkFacts.IsClientActive = online;
        try
        {
            GameSettings.LoadAll();
        }
        finally
        {
            Multiplayer.NetworkFacts.IsClientActive = false;
        }
        Assert.Equal(highAttack, moveSet.stanceList[0].moveList[2].playerInput);
        Assert.Equal(new System.Numerics.Vector3(0f, 3f, -1.8f), camera.offset);
        Assert.Empty(settings.Errors);
    }

    private static MoveSet BasicMoveSet()
    {
        var stance = StanceOf("moveset_stance_default", true);
        foreach (var name in BasicMoves)
        {
            var move = MoveOf("unbound", MoveInputType.OnClick, 0.5f, 0);
            move.name = name;
            stance.moveList.Add(move);
        }
        return MoveSetOf(stance);
    }

    private static DefaultMovesetSettings Settings(string flag) => new()
    {
        invertVerticalAttacks = flag == "invertVerticalAttacks",
        invertHorizontalAttacks = flag == "invertHorizontalAttacks",
        invertVerticalBlocks = flag == "invertVerticalBlocks",
        invertHorizontalBlocks = flag == "invertHorizontalBlocks",
    };
}
