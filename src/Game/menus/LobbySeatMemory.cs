using Marrowsteel.Engine;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Match;
using Marrowsteel.Game.Movesets;

namespace Marrowsteel.Game.Menus;

/// <summary>
/// The movesets and equipment the lobby's seats had when it closed, kept beside the match rules so that a
/// lobby rebuilt in the same session (a new number of computer fighters, Back from the arena) dresses each
/// seat as the player left it. It ends with the session.
/// </summary>
public sealed class LobbySeatMemory : Component
{
    private readonly (MoveSet? moveSet, List<EquippedEquipment> equipment)[] seats =
        new (MoveSet?, List<EquippedEquipment>)[LocalLobbyManager.SeatCount];

    /// <summary>The memory of the current session, made on first use; none without a session to keep it.</summary>
    public static LobbySeatMemory? Current(bool create)
    {
        if ((MatchRules.Current as Component)?.GameObject is not { } holder)
            return null;
        return holder.GetComponent<LobbySeatMemory>() ?? (create ? holder.AddComponent<LobbySeatMemory>() : null);
    }

    public void Remember(IReadOnlyList<LocalLobbySeat> lobbySeats)
    {
        for (var i = 0; i < seats.Length && i < lobbySeats.Count; i++)
        {
            var seat = lobbySeats[i];
            seats[i] = (seat.moveSet, GameUtils.DeepCopy(seat.equipment) ?? new List<EquippedEquipment>());
        }
    }

    /// <summary>Gives seat number <paramref name="seatNumber"/> (1-based) what it had; false when nothing is kept for it.</summary>
    public bool Restore(LocalLobbySeat seat, int seatNumber)
    {
        if (seatNumber < 1 || seatNumber > seats.Length || seats[seatNumber - 1].moveSet is not { } moveSet)
            return false;
        seat.moveSet = moveSet;
        seat.equipment = GameUtils.DeepCopy(seats[seatNumber - 1].equipment) ?? new List<EquippedEquipment>();
        return true;
    }
}
