using System.Globalization;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "MoveShowcase": one fighter on a floor, dressed with a built-in moveset's equipment, performing one
/// move of it again and again, to
/// look at and tune movesets. Switches: "--moveset NAME" (default "moveset_basic_sword_and_shield"),
/// "--action NAME" (default "Action5"), "--view front|side|back" (default front), "--stance NAME" (a stance to
/// enter first, such as "moveset_stance_block"), "--show target" (show
/// the animated target body without the physics body), "--at SECONDS" (hold the target skeleton
/// at that time of the move, as the move editor's preview does, instead of playing it).
/// </summary>
public static class MoveShowcaseScene
{
    public const string Name = "MoveShowcase";

    public static void Build(Scene scene)
    {
        // At most one 60th of a second a frame, so the frame number of a screenshot tells the game time.
        Time.MaximumDeltaTime = 1f / 60f;
        var args = AppInfo.GetCommandLineArgs();
        var moveSetName = Argument(args, "--moveset") ?? "moveset_basic_sword_and_shield";
        var action = Argument(args, "--action") ?? "Action5";
        var view = Argument(args, "--view") ?? "front";

        var cameraPosition = view switch
        {
            "side" => new Vector3(3.6f, 1.4f, 0.3f),
            "back" => new Vector3(-1.2f, 1.7f, -3.4f),
            _ => new Vector3(1.4f, 1.6f, 3.4f),
        };
        SceneStage.MainCamera(45f, cameraPosition, new Vector3(0f, 1.05f, 0.2f));
        SceneStage.Sun(1.1f, new Vector3(50f, -30f, 0f));
        SceneStage.Floor("Ground", new Color(0.5f, 0.44f, 0.36f));

        var fighter = FighterTemplate.Prefab.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<PlayerCharacter>()!;
        if (Argument(args, "--show") == "target")
            fighter.DisablePhysicsBody();
        else
            fighter.HideTargetBody();
        var moveSet = MoveSetLibrary.GetDefaultMoveSets(false).Find(m => m.unlocalizedName == moveSetName);
        var showcase = fighter.GameObject.AddComponent<MoveShowcase>();
        showcase.movePlayer = fighter.MovePlayer;
        showcase.moveSet = moveSet;
        showcase.action = action;
        showcase.stance = Argument(args, "--stance");
        if (Argument(args, "--at") is { } at && double.TryParse(at, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
            showcase.previewAt = seconds;
        if (moveSet == null)
            Log.Warning("No built-in moveset named " + moveSetName);
    }

    private static string? Argument(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}

/// <summary>Presses one action of a fighter's moveset every few seconds and holds it for a while.</summary>
public sealed class MoveShowcase : Component
{
    public MovePlayer? movePlayer;
    public MoveSet? moveSet;
    public string action = "Action5";

    /// <summary>Unlocalized name of the stance to enter first, or none for the default stance.</summary>
    public string? stance;

    /// <summary>Game seconds before the first press, between presses, and how long each press is held.</summary>
    public float firstPress = 1f, interval = 2.5f, hold = 1.2f;

    /// <summary>When set, the move is posed at this time every frame instead of being played.</summary>
    public double? previewAt;

    private double nextPress;
    private double release = double.MaxValue;

    protected override void Start()
    {
        if (movePlayer != null && moveSet != null)
        {
            movePlayer.SetMoveSet(moveSet, false);
            movePlayer.playerCharacter?.EquipEquipment(moveSet.defaultEquipment);
            var entered = moveSet.stanceList.Find(st => st.unlocalizedName == stance);
            if (entered != null)
                movePlayer.ChangeStance(entered, false, false, StanceChangeType.Default);
            Log.Info("Showcasing " + moveSet.unlocalizedName + " " + action + " from " + firstPress.ToString(CultureInfo.InvariantCulture) + " s", this);
        }
        nextPress = Time.TimeAsDouble + firstPress;
    }

    protected override void Update()
    {
        if (movePlayer == null || previewAt is not { } at)
            return;
        var move = movePlayer.inputMoves.Find(m => m.playerInput == action);
        if (move == null)
            return;
        movePlayer.stepInPhysicsCallback = false;
        movePlayer.PlayMove(move, true, true, at, true);
        movePlayer.PhysicsStep();
    }

    protected override void FixedUpdate()
    {
        if (movePlayer == null || previewAt != null)
            return;
        var now = Time.TimeAsDouble;
        if (now >= release)
        {
            movePlayer.HandlePlayerAction(new PlayerAction(action, ActionPhase.End));
            release = double.MaxValue;
        }
        if (now >= nextPress)
        {
            movePlayer.HandlePlayerAction(new PlayerAction(action, ActionPhase.Start));
            Log.Info("Pressed " + action + " at frame " + Time.FrameCount.ToString(CultureInfo.InvariantCulture), this);
            release = now + hold;
            nextPress = now + interval;
        }
    }
}
