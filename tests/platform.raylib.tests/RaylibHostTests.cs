namespace Platform.RaylibHost.Tests;

/// <summary>The window over an engine that has nothing of a game in it: no scene, only the Latin letters.</summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibHostTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("host").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_bare_engine_opens_the_window_and_runs_its_frames()
    {
        // raylib dies of a display it cannot reach (./test starts Xvfb)
        Assert.Null(DisplayProbe.WhyNoDisplay());
        var engine = new Engine(new EngineOptions { ResourcesRoot = folder, DataFolder = Path.Combine(folder, "data"), Clock = new ManualClock() });
        var host = new RaylibHost(new RaylibHostOptions { Title = "test", Width = 640, Height = 360 });

        Assert.Equal(4, host.Run(engine, 4));
    }

    [Fact]
    public void The_first_frame_of_the_screen_asked_for_is_logged_once_with_the_time_since_start()
    {
        Assert.Null(DisplayProbe.WhyNoDisplay());
        var engine = new Engine(new EngineOptions { ResourcesRoot = folder, DataFolder = Path.Combine(folder, "data"), Clock = new ManualClock() });
        int drawn = 0;
        var host = new RaylibHost(new RaylibHostOptions
        {
            Title = "test", Width = 640, Height = 360,
            Drive = (_, _) => drawn++,
            // the screen is up from the third frame on
            FirstShown = ("the test screen", () => drawn >= 3),
        });
        var sink = new MemoryLogSink();
        using (Log.CaptureFlow(sink)) host.Run(engine, 6);

        var lines = sink.Entries.Where(e => e.Message.StartsWith("the test screen on screen", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Matches(@"^the test screen on screen \d+ ms after the process started \(frame 3\)$", line.Message);
    }
}

/// <summary>Whether a window may be tried at all: raylib itself dies of a display it cannot reach.</summary>
public sealed class DisplayProbeTests
{
    [Theory]
    [InlineData(":77", null, "the X display ':77' does not answer")]
    [InlineData("", "", "no display to open a window on")]
    [InlineData(null, null, "no display to open a window on")]
    public void A_display_that_cannot_be_reached_is_refused_with_its_reason(string? display, string? wayland, string reason)
    {
        Assert.StartsWith(reason, DisplayProbe.WhyNoDisplay(display, wayland));
    }

    [Fact]
    public void The_display_the_tests_run_on_is_accepted()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display), "this test needs a display (./test starts Xvfb)");
        Assert.Null(DisplayProbe.WhyNoDisplay(display, null));
    }
}
