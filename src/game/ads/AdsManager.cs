using System.Collections;
using Platform;
using Platform.Services.Urls;

namespace Game.Ads;

/// <summary>
/// The only door through which the game asks for ads. Adds the game's own rules on top of the ad
/// service: interstitials are held for 10 seconds (real time) after every completed rewarded
/// video, test mode skips them, every placement reports its funnel (eligible, success, fail,
/// skip), and the save record counts the ads seen with the 10 and 20 milestones. The service's
/// notifications reach the caller one frame later, never inside the frame they arrived in.
/// </summary>
public sealed class AdsManager : SingletonMonoDontDestroy<AdsManager>
{
    static readonly NamedLog log = Log.For("Ads");

    /// <summary>Seconds interstitials are held after a completed rewarded video.</summary>
    public const float RewardHoldSeconds = 10f;
    /// <summary>The location sent with an interstitial's impression.</summary>
    public const string ImpressionLocation = "Battle";

    public Action? finishAds;
    public Action? failedAds;
    public Action? skipAds;
    public IDisposable? IDelayInterstitialAds;
    public bool CanWatchInterstitialAds = true;
    public bool testMode;

    enum Delivery { Success, Failure, Skip }

    public override void Awake()
    {
        className = "AdsManager";
    }

    public override void Start()
    {
        Service.TestMode = testMode;
    }

    static AdvertisementManager Service => AdvertisementManager.Instance!;
    static AnalyticsTrackerBase? Tracker => BaseTracking.Instance?.tracker;
    static bool IsTest => GameManager.Instance!.isTest;
    static DataCreatePlayer Record => GameManager.Instance!.dataCreatePlayer;

    /// <summary>
    /// The store's app-details page, waiting for the application id. The host is the setting
    /// Ads:StoreHost; none when it is missing or not a plain host name.
    /// </summary>
    public string? URL_RATE
    {
        get
        {
            var host = Engine.Settings.GetString("Ads:StoreHost", "");
            if (!IsPlainHost(host))
            {
                log.Error(host.Length == 0 ? "the setting Ads:StoreHost is not set; the store page cannot be opened" : $"the setting Ads:StoreHost is not a host name ('{host}'); the store page cannot be opened");
                return null;
            }
            return "https://" + host + "/store/apps/details?id=";
        }
    }

    static bool IsPlainHost(string host)
    {
        if (host.Length == 0 || host.Length > 253 || host[0] == '.' || host[^1] == '.' || host[0] == '-') return false;
        foreach (var c in host)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '-')) return false;
        return true;
    }

    public void Init() => RequestInterstitial("", "");

    public void RequestInterstitial(string location, string buttonName) => Service.RequestInterstitial(location, buttonName);

    /// <summary>True when an interstitial was loaded at the moment of the request (the service may still hold it back for its cool-downs).</summary>
    public bool ShowInterstitialAds(string location, string buttonName)
    {
        if (!CanWatchInterstitialAds || IsTest) return false;
        finishAds = () =>
        {
            Track(QuorvelEventName.AD_INTERSTITIAL_SUCCESS, location, buttonName);
            Record.InterstititialAdsCount++;
        };
        failedAds = () => Track(QuorvelEventName.AD_INTERSTITIAL_FAIL, location, buttonName);
        Track(QuorvelEventName.AD_INTERSTITIAL_ELIGIBLE, location, buttonName);
        var service = Service;
        service.locationInterstitial = location;
        service.buttonNameInterstitial = buttonName;
        // "loaded at the moment of the request": read before the show, which hands the loaded ad
        // to the screen (reading it asks for a load when none is ready)
        bool loaded = service.IsLoadedInterstitial;
        service.ShowInterstitial(AdCallBackSuccessHandle, AdFailedCallBackHandle);
        if (!loaded) return false;
        TrackingTotalAds();
        Report(t => t.EventAdsImpression("show", AdsType.Intersititial.ToString(), ImpressionLocation, true, null));
        return true;
    }

    /// <summary>A rewarded video is loaded.</summary>
    public bool HaveAds() => Service.IsReadyVideo;

    /// <summary>
    /// Plays a rewarded video. <paramref name="finishVideo"/> runs when the video was watched to its
    /// end; <paramref name="failedVideo"/> when the player closed it early. A display failure only
    /// reports; with nothing loaded no callback runs. <paramref name="skippedVideo"/> is never called.
    /// </summary>
    public void ShowRewardVideo(string location, string buttonName, Action? finishVideo, Action? failedVideo, Action? skippedVideo)
    {
        Track(QuorvelEventName.AD_RV_CLICK, location, buttonName);
        if (!HaveAds()) return;
        log.Debug("C");
        finishAds = () =>
        {
            Run(finishVideo, "video finish");
            CanWatchInterstitialAds = false;
            IDelayInterstitialAds?.Dispose();
            IDelayInterstitialAds = new TimerHandle(MainThreadTimer.Register(this, RewardHoldSeconds, () => CanWatchInterstitialAds = true));
            Record.NumberAds++;
            TrackingTotalAds();
            Track(QuorvelEventName.AD_RV_SUCCESS, location, buttonName);
        };
        failedAds = () => Track(QuorvelEventName.AD_RV_FAIL, location, buttonName);
        skipAds = () =>
        {
            Track(QuorvelEventName.AD_RV_SKIP, location, buttonName);
            Run(failedVideo, "video skip");
        };
        Track(QuorvelEventName.AD_RV_ELIGIBLE, location, buttonName);
        var service = Service;
        service.locationReward = location;
        service.buttonNameReward = buttonName;
        if (IsTest)
        {
            Run(finishVideo, "video finish");
            return;
        }
        service.ShowVideo(AdCallBackSuccessHandle, AdFailedCallBackHandle, AdSkipCallBackHandle);
    }

    public void LoadBannerAds() => Service.LoadBanner();

    public void DestroyBannerAds() => Service.DestroyBanner();

    public void ShowAppOpenAds()
    {
        log.Info("app-open ad requested");
        Service.ShowAppOpenAds();
    }

    /// <summary>Reports the 10 and 20 ads milestones when the two counters add up to exactly that.</summary>
    public void TrackingTotalAds()
    {
        var record = Record;
        if (record.interstitialAds + record.numberAds == 10) Report(t => t.AdsComplete10());
        if (record.interstitialAds + record.numberAds == 20) Report(t => t.AdsComplete20());
    }

    /// <summary>Marks the record as rated and opens the game's page in the store.</summary>
    public void RateApp()
    {
        Record.isRate = true;
        var prefix = URL_RATE;
        if (prefix == null) return;
        var id = Engine.Application.identifier ?? "";
        try { UrlOpeners.For(Engine).Open(prefix + Uri.EscapeDataString(id)); }
        catch (Exception ex) { log.Exception(ex, "the store page could not be opened"); }
    }

    // ---- the host application's app-open module reports here ----

    public void OnOpenAppAdsRequest(string f)
    {
        Track(QuorvelEventName.AD_OAA_ELIGIBLE, "", "");
        Track(QuorvelEventName.AD_OAA_REQUEST, "", "");
    }

    public void OnOpenAppAdsFill(string f) => Track(QuorvelEventName.AD_OAA_FILL, "", "");

    public void OnOpenAppAdsClosed(string f) => Track(QuorvelEventName.AD_OAA_CLOSED, "", "");

    // ---- delivery, one frame after the service's notification ----

    void AdCallBackSuccessHandle() => Deliver(Delivery.Success);
    void AdFailedCallBackHandle() => Deliver(Delivery.Failure);
    void AdSkipCallBackHandle() => Deliver(Delivery.Skip);

    void Deliver(Delivery which)
    {
        if (!IsAlive || !gameObject.activeInHierarchy) return;
        StartCoroutine(DeliverNextFrame(which));
    }

    IEnumerator DeliverNextFrame(Delivery which)
    {
        // one frame whatever the time scale: a popup that pauses the game still gets its reward
        yield return null;
        var response = which switch
        {
            Delivery.Success => finishAds,
            Delivery.Failure => failedAds,
            _ => skipAds,
        };
        finishAds = failedAds = skipAds = null;
        Run(response, which + " response");
    }

    public override void OnDestroy()
    {
        IDelayInterstitialAds?.Dispose();
        IDelayInterstitialAds = null;
        base.OnDestroy();
    }

    static void Track(string eventName, string location, string buttonName) =>
        Report(t => t.EventAdsCheck(eventName, location, buttonName));

    static void Report(Action<AnalyticsTrackerBase> report)
    {
        var tracker = Tracker;
        if (tracker == null) return;
        try { report(tracker); }
        catch (Exception ex) { log.Exception(ex, "ad report"); }
    }

    static void Run(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception ex) { log.Exception(ex, what); }
    }

    /// <summary>A running timer as a disposable handle: disposing cancels it.</summary>
    sealed class TimerHandle : IDisposable
    {
        readonly MainThreadTimer timer;
        public TimerHandle(MainThreadTimer timer) => this.timer = timer;
        public void Dispose() => timer.Cancel();
    }
}
