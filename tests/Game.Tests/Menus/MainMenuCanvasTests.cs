/*
 * Checks how the main menu finds out the player's country and where its multiplayer button leads.
 * CountryServer plays the lookup services over loopback; the lookup test hands its addresses to a
 * MainMenuCanvas, steps frames until the lookup is done, then compares the country, the ban flag
 * and the requests the server counted. The choice of scene is tested separately as a plain
 * function of culture, region and ban. The last class loads the real menu scene, sets the static
 * ban flag by hand and presses the button.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Hosts;
using Marrowsteel.Engine.Platform;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Menus;
using Marrowsteel.Game.Scenes;
using Marrowsteel.Game.Tests.Core;
using Xunit;

namespace Marrowsteel.Game.Tests.Screens;

/// <summary>A local HTTP server with canned country replies, counting the requests for each.</summary>
internal sealed class CountryServer : IDisposable
{
    /// <summary>
    /// Keyed by request path. The digit marks the reply format: 1 names the country in short_name,
    /// 2 and 3 in countryCode, and 2 adds a status text. "err1" and "fail2" come with HTTP 200, so
    /// the status code alone does not reveal that they failed.
    /// </summary>
    private static readonly Dictionary<string, (int status, string body)> Replies = new()
    {
        ["us1"] = (200, """{"country":"美国","short_name":"US","province":"","city":"","area":"","isp":"","ip":"8.8.8.8","code":200,"desc":"success"}"""),
        ["err1"] = (200, """{"country":"","short_name":"","code":-1,"desc":"query failed"}"""),
        ["ir2"] = (200, """{"status":"success","country":"Iran","countryCode":"IR","lat":35.69,"lon":51.42,"query":"5.1.1.1","as":"AS1"}"""),
        ["fail2"] = (200, """{"status":"fail","message":"private range","query":"127.0.0.1"}"""),
        ["cn3"] = (200, """{"ipVersion":4,"ipAddress":"1.2.4.8","latitude":39.9,"countryName":"China","countryCode":"CN","isProxy":false}"""),
        ["us3"] = (200, """{"ipVersion":4,"countryCode":"US","isProxy":false}"""),
        ["500"] = (500, "oops"),
        ["junk"] = (200, "<html>not json</html>"),
    };

    private readonly HttpListener listener = new();
    /// <summary>
    /// Concurrent because the serving task writes it while the test thread reads it.
    /// </summary>
    public readonly ConcurrentDictionary<string, int> hits = new();
    public readonly string root;

    public CountryServer()
    {
        // HttpListener accepts only prefixes that end in a slash, and Address relies on the same
        // slash when it appends a name.
        root = "http://127.0.0.1:" + FreePort() + "/";
        listener.Prefixes.Add(root);
        listener.Start();
        _ = Task.Run(Serve);
    }

    public static int FreePort()
    {
        // Port 0 lets the system pick an unused port. Stopping the probe releases it, so the
        // listener can bind to it or, for "refused", a connection finds nobody there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>The address of a canned reply; "refused" is a port nobody listens on.</summary>
    public string Address(string name) => name == "refused" ? "http://127.0.0.1:" + FreePort() + "/" : root + name;

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw, so these exceptions are the
            // normal end of the loop and not a test failure.
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var name = context.Request.Url!.AbsolutePath.Trim('/');
            // Counted before the reply is sent, so once the client has its answer the request is
            // already in the dictionary.
            hits.AddOrUpdate(name, 1, (_, n) => n + 1);
            var (status, body) = Replies[name];
            var bytes = Encoding.UTF8.GetBytes(body);
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose() => listener.Close();
}

public class CountryLookupTests
{
    /// <summary>
    /// Each row gives the services in order, the expected country and ban, and the names the server
    /// should have seen. In "500 ir2 cn3" the first fails, the second names IR and the third is
    /// never asked. "refused" is missing from the last column because its request never reaches
    /// this server.
    /// </summary>
    [Theory]
    [InlineData("us1 ir2 cn3", "US", false, "us1")]
    [InlineData("500 ir2 cn3", "IR", true, "500 ir2")]
    [InlineData("500 junk refused", "", false, "500 junk")]
    // The services' own error replies carry no country: the lookup goes on to the next service.
    [InlineData("err1 fail2 cn3", "CN", true, "err1 fail2 cn3")]
    [InlineData("refused fail2 us3", "US", false, "fail2 us3")]
    public void TheServicesAreAskedInTurnUntilOneNamesACountry(string services, string country, bool banned, string asked)
    {
        using var server = new CountryServer();
        using var host = new HeadlessHost();
        var canvas = new GameObject("MainMenu").AddComponent<MainMenuCanvas>();
        canvas.serviceAddresses = services.Split(' ').Select(server.Address).ToArray();
        // A loaded test machine can keep a loopback reply waiting past the game's few seconds, which would
        // read as a failed service; the refused port still fails at once.
        canvas.requestTimeout = TimeSpan.FromSeconds(30);

        // The replies come over real sockets: frames run until the lookup ends (the cap only stops a hung test).
        var clock = Stopwatch.StartNew();
        // Three services that each use up the 30 seconds take 90, so the cap of 120 leaves room
        // for the slowest regular ending.
        while (!canvas.lookupDone && clock.Elapsed < TimeSpan.FromSeconds(120))
            host.StepFrames(1);

        Assert.True(canvas.lookupDone);
        Assert.Equal((country, banned), (canvas.lookupCountry, MainMenuCanvas.ban));
        // The dictionary keeps no order, so both sides are sorted: this checks which services were
        // asked, and the next line that each was asked once.
        Assert.Equal(asked.Split(' ').Order(), server.hits.Keys.Order());
        Assert.All(server.hits.Values, n => Assert.Equal(1, n));
    }

    /// <summary>
    /// Either input can restrict on its own: zh-Hans does so even with region US, and region IR
    /// does so with an English culture, while zh-TW with TW stays open. The ban flag restricts
    /// fr-FR, which would otherwise not be affected by these rules.
    /// </summary>
    [Theory]
    [InlineData("en-US", "US", false, SceneNames.RoomBrowser)]
    [InlineData("zh-CN", "CN", false, SceneNames.OnlineRestricted)]
    [InlineData("zh-Hans", "US", false, SceneNames.OnlineRestricted)]
    [InlineData("zh-TW", "TW", false, SceneNames.RoomBrowser)]
    [InlineData("en-GB", "IR", false, SceneNames.OnlineRestricted)]
    [InlineData("fr-FR", "FR", true, SceneNames.OnlineRestricted)]
    public void TheMultiplayerButtonOpensTheRoomBrowserUnlessOnlinePlayIsRestricted(string culture, string region, bool banned, string scene) =>
        Assert.Equal(scene, MainMenuCanvas.MultiplayerScene(culture, region, banned));
}

[Collection(ProcessWideState.Name)]
public class MainMenuMultiplayerButtonTests : IDisposable
{
    private readonly TempDataFolder data = new("marrowsteel-mainmenu-");

    public void Dispose()
    {
        // The keys are removed while the data folder still exists, so later tests do not find
        // these service addresses.
        foreach (var key in MainMenuCanvas.ServiceKeys)
            StoredSettings.DeleteKey(key);
        data.Dispose();
    }

    [Fact]
    public void ARestrictionFoundBeforeThePressSendsTheMultiplayerButtonToTheRestrictedScreen()
    {
        GameStart.RegisterScenes();
        // No service is asked: the restriction is set as a lookup would set it.
        foreach (var key in MainMenuCanvas.ServiceKeys)
            StoredSettings.SetString(key, "");
        using var host = new HeadlessHost();
        host.LoadScene(SceneNames.MainMenu);
        host.StepFrames(2);
        Assert.True(MainMenuCanvas.Instance!.lookupDone);
        // Set only after the lookup has finished, so the lookup cannot overwrite it.
        MainMenuCanvas.ban = true;

        var menu = EngineObject.FindObjectOfType<ScreenLinks>()!;
        // The button is still found under the room browser's name, so the redirect has to be
        // decided at the press and not when the menu is built.
        menu.buttons[menu.IndexOf(SceneNames.RoomBrowser)].OnClick.Invoke();
        Assert.True(host.StepUntil(() => !SceneLoader.IsLoading, 1.0));
        Assert.Equal(SceneNames.OnlineRestricted, SceneManager.GetActiveScene().Name);
    }
}
