/*
 * Checks how a fighter bleeds, dies, shows its name tag and takes on a room player, offline and on
 * network peers. Tests spawn a full fighter through FighterFixture, or a bare PlayerCharacter
 * where no body is needed, then step the host and read the fighter's fields. A GameMaster, where
 * present, mirrors each death in its players and alive count. NetworkFacts flags are static: they
 * are set before the spawn they should affect and cleared in a finally block.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Physics;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Multiplayer;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Fighter;

public sealed class FighterLifeTests
{
    [Fact]
    public void DeathMakesEveryDriveLimpDropsTheBalanceJointAndReleasesGripsLater()
    {
        using var f = new FighterFixture();
        var master = new GameObject("GameMaster").AddComponent<GameMaster>();
        var fighter = f.Spawn(Vector3.Zero);
        f.Step(0.1);
        Assert.Single(master.players);
        var powers = fighter.GetComponentsInChildren<JointPower>(true);
        Assert.Equal(13, powers.Length);
        // Taken before the death, because the joint that leads to it is gone afterwards.
        var hipSphere = fighter.balanceJoint!.ConnectedBody!.GameObject;

        fighter.Die(DeathReason.Heart);
        foreach (var power in powers)
        {
            // Drives fall to one percent of their starting strength inside Die itself, as no frame
            // has run since.
            Assert.Equal(power.initialSpring * 0.01f, power.joint!.AngularXDrive.PositionSpring, 3);
            Assert.Equal(power.initialDamper * 0.01f, power.joint.AngularYZDrive.PositionDamper, 3);
        }
        // The balance joint is looked for only after a step, when its removal has taken effect.
        f.Step(0.01);
        Assert.Null(fighter.GetComponentsInChildren<ConfigurableJoint>(true).FirstOrDefault(j => j.ConnectedBody != null && j.ConnectedBody.Name == "HipSphere"));
        Assert.False(hipSphere.ActiveSelf);
        Assert.False(fighter.isAlive);
        Assert.Equal(DeathReason.Heart, master.players[0].deathReason);
        Assert.Equal(0, master.aliveCount);

        Assert.Equal(HoldType.Hold, fighter.leftHand!.holdType);
        // At half speed the hands still hold about 0.71 s of host time after the death, and have
        // let go by about 0.86 s.
        Time.TimeScale = 0.5f;
        f.Step(0.7);
        Assert.Equal(HoldType.Hold, fighter.rightHand!.holdType);
        f.Step(0.15);
        Assert.Equal(HoldType.NoHold, fighter.leftHand.holdType);
        Assert.Equal(HoldType.NoHold, fighter.rightHand.holdType);
    }

    /// <summary>Frame rates where 0.1 s is and is not a whole number of frames: a tick waited after tick would drift.</summary>
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(FighterFixture.FrameRate)]
    public void OneVesselKillsAtThirtySeconds(int frameRate)
    {
        using var host = new HeadlessHost(frameRate);
        var fighter = new GameObject("Fighter").AddComponent<PlayerCharacter>();
        host.StepFrames(3);
        var start = Time.TimeAsDouble;
        // The first tick falls at once, so the one at 30.0 s is the 301st: 301 x 0.1 x 0.0666 =
        // 2.005 blood lost in total, against 1.998 a tick earlier.
        fighter.bleedRate = 0.0666;
        fighter.StartBleeding();
        host.StepUntil(() => !fighter.isAlive, 40.0);
        Assert.Equal(DeathReason.Bleedout, fighter.deathReason);
        // Ticks are served by frames, so the death may come up to one frame late but not early.
        Assert.InRange(Time.TimeAsDouble - start, 30.0 - 1e-6, 30.0 + 1.0 / frameRate + 1e-6);
    }

    [Fact]
    public void TheBloodLossEffectWaitsForTheFirstCutThenFadesInUnscaledTimeAfterDeath()
    {
        using var host = new HeadlessHost(100);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var fighter = new GameObject("Fighter").AddComponent<PlayerCharacter>();
        fighter.EnsureBloodVignette(camera);
        var effect = fighter.screenEffect!;
        // A value written by hand must survive half a second, which shows that the effect is not
        // driven before bleeding starts.
        effect.intensity = 0.3f;
        host.Step(0.5);
        Assert.Equal(0.3f, effect.intensity);

        fighter.bleedRate = 0.2;
        fighter.StartBleeding();
        host.Step(2.0);
        // While alive, the intensity follows the share of blood lost, within a small tolerance.
        Assert.Equal(1f - fighter.blood / fighter.maxBlood, effect.intensity, 0.03);

        fighter.DieIfAlive(DeathReason.Heart);
        // The second cause is ignored because the fighter is already dead; the reason is still
        // Heart at the end.
        fighter.DieIfAlive(DeathReason.Brain);
        var atDeath = fighter.vignetteAtDeath;
        Assert.Equal(effect.intensity, atDeath);
        Time.TimeScale = 0.1f;
        host.Step(0.5);
        // Half the fade is done after 0.5 s of host time. Scaled time would have advanced only
        // 0.05 s, leaving the effect almost unchanged.
        Assert.Equal(atDeath * 0.5f, effect.intensity, 0.02);
        host.Step(0.55);
        Assert.Equal(0f, effect.intensity);
        // Bleeding on below zero after a death by another cause is no second death.
        fighter.blood = 0.001;
        // At a tenth of normal speed this is 0.15 s of game time, enough for a 0.1 s tick that
        // takes 0.2 x 0.1 = 0.02, far more than the 0.001 left.
        host.Step(1.5);
        Assert.True(fighter.blood < 0.0);
        Assert.Equal(DeathReason.Heart, fighter.deathReason);
    }

    [Fact]
    public void ExactlyZeroBloodDoesNotKillTheNextTickDoes()
    {
        using var f = new FighterFixture();
        var fighter = f.Spawn(Vector3.Zero);
        f.Step(0.1);
        // Binary fractions, so the blood reaches exactly zero on the third tick.
        fighter.bleedTickSeconds = 0.125f;
        fighter.bleedRate = 2.0;
        fighter.blood = 0.75;
        fighter.StartBleeding();
        // Ticks at 0, 0.125 and 0.25 s each take 2.0 x 0.125 = 0.25 from 0.75. The extra one and a
        // half frames make sure the third has run, well before the fourth at 0.375 s.
        f.Step(0.25 + 1.5 / FighterFixture.FrameRate);
        Assert.Equal(0.0, fighter.blood);
        Assert.True(fighter.isAlive);
        // The fourth tick takes the blood to -0.25; death needs a value below zero, not zero
        // itself.
        f.Step(0.125);
        Assert.False(fighter.isAlive);
        Assert.Equal(DeathReason.Bleedout, fighter.deathReason);
    }

    [Fact]
    public void AHipBelowMinusTenDiesByFallingOnlyWhenInPlay()
    {
        using var f = new FighterFixture();
        var master = new GameObject("GameMaster").AddComponent<GameMaster>();
        var fighter = f.Spawn(new Vector3(0f, 0f, 0f));
        var preview = f.Spawn(new Vector3(30f, 0f, 0f));
        // A fighter whose physics body is disabled is out of play, and so it is missing from the
        // master's list below.
        preview.DisablePhysicsBody();
        f.Step(0.1);
        Assert.Same(fighter, Assert.Single(master.players).player);
        // This starts the fighter a little above the limit, so it is still alive at the first
        // check and then falls past -10 by itself.
        fighter.Transform.Position = new Vector3(0f, -9.5f, 0f);
        // The centre object is detached so that it alone can be put at -20, far below the limit,
        // without the preview dying.
        preview.centerObject!.Transform.SetParent(null, true);
        preview.centerObject.Transform.Position = new Vector3(30f, -20f, 0f);
        f.Step(0.2);
        Assert.True(fighter.isAlive);
        Assert.True(preview.isAlive);
        f.Host.StepUntil(() => !fighter.isAlive, 3.0);
        Assert.Equal(DeathReason.Fall, fighter.deathReason);
        Assert.True(preview.isAlive);
    }

    [Fact]
    public void TheNameTagShowsOnlineFacesTheCameraAndHidesAtDeath()
    {
        using var f = new FighterFixture();
        var offline = f.Spawn(new Vector3(-2f, 0f, 0f));
        Assert.Equal("PlayerName(Clone)", offline.nameTag!.Name);
        Assert.Equal("HIP", offline.nameTag.Transform.Parent!.Name);
        Assert.False(offline.nameTag.GameObject.ActiveSelf);

        // The offline fighter was spawned before this, so its tag stays hidden; the next one
        // spawns as online.
        NetworkFacts.IsServerActive = true;
        try
        {
            var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            cameraObject.AddComponent<Camera>();
            cameraObject.Transform.Position = new Vector3(3f, 2f, 5f);
            var online = f.Spawn(new Vector3(2f, 0f, 0f));
            online.SetPlayerName("Ada");
            // The step gives the tag time to turn toward the camera, which is found by its tag.
            f.Step(0.05);
            var tag = online.nameTag!;
            Assert.True(tag.GameObject.ActiveInHierarchy);
            Assert.Equal("Ada", tag.Text);
            // The text reads for a viewer looking along the tag's +z, so the camera must be behind it.
            var toCamera = Vector3.Normalize(cameraObject.Transform.Position - tag.Transform.Position);
            Assert.True(Vector3.Dot(tag.Transform.Forward, toCamera) < -0.99f);
            online.Die(DeathReason.Fall);
            // The tag is hidden within Die, with no frame needed.
            Assert.False(tag.GameObject.ActiveSelf);
        }
        finally
        {
            NetworkFacts.IsServerActive = false;
        }
    }

    [Fact]
    public void BindingARoomPlayerDressesBothBodiesAndPlacesTheTargetBodyOrLogsWhy()
    {
        using var f = new FighterFixture();
        var fighter = f.Spawn(Vector3.Zero);
        Assert.True(fighter.buildTools.Count > 1);
        using var log = new LogRecorder(LogType.Error);
        // This is the recorder's live list, so later errors appear in it and clearing it starts a
        // fresh count.
        var errors = log.Lines;
        var target = fighter.MovePlayer!.Transform;
        var before = target.Position;
        var badSeat = new GameObject("BadSeat").AddComponent<MultiplayerRoomPlayer>();
        // One past the last valid skin, and no lobby offers a spawn point yet. The bind still
        // records the room player, but logs one error and leaves the target body in place.
        badSeat.skinIndex = fighter.buildTools.Count;
        fighter.BindRoomPlayer(badSeat);
        Assert.Same(badSeat, fighter.RoomPlayer);
        Assert.Single(errors);
        Assert.Equal(before, target.Position);

        errors.Clear();
        var spawn = new GameObject("Spawn").Transform;
        spawn.SetPositionAndRotation(new Vector3(4f, 0f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        // The lobby supplies the position and rotation for the target body, so it must exist
        // before the next bind.
        new GameObject("Lobby").AddComponent<PlayerLobbyStatusManager>().spawnPoint = spawn;
        var seat = new GameObject("Seat").AddComponent<MultiplayerRoomPlayer>();
        seat.skinIndex = 1;
        fighter.BindRoomPlayer(seat);
        Assert.Empty(errors);
        Assert.Equal(spawn.Position, target.Position);
        Assert.True(MathX.Angle(spawn.Rotation, target.Rotation) < 0.01f);
        var skinHip = fighter.buildTools[1].MeshHip!.SharedMaterial;
        // The physics body and the target body must both wear the hip material of skin 1, or they
        // would show different skins.
        foreach (var body in new[] { fighter.physicsBody!.Transform, target })
            Assert.Same(skinHip, body.Find("HIP/MeshHip")!.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void OnAClientOnlyPeerTheFighterDiesOnlyByTheServersWord()
    {
        using var f = new FighterFixture();
        // Client active with the server inactive makes a client-only peer; the fighter takes this
        // on after it is spawned.
        NetworkFacts.IsClientActive = true;
        try
        {
            var master = new GameObject("GameMaster").AddComponent<GameMaster>();
            var fighter = f.Spawn(Vector3.Zero);
            f.Step(0.1);
            Assert.True(fighter.isClientOnly);
            var balance = fighter.balanceJoint!;
            var knee = fighter.GetComponentsInChildren<JointPower>(true).Single(p => p.jointName == "KNEE_LEFT");

            fighter.Die(DeathReason.Heart);
            // This is well below the -10 fall limit, so neither a direct Die nor a fall kills the
            // fighter here.
            fighter.Transform.Position = new Vector3(0f, -20f, 0f);
            f.Step(0.1);
            Assert.True(fighter.isAlive);

            // MarkDead is the way a death gets through on a client. It sets the state and the
            // reason but leaves the joints at full strength.
            fighter.MarkDead(DeathReason.Lung);
            f.Step(0.1);
            Assert.False(fighter.isAlive);
            Assert.Equal(DeathReason.Lung, fighter.deathReason);
            Assert.True(balance != null, "the body does not go limp on a client");
            Assert.Equal(knee.initialSpring, knee.joint!.AngularXDrive.PositionSpring);
            // The master's count stays at 1, because MarkDead does not lower it on a client.
            Assert.Equal(1, master.aliveCount);
        }
        finally
        {
            NetworkFacts.IsClientActive = false;
        }
    }
}
