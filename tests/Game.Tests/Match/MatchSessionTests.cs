/*
 * Checks how a match session holds the rules across scene loads. The constructor registers three
 * scenes: two that place a session and one with only a bare object. One test asks the name rule
 * directly. The other loads the scenes in turn and follows the static MatchRules.Current from its
 * creation, past a second holder, to its end.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Movesets;
using Xunit;

namespace Marrowsteel.Game.Tests.Matches;

public class MatchSessionTests
{
    private const string Lobby = "ShadyDrink8Rules";
    private const string Arena = "box_RulesArena";
    private const string Elsewhere = "RulesElsewhere";

    public MatchSessionTests()
    {
        SceneManager.Register(Lobby, _ => MatchSession.PlaceInScene());
        // The arena holds a session object of its own, as a scene that can be opened first would.
        SceneManager.Register(Arena, _ => MatchSession.PlaceInScene());
        SceneManager.Register(Elsewhere, _ => new GameObject("Root"));
    }

    /// <summary>
    /// A box_ prefix keeps the session in either letter case, while the other names must match
    /// whole: AvailabilityTemporary keeps it and AvailabilityTemporaryX ends it.
    /// </summary>
    [Theory]
    [InlineData("box_Colosseum1", true)]
    [InlineData("BOX_Desert", true)]
    [InlineData("AvailabilityTemporary", true)]
    [InlineData("IntentlyDriveway", true)]
    [InlineData("LiePaddle2", true)]
    [InlineData("ShadyDrink8", true)]
    [InlineData("FlockDivorced", true)]
    [InlineData("LiePaddle", false)]
    [InlineData("AvailabilityTemporaryX", false)]
    [InlineData("ReportCustomer", false)]
    public void ASceneLoadKeepsOrEndsTheSessionByItsName(string scene, bool keeps) =>
        Assert.Equal(keeps, MatchSession.KeepsSession(scene));

    [Fact]
    public void TheFirstHolderSurvivesASecondOneAndEndsOnASceneThatDoesNotKeepIt()
    {
        using var host = new HeadlessHost();
        host.LoadScene(Lobby);
        host.StepFrames(1);
        var rules = MatchRules.Current;
        Assert.IsType<MatchSession>(rules);
        Assert.Equal(("box_Colosseum1", 30, 1, 1f, AllowedMovesetTypes.All, true, false),
            (rules!.MapScene, rules.MaxEquipmentPoints, rules.AiAmount, rules.TimeScale, rules.AllowedMovesetTypes, rules.AllowEquipmentEdit, rules.GetRollingFeet()));
        // These differ from the initial 1 and box_Colosseum1, so a session replaced on the next
        // load would show.
        rules.AiAmount = 3;
        rules.MapScene = "box_Pit1";

        host.LoadScene(Arena);
        host.StepFrames(2);
        Assert.Same(rules, MatchRules.Current);
        Assert.Equal((3, "box_Pit1"), (MatchRules.Current!.AiAmount, MatchRules.Current.MapScene));
        // The arena's own session must be gone, not merely passed over as the current one.
        Assert.Single(EngineObject.FindObjectsOfType<MatchSession>());

        host.LoadScene(Elsewhere);
        host.StepFrames(2);
        Assert.Null(MatchRules.Current);
        Assert.Empty(EngineObject.FindObjectsOfType<MatchSession>());

        // The next session starts again from the initial values.
        host.LoadScene(Lobby);
        host.StepFrames(1);
        Assert.Equal(1, MatchRules.Current!.AiAmount);
        // Calling End directly clears the current rules too, with no scene load needed.
        MatchRules.Current.End();
        host.StepFrames(1);
        Assert.Null(MatchRules.Current);
    }
}
