/*
 * Loads the preview scene by name on a headless host, runs it for two seconds and checks the
 * fighters the scene itself spawned, with hips about 0.98 m up and right wrists below 1.2 m.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Scenes;
using Xunit;

namespace Marrowsteel.Game.Tests.Fighter;

public sealed class FighterPreviewSceneTests
{
    [Fact]
    public void TwoFightersStandInThePreviewWithTheirArmsDown()
    {
        using var host = new HeadlessHost(FighterFixture.FrameRate);
        // Registering comes first, since LoadScene finds the builder by the name given here.
        SceneManager.Register(FighterPreviewScene.Name, FighterPreviewScene.Build);
        host.LoadScene(FighterPreviewScene.Name);
        host.Step(2.0);
        var fighters = EngineObject.FindObjectsOfType<PlayerCharacter>();
        Assert.Equal(2, fighters.Count);
        foreach (var fighter in fighters)
        {
            var hip = FighterFixture.Bone(fighter, "HIP");
            var wrist = FighterFixture.Bone(fighter, "WRIST_RIGHT");
            Assert.InRange(hip.Position.Y, 0.93f, 1.03f);
            Assert.True(wrist.Position.Y < 1.2f, "the arm hangs, wrist at " + wrist.Position.Y);
        }
    }
}
