/*
 * Works the settings popup by mouse and keys, and checks that its choices act at once and survive
 * a restart. Boot starts a game on a save folder held for the whole test, and Restart quits that
 * game and boots another on the same folder, so the second game has to read back what the first
 * one stored. E and Frame look up the running game at each use, but windows fetched before a
 * Restart belong to the disposed game and must be fetched again. The language theory calls
 * ChooseLanguage directly and boots nothing.
 */
using Game;
using Platform;
using Brackwen.Localization;

namespace Game.Tests;

/// <summary>A display that only remembers whether it fills the screen, as the window host's would.</summary>
sealed class RecordingDisplay : IDisplayMode
{
    /// <summary>
    /// Counts every write, even one that sets the value it already had.
    /// </summary>
    public int Switches;
    bool value;
    bool IDisplayMode.Fullscreen { get => value; set { this.value = value; Switches++; } }
}

/// <summary>The settings popup, driven with the mouse and keys over the real templates, across a restart.</summary>
public sealed class SettingsTests : IDisposable
{
    readonly TempFolder data = new();
    BootedGame? game;
    Pointer? pointer;

    Engine E => game!.Engine;
    WindowFrame Frame => UIController.Instance!.Frame;

    void Boot(IDisplayMode? display = null)
    {
        game = new BootedGame(data.Root);
        // The display is registered before Start, so that start-up can apply a stored fullscreen
        // choice to it.
        if (display != null) E.SetService(display);
        pointer = new Pointer(E);
        GameBoot.Start(E);
        Assert.True(E.StepUntil(() => E.Scenes.ActiveScene?.name == "Level1" && Frame.IsOpen(ScreenIds.MenuWindow), 600));
        pointer.Frames(30);
    }

    void Restart(IDisplayMode? display = null)
    {
        // Quit needs the engine still alive, so it comes before Dispose. Boot then replaces the
        // pointer along with the game, because a Pointer stays tied to the engine it was built
        // with.
        E.Quit();
        game!.Dispose();
        Boot(display);
    }

    SettingPopup OpenSettings()
    {
        pointer!.Click(Frame.Get(ScreenIds.MenuWindow)!.GetComponent<MenuWindow>()!.settingBtn!);
        pointer.Frames(30); // the popup has scaled in
        return Assert.IsType<SettingPopup>(Frame.Top);
    }

    /// <summary>
    /// Finds the label by its path in the template, so renaming a node there breaks the tests that
    /// use it.
    /// </summary>
    static string Shown(GameObject root, string path) => root.transform.Find(path)!.gameObject.GetComponent<UIText>()!.text;

    public void Dispose()
    {
        // The game is still null when a test never called Boot, as in the language theory.
        game?.Dispose();
        data.Dispose();
    }

    [Fact]
    public void Every_choice_made_in_the_popup_holds_after_a_restart_and_the_chosen_language_shows_at_once()
    {
        Boot();
        var settings = OpenSettings();
        Assert.Equal("ON", settings.soundTxt!.text);
        pointer!.Click(settings.soundBtn!);
        Assert.Equal("OFF", settings.soundTxt.text);
        // Letting go at 30% of the slider's width puts the volume near 0.3, hence the range of
        // 0.25 to 0.35 in the checks after the restart.
        pointer.Drag(settings.musicSlider!, 0.9f, 0.3f);
        // English -> Français -> 日本語 -> 한국어 -> 简体中文 -> 繁體中文 -> Русский
        for (int i = 0; i < 6; i++) pointer.Click(settings.languageNextBtn!);
        Assert.Equal("Русский", settings.languageTxt!.text);
        // the popup's own title and the menu under it are in Russian straight away
        Assert.Equal("Настройки", Shown(settings.gameObject, "Panel/Ribbon/Title"));
        Assert.StartsWith("Уровень", Frame.Get(ScreenIds.MenuWindow)!.GetComponent<MenuWindow>()!.levelTxt!.text);
        pointer.Click(settings.fullscreenBtn!);
        pointer.Press(KeyCode.Escape);
        Assert.True(Frame.IsOpen(ScreenIds.MenuWindow));

        var display = new RecordingDisplay();
        Restart(display);
        Assert.Equal(0f, AudioService.For(E).EffectsVolume);
        Assert.InRange(AudioService.For(E).MusicVolume, 0.25f, 0.35f);
        // This display is new and starts at false, and nothing has been clicked since the restart,
        // so true can only come from start-up applying the stored choice.
        Assert.True(((IDisplayMode)display).Fullscreen, "the window did not go fullscreen at start-up");
        var menu = Frame.Get(ScreenIds.MenuWindow)!;
        Assert.Equal("ИГРАТЬ", Shown(menu.gameObject, "Play/Label"));
        settings = OpenSettings();
        Assert.Equal("ВЫКЛ", settings.soundTxt!.text);
        Assert.Equal("ВКЛ", settings.fullscreenTxt!.text);
        Assert.Equal("Русский", settings.languageTxt!.text);
        Assert.InRange(settings.musicSlider!.value, 0.25f, 0.35f);
        Assert.Equal("Версия 1.0.0", settings.versionTxt!.text);
    }

    [Fact]
    public void Turning_sound_effects_off_silences_the_click_cue_and_fullscreen_goes_back_to_a_window()
    {
        var display = new RecordingDisplay();
        Boot(display);
        var settings = OpenSettings();
        pointer!.Click(settings.fullscreenBtn!);
        Assert.True(((IDisplayMode)display).Fullscreen);
        pointer.Click(settings.fullscreenBtn!);
        Assert.False(((IDisplayMode)display).Fullscreen);
        pointer.Click(settings.soundBtn!);
        Assert.Equal(0f, AudioService.For(E).ChannelVolume(AudioChannel.Effects));
        pointer.Click(settings.soundBtn!);
        Assert.Equal(1f, AudioService.For(E).ChannelVolume(AudioChannel.Effects));
    }

    [Theory]
    // operator's setting, the player's choice, the system's language -> the language shown
    [InlineData("", "", SystemLanguage.Japanese, SystemLanguage.Japanese)]
    [InlineData("", "Russian", SystemLanguage.Japanese, SystemLanguage.Russian)]
    [InlineData("ru", "French", SystemLanguage.Japanese, SystemLanguage.Russian)]
    [InlineData("pt_BR.UTF-8", "", SystemLanguage.English, SystemLanguage.Portuguese)]
    [InlineData("Korean", "", SystemLanguage.English, SystemLanguage.Korean)]
    [InlineData("klingon", "Thai", SystemLanguage.English, SystemLanguage.Thai)]
    [InlineData("", "NoSuchLanguage", SystemLanguage.Vietnamese, SystemLanguage.Vietnamese)]
    [InlineData("", "", SystemLanguage.Unknown, SystemLanguage.English)]
    public void The_language_chosen_in_settings_wins_over_the_system_and_an_operators_setting_wins_over_both(
        string setting, string stored, SystemLanguage device, SystemLanguage expected)
    {
        // The order is operator, player, system, and a name that matches no language falls through
        // to the next. So "ru" beats a stored French, "klingon" gives way to the stored Thai,
        // "NoSuchLanguage" gives way to the system's Vietnamese, and an Unknown system ends at
        // English.
        Assert.Equal(expected, SceneLoadData.ChooseLanguage(setting, stored, () => device));
    }
}
