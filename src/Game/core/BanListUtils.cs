namespace Marrowsteel.Game.Core;

/// <summary>Checks and adds bans of the rooms this player hosts.</summary>
public static class BanListUtils
{
    /// <summary>Whether a peer at this address, connected this way, is banned.</summary>
    public static bool IsBanned(string connectionAddress, ConnectionKind serverType)
    {
        foreach (var entry in GameSettings.banList.entries)
            if (entry.address == connectionAddress && entry.serverType == serverType)
                return true;
        return false;
    }

    public static void AddBan(string address, ConnectionKind serverType, string name) =>
        GameSettings.AddBanAndSave(new BanEntry { address = address, serverType = serverType, playerName = name });
}
