using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Game.Control;
using Xunit;

namespace Marrowsteel.Game.Tests.Control;

public class FighterTurningTests
{
    [Theory]
    [InlineData(0.1f, 1f, 0.005f, 0f)] // the dead band
    [InlineData(0.11f, 1f, 0.005f, 11f)]
    [InlineData(0.11f, 0.25f, 0.005f, 11f)] // per second of game time, whatever the speed
    [InlineData(0.11f, 0.25f, 0.0025f, 11f)]
    [InlineData(-0.5f, 1f, 0.005f, -50f)]
    public void TurnInputTurnsAtTurnSpeedPerGameSecondBeyondTheDeadBand(float input, float timeScale, float fixedStep, float degreesPerSecond)
    {
        using var host = new HeadlessHost(200);
        Time.TimeScale = timeScale;
        Time.FixedDeltaTime = fixedStep;
        var turning = Fighter(host);
        turning.turnInput = input;
        var (turned, seconds) = Turn(host, turning, 0.5 / timeScale);
        Assert.Equal(degreesPerSecond * seconds, turned, 0.3);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.01, 50f)] // within a degree of the target the ordinary input applies
    [InlineData(0.5f, -0.5f, 0.01, -50f)] // also where the band spans 0/360
    [InlineData(90f, 0f, 0.2, 100f)] // otherwise full speed toward it
    [InlineData(-90f, 0.5f, 0.2, -100f)]
    public void AimModeTurnsTowardTheTargetYaw(float targetOffset, float input, double realSeconds, float degreesPerSecond)
    {
        using var host = new HeadlessHost(200);
        var turning = Fighter(host);
        turning.SetAimMode(true);
        turning.targetYaw = targetOffset;
        turning.turnInput = input;
        var (turned, seconds) = Turn(host, turning, realSeconds);
        Assert.Equal(degreesPerSecond * seconds, turned, 0.05);
    }

    /// <summary>
    /// A second's full turn one way and then at once a second the other way: the fighter turns on its feet
    /// without sinking into a seat, and walks off afterwards as a standing fighter does.
    /// </summary>
    [Theory]
    [InlineData("moveset_basic_sword_and_shield")]
    [InlineData("moveset_basic_zweihander")]
    public void AFighterKeepsItsFeetThroughASharpReversedTurnAndWalksOn(string moveSetName)
    {
        using var f = MoveFixture.ArmedWith(moveSetName);
        var hip = f.PhysicsBone("HIP");
        var turning = f.Root.GetComponentInChildren<FighterTurning>(true)!;
        var standing = hip.Position.Y;
        var lowest = standing;
        void Hold(float input, double seconds)
        {
            turning.turnInput = input;
            for (var i = 0; i < (int)(seconds * MoveFixture.FrameRate); i++)
            {
                f.Host.StepFrames(1);
                lowest = MathF.Min(lowest, hip.Position.Y);
            }
        }
        Hold(-1f, 1.0);
        Hold(1f, 1.0);
        Hold(0f, 0.5);
        Assert.True(lowest > standing * 0.85f, $"the hip sank from {standing:0.00} to {lowest:0.00} m");

        f.Press("Move_Forward");
        var from = hip.Position;
        f.Step(WalkTests.Measured);
        var walked = Vector3.Distance(new Vector3(hip.Position.X, 0f, hip.Position.Z), new Vector3(from.X, 0f, from.Z));
        Assert.True(walked >= WalkTests.StepSpeed * WalkTests.Measured, $"walked only {walked:0.00} m");
    }

    private static FighterTurning Fighter(HeadlessHost host)
    {
        var go = new GameObject("Fighter");
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var turning = go.AddComponent<FighterTurning>();
        host.StepFrames(1);
        return turning;
    }

    /// <summary>Signed degrees turned and game seconds passed over a stretch of real time.</summary>
    private static (double turned, double seconds) Turn(HeadlessHost host, FighterTurning turning, double realSeconds)
    {
        var yaw0 = Euler.FromQuaternion(turning.Transform.Rotation).Y;
        var t0 = Time.FixedTimeAsDouble;
        host.Step(realSeconds);
        var turned = (double)(Euler.FromQuaternion(turning.Transform.Rotation).Y - yaw0);
        if (turned > 180)
            turned -= 360;
        if (turned < -180)
            turned += 360;
        return (turned, Time.FixedTimeAsDouble - t0);
    }
}
