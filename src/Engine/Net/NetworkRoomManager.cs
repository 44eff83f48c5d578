using System.Numerics;

namespace Marrowsteel.Engine.Net;

/// <summary>
/// A network manager for rooms: every connection first gets a room player (a seat) in the room
/// scene; when enough seats are ready the server changes to the gameplay scene, and there each
/// connection, once it has loaded the scene, gets its game player. Going back to the room scene
/// hands every connection its seat again.
/// </summary>
public class NetworkRoomManager : NetworkManager
{
    public int minPlayers = 1;

    public Prefab? roomPlayerPrefab;

    public string RoomScene = string.Empty;

    public string GameplayScene = string.Empty;

    /// <summary>The seats of the room, on every peer.</summary>
    public readonly List<NetworkRoomPlayer> roomSlots = new();

    /// <summary>Seats handed out so far; the server counts up as players are added.</summary>
    public int clientIndex;

    private bool allPlayersReadyValue;

    /// <summary>Every seat is ready; its change to true starts the gameplay scene.</summary>
    public bool allPlayersReady
    {
        get => allPlayersReadyValue;
        set
        {
            var was = allPlayersReadyValue;
            allPlayersReadyValue = value;
            if (!was && value)
                OnRoomServerPlayersReady();
            else if (was && !value)
                OnRoomServerPlayersNotReady();
        }
    }

    public bool IsRoomSceneActive => SceneManager.GetActiveScene().Name == RoomScene;

    public override void OnStartServer() => OnRoomStartServer();

    public override void OnStopServer()
    {
        roomSlots.Clear();
        OnRoomStopServer();
    }

    public override void OnStartHost() => OnRoomStartHost();

    public override void OnStopHost() => OnRoomStopHost();

    public override void OnStartClient() => OnRoomStartClient();

    public override void OnStopClient()
    {
        if (server == null)
            roomSlots.Clear();
        OnRoomStopClient();
    }

    public override void OnServerConnect(NetworkConnectionToClient conn)
    {
        if (numPlayers >= maxConnections)
        {
            conn.Disconnect();
            return;
        }
        OnRoomServerConnect(conn);
    }

    public override void OnServerDisconnect(NetworkConnectionToClient conn)
    {
        var seat = conn.identity != null ? conn.identity.GetComponent<NetworkRoomPlayer>() : null;
        roomSlots.RemoveAll(s => !s || s.connectionToClient == conn);
        if (seat != null)
            roomSlots.Remove(seat);
        allPlayersReady = false;
        RecalculateRoomPlayerIndices();
        OnRoomServerDisconnect(conn);
    }

    public override void OnServerReady(NetworkConnectionToClient conn)
    {
        if (IsRoomSceneActive || conn.identity == null)
            return;
        var seat = conn.identity.GetComponent<NetworkRoomPlayer>();
        if (seat != null)
            SceneLoadedForPlayer(conn, seat.GameObject);
    }

    /// <summary>Gives a connection that has loaded the gameplay scene its game player, keeping its seat.</summary>
    protected void SceneLoadedForPlayer(NetworkConnectionToClient conn, GameObject roomPlayer)
    {
        if (IsRoomSceneActive)
            return;
        var gamePlayer = OnRoomServerCreateGamePlayer(conn, roomPlayer);
        if (gamePlayer == null)
        {
            if (playerPrefab == null)
                return;
            var start = GetStartPosition();
            gamePlayer = start != null
                ? playerPrefab.Instantiate(start.Position, start.Rotation)
                : playerPrefab.Instantiate(Vector3.Zero, Quaternion.Identity);
        }
        if (!OnRoomServerSceneLoadedForPlayer(conn, roomPlayer, gamePlayer))
            return;
        server!.ReplacePlayerForConnection(conn, gamePlayer, true);
    }

    public override void OnServerAddPlayer(NetworkConnectionToClient conn)
    {
        clientIndex++;
        if (!IsRoomSceneActive)
        {
            OnRoomServerAddPlayer(conn);
            return;
        }
        allPlayersReady = false;
        var seat = OnRoomServerCreateRoomPlayer(conn) ?? roomPlayerPrefab?.Instantiate(Vector3.Zero, Quaternion.Identity);
        if (seat == null)
            return;
        server!.AddPlayerForConnection(conn, seat);
        AddSlot(seat);
    }

    /// <summary>Takes a spawned seat into the room's slots and renumbers them.</summary>
    protected void AddSlot(GameObject seat)
    {
        var player = seat.GetComponent<NetworkRoomPlayer>();
        if (player != null && !roomSlots.Contains(player))
            roomSlots.Add(player);
        RecalculateRoomPlayerIndices();
    }

    public void RecalculateRoomPlayerIndices()
    {
        roomSlots.RemoveAll(s => !s);
        for (var i = 0; i < roomSlots.Count; i++)
            roomSlots[i].index = i;
    }

    /// <summary>A seat's ready flag changed: checks whether the match can begin.</summary>
    public virtual void ReadyStatusChanged() => CheckReadyToBegin();

    /// <summary>In the room scene, sets <see cref="allPlayersReady"/> when enough seats are ready.</summary>
    public void CheckReadyToBegin()
    {
        if (!IsRoomSceneActive)
            return;
        var ready = roomSlots.Count(s => s && s.readyToBegin);
        allPlayersReady = minPlayers <= 0 || ready >= minPlayers;
    }

    public override void ServerChangeScene(string newSceneName)
    {
        if (newSceneName == RoomScene)
        {
            foreach (var seat in roomSlots)
            {
                if (!seat || seat.connectionToClient is not { } conn)
                    continue;
                var gamePlayer = conn.identity;
                server!.ReplacePlayerForConnection(conn, seat.GameObject, true);
                if (gamePlayer != null && gamePlayer != seat.netIdentity)
                    server.Destroy(gamePlayer.GameObject);
            }
            allPlayersReady = false;
        }
        base.ServerChangeScene(newSceneName);
    }

    public override void OnServerSceneChanged(string sceneName) => OnRoomServerSceneChanged(sceneName);

    public override void OnClientConnect()
    {
        OnRoomClientConnect();
        base.OnClientConnect();
    }

    public override void OnClientDisconnect() => OnRoomClientDisconnect();

    public override void OnClientSceneChanged()
    {
        base.OnClientSceneChanged();
        var inRoom = IsRoomSceneActive;
        foreach (var seat in roomSlots)
        {
            if (!seat)
                continue;
            if (inRoom)
                seat.OnClientEnterRoom();
            else
                seat.OnClientExitRoom();
        }
        OnRoomClientSceneChanged();
    }

    /// <summary>Every seat is ready: by default the server changes to the gameplay scene.</summary>
    public virtual void OnRoomServerPlayersReady()
    {
        if (!string.IsNullOrEmpty(GameplayScene))
            ServerChangeScene(GameplayScene);
    }

    public virtual void OnRoomServerPlayersNotReady() { }

    public virtual void OnRoomStartServer() { }

    public virtual void OnRoomStopServer() { }

    public virtual void OnRoomStartHost() { }

    public virtual void OnRoomStopHost() { }

    public virtual void OnRoomStartClient() { }

    public virtual void OnRoomStopClient() { }

    public virtual void OnRoomServerConnect(NetworkConnectionToClient conn) { }

    public virtual void OnRoomServerDisconnect(NetworkConnectionToClient conn) { }

    public virtual void OnRoomServerSceneChanged(string sceneName) { }

    /// <summary>Makes the seat of a new connection; null takes the room-player template.</summary>
    public virtual GameObject? OnRoomServerCreateRoomPlayer(NetworkConnectionToClient conn) => null;

    /// <summary>Makes the game player of a connection; null takes the player template at a start position.</summary>
    public virtual GameObject? OnRoomServerCreateGamePlayer(NetworkConnectionToClient conn, GameObject roomPlayer) => null;

    /// <summary>A player was added outside the room scene (joining a running match).</summary>
    public virtual void OnRoomServerAddPlayer(NetworkConnectionToClient conn) { }

    /// <summary>The connection has loaded the gameplay scene; false keeps its seat as its player.</summary>
    public virtual bool OnRoomServerSceneLoadedForPlayer(NetworkConnectionToClient conn, GameObject roomPlayer, GameObject gamePlayer) => true;

    public virtual void OnRoomClientConnect() { }

    public virtual void OnRoomClientDisconnect() { }

    public virtual void OnRoomClientSceneChanged() { }
}
