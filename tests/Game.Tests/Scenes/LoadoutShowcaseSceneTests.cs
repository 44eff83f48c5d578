/*
 * Builds the loadout showcase from command-line switches and checks that its fighters stand
 * undisturbed and that the focus camera keeps up with a walking one. Each test sets the arguments
 * first, then registers and loads the scene, then steps the host and compares positions.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Scenes;
using Xunit;

namespace Marrowsteel.Game.Tests.Scenes;

/// <summary>
/// The command line is process-wide, so these tests share a collection with the other classes that
/// change such state.
/// </summary>
[Collection(ProcessWideState.Name)]
public class LoadoutShowcaseSceneTests : IDisposable
{
    /// <summary>
    /// Puts the real command line back, so later tests do not see the showcase switches.
    /// </summary>
    public void Dispose() => AppInfo.SetCommandLineArgs(Environment.GetCommandLineArgs());

    /// <summary>Every fighter of every row stands on its own in its guard: none reaches another and knocks it down.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void EveryFighterOfARowStaysOnItsFeetWhereItStood(int row)
    {
        AppInfo.SetCommandLineArgs(["Marrowsteel", "-showcaseset", row.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        using var host = new HeadlessHost(200);
        SceneManager.Register(LoadoutShowcaseScene.Name, LoadoutShowcaseScene.Build);
        host.LoadScene(LoadoutShowcaseScene.Name);
        // A second to step into the guards, then they stand.
        host.Step(1.0);
        var fighters = EngineObject.FindObjectsOfType<PlayerCharacter>();
        // The starting places are taken after the first second, so stepping into the guard does
        // not count as being pushed.
        var starts = fighters.Select(f => f.centerObject!.Transform.Position).ToList();
        host.Step(3.0);
        for (var i = 0; i < fighters.Count; i++)
        {
            var now = fighters[i].centerObject!.Transform.Position;
            Assert.True(now.Y > 0.8f, "fighter " + i + " fell, hip at " + now.Y);
            // Only X and Z are compared; a drop in height is covered by the check above.
            Assert.True(Vector2.Distance(new(now.X, now.Z), new(starts[i].X, starts[i].Z)) < 0.3f, "fighter " + i + " was pushed from its place");
        }
    }

    [Fact]
    public void TheFocusViewFollowsItsFighter()
    {
        AppInfo.SetCommandLineArgs(["Marrowsteel", "-showcaseset", "0", "-showcasefocus", "1"]);
        using var host = new HeadlessHost(200);
        SceneManager.Register(LoadoutShowcaseScene.Name, LoadoutShowcaseScene.Build);
        host.LoadScene(LoadoutShowcaseScene.Name);
        host.StepFrames(1);
        // The fighters are sorted by X because the order of the search is not relied on. Position
        // 1, counted from zero, matches the focus switch.
        var fighter = EngineObject.FindObjectsOfType<PlayerCharacter>().OrderBy(f => f.Transform.Position.X).ElementAt(1);
        var start = fighter.centerObject!.Transform.Position;
        ((Game.Control.MovePlayer)fighter.movePlayer!).HandlePlayerAction(new Game.Control.PlayerAction("Move_Forward", Game.Control.ActionPhase.Start));
        host.Step(3.0);
        var now = fighter.centerObject.Transform.Position;
        // Without this check a camera that never moves could pass beside a fighter that never
        // walked.
        Assert.True(Vector3.Distance(now, start) > 0.3f, "the fighter did not walk");
        var camera = Camera.Main!.Transform;
        // The watched point lies at half the hip height plus 0.55: a hip at 0.9 gives 1.0.
        var watched = new Vector3(now.X, now.Y * 0.5f + 0.55f, now.Z);
        // A dot product above 0.995 allows the view to be off by about 5.7 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(watched - camera.Position), camera.Forward) > 0.995f, "the view lost its fighter");
    }
}
