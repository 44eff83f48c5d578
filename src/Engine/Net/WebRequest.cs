using System.Net.Http;
using System.Text;

namespace Marrowsteel.Engine.Net;

/// <summary>
/// One HTTP GET in flight, polled from the main thread (<see cref="IsDone"/>, for a routine's
/// <see cref="WaitUntil"/>). It never throws: a bad address, no network, a timeout, an error status or
/// a reply larger than the cap all end as a failed reply with the reason.
/// </summary>
public sealed class WebRequest
{
    /// <summary>Replies longer than this are refused unread; the game asks small JSON records of services.</summary>
    public const int DefaultMaxBytes = 64 * 1024;

    // One client for the process: sockets are pooled, and each request has its own timeout.
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly Task<WebReply> task;

    private WebRequest(Task<WebReply> task) => this.task = task;

    public bool IsDone => task.IsCompleted;

    /// <summary>The reply once done; none before.</summary>
    public WebReply? Reply => task.IsCompletedSuccessfully ? task.Result : null;

    /// <summary>Starts a GET of an http or https address; anything else fails at once.</summary>
    public static WebRequest Get(string url, TimeSpan timeout, int maxBytes = DefaultMaxBytes)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new WebRequest(Task.FromResult(WebReply.Failed(0, "not an http or https address: " + url)));
        return new WebRequest(Task.Run(() => Fetch(uri, timeout, maxBytes)));
    }

    private static async Task<WebReply> Fetch(Uri uri, TimeSpan timeout, int maxBytes)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return WebReply.Failed(status, "HTTP " + status);
            if (response.Content.Headers.ContentLength > maxBytes)
                return WebReply.Failed(status, "reply too large");
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            var buffer = new byte[Math.Min(maxBytes + 1, 8192)];
            using var bytes = new MemoryStream();
            int read;
            while ((read = await body.ReadAsync(buffer, cancel.Token).ConfigureAwait(false)) > 0)
            {
                if (bytes.Length + read > maxBytes)
                    return WebReply.Failed(status, "reply too large");
                bytes.Write(buffer, 0, read);
            }
            return new WebReply(true, status, Encoding.UTF8.GetString(bytes.GetBuffer(), 0, (int)bytes.Length), null);
        }
        catch (OperationCanceledException)
        {
            return WebReply.Failed(0, "timed out");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return WebReply.Failed(0, e.Message);
        }
    }
}

/// <summary>What a GET came back with: the body of a successful reply, or why there is none.</summary>
public sealed record WebReply(bool Succeeded, int StatusCode, string? Text, string? Error)
{
    public static WebReply Failed(int statusCode, string error) => new(false, statusCode, null, error);
}
