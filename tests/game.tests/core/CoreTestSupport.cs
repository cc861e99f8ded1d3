using Game;
using Platform;
using Game.Analytics;

namespace Game.Tests;

/// <summary>A throw-away folder (resources or data) for one test.</summary>
sealed class TempFolder : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "game-core-tests-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Root);

    public void Write(string relativePath, string text)
    {
        var file = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>An engine whose resources are this folder.</summary>
    public Engine CreateEngine() => new(new EngineOptions { ResourcesRoot = Root, DataFolder = Path.Combine(Root, "_data") });

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>An engine over the game's real resources with a data folder of its own.</summary>
sealed class BootedGame : IDisposable
{
    readonly TempFolder? data;
    public Engine Engine { get; }

    public BootedGame(Action<Settings>? adjust = null, int seed = 1) : this(null, adjust, seed) { }

    /// <summary>A game over a data folder the caller keeps (a restart boots a second game on the same folder).</summary>
    public BootedGame(string? dataFolder, Action<Settings>? adjust = null, int seed = 1)
    {
        if (dataFolder == null) data = new TempFolder();
        var root = Path.Combine(AppContext.BaseDirectory, "resources");
        // the shipped defaults, as the game reads them (the save store's key among them)
        var settings = new Settings();
        settings.AddJsonFile(Path.Combine(root, "Configuration", "settings.json"), optional: false);
        // tests never reach the internet: the web time is off unless a test serves it itself
        settings.Set(TimeManager.PrimaryUrlSetting, "");
        settings.Set(TimeManager.SecondaryUrlSetting, "");
        adjust?.Invoke(settings);
        Engine = GameBoot.Create(root, dataFolder ?? data!.Root, settings, seed, headless: true);
    }

    /// <summary>Starts the game and opens a level the way the game does, up to its menu.</summary>
    public void OpenLevel(int level)
    {
        GameBoot.Start(Engine);
        Assert.True(Engine.StepUntil(() => Engine.Scenes.ActiveScene?.name == "Level1" && UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow), 600));
        if (level == 1) return;
        GameManager.Instance!.LoadScene("Level" + level);
        Assert.True(Engine.StepUntil(() => Engine.Scenes.ActiveScene?.name == "Level" + level && UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow), 600));
    }

    /// <summary>
    /// Steps the game (up to 30 s of real time) until the work it started off the main thread at launch has
    /// come back: the analytics check, and the remote settings it starts. In a busy test process the thread
    /// pool may hand that back seconds later, deep inside frames a test measures.
    /// </summary>
    public void SettleStartUp()
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        bool Settled() => BaseTracking.Instance?.IsReady == true && RemoteConfigHandler.isDone && Engine.Dispatcher.Pending == 0;
        while (!Settled() && DateTime.UtcNow < until) Engine.Step(1);
        Assert.True(Settled(), "the launch's background work came back");
    }

    public void Dispose()
    {
        Engine.Time.timeScale = 1f;
        data?.Dispose();
    }
}

/// <summary>Collects log lines for the life of a test.</summary>
sealed class CoreLogCapture : IDisposable
{
    public MemoryLogSink Sink { get; } = new();
    readonly IDisposable capture;
    public CoreLogCapture() => capture = Log.CaptureFlow(Sink);
    public List<string> Messages => Sink.Entries.Select(e => e.Message).ToList();
    public int Count(string text) => Sink.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));
    public void Dispose() => capture.Dispose();
}

/// <summary>A plain behaviour that hosts delays and bus callbacks.</summary>
public sealed class CoreHost : Behaviour
{
    public readonly List<string> Heard = new();
    public void OnPing(Component? sender, object? param) => Heard.Add("ping");
}

/// <summary>A persistent manager that has a template under Managers/ in the test resources.</summary>
public sealed class DurableTestManager : SingletonMonoDontDestroy<DurableTestManager>
{
}

/// <summary>A persistent manager without any template.</summary>
public sealed class TemplatelessTestManager : SingletonMonoDontDestroy<TemplatelessTestManager>
{
}

/// <summary>A scene-local service.</summary>
public sealed class SceneTestService : SingletonMono<SceneTestService>
{
}

/// <summary>A lazily created persistent object.</summary>
public sealed class LazyTestObject : Singleton<LazyTestObject>
{
}
