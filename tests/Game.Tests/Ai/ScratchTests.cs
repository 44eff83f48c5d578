/*
 * Runs a watched fight between computer-controlled fighters for three seeds and prints a line of
 * their state for each simulated second, to be read rather than asserted.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Scenes;
using Marrowsteel.Game.Tests.Core;
using Xunit;
using Xunit.Abstractions;

namespace Marrowsteel.Game.Tests.Ai;

public class ScratchTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
        public void Watch(int seed)
    {
        GameStart.RegisterScenes();
        using var data = new TempDataFolder("marrowsteel-ai-");
        // The command line is shared by the whole process. It is set before the host starts and
        // put back in the finally block, so later tests do not inherit the watch mode.
        AppInfo.SetCommandLineArgs(["Marrowsteel", "--watch"]);
        try
        {
            using var host = new HeadlessHost(60, seed);
            host.LoadScene(SceneNames.DefaultArena);
            var fighters = EngineObject.FindObjectsOfType<PlayerCharacter>();
            var ais = EngineObject.FindObjectsOfType<AiFighterController>();
            host.StepFrames(1);
            output.WriteLine($"nav cells {Marrowsteel.Engine.Navigation.NavMesh.Active?.WalkableCellCount}");
            // A fight is followed for at most 60 simulated seconds and ends early once either of
            // the first two fighters is dead.
            for (var t = 0; t < 60; t++)
            {
                host.Step(1.0);
                var a = fighters[0].centerObject!.Transform.Position;
                var b = fighters[1].centerObject!.Transform.Position;
                // In the output tgt is "-" for no target, "0" for the first fighter and "1" for
                // any other.
                output.WriteLine($"{t} d={Vector3.Distance(a, b):F2} a={a} b={b} alive={fighters[0].isAlive},{fighters[1].isAlive} " +
                    string.Join(" | ", ais.Select(c => $"range={c.attackRange:F2} fwd={c.forwardInput} turn={c.turnValue} atk={c.isAttacking}/{c.currentAttackInput} blk={c.isBlocking}/{c.heldBlockInput} opts={c.attackOptions.Count} tgt={(c.target==null?"-":c.target==fighters[0]?"0":"1")} path={c.path?.CornerCount}")));
                if (!fighters[0].isAlive || !fighters[1].isAlive)
                    break;
            }
        }
        finally
        {
            AppInfo.SetCommandLineArgs(Environment.GetCommandLineArgs());
        }
    }
}
