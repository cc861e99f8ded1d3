using System.Globalization;
using Platform;
using Platform.Services.Analytics;
using Platform.Services.RemoteConfig;

namespace Game.Analytics;

/// <summary>Keys of the remote settings, with their in-app defaults.</summary>
public static class RemoteConfigKeys
{
    public const string TEST_ID = "test_id";
    /// <summary>Seconds between the close of an interstitial and the next one.</summary>
    public const string TIME_INTER_COOLDOWN = "time_inter_cooldown";
    /// <summary>Seconds between the close of a rewarded video and the next interstitial.</summary>
    public const string TIME_REWARD_COOLDOWN = "time_reward_cooldown";
    /// <summary>Seconds the game must have been in the background before an app-open ad.</summary>
    public const string TIME_APP_OPEN_ADS_COOLDOWN = "time_app_open_ads_cooldown";

    public const int DefaultInterCooldown = 10;
    public const int DefaultRewardCooldown = 30;
    public const int DefaultAppOpenAdsCooldown = 10;

    /// <summary>Longest cool-down an operator may set: an hour. More is a typo or worse, and would end ads for good.</summary>
    public const double MaxCooldownSeconds = 3600;

    /// <summary>The range and in-app default of a numeric key; false for keys that take any text.</summary>
    public static bool TryGetRange(string key, out double min, out double max, out int fallback)
    {
        min = 0;
        max = MaxCooldownSeconds;
        switch (key)
        {
            case TIME_INTER_COOLDOWN: fallback = DefaultInterCooldown; return true;
            case TIME_REWARD_COOLDOWN: fallback = DefaultRewardCooldown; return true;
            case TIME_APP_OPEN_ADS_COOLDOWN: fallback = DefaultAppOpenAdsCooldown; return true;
            default: fallback = 0; return false;
        }
    }
}

/// <summary>
/// The game's remote settings: sets the in-app defaults, fetches the server's values, activates
/// them and answers look-ups by key. Started by analytics once it is ready, so values arrive some
/// time after launch: before the defaults are set a look-up answers empty text, then the defaults,
/// then the server's values. Every completion is brought back to the main thread before it touches
/// anything. The service is the engine's <see cref="IRemoteConfigService"/> when one is set,
/// otherwise the HTTP service of the "RemoteConfig" settings (offline when no endpoint is set).
/// </summary>
public sealed class RemoteConfigHandler : Singleton<RemoteConfigHandler>
{
    static readonly NamedLog log = Log.For("RemoteConfig");

    /// <summary>What one run knows of its remote settings.</summary>
    sealed class RunState
    {
        public AnalyticsDependencyStatus dependencyStatus = AnalyticsDependencyStatus.UnavailableOther;
        public bool isDone;
        public Task? lastFetch;
    }

    static RunState Run => Engine.Current.State<RunState>();

    public static AnalyticsDependencyStatus dependencyStatus
    {
        get => Run.dependencyStatus;
        set => Run.dependencyStatus = value;
    }

    /// <summary>A fetch has come to an end the handler recognises (activated, pending, throttled or failed).</summary>
    public static bool isDone
    {
        get => Run.isDone;
        set => Run.isDone = value;
    }

    /// <summary>The latest fetch, up to the moment its completion was handed to the main thread.</summary>
    public static Task? LastFetch => Run.lastFetch;

    /// <summary>The running game's service, made from the settings on first use.</summary>
    static IRemoteConfigService Service
    {
        get
        {
            var engine = Engine.Current;
            var service = engine.GetService<IRemoteConfigService>();
            if (service != null) return service;
            var s = engine.Settings;
            var endpoint = s.GetString("RemoteConfig:Endpoint", "");
            var interval = ReadSeconds(s, "RemoteConfig:MinFetchIntervalSeconds", 60);
            var time = engine.Time;
            var http = new HttpRemoteConfigService(endpoint, interval, () => time.realtimeSinceStartup, engine.Application.HasNetwork);
            if (http.IsOffline) log.Info("remote configuration is offline; the in-app defaults answer");
            engine.SetService<IRemoteConfigService>(http);
            return http;
        }
    }

    static double ReadSeconds(Settings s, string key, double fallback)
    {
        var raw = s.Get(key);
        if (raw == null) return fallback;
        if (double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= 0) return v;
        log.Error($"the setting {key} must be 0 or more seconds, not '{raw}'; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    /// <summary>Sets the in-app defaults, then fetches; asks for the installation token alongside.</summary>
    public static void InitializeRemoteConfig()
    {
        var service = Service;
        var dispatcher = Engine.Current.Dispatcher;
        var defaults = new Dictionary<string, object>
        {
            [RemoteConfigKeys.TIME_INTER_COOLDOWN] = RemoteConfigKeys.DefaultInterCooldown,
            [RemoteConfigKeys.TIME_REWARD_COOLDOWN] = RemoteConfigKeys.DefaultRewardCooldown,
            [RemoteConfigKeys.TIME_APP_OPEN_ADS_COOLDOWN] = RemoteConfigKeys.DefaultAppOpenAdsCooldown,
        };
        Task setDefaults;
        try { setDefaults = service.SetDefaultsAsync(defaults); }
        catch (Exception ex) { setDefaults = Task.FromException(ex); }
        setDefaults.ContinueWith(_ => dispatcher.Post(() => FetchDataAsync()),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

        Task<string> token;
        try { token = service.GetInstallationTokenAsync(false); }
        catch (Exception ex) { token = Task.FromException<string>(ex); }
        token.ContinueWith(t =>
        {
            // the token itself is never written anywhere
            if (t.IsCompletedSuccessfully) log.Info("Installation auth token received");
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Fetches (the cache expiry is the setting, 0 by default: always ask the server) and handles the outcome on the main thread.</summary>
    public static Task FetchDataAsync()
    {
        var service = Service;
        var engine = Engine.Current;
        var dispatcher = engine.Dispatcher;
        var expiry = TimeSpan.FromSeconds(ReadSeconds(engine.Settings, "RemoteConfig:CacheExpirySeconds", 0));
        Task fetch;
        try { fetch = service.FetchAsync(expiry); }
        catch (Exception ex) { fetch = Task.FromException(ex); }
        var handed = fetch.ContinueWith(t => dispatcher.Post(() => FetchComplete(t)),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        engine.State<RunState>().lastFetch = handed;
        return handed;
    }

    /// <summary>Logs how the fetch ended and activates what it brought.</summary>
    public static void FetchComplete(Task fetchTask)
    {
        if (Service is HttpRemoteConfigService { IsOffline: true })
        {
            // offline by design (no endpoint set): nothing failed, the in-app defaults are the answer
            isDone = true;
            log.Info("no remote configuration endpoint is set; the in-app defaults stay in force");
            return;
        }
        if (fetchTask.IsCanceled) log.Info("Fetch canceled.");
        else if (fetchTask.IsFaulted) log.Info("Fetch encountered an error.");
        else if (fetchTask.IsCompleted) log.Info("Fetch completed successfully!");

        var service = Service;
        var info = service.Info;
        switch (info.LastFetchStatus)
        {
            case RemoteFetchStatus.Success:
                var dispatcher = Engine.Current.Dispatcher;
                Task<bool> activation;
                try { activation = service.ActivateAsync(); }
                catch (Exception ex) { activation = Task.FromException<bool>(ex); }
                activation.ContinueWith(t => dispatcher.Post(() =>
                {
                    if (t.IsFaulted) log.Warning("the fetched remote values could not be activated: " + t.Exception!.GetBaseException().Message);
                    isDone = true;
                    DisplayData();
                }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                break;
            case RemoteFetchStatus.Failure when info.LastFetchFailureReason == RemoteFetchFailureReason.Throttled:
                isDone = true;
                log.Info("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                break;
            case RemoteFetchStatus.Failure when info.LastFetchFailureReason == RemoteFetchFailureReason.Error:
                isDone = true;
                log.Info("Fetch failed for unknown reason");
                break;
            case RemoteFetchStatus.Pending:
                isDone = true;
                log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>Writes the current values to the debug log.</summary>
    public static void DisplayData()
    {
        log.Info("Current Data:");
        log.Info("test_id: " + GetData(RemoteConfigKeys.TEST_ID));
        log.Info("time_inter_cooldown: " + GetData(RemoteConfigKeys.TIME_INTER_COOLDOWN));
        log.Info("time_reward_cooldown: " + GetData(RemoteConfigKeys.TIME_REWARD_COOLDOWN));
    }

    /// <summary>The active value of <paramref name="key"/> as text; empty text for a key nobody knows.</summary>
    public static string GetData(string key)
    {
        string text;
        try { text = Service.GetValue(key).StringValue; }
        catch (Exception ex)
        {
            log.Exception(ex, $"remote value {key} could not be read");
            return "";
        }
        // a number outside its range answers as its in-app default; text that is no number is left to the reader's own fallback
        if (key != null && RemoteConfigKeys.TryGetRange(key, out var min, out var max, out var fallback) &&
            double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && !(v >= min && v <= max))
        {
            log.Error($"the remote value of {key} ({(text.Length <= 24 ? text : text[..24] + "…")}) is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}; the in-app default {fallback.ToString(CultureInfo.InvariantCulture)} is used");
            return fallback.ToString(CultureInfo.InvariantCulture);
        }
        return text;
    }

    /// <summary>The active value of <paramref name="key"/> as a number; <paramref name="fallback"/> (with a logged error) when it is not one.</summary>
    public static double GetNumber(string key, double fallback)
    {
        var text = GetData(key);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)) return v;
        if (text.Length > 0) log.Error($"the remote value of {key} is not a number ('{text}'); using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    /// <summary>Runs the analytics dependency check itself, then starts. The game starts through analytics instead.</summary>
    public static void CheckApp()
    {
        isDone = false;
        var engine = Engine.Current;
        var dispatcher = engine.Dispatcher;
        var analytics = engine.GetService<IAnalyticsService>() ?? new AnalyticsOutbox(engine.DataFolder);
        Task<AnalyticsDependencyStatus> check;
        try { check = analytics.CheckDependenciesAsync(); }
        catch (Exception ex) { check = Task.FromException<AnalyticsDependencyStatus>(ex); }
        check.ContinueWith(t => dispatcher.Post(() =>
        {
            dependencyStatus = t.IsCompletedSuccessfully ? t.Result : AnalyticsDependencyStatus.UnavailableOther;
            if (dependencyStatus == AnalyticsDependencyStatus.Available) InitializeRemoteConfig();
            else log.Error("Could not resolve all remote configuration dependencies: " + dependencyStatus);
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
