using Platform;
using Platform.Services;
using Platform.Services.Analytics;

namespace Game.Analytics;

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
        service = Engine.GetService<IAnalyticsService>() ?? OpenOutbox();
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

    AnalyticsOutbox? ownOutbox;

    /// <summary>
    /// The local outbox in the data folder; with the setting Analytics:OtlpEndpoint it also sends
    /// to that OpenTelemetry collector from a thread of its own.
    /// </summary>
    IAnalyticsService OpenOutbox()
    {
        var s = Engine.Settings;
        var outbox = new AnalyticsOutbox(Engine.DataFolder, new AnalyticsOutboxOptions
        {
            MaxFileBytes = 1024L * Math.Clamp(s.GetInt("Analytics:FileKilobytes", 1024), 16, 64 * 1024),
            MaxTotalBytes = 1024L * Math.Clamp(s.GetInt("Analytics:FolderKilobytes", 16 * 1024), 64, 1024 * 1024),
            MinRetryDelay = TimeSpan.FromSeconds(Math.Clamp(s.GetFloat("Analytics:RetrySeconds", 1f), 0.05f, 60f)),
            MaxRetryDelay = TimeSpan.FromSeconds(Math.Clamp(s.GetFloat("Analytics:MaxRetrySeconds", 30f), 0.05f, 600f)),
        });
        ownOutbox = outbox;
        var endpoint = s.GetString("Analytics:OtlpEndpoint", "");
        if (endpoint.Length > 0)
        {
            if (!OutsideAddress.TryParse(endpoint, out var uri, out var reason))
                log.Error($"the setting Analytics:OtlpEndpoint is refused ({reason}); events stay in the local outbox");
            else
            {
                try
                {
                    outbox.StartSending(new OtlpAnalyticsExporter(new OtlpAnalyticsOptions
                    {
                        Endpoint = uri,
                        ServiceName = s.GetString("Analytics:ServiceName", "fruitrun"),
                        ServiceVersion = Engine.Application.version,
                        Platform = Engine.Application.platform,
                        InstallationId = outbox.InstallationId,
                        Timeout = TimeSpan.FromSeconds(Math.Clamp(s.GetFloat("Analytics:TimeoutSeconds", 10f), 0.5f, 120f)),
                    }));
                    log.Info($"analytics events go to the collector at {uri.GetLeftPart(UriPartial.Path)} ({outbox.WaitingRecords} waiting from earlier)");
                }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
                {
                    log.Error($"the analytics collector could not be set up ({ex.Message}); events stay in the local outbox");
                }
            }
        }
        Engine.SetService<IAnalyticsService>(outbox);
        return outbox;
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

    public override void OnApplicationQuit()
    {
        // what waits may still go out while the game closes; whatever does not goes on the next run
        var grace = TimeSpan.FromSeconds(Math.Clamp(Engine.Settings.GetFloat("Analytics:QuitSendSeconds", 3f), 0f, 30f));
        try { service?.Close(grace); }
        catch (Exception ex) { log.Exception(ex, "analytics could not be closed"); }
    }

    public override void OnDestroy()
    {
        FlushService();
        ownOutbox?.Dispose();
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
