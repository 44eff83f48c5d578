using System.Globalization;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Audio;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Control;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Fighter;
using Marrowsteel.Game.Match.Camera;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Match;

/// <summary>One fighter the spawner made: its root object, the fighter, and for a human its camera and controls.</summary>
public sealed class SpawnedLocalPlayer
{
    public GameObject? root { get; set; }

    public PlayerCharacter? fighter { get; set; }

    public RenderCamera? camera { get; set; }

    public TouchInputController? touchInputController { get; set; }
}

/// <summary>
/// Turns the seats of the local lobby ("lobbyPlayers") into fighters at the arena's spawn points once, when
/// it is created: every joined human seat with its own camera, split-screen view and device (keyboard and
/// mouse for the first, a gamepad each for the others), and every computer seat with a computer controller.
/// </summary>
public sealed class LocalMatchSpawner : Component
{
    public const string SpawnRootName = "CreateTransform";

    public Prefab? fighterTemplate;
    public Prefab? localInputTemplate;
    public Transform? spawnRoot;
    public readonly List<Transform> spawnPoints = new();
    public readonly List<SpawnedLocalPlayer> spawnedPlayers = new();
    public Prefab? splitScreenCanvasPrefab;

    /// <summary>The seats played when the arena was loaded without a seat list (a developer opening it directly).</summary>
    public List<LocalPlayerSetup>? defaultSeats;

    /// <summary>Plays <see cref="defaultSeats"/> even when the scene was loaded with a seat list (a scene built for a given pairing).</summary>
    public bool preferDefaultSeats;

    public SplitScreenCanvas? splitScreenCanvas;

    private int humans;

    protected override void Awake()
    {
        fighterTemplate ??= FighterTemplate.Prefab;
        localInputTemplate ??= TouchInputController.Template;
        splitScreenCanvasPrefab ??= SplitScreenCanvas.Template;
        var sceneCamera = GameObject.Find("Main Camera");
        var look = sceneCamera?.GetComponent<RenderCamera>();
        sceneCamera?.SetActive(false);

        spawnedPlayers.Clear();
        CollectSpawnPoints();
        var seats = preferDefaultSeats ? defaultSeats : SceneLoader.GetParameter(SceneLoader.LobbyPlayersKey) as IEnumerable<LocalPlayerSetup> ?? defaultSeats;
        if (seats == null)
            return;
        var seatList = new List<LocalPlayerSetup>(seats);
        var joined = 0;
        foreach (var seat in seatList)
            if (!seat.IsAI && seat.isJoined)
                joined++;
        var computers = 0;
        for (var i = 0; i < seatList.Count; i++)
        {
            var seat = seatList[i];
            if (seat.IsAI)
            {
                computers++;
                SpawnAI(seat);
                NameAfterSeat(seat, i + 1);
            }
            else if (seat.isJoined)
                SpawnHuman(seat, joined);
        }

        var k = 0;
        foreach (var spawned in spawnedPlayers)
            if (spawned.fighter != null && !spawned.fighter.isAI)
                GiveCamera(spawned, k++, humans, look);
        if (computers > 1)
            ComputerFighters.AddCoordinator(GameObject);
        CreateSplitScreenCanvas(humans);
    }

    public void CollectSpawnPoints()
    {
        spawnPoints.Clear();
        spawnRoot ??= GameObject.Find(SpawnRootName)?.Transform;
        if (spawnRoot == null)
            return;
        for (var i = 0; i < spawnRoot.ChildCount; i++)
            spawnPoints.Add(spawnRoot.GetChild(i));
    }

    private Transform? NextSpawnPoint() => spawnedPlayers.Count < spawnPoints.Count ? spawnPoints[spawnedPlayers.Count] : null;

    private PlayerCharacter? CopyFighter(Transform point, string suffix)
    {
        var copy = fighterTemplate!.Instantiate(point);
        copy.Name += suffix;
        return copy.GetComponent<PlayerCharacter>();
    }

    private void SpawnHuman(LocalPlayerSetup seat, int joinedHumans)
    {
        var point = NextSpawnPoint();
        if (point == null)
            return;
        var number = humans + 1;
        var fighter = CopyFighter(point, number.ToString(CultureInfo.InvariantCulture));
        if (fighter == null)
            return;
        var controls = localInputTemplate!.Instantiate();
        var controller = controls.GetComponent<TouchInputController>();
        humans++;
        fighter.ApplySkin(SkinFor(spawnedPlayers.Count));
        fighter.MovePlayer?.SetMoveSet(seat.moveSet, false);
        fighter.MovePlayer?.ApplyDefaultMovesetSettings(GameSettings.GetDefaultMovesetSettings());
        fighter.EquipEquipment(seat.equipment);
        fighter.playerNumber = number;
        fighter.SetPlayerName(HumanName(number));
        fighter.HideTargetBody();
        seat.fighter = fighter;
        if (controller != null)
            GiveDevice(controls, controller, seat, number, joinedHumans);
        spawnedPlayers.Add(new SpawnedLocalPlayer { root = fighter.GameObject, fighter = fighter, touchInputController = controller });
    }

    /// <summary>Humans in the match.</summary>
    public int HumanCount => humans;

    /// <summary>
    /// The stored skin for the first fighter, the next skins in turn for the others: fighters sharing one
    /// arena, and humans sharing one screen, must be told apart at a glance.
    /// </summary>
    public static int SkinFor(int spawnIndex) => (StoredSettings.GetInt(GameSettings.UsingPlayerSkinKey, 0) + spawnIndex) % Math.Max(1, FighterSkins.Count);

    /// <summary>
    /// The stored name for the first human; the numbered local name for the others, and for the first when
    /// none is stored. Humans sharing one screen each need their own name, or the result could not say who won.
    /// </summary>
    public static string HumanName(int number)
    {
        var stored = GameSettings.GetPlayerName();
        return number == 1 && stored.Length > 0 ? stored : LocalizationHelper.LocalizedText("txt_local_playername", number);
    }

    /// <summary>
    /// Alone, a human has the keyboard, the mouse, the on-screen controls and the first gamepad. Sharing the
    /// screen, the first keeps the keyboard and mouse and each other human gets the next gamepad.
    /// </summary>
    private static void GiveDevice(GameObject controls, TouchInputController controller, LocalPlayerSetup seat, int number, int joinedHumans)
    {
        var desktop = controls.GetComponent<DesktopControls>();
        if (seat.seatInput == null && number == 1)
        {
            if (desktop != null && joinedHumans > 1)
                desktop.gamepadIndex = -1;
            return;
        }
        if (desktop != null)
            Destroy(desktop);
        SeatControls.Attach(controller, seat.seatInput ?? new GamepadSeatInput(number - 2, desktop?.bindings ?? KeyBindings.Load()));
    }

    public void SpawnAI(LocalPlayerSetup seat)
    {
        var point = NextSpawnPoint();
        if (point == null)
            return;
        var fighter = CopyFighter(point, " ai");
        if (fighter == null)
            return;
        var controller = ComputerFighters.AddController(fighter.GameObject);
        fighter.ApplySkin(SkinFor(spawnedPlayers.Count));
        fighter.MovePlayer?.SetMoveSet(seat.moveSet, false);
        fighter.EquipEquipment(seat.equipment);
        fighter.playerNumber = spawnedPlayers.Count + 1;
        if (fighter.PlayerName.Length == 0)
            fighter.SetPlayerName(LocalizationHelper.LocalizedText("txt_artificial_intelligence_short"));
        fighter.HideTargetBody();
        fighter.isAI = true;
        ComputerFighters.Bind(controller, fighter.GameObject);
        seat.fighter = fighter;
        spawnedPlayers.Add(new SpawnedLocalPlayer { root = fighter.GameObject, fighter = fighter });
    }

    /// <summary>
    /// A computer fighter left with the bare "AI" name takes its lobby row's name ("AI" and the seat's number), so
    /// with several of them the player list and the winner line say which one.
    /// </summary>
    private void NameAfterSeat(LocalPlayerSetup seat, int seatNumber)
    {
        var fighter = seat.fighter;
        if (fighter == null || spawnedPlayers.Count == 0 || spawnedPlayers[^1].fighter != fighter)
            return;
        var bare = LocalizationHelper.LocalizedText("txt_artificial_intelligence_short");
        if (fighter.PlayerName == bare)
            fighter.SetPlayerName(bare + " " + seatNumber.ToString(CultureInfo.InvariantCulture));
    }

    private static void GiveCamera(SpawnedLocalPlayer spawned, int index, int count, RenderCamera? look)
    {
        var fighter = spawned.fighter!;
        var cameraObject = new GameObject("Watch" + (index + 1).ToString(CultureInfo.InvariantCulture));
        if (index == 0)
            cameraObject.Tag = RenderCamera.MainCameraTag;
        var camera = cameraObject.AddComponent<RenderCamera>();
        if (look != null)
            TakeLook(camera, look);
        cameraObject.AddComponent<PlayerOrbitCamera>();
        cameraObject.AddComponent<CameraAntiAliasing>();
        if (index == 0)
            cameraObject.AddComponent<AudioListener>();
        fighter.AttachCamera(camera);
        camera.Rect = SplitScreenCanvas.Viewport(count, index);
        // After the view is known: the low-resolution image covers this view only.
        cameraObject.AddComponent<LowResCamera>();
        spawned.camera = camera;
        spawned.touchInputController?.SetPlayerCharacter(fighter.GameObject);
    }

    /// <summary>The arena's own camera says how its sky and distance look: a camera of the match takes that from it.</summary>
    public static void TakeLook(RenderCamera camera, RenderCamera look)
    {
        camera.ClearFlags = look.ClearFlags;
        camera.BackgroundColor = look.BackgroundColor;
        camera.NearClipPlane = look.NearClipPlane;
        camera.FarClipPlane = look.FarClipPlane;
    }

    public void CreateSplitScreenCanvas(int playerCount)
    {
        if (playerCount < 2 || splitScreenCanvasPrefab == null)
            return;
        splitScreenCanvas = splitScreenCanvasPrefab.Instantiate().GetComponent<SplitScreenCanvas>();
        splitScreenCanvas?.SetPlayerCount(playerCount);
    }
}
