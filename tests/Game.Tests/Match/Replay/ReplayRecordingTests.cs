/*
 * Drives the replay recorder and checks what it keeps: the tick clock, the entries of each body,
 * the tick limit, saving, and when a recording is dropped. Most tests open a combat world, take a
 * running recorder from Recorder, then move it on either by fixture steps or by direct calls to
 * its clock and tick methods. The last but one goes through real scene loading instead. Tests that
 * save look in the replay folder, which lies under the temporary data folder.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Game.Match.Replay;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Tests.Combat;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Replays;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the shared
/// ReplayManager.Instance and the data folder need.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class ReplayRecordingTests : IDisposable
{
    private readonly TempDataFolder data = new("marrowsteel-recording-");

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Call this only once a fixture or host exists, as the new GameObject goes into its world.
    /// </summary>
    private static ReplayManager Recorder()
    {
        var replay = new GameObject("ReplayManager").AddComponent<ReplayManager>();
        replay.StartRecording();
        return replay;
    }

    /// <summary>
    /// A part must hold one entry, even an empty one, for every tick since its record began;
    /// otherwise list index and tick would drift apart. A record starting at tick 17998 of 18000
    /// holds 2 entries.
    /// </summary>
    private static void AssertOneEntryPerTick(Recording recording)
    {
        foreach (var record in recording.recRGO)
            Assert.All(record.recordableChildGameObject, part => Assert.Equal(recording.ticks - record.startTick, part.recordedTicks.Count));
    }

    /// <summary>
    /// StepClock gives the number of ticks it recorded. With ticks about 0.0333 s apart, 0.02
    /// brings none, 0.04 brings one, 0.05 is only 0.0167 s past that tick, and 0.2 brings the four
    /// still due.
    /// </summary>
    [Fact]
    public void TheClockTicksOnItsGridAndALongFrameKeepsEveryTick()
    {
        using var f = new CombatFixture();
        var replay = Recorder();
        replay.lastTickTime = 0d;
        var tickFrames = new List<double>();
        foreach (var now in new[] { 0.02, 0.04, 0.05, 0.2 })
            if (replay.StepClock(now) > 0)
                tickFrames.Add(now);

        Assert.Equal(new[] { 0.04, 0.2 }, tickFrames);
        // The interval is 1/30 in single precision, a hair long, so 0.2 s holds five whole ticks.
        Assert.Equal(5, replay.recording!.ticks);
        // The last tick time stays on a multiple of the interval and does not jump to the frame's
        // own time of 0.2, so no remainder is lost.
        Assert.Equal(replay.TickInterval * 5, replay.lastTickTime, 12);
        Assert.Equal((double)(1f / 30f), replay.TickInterval);
    }

    [Fact]
    public void AFighterIsRecordedBodyByBodyChangesOnlyAndTheFileFollowsTheFormat()
    {
        using var f = new CombatFixture();
        var replay = Recorder();
        var fighter = f.Spawn(Vector3.Zero);
        fighter.EquipEquipment(new List<EquippedEquipment> { new(EquipmentSlot.HandRight, EquipmentType.Sword) });
        // One second is about 30 ticks; the range below leaves two either way.
        f.Step(1.0);

        var recording = replay.recording!;
        Assert.InRange(recording.ticks, 28, 32);
        var player = Assert.Single(recording.recRGO, r => r.prefabName == "player");
        var parts = player.recordableChildGameObject;
        Assert.Contains(parts, p => p.name == "HIP" && p.tickMode == TickMode.GlobalRotationAndPosition);
        // HipSphere is left out because it is not held to LocalRotation.
        Assert.All(parts.Where(p => p.name != "HIP" && p.name != "HipSphere"), p => Assert.Equal(TickMode.LocalRotation, p.tickMode));
        Assert.DoesNotContain(parts, p => p.target!.GetComponent<ImpactBody>() != null);
        var sword = Assert.Single(recording.recRGO, r => r.prefabName == "equipment");
        Assert.Equal(TickMode.GlobalRotationAndPosition, sword.recordableChildGameObject[0].tickMode);
        Assert.NotNull(sword.recordableChildGameObject[0].parentName);
        AssertOneEntryPerTick(recording);

        // The first tick stores every rotation and every world position; a still body later stores nothing.
        Assert.Equal(0, player.startTick);
        Assert.All(parts, p => Assert.NotNull(p.recordedTicks[0].rotation));
        Assert.NotNull(parts.Single(p => p.name == "HIP").recordedTicks[0].position);
        // Parts that are not placed in the world never store a position, not even on the first
        // tick.
        Assert.All(parts.Where(p => p.tickMode != TickMode.GlobalRotationAndPosition), p => Assert.All(p.recordedTicks, t => Assert.Null(t.position)));

        // The bytes go through the tests' own decoder, so an error shared by the game's writer and
        // reader would still show.
        WireMessage.Parse(RecordingCodec.Encode(recording)).Check(Schema.Recording);

        // Equipment destroyed mid-match ends the recording at that tick without a half-recorded tick.
        EngineObject.Destroy(sword.spawnedObject!);
        // 0.2 s spans several ticks, so the recorder is sure to meet the destroyed body.
        f.Step(0.2);
        Assert.Equal(ReplayState.None, replay.state);
        AssertOneEntryPerTick(recording);
    }

    /// <summary>
    /// Starting two ticks below the limit avoids recording 18000 of them. The record's startTick
    /// equals recording.ticks, so its empty entry list already obeys the one-entry rule.
    /// </summary>
    [Fact]
    public void RecordingStopsQuietlyAtTheTickLimitAndCanStillBeSaved()
    {
        using var f = new CombatFixture();
        var replay = Recorder();
        var recording = replay.recording!;
        var record = new RecordableObject { prefabName = "equipment", startTick = ReplayManager.MaxTicks - 2 };
        record.recordableChildGameObject.Add(new RCGO { name = "Stone", target = new GameObject("Stone"), tickMode = TickMode.GlobalRotationAndPosition });
        recording.recRGO.Add(record);
        recording.ticks = ReplayManager.MaxTicks - 2;

        // Two calls reach the limit and the third must add nothing: 17998 goes to 18000, not
        // 18001.
        for (var i = 0; i < 3; i++)
            replay.RecordTick();
        Assert.Equal(18000, recording.ticks);
        Assert.Equal(ReplayState.None, replay.state);
        AssertOneEntryPerTick(recording);

        // With the recorder already stopped, the request saves at once and lets go of the
        // recording.
        replay.RequestSave();
        Assert.Null(replay.recording);
        Assert.Single(ReplayFiles.ListReplays(ReplayFiles.GetReplayFolder()));
    }

    [Fact]
    public void ASaveAskedForDuringAMatchHappensAtGameOverAndAFailedOneKeepsTheRecording()
    {
        using var f = new CombatFixture();
        var replay = Recorder();
        f.Spawn(Vector3.Zero);
        f.Step(0.2);
        // While recording, a request only sets the flag; asking twice must neither clear it nor
        // write a file.
        replay.RequestSave();
        replay.RequestSave();
        Assert.True(replay.saveRequested);
        // The folder must exist and be empty here, as the plain Directory.Delete below throws
        // otherwise.
        Assert.Empty(ReplayFiles.ListReplays(ReplayFiles.GetReplayFolder()));

        // The replay folder is blocked by a file: the save fails and the recording stays to try again.
        Directory.Delete(Path.Combine(data.Folder, "Replays"));
        File.WriteAllBytes(Path.Combine(data.Folder, "Replays"), []);
        // Finishing carries out the waiting save. When that fails the request is cleared but the
        // recording is kept, so the viewer can ask again.
        replay.FinishRecording();
        Assert.NotNull(replay.recording);
        Assert.False(replay.saveRequested);

        File.Delete(Path.Combine(data.Folder, "Replays"));
        replay.RequestSave();
        Assert.Null(replay.recording);
        var saved = Assert.Single(ReplayFiles.ListReplays(ReplayFiles.GetReplayFolder()));
        // Loading the file back shows that the second try wrote a readable replay and not just a
        // name in the list.
        Assert.NotNull(ReplayFiles.LoadReplay(ReplayFiles.GetReplayFolder(), saved.name!));
    }

    [Fact]
    public void AMatchEnteredFromTheMainMenuIsRecordedWithoutASwitchAndLeavingDropsIt()
    {
        using var host = new Engine.Hosts.HeadlessHost(60);
        GameStart.RegisterScenes();
        host.LoadScene(Game.Core.SceneNames.MainMenu);
        host.StepFrames(2);
        var replay = ReplayManager.Instance!;
        Game.Core.SceneLoader.LoadScene(Game.Scenes.PitArenaScene.Name, Game.Scenes.LocalMatchScene.MatchParameters(1, 1));
        // StepUntil gives false when its time runs out, so a load that hangs fails here.
        Assert.True(host.StepUntil(() => !Game.Core.SceneLoader.IsLoading, 5.0));
        host.Step(0.5);
        Assert.Equal(ReplayState.Record, replay.state);
        Assert.Equal(Game.Scenes.PitArenaScene.Name, replay.recording!.map);
        var players = replay.recording.recRGO.Where(r => r.prefabName == "player").ToList();
        Assert.Equal(2, players.Count);
        // Each is recorded in the skin it fights in, the computer's the next one, so the replay tells them apart too.
        Assert.All(players, r => Assert.Equal(r.spawnedObject!.GetComponent<Game.Fighter.PlayerCharacter>()!.SkinIndex, r.SkinIndex));
        Assert.Equal(2, players.Select(r => r.SkinIndex).Distinct().Count());
        // Half a second holds 15 ticks; the range allows for some lost at the start and one over.
        Assert.InRange(replay.recording.ticks, 10, 16);

        Game.Core.SceneLoader.LoadScene(Game.Core.SceneNames.MainMenu);
        Assert.True(host.StepUntil(() => !Game.Core.SceneLoader.IsLoading, 5.0));
        Assert.Equal(ReplayState.None, replay.state);
        Assert.Null(replay.recording);
        // The manager outlives the scene change; only its recording goes.
        Assert.Same(replay, ReplayManager.Instance);
    }

    /// <summary>
    /// In StartReplayAfterLoad neither stopping nor starting may touch the state, or the replay
    /// would be lost while its arena loads. The recording is already null by then, so the last
    /// check shows that StartRecording made no new one.
    /// </summary>
    [Fact]
    public void LeavingTheArenasDropsTheRecordingAndPlaybackWaitingForItsArenaRecordsNothing()
    {
        using var f = new CombatFixture();
        var replay = Recorder();
        replay.StopRecording(keepRecording: true);
        Assert.NotNull(replay.recording);
        replay.StopRecording(keepRecording: false);
        Assert.Null(replay.recording);

        replay.state = ReplayState.StartReplayAfterLoad;
        replay.StopRecording(keepRecording: true);
        replay.StartRecording();
        Assert.Equal(ReplayState.StartReplayAfterLoad, replay.state);
        Assert.Null(replay.recording);
    }
}
