using System.Text.Json;
using System.Text.Json.Serialization;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Fighter;

namespace Marrowsteel.Game.Match;

public enum GameOverType
{
    Win = 0,
    Draw = 1,
}

/// <summary>
/// The result of a match. The host writes it as JSON and every client reads it back with the same keys:
/// the field names, in this order, nulls written, enums as numbers.
/// </summary>
public sealed class GameOverInfo
{
    /// <summary>None on a draw.</summary>
    [JsonInclude] public string? winnerName;

    [JsonInclude] public GameOverType result;

    /// <summary>One per registered fighter, in registration order.</summary>
    [JsonInclude] public List<PlayerResult> playerResults = new();

    public string ToJson() => JsonSerializer.Serialize(this);

    /// <summary>The record in the text, or none (logged) when the text is no such record.</summary>
    public static GameOverInfo? FromJson(string json)
    {
        try
        {
            var info = JsonSerializer.Deserialize<GameOverInfo>(json);
            if (info != null)
                info.playerResults ??= new List<PlayerResult>();
            return info;
        }
        catch (JsonException e)
        {
            Log.Warning("Game over record could not be read: " + e.Message);
            return null;
        }
    }
}

public sealed class PlayerResult
{
    /// <summary>The fighter's name, "" when it has none.</summary>
    [JsonInclude] public string name = "";

    /// <summary>Game clock at death; none for survivors.</summary>
    [JsonInclude] public float? deathTime;

    [JsonInclude] public DeathReason deathReason;
}
