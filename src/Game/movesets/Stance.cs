namespace Marrowsteel.Game.Movesets;

/// <summary>A set of moves a fighter can use while in it.</summary>
public sealed class Stance
{
    private string? unlocalizedNameValue;

    public string guid = string.Empty;
    public string name = string.Empty;

    /// <summary>The stance a fighter starts in.</summary>
    public bool isDefault;

    public List<Move> moveList = [];

    public Stance() => CreateNewGuid();

    public string unlocalizedName
    {
        get => string.IsNullOrWhiteSpace(unlocalizedNameValue) ? name : unlocalizedNameValue;
        set => unlocalizedNameValue = value;
    }

    public void CreateNewGuid() => guid = System.Guid.NewGuid().ToString();

    public string GetJsonCopyString() => MoveSetJson.ToJson(this, MoveSetJsonForm.Clipboard);

    public void FilterNameForProfanity() => name = MoveDataUtils.FilterName(name);
}
