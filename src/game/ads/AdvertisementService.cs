/*
 * Runs the life of each kind of ad as a loop driven by the network's events: load, show, callback
 * to the caller, load again. Awake reads the settings and picks the network, then LoadAds starts
 * the SDK and, once it is initialized, subscribes the handlers and asks for the first ads. The
 * Show methods store the caller's callbacks in fields, and the event handlers later take them out
 * and run them. Closing times kept by the handlers feed the cool-downs, and a flag shared with
 * OnApplicationPause keeps app-open ads from following another full-screen ad. Calls to the
 * network, the tracker and the callbacks are wrapped so that an exception is logged and the loop
 * goes on.
 */
using System.Globalization;
using Platform;
using Platform.Services.Ads;

namespace Game.Ads;

/// <summary>
/// The ad service over the mediation network (<see cref="IAdNetwork"/>, the engine's service, or
/// the simulated network of the "Ads" settings) and the host application's app-open module.
/// Loads are retried without limit: a failed load tries again 6 seconds later (real time), one chain
/// of tries per kind of ad, so an ad comes within seconds of a player's connection coming back; the
/// first failure of a run of them is said once in the log (not every 6 s for an offline hour), and a
/// load that fills says so. A display failure or a dismissal asks for the next ad at once. Interstitials wait for the
/// cool-downs after the last rewarded video and the last interstitial; app-open ads wait for the
/// time the game spent in the background. The cool-downs come from remote configuration, read once.
/// The SDK key and unit ids are settings and never written to the log.
/// </summary>
public sealed class AdvertisementService : AdvertisementManager
{
    static readonly NamedLog log = Log.For("Ads");

    /// <summary>Seconds before a failed load is tried again.</summary>
    public const float RetryDelaySeconds = 6f;
    /// <summary>A kind of ad's run of failed loads and its one retry timer, kept for the whole run.</summary>
    sealed class Retry
    {
        /// <summary>
        /// Kind names the ad in log lines; Location is sent as the location of the retry event, in
        /// place of the placement the player used.
        /// </summary>
        public readonly string Kind, Location;
        public int Failures;
        public MainThreadTimer? Timer;
        public Retry(string kind, string location) { Kind = kind; Location = location; }
        /// <summary>
        /// False before the first timer exists and after it has run out, the two cases in which
        /// Failed may start a wait.
        /// </summary>
        public bool Waiting => Timer is { IsDone: false };
    }

    readonly Retry interstitialRetry = new("interstitial", "InterAds");
    readonly Retry rewardedRetry = new("rewarded", "RewardAds");
    /// <summary>
    /// A field initializer cannot refer to the instance, so these start as empty actions and Awake
    /// puts the real ones in.
    /// </summary>
    Action retryInterstitial = () => { }, retryRewarded = () => { };

    /// <summary>
    /// A negative value means "not read yet". A value of zero or more set here before the first
    /// read is used as it is, and remote configuration is then not asked.
    /// </summary>
    public float minTimeToShowOpenAppAds = -1f;
    public float minTimeToShowInterAfterInter = -1f;
    public float minTimeToShowInterAfterReward = -1f;

    /// <summary>
    /// Each callback is good for one use: a handler copies it to a local, clears the field and then
    /// runs it. A second notification finds null, and a callback that starts another show does not
    /// have its new callbacks wiped.
    /// </summary>
    Action? _finishVideo, _failVideo, _skipVideo;
    Action? interSuccess, interFail;
    public DateTime lastTimeCloseReward;
    public DateTime lastTimeCloseInter;
    public DateTime lastTimeFromMinimize;
    /// <summary>
    /// True when a return from the background may show an app-open ad. Showing an interstitial or a
    /// rewarded video clears it, and the next return to the game sets it again.
    /// </summary>
    public bool isReadyToShowOpenAppAds;
    /// <summary>
    /// Tells OnRewardedHidden whether the video just closed had earned its reward; cleared at
    /// display, set by the reward notification.
    /// </summary>
    bool _isAdsRewarded;
    bool _isInit;

    IAdNetwork? network;
    IAppOpenAdModule? appOpenModule;
    string sdkKey = "", interstitialUnit = "", rewardedUnit = "", bannerUnit = "";
    /// <summary>
    /// Local time for the cool-downs: the engine's calendar, which runs on the engine's real time,
    /// so a change of the device clock cannot cut a cool-down short (and a replay sees the same).
    /// </summary>
    public DateTime Now => Engine.Time.now;

    public override void Awake()
    {
        // made once: a retry runs every few minutes for as long as no ad fills
        retryInterstitial = () => RequestInterstitial("", "");
        retryRewarded = LoadRewardedAd;
        var s = Engine.Settings;
        sdkKey = s.GetString("Ads:SdkKey", "");
        interstitialUnit = s.GetString("Ads:InterstitialUnitId", "");
        rewardedUnit = s.GetString("Ads:RewardedUnitId", "");
        bannerUnit = s.GetString("Ads:BannerUnitId", "");
        if (sdkKey.Length == 0) log.Warning("the setting Ads:SdkKey is not set");
        if (interstitialUnit.Length == 0 || rewardedUnit.Length == 0 || bannerUnit.Length == 0)
            log.Warning("an ad unit id setting (Ads:InterstitialUnitId, Ads:RewardedUnitId, Ads:BannerUnitId) is not set; that kind of ad never loads");

        // Registered only when the engine has no ad copy yet, so one set earlier is kept.
        if (Engine.GetService<IAdCopy>() == null) Engine.SetService<IAdCopy>(new GameAdCopy(Engine.Resources));
        network = Engine.GetService<IAdNetwork>();
        if (network == null)
        {
            var module = s.GetString("Ads:AppOpenModule", "");
            // Reached when the engine offers no network. The simulated one also stands in as the
            // app-open module when the setting is exactly "simulated", which is why the module is
            // looked up after this step.
            network = SimulatedAdNetwork.Install(Engine, SimulatedAdOptions.FromSettings(s), asAppOpenModule: module == "simulated");
        }
        // the bridge to the host application's app-open module; none on a system without one
        appOpenModule = Engine.GetService<IAppOpenAdModule>();
        if (appOpenModule != null)
        {
            appOpenModule.Requested += OnAppOpenRequested;
            appOpenModule.Filled += OnAppOpenFilled;
            appOpenModule.Closed += OnAppOpenClosed;
        }
    }

    public override void OnDestroy()
    {
        // The network and the module are engine services that can outlive this component, and
        // their events would go on calling it. Removing a handler that was never added does
        // nothing, so this also holds when LoadAds never ran or the SDK never finished
        // initializing. A handler added in an Initialize method needs its line here.
        if (network != null)
        {
            network.Initialized -= OnSdkInitialized;
            network.InterstitialLoaded -= OnInterstitialLoaded;
            network.InterstitialLoadFailed -= OnInterstitialLoadFailed;
            network.InterstitialDisplayed -= OnInterstitialDisplayed;
            network.InterstitialDisplayFailed -= OnInterstitialDisplayFailed;
            network.InterstitialHidden -= OnInterstitialHidden;
            network.InterstitialRevenuePaid -= OnInterstitialRevenuePaid;
            network.RewardedAdLoaded -= OnRewardedLoaded;
            network.RewardedAdLoadFailed -= OnRewardedLoadFailed;
            network.RewardedAdDisplayFailed -= OnRewardedDisplayFailed;
            network.RewardedAdDisplayed -= OnRewardedDisplayed;
            network.RewardedAdClicked -= OnRewardedClicked;
            network.RewardedAdHidden -= OnRewardedHidden;
            network.RewardedAdReceivedReward -= OnRewardedReceivedReward;
            network.RewardedAdRevenuePaid -= OnRewardedRevenuePaid;
            network.BannerLoaded -= OnBannerLoaded;
            network.BannerLoadFailed -= OnBannerLoadFailed;
            network.BannerClicked -= OnBannerClicked;
            network.BannerRevenuePaid -= OnBannerRevenuePaid;
        }
        if (appOpenModule != null)
        {
            appOpenModule.Requested -= OnAppOpenRequested;
            appOpenModule.Filled -= OnAppOpenFilled;
            appOpenModule.Closed -= OnAppOpenClosed;
        }
        base.OnDestroy();
    }

    /// <summary>
    /// For calls that make no sense without a network. LoadAds lets the exception reach its caller;
    /// the load and banner methods catch and log it.
    /// </summary>
    IAdNetwork Network => network ?? throw new InvalidOperationException("the ad service has no network");

    // ---- cool-downs ----

    public float MinTimeToShowOpenAppAds => CoolDown(ref minTimeToShowOpenAppAds, RemoteConfigKeys.TIME_APP_OPEN_ADS_COOLDOWN, RemoteConfigKeys.DefaultAppOpenAdsCooldown);
    public float MinTimeToShowInterAfterReward => CoolDown(ref minTimeToShowInterAfterReward, RemoteConfigKeys.TIME_REWARD_COOLDOWN, RemoteConfigKeys.DefaultRewardCooldown);
    public float MinTimeToShowInterAfterInter => CoolDown(ref minTimeToShowInterAfterInter, RemoteConfigKeys.TIME_INTER_COOLDOWN, RemoteConfigKeys.DefaultInterCooldown);

    /// <summary>Read once from remote configuration and kept for the run; a value that is no number of seconds gives the default.</summary>
    static float CoolDown(ref float cache, string key, float fallback)
    {
        // The default is cached as well, so a remote value that arrives after the first read has
        // no effect in this run. Examples: "30" gives 30 and "0" gives 0; an empty text gives the
        // default with an info line; "abc", "-5" and "NaN" give the default with an error line.
        if (cache >= 0) return cache;
        var text = RemoteConfigHandler.GetData(key);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) && value >= 0)
            cache = value;
        else
        {
            if (text.Length == 0) log.Info($"remote value {key} is not available yet; using {fallback.ToString(CultureInfo.InvariantCulture)} s");
            else log.Error($"remote value {key} is not a number of seconds ('{text}'); using {fallback.ToString(CultureInfo.InvariantCulture)} s");
            cache = fallback;
        }
        return cache;
    }

    double SecondsSince(DateTime then) => (Now - then).TotalSeconds;

    // ---- readiness ----

    public override bool IsReadyVideo
    {
        // Asks the network each time. The setter writes the base class's field, which this getter
        // does not read.
        get => RewardedReady();
        set => base.IsReadyVideo = value;
    }

    public override bool IsLoadedInterstitial
    {
        get
        {
            if (network == null) return false;
            // Reading this property can start a load. Readiness is asked a second time because a
            // network may fill the request before the call returns.
            if (!InterstitialReady()) RequestInterstitial("", "");
            return InterstitialReady();
        }
        set => base.IsLoadedInterstitial = value;
    }

    // asked on every retry: direct calls, not a guard taking a lambda (a closure each time)
    bool InterstitialReady()
    {
        // A query that throws counts as "not ready", so a show is skipped and a load is still
        // tried.
        if (network == null) return false;
        try { return network.IsInterstitialReady(interstitialUnit); }
        catch (Exception ex) { log.Exception(ex, "ad readiness query"); return false; }
    }

    bool RewardedReady()
    {
        if (network == null) return false;
        try { return network.IsRewardedAdReady(rewardedUnit); }
        catch (Exception ex) { log.Exception(ex, "ad readiness query"); return false; }
    }

    // ---- start-up ----

    public override void Init() { }

    public void LoadTimeCoolDown() { }

    public override void LoadAds()
    {
        // Init must happen once: a second pass would subscribe each handler again, and one reward
        // or one failure would then be handled twice.
        if (_isInit) return;
        _isInit = true;
        var n = Network;
        if (n.IsInitialized) InitAllUnits();
        else
        {
            // Subscribed before InitializeSdk, so that a network which finishes inside that call
            // is still heard.
            n.Initialized += OnSdkInitialized;
            n.SetSdkKey(sdkKey);
            n.InitializeSdk();
        }
        // A day back puts all three times beyond any cool-down shorter than 86,400 seconds, so the
        // first ad of a run is not held.
        var dayAgo = Now.AddDays(-1);
        lastTimeCloseReward = dayAgo;
        lastTimeCloseInter = dayAgo;
        lastTimeFromMinimize = dayAgo;
    }

    void OnSdkInitialized(AdSdkConfiguration _) => InitAllUnits();

    void InitAllUnits()
    {
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeBannerAds();
    }

    void InitializeInterstitialAds()
    {
        var n = Network;
        // The handlers are attached before the first request, since its answer may come at once.
        // The rewarded and banner set-ups keep the same order.
        n.InterstitialLoaded += OnInterstitialLoaded;
        n.InterstitialLoadFailed += OnInterstitialLoadFailed;
        n.InterstitialDisplayed += OnInterstitialDisplayed;
        n.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
        n.InterstitialHidden += OnInterstitialHidden;
        n.InterstitialRevenuePaid += OnInterstitialRevenuePaid;
        RequestInterstitial("", "");
    }

    void InitializeRewardedAds()
    {
        var n = Network;
        n.RewardedAdLoaded += OnRewardedLoaded;
        n.RewardedAdLoadFailed += OnRewardedLoadFailed;
        n.RewardedAdDisplayFailed += OnRewardedDisplayFailed;
        n.RewardedAdDisplayed += OnRewardedDisplayed;
        n.RewardedAdClicked += OnRewardedClicked;
        n.RewardedAdHidden += OnRewardedHidden;
        n.RewardedAdReceivedReward += OnRewardedReceivedReward;
        n.RewardedAdRevenuePaid += OnRewardedRevenuePaid;
        LoadRewardedAd();
    }

    void InitializeBannerAds()
    {
        var n = Network;
        n.BannerLoaded += OnBannerLoaded;
        n.BannerLoadFailed += OnBannerLoadFailed;
        n.BannerClicked += OnBannerClicked;
        n.BannerRevenuePaid += OnBannerRevenuePaid;
        Track(QuorvelEventName.AD_BANNER_REQUEST, "", "");
        Track(QuorvelEventName.AD_BANNER_ELIGIBLE, "", "");
        Do(() =>
        {
            // Creates the banner without showing it; LoadBanner shows it and DestroyBanner hides
            // it, so the same banner can come back.
            n.CreateBanner(bannerUnit, BannerPosition.BottomCenter);
            n.SetBannerBackgroundColor(bannerUnit, Color.black);
        }, "banner set-up");
    }

    // ---- interstitials ----

    public override void RequestInterstitial(string location, string buttonName)
    {
        // Empty arguments leave the stored placement alone, so automatic reloads do not erase it.
        // After a request for "Battle" and a retry with "", the retry's request event carries an
        // empty location, while the fill event still reports "Battle".
        if (!string.IsNullOrEmpty(location)) locationInterstitial = location;
        if (!string.IsNullOrEmpty(buttonName)) buttonNameInterstitial = buttonName;
        if (network == null || InterstitialReady()) return;
        Track(QuorvelEventName.AD_INTERSTITIAL_REQUEST, location ?? "", buttonName ?? "");
        // An exception here is only logged; the 6-second retry starts from the network's
        // load-failed event.
        try { network.LoadInterstitial(interstitialUnit); }
        catch (Exception ex) { log.Exception(ex, "interstitial load"); }
    }

    public override void ShowInterstitial(Action? success, Action? failed)
    {
        log.Debug("Check show Inter");
        // The limit itself still holds the ad back: with a cool-down of 30, exactly 30 seconds
        // after closing is too early. Both checks come before the callbacks are stored, so a held
        // request runs neither of its callbacks and leaves the stored ones untouched.
        if (SecondsSince(lastTimeCloseReward) <= MinTimeToShowInterAfterReward) return;
        if (SecondsSince(lastTimeCloseInter) <= MinTimeToShowInterAfterInter) return;
        interSuccess = success;
        interFail = failed;
        if (network == null || !InterstitialReady()) return;
        log.Debug("Show Inter");
        // The ad's own full screen can pause the game; with the flag down, coming back from it
        // does not show an app-open ad on top.
        isReadyToShowOpenAppAds = false;
        Track(QuorvelEventName.AD_INTERSTITIAL_SHOW, locationInterstitial, buttonNameInterstitial);
        Do(() => network.ShowInterstitial(interstitialUnit), "interstitial show");
    }

    void OnInterstitialLoaded(string unit)
    {
        Loaded(interstitialRetry);
        Track(QuorvelEventName.AD_INTERSTITIAL_FILL, locationInterstitial, buttonNameInterstitial);
        log.Debug("Interstitial loaded");
    }

    void OnInterstitialLoadFailed(string unit, AdError error)
    {
        if (log.IsEnabled(LogLevel.Debug)) log.Debug("Interstitial failed to load with error code: " + error.Code);
        Failed(interstitialRetry, error, retryInterstitial);
    }

    /// <summary>
    /// A failed load: reported, and tried again after the wait its run of failures has reached. One
    /// timer per kind, so a load asked for meanwhile (an interstitial wanted at a level's end) that
    /// fails too does not start a second chain of tries beside the first.
    /// </summary>
    void Failed(Retry retry, AdError error, Action tryAgain)
    {
        // Example: a load fails at 0 s, is logged, and the timer is set for 6 s. Another request
        // fails at 3 s: it is counted and tracked, but the running timer is kept. The timer tries
        // at 6 s, and if that fails at 7 s the next try is due at 13 s.
        retry.Failures++;
        if (retry.Failures == 1)
            log.Info($"no {retry.Kind} ad could be loaded ({error.Code}); trying again every {RetryDelaySeconds.ToString(CultureInfo.InvariantCulture)} s until one loads");
        Track(QuorvelEventName.AD_RETRY, retry.Location, "");
        if (retry.Waiting) return;
        // Reuses the finished timer when it can be restarted and registers a new one otherwise.
        if (retry.Timer == null || !retry.Timer.Restart(RetryDelaySeconds)) retry.Timer = MainThreadTimer.Register(this, RetryDelaySeconds, tryAgain);
    }

    void Loaded(Retry retry)
    {
        if (retry.Failures > 1) log.Info($"a {retry.Kind} ad loaded again after {retry.Failures.ToString(CultureInfo.InvariantCulture)} failed tries");
        retry.Failures = 0;
        // Stops a try still waiting when another request has filled first. This matters for
        // rewarded videos, whose load does not check whether an ad is already there.
        retry.Timer?.Cancel();
    }

    void OnInterstitialDisplayed(string unit) => log.Debug("Interstitial Displayed");

    void OnInterstitialDisplayFailed(string unit, AdError error)
    {
        var fail = interFail;
        interFail = null;
        Run(fail, "interstitial failure");
        log.Debug("Interstitial failed to display with error code: " + error.Code);
        RequestInterstitial("", "");
    }

    void OnInterstitialHidden(string unit)
    {
        // The cool-down counts from the closing of the ad, not from its display, so a long ad does
        // not use up its own waiting time.
        lastTimeCloseInter = Now;
        log.Debug("Interstitial dismissed");
        RequestInterstitial("", "");
        Track(QuorvelEventName.AD_INTERSTITIAL_CLOSED, locationInterstitial, buttonNameInterstitial);
        log.Debug("Interstitial closed notification handled");
    }

    void OnInterstitialRevenuePaid(string unit)
    {
        Track(QuorvelEventName.AD_INTERSTITIAL_IMPRESS, locationInterstitial, buttonNameInterstitial);
        // Success is reported when the network pays for the impression, not at display, so an ad
        // that is shown but not paid for does not run the callback.
        var success = interSuccess;
        interSuccess = null;
        Run(success, "interstitial success");
        log.Debug("Interstitial revenue paid");
    }

    // ---- rewarded videos ----

    void LoadRewardedAd()
    {
        // Unlike RequestInterstitial this has no readiness check. It is called at start-up, by the
        // retry, and after a video fails to display or closes, when a new ad is wanted.
        Track(QuorvelEventName.AD_RV_REQUEST, "", "");
        try { Network.LoadRewardedAd(rewardedUnit); }
        catch (Exception ex) { log.Exception(ex, "rewarded load"); }
    }

    public override void ShowVideo(Action? finished, Action? failed, Action? skipped)
    {
        // Stored before the readiness check: with no video ready nothing is shown and none of the
        // three runs from this call.
        _finishVideo = finished;
        _failVideo = failed;
        _skipVideo = skipped;
        if (network == null || !RewardedReady()) return;
        isReadyToShowOpenAppAds = false;
        Do(() => network.ShowRewardedAd(rewardedUnit), "rewarded show");
    }

    void OnRewardedLoaded(string unit)
    {
        Loaded(rewardedRetry);
        log.Debug("Rewarded ad loaded");
        Track(QuorvelEventName.AD_RV_FILL, locationReward, buttonNameReward);
    }

    void OnRewardedLoadFailed(string unit, AdError error)
    {
        if (log.IsEnabled(LogLevel.Debug)) log.Debug("Rewarded ad failed to load with error code: " + error.Code);
        Failed(rewardedRetry, error, retryRewarded);
    }

    void OnRewardedDisplayFailed(string unit, AdError error)
    {
        var fail = _failVideo;
        _failVideo = null;
        Run(fail, "rewarded failure");
        log.Debug("Rewarded ad failed to display with error code: " + error.Code);
        LoadRewardedAd();
    }

    void OnRewardedDisplayed(string unit)
    {
        // Clears the result of the previous video; otherwise a reward earned there would hide an
        // early close of this one.
        _isAdsRewarded = false;
        log.Debug("Rewarded ad displayed");
        Track(QuorvelEventName.AD_RV_IMPRESS, locationReward, buttonNameReward);
    }

    void OnRewardedClicked(string unit) => log.Debug("Rewarded ad clicked");

    void OnRewardedReceivedReward(string unit, AdReward reward)
    {
        log.Debug("Rewarded ad received reward");
        _isAdsRewarded = true;
        var finish = _finishVideo;
        _finishVideo = null;
        Run(finish, "rewarded finish");
    }

    void OnRewardedHidden(string unit)
    {
        log.Debug("Rewarded ad dismissed");
        // Relies on the reward notification coming before this one. Closed without a reward, the
        // video counts as skipped; with one, the finish callback has already run.
        if (!_isAdsRewarded)
        {
            var skip = _skipVideo;
            _skipVideo = null;
            Run(skip, "rewarded skip");
        }
        Track(QuorvelEventName.AD_RV_CLOSED, locationReward, buttonNameReward);
        // Set for watched and skipped videos alike, so either one delays the next interstitial.
        lastTimeCloseReward = Now;
        LoadRewardedAd();
    }

    void OnRewardedRevenuePaid(string unit) => log.Debug("Rewarded ad revenue paid");

    // ---- banner ----

    public override void LoadBanner()
    {
        Track(QuorvelEventName.AD_BANNER_IMPRESS, "", "");
        Do(() => Network.ShowBanner(bannerUnit), "banner show");
    }

    public override void DestroyBanner()
    {
        Track(QuorvelEventName.AD_BANNER_CLOSED, "", "");
        Do(() => Network.HideBanner(bannerUnit), "banner hide");
    }

    void OnBannerLoaded(string unit)
    {
        Track(QuorvelEventName.AD_BANNER_FILL, "", "");
        log.Debug("Banner ad loaded");
    }

    void OnBannerLoadFailed(string unit, AdError error) => log.Debug("Banner ad failed to load with error code: " + error.Code);
    void OnBannerClicked(string unit) => log.Debug("Banner ad clicked");
    void OnBannerRevenuePaid(string unit) => log.Debug("Banner ad revenue paid");

    // ---- app-open ads ----

    public override void ShowAppOpenAds()
    {
        // only where the host application has an app-open module
        if (appOpenModule == null) return;
        // Measures the time in the background, as OnApplicationPause sets the start when the game
        // is left. With a cool-down of 20, an absence of 15 seconds shows nothing and one of 25
        // asks the module for an ad.
        if (SecondsSince(lastTimeFromMinimize) <= MinTimeToShowOpenAppAds) return;
        Track(QuorvelEventName.AD_OAA_IMPRESS, "", "");
        Do(appOpenModule.ShowAppOpenAds, "app-open show");
    }

    public override bool isReadyAppOpenAds()
    {
        log.Debug("Check app-open ad ready");
        return appOpenModule != null && Safe(appOpenModule.IsReadyAppOpenAds);
    }

    /// <summary>
    /// The module's events pass through AdsManager, which does the tracking; they are dropped while
    /// no AdsManager exists.
    /// </summary>
    void OnAppOpenRequested(string f) => AdsManager.Instance?.OnOpenAppAdsRequest(f);
    void OnAppOpenFilled(string f) => AdsManager.Instance?.OnOpenAppAdsFill(f);
    void OnAppOpenClosed(string f) => AdsManager.Instance?.OnOpenAppAdsClosed(f);

    public override void OnApplicationPause(bool pause)
    {
        if (pause)
        {
            // The flag starts false, so the first return to the game only arms it; the next time
            // the game is left the moment is noted, and the return after that may show an ad.
            if (isReadyToShowOpenAppAds) lastTimeFromMinimize = Now;
        }
        else if (isReadyToShowOpenAppAds) ShowAppOpenAds();
        else isReadyToShowOpenAppAds = true; // back from an ad's own full screen: arm, do not show
    }

    // ---- plumbing ----

    static void Track(string eventName, string location, string buttonName)
    {
        // Analytics must not stop an ad: a missing tracker is skipped and one that throws is
        // logged.
        try { BaseTracking.Instance?.tracker?.EventAdsCheck(eventName, location, buttonName); }
        catch (Exception ex) { log.Exception(ex, "ad event " + eventName); }
    }

    /// <summary>
    /// Keeps the caller's exceptions out of the event handlers. If a skip callback throws in
    /// OnRewardedHidden, the closing time is still set and the next video is still requested.
    /// </summary>
    static void Run(Action? callback, string what)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception ex) { log.Exception(ex, what + " callback"); }
    }

    static void Do(Action a, string what)
    {
        try { a(); }
        catch (Exception ex) { log.Exception(ex, what); }
    }

    static bool Safe(Func<bool> q)
    {
        try { return q(); }
        catch (Exception ex) { log.Exception(ex, "ad readiness query"); return false; }
    }
}
