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
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test needs a display (./test starts Xvfb)");
        var engine = new Engine(new EngineOptions { ResourcesRoot = folder, DataFolder = Path.Combine(folder, "data"), Clock = new ManualClock() });
        var host = new RaylibHost(new RaylibHostOptions { Title = "test", Width = 640, Height = 360 });

        Assert.Equal(4, host.Run(engine, 4));
    }
}
