using System.Globalization;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform.Services.WebTime;

namespace Game.Tests.Data;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 that answers each path with a fixed status and date header.</summary>
sealed class LocalWebServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Dictionary<string, (int status, string? date)> routes = new();
    readonly Dictionary<string, string> locations = new();
    readonly CancellationTokenSource stop = new();
    readonly Task loop;
    public ConcurrentQueue<string> Requests { get; } = new();

    public LocalWebServer()
    {
        listener.Start();
        loop = Task.Run(AcceptLoop);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    public LocalWebServer Route(string path, int status, string? date, string? location = null)
    {
        lock (routes)
        {
            routes[path] = (status, date);
            if (location != null) locations[path] = location;
        }
        return this;
    }

    /// <summary>An address on which nothing listens: connecting is refused at once.</summary>
    public static string ClosedUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var head = new StringBuilder();
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            var path = head.ToString().Split(' ')[1];
            Requests.Enqueue(path);
            (int status, string? date) route;
            lock (routes) route = routes.TryGetValue(path, out var r) ? r : (404, null);
            var reply = new StringBuilder($"HTTP/1.1 {route.status} Status\r\n");
            if (route.date is not null) reply.Append(CultureInfo.InvariantCulture, $"Date: {route.date}\r\n");
            string? location;
            lock (routes) location = locations.GetValueOrDefault(path);
            if (location is not null) reply.Append(CultureInfo.InvariantCulture, $"Location: {location}\r\n");
            reply.Append("Content-Length: 0\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply.ToString()));
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}

public class WebTimeClientTests
{
    const string Header = "Tue, 15 Sep 2026 08:12:31 GMT";
    static readonly DateTime Expected = new(2026, 9, 15, 8, 12, 31, DateTimeKind.Utc);

    static HttpClient DirectClient() => new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(30) };

    [Fact]
    public async Task The_first_page_gives_the_time()
    {
        using var server = new LocalWebServer().Route("/a", 200, Header).Route("/b", 200, "Wed, 16 Sep 2026 00:00:00 GMT");
        using var http = DirectClient();
        var client = new WebTimeClient(server.Url("/a"), server.Url("/b"), http);

        var result = await client.FetchAsync();

        Assert.True(result.Success);
        Assert.Equal(Expected, result.UtcTime);
        Assert.Equal(server.Url("/a"), result.SourceUrl);
        Assert.True(client.Check);
        Assert.Equal(Expected.ToLocalTime(), client.CurrentTime);
        Assert.Equal(new[] { "/a" }, server.Requests);
    }

    [Theory]
    [InlineData(503)]
    [InlineData(404)]
    public async Task An_http_error_falls_back_to_the_second_page(int status)
    {
        using var server = new LocalWebServer().Route("/a", status, "Thu, 01 Jan 2026 00:00:00 GMT").Route("/b", 200, Header);
        using var http = DirectClient();
        var client = new WebTimeClient(server.Url("/a"), server.Url("/b"), http);

        var result = await client.FetchAsync();

        Assert.True(result.Success);
        Assert.Equal(Expected, result.UtcTime);
        Assert.Equal(server.Url("/b"), result.SourceUrl);
        Assert.Equal(new[] { "/a", "/b" }, server.Requests);
    }

    [Fact]
    public async Task Http_errors_on_both_pages_fail_and_keep_the_earlier_time()
    {
        using var server = new LocalWebServer().Route("/ok", 200, Header).Route("/a", 500, null).Route("/b", 502, null);
        using var http = DirectClient();
        var good = new WebTimeClient(server.Url("/ok"), server.Url("/b"), http);
        Assert.True((await good.FetchAsync()).Success);

        var client = new WebTimeClient(server.Url("/a"), server.Url("/b"), http);
        var result = await client.FetchAsync();

        Assert.False(result.Success);
        Assert.Equal(WebTimeFailure.HttpError, result.Failure);
        Assert.False(client.Check);
        Assert.True(good.Check);
    }

    [Fact]
    public async Task A_network_error_on_the_first_page_ends_the_fetch_without_the_second()
    {
        using var server = new LocalWebServer().Route("/b", 200, Header);
        using var http = DirectClient();
        var client = new WebTimeClient(LocalWebServer.ClosedUrl(), server.Url("/b"), http);

        var result = await client.FetchAsync();

        Assert.False(result.Success);
        Assert.Equal(WebTimeFailure.NetworkError, result.Failure);
        Assert.False(client.Check);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task A_network_error_on_the_second_page_still_completes()
    {
        using var server = new LocalWebServer().Route("/a", 503, null);
        using var http = DirectClient();
        var client = new WebTimeClient(server.Url("/a"), LocalWebServer.ClosedUrl(), http);

        var result = await client.FetchAsync();

        Assert.False(result.Success);
        Assert.Equal(WebTimeFailure.NetworkError, result.Failure);
    }

    [ExpectErrorLog("WebTime")]
    [Theory]
    [InlineData("yesterday")]
    [InlineData("Tue, 15 Sep 2026 08:12:31 +0000")]
    [InlineData("Tue, 15 Nov 1994 08:12:31 GMT")]
    [InlineData("Fri, 01 Jan 2190 00:00:00 GMT")]
    [InlineData(null)]
    public async Task A_bad_or_missing_date_header_fails_with_a_logged_error(string? header)
    {
        using var log = new LogCapture();
        using var server = new LocalWebServer().Route("/a", 200, header).Route("/b", 200, Header);
        using var http = DirectClient();
        var client = new WebTimeClient(server.Url("/a"), server.Url("/b"), http);

        var result = await client.FetchAsync();

        Assert.False(result.Success);
        Assert.Equal(WebTimeFailure.BadDateHeader, result.Failure);
        Assert.False(client.Check);
        Assert.Contains(log.Sink.Errors, e => e.Message.Contains(server.Url("/a")));
        Assert.Equal(new[] { "/a" }, server.Requests);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://example.org/")]
    [InlineData("/relative")]
    [InlineData("http://example.org/")]
    [InlineData("https://user:secret@example.org/")]
    [InlineData("https://example.org/\u202Egpj")]
    public void Only_https_addresses_or_this_machine_are_accepted(string url)
    {
        Assert.Throws<ArgumentException>(() => new WebTimeClient(url, "https://example.org/"));
    }

    [Fact]
    public async Task A_redirect_is_not_followed_and_its_own_date_is_read()
    {
        using var server = new LocalWebServer().Route("/a", 302, Header, location: "http://127.0.0.2:9/elsewhere").Route("/b", 200, "Wed, 16 Sep 2026 00:00:00 GMT");
        var client = new WebTimeClient(server.Url("/a"), server.Url("/b"));

        var result = await client.FetchAsync();

        Assert.True(result.Success);
        Assert.Equal(Expected, result.UtcTime);
        Assert.Equal(new[] { "/a" }, server.Requests);
    }
}
