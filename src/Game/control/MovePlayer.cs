using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Control;

/// <summary>
/// Runs a fighter's moveset on its animated target skeleton: holds the moveset, the stance stack and the
/// moves bound to inputs, turns player actions into stance changes and moves, and every physics step
/// writes the due keyframes into the target bones (see MovePlayer.Running.cs). The physics body follows
/// those bones through its joint drives.
/// </summary>
public sealed partial class MovePlayer : Component, ITargetPoseDriver
{
    private const int MaxStanceCount = 20;
    private const int HeldInputPoolSize = 32;

    /// <summary>The fighter's joints in registration order.</summary>
    public readonly List<FighterJoint> fighterJoints = new(32);

    /// <summary>Moves bound to inputs: the current stance's moves, then those of the stack not shadowed by input.</summary>
    public readonly List<Move> inputMoves = new(64);

    public MoveSet? moveSet;
    public Stance? currentStance;
    public List<Stance> stanceStack = new(32);

    /// <summary>The fighter this move player belongs to, found in the parents at start.</summary>
    public PlayerCharacter? playerCharacter;

    /// <summary>Set by the move editor while it poses; cleared when its preview play starts.</summary>
    public bool editorMode;

    /// <summary>Root of the physics body whose bones share the target bones' names; set by the scene.</summary>
    public GameObject? physicsRoot;

    private readonly List<HeldInput> heldInputPool = new(HeldInputPoolSize);
    private readonly List<HeldInput> activeHeldInputs = new(64);
    private readonly List<HeldInput> releaseScratch = new(HeldInputPoolSize);
    private readonly FighterJoint?[] jointByType = new FighterJoint?[JointTypeCount];
    private bool jointsCollected;

    private static readonly int JointTypeCount = Enum.GetValues<JointType>().Length;

    protected override void Awake()
    {
        CreatePools();
        for (var i = 0; i < HeldInputPoolSize; i++)
            heldInputPool.Add(new HeldInput());
    }

    protected override void Start()
    {
        playerCharacter ??= GetComponentInParent<PlayerCharacter>(true);
        EnsureJointsCollected();
    }

    protected override void FixedUpdate()
    {
        if (stepInPhysicsCallback)
            PhysicsStep();
    }

    /// <summary>The joint of a type, or none when the target skeleton has no such bone.</summary>
    public FighterJoint? GetFighterJoint(JointType type)
    {
        var i = (int)type;
        return i >= 0 && i < jointByType.Length ? jointByType[i] : null;
    }

    // ---- joints ----

    /// <summary>A fresh joint list, one joint per bone of the animated body: the template's check that every bone names a joint type.</summary>
    public void BuildJointList()
    {
        fighterJoints.Clear();
        foreach (var bone in RagdollRigBuilder.Bones(Transform, "PlayerModelPhysics"))
        {
            // A bone name that is no joint type stops the walk with the parse error.
            var type = Enum.Parse<JointType>(bone.Name, true);
            fighterJoints.Add(new FighterJoint(bone.GameObject, type));
        }
    }

    /// <summary>Full joint power and no move: the body goes limp when its fighter dies.</summary>
    public void GoLimp()
    {
        foreach (var joint in fighterJoints)
            if (joint.jointPower != null)
                joint.jointPower.SetPowerPercent(1f);
        StopAllMoves();
    }

    private void EnsureJointsCollected()
    {
        if (jointsCollected)
            return;
        jointsCollected = true;
        playerCharacter ??= GetComponentInParent<PlayerCharacter>(true);
        // A list the rig builder stored with the template is rebuilt from the live skeleton.
        fighterJoints.Clear();
        Array.Clear(jointByType);
        foreach (var bone in RagdollRigBuilder.Bones(Transform, "PlayerModelPhysics"))
        {
            if (!bone.GameObject.ActiveInHierarchy || !Enum.TryParse<JointType>(bone.Name, true, out var type) || !Enum.IsDefined(type))
                continue;
            var joint = new FighterJoint(bone.GameObject, type);
            fighterJoints.Add(joint);
            jointByType[(int)type] ??= joint;
        }
        foreach (var joint in fighterJoints)
        {
            try
            {
                CompleteJoint(joint);
            }
            catch (Exception e)
            {
                // One broken bone must not keep the others from driving.
                Log.Exception(e);
            }
        }
    }

    private void CompleteJoint(FighterJoint joint)
    {
        if (physicsRoot == null)
            return;
        var name = joint.targetObject.Name;
        var physicsBone = GameUtils.FindChildByName(physicsRoot.Transform, name, "");
        if (physicsBone == null)
            return;
        var physics = physicsBone.GameObject;
        joint.physicsObject = physics;
        joint.jointPower = FindJointPower(physics, name) ?? (physics.Transform.Parent is { } p ? FindJointPower(p.GameObject, name) : null);
        if (name.Contains("WRIST", StringComparison.Ordinal))
            joint.handGrip = physics.GetComponentInChildren<HandGrip>(true);
    }

    private static JointPower? FindJointPower(GameObject obj, string jointName)
    {
        foreach (var power in obj.GetComponents<JointPower>())
            if (power.jointName == jointName)
                return power;
        return null;
    }

    // ---- moveset and stances ----

    /// <summary>
    /// Takes a moveset: prepares every move, enters the default stance (else the first) and, unless
    /// <paramref name="skipPlayAtStartMoves"/>, starts the moves that play at start.
    /// </summary>
    public void SetMoveSet(MoveSet? newMoveSet, bool skipPlayAtStartMoves)
    {
        EnsureJointsCollected();
        currentStance = null;
        stanceStack = new List<Stance>(32);
        if (newMoveSet?.stanceList == null)
            return;
        moveSet = newMoveSet;
        ownMoveSet = null;
        Stance? chosen = null;
        foreach (var stance in newMoveSet.stanceList)
        {
            if (stance.isDefault)
            {
                chosen = stance;
                break;
            }
        }
        if (chosen == null && newMoveSet.stanceList.Count > 0)
            chosen = newMoveSet.stanceList[0];
        foreach (var stance in newMoveSet.stanceList)
            foreach (var move in stance.moveList)
                PrepareMoveForUse(move);
        ChangeStance(chosen, false, false, StanceChangeType.Default);
        if (skipPlayAtStartMoves)
            return;
        for (var i = 0; i < inputMoves.Count; i++)
            if (inputMoves[i].inputType == MoveInputType.PlayAtStart)
                PlayMove(inputMoves[i], false, false, 0, false);
    }

    /// <summary>Sorts the move's keyframes and links each to the next keyframe of the same joint.</summary>
    public void PrepareMoveForUse(Move move)
    {
        var list = move.jointMoveList;
        if (list == null)
            return;
        move.SortSingleMoves();
        for (var i = 0; i < list.Count; i++)
        {
            var key = list[i];
            key.nextJointMove = null;
            key.loopsToFirst = false;
            for (var j = i + 1; j < list.Count; j++)
            {
                var later = list[j];
                if (later.joint == key.joint && later.executionTime > key.executionTime)
                {
                    key.nextJointMove = later;
                    break;
                }
            }
            if (key.nextJointMove != null)
                continue;
            key.loopsToFirst = true;
            if (move.inputType == MoveInputType.Continuous)
                key.nextJointMove = EarliestKeyOfJoint(list, key.joint);
        }
    }

    private static JointMove? EarliestKeyOfJoint(List<JointMove> list, JointType joint)
    {
        JointMove? earliest = null;
        foreach (var key in list)
            if (key.joint == joint && (earliest == null || key.executionTime < earliest.executionTime))
                earliest = key;
        return earliest;
    }

    /// <summary>
    /// Enters a stance (pushing the current one for Default changes, at most 20 deep), returns to one
    /// further down the stack (<paramref name="goBack"/>), or pops the stack when <paramref name="stance"/>
    /// is none; then rebuilds the input moves and restarts the idle move.
    /// </summary>
    public void ChangeStance(Stance? stance, bool goBack, bool reset, StanceChangeType stanceChangeType)
    {
        if (reset)
            stanceStack.Clear();
        skipPassiveShift = true;
        if (stance == null)
        {
            if (stanceStack.Count > 0)
            {
                currentStance = stanceStack[^1];
                stanceStack.RemoveAt(stanceStack.Count - 1);
            }
        }
        else if (goBack)
        {
            var index = stanceStack.LastIndexOf(stance);
            if (index < 0)
                return;
            currentStance = stance;
            stanceStack.RemoveRange(index, stanceStack.Count - index);
        }
        else
        {
            if (stanceChangeType == StanceChangeType.Default)
            {
                if (stanceStack.Count >= MaxStanceCount)
                {
                    Log.Info("Stance count exceeded");
                    return;
                }
                if (currentStance != null)
                    stanceStack.Add(currentStance);
            }
            currentStance = stance;
        }
        RebuildInputMoves();
        StartIdleMove();
    }

    private void RebuildInputMoves()
    {
        inputMoves.Clear();
        if (currentStance != null)
            inputMoves.AddRange(currentStance.moveList);
        for (var s = stanceStack.Count - 1; s >= 0; s--)
        {
            foreach (var move in stanceStack[s].moveList)
                if (!HasInputMoveFor(move.playerInput))
                    inputMoves.Add(move);
        }
    }

    private bool HasInputMoveFor(string? input)
    {
        input ??= "";
        foreach (var move in inputMoves)
            if (string.Equals(move.playerInput ?? "", input, StringComparison.Ordinal))
                return true;
        return false;
    }

    /// <summary>The first passive input move; else none while a passive record runs; else the first passive move of the first default stance.</summary>
    private Move? ChooseIdleMove()
    {
        foreach (var move in inputMoves)
            if (move.inputType == MoveInputType.Passive)
                return move;
        foreach (var record in runningMoves)
            if (record.move!.inputType == MoveInputType.Passive)
                return null;
        if (moveSet?.stanceList == null)
            return null;
        foreach (var stance in moveSet.stanceList)
        {
            if (!stance.isDefault)
                continue;
            foreach (var move in stance.moveList)
                if (move.inputType == MoveInputType.Passive)
                    return move;
            break;
        }
        return null;
    }

    private void StartIdleMove()
    {
        var idle = ChooseIdleMove();
        if (idle == null)
            return;
        for (var i = runningMoves.Count - 1; i >= 0; i--)
        {
            var record = runningMoves[i];
            if (record.move!.inputType != MoveInputType.Passive)
                continue;
            runningMoves.RemoveAt(i);
            ReturnToPool(record, false);
        }
        BuildIdleFillers(idle);
        PlayMove(idle, false, false, activeMovesRunning ? Time.TimeAsDouble - passiveFreezeTime : 0, false);
    }

    // ---- input ----

    /// <summary>
    /// Start: plays the current stance's move bound to the action (or changes stance when that move does).
    /// Performed and End: releases what the action holds (returns to the held stance or stops the held move).
    /// Ignored while the fighter is dead.
    /// </summary>
    public void HandlePlayerAction(PlayerAction playerAction)
    {
        if (playerCharacter != null && !playerCharacter.isAlive)
            return;
        var name = playerAction.actionName ?? "";
        if (playerAction.phase != ActionPhase.Start)
        {
            ReleaseHeldInputs(name);
            return;
        }
        Move? move = null;
        foreach (var candidate in inputMoves)
        {
            if (candidate.inputType is MoveInputType.Passive or MoveInputType.PlayAtStart)
                continue;
            if (string.Equals(candidate.playerInput, name, StringComparison.Ordinal))
            {
                move = candidate;
                break;
            }
        }
        if (move == null)
            return;
        if (move.stanceChange)
        {
            var target = FindStance(move.stanceGuid);
            if (move.inputType == MoveInputType.HoldDown && move.stanceChangeType == StanceChangeType.Default)
                AddHeldInput(name, currentStance, null);
            ChangeStance(target, false, false, move.stanceChangeType);
            return;
        }
        if (move.inputType is MoveInputType.HoldDown or MoveInputType.Continuous)
            AddHeldInput(name, null, move);
        PlayMove(move, false, false, 0, false);
    }

    private Stance? FindStance(string? guid)
    {
        if (string.IsNullOrEmpty(guid) || moveSet?.stanceList == null)
            return null;
        foreach (var stance in moveSet.stanceList)
            if (stance.guid == guid)
                return stance;
        return null;
    }

    private void AddHeldInput(string name, Stance? returnStance, Move? move)
    {
        HeldInput held;
        if (heldInputPool.Count > 0)
        {
            held = heldInputPool[^1];
            heldInputPool.RemoveAt(heldInputPool.Count - 1);
        }
        else
        {
            held = new HeldInput();
        }
        held.inputName = name;
        held.returnStance = returnStance;
        held.move = move;
        activeHeldInputs.Add(held);
    }

    private void ReleaseHeldInputs(string name)
    {
        releaseScratch.Clear();
        foreach (var held in activeHeldInputs)
            if (held.inputName == name)
                releaseScratch.Add(held);
        foreach (var held in releaseScratch)
        {
            if (held.returnStance != null)
                ChangeStance(held.returnStance, true, false, StanceChangeType.Default);
            else if (held.move != null)
                StopMove(held.move.guid);
            activeHeldInputs.Remove(held);
            held.Reset();
            heldInputPool.Add(held);
        }
        releaseScratch.Clear();
    }

    // ---- default moveset settings ----

    private static readonly (string move, string action, Func<DefaultMovesetSettings, bool> invert)[] BasicMoveActions =
    {
        ("moveset_action_attack_left", "Action1", s => s.invertHorizontalAttacks),
        ("moveset_action_attack_right", "Action3", s => s.invertHorizontalAttacks),
        ("moveset_action_attack_high", "Action5", s => s.invertVerticalAttacks),
        ("moveset_action_attack_low", "Action8", s => s.invertVerticalAttacks),
        ("moveset_action_block_left", "Action1", s => s.invertHorizontalBlocks),
        ("moveset_action_block_right", "Action3", s => s.invertHorizontalBlocks),
        ("moveset_action_block_high", "Action5", s => s.invertVerticalBlocks),
        ("moveset_action_block_low", "Action8", s => s.invertVerticalBlocks),
    };

    /// <summary>The copy of a built-in moveset this player made to rebind it; none while it runs the moveset it was given.</summary>
    private MoveSet? ownMoveSet;

    /// <summary>
    /// Binds a built-in moveset's basic attacks and blocks to their actions, with the player's invert
    /// options. Only for a built-in moveset on a human fighter; anything else is left as it is.
    /// Built-in movesets are shared (a computer fighter may run the same object) and can be saved, so a
    /// rebinding goes into this player's own copy of the moveset.
    /// </summary>
    public void ApplyDefaultMovesetSettings(DefaultMovesetSettings defaultMovesetSettings)
    {
        if (moveSet == null || !moveSet.defaultMoveset || playerCharacter == null || playerCharacter.isAI)
            return;
        if (!BindsDifferently(moveSet, defaultMovesetSettings))
            return;
        if (moveSet != ownMoveSet)
            TakeOwnCopyOfMoveSet();
        foreach (var stance in moveSet.stanceList)
            foreach (var move in stance.moveList)
                if (BasicMoveInput(move, defaultMovesetSettings) is { } input)
                    move.playerInput = input;
        RebuildInputMoves();
    }

    private static bool BindsDifferently(MoveSet set, DefaultMovesetSettings settings)
    {
        foreach (var stance in set.stanceList)
            foreach (var move in stance.moveList)
                if (BasicMoveInput(move, settings) is { } input && input != move.playerInput)
                    return true;
        return false;
    }

    private static string? BasicMoveInput(Move move, DefaultMovesetSettings settings)
    {
        foreach (var (name, action, invert) in BasicMoveActions)
            if (move.unlocalizedName == name)
                return MoveSetLibrary.GetInputActionForBasicMove(action, invert(settings));
        return null;
    }

    /// <summary>Moves this player onto a deep copy of its moveset, keeping its stances, held inputs and running keyframes.</summary>
    private void TakeOwnCopyOfMoveSet()
    {
        var shared = moveSet!;
        var copy = GameUtils.DeepCopy(shared);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        for (var s = 0; s < shared.stanceList.Count; s++)
        {
            var (from, to) = (shared.stanceList[s], copy.stanceList[s]);
            map[from] = to;
            for (var m = 0; m < from.moveList.Count; m++)
            {
                var (fromMove, toMove) = (from.moveList[m], to.moveList[m]);
                map[fromMove] = toMove;
                for (var k = 0; k < (fromMove.jointMoveList?.Count ?? 0); k++)
                    map[fromMove.jointMoveList![k]] = toMove.jointMoveList[k];
            }
        }
        T Map<T>(T item) where T : class => map.TryGetValue(item, out var to) ? (T)to : item;
        void MapRecord(RunningJointMove record)
        {
            record.move = Map(record.move!);
            record.jointMove = Map(record.jointMove!);
        }

        moveSet = ownMoveSet = copy;
        if (currentStance != null)
            currentStance = Map(currentStance);
        for (var i = 0; i < stanceStack.Count; i++)
            stanceStack[i] = Map(stanceStack[i]);
        foreach (var held in activeHeldInputs)
        {
            if (held.returnStance != null)
                held.returnStance = Map(held.returnStance);
            if (held.move != null)
                held.move = Map(held.move);
        }
        foreach (var record in runningMoves)
            MapRecord(record);
        foreach (var record in heldRecords)
            MapRecord(record);
        if (idleFillerMove != null)
            idleFillerMove = Map(idleFillerMove);
    }

    // ---- scene controls ----

    /// <summary>
    /// Empties the moveset's default equipment and dresses the fighter with the empty loadout. A built-in
    /// moveset is shared and can be saved, so its equipment is emptied in this player's own copy.
    /// </summary>
    public void ClearEquipment()
    {
        if (moveSet == null)
            return;
        if (moveSet.defaultMoveset && moveSet != ownMoveSet)
            TakeOwnCopyOfMoveSet();
        moveSet.defaultEquipment.Clear();
        playerCharacter?.EquipEquipment(moveSet.defaultEquipment);
    }

    /// <summary>Loads the built-in basic sword-and-shield moveset.</summary>
    public void LoadBasicSwordAndShield() => SetMoveSet(MoveSetLibrary.GetBasicSwordAndShield(), false);
}
