namespace Marrowsteel.Game.Control;

/// <summary>A snapshot of networked input. Created by <see cref="PlayerInputState"/> and the networked input manager; never filled, read or sent.</summary>
public sealed class NetworkInputSnapshot
{
    public float value1;
    public float value2;
    public float value3;
    public List<PlayerAction> actions = new();
}

/// <summary>Input state held by the networked input manager; nothing in fighter control reads it.</summary>
public sealed class PlayerInputState
{
    public float value;
    public NetworkInputSnapshot snapshot = new();
}
