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
}

public static class BaseLocationNames
{
    public const string AppOpen = "app_open";
}
