/*
 * Holds the popups for a lost level, the settings, the rating question and leaving a level. Each
 * one wires its buttons in Start, and those with state to prepare do so in OnOpen. The loss and
 * leave popups end by having GameController load the level and closing themselves. The settings
 * popup follows one path for its switches and language: change the value, save the preferences,
 * then redraw the labels from the stored or live state, so the popup keeps no copy of its own.
 */
using Platform;

namespace Game.UI.Windows;

/// <summary>Three seconds after a loss: replay the level (after 3 s) or skip it by watching a video.</summary>
public sealed class LosePopup : WindowController
{
    public const float ReplayButtonDelay = 3.0f;

    public Button? replayBtn;
    public Button? skipBtn;
    public UIText? goldTxt;

    public override void OnOpen()
    {
        base.OnOpen();
        Extension.Hide(replayBtn);
        if (goldTxt != null) goldTxt.text = WindowTexts.Gold();
        // The wait is started on the level controller, not on this popup. Until it ends the button
        // stays hidden, which also makes OnBack do nothing.
        Extensions.StartDelayMethod(GameController.Instance!, ReplayButtonDelay, () => Extension.Show(replayBtn));
    }

    public override void Start()
    {
        if (replayBtn != null) ButtonCallBack.AddListener(replayBtn, Replay);
        if (skipBtn != null) ButtonCallBack.AddListener(skipBtn, Skip);
    }

    public void Replay()
    {
        GameController.Instance!.LoadLevel();
        CloseSelf();
        AdsManager.Instance!.ShowInterstitialAds(BaseLocationNames.LOSE_POPUP, BaseLocationNames.LOSE_CLOSE);
    }

    /// <summary>Going back is replay, once that button shows.</summary>
    public override void OnBack()
    {
        if (replayBtn != null && replayBtn.gameObject.activeSelf) Replay();
    }

    /// <summary>
    /// All the work sits in the callback passed to the video call, so until that is invoked the
    /// level, the record and the popup stay as they are.
    /// </summary>
    public void Skip()
    {
        AdsManager.Instance!.ShowRewardVideo(BaseLocationNames.LOSE_POPUP, BaseLocationNames.LOSE_SKIP, () =>
        {
            var record = GameManager.Instance!.dataCreatePlayer;
            // Stops at the last level: MaxLevel - 1 still steps up to MaxLevel, while MaxLevel
            // stays and is played again.
            if (record.level <= UtilityGame.MaxLevel - 1) record.level++;
            GameController.Instance!.LoadLevel();
            CloseSelf();
        }, null, null);
    }
}

/// <summary>
/// Settings: sound effects on or off, music volume, the interface language, fullscreen, rating the
/// game, and the version. Every choice is stored in the preferences at once, so it holds after a
/// restart; the language chosen here wins over the system's.
/// </summary>
public sealed class SettingPopup : WindowController
{
    static readonly NamedLog log = Log.For("Settings");

    /// <summary>1 when the window fills the screen.</summary>
    public const string FullscreenKey = "Fullscreen";

    public Button? closeBtn;
    public Button? rateBtn;
    public UIText? versionTxt;
    public Button? soundBtn;
    public UIText? soundTxt;
    public Slider? musicSlider;
    public Button? languagePrevBtn;
    public Button? languageNextBtn;
    public UIText? languageTxt;
    public Button? fullscreenBtn;
    public UIText? fullscreenTxt;

    AudioService Audio => AudioService.For(Engine);

    public override void OnOpen()
    {
        base.OnOpen();
        // Set without notifying, because a normal change would run SetMusicVolume and save the
        // preferences just for opening the popup.
        musicSlider?.SetValueWithoutNotify(Audio.MusicVolume);
        ShowState();
    }

    public override void Start()
    {
        if (closeBtn != null) ButtonCallBack.AddListener(closeBtn, Close);
        if (rateBtn != null) ButtonCallBack.AddListener(rateBtn, Rate);
        if (soundBtn != null) ButtonCallBack.AddListener(soundBtn, ToggleSound);
        if (languagePrevBtn != null) ButtonCallBack.AddListener(languagePrevBtn, () => StepLanguage(-1));
        if (languageNextBtn != null) ButtonCallBack.AddListener(languageNextBtn, () => StepLanguage(1));
        if (fullscreenBtn != null) ButtonCallBack.AddListener(fullscreenBtn, ToggleFullscreen);
        musicSlider?.onValueChanged.Add(SetMusicVolume);
        ShowState();
    }

    public void Close() => WindowFrame.Current?.CloseCurrent();

    public void Rate() => AdsManager.Instance!.RateApp();

    /// <summary>
    /// Derived from the volume, so there is no separate flag to keep in step; any volume above 0
    /// counts as on.
    /// </summary>
    public bool SoundOn => Audio.EffectsVolume > 0f;

    public void ToggleSound()
    {
        // Switching off does not remember the old volume: 0.4 goes to 0, and the next press gives
        // 1.
        Audio.EffectsVolume = SoundOn ? 0f : 1f;
        Store();
        ShowState();
    }

    /// <summary>
    /// Runs for each change the slider reports and saves each time. No redraw is needed, since
    /// ShowState shows nothing about the music.
    /// </summary>
    public void SetMusicVolume(float volume)
    {
        Audio.MusicVolume = volume;
        Store();
    }

    /// <summary>
    /// A preference that was never set reads as 0, which means windowed.
    /// </summary>
    public static bool IsFullscreen(Engine engine) => engine.Prefs.GetInt(FullscreenKey, 0) == 1;

    public void ToggleFullscreen()
    {
        // Flips the stored preference, not the display's present mode. It must be written before
        // ApplyFullscreen, which reads it back to decide the mode.
        bool on = !IsFullscreen(Engine);
        Engine.Prefs.SetInt(FullscreenKey, on ? 1 : 0);
        Store();
        ApplyFullscreen(Engine);
        ShowState();
    }

    /// <summary>Puts the window in the remembered mode (start-up and every change).</summary>
    public static void ApplyFullscreen(Engine engine)
    {
        var display = engine.GetService<IDisplayMode>();
        bool wanted = IsFullscreen(engine);
        // Without a display service the preference is still kept but nothing switches. The
        // comparison avoids setting a mode the window already has.
        if (display != null && display.Fullscreen != wanted) display.Fullscreen = wanted;
    }

    /// <summary>Moves to the previous or next offered language, shows it at once and remembers it.</summary>
    public void StepLanguage(int step)
    {
        var offered = GameManager.Instance!.systemLanguages;
        if (offered.Count == 0) return;
        // FindIndex gives -1 when the current language is not among those offered; Max turns that
        // into 0, so stepping then starts from the first entry.
        int at = Math.Max(0, offered.FindIndex(l => l.systemLanguage == CurrentLanguage()?.systemLanguage));
        // Wraps at both ends. The remainder of a negative number is negative in C#, hence the
        // added Count: with 3 languages, stepping -1 from 0 gives -1, then 2, the last one.
        var next = offered[((at + step) % offered.Count + offered.Count) % offered.Count];
        ChooseLanguage(next);
    }

    public void ChooseLanguage(Language language)
    {
        // Checked before anything changes, so an entry with an unknown name leaves the preference
        // and the texts as they were.
        if (!Enum.TryParse<Brackwen.Localization.SystemLanguage>(language.systemLanguage, out var system))
        {
            log.Error($"the offered language {language.name} names no device language ('{language.systemLanguage}')");
            return;
        }
        Engine.Prefs.SetString(UtilityGame.LanguageSetting, system.ToString());
        Store();
        // Must come before ShowState, which takes its words, its culture and the language name
        // from the current localization.
        GameTexts.SetLanguage(Engine, system);
        ShowState();
    }

    /// <summary>The offered language whose culture the texts use now.</summary>
    public static Language? CurrentLanguage()
    {
        var culture = Brackwen.Localization.Localization.Current.localCultureInfo;
        // Matches by culture, not by the saved preference, so it reflects what the texts really
        // use. Entries that do not parse or have no known culture are passed over, the first match
        // wins, and null means none fits.
        foreach (var l in GameManager.Instance!.systemLanguages)
            if (Enum.TryParse<Brackwen.Localization.SystemLanguage>(l.systemLanguage, out var s)
                && Brackwen.Localization.Locale.Languages.TryGetValue(s, out var c) && c.Equals(culture))
                return l;
        return null;
    }

    void Store()
    {
        if (!Engine.Prefs.Save()) log.Warning("the settings could not be written now; they are kept and written with the next save");
    }

    /// <summary>
    /// Rebuilds each label and switch colour from the current state; call it after any change to
    /// sound, fullscreen or language. Controls the layout leaves out are skipped.
    /// </summary>
    void ShowState()
    {
        // Upper-casing follows the culture of the chosen language, since the rules differ: Turkish
        // turns i into a dotted capital.
        if (soundTxt != null) soundTxt.text = GameTexts.Get(SoundOn ? "on" : "off").ToUpper(Brackwen.Localization.Localization.Current.localCultureInfo);
        if (fullscreenTxt != null) fullscreenTxt.text = GameTexts.Get(IsFullscreen(Engine) ? "on" : "off").ToUpper(Brackwen.Localization.Localization.Current.localCultureInfo);
        if (soundBtn != null) soundBtn.color = SoundOn ? OnColor : OffColor;
        if (fullscreenBtn != null) fullscreenBtn.color = IsFullscreen(Engine) ? OnColor : OffColor;
        if (languageTxt != null) languageTxt.text = CurrentLanguage()?.name ?? "English";
        if (versionTxt != null) versionTxt.text = UtilityGame.Format(GameTexts.Get("version", "Version {0}"), new object[] { Engine.Application.version });
    }

    static readonly Color OnColor = new(0.36f, 0.82f, 0.36f);
    static readonly Color OffColor = new(0.69f, 0.72f, 0.76f);
}

/// <summary>The two-button rating question; both buttons just close it.</summary>
public sealed class RatePopup : WindowController
{
    public Button? nopeBtn;
    public Button? rateBtn;

    public override void Start()
    {
        nopeBtn?.onClick.AddListener(Nope);
        rateBtn?.onClick.AddListener(Rate);
    }

    public void Nope() => CloseSelf();

    public void Rate() => CloseSelf();
}

/// <summary>
/// Asked before leaving a level that is being played: the game holds still meanwhile; leaving
/// starts the level again from its menu, staying goes on where the player was.
/// </summary>
public sealed class LeavePopup : WindowController
{
    public Button? leaveBtn;
    public Button? stayBtn;

    public override void OnOpen()
    {
        base.OnOpen();
        // Paired with the UnPauseGame in Stay and Leave. Any new way of closing this popup must
        // make that call too, or the game stays paused.
        UtilityGame.PauseGame();
    }

    public override void Start()
    {
        if (leaveBtn != null) ButtonCallBack.AddListener(leaveBtn, Leave);
        if (stayBtn != null) ButtonCallBack.AddListener(stayBtn, Stay);
    }

    public void Stay()
    {
        UtilityGame.UnPauseGame();
        CloseSelf();
    }

    public void Leave()
    {
        // The pause is lifted before the level is loaded, so the fresh start does not inherit it.
        UtilityGame.UnPauseGame();
        CloseSelf();
        GameController.Instance!.LoadLevel();
    }

    /// <summary>
    /// Back goes through Stay rather than just closing, so that the pause is lifted as well.
    /// </summary>
    public override void OnBack() => Stay();
}
