using System.Globalization;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Match;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "FlockDivorced": the quick choice of a local match, reached from the main menu until the full lobby
/// exists: an arena and how many people (keyboard and mouse for the first, a gamepad each for the others)
/// fight how many computer fighters. It holds a match session, so the rules go along into the arena.
/// </summary>
public static class LocalMatchScene
{
    public const string Name = "FlockDivorced";

    /// <summary>The arenas in the order they are offered, with their titles.</summary>
    public static readonly (string scene, string titleKey)[] Arenas =
    [
        (SceneNames.DefaultArena, "title_arena_colosseum"),
        (PitArenaScene.Name, "title_arena_pit"),
        (CliffArenaScene.Name, "title_arena_cliff"),
    ];

    public static void Build(Scene scene)
    {
        MatchSession.PlaceInScene();
        var menu = new GameObject("LocalMatch").AddComponent<ScreenLinks>();
        menu.titleKey = "title_local_match";
        menu.buttonHeight = 40f;
        menu.buttonSpacing = 6f;
        foreach (var (arena, title) in Arenas)
        {
            menu.links.Add(Link(arena, title, 1, 1));
            menu.links.Add(Link(arena, title, 1, 3));
        }
        menu.links.Add(Link(SceneNames.DefaultArena, "title_arena_colosseum", 2, 2));
        menu.links.Add(Link(SceneNames.DefaultArena, "title_arena_colosseum", 4, 0));
        menu.links.Add(SceneLink.BackTo(SceneNames.MainMenu));
    }

    private static SceneLink Link(string arena, string titleKey, int humans, int computers) =>
        new("txt_local_match_choice", arena, MatchParameters(humans, computers), false,
            [LocalizationHelper.LocalizedText(titleKey), humans, computers]);

    /// <summary>The scene parameters of a local match: the seats and the local map set-up.</summary>
    public static Dictionary<string, object?> MatchParameters(int humans, int computers) => new()
    {
        [SceneLoader.LobbyPlayersKey] = ArenaMatch.DeveloperSeats(humans, computers),
        [SceneLoader.DoLocalMapInitKey] = true,
    };
}

/// <summary>
/// "LocalMatch": starts a local match straight from the command line, for trying arenas and split screen:
/// "--arena NAME" (default "box_Colosseum1"), "--humans N" (1 to 4), "--computers N" (0 to 3).
/// </summary>
public sealed class LocalMatchLauncher : Component
{
    public const string SceneName = "LocalMatch";

    public static void Build(Scene scene) => new GameObject("Launcher").AddComponent<LocalMatchLauncher>();

    protected override void Start()
    {
        var args = AppInfo.GetCommandLineArgs();
        var arena = Argument(args, "--arena") ?? SceneNames.DefaultArena;
        var humans = Math.Clamp(Number(args, "--humans", 1), 1, 4);
        var computers = Math.Clamp(Number(args, "--computers", 1), 0, 3);
        SceneLoader.LoadScene(arena, LocalMatchScene.MatchParameters(humans, computers));
    }

    private static string? Argument(string[] args, string name)
    {
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == name)
                return args[i + 1];
        return null;
    }

    private static int Number(string[] args, string name, int fallback) =>
        int.TryParse(Argument(args, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;
}
