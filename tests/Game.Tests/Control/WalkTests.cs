using System.Globalization;
using System.Numerics;
using Marrowsteel.Game.Movesets;
using Xunit;

namespace Marrowsteel.Game.Tests.Control;

/// <summary>
/// The built-in walks carry the fighter the way their names say on the physics body: they move it only through
/// its feet, so what counts is where the hip goes once the steps have settled in, that the fighter stays up and
/// that a two-handed weapon stays in both hands.
/// </summary>
public class WalkTests
{
    /// <summary>Forward and back: at least this fast, and at most half as fast across.</summary>
    public const float StepSpeed = 0.2f, StepDriftShare = 0.5f;

    /// <summary>Sideways steps are short: at least this fast, and no faster forward or back than sideways.</summary>
    public const float SideStepSpeed = 0.05f, SideStepDriftShare = 1f;

    public const float Standing = 1.3f, OffHandKept = 0.9f;

    /// <summary>Seconds the walk runs before the hip is measured, and how long it is measured for.</summary>
    public const double SettleIn = 1.0, Measured = 2.0;

    public static IEnumerable<object[]> Walks() =>
        from name in MoveSetLibrary.BuiltInMoveSetNames
        from walk in new[] { "Move_Forward", "Move_Back", "Move_Left", "Move_Right" }
        select new object[] { name, walk };

    [Theory]
    [MemberData(nameof(Walks))]
    public void TheWalkGoesWhereItsNameSays(string moveSetName, string walk)
    {
        using var f = MoveFixture.ArmedWith(moveSetName);
        var hip = f.PhysicsBone("HIP");
        var neck = f.PhysicsBone("NECK");
        var twoHanded = f.BothHandsOnOneItem();

        f.Press(walk);
        var settleFrames = (int)Math.Round(SettleIn * MoveFixture.FrameRate);
        var frames = settleFrames + (int)Math.Round(Measured * MoveFixture.FrameRate);
        var lowestNeck = float.PositiveInfinity;
        var held = 0;
        var from = Vector3.Zero;
        for (var i = 0; i < frames; i++)
        {
            if (i == settleFrames)
                from = hip.Position;
            f.Host.StepFrames(1);
            lowestNeck = MathF.Min(lowestNeck, neck.Position.Y);
            if (f.BothHandsOnOneItem())
                held++;
        }
        var velocity = (hip.Position - from) / (float)Measured;

        // The fighter starts facing +z with +x to its right.
        var (direction, side) = walk switch
        {
            "Move_Forward" => (Vector3.UnitZ, false),
            "Move_Back" => (-Vector3.UnitZ, false),
            "Move_Left" => (-Vector3.UnitX, true),
            _ => (Vector3.UnitX, true),
        };
        var along = Vector3.Dot(velocity, direction);
        var across = new Vector3(velocity.X, 0f, velocity.Z) - along * direction;
        var what = string.Format(CultureInfo.InvariantCulture, "{0} {1}: {2:0.00} m/s along, {3:0.00} m/s across, lowest neck {4:0.00} m, two hands {5:0%}",
            moveSetName, walk, along, across.Length(), lowestNeck, twoHanded ? held / (float)frames : 1f);
        Assert.True(along >= (side ? SideStepSpeed : StepSpeed), "too slow: " + what);
        Assert.True(across.Length() <= along * (side ? SideStepDriftShare : StepDriftShare), "drifts: " + what);
        Assert.True(lowestNeck >= Standing, "fell: " + what);
        if (twoHanded)
            Assert.True(held >= OffHandKept * frames, "let go with the off hand: " + what);
    }
}
