using System.Net;
using System.Net.Sockets;
using System.Text;
using Tenvale.Platform;

namespace Tenvale.Tests.Menus;

/// <summary>A server on this machine that records each request and answers with a set status.</summary>
internal sealed class LoopbackServer : IDisposable
{
    public sealed record Request(string Method, string Path, string? ContentType, string Body);

    private readonly HttpListener listener = new();
    private readonly Task loop;

    public LoopbackServer(int status = 200, string? location = null, bool silent = false)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        loop = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                Requests.Enqueue(new Request(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.ContentType, await reader.ReadToEndAsync()));
                if (silent)
                    continue;
                context.Response.StatusCode = status;
                if (location is not null)
                    context.Response.RedirectLocation = location;
                context.Response.Close();
            }
        });
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public System.Collections.Concurrent.ConcurrentQueue<Request> Requests { get; } = new();

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}

public sealed class FeedbackPostTests
{
    private static ServiceSettings Settings(string baseUrl) => ServiceSettings.FromValues(new Dictionary<string, string>
    {
        [FeedbackPost.BaseUrlKey] = baseUrl,
        [FeedbackPost.EmailKey] = "team@example.com",
    });

    private static PostData Sample() => new()
    {
        star = 2,
        type = "Too \"hard\"/Bugs/",
        content = "line one\nline \\two\t ",
        email = "team@example.com",
        system = "Linux 6.1",
        mobile = "Desktop X64",
        version = "1.2.3",
    };

    [Fact]
    public async Task The_post_goes_to_the_fixed_path_as_json_with_its_text_escaped()
    {
        using var server = new LoopbackServer();

        var reply = await FeedbackPost.Post(Sample(), Settings(server.BaseUrl + "base"))!;

        Assert.Equal(200, reply.Status);
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/base/api3/block_puzzle/feedback", request.Path);
        Assert.Equal("application/json", request.ContentType);
        Assert.Equal(
            "{\"star\":2,\"type\":\"Too \\\"hard\\\"/Bugs/\",\"content\":\"line one\\nline \\\\two\\t \",\"email\":\"team@example.com\"," +
            "\"system\":\"Linux 6.1\",\"mobile\":\"Desktop X64\",\"version\":\"1.2.3\"}",
            request.Body);
    }

    [Fact]
    public async Task A_redirect_is_not_followed_and_a_silent_server_times_out()
    {
        using (var server = new LoopbackServer(302, "http://example.com/elsewhere"))
        {
            var reply = await FeedbackPost.Post(Sample(), Settings(server.BaseUrl))!;
            Assert.Equal(302, reply.Status);
            Assert.False(reply.Delivered);
            Assert.Single(server.Requests);
        }
        using (var silent = new LoopbackServer(silent: true))
        {
            var reply = await FeedbackPost.Post(Sample(), Settings(silent.BaseUrl), TimeSpan.FromMilliseconds(300))!;
            Assert.Equal(new FeedbackReply(0, "timed out"), reply);
        }
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("http://feedback.example.com", null)]
    [InlineData("ftp://feedback.example.com/", null)]
    [InlineData("https://user:secret@feedback.example.com/", null)]
    [InlineData("https://feedback.example.com/?to=x", null)]
    [InlineData("file:///tmp/x", null)]
    [InlineData("https://feedback.example.com", "https://feedback.example.com/api3/block_puzzle/feedback")]
    [InlineData("https://feedback.example.com/v2", "https://feedback.example.com/v2/api3/block_puzzle/feedback")]
    [InlineData("http://127.0.0.1:5000/", "http://127.0.0.1:5000/api3/block_puzzle/feedback")]
    [InlineData("http://[::1]/", "http://[::1]/api3/block_puzzle/feedback")]
    public void Only_https_or_a_loopback_http_address_is_used(string baseUrl, string? expected)
        => Assert.Equal(expected, FeedbackPost.Endpoint(baseUrl, out _)?.AbsoluteUri);

    [Theory]
    [InlineData("", null)]
    [InlineData("http://store.example.com/game", null)]
    [InlineData("market://details?id=x", null)]
    [InlineData("https://store.example.com/game", "https://store.example.com/game")]
    public void The_rating_page_is_an_https_address_or_none(string page, string? expected)
        => Assert.Equal(expected, FeedbackPost.RatePage(ServiceSettings.FromValues(new Dictionary<string, string> { [FeedbackPost.RatePageKey] = page })));

    [Fact]
    public void The_free_text_is_capped_without_splitting_a_character()
    {
        var text = new string('a', FeedbackPost.MaxContentLength - 1) + "😀tail";
        Assert.Equal(FeedbackPost.MaxContentLength - 1, FeedbackPost.Cap(text, FeedbackPost.MaxContentLength).Length);
        Assert.Equal("short", FeedbackPost.Cap("short", FeedbackPost.MaxContentLength));
    }
}
