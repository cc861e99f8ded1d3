using Platform;

namespace Game;

/// <summary>
/// Owner of the analytics tracker and of its readiness. Reports reach the analytics service only
/// once the dependency check has passed; events made earlier wait in the tracker's cache and go
/// out in order the moment it passes. Inside the editor nothing is reported.
/// The back end is the engine service <see cref="IAnalyticsService"/> when one is set, otherwise
/// the local JSON-lines file in the data folder.
/// </summary>
public abstract class BaseTracking : SingletonMonoDontDestroy<BaseTracking>
{
    static readonly NamedLog log = Log.For("Analytics");

    QuorvelAnalyticsTracker? _tracker;
    IAnalyticsService? service;

    public bool IsReady { get; private set; }

    /// <summary>The tracker, built by <see cref="Init"/>; none before it.</summary>
    public QuorvelAnalyticsTracker? tracker => _tracker;

    /// <summary>False inside the engine's editor, where nothing is reported.</summary>
    public virtual bool IsValidTracking => GameManager.Instance?.IsEditor != true;

    /// <summary>
    /// The running game's tracker, without creating the tracking object when there is none
    /// (a save record changed by a tool or a test has nobody to report to).
    /// </summary>
    public static AnalyticsTrackerBase? Current =>
        Engine.HasCurrent ? Engine.Current.FindObjectOfType<BaseTracking>(includeInactive: true)?.tracker : null;

    /// <summary>Builds the tracker and starts the dependency check. Runs once per launch.</summary>
    public virtual void Init()
    {
        if (_tracker != null)
        {
            log.Warning("analytics already initialised; the second start is ignored");
            return;
        }
        service = Engine.GetService<IAnalyticsService>() ?? new JsonLinesAnalyticsService(Engine.DataFolder);
        _tracker = new QuorvelAnalyticsTracker(this, service);
        if (!IsValidTracking) log.Info("analytics off inside the editor");

        Task<AnalyticsDependencyStatus> check;
        try
        {
            check = service.CheckDependenciesAsync();
        }
        catch (Exception ex)
        {
            log.Exception(ex, "the analytics dependency check could not start; analytics stays off for this run");
            return;
        }
        // the check completes off the main thread; its result is handled back on it
        var dispatcher = Engine.Dispatcher;
        check.ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : AnalyticsDependencyStatus.UnavailableOther;
            var failure = t.Exception?.GetBaseException().Message;
            dispatcher.Post(() => OnDependenciesChecked(status, failure));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    void OnDependenciesChecked(AnalyticsDependencyStatus status, string? failure)
    {
        if (!IsAlive || _tracker == null) return;
        if (status != AnalyticsDependencyStatus.Available)
        {
            log.Error($"Could not resolve all analytics dependencies: {status}" + (failure is null ? "" : $" ({failure})"));
            return;
        }
        // ready first, so nothing logged from here on can slip in behind the cached events
        IsReady = true;
        _tracker.PushEventCachedToServer();
        log.Info("analytics ready");
        // remote settings start once analytics can report
        try { RemoteConfigHandler.InitializeRemoteConfig(); }
        catch (Exception ex) { log.Exception(ex, "remote configuration could not start; the in-app defaults stay"); }
    }

    /// <summary>Buffered lines go out at the end of every frame that made some.</summary>
    public override void LateUpdate() => FlushService();

    public override void OnApplicationPause(bool pause)
    {
        if (pause) FlushService();
    }

    public override void OnApplicationQuit() => FlushService();

    public override void OnDestroy()
    {
        FlushService();
        base.OnDestroy();
    }

    void FlushService()
    {
        try { service?.Flush(); }
        catch (Exception ex) { log.Exception(ex, "analytics lines could not be written"); }
    }
}

/// <summary>The tracking component placed in the game.</summary>
public sealed class QuorvelTracking : BaseTracking
{
    public override void Init() => base.Init();
}
