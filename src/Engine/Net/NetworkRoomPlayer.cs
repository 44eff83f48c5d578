namespace Marrowsteel.Engine.Net;

/// <summary>
/// A connection's seat in a room: a synced ready flag (bit 0) and seat index (bit 1). The seat
/// enters its room manager's slots on every peer; readying goes through <see cref="CmdChangeReadyState"/>,
/// after which the server asks the room manager whether everyone is ready.
/// </summary>
public class NetworkRoomPlayer : NetworkBehaviour
{
    private static readonly RemoteCall<NetworkRoomPlayer, bool> ChangeReadyStateCall =
        RemoteCalls.Command<NetworkRoomPlayer, bool>(nameof(CmdChangeReadyState), static (p, ready) => p.OnCmdChangeReadyState(ready));

    private bool readyToBeginValue;
    private int indexValue;

    public bool readyToBegin
    {
        get => readyToBeginValue;
        set => SetSyncVar(ref readyToBeginValue, value, 0, ReadyStateChanged);
    }

    public int index
    {
        get => indexValue;
        set => SetSyncVar(ref indexValue, value, 1, IndexChanged);
    }

    /// <summary>The room manager of this peer's session, or null outside one.</summary>
    public NetworkRoomManager? Room => (netIdentity.Server?.manager ?? netIdentity.Client?.manager) as NetworkRoomManager;

    public void CmdChangeReadyState(bool readyState) => Send(ChangeReadyStateCall, readyState);

    protected virtual void OnCmdChangeReadyState(bool readyState)
    {
        readyToBegin = readyState;
        Room?.ReadyStatusChanged();
    }

    public virtual void ReadyStateChanged(bool oldReadyState, bool newReadyState) { }

    public virtual void IndexChanged(int oldIndex, int newIndex) { }

    /// <summary>This peer's room scene became active with the seat in it.</summary>
    public virtual void OnClientEnterRoom() { }

    /// <summary>This peer left the room scene (a match began) with the seat in it.</summary>
    public virtual void OnClientExitRoom() { }

    public override void OnStartClient()
    {
        var room = Room;
        if (room != null && !room.roomSlots.Contains(this))
            room.roomSlots.Add(this);
        if (room != null && room.IsRoomSceneActive)
            OnClientEnterRoom();
    }

    public override void OnStopClient()
    {
        var room = Room;
        if (room != null && !isServer)
            room.roomSlots.Remove(this);
    }

    protected override void SerializeSyncVars(NetWriter writer, bool initialState)
    {
        base.SerializeSyncVars(writer, initialState);
        var mask = BeginLevel(writer, initialState);
        if (Has(mask, 0))
            writer.WriteBool(readyToBeginValue);
        if (Has(mask, 1))
            writer.WriteVarInt(indexValue);
    }

    protected override void DeserializeSyncVars(NetReader reader, bool initialState)
    {
        base.DeserializeSyncVars(reader, initialState);
        var mask = BeginLevel(reader, initialState);
        if (Has(mask, 0))
            ApplySyncVar(ref readyToBeginValue, reader.ReadBool(), ReadyStateChanged);
        if (Has(mask, 1))
            ApplySyncVar(ref indexValue, reader.ReadVarInt(), IndexChanged);
    }
}
