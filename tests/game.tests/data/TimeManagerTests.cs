using Platform;

namespace Game.Tests.Data;

/// <summary>An engine whose settings name the two time pages, with a direct (proxy-free) HTTP client.</summary>
sealed class TimeScene : IDisposable
{
    readonly TempFolder folder = new();
    readonly HttpClient http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(30) };

    public TimeScene(string? primaryUrl, string? secondaryUrl)
    {
        var settings = new Settings();
        if (primaryUrl != null) settings.Set(TimeManager.PrimaryUrlSetting, primaryUrl);
        if (secondaryUrl != null) settings.Set(TimeManager.SecondaryUrlSetting, secondaryUrl);
        Engine = new Engine(new EngineOptions { ResourcesRoot = folder.Path, DataFolder = folder.File("data"), Settings = settings });
        Engine.SetService(http);
    }

    public Engine Engine { get; }

    /// <summary>Waits for the web answers to be handed to the main thread; they are applied by a later frame.</summary>
    public void AwaitAnswers(int count) =>
        Assert.True(SpinWait.SpinUntil(() => Engine.Dispatcher.Pending >= count, TimeSpan.FromSeconds(20)), "no web answer arrived");

    public void Dispose()
    {
        Engine.Quit();
        http.Dispose();
        folder.Dispose();
    }
}

public class TimeManagerTests
{
    const string Header = "Tue, 15 Sep 2026 08:12:31 GMT";
    const string OtherHeader = "Wed, 16 Sep 2026 00:00:00 GMT";
    static readonly DateTime Expected = new DateTime(2026, 9, 15, 8, 12, 31, DateTimeKind.Utc).ToLocalTime();

    [Fact]
    public void A_fetched_time_is_applied_on_the_main_thread_after_a_frame_and_a_tenth_of_a_second()
    {
        using var server = new LocalWebServer().Route("/a", 200, Header);
        using var scene = new TimeScene(server.Url("/a"), server.Url("/b"));
        using var log = new LogCapture();
        int mainThread = Environment.CurrentManagedThreadId;

        var manager = TimeManager.Instance;
        var answers = new List<(bool ok, int thread)>();
        manager.StartCoroutine(manager.GetTime(ok => answers.Add((ok, Environment.CurrentManagedThreadId))));
        scene.AwaitAnswers(2); // the fetch made at creation and this one

        Assert.False(manager.check);
        Assert.Empty(answers);
        scene.Engine.Step(1);
        scene.Engine.Step(3); // 4/60 s of the tenth of a second the time waits
        Assert.False(manager.check);
        Assert.Empty(answers);
        scene.Engine.Step(4);

        Assert.True(manager.check);
        Assert.Equal(Expected, manager.currentTime);
        Assert.Equal(new[] { (true, mainThread) }, answers);
        Assert.Equal(1, log.Sink.Entries.Count(e => e.Message == "Current time " + Expected.ToString(System.Globalization.CultureInfo.CurrentCulture)));
    }

    [ExpectErrorLog("WebTime")]
    [Theory]
    [InlineData("first page answers", 200, Header, 200, OtherHeader, true, "/a")]
    [InlineData("first page errs, second answers", 503, OtherHeader, 200, Header, true, "/a /b")]
    [InlineData("first page not found, second answers", 404, null, 200, Header, true, "/a /b")]
    [InlineData("both pages err", 500, null, 502, null, false, "/a /b")]
    [InlineData("unreadable date", 200, "yesterday", 200, Header, false, "/a")]
    [InlineData("no date", 200, null, 200, Header, false, "/a")]
    public void The_fetch_made_at_creation_takes_the_first_page_or_falls_back_on_an_http_error(
        string _, int firstStatus, string? firstDate, int secondStatus, string? secondDate, bool fetched, string requests)
    {
        using var server = new LocalWebServer().Route("/a", firstStatus, firstDate).Route("/b", secondStatus, secondDate);
        using var scene = new TimeScene(server.Url("/a"), server.Url("/b"));
        using var log = new LogCapture();

        var manager = TimeManager.Instance;
        scene.AwaitAnswers(1);
        scene.Engine.Step(10);

        Assert.Equal(fetched, manager.check);
        Assert.Equal(requests, string.Join(" ", server.Requests));
        Assert.Equal(fetched ? 1 : 0, log.Sink.Entries.Count(e => e.Message.StartsWith("Current time ", StringComparison.Ordinal)));
        if (fetched) Assert.Equal(Expected, manager.currentTime);
        else Assert.Equal(default, manager.currentTime);
    }

    [ExpectErrorLog("WebTime")]
    [Theory]
    [InlineData("yesterday")]
    [InlineData(null)]
    public void A_page_without_a_readable_date_still_answers_the_caller_with_false(string? date)
    {
        using var server = new LocalWebServer().Route("/a", 200, date);
        using var scene = new TimeScene(server.Url("/a"), server.Url("/b"));
        using var log = new LogCapture();

        var manager = TimeManager.Instance;
        var answers = new List<bool>();
        manager.StartCoroutine(manager.GetTime(answers.Add));
        scene.AwaitAnswers(2);
        scene.Engine.Step(1);

        Assert.Equal(new[] { false }, answers);
        Assert.Contains(log.Sink.Errors, e => e.Message.Contains(server.Url("/a"), StringComparison.Ordinal));
    }

    [Fact]
    public void A_first_page_that_cannot_be_reached_ends_the_fetch_without_asking_the_second()
    {
        using var server = new LocalWebServer().Route("/b", 200, Header);
        using var scene = new TimeScene(LocalWebServer.ClosedUrl(), server.Url("/b"));

        var manager = TimeManager.Instance;
        var answers = new List<bool>();
        manager.StartCoroutine(manager.GetTime(answers.Add));
        scene.AwaitAnswers(2);
        scene.Engine.Step(10);

        Assert.Equal(new[] { false }, answers);
        Assert.False(manager.check);
        Assert.Empty(server.Requests);
    }

    [ExpectErrorLog("TimeManager")]
    [Theory]
    [InlineData(null, "https://example.org/")]
    [InlineData("not a web address", "https://example.org/")]
    [InlineData("https://example.org/", "ftp://example.org/")]
    public void Time_pages_missing_from_the_settings_are_logged_and_answered_with_false(string? primary, string? secondary)
    {
        using var scene = new TimeScene(primary, secondary);
        using var log = new LogCapture();

        var manager = TimeManager.Instance;
        var answers = new List<bool>();
        manager.StartCoroutine(manager.GetTime(answers.Add));
        scene.Engine.Step(1);

        Assert.Equal(new[] { false }, answers);
        Assert.False(manager.check);
        Assert.Contains(log.Sink.Errors, e => e.Message.Contains("Time:PrimaryUrl", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_time_manager_in_the_scene_removes_itself_without_fetching()
    {
        using var server = new LocalWebServer().Route("/a", 200, Header);
        using var scene = new TimeScene(server.Url("/a"), server.Url("/b"));

        var first = TimeManager.Instance;
        var second = new GameObject("Another").AddComponent<TimeManager>();
        scene.AwaitAnswers(1);
        scene.Engine.Step(10);

        Assert.Same(first, TimeManager.Instance);
        Assert.False(second.IsAlive);
        Assert.Equal(new[] { "/a" }, server.Requests);
    }
}

/// <summary>The web time as the running game reads it: at every level's set-up, in the background.</summary>
public sealed class WebTimeInTheGameTests
{
    const string Header = "Tue, 15 Sep 2026 08:12:31 GMT";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_level_reads_the_web_time_without_holding_up_the_menu(bool online)
    {
        using var server = new LocalWebServer().Route("/time", 200, Header);
        var url = online ? server.Url("/time") : LocalWebServer.ClosedUrl();
        using var game = new BootedGame(s =>
        {
            s.Set(TimeManager.PrimaryUrlSetting, url);
            s.Set(TimeManager.SecondaryUrlSetting, url);
        });
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(30) };
        game.Engine.SetService(http);
        using var log = new LogCapture();
        var e = game.Engine;

        GameBoot.Start(e);
        // the menu comes up on its own frames, whatever the web does meanwhile
        Assert.True(e.StepUntil(() => e.Scenes.ActiveScene?.name == "Level1" && UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow), 600));
        var manager = e.FindObjectOfType<TimeManager>();
        Assert.NotNull(manager);
        Assert.Same(e.Scenes.ActiveScene, manager.gameObject.Scene); // a service of the level, gone with it

        Assert.True(SpinWait.SpinUntil(() => { e.Step(1); return manager.coroutineGetTime!.IsDone; }, TimeSpan.FromSeconds(20)));
        Assert.Equal(online, manager.check);
        if (online) Assert.Equal(new DateTime(2026, 9, 15, 8, 12, 31, DateTimeKind.Utc).ToLocalTime(), manager.currentTime);
        Assert.Equal(online ? new[] { "/time" } : Array.Empty<string>(), server.Requests.ToArray());
        Assert.DoesNotContain(log.Sink.Entries, l => l.Level >= LogLevel.Error);
    }
}
