/*
 * Checks the manager's dialogs, timed notices, session-end messages, ping readout and loading
 * screen without a real network. A fake session and the static network flags stand for the
 * connection, and the tests step a headless host to let frames and seconds pass.
 * GeneralManager.Ensure has to come before most calls, because dialogs and notices return null
 * without a manager. The static state outlives a single test, so the class runs in a shared
 * collection and resets the session and flags after each test.
 */
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Xunit;

namespace Marrowsteel.Game.Tests.Core;

/// <summary>
/// Counts the cleanup calls it receives, so a test can assert that each happened exactly once. The
/// settable properties let a test change ping or timeout while the manager is running.
/// </summary>
internal sealed class FakeSession : IMultiplayerSession
{
    /// <summary>
    /// Starting as true keeps the ping readout hidden until a test marks the connection as
    /// unstable.
    /// </summary>
    public bool IsEstimatingConnectionQuality { get; set; } = true;
    public int RoundTripMilliseconds { get; set; } = 42;
    public AsyncOperation? SceneLoadOperation { get; set; }
    public float TimeUntilTimeout { get; set; } = 60f;
    public int Disconnects, TransportResets, RoomsLeft;

    /// <summary>
    /// Also drops the static client flag, so code that asks NetworkFacts after the call sees the
    /// client as gone.
    /// </summary>
    public void DisconnectClient()
    {
        Disconnects++;
        NetworkFacts.IsClientActive = false;
    }

    public void ResetTransport() => TransportResets++;

    public void LeaveRoom() => RoomsLeft++;
}

[Collection(ProcessWideState.Name)]
public class DialogAndSessionTests : IDisposable
{
    public DialogAndSessionTests() => TestScenes.Register();

    /// <summary>
    /// xUnit creates and disposes one instance per test, so this runs after each of them.
    /// GeneralManager.connectionUnstable is not reset here; a test that sets it has to leave it
    /// false.
    /// </summary>
    public void Dispose()
    {
        GeneralManager.multiplayer = null;
        NetworkFacts.IsClientActive = false;
        NetworkFacts.IsServerActive = false;
    }

    /// <summary>
    /// Installs the fake and raises the client flag together, since the manager's state is spread
    /// over both. The server flag stays down, which makes the test a pure client unless it raises
    /// that flag itself.
    /// </summary>
    private static FakeSession Online()
    {
        var session = new FakeSession();
        GeneralManager.multiplayer = session;
        NetworkFacts.IsClientActive = true;
        return session;
    }

    /// <summary>
    /// A second request while a dialog is open is refused with null and not queued. Closing frees
    /// the place at once, although the closed object is only gone after the next frame.
    /// </summary>
    [Fact]
    public void OneDialogAtATimeAndNoneWithoutAManager()
    {
        using var host = new HeadlessHost();
        Assert.Null(GeneralManager.ShowDialog("a", "t", false));
        GeneralManager.Ensure();

        var first = GeneralManager.ShowDialog("text", "title", false);
        Assert.NotNull(first);
        Assert.Equal("text", first!.Text);
        Assert.True(first.TitleVisible);
        Assert.Null(GeneralManager.ShowDialog("second", "", true));
        Assert.Single(EngineObject.FindObjectsOfType<MessageDialog>());

        // Closing and opening the next in the same frame, as a confirm action does.
        first.Close();
        var next = GeneralManager.ShowDialog("next", null, true);
        Assert.NotNull(next);
        Assert.False(next!.TitleVisible);
        Assert.True(next.OneButton);
        host.StepFrames(1);
        // The variable still holds a reference; the engine's own equality reports a destroyed
        // object as null. Assert.Null would look at the bare reference and fail here.
        Assert.True(first == null);
        Assert.Same(next, EngineObject.FindObjectOfType<MessageDialog>());
    }

    /// <summary>
    /// The listener is added after the dialog is shown and opens another one from inside the click.
    /// It gets a dialog only if the first already counts as closed when the listener runs, so
    /// closing must come before added actions.
    /// </summary>
    [Fact]
    public void AConfirmActionThatOpensTheNextDialogGetsIt()
    {
        using var host = new HeadlessHost();
        GeneralManager.Ensure();
        var first = GeneralManager.ShowDialog("Delete?", "Moveset", false)!;
        Assert.Same(first.confirmButton!.GameObject, Engine.UI.EventSystem.Current!.CurrentSelectedGameObject);
        Assert.False(first.OneButton);
        MessageDialog? second = null;
        first.confirmButton.OnClick.AddListener(() => second = GeneralManager.ShowDialog("Deleted", "", true));

        first.confirmButton.OnClick.Invoke();

        Assert.True(first.IsClosed);
        Assert.NotNull(second);
        var confirm = second!.confirmButton!.RectTransform;
        // With one button, confirm is anchored at the bottom centre and cancel is switched off.
        Assert.Equal((new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(0.5f, 0f)), (confirm.AnchorMin, confirm.Pivot));
        Assert.False(second.cancelButton!.GameObject.ActiveSelf);
        host.StepFrames(1);
        Assert.True(first == null);
        Assert.Same(second, EngineObject.FindObjectOfType<MessageDialog>());
    }

    /// <summary>
    /// This dialog is made straight from the template, with no manager. With doNotDestroy set,
    /// closing deactivates the object, and a hidden dialog must not count as open or it would block
    /// the next one.
    /// </summary>
    [Fact]
    public void ADialogKeptForReuseHidesOnClose()
    {
        using var host = new HeadlessHost();
        var dialog = MessageDialog.Template.Instantiate().GetComponent<MessageDialog>()!;
        dialog.doNotDestroy = true;
        dialog.Show("text", "", false);
        Assert.Equal("text", dialog.Text);
        dialog.cancelButton!.OnClick.Invoke();
        host.StepFrames(1);
        Assert.True(dialog != null);
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.False(MessageDialog.AnyOpen());
    }

    /// <summary>
    /// At a time scale of 0.25 a notice counted in game time would last four real seconds. It has
    /// to be present at 0.9 and gone at 1.1, which only fits real time. A duration of 0 means it
    /// stays until Close is called.
    /// </summary>
    [Fact]
    public void NoticesLastTheirRealSecondsWhateverTheTimeScale()
    {
        using var host = new HeadlessHost();
        Assert.Null(GeneralManager.CreateNotice("x", 1f));
        GeneralManager.Ensure();
        GeneralManager.SetTimeScale(0.25f);

        var notice = GeneralManager.CreateNotice("saved", 1f);
        var sticky = GeneralManager.CreateNotice("stays", 0f);
        Assert.Equal("saved", notice!.Text);
        host.Step(0.9);
        Assert.True(notice != null);
        host.Step(0.2);
        Assert.True(notice == null);
        Assert.True(sticky != null);
        sticky!.Close();
        host.StepFrames(1);
        Assert.True(sticky == null);
    }

    [Fact]
    public void TheSessionEndNoticeShowsTheEndTypesTextForOneSecond()
    {
        using var host = new HeadlessHost();
        GeneralManager.Ensure();

        GeneralManager.ShowSessionEndNotice(SessionEndType.FailedToConnect);

        var notice = EngineObject.FindObjectOfType<ScreenMessage>()!;
        Assert.Equal(LocalizationHelper.LocalizedText("alert_failed_to_connect"), notice.Text);
        Assert.DoesNotContain("[[", notice.Text);
        host.Step(0.9);
        Assert.True(notice != null);
        host.Step(0.2);
        Assert.True(notice == null);
    }

    /// <summary>
    /// The camera rect starts at x 0.5 with width 0.5 and full height, so the anchors run from
    /// (0.5, 0) to (0.5 + 0.5, 0 + 1) = (1, 1).
    /// </summary>
    [Fact]
    public void ANoticeFitsOverOneCamerasView()
    {
        using var host = new HeadlessHost();
        GeneralManager.Ensure();
        var camera = new GameObject("Right").AddComponent<Engine.Rendering.Camera>();
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        var notice = GeneralManager.CreateNotice("Copied", 1f)!;

        notice.FitToCamera(camera);

        var area = notice.canvas!.Transform.GetChild(0).GameObject.GetComponent<Engine.UI.RectTransform>()!;
        Assert.Equal((new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(1f, 1f)), (area.AnchorMin, area.AnchorMax));
        Assert.Equal(0.5f, notice.canvas.PlaneDistance);
    }

    /// <summary>
    /// An end without a type falls back to the ConnectionLost text, a given type keeps its own, and
    /// leaving by choice shows no dialog even when a type is set. The expected value is an enum
    /// name, so that null can mean no dialog.
    /// </summary>
    [Theory]
    [InlineData(SessionEndType.None, false, "ConnectionLost")]
    [InlineData(SessionEndType.VersionConflict, false, "VersionConflict")]
    [InlineData(SessionEndType.FailedToConnect, true, null)]
    public void TheSessionEndMessageNamesTheEndUnlessTheUserLeft(SessionEndType endType, bool byChoice, string? expected)
    {
        using var host = new HeadlessHost();
        var manager = GeneralManager.Ensure();
        manager.sessionEnded = true;
        manager.leftByChoice = byChoice;
        manager.sessionEndType = endType;

        manager.ShowSessionEndMessage();

        var dialog = EngineObject.FindObjectOfType<MessageDialog>();
        if (expected == null)
            Assert.Null(dialog);
        else
            Assert.Equal(EnumDescription.GetDescription(Enum.Parse<SessionEndType>(expected)), dialog!.Text);
        // The three fields are cleared in the silent case too; otherwise an old end could be
        // announced later.
        Assert.False(manager.sessionEnded);
        Assert.False(manager.leftByChoice);
        Assert.Equal(SessionEndType.None, manager.sessionEndType);
    }

    /// <summary>
    /// Unlike ShowDialog, which gives up when a dialog is open, the session-end message is held
    /// back and appears once the blocking dialog has closed.
    /// </summary>
    [Fact]
    public void ASessionEndMessageWaitsForAnOpenDialog()
    {
        using var host = new HeadlessHost();
        var manager = GeneralManager.Ensure();
        var blocking = GeneralManager.ShowDialog("busy", null, true)!;
        manager.sessionEnded = true;
        manager.sessionEndType = SessionEndType.FailedToCreate;

        manager.ShowSessionEndMessage();
        host.StepFrames(3);
        Assert.Same(blocking, EngineObject.FindObjectOfType<MessageDialog>());

        blocking.Close();
        // Leaves frames for the closed dialog to be removed and the waiting message to open.
        host.StepFrames(2);
        var shown = EngineObject.FindObjectOfType<MessageDialog>();
        Assert.Equal(EnumDescription.GetDescription(SessionEndType.FailedToCreate), shown!.Text);
    }

    /// <summary>
    /// Reaching the menu with a live session triggers the whole cleanup: disconnect, transport
    /// reset and leaving the room, once each. The end type was left at None, yet a dialog still
    /// appears.
    /// </summary>
    [Fact]
    public void DisconnectCleansUpTheSessionAndShowsWhyItEnded()
    {
        using var host = new HeadlessHost();
        var manager = GeneralManager.Ensure();
        var session = Online();
        GeneralManager.connectionUnstable = true;
        manager.sessionEnded = true;

        GeneralManager.OnMenuSceneLoaded();

        Assert.False(GeneralManager.connectionUnstable);
        Assert.Equal((1, 1, 1), (session.Disconnects, session.TransportResets, session.RoomsLeft));
        Assert.NotNull(EngineObject.FindObjectOfType<MessageDialog>());
    }

    /// <summary>
    /// The fake reports that quality is still being estimated, which hides the readout. An unstable
    /// connection shows it regardless, with the fake's 42 milliseconds.
    /// </summary>
    [Fact]
    public void ThePingReadoutShowsOnceTheConnectionIsMeasuredOrUnstable()
    {
        using var host = new HeadlessHost();
        var manager = GeneralManager.Ensure();
        var session = Online();
        host.Step(0.5);
        Assert.False(manager.PingReadoutVisible);

        GeneralManager.connectionUnstable = true;
        host.Step(0.5);
        Assert.True(manager.PingReadoutVisible);
        Assert.Equal("Ping:42", manager.PingReadout);
        // The flag is static and Dispose leaves it alone, so it is cleared here for the tests that
        // follow.
        GeneralManager.connectionUnstable = false;
    }

    /// <summary>
    /// The scene load finishes within the first second, but the screen stays up for the other
    /// players. A client runs its own countdown: the text holds a 4 after 31 seconds and the screen
    /// is gone by 37, which fits a limit near 35.
    /// </summary>
    [Fact]
    public void AClientWaitingForPlayersGivesUpAndSaysSo()
    {
        using var host = new HeadlessHost();
        var manager = GeneralManager.Ensure();
        Online();
        using var log = new LogRecorder();
        var operation = SceneManager.LoadSceneAsync(TestScenes.Arena);

        manager.LoadSceneWithLoadingScreen(operation, TestScenes.Arena, true);
        host.Step(1.0);
        Assert.True(operation!.IsDone);
        Assert.True(manager.LoadingScreenVisible);
        // An empty argument in place of the seconds gives the fixed start of the text, so the
        // check does not depend on the countdown.
        Assert.StartsWith(LocalizationHelper.LocalizedText("txt_waiting_for_players", ""), manager.loadingScreen!.Text);

        host.Step(30.0);
        Assert.True(manager.LoadingScreenVisible);
        Assert.Contains("4", manager.loadingScreen.Text);

        host.Step(6.0);
        Assert.False(manager.LoadingScreenVisible);
        Assert.True(log.Has("Loading screen timed out"));
        Assert.Equal(LocalizationHelper.LocalizedText("txt_loading_timed_out"), EngineObject.FindObjectOfType<ScreenMessage>()!.Text);
    }

    /// <summary>
    /// With the server flag raised, the remaining time comes from the session instead. 7.6 seconds
    /// is shown as 7, so the value is cut and not rounded, and a value below zero ends the wait.
    /// </summary>
    [Fact]
    public void AHostWaitingForPlayersCountsDownTheRoomsTimeoutAndGivesUp()
    {
        using var host = new HeadlessHost();
        var manager = GeneralManager.Ensure();
        var session = Online();
        NetworkFacts.IsServerActive = true;
        using var log = new LogRecorder();
        var operation = SceneManager.LoadSceneAsync(TestScenes.Arena);

        manager.LoadSceneWithLoadingScreen(operation, TestScenes.Arena, true);
        host.Step(1.0);
        session.TimeUntilTimeout = 7.6f;
        host.Step(1.1);
        Assert.Equal(LocalizationHelper.LocalizedText("txt_waiting_for_players", "7"), manager.loadingScreen!.Text);

        session.TimeUntilTimeout = -0.1f;
        host.Step(1.1);
        Assert.False(manager.LoadingScreenVisible);
        Assert.True(log.Has("Loading screen timed out"));
    }

    /// <summary>
    /// Needs the real scenes registered, because the manager falls back to the game's main menu.
    /// The data folder is created before the host and, as using declarations unwind in reverse,
    /// removed after it.
    /// </summary>
    [Fact]
    public void LosingTheConnectionWhileLoadingReturnsToTheMainMenu()
    {
        GameStart.RegisterScenes();
        using var data = new TempDataFolder("marrowsteel-menu-");
        using var host = new HeadlessHost();
        var manager = GeneralManager.Ensure();
        Online();
        using var log = new LogRecorder();

        manager.LoadSceneWithLoadingScreen(SceneManager.LoadSceneAsync(TestScenes.Arena), TestScenes.Arena, true);
        // Dropped before the host has stepped, so the loss is noticed during the load and not
        // while waiting for players.
        NetworkFacts.IsClientActive = false;
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().Name == SceneNames.MainMenu, 2.0));
        Assert.True(log.Has("Connection lost while loading scene"));
        Assert.False(manager.LoadingScreenVisible);
    }
}
