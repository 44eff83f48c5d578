using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Control;

/// <summary>
/// The fighting half of the computer fighter: it knows a moveset only by the names of its stances and
/// moves, finds the attacks and blocks by keywords (in every language of the string table) and plays
/// them by sending actions, as a person's controls do.
/// </summary>
public sealed partial class AiFighterController
{
    /// <summary>How long past its last keyframe a held attack stays pressed.</summary>
    public const float HoldDownRelease = 0.45f;

    /// <summary>Seconds from the start of one attack before the next may start.</summary>
    public const float AttackPause = 2f;

    /// <summary>A blade tip higher than this over the centre is blocked high.</summary>
    public const float HighBlockHeight = 0.8f;

    /// <summary>Frontal checks in a row, while already blocking, after which the block lets go.</summary>
    public const int FrontBlockLimit = 3;

    public static List<string> attackWords = new();
    public static List<string> blockWords = new();
    public static List<string> directionHighWords = new();
    public static List<string> directionLowWords = new();
    public static List<string> directionLeftWords = new();
    public static List<string> directionRightWords = new();
    public static List<string> directionCenterWords = new();

    public List<AiAttackOption> attackOptions = new();

    public string? blockStanceInput = string.Empty;
    public string? blockLeftInput = string.Empty;
    public string? blockCenterInput = string.Empty;
    public string? blockRightInput = string.Empty;
    public string? blockHighLeftInput = string.Empty;
    public string? blockHighInput = string.Empty;
    public string? blockHighRightInput = string.Empty;
    public string? blockLowLeftInput = string.Empty;
    public string? blockLowInput = string.Empty;
    public string? blockLowRightInput = string.Empty;

    public bool isBlocking;
    public string heldBlockInput = string.Empty;
    public int frontBlockCount;
    public float lastBladeDistanceSq;
    public float blockTimer;
    public float blockInterval = 0.2f;
    public float blockRadius = 0.6f;
    public float blockRadiusSq;

    public bool isAttacking;
    public float attackStartTime;
    public string? currentAttackInput;
    public float currentAttackDuration;

    /// <summary>The stance the fighter stood in when its block began, to go back to when it lets go.</summary>
    private Stance? stanceBeforeBlock;

    private readonly List<AiAttackOption> candidates = new(16);

    // ---- keywords ----

    /// <summary>Fills the keyword lists from the string table once a run; they stay empty until a table is loaded.</summary>
    public static void AttemptToFillWordLists()
    {
        if (attackWords.Count > 0)
            return;
        var attack = new List<string>();
        foreach (var key in new[] { "ai_trigger_word_attack", "ai_trigger_word_stab", "ai_trigger_word_strike", "ai_trigger_word_swing", "ai_trigger_word_slash" })
            attack.AddRange(LocalizationHelper.LocalizedTextForAllLanguages(key));
        attack.AddRange(LocalizationHelper.LocalizedTextForAllLanguages("moveset_action_attack_special", ""));
        var block = LocalizationHelper.LocalizedTextForAllLanguages("ai_trigger_word_block");
        block.AddRange(LocalizationHelper.LocalizedTextForAllLanguages("moveset_stance_block"));
        blockWords = Lower(block);
        directionLeftWords = Lower(LocalizationHelper.LocalizedTextForAllLanguages("ai_trigger_word_direction_left"));
        directionRightWords = Lower(LocalizationHelper.LocalizedTextForAllLanguages("ai_trigger_word_direction_right"));
        directionLowWords = Lower(LocalizationHelper.LocalizedTextForAllLanguages("ai_trigger_word_direction_low"));
        directionHighWords = Lower(LocalizationHelper.LocalizedTextForAllLanguages("ai_trigger_word_direction_high"));
        directionCenterWords = Lower(LocalizationHelper.LocalizedTextForAllLanguages("ai_trigger_word_direction_center"));
        // Last, so that a fill cut short by an exception is tried again.
        attackWords = Lower(attack);
    }

    private static List<string> Lower(List<string> words)
    {
        var lower = new List<string>(words.Count);
        foreach (var word in words)
            lower.Add(word.ToLowerInvariant());
        return lower;
    }

    /// <summary>Whether the lower-cased name holds one of the words.</summary>
    public static bool Matches(string? name, List<string> words)
    {
        if (string.IsNullOrEmpty(name))
            return false;
        var lower = name.ToLowerInvariant();
        foreach (var word in words)
            if (lower.Contains(word, StringComparison.Ordinal))
                return true;
        return false;
    }

    // ---- classification ----

    /// <summary>Finds the attacks of the default stance and the block moves of the block stance.</summary>
    public void ClassifyMoves()
    {
        attackOptions = new List<AiAttackOption>();
        AttemptToFillWordLists();
        var moveSet = movePlayer?.moveSet;
        if (moveSet?.stanceList == null)
            return;
        // A new moveset's blocks replace the last one's, also by none.
        blockStanceInput = blockLeftInput = blockCenterInput = blockRightInput = null;
        blockHighLeftInput = blockHighInput = blockHighRightInput = null;
        blockLowLeftInput = blockLowInput = blockLowRightInput = null;
        Stance? defaultStance = null;
        Stance? blockStance = null;
        foreach (var stance in moveSet.stanceList)
        {
            if (defaultStance == null && stance.isDefault)
                defaultStance = stance;
            if (blockStance == null && stance.unlocalizedName != null && Matches(stance.unlocalizedName, blockWords))
                blockStance = stance;
        }
        if (defaultStance != null && blockStance != null)
            foreach (var move in defaultStance.moveList)
                if (move.stanceGuid == blockStance.guid)
                {
                    blockStanceInput = move.playerInput;
                    break;
                }
        if (defaultStance != null)
            foreach (var move in defaultStance.moveList)
                if (IsAttack(move))
                    attackOptions.Add(new AiAttackOption
                    {
                        isMove = true,
                        playerInput = move.playerInput!,
                        duration = AttackDuration(move),
                        side = SideOf(move.unlocalizedName),
                    });
        if (blockStance == null)
            return;
        blockLeftInput = FirstBlock(blockStance, directionLeftWords, null);
        blockCenterInput = FirstBlock(blockStance, directionCenterWords, null);
        blockRightInput = FirstBlock(blockStance, directionRightWords, null);
        blockHighLeftInput = FirstBlock(blockStance, directionHighWords, directionLeftWords);
        blockHighInput = FirstBlock(blockStance, directionHighWords, null);
        blockHighRightInput = FirstBlock(blockStance, directionHighWords, directionRightWords);
        blockLowLeftInput = FirstBlock(blockStance, directionLowWords, directionLeftWords);
        blockLowInput = FirstBlock(blockStance, directionLowWords, null);
        blockLowRightInput = FirstBlock(blockStance, directionLowWords, directionRightWords);
    }

    private static bool IsAttack(Move move) =>
        !string.IsNullOrEmpty(move.playerInput)
        && !move.stanceChange
        && move.inputType is not (MoveInputType.Passive or MoveInputType.PlayAtStart)
        && !string.IsNullOrEmpty(move.name)
        && Matches(move.unlocalizedName, attackWords);

    /// <summary>A held attack is pressed until a little after its last keyframe; any other for its stored duration.</summary>
    public static float AttackDuration(Move move)
    {
        if (move.inputType != MoveInputType.HoldDown || move.jointMoveList.Count == 0)
            return move.duration;
        var last = double.NegativeInfinity;
        foreach (var key in move.jointMoveList)
            last = Math.Max(last, key.executionTime);
        return (float)(last + HoldDownRelease);
    }

    private static AttackSide SideOf(string name) =>
        Matches(name, directionLeftWords) ? AttackSide.Left
        : Matches(name, directionRightWords) ? AttackSide.Right
        : Matches(name, directionLowWords) ? AttackSide.Low
        : AttackSide.Default;

    private static string? FirstBlock(Stance stance, List<string> words, List<string>? alsoWords)
    {
        foreach (var move in stance.moveList)
        {
            var name = move.unlocalizedName;
            if (!string.IsNullOrEmpty(name) && Matches(name, words) && (alsoWords == null || Matches(name, alsoWords)))
                return move.playerInput;
        }
        return null;
    }

    // ---- blocking ----

    /// <summary>Every 0.2 s, outside attacks: blocks the nearest approaching blade tip of the target, on its side and height.</summary>
    public void UpdateBlocking(float dt)
    {
        blockTimer += dt;
        if (blockTimer <= blockInterval || isAttacking)
            return;
        blockTimer -= blockInterval;
        var found = false;
        var centre = Centre;
        var forward = Facing.Forward;
        foreach (var threat in bladeThreats)
        {
            var tip = threat.bladeTip;
            if (tip == null)
                continue;
            var tipPosition = tip.Position;
            var dx = tipPosition.X - centre.X;
            var dz = tipPosition.Z - centre.Z;
            var d2 = dx * dx + dz * dz;
            if (d2 < blockRadiusSq && d2 < lastBladeDistanceSq)
            {
                var g = SignedBearing(tipPosition - centre, forward);
                var limit = MathF.Max((1f - d2 / blockRadiusSq) * 90f, 20f);
                var front = MathF.Abs(g) < limit;
                var left = g >= 0f;
                string? s;
                var counts = false;
                if (tipPosition.Y < centre.Y)
                    s = ChooseBlock(front, left, blockLowLeftInput, blockLowInput, blockLowRightInput, ref counts);
                else if (tipPosition.Y > centre.Y + HighBlockHeight)
                {
                    s = ChooseBlock(front, left, blockHighLeftInput, blockHighInput, blockHighRightInput, ref counts);
                    counts = false;
                    frontBlockCount = 0;
                }
                else
                    s = ChooseBlock(front, left, blockLeftInput, blockCenterInput, blockRightInput, ref counts);
                if (counts && ++frontBlockCount >= FrontBlockLimit)
                {
                    // Switching sides against one blade three checks running: let go rather than flail.
                    frontBlockCount = 0;
                    break;
                }
                // Without a way into the block stance its moves would play as the guard's same inputs.
                if (!string.IsNullOrEmpty(s) && blockStanceInput != null)
                {
                    found = true;
                    if (s != heldBlockInput)
                    {
                        if (isBlocking)
                            ReleaseBlock();
                        stanceBeforeBlock = movePlayer?.currentStance;
                        SendAction(blockStanceInput, ActionPhase.Start, 1f);
                        SendAction(s, ActionPhase.Start, 1f);
                        heldBlockInput = s;
                    }
                }
            }
            lastBladeDistanceSq = d2;
        }
        if (!found && isBlocking)
            ReleaseBlock();
        isBlocking = found;
    }

    /// <summary>
    /// In front while already blocking: the right variant, or the left one when the right is held already (counted).
    /// Otherwise the variant of the side the blade is on.
    /// </summary>
    private string? ChooseBlock(bool front, bool left, string? leftInput, string? middleInput, string? rightInput, ref bool counts)
    {
        if (front && isBlocking)
        {
            var s = rightInput ?? middleInput;
            if (s == heldBlockInput && leftInput != null)
                s = leftInput;
            counts = true;
            return s;
        }
        frontBlockCount = 0;
        return left ? leftInput ?? middleInput : rightInput ?? middleInput;
    }

    /// <summary>Lets go of the held block and its stance.</summary>
    public void ReleaseBlock()
    {
        if (string.IsNullOrEmpty(heldBlockInput))
            return;
        SendAction(heldBlockInput, ActionPhase.End, 0f);
        SendAction(blockStanceInput, ActionPhase.End, 0f);
        heldBlockInput = string.Empty;
        // A block stance entered by a press move stays on after its End: go back to the guard by hand.
        if (movePlayer != null && stanceBeforeBlock != null && !ReferenceEquals(movePlayer.currentStance, stanceBeforeBlock)
            && movePlayer.stanceStack.Contains(stanceBeforeBlock))
            movePlayer.ChangeStance(stanceBeforeBlock, true, false, StanceChangeType.Default);
        stanceBeforeBlock = null;
    }

    // ---- attacking ----

    /// <summary>In reach and facing the target, one attack every 2 s at most, held for its duration; none while blocking.</summary>
    public void UpdateAttack()
    {
        if (attackOptions.Count == 0 || target == null || targetTransform == null || isBlocking)
            return;
        var now = (float)Time.TimeAsDouble;
        var centre = Centre;
        if (!isAttacking && Vector3.Distance(centre, targetTransform.Position) < attackRange)
        {
            if (now > attackStartTime + AttackPause && currentAttackInput == null)
            {
                var delta = targetTransform.Position - centre;
                var flat = MathX.NormalizeOrZero(new Vector3(delta.X, 0f, delta.Z));
                if (Vector3.Dot(flat, Facing.Forward) < 0.99f || allyInFront)
                    return;
                var options = FilterAttacksBySide();
                if (options.Count == 0)
                    return;
                isAttacking = true;
                attackStartTime = now;
                var chosen = options[random.Next(options.Count)];
                currentAttackDuration = chosen.duration;
                currentAttackInput = chosen.playerInput;
                SendAction(currentAttackInput, ActionPhase.Start, 1f);
                return;
            }
        }
        if (isAttacking && now > attackStartTime + currentAttackDuration)
        {
            isAttacking = false;
            SendAction(currentAttackInput, ActionPhase.End, 0f);
            currentAttackInput = null;
        }
    }

    /// <summary>
    /// The attacks that keep clear of fellow computer fighters at the sides, and low attacks only two times
    /// in ten. The list is reused: read it before the next call.
    /// </summary>
    public List<AiAttackOption> FilterAttacksBySide()
    {
        candidates.Clear();
        foreach (var option in attackOptions)
        {
            if (allyOnLeft && allyOnRight ? option.side != AttackSide.Default
                : allyOnLeft ? option.side == AttackSide.Left
                : allyOnRight && option.side == AttackSide.Right)
                continue;
            candidates.Add(option);
        }
        if (random.Next(10) > 7)
            return candidates;
        for (var i = candidates.Count - 1; i >= 0; i--)
            if (candidates[i].side == AttackSide.Low)
                candidates.RemoveAt(i);
        return candidates;
    }
}
