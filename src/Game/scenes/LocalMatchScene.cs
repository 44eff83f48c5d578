using System.Globalization;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.Rendering;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Menus;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// "FlockDivorced": the local lobby, reached from the main menu's local match. Each seat's fighter stands
/// on a stage of its own, 100 m apart, seen by its camera "Watch" + number; the player list on the right
/// picks whose moveset the panel on the left edits. Until the match settings have a panel of their own, a
/// small box under the list chooses the arena and the number of computer fighters (a new number rebuilds the seats).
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

    /// <summary>Where seat number i's camera stands before the lobby moves it 100 × i along x.</summary>
    public static readonly Vector3 WatchPosition = new(0f, 0.95f, -12.6f);

    public static void Build(Scene scene)
    {
        MatchSession.PlaceInScene();
        SceneStage.Sun(1.15f, new Vector3(40f, -35f, 0f));
        RenderSettings.AmbientLight = new Color(0.3f, 0.31f, 0.34f);
        SceneStage.SkyAndFog(ThemeColors.BackgroundColor, ThemeColors.BackgroundColor, 0.035f);
        var stage = SceneStage.Floor("Stage", new Color(0.3f, 0.27f, 0.24f));
        stage.Transform.Position = new Vector3(250f, -0.23f, 0f);
        for (var i = 1; i <= LocalLobbyManager.SeatCount; i++)
            Watch(i);

        var lobbyObject = new GameObject("LocalLobby");
        var seats = new GameObject("Seats");
        seats.Transform.SetParent(lobbyObject.Transform, false);
        var list = BuildPlayerList(out var rows);
        var manager = lobbyObject.AddComponent<LocalLobbyManager>();
        manager.seatContainer = seats;
        manager.seatTemplate = MoveSetMenuLayout.SeatPanel;
        manager.playerLobbyStatusPanels = rows;
        manager.matchStarting = map => ScreenHistory.Forward(Name, map);
        var back = list.AddComponent<ScreenBack>();
        back.scene = Name;
        BuildMatchBox(list.Transform, back);
    }

    private static void Watch(int i)
    {
        var go = new GameObject("Watch" + i.ToString(CultureInfo.InvariantCulture));
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = 38f;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 60f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = ThemeColors.BackgroundColor;
        go.Transform.Position = WatchPosition;
        go.Transform.EulerAngles = new Vector3(4f, 0f, 0f);
        // One seat is looked at at a time; the lobby switches the cameras with the chosen row.
        camera.Enabled = i == 1;
        if (i == 1)
            go.Tag = Camera.MainCameraTag;
    }

    private static GameObject BuildPlayerList(out LobbyPlayerSlot[] rows)
    {
        var root = new GameObject("PlayerList");
        ThemeWidgets.MakeCanvas(root, 20);
        var title = ThemeWidgets.Title("Title", root.Transform, LocalizationHelper.LocalizedText("title_local_match"), 40, TextAnchor.MiddleRight);
        var tr = title.RectTransform;
        tr.AnchorMin = tr.AnchorMax = tr.Pivot = new Vector2(1, 1);
        tr.SizeDelta = new Vector2(560, 56);
        tr.AnchoredPosition = new Vector2(-24, -16);
        rows = new LobbyPlayerSlot[LocalLobbyManager.SeatCount];
        for (var i = 0; i < rows.Length; i++)
        {
            var row = MoveSetMenuLayout.PlayerRow.Instantiate(root.Transform);
            row.Name = "Row" + (i + 1).ToString(CultureInfo.InvariantCulture);
            var rect = row.GetComponent<RectTransform>()!;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1, 1);
            rect.AnchoredPosition = new Vector2(-24, -84 - i * 72);
            rows[i] = row.GetComponent<LobbyPlayerSlot>()!;
        }
        return root;
    }

    /// <summary>The arena and the number of computer fighters, written into the match's rules.</summary>
    private static void BuildMatchBox(Transform canvas, ScreenBack screenBack)
    {
        var box = ThemeWidgets.Panel("MatchBox", canvas).RectTransform;
        box.AnchorMin = box.AnchorMax = box.Pivot = new Vector2(1, 0);
        box.SizeDelta = new Vector2(360, 176);
        box.AnchoredPosition = new Vector2(-24, 24);
        var arenaLabel = ThemeWidgets.Text("ArenaLabel", box.Transform, LocalizationHelper.LocalizedText("txt_lobby_arena"), 18, TextAnchor.MiddleLeft);
        RowAt(arenaLabel.RectTransform, 16, -20, 130);
        var arena = ThemeWidgets.Dropdown("Arena", box.Transform, 190);
        RowAt(arena.RectTransform, 154, -20, 190);
        foreach (var (_, titleKey) in Arenas)
            arena.Options.Add(new OptionData(LocalizationHelper.LocalizedText(titleKey)));
        var computersLabel = ThemeWidgets.Text("ComputersLabel", box.Transform, LocalizationHelper.LocalizedText("txt_lobby_computer_fighters"), 18, TextAnchor.MiddleLeft);
        RowAt(computersLabel.RectTransform, 16, -64, 130);
        var computers = ThemeWidgets.Dropdown("ComputerFighters", box.Transform, 190);
        RowAt(computers.RectTransform, 154, -64, 190);
        for (var n = 0; n < LocalLobbyManager.SeatCount; n++)
            computers.Options.Add(new OptionData(n.ToString(CultureInfo.InvariantCulture)));
        var back = ThemeWidgets.Button("Back", box.Transform, LocalizationHelper.LocalizedText("btn_back"), new Vector2(328, 44), 22);
        var br = back.RectTransform;
        br.AnchorMin = br.AnchorMax = br.Pivot = new Vector2(0, 0);
        br.AnchoredPosition = new Vector2(16, 16);

        var rules = MatchRules.Current;
        var arenaIndex = Array.FindIndex(Arenas, a => a.scene == rules?.MapScene);
        arena.SetValueWithoutNotify(Math.Max(0, arenaIndex));
        computers.SetValueWithoutNotify(Math.Clamp(rules?.AiAmount ?? 1, 0, LocalLobbyManager.SeatCount - 1));
        arena.OnValueChanged.AddListener(i =>
        {
            if (MatchRules.Current is { } r)
                r.MapScene = Arenas[i].scene;
        });
        computers.OnValueChanged.AddListener(n =>
        {
            if (MatchRules.Current is not { } r || r.AiAmount == n)
                return;
            r.AiAmount = n;
            SceneLoader.ReloadScene();
        });
        back.OnClick.AddListener(screenBack.Leave);
    }

    private static void RowAt(RectTransform rect, float x, float y, float width)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(width, 34);
        rect.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>The scene parameters of a quick match: the seats and the local map set-up.</summary>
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

    /// <summary>The value after a command-line switch, or null.</summary>
    internal static string? Argument(string[] args, string name)
    {
        for (var i = 0; i < args.Length - 1; i++)
            if (args[i] == name)
                return args[i + 1];
        return null;
    }

    private static int Number(string[] args, string name, int fallback) =>
        int.TryParse(Argument(args, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;
}
