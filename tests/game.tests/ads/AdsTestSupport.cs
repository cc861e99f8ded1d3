using Game.Tests.Analytics;
using Platform;
using Platform.Services.Ads;
using Platform.Services.Urls;
using Platform.Services.RemoteConfig;

namespace Game.Tests.Ads;

/// <summary>Remote values a test sets by hand.</summary>
sealed class FixedRemoteConfig : IRemoteConfigService
{
    public Dictionary<string, string> Values { get; } = new();
    public Task SetDefaultsAsync(IDictionary<string, object> defaults) => Task.CompletedTask;
    public Task FetchAsync(TimeSpan cacheExpiration) => Task.CompletedTask;
    public Task<bool> ActivateAsync() => Task.FromResult(false);
    public RemoteConfigValue GetValue(string key) =>
        Values.TryGetValue(key, out var v) ? new RemoteConfigValue(v, RemoteValueSource.Remote) : RemoteConfigValue.Static;
    public RemoteFetchInfo Info => new(RemoteFetchStatus.Success, RemoteFetchFailureReason.None, DateTime.MinValue);
    public Task<string> GetInstallationTokenAsync(bool forceRefresh) => Task.FromResult("token");
}

/// <summary>
/// The game's real managers with ready analytics and the ad layer brought up over a simulated
/// network (0.5 s latency), the way the start-up sequence does it. Ads are loaded when it returns.
/// </summary>
sealed class AdGame : IDisposable
{
    readonly TrackedGame game;

    public AdGame(float fillRate = 1f, float closeDelay = 2f, float rewardedLength = 5f, bool appOpenModule = false,
        IRemoteConfigService? remote = null, Action<Settings>? settings = null)
    {
        game = new TrackedGame();
        settings?.Invoke(Engine.Settings);
        if (remote != null) Engine.SetService(remote);
        Network = SimulatedAdNetwork.Install(Engine, new SimulatedAdOptions
        {
            FillRate = fillRate, LatencySeconds = 0.5f, InterstitialCloseDelay = closeDelay, RewardedLength = rewardedLength,
        }, appOpenModule);
        Opener = new RecordingUrlOpener();
        Engine.SetService<IUrlOpener>(Opener);
        Service = (AdvertisementService)AdvertisementManager.Instance!;
        Service.Init();
        Service.LoadAds();
        Ads = AdsManager.Instance!;
        Ads.Init();
        Seconds(1.1f); // start-up, then the first loads
        game.Analytics.Events.Clear();
    }

    public Engine Engine => game.Engine;
    public SimulatedAdNetwork Network { get; }
    public AdvertisementService Service { get; }
    public AdsManager Ads { get; }
    public RecordingUrlOpener Opener { get; }
    public DataCreatePlayer Record => game.Record;

    /// <summary>Ad events sent so far, as "name(location,button)".</summary>
    public List<string> Events => game.Analytics.EventLines.Where(e => e.StartsWith("ad", StringComparison.Ordinal)).ToList();
    public List<string> EventNames => game.Analytics.Events.Select(e => e.Name).ToList();
    public void ClearEvents() => game.Analytics.Events.Clear();

    public void Seconds(float s) => Engine.Step((int)MathF.Ceiling(s * 60f - 1e-3f));

    /// <summary>Steps until the ad on screen offers its close button, then taps it.</summary>
    public void CloseWhenOffered()
    {
        var ad = Network.Showing ?? throw new InvalidOperationException("no ad on screen");
        Assert.True(Engine.StepUntil(() => ad.CanClose, 1200));
        ad.CloseButton.Click();
    }

    /// <summary>Plays the rewarded video on screen to its end and closes it.</summary>
    public void WatchToTheEnd()
    {
        var ad = Network.Showing ?? throw new InvalidOperationException("no ad on screen");
        Assert.True(Engine.StepUntil(() => ad.Completed, 1200));
        ad.CloseButton.Click();
    }

    public void Dispose() => game.Dispose();
}

/// <summary>What a caller of the facade heard back.</summary>
sealed class Callbacks
{
    public readonly List<string> Heard = new();
    public Action Finish => () => Heard.Add("finish");
    public Action Failed => () => Heard.Add("failed");
    public Action Skipped => () => Heard.Add("skipped");
}
