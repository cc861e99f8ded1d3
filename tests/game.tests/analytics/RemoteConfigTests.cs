/*
 * Tests how remote settings are fetched, checked and put in force, and that the defaults answer
 * whenever that fails. ConfigServer is a real HTTP listener on the loopback address, whose status,
 * body, redirect or endless answer a test chooses; its request count shows whether the network was
 * asked at all. A test makes a game with Game, which must set the endpoint before Start
 * initialises the handler, and Start then carries the first fetch through to its outcome. Results
 * are read through the static RemoteConfigHandler, and refusals from the captured log.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform;

namespace Game.Tests.Analytics;

/// <summary>A remote-settings server on this machine that answers what the test says and counts requests.</summary>
sealed class ConfigServer : IDisposable
{
    readonly HttpListener listener = new();
    int requests;

    public ConfigServer()
    {
        // The listener's prefix needs a definite port, so a probe bound to port 0 lets the system
        // pick a free one. The probe must stop before the listener can bind the same port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/config/";
        listener.Prefixes.Add(Url);
        listener.Start();
        // Not awaited: the loop runs beside the test until the listener stops. It has to begin
        // after Start, because it ends at once when the listener is not listening.
        _ = Serve();
    }

    public string Url { get; }
    public int Status { get; set; } = 200;
    public string Body { get; set; } = "{}";
    /// <summary>When set, the endpoint itself answers 302 to this address; other paths under it answer the body.</summary>
    public string? RedirectTo { get; set; }
    /// <summary>Chunk after chunk of padding, for as long as the client reads.</summary>
    public bool Endless { get; set; }
    /// <summary>
    /// The serving loop raises the count on other threads while the test reads it on its own, hence
    /// the volatile read here and the interlocked increment there.
    /// </summary>
    public int Requests => Volatile.Read(ref requests);

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener in Dispose makes the pending wait throw, and that is how the
            // loop ends.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            Interlocked.Increment(ref requests);
            // Only the exact endpoint path redirects. A target such as /config/moved falls through
            // to the body, so following a redirect does not go round in a circle.
            if (RedirectTo != null && ctx.Request.Url!.AbsolutePath == "/config/")
            {
                ctx.Response.StatusCode = 302;
                ctx.Response.RedirectLocation = RedirectTo;
                ctx.Response.Close();
                continue;
            }
            if (Endless)
            {
                // Runs apart from the loop, so one client that keeps reading does not stop other
                // requests from being answered.
                _ = Task.Run(() => Stream(ctx));
                continue;
            }
            // Body is read anew for each request, so a test can change it between two fetches.
            var bytes = Encoding.UTF8.GetBytes(Body);
            ctx.Response.StatusCode = Status;
            ctx.Response.ContentType = "application/json";
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    static async Task Stream(HttpListenerContext ctx)
    {
        // Chunked sending declares no length, so the client can learn that the answer is too large
        // only by counting what it reads.
        ctx.Response.SendChunked = true;
        ctx.Response.ContentType = "application/json";
        var pad = Encoding.UTF8.GetBytes(new string(' ', 16 * 1024));
        try
        {
            // The opening already holds a valid cool-down of 45. A client that used part of the
            // answer would give 45 instead of the default 30.
            await ctx.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes("{\"time_reward_cooldown\": 45, \"pad\": \""));
            for (int i = 0; i < 1_000_000; i++) await ctx.Response.OutputStream.WriteAsync(pad);
        }
        catch (Exception) { /* the client stopped reading */ }
        // The JSON is never finished, so the connection is dropped rather than closed properly; a
        // failure to drop it no longer matters.
        try { ctx.Response.Abort(); } catch (Exception) { }
    }

    public void Dispose()
    {
        // the managed listener looks its port up again on close; when a test running beside this one
        // has since bound that port, closing throws although this server is done with it
        try { listener.Stop(); listener.Close(); } catch (Exception ex) when (ex is ObjectDisposedException or HttpListenerException) { }
    }
}

public class RemoteConfigTests
{
    static BootedGame Game(string endpoint)
    {
        var game = new BootedGame();
        // An empty endpoint stands for playing offline. The 60 s interval is what the throttling
        // test measures against.
        game.Engine.Settings.Set("RemoteConfig:Endpoint", endpoint);
        game.Engine.Settings.Set("RemoteConfig:MinFetchIntervalSeconds", "60");
        return game;
    }

    /// <summary>Runs the frames of one fetch: the request on the main thread, the answer off it, the outcome back on it.</summary>
    static void CompleteFetch(Engine engine)
    {
        // Set only once a fetch has begun, which is why Start steps a frame before it calls this.
        var fetch = RemoteConfigHandler.LastFetch;
        Assert.NotNull(fetch);
        // Blocks the main thread without running frames, so the request itself has to finish off
        // that thread; 20 s is the limit before the test fails.
        Assert.True(fetch!.Wait(TimeSpan.FromSeconds(20)), "the fetch never came back");
        engine.Step(2); // the outcome, then the activation, each on the main thread
    }

    static void Start(Engine engine)
    {
        RemoteConfigHandler.InitializeRemoteConfig();
        engine.Step(1); // the defaults are set; the fetch starts on the main thread
        CompleteFetch(engine);
    }

    [Fact]
    public void Values_from_the_server_replace_the_defaults_once_fetched_and_activated()
    {
        // Numbers and strings are mixed on purpose: each is answered as text. The app-open
        // cool-down is left out, so its default of 10 must survive the activation.
        using var server = new ConfigServer { Body = """{"time_reward_cooldown": 45, "test_id": "B", "time_inter_cooldown": "12"}""" };
        using var game = Game(server.Url);
        using var logs = new CoreLogCapture();
        Assert.Equal("", RemoteConfigHandler.GetData("time_reward_cooldown")); // nothing before the defaults

        Start(game.Engine);

        Assert.True(RemoteConfigHandler.isDone);
        Assert.Equal("45", RemoteConfigHandler.GetData(RemoteConfigKeys.TIME_REWARD_COOLDOWN));
        Assert.Equal("12", RemoteConfigHandler.GetData(RemoteConfigKeys.TIME_INTER_COOLDOWN));
        Assert.Equal("10", RemoteConfigHandler.GetData(RemoteConfigKeys.TIME_APP_OPEN_ADS_COOLDOWN));
        Assert.Equal("B", RemoteConfigHandler.GetData(RemoteConfigKeys.TEST_ID));
        var messages = logs.Messages;
        int at = messages.IndexOf("Current Data:");
        Assert.True(at >= 0);
        // The log lists the values in alphabetical order of their keys, not in the order of the
        // body.
        Assert.Equal(new[] { "test_id: B", "time_inter_cooldown: 12", "time_reward_cooldown: 45" }, messages.Skip(at + 1).Take(3));
        Assert.Equal(1, server.Requests);
    }

    [ExpectErrorLog("RemoteConfig")]
    [Theory]
    [InlineData(500, "{}", false)]
    [InlineData(404, "{}", false)]
    [InlineData(200, "not json", true)]
    [InlineData(200, "[1,2]", true)]
    public void A_failed_fetch_leaves_the_defaults_in_force(int status, string body, bool badAnswerIsAnError)
    {
        using var server = new ConfigServer { Status = status, Body = body };
        using var game = Game(server.Url);
        using var logs = new CoreLogCapture();

        Start(game.Engine);

        // Done means the attempt is over, not that it succeeded. A refused status and an
        // unreadable body both end here, but only the unreadable body is logged as an error;
        // "[1,2]" is valid JSON, yet not an object of settings.
        Assert.True(RemoteConfigHandler.isDone);
        Assert.Equal("30", RemoteConfigHandler.GetData(RemoteConfigKeys.TIME_REWARD_COOLDOWN));
        Assert.Equal(1, logs.Count("Fetch failed for unknown reason"));
        Assert.Equal(badAnswerIsAnError ? 1 : 0, logs.Sink.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [ExpectErrorLog("RemoteConfig")]
    [Theory]
    [InlineData("""{"time_reward_cooldown": "abc"}""")]
    [InlineData("""{"time_reward_cooldown": {"seconds": 45}}""")]
    [InlineData("""{"time_reward_cooldown": true}""")]
    public void A_bad_value_is_logged_and_its_default_stays(string body)
    {
        // Drops the closing brace and adds a second setting: {"time_reward_cooldown": true}
        // becomes {"time_reward_cooldown": true, "time_inter_cooldown": 20}. As the default of the
        // second is 10, reading 20 proves that one bad value does not spoil the rest.
        using var server = new ConfigServer { Body = body.Substring(0, body.Length - 1) + ", \"time_inter_cooldown\": 20}" };
        using var game = Game(server.Url);
        using var logs = new CoreLogCapture();

        Start(game.Engine);

        Assert.Equal("30", RemoteConfigHandler.GetData(RemoteConfigKeys.TIME_REWARD_COOLDOWN));
        Assert.Equal("20", RemoteConfigHandler.GetData(RemoteConfigKeys.TIME_INTER_COOLDOWN)); // the good value still arrives
        Assert.Single(logs.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("time_reward_cooldown", StringComparison.Ordinal));
    }

    [Fact]
    public void Fetches_closer_together_than_the_minimum_interval_are_throttled_without_asking_the_server()
    {
        using var server = new ConfigServer { Body = """{"time_reward_cooldown": 45}""" };
        using var game = Game(server.Url);
        using var logs = new CoreLogCapture();
        Start(game.Engine);
        // The new value tells the two outcomes apart: 45 while the server is left alone, 50 once
        // it has been asked again.
        server.Body = """{"time_reward_cooldown": 50}""";

        game.Engine.Step(30 * 60); // 30 s of real time
        // Cleared by hand so that finding it true below shows that a throttled fetch finishes too.
        RemoteConfigHandler.isDone = false;
        RemoteConfigHandler.FetchDataAsync();
        CompleteFetch(game.Engine);
        Assert.Equal(1, server.Requests);
        Assert.True(RemoteConfigHandler.isDone);
        Assert.Equal(1, logs.Count("Fetch throttled until "));
        Assert.Equal("45", RemoteConfigHandler.GetData(RemoteConfigKeys.TIME_REWARD_COOLDOWN));

        // 30 s and 31 s make 61 s since the fetch that reached the server, but only 31 s since the
        // throttled one. The second request therefore shows that a throttled attempt does not
        // start the interval again.
        game.Engine.Step(31 * 60); // the interval is over
        RemoteConfigHandler.FetchDataAsync();
        CompleteFetch(game.Engine);
        Assert.Equal(2, server.Requests);
        Assert.Equal("50", RemoteConfigHandler.GetData(RemoteConfigKeys.TIME_REWARD_COOLDOWN));
    }

    [Fact]
    public void Offline_the_defaults_answer_without_any_error()
    {
        using var game = Game("");
        using var logs = new CoreLogCapture();

        // A fetch is still started and completed without an endpoint, since Start waits for one;
        // it ends without even a warning.
        Start(game.Engine);

        Assert.Equal("30", RemoteConfigHandler.GetData(RemoteConfigKeys.TIME_REWARD_COOLDOWN));
        Assert.Equal("10", RemoteConfigHandler.GetData(RemoteConfigKeys.TIME_INTER_COOLDOWN));
        Assert.Equal("10", RemoteConfigHandler.GetData(RemoteConfigKeys.TIME_APP_OPEN_ADS_COOLDOWN));
        Assert.Equal("", RemoteConfigHandler.GetData(RemoteConfigKeys.TEST_ID));
        Assert.DoesNotContain(logs.Sink.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Plain HTTP is accepted for this machine, as the other tests rely on. The first address fails
    /// because it is another host, the second because of its scheme although it is loopback, and
    /// the third because it is no address at all.
    /// </summary>
    [ExpectErrorLog("RemoteConfig")]
    [Theory]
    [InlineData("http://config.example/values")]
    [InlineData("ftp://127.0.0.1/values")]
    [InlineData("not an address")]
    public void An_endpoint_that_is_not_https_or_this_machine_is_refused_and_the_game_stays_offline(string endpoint)
    {
        using var game = Game(endpoint);
        using var logs = new CoreLogCapture();
        Start(game.Engine);
        Assert.Equal("30", RemoteConfigHandler.GetData(RemoteConfigKeys.TIME_REWARD_COOLDOWN));
        Assert.Single(logs.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Analytics_readiness_starts_remote_configuration()
    {
        using var game = new TrackedGame(ready: false);
        Assert.Equal("", RemoteConfigHandler.GetData(RemoteConfigKeys.TIME_REWARD_COOLDOWN));
        // Answers the pending dependency check and runs a single frame. That is enough for the
        // defaults to be set, so no fetch needs to be waited for here.
        game.MakeReady();
        Assert.Equal("30", RemoteConfigHandler.GetData(RemoteConfigKeys.TIME_REWARD_COOLDOWN));
    }

    [ExpectErrorLog("RemoteConfig")]
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_answer_too_large_or_without_end_is_refused_and_the_defaults_stay(bool endless)
    {
        using var server = new ConfigServer
        {
            Endless = endless,
            Body = "{\"time_reward_cooldown\": 45, \"pad\": \"" + new string('x', 200 * 1024) + "\"}",
        };
        using var game = Game(server.Url);
        using var logs = new CoreLogCapture();

        Start(game.Engine);

        Assert.Equal("30", RemoteConfigHandler.GetData(RemoteConfigKeys.TIME_REWARD_COOLDOWN));
        Assert.Single(logs.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("larger than 64 KB", StringComparison.Ordinal));
    }

    [ExpectErrorLog("RemoteConfig")]
    [Theory]
    [InlineData("http://config.example/values", "30", true)]
    [InlineData("ftp://127.0.0.1/values", "30", true)]
    [InlineData("/config/moved", "45", false)]
    public void Every_redirect_is_checked_against_the_address_rule(string location, string rewardCooldown, bool refused)
    {
        using var server = new ConfigServer { Body = """{"time_reward_cooldown": 45}""" };
        // A location that starts with a slash is turned into a full address on the test's own
        // server; the others are sent as they stand.
        server.RedirectTo = location.StartsWith('/') ? server.Url.Replace("/config/", location, StringComparison.Ordinal) : location;
        using var game = Game(server.Url);
        using var logs = new CoreLogCapture();

        Start(game.Engine);

        Assert.Equal(rewardCooldown, RemoteConfigHandler.GetData(RemoteConfigKeys.TIME_REWARD_COOLDOWN));
        Assert.Equal(refused, logs.Sink.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("redirected to an address that is not used", StringComparison.Ordinal)));
        // An accepted redirect costs this server two requests, the 302 and then the body. A
        // refused one stops after the first.
        Assert.Equal(refused ? 1 : 2, server.Requests);
    }

    /// <summary>
    /// Both ends of the range are allowed: 0 and 3600 pass, -5 and 3601 do not. 3e38 still fits in
    /// a float, so it is the range that turns it away and not an overflow.
    /// </summary>
    [ExpectErrorLog("RemoteConfig")]
    [Theory]
    [InlineData("3e38", "30", true)]
    [InlineData("-5", "30", true)]
    [InlineData("3601", "30", true)]
    [InlineData("3600", "3600", false)]
    [InlineData("0", "0", false)]
    [InlineData("45.5", "45.5", false)]
    public void A_cooldown_outside_zero_to_an_hour_answers_as_its_default(string value, string answered, bool logged)
    {
        // The value goes in without quotes, so the server sends a JSON number and 45.5 must come
        // back with its fraction intact.
        using var server = new ConfigServer { Body = "{\"time_reward_cooldown\": " + value + "}" };
        using var game = Game(server.Url);
        using var logs = new CoreLogCapture();

        Start(game.Engine);

        Assert.Equal(answered, RemoteConfigHandler.GetData(RemoteConfigKeys.TIME_REWARD_COOLDOWN));
        Assert.Equal(logged, logs.Sink.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("time_reward_cooldown", StringComparison.Ordinal)));
    }
}
