using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Game.Match.Replay;
using Marrowsteel.Game.Menus;
using Marrowsteel.Game.Tests.Combat;
using Xunit;

namespace Marrowsteel.Game.Tests.Replays;

/// <summary>
/// A sword duel to a death is recorded, written to bytes and read back, then played in a world of its own:
/// the copies must stand where the fighters stood, tick by tick and after seeking either way.
/// </summary>
public sealed class ReplayPlaybackTests : IClassFixture<ReplayPlaybackTests.RecordedDuel>
{
    private const float Centimetre = 0.01f;
    private const float Degree = MathF.PI / 180f;

    /// <summary>The recorded duel as a file holds it, and where every recorded body stood at every tick.</summary>
    public sealed class RecordedDuel
    {
        public readonly byte[] File;

        /// <summary>[tick][record][part]: world position and rotation of the part's body when the tick was recorded.</summary>
        public readonly List<Vector3[][]> Poses = new();

        public readonly List<Quaternion[][]> Turns = new();

        public readonly List<Quaternion[][]> LocalTurns = new();

        public readonly int DeathTick;

        public RecordedDuel()
        {
            using var duel = new Duel(Duel.FarStart);
            var replay = new GameObject("ReplayManager").AddComponent<ReplayManager>();
            replay.StartRecording();
            var recording = replay.recording!;
            void Capture()
            {
                while (Poses.Count < recording.ticks)
                {
                    Poses.Add(recording.recRGO.Select(r => r.recordableChildGameObject.Select(p => p.target!.Transform.Position).ToArray()).ToArray());
                    Turns.Add(recording.recRGO.Select(r => r.recordableChildGameObject.Select(p => p.target!.Transform.Rotation).ToArray()).ToArray());
                    LocalTurns.Add(recording.recRGO.Select(r => r.recordableChildGameObject.Select(p => p.target!.Transform.LocalRotation).ToArray()).ToArray());
                }
            }
            while (duel.StepFrame())
                Capture();
            // Half a second more: the body falls and the cut parts bleed out.
            using (duel.World.MakeCurrent())
                for (var i = 0; i < CombatFixture.FrameRate / 2; i++)
                {
                    duel.Fight.F.Host.StepFrames(1);
                    Capture();
                }
            Assert.NotNull(duel.DeathFrame);
            replay.FinishRecording();
            DeathTick = recording.recRGO.Single(r => r.deathEvent != null).deathEvent!.tick;
            File = RecordingCodec.Encode(recording);
        }
    }

    private readonly RecordedDuel duel;

    public ReplayPlaybackTests(RecordedDuel duel) => this.duel = duel;

    /// <summary>One frame exactly as long as a tick (a hair longer), so every frame poses its tick at its start.</summary>
    private static readonly float TickFrame = MathF.BitIncrement(1f / 30f);

    private sealed class Playback : IDisposable
    {
        public readonly HeadlessHost Host = new(30);
        public readonly ReplayManager Replay;
        public readonly Recording Recording;

        /// <param name="arena">Builds what the arena holds before the replay starts in it.</param>
        public Playback(byte[] file, Action? arena = null)
        {
            arena?.Invoke();
            ImpactSoundManager.CreateInScene().UseGeneratedClips();
            BloodDecalRenderer.CreateInScene();
            Replay = new GameObject("ReplayManager").AddComponent<ReplayManager>();
            Replay.controlsTemplate = Game.Scenes.ReplayControls.Template;
            Recording = RecordingCodec.Decode(file);
            Replay.recording = Recording;
            Replay.state = ReplayState.StartReplayAfterLoad;
            Replay.InitReplayScene();
        }

        public void Frame() => Host.Runtime.RunFrame(TickFrame);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Every body stands where the recording puts it: the hip and the items where they were, every other
    /// bone turned as it was in its parent, on the fighter's own skeleton. (The ragdoll's joints give a
    /// little under load, up to about 2 cm at a knee in this duel; the file keeps turns, not that give.)
    /// </summary>
    private void AssertPosedAs(Playback playback, int tick)
    {
        var records = playback.Recording.recRGO;
        for (var r = 0; r < records.Count; r++)
        {
            var parts = records[r].recordableChildGameObject;
            var placed = new Dictionary<Transform, (Vector3 at, Quaternion turn)>();
            for (var p = 0; p < parts.Count; p++)
            {
                var part = parts[p];
                Assert.True(part.target != null, $"{part.name} of {records[r].name} has no body in the copy");
                var body = part.target!.Transform;
                Vector3? at;
                Quaternion turn;
                switch (part.tickMode)
                {
                    case TickMode.GlobalRotationAndPosition:
                        (at, turn) = (duel.Poses[tick][r][p], duel.Turns[tick][r][p]);
                        break;
                    case TickMode.GlobalRotation:
                        // The hip's anchor keeps its turn only; it carries the facing object, not a body part.
                        (at, turn) = (null, duel.Turns[tick][r][p]);
                        break;
                    default:
                        var parent = placed.TryGetValue(body.Parent!, out var known) ? known : (at: body.Parent!.Position, turn: body.Parent!.Rotation);
                        (at, turn) = (parent.at + Vector3.Transform(body.LocalPosition, parent.turn), parent.turn * duel.LocalTurns[tick][r][p]);
                        break;
                }
                placed[body] = (at ?? body.Position, turn);
                var off = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(turn, body.Rotation))));
                Assert.True(off <= Degree, $"tick {tick}: {records[r].name}/{part.name} is turned {off / Degree:F2} degrees off");
                if (at is { } expected)
                {
                    var miss = Vector3.Distance(expected, body.Position);
                    Assert.True(miss <= Centimetre, $"tick {tick}: {records[r].name}/{part.name} is {miss * 100f:F2} cm off");
                }
            }
        }
    }

    [Fact]
    public void EveryBoneOfEveryFighterAndItemFollowsTheRecordingTickByTick()
    {
        using var playback = new Playback(duel.File);
        Assert.Equal(2, playback.Replay.replayFighters.Count);
        Assert.Equal(4, playback.Recording.recRGO.Count);
        var checkedTicks = 0;
        var last = -1;
        while (playback.Replay.currentTick < playback.Recording.ticks)
        {
            playback.Frame();
            var tick = playback.Replay.currentTick;
            Assert.True(tick > last, "playback stood still");
            last = tick;
            // The last tick has no tick after it to move towards: it stays as the frame before left it.
            if (tick < playback.Recording.ticks - 1)
            {
                AssertPosedAs(playback, tick);
                checkedTicks++;
            }
        }
        Assert.True(checkedTicks >= playback.Recording.ticks - 3);
        // At the end playback stands still on the last pose, the slider at the end.
        playback.Frame();
        Assert.Equal(playback.Recording.ticks, playback.Replay.currentTick);
        Assert.Equal(playback.Recording.ticks, playback.Replay.controls!.seekSlider!.Value);
    }

    [Fact]
    public void TheControlsCameraDropdownsSwitchTheModesOverTheCopies()
    {
        GameObject? arenaCamera = null;
        using var playback = new Playback(duel.File, () =>
        {
            arenaCamera = new GameObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
            arenaCamera.AddComponent<Engine.Rendering.Camera>();
        });
        playback.Frame();
        var controller = Match.Camera.CameraModeController.Instance!;
        Assert.Same(arenaCamera, controller.GameObject);
        Assert.Same(playback.Replay.controls, controller.controls);
        var (modes, followed) = (playback.Replay.controls!.cameraModeDropdown!, playback.Replay.controls.followedPlayerDropdown!);
        Assert.Equal(Match.Camera.CameraModeController.ModeTextKeys.Select(k => LocalizationHelper.LocalizedText(k)), modes.Options.Select(o => o.Text));
        Assert.Equal((1, true), (modes.Value, followed.GameObject.ActiveSelf));
        var copies = playback.Replay.replayFighters;
        Assert.Same(copies[0].centerObject!.Transform, controller.followCamera!.positionTarget);
        followed.Value = 1;
        Assert.Same(copies[1].centerObject!.Transform, controller.followCamera.positionTarget);

        modes.Value = (int)Match.Camera.CameraMode.Cinematic;
        playback.Frame();
        Assert.Equal(Match.Camera.CameraMode.Cinematic, controller.mode);
        Assert.Equal(copies, controller.cinematicCamera!.fighters);
        Assert.False(followed.GameObject.ActiveSelf);
        Assert.True(controller.cinematicCamera.Enabled && !controller.followCamera.Enabled);
    }

    [Fact]
    public void SeekingBackAndForthWhilePausedShowsThatTicksPosesAndBlood()
    {
        using var playback = new Playback(duel.File);
        var replay = playback.Replay;
        var ticks = playback.Recording.ticks;
        for (var i = 0; i < 40; i++)
            playback.Frame();
        replay.SetPlaying(false, false);
        Assert.Equal(0f, Time.TimeScale);

        var victim = playback.Recording.recRGO.Single(r => r.deathEvent != null);
        // Bones have no blood of their own: only the cut parts that can bleed show it.
        var bleeders = victim.recordableDamageablePart.Where(d => d.bodyPart?.bloodParticles != null).ToList();
        Assert.NotEmpty(bleeders);
        var cut = bleeders[0];
        foreach (var tick in new[] { ticks - 2, 5, duel.DeathTick, 0, ticks / 2, cut.tick - 1, cut.tick + 3 })
        {
            replay.SetTick(tick);
            AssertPosedAs(playback, tick);
            // What the cameras look at comes along, though no physics step runs while paused.
            foreach (var fighter in replay.replayFighters)
                Assert.True(Vector3.Distance(fighter.facingObject!.Transform.Position, fighter.centerObject!.Transform.Position) < 0.05f);
            var bleeding = cut.bodyPart!.bloodParticles!;
            if (tick < cut.tick)
                Assert.Equal(0, bleeding.ParticleCount);
            else if (cut.sd == -1 || tick < cut.sd)
                Assert.True(bleeding.IsPlaying, $"tick {tick}: the cut at tick {cut.tick} does not bleed");
        }

        // Restart while playing shows tick 0 itself, not the tick after it, and washes the blood off the ground.
        replay.SetPlaying(true, false);
        replay.SetTick(ticks - 2);
        replay.RestartReplay();
        Assert.Equal(0, replay.currentTick);
        AssertPosedAs(playback, 0);
        Assert.All(bleeders, d => Assert.Equal(0, d.bodyPart!.bloodParticles!.ParticleCount));
    }

    [Fact]
    public void ValuesAFileShouldNotHoldArePassedOverAndTheRestPlays()
    {
        var recording = new Recording { map = "box_Pit1", ticks = 4, tickRate = 30 };
        var sword = new RecordableObject { name = "Sword", prefabName = "equipment" };
        var part = new RCGO { name = "Sword", tickMode = TickMode.GlobalRotationAndPosition };
        var at = new Vector3(1f, 0.05f, 2f);
        part.recordedTicks.Add(RecordedTick.OfEuler(new Vector3(0f, 90f, 0f), at));
        part.recordedTicks.Add(RecordedTick.OfEuler(new Vector3(float.NaN, 0f, 0f), new Vector3(float.PositiveInfinity, 0f, 0f)));
        part.recordedTicks.Add(new RecordedTick { rCount = 4 });
        part.recordedTicks.Add(RecordedTick.Empty);
        sword.recordableChildGameObject.Add(part);
        var fighter = new RecordableObject { name = "Nobody", prefabName = "player", SkinIndex = 99, startTick = 1 };
        fighter.equippedEquipment.Add(new Game.Movesets.EquippedEquipment { positionInt = 77, equipmentTypeInt = 999 });
        fighter.recordableChildGameObject.Add(new RCGO { name = "NO_SUCH_BONE" });
        fighter.recordableDamageablePart.Add(new RDP { tick = 2, id = 12345 });
        recording.recRGO.AddRange([sword, fighter, new RecordableObject { name = "Ghost", prefabName = "ghost" }]);
        recording.recS.Add(new RecordedSound { tick = 2, p = [float.NaN, 0f, 0f], v = float.PositiveInfinity });

        using var playback = new Playback(RecordingCodec.Encode(recording));
        for (var i = 0; i < 6; i++)
            playback.Frame();
        var copy = playback.Recording.recRGO[0].spawnedObject!;
        Assert.True(Vector3.Distance(at, copy.Transform.Position) < 1e-3f);
        Assert.True(MathF.Abs(Quaternion.Dot(Euler.ToQuaternion(0f, 90f, 0f), copy.Transform.Rotation)) > 0.9999f);
        Assert.True(playback.Recording.recRGO[1].spawnedObject!.ActiveSelf);
        Assert.Null(playback.Recording.recRGO[2].spawnedObject);
        Assert.Equal(4, playback.Replay.currentTick);
    }

    private sealed class Menu : IInGameMenu
    {
        public bool IsOpen { get; set; }
    }

    [Fact]
    public void TheSliderAndTheMenuPauseWithoutChangingTheViewersChoiceAndLeavingRestoresTheTimeScale()
    {
        using var playback = new Playback(duel.File);
        var replay = playback.Replay;
        var hold = new GameObject("Slider").AddComponent<ReplaySliderHold>();
        var menu = new Menu();
        GeneralManager.inGameMenu = menu;
        replay.SetSpeed(1);
        Assert.Equal(0.5f, Time.TimeScale);

        // The bar starts selected on pause; pausing puts play in its place, for the pad's links too.
        var controls = replay.controls!;
        var events = EventSystem.Current!;
        Assert.Same(controls.pauseButton!.GameObject, events.CurrentSelectedGameObject);
        controls.pauseButton.OnClick.Invoke();
        Assert.Equal(0f, Time.TimeScale);
        Assert.Same(controls.playButton!.GameObject, events.CurrentSelectedGameObject);
        Assert.Same(controls.playButton, controls.restartButton!.Navigation.SelectOnRight);
        controls.playButton.OnClick.Invoke();
        Assert.Equal(0.5f, Time.TimeScale);

        // (slider held, menu open, viewer chose to play) -> time scale
        foreach (var (held, open, play, scale) in new[]
                 {
                     (true, false, true, 0f), (false, false, true, 0.5f), (false, true, true, 0f),
                     (true, true, true, 0f), (false, false, false, 0f), (true, false, false, 0f),
                 })
        {
            replay.SetPlaying(play, false);
            menu.IsOpen = open;
            playback.Frame();
            if (held)
                hold.OnPointerDown(new PointerEventData());
            else
                hold.OnPointerUp(new PointerEventData());
            Assert.Equal(scale, Time.TimeScale);
            Assert.Equal(play, replay.playRequested);
        }

        replay.StopRecording(keepRecording: false);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(ReplayState.None, replay.state);
    }
}
