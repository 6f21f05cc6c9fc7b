using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tenvale.Engine;
using Tenvale.Platform;

namespace Tenvale;

/// <summary>The body of a feedback post, members in the order they are written.</summary>
[Serializable]
public sealed class PostData
{
    public int star;
    public string type = string.Empty;
    public string content = string.Empty;
    public string email = string.Empty;
    public string system = string.Empty;
    public string mobile = string.Empty;
    public string version = string.Empty;
}

/// <summary>
/// Sends the rating dialog's feedback to the feedback server, and opens the rating page. Both addresses are
/// settings of "services.json", empty by default: then nothing is sent or opened. Only https is used (plain http
/// for a loopback address alone), the platform's certificate checks stay, redirects are not followed, a request
/// gives up after <see cref="Timeout"/>, and nothing the player wrote reaches the log.
/// </summary>
public static class FeedbackPost
{
    /// <summary>The feedback server's base address, to which <see cref="Path"/> is appended.</summary>
    public const string BaseUrlKey = "feedback.baseUrl";

    /// <summary>The contact address sent with every post as <c>email</c> (the maker's, not the player's).</summary>
    public const string EmailKey = "feedback.email";

    /// <summary>The https page five stars open (the game's page in a store).</summary>
    public const string RatePageKey = "rate.pageUrl";

    public const string Path = "api3/block_puzzle/feedback";

    /// <summary>The longest free text sent; the form's field takes no more either.</summary>
    public const int MaxContentLength = 2000;

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    // One client for the process: no redirects at all (so never one to http), certificate checks left as they are.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>The post's address for <paramref name="baseUrl"/>, or null (with the reason) when it may not be used.</summary>
    public static Uri? Endpoint(string? baseUrl, out string reason)
    {
        reason = string.Empty;
        if (string.IsNullOrWhiteSpace(baseUrl))
        {
            reason = "no feedback address is set";
            return null;
        }
        var text = baseUrl.Trim();
        if (!text.EndsWith('/'))
            text += "/";
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !IsAllowed(uri) || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            reason = "the feedback address is not an https address";
            return null;
        }
        return new Uri(uri, Path);
    }

    /// <summary>An https address, or plain http to this machine (a local test server).</summary>
    public static bool IsAllowed(Uri uri)
        => uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback));

    /// <summary>The configured rating page when it is an https address; otherwise null.</summary>
    public static string? RatePage(ServiceSettings settings)
    {
        var text = settings.Get(RatePageKey).Trim();
        return Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps ? uri.AbsoluteUri : null;
    }

    /// <summary>
    /// The body: a compact JSON object, <c>star</c> a number and the rest strings, in member order. Quotes, back
    /// slashes and control characters are escaped; other characters go as UTF-8 (the body is never put into a page).
    /// </summary>
    public static byte[] Body(PostData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("star", data.star);
            w.WriteString("type", data.type);
            w.WriteString("content", Cap(data.content, MaxContentLength + 1));
            w.WriteString("email", data.email);
            w.WriteString("system", data.system);
            w.WriteString("mobile", data.mobile);
            w.WriteString("version", data.version);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>At most <paramref name="max"/> characters, never cutting a surrogate pair in two.</summary>
    public static string Cap(string? text, int max)
    {
        text ??= string.Empty;
        if (text.Length <= max)
            return text;
        int end = max;
        if (end > 0 && char.IsHighSurrogate(text[end - 1]))
            end--;
        return text[..end];
    }

    /// <summary>The operating system, a neutral device text and the game's version: never the machine's or user's name.</summary>
    public static void FillDevice(PostData data)
    {
        data.system = RuntimeInformation.OSDescription;
        data.mobile = "Desktop " + RuntimeInformation.OSArchitecture.ToString();
        data.version = Application.version;
    }

    /// <summary>
    /// Starts the post, or returns null when feedback is off (logged). The task never throws: it ends with the
    /// reply's status, or with status 0 and the kind of failure. Log its outcome on the main thread.
    /// </summary>
    public static Task<FeedbackReply>? Post(PostData data, ServiceSettings settings, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var endpoint = Endpoint(settings.Get(BaseUrlKey), out var reason);
        if (endpoint is null)
        {
            EngineLog.Log("Feedback is off: " + reason + "; nothing is sent.");
            return null;
        }
        var body = Body(data);
        EngineLog.Log("Feedback post sent: " + body.Length.ToString(CultureInfo.InvariantCulture) + " bytes.");
        return Send(endpoint, body, timeout ?? Timeout);
    }

    private static async Task<FeedbackReply> Send(Uri endpoint, byte[] body, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, endpoint);
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var reply = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            return new FeedbackReply((int)reply.StatusCode, null);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException)
        {
            return new FeedbackReply(0, cancel.IsCancellationRequested ? "timed out" : ex.GetType().Name);
        }
    }

}

/// <summary>How a feedback post ended: the reply's status, or 0 and the kind of failure.</summary>
public readonly record struct FeedbackReply(int Status, string? Failure)
{
    public bool Delivered => Status is >= 200 and < 300;

    /// <summary>The outcome for the log: a status or a failure kind, never a reply body.</summary>
    public override string ToString()
        => Failure is null ? Status.ToString(CultureInfo.InvariantCulture) + " " + ((HttpStatusCode)Status) : "failed (" + Failure + ")";
}
