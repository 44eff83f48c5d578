using System.Globalization;
using Marrowsteel.Engine;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Editor;

/// <summary>One row of the keyframe panel: the joint's name, its hand state, its time and a button that removes it.</summary>
public sealed class HoldTypePanel : Component
{
    public Text? label;
    public Dropdown? holdTypeDropdown;
    public JointMove? jointMove;
    public InputField? timeField;
    public Button? button;

    /// <summary>An empty entry (no hand state), then one entry per hand state with its description.</summary>
    public void FillHoldTypes()
    {
        if (holdTypeDropdown == null)
            return;
        holdTypeDropdown.ClearOptions();
        holdTypeDropdown.Options.Add(new OptionDataWithValue("", ""));
        foreach (var type in Enum.GetValues<HoldType>())
            holdTypeDropdown.Options.Add(new OptionDataWithValue(EnumDescription.GetDescription(type), type.ToString()));
        holdTypeDropdown.SetValueWithoutNotify(0);
        if (holdTypeDropdown.CaptionText != null)
            holdTypeDropdown.CaptionText.Value = "";
    }

    /// <summary>The dropdown shows the keyframe's hand state (the empty entry when it has none).</summary>
    public void ShowHoldType()
    {
        if (holdTypeDropdown == null || jointMove == null)
            return;
        var index = jointMove.handState is { } state ? 1 + Array.IndexOf(Enum.GetValues<HoldType>(), state) : 0;
        holdTypeDropdown.SetValueWithoutNotify(index);
        holdTypeDropdown.RefreshShownValue();
    }

    /// <summary>The hand state the dropdown has chosen: none for the empty entry.</summary>
    public HoldType? ChosenHoldType()
    {
        if (holdTypeDropdown == null || holdTypeDropdown.Value <= 0 || holdTypeDropdown.Value >= holdTypeDropdown.Options.Count)
            return null;
        return Enum.TryParse<HoldType>(MyExtensions.GetStringValue(holdTypeDropdown.Options[holdTypeDropdown.Value]), out var type) ? type : null;
    }
}

/// <summary>A keyframe and the panel row that shows it.</summary>
public sealed class JointMoveFieldBinding
{
    public JointMove? jointMove;
    public HoldTypePanel? panel;

    public JointMoveFieldBinding(JointMove? jointMove, HoldTypePanel? panel)
    {
        this.jointMove = jointMove;
        this.panel = panel;
    }

    /// <summary>
    /// The row's time field shows the keyframe's time again, without raising the field's event. Times keyed from the
    /// slider come from single precision, so they are shown as such (0.8, not 0.800000011920929).
    /// </summary>
    public void RefreshTimeField()
    {
        if (panel?.timeField != null && jointMove != null && panel.IsAlive)
            panel.timeField.SetTextWithoutNotify(((float)jointMove.executionTime).ToString(CultureInfo.InvariantCulture));
    }
}
