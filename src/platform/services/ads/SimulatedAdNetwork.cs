using System.Globalization;

namespace Platform.Services.Ads;

/// <summary>How the simulated network behaves; read from the "Ads" settings.</summary>
public sealed record SimulatedAdOptions
{
    /// <summary>Chance (0..1) that a load fills.</summary>
    public float FillRate { get; init; } = 0.9f;
    /// <summary>Real seconds a load (or the start-up) takes.</summary>
    public float LatencySeconds { get; init; } = 1.5f;
    /// <summary>Real seconds before an interstitial offers its close button.</summary>
    public float InterstitialCloseDelay { get; init; } = 5f;
    /// <summary>Real seconds a rewarded video plays before it grants the reward.</summary>
    public float RewardedLength { get; init; } = 15f;

    static readonly NamedLog log = Log.For("Ads");

    public static SimulatedAdOptions FromSettings(Settings s) => new()
    {
        FillRate = Read(s, "Ads:FillRate", 0.9f, 0f, 1f),
        LatencySeconds = Read(s, "Ads:LatencySeconds", 1.5f, 0f, 60f),
        InterstitialCloseDelay = Read(s, "Ads:InterstitialCloseDelay", 5f, 0f, 60f),
        RewardedLength = Read(s, "Ads:RewardedLength", 15f, 0f, 120f),
    };

    static float Read(Settings s, string key, float fallback, float min, float max)
    {
        var raw = s.Get(key);
        if (raw == null) return fallback;
        if (float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= min && v <= max) return v;
        log.Error($"the setting {key} must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{raw}'; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }
}

/// <summary>
/// An ad mediation network that behaves like a real one without leaving the machine: loads take the
/// latency setting in real time and fill with the fill-rate setting (drawn from a random seeded by
/// the engine, so a run can be replayed), ads are drawn full screen in the game window, and every
/// notification is raised on the main thread, never inside the call that caused it. It also plays
/// the host application's app-open module. Lives on a persistent object and dies with it.
/// </summary>
public sealed class SimulatedAdNetwork : Behaviour, IAdNetwork, IAppOpenAdModule
{
    static readonly NamedLog log = Log.For("AdNetwork");

    enum UnitState { Empty, Loading, Ready }

    readonly Dictionary<string, UnitState> interstitials = new(StringComparer.Ordinal);
    readonly Dictionary<string, UnitState> rewarded = new(StringComparer.Ordinal);
    readonly Dictionary<string, (bool Loaded, bool Visible, Color Background, BannerPosition Position)> banners = new(StringComparer.Ordinal);
    GameRandom random = new(1);
    bool hasKey;
    bool initializing;
    bool appOpenReady;
    bool appOpenLoading;
    int sponsorCounter;

    public SimulatedAdOptions Options { get; set; } = new();
    public bool IsInitialized { get; private set; }
    /// <summary>The full-screen ad on screen, if any.</summary>
    public AdOverlay? Showing { get; private set; }
    /// <summary>Whether the banner of a unit is on screen.</summary>
    public bool IsBannerVisible(string adUnitId) => banners.TryGetValue(adUnitId, out var b) && b.Visible && b.Loaded;

    /// <summary>Puts a network on a persistent object of <paramref name="engine"/> and registers it as the engine's ad network and app-open module.</summary>
    public static SimulatedAdNetwork Install(Engine engine, SimulatedAdOptions options, bool asAppOpenModule)
    {
        var go = new GameObject("(ad network)");
        engine.DontDestroyOnLoad(go);
        var network = go.AddComponent<SimulatedAdNetwork>();
        network.Options = options;
        // a stream of its own, so ad draws do not shift the game's random numbers
        network.random = new GameRandom(unchecked(engine.Random.Seed * 7919 + 17));
        engine.SetService<IAdNetwork>(network);
        if (asAppOpenModule) engine.SetService<IAppOpenAdModule>(network);
        return network;
    }

    // ---- start-up ----

    public event Action<AdSdkConfiguration>? Initialized;

    public void SetSdkKey(string sdkKey) => hasKey = !string.IsNullOrWhiteSpace(sdkKey);

    public void InitializeSdk()
    {
        if (IsInitialized || initializing) return;
        initializing = true;
        if (!hasKey) log.Warning("the network starts without an SDK key; ads are served as test ads");
        Later(Options.LatencySeconds, () =>
        {
            IsInitialized = true;
            initializing = false;
            log.Info("ad network initialised");
            Raise(Initialized, new AdSdkConfiguration("ZZ"));
        });
    }

    // ---- interstitials ----

    public event Action<string>? InterstitialLoaded;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string>? InterstitialDisplayed;
    public event Action<string, AdError>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialHidden;
    public event Action<string>? InterstitialRevenuePaid;

    public void LoadInterstitial(string adUnitId) => Load(interstitial: true, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => State(interstitials, adUnitId) == UnitState.Ready;

    public void ShowInterstitial(string adUnitId)
    {
        if (!CanShow(interstitials, adUnitId, out var error))
        {
            Next(() => Raise(InterstitialDisplayFailed, adUnitId, error!));
            return;
        }
        interstitials[adUnitId] = UnitState.Empty;
        Showing = AdOverlay.Open(Engine, AdFormat.Interstitial, Options.InterstitialCloseDelay, sponsorCounter++, null, _ =>
        {
            Showing = null;
            Raise(InterstitialHidden, adUnitId);
        });
        Next(() =>
        {
            Raise(InterstitialDisplayed, adUnitId);
            Raise(InterstitialRevenuePaid, adUnitId);
        });
    }

    // ---- rewarded videos ----

    public event Action<string>? RewardedAdLoaded;
    public event Action<string, AdError>? RewardedAdLoadFailed;
    public event Action<string, AdError>? RewardedAdDisplayFailed;
    public event Action<string>? RewardedAdDisplayed;
    public event Action<string>? RewardedAdClicked;
    public event Action<string>? RewardedAdHidden;
    public event Action<string, AdReward>? RewardedAdReceivedReward;
    public event Action<string>? RewardedAdRevenuePaid;

    public void LoadRewardedAd(string adUnitId) => Load(interstitial: false, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => State(rewarded, adUnitId) == UnitState.Ready;

    public void ShowRewardedAd(string adUnitId)
    {
        if (!CanShow(rewarded, adUnitId, out var error))
        {
            Next(() => Raise(RewardedAdDisplayFailed, adUnitId, error!));
            return;
        }
        rewarded[adUnitId] = UnitState.Empty;
        Showing = AdOverlay.Open(Engine, AdFormat.Rewarded, Options.RewardedLength, sponsorCounter++,
            () => Raise(RewardedAdReceivedReward, adUnitId, new AdReward("coins", 1)),
            _ =>
            {
                Showing = null;
                Raise(RewardedAdHidden, adUnitId);
            });
        Next(() =>
        {
            Raise(RewardedAdDisplayed, adUnitId);
            Raise(RewardedAdRevenuePaid, adUnitId);
        });
    }

    /// <summary>The player taps the video (a click on the sponsor).</summary>
    public void ClickRewarded(string adUnitId)
    {
        if (Showing is { Format: AdFormat.Rewarded }) Raise(RewardedAdClicked, adUnitId);
    }

    // ---- banners ----

    public event Action<string>? BannerLoaded;
    public event Action<string, AdError>? BannerLoadFailed;
    public event Action<string>? BannerClicked;
    public event Action<string>? BannerRevenuePaid;

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (string.IsNullOrEmpty(adUnitId))
        {
            Next(() => Raise(BannerLoadFailed, adUnitId ?? "", new AdError(AdErrorCode.InvalidAdUnitId, "no banner unit id")));
            return;
        }
        banners[adUnitId] = (false, false, Color.black, position);
        Later(Options.LatencySeconds, () =>
        {
            if (!banners.TryGetValue(adUnitId, out var b)) return;
            if (random.value < Options.FillRate)
            {
                banners[adUnitId] = b with { Loaded = true };
                Raise(BannerLoaded, adUnitId);
                if (b.Visible) Raise(BannerRevenuePaid, adUnitId);
            }
            else Raise(BannerLoadFailed, adUnitId, new AdError(AdErrorCode.NoFill, "no banner to serve"));
        });
    }

    /// <summary>The player taps a visible banner.</summary>
    public void ClickBanner(string adUnitId)
    {
        if (IsBannerVisible(adUnitId)) Raise(BannerClicked, adUnitId);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (banners.TryGetValue(adUnitId, out var b)) banners[adUnitId] = b with { Background = color };
    }

    public void ShowBanner(string adUnitId)
    {
        if (!banners.TryGetValue(adUnitId, out var b)) return;
        banners[adUnitId] = b with { Visible = true };
        if (b.Loaded) Next(() => Raise(BannerRevenuePaid, adUnitId));
    }

    public void HideBanner(string adUnitId)
    {
        if (banners.TryGetValue(adUnitId, out var b)) banners[adUnitId] = b with { Visible = false };
    }

    // ---- the app-open module ----

    public event Action<string>? Requested;
    public event Action<string>? Filled;
    public event Action<string>? Closed;

    public bool IsReadyAppOpenAds() => appOpenReady;

    public void ShowAppOpenAds()
    {
        if (Showing != null) return;
        if (appOpenReady)
        {
            PresentAppOpen();
            return;
        }
        if (appOpenLoading) return;
        appOpenLoading = true;
        Next(() => Raise(Requested, ""));
        Later(Options.LatencySeconds, () =>
        {
            appOpenLoading = false;
            if (random.value >= Options.FillRate) return; // no fill: nothing is shown this time
            appOpenReady = true;
            Raise(Filled, "");
            PresentAppOpen();
        });
    }

    void PresentAppOpen()
    {
        if (Showing != null) return;
        appOpenReady = false;
        Showing = AdOverlay.Open(Engine, AdFormat.AppOpen, Options.InterstitialCloseDelay, sponsorCounter++, null, _ =>
        {
            Showing = null;
            Raise(Closed, "");
        });
    }

    // ---- plumbing ----

    static UnitState State(Dictionary<string, UnitState> units, string adUnitId) =>
        adUnitId != null && units.TryGetValue(adUnitId, out var s) ? s : UnitState.Empty;

    bool CanShow(Dictionary<string, UnitState> units, string adUnitId, out AdError? error)
    {
        error = null;
        if (!IsInitialized) error = new AdError(AdErrorCode.NotInitialized, "the network is not initialised");
        else if (Showing != null) error = new AdError(AdErrorCode.AlreadyShowing, "another ad is on screen");
        else if (State(units, adUnitId) != UnitState.Ready) error = new AdError(AdErrorCode.AdNotReady, "no ad is loaded for this unit");
        return error == null;
    }

    // a player without a connection has the game retry its loads all through a run: the same errors,
    // and one kept load (timer and callback) per unit, serve every try
    static readonly AdError NoFill = new(AdErrorCode.NoFill, "no ad to serve");
    static readonly AdError NoUnit = new(AdErrorCode.InvalidAdUnitId, "no ad unit id");
    static readonly AdError NotStarted = new(AdErrorCode.NotInitialized, "the network is not initialised");

    /// <summary>The load in flight of one unit (at most one at a time), kept for the unit's next load.</summary>
    sealed class UnitLoad
    {
        public readonly string Unit;
        public readonly bool Interstitial;
        public MainThreadTimer? Timer;
        public Action Finish = () => { };
        public UnitLoad(string unit, bool interstitial) { Unit = unit; Interstitial = interstitial; }
    }

    readonly Dictionary<string, UnitLoad> interstitialLoads = new(StringComparer.Ordinal);
    readonly Dictionary<string, UnitLoad> rewardedLoads = new(StringComparer.Ordinal);

    void Load(bool interstitial, string adUnitId)
    {
        if (string.IsNullOrEmpty(adUnitId) || !IsInitialized)
        {
            Refuse(interstitial, adUnitId ?? "");
            return;
        }
        var units = interstitial ? interstitials : rewarded;
        var state = State(units, adUnitId);
        if (state != UnitState.Empty) return; // one load at a time per unit; a ready ad stays ready
        units[adUnitId] = UnitState.Loading;
        var loads = interstitial ? interstitialLoads : rewardedLoads;
        if (!loads.TryGetValue(adUnitId, out var load)) loads[adUnitId] = load = NewLoad(adUnitId, interstitial);
        float latency = MathF.Max(0f, Options.LatencySeconds);
        if (load.Timer == null || !load.Timer.Restart(latency)) load.Timer = MainThreadTimer.Register(this, latency, load.Finish);
    }

    // methods of their own: a lambda in Load would make its closure on every load (an optimised build
    // makes a nested block's closure at the top of the method)
    UnitLoad NewLoad(string adUnitId, bool interstitial)
    {
        var load = new UnitLoad(adUnitId, interstitial);
        load.Finish = () => LoadFinished(load);
        return load;
    }

    void Refuse(bool interstitial, string adUnitId)
    {
        var error = adUnitId.Length == 0 ? NoUnit : NotStarted;
        Next(() => RaiseLoadFailed(interstitial, adUnitId, error));
    }

    void LoadFinished(UnitLoad load)
    {
        var units = load.Interstitial ? interstitials : rewarded;
        if (random.value < Options.FillRate)
        {
            units[load.Unit] = UnitState.Ready;
            Raise(load.Interstitial ? InterstitialLoaded : RewardedAdLoaded, load.Unit);
        }
        else
        {
            units[load.Unit] = UnitState.Empty;
            RaiseLoadFailed(load.Interstitial, load.Unit, NoFill);
        }
    }

    void RaiseLoadFailed(bool interstitial, string unit, AdError error) =>
        Raise(interstitial ? InterstitialLoadFailed : RewardedAdLoadFailed, unit, error);

    /// <summary>Real seconds later, on the main thread (at least the next frame).</summary>
    void Later(float seconds, Action action) => MainThreadTimer.Register(this, MathF.Max(0f, seconds), action);

    /// <summary>On the next frame, so a caller never hears back inside its own call.</summary>
    void Next(Action action) => MainThreadTimer.Register(this, 0f, action);

    // notifications called directly, not through a guard taking a lambda: a load's outcome is raised
    // on every try, and a lambda over the arguments would be a new closure each time
    static void Raise(Action<string>? e, string unit)
    {
        if (e == null) return;
        try { e(unit); }
        catch (Exception ex) { log.Exception(ex, "ad notification handler"); }
    }

    static void Raise<T>(Action<string, T>? e, string unit, T arg)
    {
        if (e == null) return;
        try { e(unit, arg); }
        catch (Exception ex) { log.Exception(ex, "ad notification handler"); }
    }

    static void Raise(Action<AdSdkConfiguration>? e, AdSdkConfiguration c)
    {
        if (e == null) return;
        try { e(c); }
        catch (Exception ex) { log.Exception(ex, "ad notification handler"); }
    }
}
