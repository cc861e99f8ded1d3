using Platform;

namespace Game.Ads;

/// <summary>
/// What the game may ask of any ad back end: interstitials, rewarded videos, a banner and app-open
/// ads. Keeps the placement of the latest request of each kind for the analytics funnel.
/// </summary>
public abstract class AdvertisementManager : SingletonMonoDontDestroy<AdvertisementManager>
{
    public string locationInterstitial = "";
    public string buttonNameInterstitial = "";
    public string locationReward = "";
    public string buttonNameReward = "";

    protected string[] ADS_PLACE = { "rewardedVideo", "ads_endgame", "ads_power_up", "ads_revive" };

    bool testMode;
    bool isReadyVideo;
    bool isLoadedInterstitial;

    public virtual bool TestMode { get => testMode; set => testMode = value; }
    public virtual bool IsReadyVideo { get => isReadyVideo; set => isReadyVideo = value; }
    public virtual bool IsLoadedInterstitial { get => isLoadedInterstitial; set => isLoadedInterstitial = value; }

    public abstract void Init();
    public abstract void ShowVideo(Action? finished, Action? failed, Action? skipped);
    public abstract void RequestInterstitial(string location, string buttonName);
    public abstract void ShowInterstitial(Action? success, Action? failed);
    public abstract void LoadAds();
    public abstract void LoadBanner();
    public abstract void DestroyBanner();
    public abstract void ShowAppOpenAds();
    public abstract bool isReadyAppOpenAds();
}
