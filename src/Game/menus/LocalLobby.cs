using System.Globalization;
using System.Numerics;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Engine.UI;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Core.UI;
using Marrowsteel.Game.Match;
using RenderCamera = Marrowsteel.Engine.Rendering.Camera;

namespace Marrowsteel.Game.Menus;

/// <summary>A seat of the local lobby with its own preview camera and setup panel.</summary>
public sealed class LocalLobbySeat : LocalPlayerSetup
{
    public int playerNumber;
    public GameObject? cameraObject;
    public GameObject? setupPanel;
    public Canvas? setupCanvas;
    public MoveSetMenu? menu;

    /// <summary>The person leaves the seat; every seat's ready flag is cleared when the count is updated.</summary>
    public void UnregisterPlayer(bool updatePlayerCount)
    {
        isJoined = false;
        menu?.leaveSeatButton?.GameObject.SetActive(false);
        menu?.ShowTitlePanel();
        var manager = LocalLobbyManager.Instance;
        if (manager != null && updatePlayerCount)
            manager.UpdateCurrentPlayerCount();
    }
}

/// <summary>
/// The local lobby: four seats, the first for the person at the screen and as many computer seats as the
/// rules ask for; the person edits every computer seat through the first seat's panel, and the match starts
/// once every joined person is ready.
/// </summary>
public sealed class LocalLobbyManager : Component
{
    public const int SeatCount = 4;

    public static LocalLobbyManager? Instance
    {
        get => World.Current.Get<LocalLobbyManager>();
        private set => World.Current.Set(value);
    }

    public int joinedCount;
    public List<LocalLobbySeat> seats = new();
    public GameObject? seatContainer;
    public Prefab? seatTemplate;
    public Prefab? joinMarkerTemplate;
    public int aiAmount = 1;
    public GameObject? firstSeatPanel;
    public LobbyPlayerSlot[] playerLobbyStatusPanels = [];
    public LobbyPlayerSlot? curPlayerLobbyStatusPanels;
    public GameObject?[] InputsPanels = [];
    public RenderCamera?[] cameras = [];

    /// <summary>Told the arena just before it loads, so the scene around the lobby can remember the way back.</summary>
    public Action<string>? matchStarting;

    private LobbySeatMemory? remembered;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // A lobby rebuilt in this session (a new number of computers, Back from the arena) dresses the seats the same.
        LobbySeatMemory.Current(true)?.Remember(seats);
        if (Instance == this)
            Instance = null;
    }

    protected override void Start()
    {
        if (MatchRules.Current is { } rules)
            aiAmount = Math.Clamp(rules.AiAmount, 0, SeatCount - 1);
        for (var i = 0; i < playerLobbyStatusPanels.Length; i++)
        {
            var index = i;
            playerLobbyStatusPanels[i].statusButton?.OnClick.AddListener(() => OnPlayerLobbyStatusPanelBtnClick(index));
        }
        joinedCount = 0;
        seats = new List<LocalLobbySeat>();
        remembered = LobbySeatMemory.Current(false);
        InputsPanels = new GameObject?[aiAmount + 1];
        cameras = new RenderCamera?[SeatCount];
        for (var i = 1; i <= SeatCount; i++)
            seats.Add(CreateSeat(i));
        JoinFirstHuman();
        // Rows that show no seat are left out of the list.
        for (var r = 0; r < playerLobbyStatusPanels.Length; r++)
            playerLobbyStatusPanels[r].GameObject.SetActive(r <= aiAmount);
        OnPlayerLobbyStatusPanelBtnClick(0, false);
        Advertising.ShowAd();
    }

    private LocalLobbySeat CreateSeat(int i)
    {
        var seat = new LocalLobbySeat();
        seat.cameraObject = GameObject.Find("Watch" + i.ToString(CultureInfo.InvariantCulture));
        seat.camera = seat.cameraObject?.GetComponent<RenderCamera>();
        cameras[i - 1] = seat.camera;
        var panel = seatTemplate?.Instantiate(seatContainer?.Transform);
        if (panel != null)
            panel.Name += i.ToString(CultureInfo.InvariantCulture);
        seat.setupPanel = panel;
        seat.setupCanvas = panel?.GetComponent<Canvas>();
        seat.menu = panel?.GetComponent<MoveSetMenu>();
        var row = i - 1 < playerLobbyStatusPanels.Length ? playerLobbyStatusPanels[i - 1] : null;
        var hasRow = false;
        var computer = aiAmount > 0 && i >= 2 && i <= aiAmount + 1;
        if (i == 1)
        {
            hasRow = true;
            firstSeatPanel = panel;
            SetOverlay(seat);
            InputsPanels[0] = InputsPanelOf(panel);
        }
        else if (computer)
        {
            hasRow = true;
            seat.IsAI = true;
            var inputs = InputsPanelOf(panel);
            InputsPanels[i - 1] = inputs;
            if (inputs != null)
            {
                var title = UIStyle.FindChild(inputs.Transform, "PlayerTitleText");
                title?.GameObject.SetActive(true);
                if (title?.GameObject.GetComponent<Text>() is { } titleText)
                    titleText.Value = "AI " + i.ToString(CultureInfo.InvariantCulture);
                if (firstSeatPanel != null)
                    inputs.Transform.SetParent(firstSeatPanel.Transform, false);
                inputs.SetActive(false);
            }
            panel?.SetActive(false);
        }
        else
        {
            SetOverlay(seat);
            panel?.SetActive(false);
        }
        if (seat.setupCanvas != null)
            seat.setupCanvas.PlaneDistance = 0.5f;
        if (seat.cameraObject != null)
            seat.cameraObject.Transform.Position += new Vector3(100f * i, 0f, 0f);

        var k = seats.Count(s => !s.IsAI);
        seat.playerNumber = k + 1;
        remembered?.Restore(seat, i);
        if (seat.menu != null)
        {
            if (seat.menu.titleText != null)
                seat.menu.titleText.Value = string.Format(CultureInfo.InvariantCulture, "P{0}", k + 1);
            seat.menu.BindLocalLobby(this, seat);
            seat.menu.Refresh();
        }
        if (hasRow && row != null)
        {
            row.lobbyLocalPlayer = seat;
            row.slotIndex = i - 1;
            row.SetPlayerName(seat.IsAI ? "AI " + i.ToString(CultureInfo.InvariantCulture) : PersonName(seat));
            row.SetReady(seat.IsAI);
            row.SetMoveSetName(seat.moveSet?.name ?? "");
            if (seat.menu != null)
                seat.menu.playerLobbyStatusPanel = row;
        }
        return seat;
    }

    /// <summary>The stored player name; a person who has none yet is shown as their player number.</summary>
    private static string PersonName(LocalLobbySeat seat)
    {
        var name = GameSettings.GetPlayerName();
        return string.IsNullOrWhiteSpace(name) ? string.Format(CultureInfo.InvariantCulture, "P{0}", seat.playerNumber) : name;
    }

    private static void SetOverlay(LocalLobbySeat seat)
    {
        if (seat.setupCanvas != null)
            seat.setupCanvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
    }

    private static GameObject? InputsPanelOf(GameObject? panel) =>
        panel == null ? null : UIStyle.FindChild(panel.Transform, "InputsPanel")?.GameObject;

    /// <summary>The first free person's seat is taken: its title goes, its inputs say which player it is.</summary>
    private void JoinFirstHuman()
    {
        var seat = seats.Find(s => !s.IsAI && !s.isJoined);
        if (seat == null)
            return;
        seat.isJoined = true;
        seat.menu?.HideTitlePanel();
        var index = seats.IndexOf(seat);
        var inputs = index < InputsPanels.Length ? InputsPanels[index] : null;
        if (inputs != null && UIStyle.FindChild(inputs.Transform, "PlayerTitleText")?.GameObject.GetComponent<Text>() is { } title)
            title.Value = string.Format(CultureInfo.InvariantCulture, "P{0}", joinedCount + 1);
        if (joinMarkerTemplate != null)
        {
            var marker = joinMarkerTemplate.Instantiate(seatContainer?.Transform);
            marker.Name += (joinedCount + 1).ToString(CultureInfo.InvariantCulture);
        }
        joinedCount++;
    }

    public void OnPlayerLobbyStatusPanelBtnClick(int index) => OnPlayerLobbyStatusPanelBtnClick(index, true);

    /// <summary>Shows the clicked seat's inputs (and camera) in the first seat's panel, so one person sets up the computer seats too.</summary>
    private void OnPlayerLobbyStatusPanelBtnClick(int index, bool click)
    {
        if (click)
            BtnClick.Play();
        if (index < 0 || index > aiAmount)
            return;
        var ready = seats.Count > 0 ? seats[0].menu?.readyButtonObject : null;
        if (ready != null && InputsPanels[index] != null)
            ready.Transform.SetParent(InputsPanels[index]!.Transform, false);
        curPlayerLobbyStatusPanels = index < playerLobbyStatusPanels.Length ? playerLobbyStatusPanels[index] : null;
        for (var a = 0; a < InputsPanels.Length; a++)
        {
            var chosen = a == index;
            if (a < playerLobbyStatusPanels.Length)
                playerLobbyStatusPanels[a].highlight?.SetActive(chosen);
            if (a < cameras.Length && cameras[a] != null)
                cameras[a]!.Enabled = chosen;
            InputsPanels[a]?.SetActive(chosen);
        }
        // The keys and the pad start on the shown seat's moveset (building the seats left the focus in the last one),
        // or on its equipment tab while that seat shows its equipment.
        if (index < seats.Count && seats[index].menu is { buttonToActivate: { } first } menu)
        {
            var target = SelectedOrFirstButton(menu) ?? first;
            if (!target.ActiveInHierarchy && menu.equipmentTabButton != null)
                target = menu.equipmentTabButton.GameObject;
            EventSystem.Current?.SetSelectedGameObject(target);
        }
    }

    private static GameObject? SelectedOrFirstButton(MoveSetMenu menu)
    {
        var current = menu.lobbyPlayer?.GetMoveSet();
        for (var i = 0; i < menu.listedMoveSets.Count; i++)
            if (current != null && menu.listedMoveSets[i].IsSameMoveSet(current))
                return menu.moveSetButtons[i].GameObject;
        return null;
    }

    /// <summary>Starts the match once every joined person is ready in a moveset; never without a person joined.</summary>
    public void StartGameIfAllReady()
    {
        var anyJoined = false;
        foreach (var seat in seats)
        {
            if (!seat.isJoined)
                continue;
            anyJoined = true;
            if (!seat.isReady || seat.moveSet == null)
                return;
        }
        if (anyJoined)
            StartGame();
    }

    public void StartGame()
    {
        if (!seats.Exists(s => s.isJoined && !s.IsAI))
        {
            Log.Warning("The match cannot start: no person has joined a seat");
            return;
        }
        Log.Info("START GAME");
        var map = MatchRules.Current?.MapScene ?? SceneNames.DefaultArena;
        var parameters = new Dictionary<string, object?>
        {
            [SceneLoader.LobbyPlayersKey] = seats.ConvertAll(static s => (LocalPlayerSetup)s),
            [SceneLoader.DoLocalMapInitKey] = true,
        };
        if (SceneLoader.LoadScene(map, parameters))
            matchStarting?.Invoke(map);
    }

    public void UpdateCurrentPlayerCount()
    {
        joinedCount = seats.Count(s => !s.IsAI && s.isJoined);
        for (var i = 0; i < seats.Count; i++)
        {
            var seat = seats[i];
            seat.isReady = false;
            seat.menu?.UpdateReadyButton();
            if (!seat.IsAI && !seat.isJoined && FindNextLobbyLocalPlayer(i) is { } next)
                SwapLobbyLocalPlayers(seat, next);
        }
    }

    /// <summary>The first later person's seat that is joined, or none.</summary>
    public LocalLobbySeat? FindNextLobbyLocalPlayer(int current)
    {
        for (var i = current + 1; i < seats.Count; i++)
            if (!seats[i].IsAI && seats[i].isJoined)
                return seats[i];
        return null;
    }

    /// <summary>The first seat takes over the second's moveset and equipment; the second is left free.</summary>
    public void SwapLobbyLocalPlayers(LocalLobbySeat first, LocalLobbySeat second)
    {
        second.UnregisterPlayer(false);
        if (second.moveSet == null)
            return;
        first.SetMoveSet(second.moveSet);
        first.SetEquipment(GameUtils.DeepCopy(second.equipment) ?? new());
        first.menu?.equipmentPanel?.ApplyEquipment(false, true);
    }
}
