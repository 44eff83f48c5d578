using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Movesets;

/// <summary>A timed set of keyframes started by one input.</summary>
public sealed class Move
{
    private string? unlocalizedNameValue;

    public string guid = string.Empty;
    public string name = string.Empty;

    /// <summary>Decides which move wins a joint when moves overlap.</summary>
    public int layer;

    public List<JointMove> jointMoveList = [];

    /// <summary>An action ("Action1".."Action10"), a movement input ("Move_Forward", ...) or null/empty for passive and start moves.</summary>
    public string? playerInput;

    public MoveInputType inputType = MoveInputType.OnClick;

    /// <summary>Seconds.</summary>
    public float duration;

    /// <summary>The stance this move changes to, when <see cref="stanceChange"/> is set.</summary>
    public string? stanceGuid;

    public bool stanceChange;
    public StanceChangeType stanceChangeType = StanceChangeType.Default;

    public Move() => CreateNewGuid();

    /// <summary>The name before localization, or the name when none was kept.</summary>
    public string unlocalizedName
    {
        get => string.IsNullOrWhiteSpace(unlocalizedNameValue) ? name : unlocalizedNameValue;
        set => unlocalizedNameValue = value;
    }

    public void CreateNewGuid() => guid = System.Guid.NewGuid().ToString();

    public string GetJsonCopyString() => MoveSetJson.ToJson(this, MoveSetJsonForm.Clipboard);

    public void FilterNameForProfanity() => name = MoveDataUtils.FilterName(name);

    /// <summary>Sorts the keyframes by time (within 0.005 s counts as equal), then by joint.</summary>
    public void SortSingleMoves()
    {
        if (jointMoveList == null || jointMoveList.Count < 2)
            return;
        GameUtils.QuickSort(jointMoveList, static (a, b) => CompareJointMoves(a, b) < 0);
    }

    public static int CompareJointMoves(JointMove a, JointMove b)
    {
        var byTime = GameUtils.CompareNearly(a.executionTime, b.executionTime);
        return byTime != 0 ? byTime : ((int)a.joint).CompareTo((int)b.joint);
    }
}
