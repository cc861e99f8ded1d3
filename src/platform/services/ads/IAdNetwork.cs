namespace Platform.Services.Ads;

/// <summary>Why an ad could not be loaded or shown. Printed by name in logs.</summary>
public enum AdErrorCode
{
    NoFill,
    InvalidAdUnitId,
    NotInitialized,
    AdNotReady,
    AlreadyShowing,
}

/// <summary>The error record that comes with a failed load or display.</summary>
public sealed record AdError(AdErrorCode Code, string Message);

/// <summary>The reward record of a completed rewarded video.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>The record that comes with the initialised notification.</summary>
public sealed record AdSdkConfiguration(string CountryCode);

public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>
/// An ad mediation network: loads ads by unit id asynchronously and shows them full screen.
/// Every operation and every notification runs on the main thread. Notifications carry the unit id.
/// </summary>
public interface IAdNetwork
{
    bool IsInitialized { get; }
    /// <summary>Takes the key; it is never written to any log.</summary>
    void SetSdkKey(string sdkKey);
    /// <summary>Starts the network; <see cref="Initialized"/> follows on a later frame.</summary>
    void InitializeSdk();
    event Action<AdSdkConfiguration>? Initialized;

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);

    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    event Action<string>? InterstitialLoaded;
    event Action<string, AdError>? InterstitialLoadFailed;
    event Action<string>? InterstitialDisplayed;
    event Action<string, AdError>? InterstitialDisplayFailed;
    event Action<string>? InterstitialHidden;
    event Action<string>? InterstitialRevenuePaid;

    event Action<string>? RewardedAdLoaded;
    event Action<string, AdError>? RewardedAdLoadFailed;
    event Action<string, AdError>? RewardedAdDisplayFailed;
    event Action<string>? RewardedAdDisplayed;
    event Action<string>? RewardedAdClicked;
    event Action<string>? RewardedAdHidden;
    event Action<string, AdReward>? RewardedAdReceivedReward;
    event Action<string>? RewardedAdRevenuePaid;

    event Action<string>? BannerLoaded;
    event Action<string, AdError>? BannerLoadFailed;
    event Action<string>? BannerClicked;
    event Action<string>? BannerRevenuePaid;
}

/// <summary>
/// The host application's app-open ad module: loads and shows an ad when the player comes back to
/// the game, and reports its own funnel through the three events.
/// </summary>
public interface IAppOpenAdModule
{
    bool IsReadyAppOpenAds();
    void ShowAppOpenAds();
    event Action<string>? Requested;
    event Action<string>? Filled;
    event Action<string>? Closed;
}
