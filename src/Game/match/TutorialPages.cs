using Marrowsteel.Game.Core;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Match;

/// <summary>
/// The tutorial's lessons, built from a moveset: walking four ways, turning both ways, the seven attacks of
/// the first stance, the four blocks of the second, and a final kill; with each task's hint key.
/// </summary>
public static class TutorialPages
{
    public const string MoveTitleKey = "tutorial_task_title_move";
    public const string AttackTitleKey = "tutorial_task_title_attack";
    public const string BlockTitleKey = "tutorial_task_title_block";
    public const string FinalTitleKey = "tutorial_task_title_final";
    public const string MouseTurnTipKey = "text_tutorial_tip_mouse_turn";
    public const string KillHintKey = "tutorial_task_type_kill";
    public const string TurnLeft = "Turn_Left", TurnRight = "Turn_Right";

    public static readonly string[] MoveInputs = ["Move_Forward", "Move_Back", "Move_Left", "Move_Right"];
    public static readonly string[] MoveClips = ["MigratePleased", "ChangeWonderful", "PeriodicRevolutionary", "VisaOfBase"];
    public static readonly string[] AttackInputs = ["Action3", "Action8", "Action1", "Action5", "Action2", "Action4", "Action6"];
    public static readonly string[] AttackClips = ["LureMotif", "AccountingUtilize", "JamLive", "FullyWedding", "SeventhDominance", "ViewAndVoting", "ParticularGlacier"];
    public static readonly string[] BlockInputs = ["Action3", "Action8", "Action1", "Action5"];
    public static readonly string[] BlockClips = ["CanyonContent", "EmotionallyTry", "TargetSprinkle", "TheologyLime"];
    public const string TurnLeftClip = "AutoObservatory", TurnRightClip = "OfficiallyWinter", KillClip = "SinceCrawl";

    /// <summary>The attacks on the left button; the rest of <see cref="AttackInputs"/> are on the right one.</summary>
    public const int LeftButtonAttacks = 4;

    /// <summary>Every clip a tutorial page plays, in page order.</summary>
    public static IEnumerable<string> AllClips =>
        MoveClips.Concat([TurnLeftClip, TurnRightClip]).Concat(AttackClips).Concat(BlockClips).Append(KillClip);

    /// <summary>
    /// The pages in order. A lesson whose input no move of the moveset answers is left out: a page without
    /// tasks could never be completed, and the player would be stuck on it.
    /// </summary>
    public static List<TutorialPage> Build(MoveSet moveSet)
    {
        var pages = new List<TutorialPage>();
        var first = moveSet.stanceList.Count > 0 ? moveSet.stanceList[0] : null;
        var second = moveSet.stanceList.Count > 1 ? moveSet.stanceList[1] : null;
        for (var i = 0; i < MoveInputs.Length; i++)
            AddMovePage(pages, MoveTitleKey, NamedMoves(first, MoveInputs[i]), MoveClips[i], "Move");
        pages.Add(TurnPage(TurnLeftClip, false, null));
        pages.Add(TurnPage(TurnRightClip, true, LocalizationHelper.LocalizedText(MouseTurnTipKey)));
        var byName = first == null ? new List<Move>() : first.moveList.OrderBy(m => m.name, StringComparer.Ordinal).ToList();
        for (var i = 0; i < AttackInputs.Length; i++)
            AddMovePage(pages, AttackTitleKey, byName.Where(m => m.name.Length > 0 && m.playerInput == AttackInputs[i]), AttackClips[i],
                i < LeftButtonAttacks ? "ActionL" : "ActionR");
        for (var i = 0; i < BlockInputs.Length; i++)
            AddMovePage(pages, BlockTitleKey, NamedMoves(second, BlockInputs[i]), BlockClips[i], "Block");
        var final = new TutorialPage { title = LocalizationHelper.LocalizedText(FinalTitleKey) };
        final.tasks.Add(new TutorialTask { type = TutorialTaskType.Kill, videoClipName = KillClip, controlKind = "Kill" });
        pages.Add(final);
        return pages;
    }

    private static IEnumerable<Move> NamedMoves(Stance? stance, string input) =>
        stance == null ? [] : stance.moveList.Where(m => m.name.Length > 0 && m.playerInput == input);

    private static void AddMovePage(List<TutorialPage> pages, string titleKey, IEnumerable<Move> moves, string clip, string kind)
    {
        var page = new TutorialPage { title = LocalizationHelper.LocalizedText(titleKey) };
        foreach (var move in moves)
            page.tasks.Add(new TutorialTask { type = TutorialTaskType.Move, move = move, videoClipName = clip, controlKind = kind });
        if (page.tasks.Count > 0)
            pages.Add(page);
    }

    private static TutorialPage TurnPage(string clip, bool right, string? tip)
    {
        var page = new TutorialPage { title = LocalizationHelper.LocalizedText(MoveTitleKey), tip = tip };
        page.tasks.Add(new TutorialTask
        {
            type = TutorialTaskType.Turn,
            turnDirection = right ? TurnRight : TurnLeft,
            turnRight = right,
            videoClipName = clip,
            controlKind = "Move",
        });
        return page;
    }

    /// <summary>Whether the page teaches blocks: its title is the block title in the current language.</summary>
    public static bool IsBlockPage(TutorialPage page) => page.title == LocalizationHelper.LocalizedText(BlockTitleKey);

    /// <summary>The localization key of a task's hint; "" when none applies.</summary>
    public static string HintKey(TutorialTask task, bool blockPage)
    {
        if (task.type == TutorialTaskType.Kill)
            return KillHintKey;
        var input = task.type == TutorialTaskType.Turn ? task.turnDirection : task.move?.playerInput ?? "";
        if (blockPage)
            return input switch
            {
                "Action1" => "左格档",
                "Action3" => "右格档",
                "Action5" => "高格档",
                "Action8" => "低格档",
                _ => "",
            };
        return input switch
        {
            "Move_Forward" => "向前推摇杆移动",
            "Move_Back" => "向后推摇杆移动",
            "Move_Left" => "向左推摇杆移动",
            "Move_Right" => "向右推摇杆移动",
            TurnLeft => "向左滑动右半屏,旋转镜头",
            TurnRight => "向右滑动右半屏,旋转镜头",
            "Action1" => "攻击左方",
            "Action3" => "攻击右方",
            "Action5" => "攻击上方",
            "Action8" => "攻击下方",
            "Action2" => "刺",
            "Action4" => "特殊攻击 1",
            "Action6" => "特殊攻击 2",
            _ => "",
        };
    }

    /// <summary>The task's hint in the current language.</summary>
    public static string Hint(TutorialTask task, bool blockPage)
    {
        var key = HintKey(task, blockPage);
        return key.Length == 0 ? "" : LocalizationHelper.LocalizedText(key);
    }
}
