using Marrowsteel.Engine;

namespace Marrowsteel.Game.Core;

/// <summary>
/// What the general manager needs of online play beyond the peer's role (<c>NetworkFacts</c>):
/// round trip, the networked scene load and the clean-up calls. The multiplayer code provides it
/// through <see cref="GeneralManager.multiplayer"/>; without one the game is offline.
/// </summary>
public interface IMultiplayerSession
{
    /// <summary>True while the connection quality is still being estimated.</summary>
    bool IsEstimatingConnectionQuality { get; }

    /// <summary>Round trip to the host in whole milliseconds (the relay's when playing through the relay).</summary>
    int RoundTripMilliseconds { get; }

    /// <summary>The networked scene load in progress, or null.</summary>
    AsyncOperation? SceneLoadOperation { get; }

    /// <summary>Seconds until the host's room manager stops waiting for players.</summary>
    float TimeUntilTimeout { get; }

    void DisconnectClient();

    /// <summary>Puts the room transport (or the room browser's choice of transport) back into the room manager.</summary>
    void ResetTransport();

    void LeaveRoom();
}

/// <summary>The multiplayer chat panel as the general manager drives it.</summary>
public interface IChatPanel
{
    /// <summary>The local player is typing a chat line.</summary>
    bool IsTyping { get; }

    void SetAlwaysVisible(bool alwaysVisible);

    void CloseInput();

    void UpdateVisibility();

    void SetHidden(bool hidden);
}

/// <summary>Marks the settings screen, whose presence switches player input off.</summary>
public interface ISettingsScreen
{
}

/// <summary>A handler of player input that the general manager switches off outside play.</summary>
public interface InputToggle
{
    void DisableInput();

    void EnableInput();
}

/// <summary>The in-match menu as the general manager asks for it: while it is open the screen effect and player input are off.</summary>
public interface IInGameMenu
{
    bool IsOpen { get; }
}
