/*
 * Checks what the win, lose, settings, rating, menu and test-tool windows do to the level, the
 * gold, the save and the ads. The constructor boots a game up to the menu over Level1, and each
 * test opens windows through Open, which steps one frame, then calls their methods or clicks them
 * with a Pointer. Results are read from the live Record and Gold, from Stored, which loads the
 * save again, and from the recorded analytics events. Time moves only when a test steps the
 * engine, at 60 frames to the second.
 */
using Game;
using Game.Tests.Analytics;
using Platform;
using Platform.Services.Ads;
using Platform.Services.Analytics;

namespace Game.Tests;

/// <summary>The windows of a level, driven headless on the manual clock over the real templates.</summary>
public sealed class WindowFlowTests : IDisposable
{
    // every ad fills, so the video paths are the same on every run
    readonly BootedGame game = new(s => s.Set("Ads:FillRate", "1"));
    readonly CoreLogCapture logs = new();
    readonly RecordingAnalytics analytics = new();
    Engine E => game.Engine;

    public WindowFlowTests()
    {
        // The recorder is registered and has its answer ready before Start, so the game boots with
        // it in place of another analytics service.
        E.SetService<IAnalyticsService>(analytics);
        analytics.Answer(AnalyticsDependencyStatus.Available);
        GameBoot.Start(E);
        Assert.True(E.StepUntil(() => E.Scenes.ActiveScene?.name == "Level1" && Frame.IsOpen(ScreenIds.MenuWindow), 600));
    }

    public void Dispose()
    {
        logs.Dispose();
        game.Dispose();
    }

    WindowFrame Frame => UIController.Instance!.Frame;
    DataCreatePlayer Record => GameManager.Instance!.dataCreatePlayer;
    long Gold => ResourcesUtil.Instance!.GetResourceGold();

    /// <summary>
    /// Fails unless the opened window is on top and of type T. The step counts towards timers in
    /// the window, so a test that measures time must add this one frame.
    /// </summary>
    T Open<T>(string id) where T : WindowController
    {
        UIController.Instance!.OpenWindow(id);
        E.Step(1); // one-time set-up runs before the window's first frame
        return Assert.IsType<T>(Frame.Top);
    }

    /// <summary>
    /// Loads the record afresh from the prefs and the data folder, so a check on it proves that a
    /// save took place, which the live Record can't show.
    /// </summary>
    DataCreatePlayer Stored() => SaveRecordIO.Load(E.SecurePrefs, E.DataFolder);

    /// <summary>
    /// Matches on argument texts alone, whatever the arguments are called: an event counts when one
    /// text equals the location and one equals the button.
    /// </summary>
    int Requests(string eventName, string location, string button) =>
        analytics.Events.Count(e => e.Name == eventName && e.Args.Any(a => a.ValueText == location) && e.Args.Any(a => a.ValueText == button));

    int InterstitialRequests(string location, string button) => Requests("ad_interstitial_eligible", location, button);

    /// <summary>Plays the rewarded video on screen to its end (or closes it early) and waits for its notifications.</summary>
    void WatchVideo(bool toTheEnd)
    {
        Assert.True(E.StepUntil(() => E.FindObjectOfType<AdOverlay>() != null, 600), "no video came up");
        var overlay = E.FindObjectOfType<AdOverlay>()!;
        // At most 1800 frames, or 30 seconds of video. When the video is to be cut short this wait
        // is skipped, and the overlay is closed as soon as it allows it.
        if (toTheEnd) Assert.True(E.StepUntil(() => overlay.Completed, 60 * 30));
        E.StepUntil(() => overlay.CanClose, 60 * 30);
        overlay.Close();
        E.Step(5);
    }

    /// <summary>
    /// A window is kept after closing and shown again, so binding its buttons at each opening would
    /// add a second handler and make one click act twice. The counts of 1 after two openings guard
    /// against that.
    /// </summary>
    [Fact]
    public void Reopening_a_window_reuses_its_instance_and_binds_its_handlers_once()
    {
        var first = Open<SettingPopup>(ScreenIds.SettingPopup);
        first.Close();
        var second = Open<SettingPopup>(ScreenIds.SettingPopup);
        Assert.Same(first, second);
        Assert.Equal(1, second.rateBtn!.onClick.Count);
        Assert.Equal(1, second.closeBtn!.onClick.Count);
    }

    /// <summary>
    /// The refusal is logged as an error, which the attribute declares as expected. RatePopup lies
    /// over SettingPopup, so CloseSelf on the lower one must change nothing, and closing the upper
    /// one brings the settings back on top.
    /// </summary>
    [ExpectErrorLog("Windows")]
    [Fact]
    public void A_windows_own_close_request_is_refused_unless_it_is_on_top()
    {
        var settings = Open<SettingPopup>(ScreenIds.SettingPopup);
        var rate = Open<RatePopup>(ScreenIds.RatePopup);
        settings.CloseSelf();
        Assert.Same(rate, Frame.Top);
        Assert.True(logs.Count("asked to close but Screens/RatePopup is on top") == 1);
        rate.Nope();
        Assert.Same(settings, Frame.Top);
    }

    [Fact]
    public void A_closed_window_fades_out_taking_no_clicks_and_then_hides_and_reopening_cancels_the_fade()
    {
        var settings = Open<SettingPopup>(ScreenIds.SettingPopup);
        settings.Close();
        Assert.NotSame(settings, Frame.Top);
        var group = settings.GetComponent<CanvasGroup>()!;
        // The window leaves the top at once but its object stays active for the fade, so it must
        // stop taking clicks meanwhile. After 60 frames it is inactive.
        Assert.True(settings.gameObject.activeSelf);
        Assert.False(group.blocksRaycasts);
        E.Step(60);
        Assert.False(settings.gameObject.activeSelf);

        settings = Open<SettingPopup>(ScreenIds.SettingPopup);
        // Closed and reopened with only one frame between, so the fade is still under way. If it
        // were left running it would hide the reopened window within the next 60 frames.
        settings.Close();
        var again = Open<SettingPopup>(ScreenIds.SettingPopup);
        E.Step(60);
        Assert.True(again.gameObject.activeSelf);
        Assert.True(again.GetComponent<CanvasGroup>()!.blocksRaycasts);
    }

    [Fact]
    public void Closing_when_no_window_is_open_does_nothing()
    {
        Frame.CloseAll();
        Frame.CloseCurrent();
        Assert.Null(Frame.Top);
    }

    /// <summary>
    /// Opening the popup is what raises the level, before any button is pressed: 5 becomes 6, while
    /// 6, the last level, stays. Next then pays the 300, saves, and loads the scene of the new
    /// level.
    /// </summary>
    [Theory]
    [InlineData(5, 6)]
    [InlineData(6, 6)]
    [InlineData(1, 2)]
    public void Winning_advances_the_level_up_to_the_last_and_going_on_pays_300_and_saves_both(int level, int expected)
    {
        Record.level = level;
        long before = Gold;
        var win = Open<WinPopup>(ScreenIds.WinPopup);
        Assert.Equal(expected, Record.level);
        Assert.Equal("+300", win.goldClaimTxt!.text);
        Assert.Equal("+900", win.goldBonusTxt!.text);
        win.Next();
        Assert.Equal(before + 300, Gold);
        var stored = Stored();
        Assert.Equal(expected, stored.level);
        Assert.True(E.StepUntil(() => E.Scenes.ActiveScene?.name == "Level" + expected && Frame.IsOpen(ScreenIds.MenuWindow), 600));
        Assert.Equal(1, InterstitialRequests("WinPopup", "win_close"));
    }

    /// <summary>
    /// Open steps one frame, so 170 more make 171, or 2.85 s, with the button still hidden; 12 more
    /// make 183, or 3.05 s, and it shows. The second round proves that the delay starts over on a
    /// reused window.
    /// </summary>
    [Fact]
    public void The_next_button_stays_hidden_for_the_first_three_seconds_of_every_opening()
    {
        for (int round = 0; round < 2; round++)
        {
            var win = Open<WinPopup>(ScreenIds.WinPopup);
            Assert.False(win.nextBtn!.gameObject.activeSelf);
            E.Step(170); // 2.85 s in all
            Assert.False(win.nextBtn.gameObject.activeSelf);
            E.Step(12);
            Assert.True(win.nextBtn.gameObject.activeSelf);
            Frame.CloseCurrent();
        }
    }

    /// <summary>
    /// The game boots in Level1, so arriving in Level2 shows that Replay loaded the scene of the
    /// record's level. Replay is called directly, since its button is still hidden just after
    /// opening.
    /// </summary>
    [Fact]
    public void Replaying_keeps_the_level_and_asks_for_an_interstitial()
    {
        Record.level = 2;
        var lose = Open<LosePopup>(ScreenIds.LosePopup);
        Assert.False(lose.replayBtn!.gameObject.activeSelf);
        lose.Replay();
        Assert.True(E.StepUntil(() => E.Scenes.ActiveScene?.name == "Level2", 600));
        Assert.Equal(2, Record.level);
        Assert.Equal(1, InterstitialRequests("LosePopup", "lose_close"));
    }

    [Fact]
    public void A_video_that_does_not_finish_leaves_the_lose_popup_and_the_level_as_they_were()
    {
        Record.level = 3;
        var lose = Open<LosePopup>(ScreenIds.LosePopup);
        E.Step(60 * 3); // the rewarded unit loads
        lose.Skip();
        WatchVideo(toTheEnd: false);
        Assert.Same(lose, Frame.Top);
        Assert.Equal(3, Record.level);
    }

    [Fact]
    public void Skipping_by_video_advances_the_level_and_asks_for_no_interstitial()
    {
        Record.level = 3;
        var lose = Open<LosePopup>(ScreenIds.LosePopup);
        E.Step(60 * 3);
        lose.Skip();
        WatchVideo(toTheEnd: true);
        Assert.Equal(4, Record.level);
        Assert.True(E.StepUntil(() => E.Scenes.ActiveScene?.name == "Level4", 600));
        // The player has already watched a whole video, so leaving this way must not count as a
        // lose_close request, unlike Replay.
        Assert.Equal(0, InterstitialRequests("LosePopup", "lose_close"));
    }

    [Fact]
    public void The_video_claim_pays_600_then_300_with_a_save_each_and_then_asks_for_an_interstitial()
    {
        var gains = new List<long>();
        long last = Gold;
        var win = Open<WinPopup>(ScreenIds.WinPopup);
        // Notes how much the gold grew at each ChangeGold event, which shows the two payments
        // apart: 600 for the video, then the ordinary 300, together the 900 on the bonus label.
        Action<Component?, object?> onGold = (_, _) => { gains.Add(Gold - last); last = Gold; };
        EventDispatcher.Instance!.RegisterListener(EventID.ChangeGold, onGold);
        E.Step(60 * 3);
        win.Claim();
        WatchVideo(toTheEnd: true);
        EventDispatcher.Instance!.RemoveListener(EventID.ChangeGold, onGold);
        Assert.Equal(new long[] { 600, 300 }, gains);
        Assert.Equal(900, Stored().inventoryNew.resources.Sum(r => (long)r.value));
        Assert.Equal(1, InterstitialRequests("WinPopup", "win_close"));
    }

    [Fact]
    public void The_locked_test_tools_do_nothing_and_the_code_unlocks_them()
    {
        var cheat = Open<CheatPopup>(ScreenIds.CheatPopup);
        long gold = Gold;
        // The text is set without raising the field's change event, so nothing happens until the
        // test calls a method itself.
        cheat.levelField!.SetTextWithoutNotify("4");
        cheat.LoadGamePlayScene();
        cheat.GoToLevel();
        Assert.Equal(gold, Gold);
        Assert.Equal(1, Record.level);
        Assert.Same(cheat, Frame.Top);

        cheat.passwordField!.SetTextWithoutNotify(E.Settings.GetString("Cheat:AccessCode", ""));
        cheat.CheckPassword();
        Assert.True(cheat.isUnlocked);
        Assert.False(GameManager.Instance!.isTest); // the code opens the tools, nothing more
        // Despite its name this tool grants GoldGrant gold and saves it; the same call changed
        // nothing while the popup was locked.
        cheat.LoadGamePlayScene();
        Assert.Equal(gold + CheatPopup.GoldGrant, Gold);
        Assert.Equal(gold + CheatPopup.GoldGrant, Stored().inventoryNew.resources.Sum(r => (long)r.value));
    }

    /// <summary>
    /// Levels run from 1 to 6, so 7 and 0 are refused and leave both the record and the scene at
    /// Level1. The popup is unlocked through its flag here, to test the jump without the code.
    /// </summary>
    [Theory]
    [InlineData("7", 1, false)]
    [InlineData("0", 1, false)]
    [InlineData("4", 4, true)]
    public void The_level_tool_jumps_only_to_a_level_that_exists(string typed, int expectedLevel, bool loads)
    {
        var cheat = Open<CheatPopup>(ScreenIds.CheatPopup);
        cheat.isUnlocked = true;
        cheat.levelField!.SetTextWithoutNotify(typed);
        cheat.GoToLevel();
        Assert.Equal(expectedLevel, Record.level);
        E.Step(3);
        Assert.Equal(loads ? "Level4" : "Level1", E.Scenes.ActiveScene?.name);
    }

    /// <summary>
    /// A text one character short may still be on its way to the right code, so it is not judged.
    /// Only at full length does a wrong one close the popup, and it stays locked.
    /// </summary>
    [Fact]
    public void A_wrong_code_of_full_length_closes_the_test_popup_and_a_shorter_one_does_not()
    {
        var cheat = Open<CheatPopup>(ScreenIds.CheatPopup);
        var code = E.Settings.GetString("Cheat:AccessCode", "");
        cheat.passwordField!.SetTextWithoutNotify(new string('x', code.Length - 1));
        cheat.CheckPassword();
        Assert.Same(cheat, Frame.Top);
        cheat.passwordField.SetTextWithoutNotify(new string('x', code.Length));
        cheat.CheckPassword();
        Assert.NotSame(cheat, Frame.Top);
        Assert.False(cheat.isUnlocked);
    }

    /// <summary>
    /// Each QuickClick steps two frames, so the five taps take ten. The last 40 frames let the
    /// popup finish opening before a caller aims at its buttons.
    /// </summary>
    CheatPopup TapTitleFiveTimes(Pointer pointer)
    {
        pointer.Frames(40); // the menu has finished opening
        var title = E.FindObjectOfType<CheatButton>()!.cheatBtn!;
        for (int i = 0; i < 5; i++) pointer.QuickClick(title);
        Assert.True(pointer.FramesUntil(() => Frame.Top is CheatPopup, 10));
        pointer.Frames(40);
        return (CheatPopup)Frame.Top!;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Five_stray_taps_on_the_title_open_the_test_popup_and_its_exit_button_closes_it_locked_or_not(bool unlock)
    {
        var pointer = new Pointer(E);
        var cheat = TapTitleFiveTimes(pointer);
        if (unlock)
        {
            pointer.Click(cheat.passwordField!);
            // Typing goes through the focused field, so the click before it is needed, and the
            // field itself has to trigger the check: CheckPassword is not called here.
            pointer.Type(E.Settings.GetString("Cheat:AccessCode", ""));
            Assert.True(cheat.isUnlocked);
        }
        // The exit button must be the element hit at its own middle, locked or not, so the cover
        // over the locked tools may not lie over it.
        Assert.Same(cheat.exitBtn, UIEventSystem.Of(E)!.HitTest(E, pointer.On(cheat.exitBtn!)));

        pointer.Click(cheat.exitBtn!);
        Assert.True(pointer.FramesUntil(() => Frame.Top is MenuWindow, 60));
        Assert.False(GameManager.Instance!.isTest);
    }

    [Fact]
    public void Only_the_test_mode_tool_of_an_unlocked_popup_switches_the_game_to_test_mode()
    {
        var pointer = new Pointer(E);
        var cheat = TapTitleFiveTimes(pointer);
        // The log viewer is inactive until test mode is on, so the search has to include inactive
        // objects.
        var logViewer = E.FindObjectOfType<LogViewer>(includeInactive: true)!;
        pointer.Click(cheat.testModeBtn!); // locked: the cover takes the tap
        Assert.False(GameManager.Instance!.isTest);

        pointer.Click(cheat.passwordField!);
        pointer.Type(E.Settings.GetString("Cheat:AccessCode", ""));
        pointer.Frames(5);
        Assert.True(cheat.isUnlocked);
        Assert.False(GameManager.Instance!.isTest);
        Assert.False(logViewer.gameObject.activeInHierarchy);

        pointer.Click(cheat.testModeBtn!);
        Assert.True(GameManager.Instance!.isTest);
        Assert.True(logViewer.gameObject.activeInHierarchy);
        Assert.True(pointer.FramesUntil(() => Frame.Top is MenuWindow, 60));
    }

    /// <summary>
    /// The taps are 200 frames, over three seconds, apart, so the count must not expire with time.
    /// The fifth opens the popup and sets the count back to 0 for the next round.
    /// </summary>
    [Fact]
    public void Five_taps_on_the_hidden_button_open_the_test_popup_however_far_apart()
    {
        var button = E.FindObjectOfType<CheatButton>()!;
        for (int i = 0; i < 4; i++) { button.StartCheat(); E.Step(200); }
        Assert.False(Frame.IsOpen(ScreenIds.CheatPopup));
        button.StartCheat();
        E.Step(2);
        Assert.True(Frame.IsOpen(ScreenIds.CheatPopup));
        Assert.Equal(0, button.count);
    }

    [Fact]
    public void Play_opens_the_hud_and_sets_playing_even_with_nobody_subscribed()
    {
        var menu = Assert.IsType<MenuWindow>(Frame.Top);
        // Clears every subscriber from the static delegate, so PlayGame has to cope with null and
        // still open the HUD and set the state.
        GameController.PlayGame = null;
        menu.PlayGame();
        Assert.True(Frame.IsOpen(ScreenIds.GamePlayWindow));
        Assert.Equal(GameState.Playing, GameStates.Instance!.GameState);
    }

    [Fact]
    public void The_menu_shows_the_level_and_the_short_gold_text()
    {
        Record.level = 3;
        ResourcesUtil.Instance!.AddResource(TypeResources.Resources, 0, 12345, "", false, true);
        // The menu was already open when the level and gold changed, so it is closed and opened
        // again to fill its texts from the new values.
        Frame.CloseAll();
        var menu = Open<MenuWindow>(ScreenIds.MenuWindow);
        Assert.Equal("Level 3", menu.levelTxt!.text);
        Assert.Equal(UtilityGame.ConvertKMT(Gold), menu.goldTxt!.text);
    }
}
