using Platform;
using Platform.Services.Analytics;

namespace Game.Tests.Analytics;

/// <summary>
/// An analytics back end that records what reaches it, in order, into a journal it may share with
/// other recorders (bus listeners, the save store). Its dependency check answers when the test says.
/// </summary>
sealed class RecordingAnalytics : IAnalyticsService
{
    readonly TaskCompletionSource<AnalyticsDependencyStatus> check = new();

    public RecordingAnalytics(List<string>? journal = null) => Journal = journal ?? new List<string>();

    public List<string> Journal { get; }
    public List<(string Name, AnalyticsParameter[] Args)> Events { get; } = new();
    public List<(string Name, string Value)> Properties { get; } = new();
    public List<string> UserIds { get; } = new();
    public bool? CollectionEnabled { get; private set; }

    /// <summary>Completes the dependency check (on the calling thread, as a back end's worker would).</summary>
    public void Answer(AnalyticsDependencyStatus status) => check.SetResult(status);

    public Task<AnalyticsDependencyStatus> CheckDependenciesAsync() => check.Task;
    public void SetCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string eventName, IReadOnlyList<AnalyticsParameter> args)
    {
        var copy = args.ToArray();
        Events.Add((eventName, copy));
        Journal.Add(Describe(eventName, copy));
    }

    public void SetUserProperty(string name, string value)
    {
        Properties.Add((name, value));
        Journal.Add($"property {name}={value}");
    }

    public void SetUserId(string userId) => UserIds.Add(userId);
    public void SetCurrentScreen(string screenName, string screenClass) { }

    /// <summary>"update_resouce(Resources,Gold,,50,Earn)": the event and its values in the order sent.</summary>
    public static string Describe(string name, IEnumerable<AnalyticsParameter> args) =>
        $"{name}({string.Join(",", args.Select(a => a.ValueText))})";

    public IEnumerable<string> EventLines => Events.Select(e => Describe(e.Name, e.Args));
}

/// <summary>A save store that writes "save" into the journal each time it is flushed; it can be told to fail.</summary>
sealed class RecordingStore : IPreferenceStore
{
    readonly MemoryPreferenceStore inner = new();
    readonly List<string> journal;

    public RecordingStore(List<string> journal) => this.journal = journal;

    public bool FailOnSave { get; set; }
    public int Saves { get; private set; }

    public bool Save()
    {
        if (FailOnSave) throw new IOException("disk is full");
        Saves++;
        journal.Add("save");
        return inner.Save();
    }

    public bool HasKey(string key) => inner.HasKey(key);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    /// <summary>The record handed to the store ("store"); <see cref="Save"/> is the write to the disk ("save").</summary>
    public void SetString(string key, string value)
    {
        if (key == SaveRecordIO.StorageKey) journal.Add("store");
        inner.SetString(key, value);
    }
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => inner.SetInt(key, value);
    public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) => inner.SetFloat(key, value);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();
}

/// <summary>
/// The game's real managers over the shipped resources, with the analytics back end and the save
/// store replaced by recorders that share one journal. The ledger is bound to the live record.
/// </summary>
sealed class TrackedGame : IDisposable
{
    readonly BootedGame game = new();

    public TrackedGame(bool ready = true, bool bindLedger = true, bool insideEditor = false)
    {
        Engine.SecurePrefs = Store = new RecordingStore(Journal);
        Analytics = new RecordingAnalytics(Journal);
        Engine.SetService<IAnalyticsService>(Analytics);
        GameManager.Instance!.Init();
        if (insideEditor) new GameObject("Tracking").AddComponent<InsideEditorTracking>();
        BaseTracking.Instance!.Init();
        if (ready) MakeReady();
        if (bindLedger) GameManager.Instance!.LoadPlayerCreated();
        var bus = EventDispatcher.Instance!;
        bus.RegisterListener(EventID.ChangeGold, (_, _) => Journal.Add("ChangeGold"));
        bus.RegisterListener(EventID.ChangeGem, (_, _) => Journal.Add("ChangeGem"));
        bus.RegisterListener(EventID.ChangeStamina, (_, _) => Journal.Add("ChangeStamina"));
    }

    public Engine Engine => game.Engine;
    public List<string> Journal { get; } = new();
    public RecordingAnalytics Analytics { get; }
    public RecordingStore Store { get; }
    public DataCreatePlayer Record => GameManager.Instance!.dataCreatePlayer;
    public ResourcesUtil Ledger => ResourcesUtil.Instance!;
    public AnalyticsTrackerBase Tracker => BaseTracking.Instance!.tracker!;

    /// <summary>The dependency check passes; readiness arrives with the next frame.</summary>
    public void MakeReady()
    {
        Analytics.Answer(AnalyticsDependencyStatus.Available);
        Engine.Step(1);
    }

    public void Dispose() => game.Dispose();
}

/// <summary>Tracking as it behaves when the game runs inside the engine's editor.</summary>
public sealed class InsideEditorTracking : BaseTracking
{
    public override bool IsValidTracking => false;
}
