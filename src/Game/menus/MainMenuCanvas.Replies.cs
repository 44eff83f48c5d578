using System.Text.Json;
using System.Text.Json.Serialization;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Menus;

/// <summary>
/// The replies of the three country services, read by member name. Only the country code is used; the
/// other members take any JSON value, so a service that changes the type of a field it does not matter
/// for still counts.
/// </summary>
public sealed partial class MainMenuCanvas
{
    public sealed class IpInfo1
    {
        [JsonInclude] public JsonElement country, province, city, area, isp, ip, code, desc;
        [JsonInclude] public string? short_name;
    }

    public sealed class IpInfo2
    {
        [JsonInclude] public JsonElement status, country, region, regionName, city, zip, lat, lon, timezone, isp, org, query, @as;
        [JsonInclude] public string? countryCode;
    }

    public sealed class IpInfo3
    {
        [JsonInclude] public JsonElement ipVersion, ipAddress, latitude, longitude, countryName, timeZone, zipCode, cityName, regionName, isProxy, continent, continentCode, language;
        [JsonInclude] public string? countryCode;
    }

    /// <summary>Per service, in order: the country code of a reply, or none when the reply is not its record.</summary>
    private static readonly Func<string, string?>[] CountryReaders =
    [
        text => Read<IpInfo1>(text)?.short_name,
        text => Read<IpInfo2>(text)?.countryCode,
        text => Read<IpInfo3>(text)?.countryCode,
    ];

    private static T? Read<T>(string text) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text);
        }
        catch (JsonException e)
        {
            Log.Info("Country lookup reply could not be read: " + e.Message);
            return null;
        }
    }
}
