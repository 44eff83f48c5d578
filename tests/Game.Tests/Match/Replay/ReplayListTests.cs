/*
 * Takes the replay list through a whole visit in a headless host: an empty folder, three saved
 * replays, a rename, a delete and playback in the arena. Listing runs on a worker and its rows are
 * ready only on a later frame, so Listed steps frames until both are finished. Button clicks are
 * invoked directly, with frames stepped afterwards so that dialogs, rows and playback can catch
 * up. The replay manager is created before the list scene is loaded and must still work when play
 * loads another scene.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Match.Replay;
using Marrowsteel.Game.Scenes;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Replays;

[Collection(ProcessWideState.Name)]
public sealed class ReplayListTests : IDisposable
{
    private readonly TempDataFolder data = new("marrowsteel-replay-list-");

    public void Dispose() => data.Dispose();

    /// <summary>A two-tick recording of one sword lying in the pit.</summary>
    private static Recording Sword(string name)
    {
        var recording = new Recording { name = name, map = PitArenaScene.Name, ticks = 2, tickRate = 30 };
        var sword = new RecordableObject { name = "Sword", prefabName = "equipment" };
        var part = new RCGO { name = "Sword", tickMode = TickMode.GlobalRotationAndPosition, parentName = "WRIST_RIGHT" };
        part.recordedTicks.Add(RecordedTick.OfEuler(new Vector3(0f, 90f, 0f), new Vector3(1f, 0.05f, 2f)));
        // The second tick carries no pose, so playback has to hold the first one.
        part.recordedTicks.Add(RecordedTick.Empty);
        sword.recordableChildGameObject.Add(part);
        recording.recRGO.Add(sword);
        return recording;
    }

    private static ReplayListPanel Listed(HeadlessHost host)
    {
        var panel = EngineObject.FindObjectOfType<ReplayListPanel>()!;
        // The listing runs on a worker: wait for it by the clock (a busy machine may take a while), frame by frame.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // At least one frame runs before the first check, which lets the panel begin. The listing
        // flags count only once replayFolder is set, and rowsDirty means that a finished listing
        // still waits for its rows.
        do
            host.StepFrames(1);
        while (!(panel.replayFolder.Length > 0 && panel.ListingDone && !panel.rowsDirty) && waited.Elapsed.TotalSeconds < 30);
        Assert.True(panel.ListingDone && !panel.rowsDirty, $"listing done {panel.ListingDone}, rows waiting {panel.rowsDirty}");
        return panel;
    }

    /// <summary>
    /// Rows already destroyed are left out, as the list may still hold them.
    /// </summary>
    private static string[] Names(ReplayListPanel panel) => panel.rows.Where(r => r.IsAlive).Select(r => r.nameText!.Value).ToArray();

    [Fact]
    public void TheListIsBuiltInTheBackgroundNewestFirstAndItsRowsRenameDeleteAndPlay()
    {
        using var host = new HeadlessHost(60);
        GameStart.RegisterScenes();
        var replay = new GameObject("ReplayManager").AddComponent<ReplayManager>();
        var folder = ReplayFiles.GetReplayFolder();
        host.LoadScene(ReplayListScene.Name);
        var panel = Listed(host);
        Assert.True(Directory.Exists(folder));
        Assert.Empty(panel.rows);

        // The names are saved out of order, so the saving order cannot produce the expected
        // sequence.
        foreach (var name in new[] { "2026-01-02 10-00-00", "2026-12-31 09-00-00", "2025-12-31 23-59-59" })
            ReplayFiles.SaveReplay(folder, Sword(name));
        panel.LoadListInBackground();
        panel = Listed(host);
        Assert.Equal(["2026-12-31 09-00-00", "2026-01-02 10-00-00", "2025-12-31 23-59-59"], Names(panel));
        Assert.All(panel.rows, r => Assert.EndsWith(" MB", r.sizeText!.Value));

        // A name another replay has is refused and the dialog stays with it; a free one renames file and row.
        var dialog = panel.OpenRename(panel.rows[0])!;
        Assert.Equal("2026-12-31 09-00-00", dialog.nameField!.Value);
        dialog.nameField.Value = "2026-01-02 10-00-00";
        dialog.confirmButton!.OnClick.Invoke();
        host.StepFrames(1);
        Assert.True(dialog.IsAlive);
        Assert.Equal("2026-01-02 10-00-00", dialog.nameField.Value);
        // Three files still there means the refused rename did not replace one with another.
        Assert.Equal(3, Directory.GetFiles(folder).Length);
        dialog.nameField.Value = "the long duel";
        dialog.confirmButton.OnClick.Invoke();
        // The dialog closes and the row takes its new name by the end of this frame, so both are
        // checked only after it.
        host.StepFrames(1);
        Assert.False(dialog.IsAlive);
        Assert.Equal(["the long duel", "2026-01-02 10-00-00", "2025-12-31 23-59-59"], Names(panel));
        Assert.True(File.Exists(Path.Combine(folder, "the long duel.replay")));

        // Delete asks first, with Cancel chosen; confirming removes the file and the row.
        var ask = panel.ConfirmDelete(panel.rows[2])!;
        Assert.Equal(ask.cancelButton!.GameObject, Engine.UI.EventSystem.Current!.CurrentSelectedGameObject);
        ask.confirmButton!.OnClick.Invoke();
        host.StepFrames(1);
        Assert.Equal(["the long duel", "2026-01-02 10-00-00"], Names(panel));
        Assert.False(File.Exists(Path.Combine(folder, "2025-12-31 23-59-59.replay")));

        // Play loads the replay's arena, where its sword lies as a lifeless copy.
        panel.rows[0].playButton!.OnClick.Invoke();
        // The click sets this state at once, while the scene load and the spawning follow over
        // later frames.
        Assert.Equal(ReplayState.StartReplayAfterLoad, replay.state);
        // Waiting for tick 1 means playback has reached the empty second tick before the position
        // is compared.
        Assert.True(host.StepUntil(() => replay.state == ReplayState.Replay && replay.currentTick >= 1, 5.0));
        Assert.Equal(PitArenaScene.Name, SceneManager.GetActiveScene().Name);
        var sword = replay.recording!.recRGO[0].spawnedObject!;
        Assert.True(sword.ActiveInHierarchy);
        // This is still the position from tick 0, with a small tolerance for rounding.
        Assert.True(Vector3.Distance(new Vector3(1f, 0.05f, 2f), sword.Transform.Position) < 1e-3f);
        // Kinematic bodies are not moved by gravity or contacts, so physics cannot pull the sword
        // away from its recorded place.
        Assert.All(sword.GetComponentsInChildren<Engine.Physics.Rigidbody>(), b => Assert.True(b.IsKinematic));
        // No spawner in the arena means that playback has not set up a live match beside the
        // copies.
        Assert.Null(EngineObject.FindObjectOfType<Match.LocalMatchSpawner>());
    }
}
