using System.Numerics;

namespace Marrowsteel.Engine.Net;

public enum NetworkManagerMode
{
    Offline,
    ServerOnly,
    ClientOnly,
    Host,
}

public enum PlayerSpawnMethod
{
    Random,
    RoundRobin,
}

/// <summary>
/// Starts and stops a server, a client or both (a host), holds the transport, the player template
/// and the templates clients may spawn, changes scenes for everyone and creates each connection's
/// player. Its server and client are instances of their own; the manager runs them in its frame
/// callbacks. Override the On... methods to add to what happens.
/// </summary>
public class NetworkManager : Component
{
    public Transport? transport;

    /// <summary>Where <see cref="StartClient()"/> connects, "kcp://host:port" or a host name.</summary>
    public string networkAddress = "localhost";

    public int maxConnections = 16;

    /// <summary>Network ticks per second.</summary>
    public int sendRate = 30;

    public Prefab? playerPrefab;

    /// <summary>Templates the server may spawn on clients besides the player.</summary>
    public readonly List<Prefab> spawnPrefabs = new();

    /// <summary>A client asks for a player as soon as it has loaded the scene.</summary>
    public bool autoCreatePlayer = true;

    /// <summary>Scene to load when the session starts (empty: stay) and when it ends.</summary>
    public string onlineScene = string.Empty;

    public string offlineScene = string.Empty;

    public PlayerSpawnMethod playerSpawnMethod = PlayerSpawnMethod.RoundRobin;

    public readonly List<Transform> startPositions = new();

    private int startPositionIndex;
    private string? pendingClientScene;

    /// <summary>The clock the session runs on; unscaled game time unless a test sets its own.</summary>
    public Func<double>? clock;

    private sealed class Current
    {
        public NetworkManager? manager;
    }

    /// <summary>The network manager of the current world (the first one made there), or null.</summary>
    public static NetworkManager? singleton => World.Current.Get<Current>()?.manager;

    public NetworkServer? server { get; private set; }

    public NetworkClient? client { get; private set; }

    public NetworkManagerMode mode { get; private set; }

    public bool isNetworkActive => server is { active: true } || client is { active: true };

    /// <summary>The scene the server runs and clients are told to load.</summary>
    public string networkSceneName { get; protected set; } = string.Empty;

    /// <summary>The scene load in progress on this peer, or null.</summary>
    public AsyncOperation? loadingSceneAsync { get; private set; }

    /// <summary>Connections that have a player object.</summary>
    public int numPlayers => server == null ? 0 : server.connections.Values.Count(c => c.identity != null);

    public void StartServer()
    {
        if (isNetworkActive)
            return;
        mode = NetworkManagerMode.ServerOnly;
        SetUpServer();
        OnStartServer();
        ChangeToOnlineScene();
    }

    public void StartClient() => StartClient(networkAddress);

    public void StartClient(string address)
    {
        if (isNetworkActive)
            return;
        mode = NetworkManagerMode.ClientOnly;
        networkAddress = address;
        SetUpClient(transport);
        OnStartClient();
        client!.Connect(address);
    }

    public void StartHost()
    {
        if (isNetworkActive)
            return;
        mode = NetworkManagerMode.Host;
        SetUpServer();
        OnStartServer();
        SetUpClient(null);
        OnStartHost();
        OnStartClient();
        ChangeToOnlineScene();
        client!.ConnectHost(server!);
    }

    public void StopHost()
    {
        OnStopHost();
        StopClient();
        StopServer();
    }

    public void StopServer()
    {
        if (server == null)
            return;
        OnStopServer();
        server.Shutdown();
        server = null;
        mode = client != null ? NetworkManagerMode.ClientOnly : NetworkManagerMode.Offline;
        if (client == null)
            LeaveToOfflineScene();
    }

    public void StopClient()
    {
        if (client == null)
            return;
        var stopping = client;
        client = null;
        OnStopClient();
        stopping.Disconnect();
        mode = server != null ? NetworkManagerMode.ServerOnly : NetworkManagerMode.Offline;
        if (server == null)
            LeaveToOfflineScene();
    }

    private void ChangeToOnlineScene()
    {
        var active = SceneManager.GetActiveScene().Name;
        if (!string.IsNullOrEmpty(onlineScene) && onlineScene != active)
        {
            ServerChangeScene(onlineScene);
            return;
        }
        networkSceneName = active;
        server!.SpawnObjects();
    }

    private void LeaveToOfflineScene()
    {
        networkSceneName = string.Empty;
        if (!string.IsNullOrEmpty(offlineScene) && SceneManager.GetActiveScene().Name != offlineScene)
            SceneManager.LoadScene(offlineScene);
    }

    private void SetUpServer()
    {
        server = new NetworkServer(transport, clock) { tickRate = sendRate, maxConnections = maxConnections, manager = this };
        server.OnConnected += OnServerConnectInternal;
        server.OnDisconnected += conn => OnServerDisconnect(conn);
        server.OnReady += conn => OnServerReady(conn);
        server.OnAddPlayer += conn => OnServerAddPlayer(conn);
        server.Listen();
    }

    private void SetUpClient(Transport? clientTransport)
    {
        client = new NetworkClient(clientTransport, clock) { manager = this };
        if (playerPrefab != null)
            client.RegisterPrefab(playerPrefab);
        foreach (var prefab in spawnPrefabs)
            client.RegisterPrefab(prefab);
        client.OnConnected += () => OnClientConnect();
        client.OnDisconnected += OnClientDisconnectInternal;
        client.OnNotReady += () => OnClientNotReady();
        client.OnSceneChange += OnClientSceneMessage;
    }

    private void OnServerConnectInternal(NetworkConnectionToClient conn)
    {
        // Every client learns the scene it must load; one that has it already reports ready at once.
        var w = conn.BeginMessage(NetMessages.Scene);
        w.WriteString(string.IsNullOrEmpty(networkSceneName) ? SceneManager.GetActiveScene().Name : networkSceneName);
        conn.EndMessage();
        OnServerConnect(conn);
    }

    private void OnClientDisconnectInternal()
    {
        OnClientDisconnect();
        if (client != null && !client.active)
            StopClient();
    }

    private void OnClientSceneMessage(string sceneName)
    {
        // A host's client shares the server's scene: it only waits for the server's load to end.
        if (mode == NetworkManagerMode.Host)
        {
            OnClientChangeScene(sceneName);
            if (loadingSceneAsync != null)
                pendingClientScene = sceneName;
            else
                OnClientSceneChanged();
            return;
        }
        if (SceneManager.GetActiveScene().Name == sceneName && loadingSceneAsync == null)
        {
            OnClientChangeScene(sceneName);
            OnClientSceneChanged();
            return;
        }
        pendingClientScene = sceneName;
        loadingSceneAsync = SceneManager.LoadSceneAsync(sceneName);
        if (loadingSceneAsync == null)
            pendingClientScene = null;
        // The load has begun, so the game can show its progress.
        OnClientChangeScene(sceneName);
    }

    /// <summary>Tells every client to load the scene, then loads it here; each client reports ready when it has.</summary>
    public virtual void ServerChangeScene(string newSceneName)
    {
        if (server == null || string.IsNullOrEmpty(newSceneName))
        {
            Platform.Log.Error("ServerChangeScene without a server or a scene name");
            return;
        }
        server.SetAllClientsNotReady();
        networkSceneName = newSceneName;
        OnServerChangeScene(newSceneName);
        loadingSceneAsync = SceneManager.LoadSceneAsync(newSceneName);
        server.SendSceneChange(newSceneName);
    }

    private void FinishLoadScene()
    {
        loadingSceneAsync = null;
        if (server != null)
        {
            server.SpawnObjects();
            OnServerSceneChanged(networkSceneName);
        }
        if (client != null && pendingClientScene != null)
        {
            pendingClientScene = null;
            OnClientSceneChanged();
        }
    }

    /// <summary>The next start position (round robin or random), or null when the scene has none.</summary>
    public Transform? GetStartPosition()
    {
        startPositions.RemoveAll(t => !t);
        if (startPositions.Count == 0)
            return null;
        if (playerSpawnMethod == PlayerSpawnMethod.Random)
            return startPositions[Math.Min(startPositions.Count - 1, (int)(GameRandom.Value * startPositions.Count))];
        var start = startPositions[startPositionIndex % startPositions.Count];
        startPositionIndex = (startPositionIndex + 1) % startPositions.Count;
        return start;
    }

    protected override void Update()
    {
        server?.EarlyUpdate();
        client?.EarlyUpdate();
        if (loadingSceneAsync is { IsDone: true })
            FinishLoadScene();
    }

    protected override void LateUpdate()
    {
        server?.LateUpdate();
        client?.LateUpdate();
    }

    protected override void Awake()
    {
        var current = World.Current.GetOrAdd(static _ => new Current());
        if (current.manager == null || !current.manager)
            current.manager = this;
    }

    protected override void OnDestroy()
    {
        StopHost();
        if (World.Current.Get<Current>() is { } current && ReferenceEquals(current.manager, this))
            current.manager = null;
        base.OnDestroy();
    }

    public virtual void OnStartServer() { }

    public virtual void OnStopServer() { }

    public virtual void OnStartClient() { }

    public virtual void OnStopClient() { }

    public virtual void OnStartHost() { }

    public virtual void OnStopHost() { }

    public virtual void OnServerConnect(NetworkConnectionToClient conn) { }

    /// <summary>A client left; its objects go once this returns.</summary>
    public virtual void OnServerDisconnect(NetworkConnectionToClient conn) { }

    /// <summary>A client reported the scene loaded.</summary>
    public virtual void OnServerReady(NetworkConnectionToClient conn) { }

    /// <summary>A client asked for its player: by default the player template at the next start position.</summary>
    public virtual void OnServerAddPlayer(NetworkConnectionToClient conn)
    {
        if (playerPrefab == null || conn.identity != null)
            return;
        var start = GetStartPosition();
        var player = start != null
            ? playerPrefab.Instantiate(start.Position, start.Rotation)
            : playerPrefab.Instantiate(Vector3.Zero, Quaternion.Identity);
        server!.AddPlayerForConnection(conn, player);
    }

    public virtual void OnServerChangeScene(string newSceneName) { }

    public virtual void OnServerSceneChanged(string sceneName) { }

    /// <summary>Connected: by default waits for the server's scene message, which reports ready.</summary>
    public virtual void OnClientConnect() { }

    public virtual void OnClientDisconnect() { }

    public virtual void OnClientNotReady() { }

    public virtual void OnClientChangeScene(string newSceneName) { }

    /// <summary>The scene the server asked for has loaded: report ready and ask for a player.</summary>
    public virtual void OnClientSceneChanged()
    {
        if (client == null)
            return;
        if (!client.ready)
            client.Ready();
        if (autoCreatePlayer && client.localPlayer == null)
            client.AddPlayer();
    }
}
