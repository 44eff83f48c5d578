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
        // BenchmarkDotNet measures in processes of its own, built from a project it generates, which does not
        // take the runtime settings this project imports; they inherit the environment, so they run as the
        // game does (tiered compilation off) unless the caller chose otherwise. With tiering on, a short job
        // measured the quick first-tier code: the four-fighter step read four times slower.
        if (Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") == null)
            Environment.SetEnvironmentVariable("DOTNET_TieredCompilation", "0");
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
