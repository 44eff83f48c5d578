using BenchmarkDotNet.Running;

namespace Marrowsteel.Bench;

/// <summary>
/// Runs the benchmarks: dotnet run -c Release --project bench/Bench -- --filter '*'
/// ("duels" instead runs the computer-against-computer report, "frames" the colosseum's draw-call and CPU report,
/// "editor" the move editor's frame report, "match" the headless match's speed, "steps" the four-fighter step
/// against the raw Jitter2 step by processor time, "matchstep" a quick read of the four-fighter match step,
/// "tutorial-clips" records the
/// tutorial's task clips, "tutorial-tour" plays the tutorial through with screenshots).
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "duels")
        {
            Control.AiDuelReport.Report(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "match")
        {
            Match.HeadlessMatchReport.Report(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "steps")
        {
            Fighter.FighterStepReport.Report(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "matchstep")
        {
            Match.MatchStepReport.Report(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "frames")
        {
            Rendering.ColosseumFrameReport.Report(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "tutorial-clips")
        {
            Match.TutorialClipRecorder.Record(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "tutorial-tour")
        {
            Match.TutorialTour.Play(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "walkthrough")
        {
            Editor.EditorWalkthrough.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "editor")
        {
            Editor.EditorFrameReport.Report(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
