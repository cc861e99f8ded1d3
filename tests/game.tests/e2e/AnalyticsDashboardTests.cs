/*
 * Checks analytics end to end by playing the game headless and reading its log records back from a
 * separate receiver process. A free port is picked, the game boots with its endpoint on that port,
 * bots win one level and lose the next, the engine quits, and the receiver's HTTP API is flattened
 * into records to assert on. One test starts the receiver before the game; the other starts it
 * only during a second run, which shares the first run's data folder. Game time advances by
 * stepped frames, while the receiver and the sending run in real time.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text.Json;
using Platform;
using Platform.Services.Analytics;

namespace Game.Tests;

/// <summary>
/// The OpenTelemetry receiver with a query API, started from its package on two loopback ports
/// (OTLP/HTTP and the web page with the API), with anonymous access since nothing else can reach it.
/// </summary>
sealed class AspireDashboard : IDisposable
{
    readonly Process process;
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Returns only once the web API has answered, so a caller can query straight away. The caller
    /// chooses the OTLP port because a game may have to be pointed at it before this process
    /// exists; the web port is picked here.
    /// </summary>
    public AspireDashboard(int otlpPort)
    {
        // The path comes from metadata built into the test assembly; First throws if that key is
        // absent.
        var exe = typeof(AspireDashboard).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .First(a => a.Key == "AspireDashboard").Value!;
        Assert.True(File.Exists(exe), $"the dashboard is not restored at {exe} (dotnet restore restores it)");
        // Both ports must be set before the environment is filled in, since OtlpEndpoint and the
        // URLs are built from them.
        OtlpPort = otlpPort;
        WebPort = FreePort();
        var start = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(exe)!,
        };
        start.Environment["ASPNETCORE_URLS"] = $"http://127.0.0.1:{WebPort}";
        start.Environment["ASPIRE_DASHBOARD_OTLP_HTTP_ENDPOINT_URL"] = OtlpEndpoint;
        start.Environment["ASPIRE_DASHBOARD_UNSECURED_ALLOW_ANONYMOUS"] = "true";
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        process = Process.Start(start)!;
        // Output is redirected, so it has to be read: a full pipe would block the child. The empty
        // handlers discard the lines while the two Begin calls keep both streams draining.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            try
            {
                // Blocking on Result wraps a refused connection or a timeout in
                // AggregateException, which is swallowed below as "not up yet". A non-success
                // status also leads to another try.
                if (http.GetAsync(ApiUrl("resources")).Result.IsSuccessStatusCode) return;
            }
            catch (AggregateException) { }
            // A process that has died will not answer, so this fails at once instead of using up
            // the minute.
            Assert.False(process.HasExited, "the dashboard stopped at start");
            Thread.Sleep(200); // waiting for another process to listen, not for game time
        }
        throw new TimeoutException("the dashboard did not answer within a minute");
    }

    public int OtlpPort { get; }
    public int WebPort { get; }
    public string OtlpEndpoint => $"http://127.0.0.1:{OtlpPort}";
    string ApiUrl(string what) => $"http://127.0.0.1:{WebPort}/api/telemetry/{what}";

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The listener is stopped before
    /// returning so that another process can bind the number.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Every log record received: its body, its attributes as the API gives them, its resource's attributes.</summary>
    public List<Received> Logs()
    {
        var json = http.GetStringAsync(ApiUrl("logs") + "?limit=100000").Result;
        using var doc = JsonDocument.Parse(json);
        var list = new List<Received>();
        foreach (var rl in doc.RootElement.GetProperty("data").GetProperty("resourceLogs").EnumerateArray())
        {
            // Read once per resource group; the records under it share this one dictionary
            // instance.
            var resource = Attributes(rl.GetProperty("resource"));
            foreach (var sl in rl.GetProperty("scopeLogs").EnumerateArray())
                foreach (var r in sl.GetProperty("logRecords").EnumerateArray())
                    list.Add(new Received(r.GetProperty("body").GetProperty("stringValue").GetString()!, Attributes(r), resource));
        }
        return list;
    }

    /// <summary>
    /// Turns the key/value array into a plain dictionary. An element without attributes gives an
    /// empty one, and a repeated key keeps its last value.
    /// </summary>
    static Dictionary<string, string> Attributes(JsonElement e)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!e.TryGetProperty("attributes", out var attrs)) return d;
        foreach (var a in attrs.EnumerateArray())
        {
            var v = a.GetProperty("value");
            // The value is an object whose property name tells the type, so the first property is
            // taken whatever it is called: {"stringValue":"Gold"} gives Gold, a numeric 5 gives
            // the raw text 5, and an empty object gives "".
            d[a.GetProperty("key").GetString()!] = v.EnumerateObject().Select(p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText()).FirstOrDefault() ?? "";
        }
        return d;
    }

    public void Dispose()
    {
        // The process can exit between the check and the kill; the resulting
        // InvalidOperationException then means there is nothing left to stop.
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit(10_000);
        process.Dispose();
        http.Dispose();
    }
}

sealed record Received(string Body, Dictionary<string, string> Attributes, Dictionary<string, string> Resource);

/// <summary>
/// Level one played headless by a bot, once won and once lost, with the analytics endpoint set to
/// a real OpenTelemetry receiver: what the operator finds there, and that an outage loses nothing
/// and sends nothing twice.
/// </summary>
[Collection("Analytics dashboard")]
public sealed class AnalyticsDashboardTests : IDisposable
{
    /// <summary>
    /// Every Boot within a test uses this folder, so what a first engine stored is there for a
    /// second. xUnit creates a new instance per test, so tests do not share it.
    /// </summary>
    readonly TempFolder data = new();
    readonly InputFrame input = new();

    public void Dispose() => data.Dispose();

    Engine Boot(string endpoint)
    {
        var root = Path.Combine(AppContext.BaseDirectory, "resources");
        var settings = new Settings();
        settings.AddJsonFile(Path.Combine(root, "Configuration", "settings.json"), optional: false);
        settings.Set("Ads:FillRate", "0"); // no ad covers the popups; the requests still make their funnel events
        settings.Set("Analytics:OtlpEndpoint", endpoint);
        settings.Set("Analytics:RetrySeconds", "0.2");
        settings.Set("Analytics:MaxRetrySeconds", "0.5");
        settings.Set("Analytics:QuitSendSeconds", "10");
        var engine = GameBoot.Create(root, data.Root, settings, 7, headless: true);
        GameBoot.Start(engine);
        // Any scene named Level... is accepted, because a boot on a folder that already holds
        // progress need not open level one.
        Assert.True(engine.StepUntil(() => engine.Scenes.ActiveScene?.name.StartsWith("Level", StringComparison.Ordinal) == true && UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow), 900));
        return engine;
    }

    /// <summary>Frames with the bot's hand on the input until the condition holds; false when the budget ran out.</summary>
    bool PlayUntil(Engine e, BotPlayer bot, Func<bool> done, int maxFrames)
    {
        // The condition is tested before each frame and once more after the last, so a budget of N
        // plays at most N frames and success on the Nth still counts.
        for (int f = 0; f < maxFrames; f++)
        {
            if (done()) return true;
            bot.PlayFrame(input);
        }
        return done();
    }

    /// <summary>Level one won by the careful bot (which takes the plain 300 gold), then level two lost by the reckless one.</summary>
    void WinThenLose(Engine e)
    {
        var careful = new BotPlayer(e, BotStyle.Careful);
        // Six losses also end the wait with true, so that a hopeless run stops early; the next
        // assertion is what tells a win from giving up.
        Assert.True(PlayUntil(e, careful, () => careful.LevelsWon == 1 || careful.LevelsLost > 5, 60 * 60 * 6), "the careful bot never won level one");
        Assert.Equal(1, careful.LevelsWon);
        Assert.True(PlayUntil(e, careful, () => e.Scenes.ActiveScene?.name == "Level2" && UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow)
            && GameStates.Instance!.GameState == GameState.Prepare, 60 * 10));
        careful.Detach();

        var reckless = new BotPlayer(e, BotStyle.Reckless);
        Assert.True(PlayUntil(e, reckless, () => GameStates.Instance!.GameState == GameState.Lose, 60 * 30));
        // The Lose state comes before its popup, and the popup's own event is asserted later, so
        // play goes on until it is on top.
        Assert.True(PlayUntil(e, reckless, () => UIController.Instance!.Frame.Top is LosePopup, 60 * 4));
        reckless.Detach();
    }

    /// <summary>
    /// Passes when one single record has the body and all the attributes; matches spread over
    /// several records do not count. A null value asks only that the key is present.
    /// </summary>
    static void AssertHas(List<Received> logs, string body, params (string Key, string? Value)[] attributes)
    {
        Assert.Contains(logs, r => r.Body == body && attributes.All(a => r.Attributes.TryGetValue(a.Key, out var v) && (a.Value == null || v == a.Value)));
    }

    [Fact]
    public void A_bot_played_level_reaches_the_dashboard_with_its_funnel_reward_ads_and_death()
    {
        using var dashboard = new AspireDashboard(AspireDashboard.FreePort());
        var e = Boot(dashboard.OtlpEndpoint);
        WinThenLose(e);
        e.Quit(); // what still waits goes out while the game closes

        var logs = dashboard.Logs();
        AssertHas(logs, "level_start", ("level_id", "01"), ("level_retry", "00"), ("session.id", null), ("record.id", null));
        AssertHas(logs, "level_win", ("level_id", "01"));
        // The retry count is left open because the careful bot may lose level one up to five times
        // before winning it.
        AssertHas(logs, "level_end", ("level_id", "01"), ("result", "win"), ("level_retry", null));
        AssertHas(logs, "level_start", ("level_id", "02"));
        AssertHas(logs, "level_end", ("level_id", "02"), ("result", "lose"));
        AssertHas(logs, "ingame_die", ("level_id", "02"), ("level_retry", "00"), ("ingame_duration", null));
        AssertHas(logs, "update_resouce", ("item_category", "Resources"), ("item_name", "Gold"), ("value", "300"), ("type", "Earn"));
        AssertHas(logs, "ad_interstitial_request", ("location", null), ("button_name", null));
        AssertHas(logs, "ad_interstitial_eligible", ("location", "WinPopup"), ("button_name", "win_close"));
        AssertHas(logs, "popup_show_win_popup");
        AssertHas(logs, "popup_close_win_popup");
        AssertHas(logs, "popup_show_lose_popup");
        AssertHas(logs, "splash_to_home", ("loading_time", null));
        // the user properties in force ride along, and the resource names the game
        AssertHas(logs, "level_end", ("result", "lose"), ("user.game_count", "02"), ("user.best_level", "01"));
        Assert.All(logs, r => Assert.Equal("fruitrun", r.Resource["service.name"]));
        Assert.Contains(logs, r => r.Resource.ContainsKey("service.version") && r.Resource.ContainsKey("app.platform"));
        // Equal counts mean no record id arrived twice; a record without an id makes the indexer
        // throw.
        Assert.Equal(logs.Count, logs.Select(r => r.Attributes["record.id"]).Distinct().Count());
    }

    [Fact]
    public void With_the_collector_down_during_play_every_record_arrives_after_the_next_start_once()
    {
        int port = AspireDashboard.FreePort(); // nothing listens there during the first run
        var first = Boot($"http://127.0.0.1:{port}");
        // Replaces the 10 seconds set in Boot, since no receiver will answer during this quit.
        first.Settings.Set("Analytics:QuitSendSeconds", "0.5");
        WinThenLose(first);
        first.Quit();
        // Read after quitting, from the files left in the data folder. Ids become invariant text
        // to compare with the record.id attribute.
        var firstRun = AnalyticsOutbox.ReadStored(data.Root).Select(r => r.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Contains(firstRun, _ => true);
        // Guards the checks below, which would pass on an empty list without proving anything.
        Assert.True(firstRun.Count > 20, $"only {firstRun.Count} records were kept");

        // The game is up before the receiver, so the stored records have to get through while it
        // is already running.
        var second = Boot($"http://127.0.0.1:{port}");
        using var dashboard = new AspireDashboard(port);
        second.Step(60);
        // the sender retries on its own thread, in real time; the frames above never waited for it
        SpinWait.SpinUntil(() => { var got = dashboard.Logs(); return firstRun.All(id => got.Any(r => r.Attributes["record.id"] == id)); }, TimeSpan.FromSeconds(60));
        second.Quit();
        var logs = dashboard.Logs();

        var counts = logs.GroupBy(r => r.Attributes["record.id"]).ToDictionary(g => g.Key, g => g.Count());
        // A lost record counts 0 and a repeated one 2 or more, so both fail here. The next check
        // extends the no-repeat rule to records made by the second run.
        Assert.All(firstRun, id => Assert.Equal(1, counts.GetValueOrDefault(id)));
        Assert.All(counts, c => Assert.Equal(1, c.Value));
        AssertHas(logs, "level_end", ("level_id", "01"), ("result", "win"));
        // Records may remain in the store once sent; only ids above the acknowledged mark are
        // still waiting. With a mark of 40, a stored 39 or 40 is ignored and 41 would fail.
        Assert.Equal(0, AnalyticsOutbox.ReadStored(data.Root).Count(r => r.Id > ReadAcknowledged()));
    }

    /// <summary>
    /// Runs once per stored record, from the predicate above, so an empty store never opens the
    /// file.
    /// </summary>
    long ReadAcknowledged()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data.Root, "analytics", "sent.json")));
        return doc.RootElement.GetProperty("acknowledged").GetInt64();
    }
}
