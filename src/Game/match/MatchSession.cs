using Marrowsteel.Engine;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Match;

/// <summary>
/// The rules of a local match. A scene that holds one starts a session when no rules holder is current;
/// it then lives through the lobby, the arena, the move editor and its test map, and ends on the first
/// scene load that is none of those.
/// </summary>
public sealed class MatchSession : Component, MatchRules
{
    private bool rollingFeet;
    private bool subscribed;

    // Scene names (lower case) that keep the session when any of them appears in a loaded scene's name.
    private static readonly string[] KeptNameParts = ["box_", "shadydrink8", "gardeningdrawback", "flockdivorced", "liepaddle"];

    public string MapScene { get; set; } = SceneNames.DefaultArena;

    public int MaxEquipmentPoints { get; set; } = 30;

    public int AiAmount { get; set; } = 1;

    public float TimeScale { get; set; } = 1f;

    public AllowedMovesetTypes AllowedMovesetTypes { get; set; } = AllowedMovesetTypes.All;

    public bool AllowEquipmentEdit { get; set; } = true;

    public void SetRollingFeet(bool value) => rollingFeet = value;

    public bool GetRollingFeet() => rollingFeet;

    public void End() => Destroy(GameObject);

    /// <summary>Whether loading the scene keeps a session running: the lobby, arenas, the move editor and its test map do.</summary>
    public static bool KeepsSession(string sceneName)
    {
        var name = sceneName.ToLowerInvariant();
        // The moveset library itself ends the session, although scenes named after it keep it.
        if (name == "liepaddle")
            return false;
        foreach (var part in KeptNameParts)
            if (name.Contains(part, StringComparison.Ordinal))
                return true;
        return name == "availabilitytemporary" || name == "intentlydriveway";
    }

    protected override void Awake()
    {
        // A second holder never replaces the rules chosen earlier.
        if (MatchRules.Current != null)
        {
            Destroy(GameObject);
            return;
        }
        MatchRules.Current = this;
        GameObject.DontDestroyOnLoad(GameObject);
        SceneManager.SceneLoaded += OnSceneLoaded;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            SceneManager.SceneLoaded -= OnSceneLoaded;
            subscribed = false;
        }
        if (ReferenceEquals(MatchRules.Current, this))
            MatchRules.Current = null;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (!KeepsSession(scene.Name))
            Destroy(GameObject);
    }

    /// <summary>Places a session holder in the scene being built; it gives way when a session already runs.</summary>
    public static void PlaceInScene() => new GameObject("MatchSession").AddComponent<MatchSession>();
}
