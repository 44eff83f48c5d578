using System.Globalization;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Navigation;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter.Combat;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Menus;

namespace Marrowsteel.Game.Scenes;

/// <summary>
/// What every arena holds for a local match besides its geometry: the match session, the spawn points under
/// "CreateTransform", the spawner that turns the lobby's seats into fighters, the impact sounds and the way
/// back. An arena opened without seats (a developer's "--scene") plays one person against the rules'
/// number of computer fighters.
/// </summary>
internal static class ArenaMatch
{
    public const string SwordAndShield = "basic_sword_and_shield";
    public const string GladiusAndScutum = "basic_gladius_and_scutum";

    /// <summary>The movesets of the computer seats of a developer's match, in seat order.</summary>
    private static readonly string[] ComputerMoveSets = [GladiusAndScutum, "basic_katana", "basic_spear"];

    /// <summary>
    /// Builds the match objects once the arena's geometry stands. <paramref name="spawns"/> are the spawn
    /// points in order: the first two face each other, so a duel starts in reach. <paramref name="walkable"/>
    /// bounds the area the computer fighters find their way on; <paramref name="seats"/>, when given, are
    /// played in place of the lobby's; <paramref name="wayOut"/> replaces the way back to the main menu.
    /// </summary>
    public static LocalMatchSpawner? Stage(IReadOnlyList<(Vector3 position, float yaw)> spawns, NavMeshBuildSettings walkable, List<LocalPlayerSetup>? seats = null, SceneLink? wayOut = null)
    {
        new GameObject("PartiallyFitness");
        ImpactSoundManager.CreateInScene();
        BloodDecalRenderer.CreateInScene();
        new GameObject("PostProcessing").AddComponent<PostProcessingVolume>();
        Match.Quality.QualityManager.Ensure();
        // A replay brings its own fighters, as lifeless copies; the arena holds no match of its own.
        if (SceneLoader.GetParameter(SceneLoader.DoReplayInitKey) != null)
        {
            WayBack(wayOut);
            return null;
        }
        MatchSession.PlaceInScene();
        new GameObject("Navigation").AddComponent<NavMeshSurface>().settings = walkable;
        var root = new GameObject(LocalMatchSpawner.SpawnRootName);
        for (var i = 0; i < spawns.Count; i++)
        {
            var point = new GameObject("SpawnPoint" + (i + 1).ToString(CultureInfo.InvariantCulture));
            point.Transform.SetParent(root.Transform, false);
            point.Transform.Position = spawns[i].position;
            point.Transform.Rotation = ArenaKit.Yaw(spawns[i].yaw);
        }

        var back = WayBack(wayOut);

        // Inactive until its seats are set: the spawner acts once, when it wakes.
        var spawnerObject = new GameObject("LocalMatchSpawner");
        spawnerObject.SetActive(false);
        var spawner = spawnerObject.AddComponent<LocalMatchSpawner>();
        spawner.defaultSeats = seats ?? DeveloperSeats(1, MatchRules.Current?.AiAmount ?? 1);
        spawner.preferDefaultSeats = seats != null;
        // The first human's keys, mouse and touches all press the on-screen controls.
        TouchControlsLayout.Create();
        spawnerObject.SetActive(true);
        spawnerObject.AddComponent<Match.Camera.LocalCameraModes>();
        var exit = spawnerObject.AddComponent<ArenaExit>();
        exit.back = back;
        exit.spawner = spawner;
        return spawner;
    }

    // Escape is the in-game menu's here (and frees a cursor held for looking first): the corner's way back does not take it.
    private static ScreenLinks WayBack(SceneLink? wayOut)
    {
        var back = new GameObject("Screen").AddComponent<ScreenLinks>();
        back.corner = true;
        back.links.Add(wayOut ?? SceneLink.BackTo(SceneNames.MainMenu));
        back.escapeGoesBack = false;
        return back;
    }

    /// <summary>A quick match's seats: joined humans first, then computer fighters, each in a built-in moveset.</summary>
    public static List<LocalPlayerSetup> DeveloperSeats(int humans, int computers)
    {
        var seats = new List<LocalPlayerSetup>();
        for (var i = 0; i < humans; i++)
            seats.Add(LocalPlayerSetup.Human(i % 2 == 0 ? SwordAndShield : GladiusAndScutum));
        for (var i = 0; i < computers; i++)
            seats.Add(LocalPlayerSetup.Computer(ComputerMoveSets[i % ComputerMoveSets.Length]));
        return seats;
    }
}

/// <summary>
/// Gives the first human's keys the way out where there is no in-game menu (Escape frees a held cursor
/// first, and leaves when it is free), and puts the touch controls away when people share the screen.
/// </summary>
internal sealed class ArenaExit : Component
{
    public ScreenLinks? back;
    public LocalMatchSpawner? spawner;

    // Once every fighter and its controls woke.
    protected override void Start()
    {
        // Sharing the screen, the first human plays on the keys and the mouse: the touch controls would
        // lie across the other views. Nobody needs them when no person plays.
        if (spawner != null && spawner.HumanCount != 1)
            TouchControlsCanvas.Instance?.SetControlsVisible(false);
        // A match from the lobby has its in-game menu, which Escape opens and which holds the way out.
        if (GameMenu.Instance != null)
        {
            back?.GameObject.SetActive(false);
            return;
        }
        foreach (var desktop in EngineObject.FindObjectsOfType<DesktopControls>())
            desktop.escape = () => back?.Open(back.links.Count - 1);
    }
}
