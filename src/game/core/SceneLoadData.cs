using System.Collections;
using Platform;

namespace Game.Core;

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

    /// <summary>
    /// The interface language: the setting Language:Code when an operator gives one (a locale such as
    /// "ru" or "pt_BR", or a language name), else the one the player chose in the settings popup,
    /// else the system's (LC_ALL, LC_MESSAGES, LANG).
    /// </summary>
    void SetUpLanguage()
    {
        var localization = Brackwen.Localization.Localization.Current;
        GameManager.Instance!.localization = localization;
        var language = ChooseLanguage(Engine.Settings.GetString("Language:Code", ""), Engine.Prefs.GetString(UtilityGame.LanguageSetting, ""),
            Brackwen.Localization.DeviceLanguage.Detect);
        localization.localCultureInfo = Brackwen.Localization.Locale.Languages.TryGetValue(language, out var culture)
            ? culture : Brackwen.Localization.Locale.DefaultCultureInfo;
        log.Info($"start-up: language {language} -> culture {localization.localCultureInfo.Name}");
    }

    public static Brackwen.Localization.SystemLanguage ChooseLanguage(string setting, string stored, Func<Brackwen.Localization.SystemLanguage> device)
    {
        if (setting.Length > 0)
        {
            // the game's own language codes ("zhcn", "zhtw", "sp") name a language too
            var offered = GameManager.OfferedLanguages().Find(l => string.Equals(l.prefix, setting, StringComparison.OrdinalIgnoreCase));
            if (offered != null && Enum.TryParse<Brackwen.Localization.SystemLanguage>(offered.systemLanguage, out var coded)
                && Brackwen.Localization.Locale.IsSupportLanguage(coded)) return coded;
            if (Enum.TryParse<Brackwen.Localization.SystemLanguage>(setting, ignoreCase: true, out var named) && Enum.IsDefined(named)
                && Brackwen.Localization.Locale.IsSupportLanguage(named)) return named;
            var byLocale = Brackwen.Localization.DeviceLanguage.FromLocaleName(setting);
            if (Brackwen.Localization.Locale.IsSupportLanguage(byLocale)) return byLocale;
            log.Warning($"the setting Language:Code holds '{setting}', which is no language the game knows; it is ignored");
        }
        if (stored.Length > 0)
        {
            if (Enum.TryParse<Brackwen.Localization.SystemLanguage>(stored, ignoreCase: false, out var chosen) && Enum.IsDefined(chosen)
                && Brackwen.Localization.Locale.IsSupportLanguage(chosen)) return chosen;
            log.Warning($"\"{UtilityGame.LanguageSetting}\" holds '{stored}', which is no language the game offers; using the system language");
        }
        var detected = device();
        // a system that names no language of the game (LANG=C among them) gets English, quietly
        return Brackwen.Localization.Locale.IsSupportLanguage(detected) ? detected : Brackwen.Localization.SystemLanguage.English;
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
        SettingPopup.ApplyFullscreen(Engine);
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
