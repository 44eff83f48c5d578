using System.Collections;
using System.Globalization;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Net;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;

namespace Marrowsteel.Game.Menus;

/// <summary>
/// The main menu's own part: which scene the multiplayer button opens (the room browser, or the
/// restricted-play screen where online play is not offered), and the country lookup behind that choice,
/// which asks three public IP-geolocation services in turn when the menu starts.
/// </summary>
public sealed partial class MainMenuCanvas : Component
{
    /// <summary>Countries where online play is not offered.</summary>
    private static readonly string[] RestrictedCountries = ["CN", "IR"];

    /// <summary>Each service gets this long before the next one is asked; without a network each fails at once.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(3);

    /// <summary>The stored-settings keys of the three service addresses, in the order they are asked.</summary>
    public static readonly string[] ServiceKeys = ["CountryLookupService1", "CountryLookupService2", "CountryLookupService3"];

    public static readonly string[] DefaultServices =
    [
        "https://ip.useragentinfo.com/json",
        "http://ip-api.com/json/",
        "https://freeipapi.com/api/json",
    ];

    private sealed class Restriction
    {
        public bool ban;
    }

    public static MainMenuCanvas? Instance
    {
        get => World.Current.Get<MainMenuCanvas>();
        private set => World.Current.Set(value);
    }

    /// <summary>Set by the country lookup; never cleared while the game runs.</summary>
    public static bool ban
    {
        get => World.Current.Get<Restriction>()?.ban ?? false;
        set => World.Current.GetOrAdd(static _ => new Restriction()).ban = value;
    }

    /// <summary>The addresses asked, in order; none means the stored settings (or their defaults).</summary>
    public string[]? serviceAddresses;

    /// <summary>How long each service is given.</summary>
    public TimeSpan requestTimeout = RequestTimeout;

    /// <summary>The lookup has ended, with a country or without one.</summary>
    public bool lookupDone;

    /// <summary>The country code the lookup ended on; empty when no service gave one.</summary>
    public string lookupCountry = "";

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void Start()
    {
        serviceAddresses ??= ServiceKeys.Select((key, i) => StoredSettings.GetString(key, DefaultServices[i])).ToArray();
        StartCoroutine(LookUpCountry());
    }

    /// <summary>
    /// Asks each service in turn and stops at the first reply that names a country; a failed request, an
    /// error status, a reply that is not the service's record, or a record without a country code (the
    /// services' own error replies) moves on to the next. Nothing is shown to the player at any step.
    /// </summary>
    private IEnumerator LookUpCountry()
    {
        var addresses = serviceAddresses ?? [];
        for (var i = 0; i < addresses.Length && i < CountryReaders.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(addresses[i]))
                continue;
            var request = WebRequest.Get(addresses[i], requestTimeout);
            yield return new WaitUntil(() => request.IsDone);
            var reply = request.Reply;
            var country = reply is { Succeeded: true, Text: { } text } ? CountryReaders[i](text) : null;
            if (string.IsNullOrEmpty(country))
                continue;
            lookupCountry = country;
            if (Array.IndexOf(RestrictedCountries, country) >= 0)
                ban = true;
            break;
        }
        lookupDone = true;
    }

    /// <summary>The scene the multiplayer button opens now, by the rules known so far.</summary>
    public static string MultiplayerScene() =>
        MultiplayerScene(CultureInfo.CurrentUICulture.Name, CurrentRegion(), ban);

    /// <summary>
    /// The restricted-play scene when the system language is Simplified Chinese, the device's region is a
    /// restricted country or the lookup found one; the room browser otherwise.
    /// </summary>
    public static string MultiplayerScene(string cultureName, string region, bool banned) =>
        IsSimplifiedChinese(cultureName) || Array.IndexOf(RestrictedCountries, region) >= 0 || banned
            ? SceneNames.OnlineRestricted
            : SceneNames.RoomBrowser;

    private static bool IsSimplifiedChinese(string cultureName) =>
        cultureName is "zh" or "zh-CN" or "zh-SG" || cultureName.StartsWith("zh-Hans", StringComparison.OrdinalIgnoreCase);

    private static string CurrentRegion()
    {
        try
        {
            return RegionInfo.CurrentRegion.TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return "";
        }
    }
}
