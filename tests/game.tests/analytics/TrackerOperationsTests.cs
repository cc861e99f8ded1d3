/*
 * Runs reporting operations on a tracker and compares what the analytics service receives. Two
 * tables pair an operation with its expected output, one for user properties and one for events;
 * each theory makes a new TrackedGame, runs the row's delegate on its tracker and reads what the
 * game's analytics recorded. Events can be read straight after the call, while properties arrive
 * only once the engine has stepped a frame, so tests that look at properties must step first. The
 * remaining tests cover argument kinds, the level counters kept in the preferences and the names
 * given to windows.
 */
using Platform;
using Platform.Services.Analytics;

namespace Game.Tests.Analytics;

/// <summary>The reporting operations the game does not call yet, and the level funnel's counters.</summary>
public class TrackerOperationsTests
{
    /// <summary>
    /// Whole numbers are padded to at least two digits, so 7 becomes "07", 0 becomes "00" and 1234
    /// stays as it is. The plain level is the exception and goes out as "7". Times are rounded to
    /// whole seconds before the padding: 83.5 gives "84", 4.6 gives "05" and 4.4 gives "04".
    /// </summary>
    public static TheoryData<string, Action<AnalyticsTrackerBase>, string, string> Properties => new()
    {
        { "level plain", t => t.SetProperty_Level(7), "level", "7" },
        { "best level", t => t.SetProperty_BestLevel(7), "best_level", "07" },
        { "coin", t => t.SetProperty_Coin(1234), "coin", "1234" },
        { "coin consumed", t => t.SetProperty_CoinConsumed(0), "coin_consumed", "00" },
        { "level time rounds half away", t => t.SetProperty_CurrentLevelTime(83.5f), "current_level_time", "84" },
        { "play time rounds", t => t.SetProperty_PlayTime(4.6f), "play_time", "05" },
        { "play time rounds down", t => t.SetProperty_PlayTime(4.4f), "play_time", "04" },
        { "game count", t => t.SetProperty_GameCount(3), "game_count", "03" },
        { "login days", t => t.SetProperty_LoginDayCount(12), "login_day_count", "12" },
        { "segment", t => t.SetProperty_TestSegment(2), "test_segment", "02" },
        { "origin", t => t.SetProperty_LevelIdOrigin(5), "level_id_origin", "05" },
    };

    [Theory]
    [MemberData(nameof(Properties))]
    public void User_properties_reach_the_service_in_their_format_a_frame_later(string _, Action<AnalyticsTrackerBase> set, string name, string value)
    {
        using var game = new TrackedGame();
        set(game.Tracker);
        // Nothing may arrive within the call itself; without this check an immediate send would
        // pass the test too.
        Assert.Empty(game.Analytics.Properties);
        game.Engine.Step(1);
        // Comparing the whole list also proves that one call sets one property and no others.
        Assert.Equal(new[] { (name, value) }, game.Analytics.Properties);
    }

    /// <summary>
    /// The expected text is the event name with its arguments joined by commas, where a null shows
    /// as nothing between two commas. TabToPlay sends the dictionary's values and leaves out its
    /// keys, StageEnd's true, false are expected as 0,1, and the popup operations put the popup's
    /// name into the event name instead of a parameter.
    /// </summary>
    public static TheoryData<string, Action<AnalyticsTrackerBase>, string> Events => new()
    {
        { "tab", t => t.TabToPlay(new Dictionary<string, string> { ["from"] = "menu", ["b"] = "2" }), "tab_to_play(menu,2)" },
        { "tab without pairs", t => t.TabToPlay(null), "tab_to_play()" },
        { "skill", t => t.SkillPick(3, "dash"), "skill_pick(3,dash)" },
        { "stage end", t => t.StageEnd(2, true, false, 1, 2, 3, 4, 5, 6), "stage_end(2,0,1,1,2,3,4,5,6)" },
        { "popup shown", t => t.PopupShow("shop"), "popup_show_shop()" },
        { "popup closed", t => t.PopupClose("shop"), "popup_close_shop()" },
        { "splash", t => t.EventSpashLoading(2.5f), "splash_to_home(2.5)" },
        { "action", t => t.EventInGameAction(4, 1, 9.5f, 3), "ingame_action(04,01,9.5,03)" },
        { "die", t => t.EventInGameDie(4, 0, 12f), "ingame_die(04,00,12)" },
        { "segment", t => t.EventTestSegment(1), "test_segment(01)" },
        { "prepare", t => t.EventPrepareLevel(6), "prepare_level(06)" },
        { "campaign", t => t.EventCampaignDetails(new AttributionRecord("organic", "net", null, "g", "c")), "campaign_details(organic,net,,g,c)" },
        { "app open", t => t.EventAppOpen(new AttributionRecord(null, null, null, null, null)), "app_open(,,,,)" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Events_carry_their_parameters_in_order(string _, Action<AnalyticsTrackerBase> report, string expected)
    {
        using var game = new TrackedGame();
        report(game.Tracker);
        // No frame is stepped here, because a ready tracker hands an event over during the call.
        Assert.Equal(new[] { expected }, game.Analytics.EventLines);
    }

    [Fact]
    public void Stage_start_sends_integers_floats_and_texts_with_their_types()
    {
        using var game = new TrackedGame();
        game.Tracker.StageStart(1, 1.5f, 2, 3, 4, 5, 6, "a", "b", "c", "d", 1, 2, 3, 4);
        var args = game.Analytics.Events.Single().Args;
        // The kinds are checked on the raw arguments because the joined text cannot show them: a
        // float of 12 prints as "12", just like an integer. Whole numbers passed in the float
        // positions, such as 2, must still arrive as Floating.
        Assert.Equal(AnalyticsValueKind.Integer, args[0].Kind);
        Assert.All(args[1..7], a => Assert.Equal(AnalyticsValueKind.Floating, a.Kind));
        Assert.All(args[7..11], a => Assert.Equal(AnalyticsValueKind.Text, a.Kind));
        Assert.All(args[11..], a => Assert.Equal(AnalyticsValueKind.Integer, a.Kind));
    }

    /// <summary>
    /// A start reports how many starts the level had before it and then raises the stored count.
    /// The first start of level 3 sends 00 and stores 1, so the lost end sends 01; the second start
    /// sends 01 and stores 2. The win repeats its start's 01, while the end after it sends the
    /// stored 02. Level 4 has its own count and begins at 00 again.
    /// </summary>
    [Fact]
    public void Level_starts_count_in_the_preferences_and_the_end_reports_the_count_and_the_level_time()
    {
        using var game = new TrackedGame();
        var t = game.Tracker;
        t.EventLevelCheck("level_start", 3, 0);
        game.Engine.Step(60 * 5); // five seconds of play on the manual clock
        t.EventLevelEnd(3, 0, "lose");
        t.EventLevelCheck("level_start", 3, 0);
        t.EventLevelCheck("level_win", 3, 0);
        t.EventLevelEnd(3, 0, "win");
        t.EventLevelCheck("level_start", 4, 0);
        // Lets the properties set by the last calls reach the service before they are read.
        game.Engine.Step(1);

        Assert.Equal(new[]
        {
            "level_start(03,00)", "level_end(03,01,lose)", "level_start(03,01)", "level_win(03,01)", "level_end(03,02,win)", "level_start(04,00)",
        }, game.Analytics.EventLines);
        Assert.Equal(2, game.Engine.Prefs.GetInt("count_level_3", 0));
        // This key counts starts over all levels: two of level 3 and one of level 4. The
        // game_count property below carries the same total.
        Assert.Equal(3, game.Engine.Prefs.GetInt("CountNumberlevel", 0));
        Assert.Contains(("current_level_time", "05"), game.Analytics.Properties);
        Assert.Contains(("best_level", "03"), game.Analytics.Properties);
        // The last game_count entry is the one compared, so earlier values in the list do not
        // matter.
        Assert.Equal(("game_count", "03"), game.Analytics.Properties.Last(p => p.Name == "game_count"));
    }

    /// <summary>
    /// The folder before the slash is dropped and an underscore is put between the capitalised
    /// words, so "Screens/WinPopup" gives "win_popup". An id without a folder works the same way.
    /// </summary>
    [Theory]
    [InlineData("Screens/WinPopup", "win_popup")]
    [InlineData("Screens/MenuWindow", "menu_window")]
    [InlineData("SkinShop", "skin_shop")]
    public void Windows_are_reported_by_a_lower_case_name(string screenId, string name) =>
        Assert.Equal(name, LevelFunnel.PopupName(screenId));
}
