/*
 * Plays scripted clips through the real game loop and turns each one into a folder of numbered
 * JPEG pictures. Record prepares a temporary data folder, the scenes and the hidden window, then
 * hands each Clip from Clips to RecordClip. That method reloads the stage, spawns the fighters,
 * feeds the inputs as their times come and passes captured frames through Halve. Aim places the
 * camera before each frame is drawn. FrameTime drives both the game and the input clock, and
 * Supersample sets both the window size and the later shrinking, so each pair must keep sharing
 * its constant.
 */
using System.Globalization;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Movesets;
using Marrowsteel.Game.Scenes;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Bench.Match;

/// <summary>
/// Records the tutorial's task clips from the game itself: the sword-and-shield fighter performs each
/// page's move on a plain stage, drawn by the engine in a hidden window, and every fifth frame is kept,
/// halved in size and written as a small JPEG into one folder per clip (the frame folders the video
/// player plays). Needs a display:
///
///     xvfb-run -a -s '-screen 0 1280x720x24' dotnet run -c Release --project bench/Bench -- tutorial-clips src/Game/assets/video
/// </summary>
public static class TutorialClipRecorder
{
    public const string StageName = "TutorialClipStage";
    public const int Width = (int)TutorialTaskPanel.VideoWidth, Height = (int)TutorialTaskPanel.VideoHeight;
    /// <summary>
    /// The window is this many times the clip's width and height, and Halve averages blocks of this
    /// side length back down to clip size.
    /// </summary>
    public const int Supersample = 2;
    public const float FrameTime = 1f / 60f;
    public const float Seconds = 2.5f;
    public const int Quality = 70;

    /// <summary>
    /// Game frames that pass for each kept picture, rounded to a whole number: a clip rate of 12 a
    /// second would give 60 / 12 = 5. RecordClip divides by it, so it must not become zero.
    /// </summary>
    private static readonly int FramesPerClipFrame = (int)MathF.Round(1f / (TutorialTaskPanel.ClipFrameRate * FrameTime));

    /// <summary>What one clip shows: the inputs at their times and how the camera looks on.</summary>
    private sealed record Clip(string Name, (float At, string Action, ActionPhase Phase)[] Inputs, float TurnTo = float.NaN, bool Follow = false, bool Dummy = false);

    /// <summary>
    /// Keeps the input down from 0.2 s to 2.2 s of the 2.5 s clip, leaving a moment before the
    /// press and after the release.
    /// </summary>
    private static Clip Hold(string name, string action, bool follow) =>
        new(name, [(0.2f, action, ActionPhase.Start), (Seconds - 0.3f, action, ActionPhase.End)], Follow: follow);

    /// <summary>
    /// One press held for a full second, with 1.2 s left after the release for the rest of the move
    /// to play out.
    /// </summary>
    private static Clip Strike(string name, string action) =>
        new(name, [(0.3f, action, ActionPhase.Start), (1.3f, action, ActionPhase.End)]);

    /// <summary>
    /// Action10 goes down 0.25 s before the given action, and both end at 2 s. RecordClip's sort is
    /// stable, so at that shared time the action ends first and Action10 second, as written here.
    /// </summary>
    private static Clip Guard(string name, string action) =>
        new(name, [(0.2f, "Action10", ActionPhase.Start), (0.45f, action, ActionPhase.Start), (2f, action, ActionPhase.End), (2f, "Action10", ActionPhase.End)]);

    /// <summary>
    /// Inputs and clip names are paired by index, so each clip array needs at least as many entries
    /// as its input array or the indexing throws. A name also becomes a folder, so two clips with
    /// one name would leave only the later recording.
    /// </summary>
    private static IEnumerable<Clip> Clips()
    {
        for (var i = 0; i < TutorialPages.MoveInputs.Length; i++)
            yield return Hold(TutorialPages.MoveClips[i], TutorialPages.MoveInputs[i], true);
        // The turn clips have no inputs: RecordClip swings the target yaw towards TurnTo instead.
        yield return new Clip(TutorialPages.TurnLeftClip, [], TurnTo: -70f);
        yield return new Clip(TutorialPages.TurnRightClip, [], TurnTo: 70f);
        for (var i = 0; i < TutorialPages.AttackInputs.Length; i++)
            yield return Strike(TutorialPages.AttackClips[i], TutorialPages.AttackInputs[i]);
        for (var i = 0; i < TutorialPages.BlockInputs.Length; i++)
            yield return Guard(TutorialPages.BlockClips[i], TutorialPages.BlockInputs[i]);
        // Three holds of 0.7 s with 0.1 s between them. The last release, at 2.4 s, still fits
        // inside Seconds; an input timed past the end of the clip would not be applied.
        yield return new Clip(TutorialPages.KillClip,
        [
            (0.1f, "Action3", ActionPhase.Start), (0.8f, "Action3", ActionPhase.End),
            (0.9f, "Action1", ActionPhase.Start), (1.6f, "Action1", ActionPhase.End),
            (1.7f, "Action5", ActionPhase.Start), (2.4f, "Action5", ActionPhase.End),
        ], Dummy: true);
    }

    public static void Record(string[] args)
    {
        var output = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("src", "Game", "assets", "video"));
        Marrowsteel.Engine.Platform.Log.WriteToConsole = false;
        if (!WindowedHost.DisplayAvailable)
            throw new InvalidOperationException("The recorder draws: run it under xvfb-run");
        // The run gets a data folder of its own, and the variable is set before the scenes are
        // registered and the host is built so that they already see it.
        var dataDir = Directory.CreateTempSubdirectory("marrowsteel-clips-").FullName;
        Environment.SetEnvironmentVariable(Marrowsteel.Engine.Platform.DataFolder.EnvironmentVariable, dataDir);
        try
        {
            Marrowsteel.Game.GameStart.RegisterScenes();
            // Lets Record run more than once in a process without registering the stage twice.
            if (!SceneManager.IsRegistered(StageName))
                SceneManager.Register(StageName, BuildStage);
            // Each host.Frame advances the game by FrameTime however long drawing takes, which
            // keeps it in step with t in RecordClip. Being declared inside the try, the host is
            // disposed before the finally block deletes the data folder.
            using var host = new WindowedHost(Width * Supersample, Height * Supersample, hidden: true, msaa: false) { TargetFps = 0, FixedFrameTime = FrameTime };
            long bytes = 0;
            foreach (var clip in Clips())
                bytes += RecordClip(host, clip, Path.Combine(output, clip.Name));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tutorial clips written to {output}: {bytes / 1024.0:0} KiB"));
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    private static void BuildStage(Scene scene)
    {
        GameLayers.Apply();
        var camera = SceneStage.MainCamera(40f);
        camera.BackgroundColor = new Color(0.5f, 0.62f, 0.78f);
        SceneStage.SkyAndFog(new Color(0.5f, 0.62f, 0.78f), new Color(0.78f, 0.78f, 0.74f), 0.02f);
        SceneStage.Sun(1.15f, new Vector3(50f, -30f, 0f)).Shadows = LightShadows.Soft;
        var root = new GameObject("Stage");
        ArenaKit.Floor(root, "Ground", new Vector2(60f, 60f), 0f, ArenaKit.Grainy("Earth", new Color(0.5f, 0.46f, 0.36f), 0.14f, 11)).Layer = GameLayers.MapPart;
        // Marks on the ground show the walking and the turning.
        var marks = ArenaKit.Grainy("Marks", new Color(0.36f, 0.32f, 0.25f), 0.1f, 3);
        // Seven positions on each axis, 2 units apart, give a 7 x 7 grid of 49 marks around the
        // origin.
        for (var x = -6; x <= 6; x += 2)
            for (var z = -6; z <= 6; z += 2)
                ArenaKit.Part(root, "Mark", Primitives.Cylinder(0.12f, 0.02f, 12), new Vector3(x, 0.01f, z), 0f, marks);
    }

    /// <summary>
    /// The yaw is in degrees around the Y axis. A null move set leaves the template's own moves and
    /// equipment in place, which is how the dummy is made.
    /// </summary>
    private static PlayerCharacter Spawn(Vector3 at, float yaw, MoveSet? moveSet, int skin)
    {
        var copy = FighterTemplate.Prefab.Instantiate();
        copy.Transform.Position = at;
        copy.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var fighter = copy.GetComponent<PlayerCharacter>()!;
        fighter.ApplySkin(skin);
        if (moveSet != null)
        {
            (fighter.movePlayer as MovePlayer)?.SetMoveSet(moveSet, false);
            // The fighter gets a deep copy, so later changes to its equipment stay out of the move
            // set; a null copy becomes an empty list.
            fighter.EquipEquipment(GameUtils.DeepCopy(moveSet.defaultEquipment) ?? new List<EquippedEquipment>());
        }
        fighter.isTutorialFighter = true;
        fighter.HideTargetBody();
        fighter.HideNameTag();
        return fighter;
    }

    /// <summary>
    /// Loads the stage afresh so that nothing from the previous clip carries over, and returns the
    /// summed size of the JPEG data for Record's total.
    /// </summary>
    private static long RecordClip(WindowedHost host, Clip clip, string folder)
    {
        SceneManager.LoadScene(StageName);
        host.Frame();
        var moveSet = MoveSetLibrary.GetBasicSwordAndShield();
        var player = Spawn(TutorialManager.SpawnPosition, 0f, moveSet, 0);
        // The dummy stands 1.35 units along Z from the player and is turned by 180 degrees, so the
        // two face each other.
        if (clip.Dummy)
            Spawn(TutorialManager.SpawnPosition + new Vector3(0f, 0f, 1.35f), 180f, null, 1);
        var movePlayer = (MovePlayer)player.movePlayer!;
        var turning = GameUtils.FindComponentsInChildren<FighterTurning>(player.Transform)[0];
        turning.aimMode = true;
        turning.targetYaw = 0f;
        var camera = RenderCamera.Main!;
        // Settle on the feet before anything is kept.
        for (var i = 0; i < 60; i++)
        {
            Aim(camera, player, clip);
            host.Frame();
        }

        // Removing the old folder keeps pictures of an earlier, longer recording from trailing
        // after the new ones.
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        // The loop below looks only at the head of the queue, so the inputs must be in time order.
        var inputs = new Queue<(float At, string Action, ActionPhase Phase)>(clip.Inputs.OrderBy(i => i.At));
        var frames = (int)(Seconds / FrameTime);
        long bytes = 0;
        var kept = 0;
        for (var frame = 0; frame < frames; frame++)
        {
            var t = frame * FrameTime;
            // Several inputs can fall due on one frame, hence a loop. An input at 0.2 s is applied
            // on frame 12, the first whose time reaches it, and before that frame is simulated.
            while (inputs.Count > 0 && inputs.Peek().At <= t)
            {
                var (_, action, phase) = inputs.Dequeue();
                movePlayer.HandlePlayerAction(new PlayerAction(action, phase, phase == ActionPhase.Start ? 1f : 0f));
            }
            // The turn takes the first 2 s (80% of the clip) and then holds. Adding 360 before the
            // remainder keeps the yaw positive: for -70, t = 1 gives -35 + 360 = 325, and from t =
            // 2 on it stays at 290.
            if (!float.IsNaN(clip.TurnTo))
                turning.targetYaw = (clip.TurnTo * Math.Min(1f, t / (Seconds * 0.8f)) + 360f) % 360f;
            Aim(camera, player, clip);
            host.Frame();
            // Skipped frames are still simulated and drawn, so the motion keeps its full rate.
            // With a step of 5, frames 0, 5 up to 145 are kept as f000 to f029.
            if (frame % FramesPerClipFrame != 0)
                continue;
            var jpg = Halve(host.CaptureScreen()).EncodeJpg(Quality);
            File.WriteAllBytes(Path.Combine(folder, "f" + kept.ToString("D3", CultureInfo.InvariantCulture) + ".jpg"), jpg);
            bytes += jpg.Length;
            kept++;
        }
        return bytes;
    }

    /// <summary>
    /// From the front and to the right, a little above the chest: the blade, the shield and the feet all
    /// show. Walking clips follow the fighter; the others keep the camera still so the turn or swing reads.
    /// </summary>
    private static void Aim(RenderCamera camera, PlayerCharacter player, Clip clip)
    {
        var center = clip.Follow && player.centerObject != null ? player.centerObject.Transform.Position : TutorialManager.SpawnPosition + new Vector3(0f, 0.55f, 0f);
        // With a dummy the view centres 0.65 further along Z, about halfway between the two
        // fighters, and the camera then looks from the side along X so that neither hides the
        // other.
        var look = clip.Dummy ? center + new Vector3(0f, -0.1f, 0.65f) : center + new Vector3(0f, -0.1f, 0f);
        camera.Transform.Position = clip.Dummy ? look + new Vector3(2.9f, 0.5f, 0f) : look + new Vector3(1.75f, 0.45f, 2.3f);
        camera.Transform.LookAt(look);
    }

    /// <summary>Averages each 2 x 2 block: the picture drawn at twice the size, smoothed down.</summary>
    private static Bitmap Halve(Bitmap source)
    {
        var w = source.Width / Supersample;
        var h = source.Height / Supersample;
        var result = new Bitmap(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                for (var c = 0; c < 4; c++)
                {
                    // Each colour channel is summed on its own. Four bytes add up to at most 1020,
                    // and 1020 / 4 = 255 still fits a byte; the division drops any fraction, so 43
                    // / 4 becomes 10.
                    var sum = 0;
                    for (var dy = 0; dy < Supersample; dy++)
                        for (var dx = 0; dx < Supersample; dx++)
                            sum += source.Pixels[(((y * Supersample + dy) * source.Width) + x * Supersample + dx) * 4 + c];
                    result.Pixels[(y * w + x) * 4 + c] = (byte)(sum / (Supersample * Supersample));
                }
        return result;
    }
}
