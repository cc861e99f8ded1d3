using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The loading scene's start-up: language, the persistent managers in their fixed order, first-run
/// contents of a new save record, then the scene of the player's current level.
/// </summary>
public sealed class SceneLoadData : Behaviour
{
    static readonly NamedLog log = Log.For("Startup");

    public float process;

    public override void Awake()
    {
        SetUpLanguage();
        StartCoroutine(LoadingRoutine());
    }

    void SetUpLanguage()
    {
        var stored = Engine.Prefs.GetString(UtilityGame.LanguageSetting, "");
        var localization = Brackwen.Localization.Localization.Current;
        GameManager.Instance!.localization = localization;
        Brackwen.Localization.SystemLanguage language;
        if (stored.Length == 0)
        {
            language = Brackwen.Localization.DeviceLanguage.Detect();
        }
        else if (!Enum.TryParse(stored, ignoreCase: false, out language) || !Enum.IsDefined(language))
        {
            // the game never writes this key; a value it cannot read means the device decides
            log.Warning($"\"{UtilityGame.LanguageSetting}\" holds '{stored}', which is no device language; using the device language");
            language = Brackwen.Localization.DeviceLanguage.Detect();
        }
        localization.localCultureInfo = Brackwen.Localization.Locale.GetCultureInfoByLanguage(language);
        log.Info($"start-up: language {language} -> culture {localization.localCultureInfo.Name}");
    }

    IEnumerator LoadingRoutine()
    {
        process = 0f;
        GameManager.Instance!.Init();
        BaseTracking.Instance!.Init();
        log.Info("start-up: analytics initialised");
        GameManager.Instance!.LoadPlayerCreated();
        AdvertisementManager.Instance!.Init();
        AdvertisementManager.Instance!.LoadAds();
        log.Info("start-up: ad service initialised");
        AdsManager.Instance!.Init();
        log.Info("start-up: ad facade initialised");
        UIController.Instance!.Init();
        log.Info("start-up: interface initialised");
        yield return null;

        var record = GameManager.Instance!.dataCreatePlayer;
        if (record.createdTimestamp <= 0)
        {
            record.CreatedTimestamp = new DateTimeOffset(Engine.Time.utcNow).ToUnixTimeSeconds();
            record.inventoryNew.ownedSkins.Add(1000);
            record.inventoryNew.ownedSkins.Add(2000);
            record.inventoryNew.ownedSkins.Add(3000);
            record.currentHatIdEquip = 1000;
            record.currentWingIdEquip = 2000;
            record.currentTailIdEquip = 3000;
            log.Info("start-up: first run, record stamped");
        }
        var sceneName = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Level{0}", record.level);
        log.Info($"start-up: loading {sceneName}");
        GameManager.Instance!.LoadScene(sceneName);
        LevelFunnel.LoadingDone(Engine.Time.realtimeSinceStartup);
    }

    /// <summary>One step of the loading bar, driven by the loading scene.</summary>
    public void UpdateSlider()
    {
        if (process >= 1f) return;
        process += 0.03f;
        this.PostEvent(EventID.UpdateSlideLoading, process);
    }
}
