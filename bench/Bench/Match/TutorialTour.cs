/*
 * Drives the tutorial from start to finish through simulated input and leaves screenshots and
 * console lines as the record of what happened. Play prepares the data folder, window and input
 * backend, then starts a Tour. Tour.Run goes through the manager's pages in order, lets Perform
 * choose keys and mouse strokes for the page's first task, and waits for the manager to move on by
 * itself. Game time passes only when a helper calls host.Frame, so each change of input must be
 * followed by frames before its effect can be seen.
 */
using System.Globalization;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Input;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Match;
using EngineInput = Marrowsteel.Engine.Input.Input;

namespace Marrowsteel.Bench.Match;

/// <summary>
/// Plays the whole tutorial in a hidden window with scripted keys and mouse, as a new player would: walks,
/// turns with the mouse, swipes and clicks each attack, holds the block key for each block, cuts the
/// dummy down, and saves a screenshot of every page (and of the skip and done dialogs) into a folder.
/// Needs a display:
///
///     xvfb-run -a -s '-screen 0 1280x720x24' dotnet run -c Release --project bench/Bench -- tutorial-tour /tmp/tour
/// </summary>
public static class TutorialTour
{
    private const float FrameTime = 1f / 60f;

    public static void Play(string[] args)
    {
        var output = Path.GetFullPath(args.Length > 0 ? args[0] : "tutorial-tour");
        Directory.CreateDirectory(output);
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        if (!WindowedHost.DisplayAvailable)
            throw new InvalidOperationException("The tour draws: run it under xvfb-run");
        // A fresh data folder keeps saved state from earlier runs out of the tour; the variable
        // must be set before the game's scenes are registered.
        var dataDir = Directory.CreateTempSubdirectory("marrowsteel-tour-").FullName;
        Environment.SetEnvironmentVariable(Marrowsteel.Engine.Platform.DataFolder.EnvironmentVariable, dataDir);
        try
        {
            Marrowsteel.Game.GameStart.RegisterScenes();
            using var host = new WindowedHost(hidden: true, msaa: false) { TargetFps = 0, FixedFrameTime = FrameTime };
            var input = new SimulatedInput { MousePosition = new Vector2(640, 360) };
            // The scripted input takes over before the tutorial scene is loaded, so the tour's key
            // and mouse changes are what the game reads.
            EngineInput.Backend = input;
            new Tour(host, input, output).Run();
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    private sealed class Tour(WindowedHost host, SimulatedInput input, string output)
    {
        private TutorialManager manager = null!;

        /// <summary>
        /// Moves the mouse before each frame, so a long movement arrives as many small steps
        /// instead of one jump. The default step leaves the mouse still.
        /// </summary>
        private void Frames(int n, Vector2 mouseStep = default)
        {
            for (var i = 0; i < n; i++)
            {
                input.MousePosition += mouseStep;
                host.Frame();
            }
        }

        /// <summary>
        /// Converts game time to whole frames and drops the fraction, so rounding can make a wait
        /// one frame shorter than expected.
        /// </summary>
        private void Seconds(float s, Vector2 mouseStep = default) => Frames((int)(s / FrameTime), mouseStep);

        private void Shot(string name)
        {
            var path = Path.Combine(output, name + ".png");
            host.Screenshot(path);
            Console.WriteLine("saved " + path);
        }

        /// <summary>
        /// The 0.3 s after the release gives the move time to end before the next input. Mouse
        /// movement applies only while the key is down.
        /// </summary>
        private void Hold(KeyCode key, float seconds, Vector2 mouseStep = default)
        {
            input.SetKey(key, true);
            Seconds(seconds, mouseStep);
            input.SetKey(key, false);
            Seconds(0.3f);
        }

        /// <summary>A short mouse stroke picks the direction; then the key fires and is held.</summary>
        private void Swipe(Vector2 direction, KeyCode key, float seconds)
        {
            // Six frames of 6 pixels make a stroke of 36 pixels for a unit direction, finished
            // before the key goes down.
            Frames(6, direction * 6f);
            Hold(key, seconds);
        }

        /// <summary>
        /// Steps the game until the manager shows the wanted page or the time is up; the last
        /// comparison tells which of the two ended the loop.
        /// </summary>
        private bool WaitForPage(int index, float seconds)
        {
            for (var i = 0; i < seconds / FrameTime && manager.currentPageIndex != index; i++)
                host.Frame();
            return manager.currentPageIndex == index;
        }

        /// <summary>
        /// Unit mouse strokes by action name. Perform looks an action up directly, so a swiped
        /// action without an entry here throws.
        /// </summary>
        private static readonly Dictionary<string, Vector2> Directions = new()
        {
            ["Action1"] = new(-1, 0), ["Action3"] = new(1, 0), ["Action5"] = new(0, 1), ["Action8"] = new(0, -1),
            ["Action2"] = new(0, -1), ["Action4"] = new(-1, 0), ["Action6"] = new(1, 0),
        };

        public void Run()
        {
            SceneLoader.LoadScene(SceneNames.Tutorial);
            Seconds(1.5f);
            // The manager is looked up after 1.5 s of frames, once the scene has had time to load;
            // the other helpers rely on this field.
            manager = EngineObject.FindObjectOfType<TutorialManager>()!;
            for (var index = 0; index < manager.pages.Count; index++)
            {
                var page = manager.pages[index];
                var task = page.tasks[0];
                Seconds(0.4f);
                Shot("page" + (index + 1).ToString("D2", CultureInfo.InvariantCulture));
                // The skip dialog is tried once, on the seventh page, and cancelled, so the tour
                // can carry on with that page's task.
                if (index == 6)
                    TrySkipDialog();
                // A move may fail to count, so the task gets up to four tries; a page that is
                // already complete gets none.
                for (var tries = 0; tries < 4 && !page.isComplete; tries++)
                    Perform(page, task);
                // The kill task ends the tour's pages: a dialog follows it, not another page to
                // wait for.
                if (task.type == TutorialTaskType.Kill)
                    break;
                Seconds(0.2f);
                Shot("page" + (index + 1).ToString("D2", CultureInfo.InvariantCulture) + "-done");
                // A page still incomplete after its tries ends up here too: the wait runs out, the
                // page number is printed and the tour stops without the done-dialog picture.
                if (!WaitForPage(index + 1, 2f))
                {
                    Console.WriteLine("stuck on page " + (index + 1));
                    return;
                }
            }
            // Waits at most 240 frames, 4 s of game time, for the dialog. The picture is taken
            // either way, and the console line tells whether it opened.
            for (var i = 0; i < 4 / FrameTime && !MessageDialog.AnyOpen(); i++)
                host.Frame();
            Seconds(0.3f);
            Shot("done-dialog");
            Console.WriteLine(MessageDialog.AnyOpen() ? "the done dialog is open" : "no done dialog");
        }

        private void Perform(TutorialPage page, TutorialTask task)
        {
            switch (task.type)
            {
                case TutorialTaskType.Turn:
                    // Any key first holds the cursor for looking; then the mouse turns the fighter.
                    Hold(KeyCode.W, 0.1f);
                    // About 90 frames of 6 pixels, some 540 pixels in all, to the side the task
                    // asks for.
                    Seconds(1.5f, new Vector2(task.turnRight ? 6f : -6f, 0f));
                    break;
                case TutorialTaskType.Kill:
                    // Walk up to the dummy, then cut at it from both sides and stab until it falls.
                    for (var i = 0; i < 12 && !page.isComplete; i++)
                    {
                        // Walks in half-second steps while more than 1.2 units away, facing the
                        // dummy again before each step since both may have moved. Six steps at
                        // most keep a blocked path from looping without end.
                        for (var steps = 0; steps < 6 && Distance(task) > 1.2f; steps++)
                        {
                            Face(task);
                            Hold(KeyCode.W, 0.5f);
                        }
                        Face(task);
                        // Every third round uses E; the others swipe by odd or even round. The
                        // order is Action3, Action1, E, Action1, Action3, E, and then repeats.
                        if (i % 3 == 2)
                            Hold(KeyCode.E, 0.7f);
                        else
                            Swipe(Directions[i % 2 == 0 ? "Action3" : "Action1"], KeyCode.J, 0.7f);
                        // Odd rounds leave a picture and a status line, to show why a kill did not
                        // succeed. A repeated Perform reuses the same picture names.
                        if (i % 2 == 1)
                        {
                            Shot("kill-" + i.ToString("D2", CultureInfo.InvariantCulture));
                            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                                $"kill try {i + 1}: {Distance(task):0.00} m apart, dummy blood {task.enemy!.blood:0.00}, alive {task.enemy.isAlive}"));
                        }
                    }
                    break;
                default:
                    var action = task.move!.playerInput!;
                    switch (action)
                    {
                        case "Move_Forward": Hold(KeyCode.W, 1.2f); break;
                        case "Move_Back": Hold(KeyCode.S, 1.2f); break;
                        case "Move_Left": Hold(KeyCode.A, 1.2f); break;
                        case "Move_Right": Hold(KeyCode.D, 1.2f); break;
                        case "Action2": Hold(KeyCode.E, 1f); break;
                        default:
                            // The block page is checked first, so there even Action4 and Action6
                            // use Space; elsewhere those two use K and the remaining swipes use J.
                            var key = TutorialPages.IsBlockPage(page) ? KeyCode.Space : action is "Action4" or "Action6" ? KeyCode.K : KeyCode.J;
                            Swipe(Directions[action], key, 1f);
                            break;
                    }
                    break;
            }
        }

        /// <summary>Turns with the mouse until the fighter faces the dummy, as a player steers by looking.</summary>
        private void Face(TutorialTask task)
        {
            // Gives up after 90 frames, so the caller may go on while still turned partly away.
            for (var i = 0; i < 90; i++)
            {
                var player = manager.player!.centerObject!.Transform.Position;
                var dummy = task.enemy!.centerObject!.Transform.Position;
                // The yaw is 0 along +Z and 90 along +X. A dummy straight along -X gives -90,
                // which the next line wraps to 270.
                var want = MathF.Atan2(dummy.X - player.X, dummy.Z - player.Z) * 180f / MathF.PI;
                var error = TutorialManager.TurnStep(manager.FacingYaw(), (want + 360f) % 360f);
                if (MathF.Abs(error) < 6f)
                    return;
                // The step shrinks with the error so the turn does not overshoot: 30 degrees would
                // ask for 9 pixels and is cut to 6, while 10 degrees moves the mouse by 3.
                Frames(1, new Vector2(Math.Clamp(error * 0.3f, -6f, 6f), 0f));
            }
        }

        /// <summary>
        /// Measured on the ground plane only, so a difference in height does not keep the walk
        /// going.
        /// </summary>
        private float Distance(TutorialTask task)
        {
            var player = manager.player!.centerObject!.Transform.Position;
            var dummy = task.enemy!.centerObject!.Transform.Position;
            return new Vector2(player.X - dummy.X, player.Z - dummy.Z).Length();
        }

        /// <summary>Esc frees the cursor, a second Esc asks whether to skip; the dialog's Esc answers no.</summary>
        private void TrySkipDialog()
        {
            input.TapKey(KeyCode.Escape);
            // Frames between the taps let the game handle the first Escape before it sees the
            // second.
            Frames(2);
            input.TapKey(KeyCode.Escape);
            Seconds(0.3f);
            Shot("skip-dialog");
            // Printed here and again after the cancel, so the two lines show whether the time
            // scale changed with the dialog and came back.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"skip dialog open: {MessageDialog.AnyOpen()}, time scale {Time.TimeScale}"));
            input.TapKey(KeyCode.Escape);
            Seconds(0.3f);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"after cancel: open {MessageDialog.AnyOpen()}, time scale {Time.TimeScale}"));
        }
    }
}
