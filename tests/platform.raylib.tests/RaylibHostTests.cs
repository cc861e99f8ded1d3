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
