/*
 * Plays the tutorial as a player would and checks its pages, clips, turning rule, dialogs and
 * clean-up on leaving. Open brings a headless game into the tutorial scene and ties a scripted
 * seat to the manager's input; Perform and Turn then feed that seat and step the host, so nothing
 * happens between steps. Gesture maps a page's input name to stick, look and button. Tests of the
 * page list, the clips and the turning rule skip Open and build only what they need. Time is the
 * host's own, so waits are limits in game seconds.
 */
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Matches;

[Collection(ProcessWideState.Name)]
public class TutorialTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for every test, so each one gets a folder of its own.
    /// </summary>
    private readonly TempDataFolder data;

    public TutorialTests()
    {
        // Scenes are loaded by name, so they are registered before any host asks for one.
        GameStart.RegisterScenes();
        data = new TempDataFolder("marrowsteel-tutorial-");
    }

    public void Dispose() => data.Dispose();

    /// <summary>
    /// The host comes back running and the caller must dispose it, hence the using on it in each
    /// test.
    /// </summary>
    private static (HeadlessHost Host, TutorialManager Manager, ScriptedSeat Seat) Open()
    {
        var host = new HeadlessHost();
        host.LoadScene(SceneNames.MainMenu);
        host.StepFrames(1);
        // The first start offers the tutorial; this test goes there through the loader instead.
        foreach (var dialog in EngineObject.FindObjectsOfType<MessageDialog>())
            dialog.Close();
        SceneLoader.LoadScene(SceneNames.Tutorial);
        // StepUntil gives false after 2 s without the condition, which fails the test here rather
        // than at a missing manager later.
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && SceneManager.GetActiveScene().Name == SceneNames.Tutorial, 2.0));
        host.StepFrames(2);
        var manager = EngineObject.FindObjectOfType<TutorialManager>()!;
        var seat = new ScriptedSeat();
        // From here on the fighter obeys the seat: what a test sets on it stays in force until the
        // test clears it.
        SeatControls.Attach(manager.inputController!, seat);
        // Let the fighter settle on its feet.
        host.Step(0.5);
        return (host, manager, seat);
    }

    /// <summary>Walking, the look direction that picks an attack or block, and the control that fires it, for one input.</summary>
    private static (Vector2 Move, Vector2 Look, ActionControl? Control) Gesture(string input, bool block) => input switch
    {
        "Move_Forward" => (new Vector2(0, 1), default, null),
        "Move_Back" => (new Vector2(0, -1), default, null),
        "Move_Left" => (new Vector2(-1, 0), default, null),
        "Move_Right" => (new Vector2(1, 0), default, null),
        "Action1" => (default, new Vector2(-1, 0), block ? ActionControl.Action10 : ActionControl.ActionL),
        "Action3" => (default, new Vector2(1, 0), block ? ActionControl.Action10 : ActionControl.ActionL),
        "Action5" => (default, new Vector2(0, 1), block ? ActionControl.Action10 : ActionControl.ActionL),
        "Action8" => (default, new Vector2(0, -1), block ? ActionControl.Action10 : ActionControl.ActionL),
        "Action2" => (default, new Vector2(0, -1), ActionControl.ActionR),
        "Action4" => (default, new Vector2(-1, 0), ActionControl.ActionR),
        "Action6" => (default, new Vector2(1, 0), ActionControl.ActionR),
        _ => throw new ArgumentException(input),
    };

    /// <summary>Performs the input once: walks for a while, or swipes then holds the control.</summary>
    private static void Perform(HeadlessHost host, ScriptedSeat seat, string input, bool block, double holdSeconds = 1.0)
    {
        // The block flag matters only for Action1, 3, 5 and 8. Action3 looks right either way, but
        // presses ActionL as an attack and Action10 as a block. Action2, 4 and 6 use ActionR
        // regardless, and the walking inputs have no control at all.
        var (move, look, control) = Gesture(input, block);
        if (control == null)
        {
            seat.Move = move;
            host.Step(holdSeconds);
            // The stick is let go and the fighter given 0.3 s to stop, so one walk does not run
            // into the next input.
            seat.Move = default;
            host.Step(0.3);
            return;
        }
        // A few frames of look pick the direction; it stays lit for the press.
        seat.Look = look * 4f;
        host.StepFrames(4);
        seat.Look = default;
        seat.held.Add(control.Value);
        host.Step(holdSeconds);
        // Release comes before the last wait, which gives the move time to end before the next
        // gesture.
        seat.held.Remove(control.Value);
        host.Step(0.6);
    }

    /// <summary>
    /// Holds a sideways look for the given time, then lets it rest. Positive values turn right,
    /// negative ones left.
    /// </summary>
    private static void Turn(HeadlessHost host, ScriptedSeat seat, float look, double seconds)
    {
        seat.Look = new Vector2(look, 0);
        host.Step(seconds);
        seat.Look = default;
        host.Step(0.2);
    }

    [Fact]
    public void PagesFollowTheMovesetWithTheirClipsControlsAndHints()
    {
        using var host = new HeadlessHost();
        var pages = TutorialPages.Build(MoveSetLibrary.GetBasicSwordAndShield()!);
        // Four walks, two turns, seven attacks, four blocks and the kill make 18.
        Assert.Equal(18, pages.Count);
        // Joins the tasks of a page with a plus sign, so a page with a second task would not match
        // the single names expected below.
        string Inputs(TutorialPage p) => string.Join("+", p.tasks.Select(t => t.type switch
        {
            TutorialTaskType.Move => t.move!.playerInput,
            TutorialTaskType.Turn => t.turnDirection,
            _ => "Kill",
        }));
        Assert.Equal(
            new[]
            {
                "Move_Forward", "Move_Back", "Move_Left", "Move_Right", "Turn_Left", "Turn_Right",
                "Action3", "Action8", "Action1", "Action5", "Action2", "Action4", "Action6",
                "Action3", "Action8", "Action1", "Action5", "Kill",
            },
            pages.Select(Inputs));
        // The clip list is in page order, one clip to a page, so adding or moving a page means
        // changing AllClips too.
        Assert.Equal(TutorialPages.AllClips, pages.Select(p => p.tasks[0].videoClipName));
        Assert.Equal(
            "Move Move Move Move Move Move ActionL ActionL ActionL ActionL ActionR ActionR ActionR Block Block Block Block Kill",
            string.Join(" ", pages.Select(p => p.tasks[0].controlKind)));
        var blocks = pages.Select(TutorialPages.IsBlockPage).ToArray();
        Assert.Equal(Enumerable.Range(0, 18).Select(i => i is >= 13 and <= 16), blocks);
        // Page 13 asks for the same input as page 6, Action3; only the move behind it tells a
        // block from an attack.
        Assert.Equal("moveset_action_block_right", pages[13].tasks[0].move!.unlocalizedName);
        Assert.NotNull(pages[5].tip);
        // Page 5, the turn to the right, is the only one with a tip.
        Assert.All(pages.Where(p => p != pages[5]), p => Assert.Null(p.tip));

        // Hints: the same input reads as an attack on an attack page and a block on a block page; every one has a text.
        Assert.Equal("攻击右方", TutorialPages.HintKey(pages[6].tasks[0], false));
        Assert.Equal("右格档", TutorialPages.HintKey(pages[13].tasks[0], true));
        // Page 10 asks for Action2, an attack input that has no reading as a block, so its key is
        // empty.
        Assert.Equal("", TutorialPages.HintKey(pages[10].tasks[0], true));
        Assert.All(pages, p => Assert.All(p.tasks, t => Assert.NotEqual("", TutorialPages.Hint(t, TutorialPages.IsBlockPage(p)))));
    }

    [Fact]
    public void EveryPageClipShipsAsSmallFramesThePlayerFinds()
    {
        using var host = new HeadlessHost();
        var player = new GameObject("Video").AddComponent<Engine.Rendering.VideoPlayer>();
        foreach (var name in TutorialPages.AllClips)
        {
            // Prepare gives false for a clip it cannot find, and the message then names the clip.
            Assert.True(player.Prepare(name, TutorialTaskPanel.ClipFrameRate), name + " is missing");
            Assert.InRange(player.Clip!.Length, 1.5f, 5f);
            // Only the first frame of each clip is measured. Ordinal sorting picks the same file
            // on every system, as directory listings come in no fixed order.
            var first = Engine.Rendering.Bitmap.Load(Directory.EnumerateFiles(Path.Combine(player.Root, name)).Order(StringComparer.Ordinal).First())!;
            Assert.Equal(((int)TutorialTaskPanel.VideoWidth, (int)TutorialTaskPanel.VideoHeight), (first.Width, first.Height));
        }
    }

    [Fact]
    public void TheFirstStartOffersTheTutorialOnceAndItsConfirmOpensIt()
    {
        // Two hosts, one after the other, stand for two starts of the game. They share this test's
        // data folder, and the first is disposed before the second begins.
        using (var host = new HeadlessHost())
        {
            host.LoadScene(SceneNames.MainMenu);
            host.StepFrames(1);
            var offer = EngineObject.FindObjectOfType<TutorialOffer>()!.dialog!;
            Assert.Equal(LocalizationHelper.LocalizedText("confirm_txt_tutorial_first"), offer.Text);
            offer.confirmButton!.OnClick.Invoke();
            Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && SceneManager.GetActiveScene().Name == SceneNames.Tutorial, 2.0));
        }
        // The next start remembers it was asked.
        using (var host = new HeadlessHost())
        {
            host.LoadScene(SceneNames.MainMenu);
            host.StepFrames(1);
            // The offer object is there on the second start too; it just opens no dialog.
            Assert.Null(EngineObject.FindObjectOfType<TutorialOffer>()!.dialog);
            Assert.False(MessageDialog.AnyOpen());
        }
    }

    /// <summary>
    /// Each row holds the way to turn (true for right), the facing angles in degrees beginning with
    /// the starting one, and whether the task is then done. A total of 30 is too little and 50 is
    /// enough, so the needed turn lies between them.
    /// </summary>
    public static TheoryData<bool, float[], bool> TurnCases() => new()
    {
        // Right 30, left 40, right 20: only the rightward parts add up, to 50.
        { true, [0f, 30f, 350f, 10f], true },
        { true, [0f, 30f, 350f], false },
        // Across 360 the short way round counts.
        { true, [340f, 10f, 40f], true },
        { true, [0f, 300f, 240f], false },
        // Left 20, right 30, left 40.
        { false, [10f, 350f, 20f, 340f], true },
        { false, [0f, 40f, 80f, 120f], false },
    };

    [Theory]
    [MemberData(nameof(TurnCases))]
    public void TurningTasksCountOnlyTheDegreesTurnedTheirWay(bool right, float[] yaws, bool done)
    {
        using var host = new HeadlessHost();
        // The manager is put together by hand with one fighter, one facing object and one page, so
        // that only the chosen angles reach the turning rule.
        var manager = new GameObject("Tutorial").AddComponent<TutorialManager>();
        var facing = new GameObject("Facing");
        manager.player = new GameObject("Fighter").AddComponent<PlayerCharacter>();
        manager.player.facingObject = facing;
        var task = new TutorialTask { type = TutorialTaskType.Turn, turnRight = right, turnDirection = right ? TutorialPages.TurnRight : TutorialPages.TurnLeft };
        var page = new TutorialPage();
        page.tasks.Add(task);
        manager.pages.Add(page);
        facing.Transform.Rotation = Euler.ToQuaternion(0f, yaws[0], 0f);
        // The starting angle must be stored first, because each check measures from the angle
        // before it. Were it 0 in the row that starts at 340, the first step to 10 would count as
        // 10 degrees and not 30.
        manager.previousYaw = manager.FacingYaw();
        foreach (var yaw in yaws.Skip(1))
        {
            facing.Transform.Rotation = Euler.ToQuaternion(0f, yaw, 0f);
            // One check per angle: skipping some would merge steps, and a swing right and back
            // would cancel out instead of counting its rightward part.
            manager.CheckTasks();
        }
        Assert.Equal(done, task.isDone);
    }

    [Fact]
    public void PlayedThroughEachPageCompletesOnlyByItsOwnMoveAndTheKillEndsWithTheDoneDialog()
    {
        var (host, manager, seat) = Open();
        using var _ = host;
        Assert.Equal(18, manager.pages.Count);
        string? previous = null;
        // The last page is left out, as it is completed by a kill and not by an input.
        for (var index = 0; index < manager.pages.Count - 1; index++)
        {
            // Pages are taken strictly in order; a page that turned too early or too late shows
            // here before any input is given.
            Assert.Equal(index, manager.currentPageIndex);
            var page = manager.pages[index];
            var block = TutorialPages.IsBlockPage(page);
            var task = page.tasks[0];
            // Another page's move, or a turn the other way, leaves the page open.
            if (task.type == TutorialTaskType.Turn)
                Turn(host, seat, task.turnRight ? -20f : 20f, 1.0);
            else if (previous != null && previous != task.move!.playerInput)
                Perform(host, seat, previous, block && previous.StartsWith("Action", StringComparison.Ordinal));
            Assert.False(page.tasks.Any(t => t.isDone), $"page {index + 1} was done by the wrong move");
            Assert.Equal(index, manager.currentPageIndex);

            // Turning gets a longer hold than the wrong turn before it, to make up for the way
            // lost. A move gets up to three tries and stops once the page is complete, so no extra
            // move spills into the next page.
            if (task.type == TutorialTaskType.Turn)
                Turn(host, seat, task.turnRight ? 20f : -20f, 1.5);
            else
                for (var tries = 0; tries < 3 && !page.isComplete; tries++)
                    Perform(host, seat, task.move!.playerInput!, block);
            Assert.True(page.isComplete, $"page {index + 1} ({task.move?.playerInput ?? task.turnDirection}) was not completed by its move");
            // Done tasks turn green; a second later the next page shows.
            Assert.Equal(ThemeColors.SuccessColor, task.panel!.text!.Color);
            // The limit of 1.5 s leaves half a second over the one-second delay.
            Assert.True(host.StepUntil(() => manager.currentPageIndex == index + 1, 1.5), $"page {index + 1} did not turn");
            // Null after a turn page, so the first attack page is not tried with a wrong move;
            // neither is the very first page.
            previous = task.type == TutorialTaskType.Move ? task.move!.playerInput : null;
        }

        // The last page stands a dummy in front of the player; its death completes the tutorial.
        var kill = manager.CurrentPage!.tasks[0];
        var enemy = manager.currentEnemy!;
        Assert.Same(enemy, kill.enemy);
        Assert.True(enemy.isTutorialFighter);
        // A second of standing by shows that the task waits for the death and does not complete by
        // itself.
        host.Step(1.0);
        Assert.False(kill.isDone);
        // Killed directly, so the result does not hang on landing a blow.
        enemy.Die(DeathReason.Heart);
        Assert.True(host.StepUntil(() => MessageDialog.AnyOpen(), 4.0));
        var done = manager.OpenDialog!;
        Assert.True(done.OneButton);
        Assert.Equal(LocalizationHelper.LocalizedText("confirm_txt_tutorial_done"), done.Text);
        done.confirmButton!.OnClick.Invoke();
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && SceneManager.GetActiveScene().Name == SceneNames.MainMenu, 2.0));
        // The scene change must leave time running at normal speed.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void HoldingAMoveBrieflyOrWalkingOffDoesNotCountAndStrayingFarBringsThePlayerHome()
    {
        var (host, manager, seat) = Open();
        using var _ = host;
        // Walking forward for less than half a second is not enough.
        Perform(host, seat, "Move_Forward", false, holdSeconds: 0.3);
        Assert.False(manager.CurrentPage!.tasks[0].isDone);

        // 60 m out on the first pages the player is put back at the origin, raised a little.
        var player = manager.player!;
        // Sets the fighter's centre 60 m along X, beyond the first pages' limit but within the
        // later one, so the same spot serves both halves of this test.
        FighterPlacement.MoveCenterTo(player, new Vector3(60f, 1f, 0f));
        host.StepFrames(2);
        var center = player.centerObject!.Transform.Position;
        // Distance is taken over the ground alone; the height has its own range on the next line.
        Assert.InRange(new Vector2(center.X, center.Z).Length(), 0f, 1f);
        Assert.InRange(center.Y, 0.9f, 1.4f);
        // Later pages allow up to 80 m.
        manager.currentPageIndex = 4;
        // The page index and the radius are both set by hand, since no pages were played to get
        // here.
        manager.homeRadius = TutorialManager.LaterHomeRadius;
        FighterPlacement.MoveCenterTo(player, new Vector3(60f, 1f, 0f));
        host.StepFrames(2);
        // Anything near 60 m means the player was left alone; 5 m are allowed for movement in the
        // two frames.
        Assert.True(player.centerObject.Transform.Position.X > 55f);
    }

    [Fact]
    public void DyingShowsTheFailDialogWhichStartsTheTutorialAgain()
    {
        var (host, manager, seat) = Open();
        using var _ = host;
        // Completing the first page moves the index to 1, so that finding 0 after the restart
        // proves something.
        Perform(host, seat, "Move_Forward", false);
        Assert.True(host.StepUntil(() => manager.currentPageIndex == 1, 1.5));
        var first = manager.player!;
        first.Die(DeathReason.Heart);
        host.Step(1.0);
        // The dialog must not show within the first second after death, but has to come in the 1.5
        // s that follow.
        Assert.False(MessageDialog.AnyOpen());
        Assert.True(host.StepUntil(() => MessageDialog.AnyOpen(), 1.5));
        var fail = manager.OpenDialog!;
        Assert.Equal(LocalizationHelper.LocalizedText("confirm_txt_tutorial_fail"), fail.Text);
        Assert.Equal(0f, Time.TimeScale);
        fail.confirmButton!.OnClick.Invoke();
        Assert.Equal(1f, Time.TimeScale);
        // The tutorial scene is active before and after the restart, so its name cannot show the
        // change; a different manager does.
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && EngineObject.FindObjectOfType<TutorialManager>() is { } m && m != manager, 2.0));
        host.StepFrames(2);
        var again = EngineObject.FindObjectOfType<TutorialManager>()!;
        Assert.Equal(0, again.currentPageIndex);
        Assert.True(again.player!.isAlive);
        Assert.NotSame(first, again.player);
    }

    [Fact]
    public void LeavingMidPageRestoresTheTimeScaleTheControlsAndTheirHighlight()
    {
        var (host, manager, seat) = Open();
        using var _ = host;
        var canvas = TouchControlsCanvas.Instance!;
        // A move page hides every action button.
        Assert.False(canvas.buttonActionL!.Visible);
        // Half speed, not 1, so that restoring the former scale can be told from a plain reset.
        GeneralManager.SetTimeScale(0.5f);
        var desktop = EngineObject.FindObjectOfType<DesktopControls>()!;

        manager.OpenSkipDialog();
        var skip = manager.OpenDialog!;
        Assert.False(skip.OneButton);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(desktop.Enabled);
        // A second skip press while the dialog is open does nothing.
        manager.OpenSkipDialog();
        // Closed dialogs may still be found among the objects, so only open ones are counted.
        Assert.Single(EngineObject.FindObjectsOfType<MessageDialog>(), d => !d.IsClosed);
        skip.cancelButton!.OnClick.Invoke();
        // Cancelling goes back to the state before the dialog: half speed, controls on, and the
        // action button still hidden by the move page.
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.True(desktop.Enabled);
        Assert.False(canvas.buttonActionL.Visible);

        host.StepFrames(1);
        manager.OpenSkipDialog();
        manager.OpenDialog!.confirmButton!.OnClick.Invoke();
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.True(desktop.Enabled);
        // Confirming leaves the tutorial, so here the buttons hidden by the page must come back,
        // unlike after cancelling.
        Assert.True(canvas.buttonActionL.Visible && canvas.buttonActionR!.Visible && canvas.buttonAction2!.Visible && canvas.buttonAction10!.Visible);
        Assert.All(canvas.icons, i => Assert.True(i.Enabled));
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading && SceneManager.GetActiveScene().Name == SceneNames.MainMenu, 2.0));
    }
}
