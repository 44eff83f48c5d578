/*
 * Plays the built-in movesets on a fixture fighter and checks that joint target rotations stay
 * finite and that moves started by an input finish. Each stance is entered anew, then its inputs
 * are pressed one at a time, sampled over a second of holding, released and given time to end.
 */
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Movesets;
using Xunit;

namespace Marrowsteel.Game.Tests.Control;

public class BuiltInMovesetRunTests
{
    public static IEnumerable<object[]> BuiltIns() => MoveSetLibrary.BuiltInMoveSetNames.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(BuiltIns))]
    public void EveryMoveOfEveryStanceRunsToItsEndWithoutNaN(string name)
    {
        using var f = new MoveFixture();
        // Only the target skeleton matters here; without the physics body the run stays fast.
        f.Fighter.DisablePhysicsBody();
        var moveSet = MoveSetLibrary.GetDefaultMoveSets(true).Single(m => m.unlocalizedName == name);
        foreach (var stance in moveSet.stanceList)
        {
            f.Player.SetMoveSet(moveSet, false);
            f.Player.ChangeStance(stance, false, true, StanceChangeType.Default);
            // Stance changes are left out because pressing one would leave the stance under test.
            // Distinct presses an input shared by several moves just once.
            var inputs = f.Player.inputMoves.Where(m => !string.IsNullOrEmpty(m.playerInput) && !m.stanceChange).Select(m => m.playerInput!).Distinct().ToList();
            foreach (var input in inputs)
            {
                f.Press(input);
                for (var i = 0; i < 4; i++)
                {
                    f.Step(0.25);
                    AssertFinite(f, name + " " + input);
                }
                f.Release(input);
                f.Step(1.2);
                AssertFinite(f, name + " " + input);
                // Passive and play-at-start moves do not depend on the released input, so they
                // alone may still run 1.2 s later.
                Assert.DoesNotContain(f.Player.runningMoves, r => r.move!.inputType is not (MoveInputType.Passive or MoveInputType.PlayAtStart));
            }
        }
    }

    private static void AssertFinite(MoveFixture f, string what)
    {
        foreach (var joint in f.Player.fighterJoints)
        {
            var q = joint.targetObject.Transform.LocalRotation;
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), what + ": " + joint.jointType);
        }
    }
}
