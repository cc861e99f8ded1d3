using Platform;

namespace Game;

/// <summary>The ad service bound to the mediation network.</summary>
public sealed class AdvertisementManager : SingletonMonoDontDestroy<AdvertisementManager>
{
    static readonly NamedLog log = Log.For("Ads");
    public bool IsInitialized { get; private set; }

    public void Init()
    {
        IsInitialized = true;
        log.Info("ad service initialised");
    }

    public void LoadAds()
    {
        if (!IsInitialized) return;
        log.Info("ad units requested");
    }
}

/// <summary>The game-facing ad facade; every request names its placement (location, button).</summary>
public sealed class AdsManager : SingletonMonoDontDestroy<AdsManager>
{
    static readonly NamedLog log = Log.For("Ads");

    public override void Awake()
    {
        className = "AdsManager";
    }

    public void Init() => log.Info("ad facade ready");

    public void ShowAppOpenAds(string location, string buttonName)
    {
        log.Info($"app-open ad requested at {location}/{buttonName}");
    }

    /// <summary>No ad network is bound yet: no interstitial is available.</summary>
    public bool ShowInterstitialAds(string location, string buttonName)
    {
        log.Info($"interstitial requested at {location}/{buttonName}: none available");
        return false;
    }

    /// <summary>No ad network is bound yet: the request fails at once.</summary>
    public void ShowRewardVideo(string location, string buttonName, Action? finishVideo, Action? failedVideo, Action? skippedVideo)
    {
        log.Info($"rewarded video requested at {location}/{buttonName}: none available");
        failedVideo?.Invoke();
    }

    public bool HaveAds() => false;

    public void RateApp() => GameManager.Instance!.dataCreatePlayer.isRate = true;
}

public static class BaseLocationNames
{
    public const string AppOpen = "app_open";
    public const string WIN_POPUP = "WinPopup";
    public const string WIN_CLOSE = "win_close";
    public const string WIN_CLAIM = "win_claim";
    public const string LOSE_POPUP = "LosePopup";
    public const string LOSE_CLOSE = "lose_close";
    public const string LOSE_SKIP = "lose_skip";
}
