using Marrowsteel.Engine;

namespace Marrowsteel.Game.Multiplayer;

/// <summary>The relay-service room client of this peer. The first one wins; a second removes only its own component.</summary>
public class RoomService : Component
{
    public static RoomService? Instance
    {
        get => World.Current.Get<RoomService>();
        private set => World.Current.Set(value);
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>The platform's language for room listings; no platform reports one.</summary>
    public static string GetPlatformLanguage() => string.Empty;
}
