/*
 * Checks what the ad facade counts, reports and opens around an ad, using an AdGame as the whole
 * game in each test. A test sets up the record or settings, calls the facade or pauses the engine,
 * and moves time on with Seconds. It then reads the record's counters, the names of the reported
 * events, the opened addresses or the captured log. Time matters here: counters are checked after
 * a step of time, and cool-downs pass only through such steps.
 */
using Platform;
using Platform.Services.Analytics;

namespace Game.Tests.Ads;

public class AdsBookkeepingTests
{
    [Fact]
    public void The_tenth_ad_is_a_milestone_and_a_request_at_the_sum_of_ten_reports_it_again()
    {
        using var game = new AdGame(rewardedLength: 1f);
        // 4 interstitials and 5 rewarded ads make 9, so the next ad watched is the tenth.
        game.Record.interstitialAds = 4;
        game.Record.numberAds = 5;

        game.Ads.ShowRewardVideo("WinPopup", "win_claim", null, null, null);
        game.WatchToTheEnd();
        game.Seconds(41f); // past the hold and the reward cool-down
        // The rewarded count went from 5 to 6, and 4 + 6 = 10 reported the milestone once.
        Assert.Equal(6, game.Record.NumberAds);
        Assert.Equal(1, game.EventNames.Count(n => n == "ads_complete_10"));

        Assert.True(game.Ads.ShowInterstitialAds("WinPopup", "win_close"));
        // Checked before time moves on: the sum is still 10 when the interstitial is requested, so
        // the same event is reported a second time. Only after the step below does the
        // interstitial count reach 5.
        Assert.Equal(2, game.EventNames.Count(n => n == "ads_complete_10"));
        game.Seconds(0.1f);
        Assert.Equal(5, game.Record.InterstititialAdsCount);
        Assert.DoesNotContain("ads_complete_20", game.EventNames);
    }

    [Fact]
    public void Counters_are_written_through_the_record_so_the_user_properties_follow()
    {
        using var game = new AdGame(rewardedLength: 1f);
        game.Ads.ShowRewardVideo("WinPopup", "win_claim", null, null, null);
        game.WatchToTheEnd();
        game.Seconds(0.1f);
        // The cast throws if the registered analytics service is not the recording one.
        var properties = ((Game.Tests.Analytics.RecordingAnalytics)Engine.Current.GetService<IAnalyticsService>()!).Properties;
        // The count is expected as two-digit text, so a first ad gives "01".
        Assert.Contains(("rv_watched", "01"), properties);
    }

    /// <summary>
    /// The identifier must stay one query value: "&amp;", "=" and "#" become %26, %3D and %23. In
    /// the last row the slash becomes %2F, so the dots cannot act as a path step.
    /// </summary>
    [Theory]
    [InlineData("com.brackwen.fruitrun", "https://play.example.net/store/apps/details?id=com.brackwen.fruitrun")]
    [InlineData("com.a&b=c#x", "https://play.example.net/store/apps/details?id=com.a%26b%3Dc%23x")]
    [InlineData("a b/../c", "https://play.example.net/store/apps/details?id=a%20b%2F..%2Fc")]
    public void Rating_marks_the_record_and_opens_the_store_page_with_the_identifier_escaped(string identifier, string url)
    {
        using var game = new AdGame(settings: s => s.Set("Ads:StoreHost", "play.example.net"));
        game.Engine.Application.identifier = identifier;
        game.Ads.RateApp();
        Assert.True(game.Record.isRate);
        Assert.Equal(new[] { url }, game.Opener.Opened);
    }

    /// <summary>
    /// Among the rows are a host followed by a path and query, and one with a user part before "@";
    /// neither is a bare host name.
    /// </summary>
    [ExpectErrorLog("Ads")]
    [Theory]
    [InlineData("")]
    [InlineData("evil.example/phish?x=")]
    [InlineData("host@evil.example")]
    public void A_store_host_setting_that_is_not_a_host_opens_nothing_and_is_logged(string host)
    {
        using var game = new AdGame(settings: s => s.Set("Ads:StoreHost", host));
        using var logs = new CoreLogCapture();
        game.Ads.RateApp();
        // The record is marked as rated even though no page was opened.
        Assert.True(game.Record.isRate);
        Assert.Empty(game.Opener.Opened);
        // Exactly one entry at error level is allowed; entries at other levels are not counted.
        Assert.Single(logs.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_app_open_module_is_reached_and_its_funnel_reports_through_the_facade()
    {
        using var game = new AdGame(closeDelay: 0.5f, appOpenModule: true);
        game.Ads.ShowAppOpenAds();
        game.Seconds(1f);
        game.CloseWhenOffered();
        // The comparison covers order and number, so each step must be reported once, with the
        // impression ahead of the eligibility check.
        Assert.Equal(new[] { "ad_oaa_impress", "ad_oaa_eligible", "ad_oaa_request", "ad_oaa_fill", "ad_oaa_closed" },
            game.EventNames.Where(n => n.StartsWith("ad_oaa", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The two times lie on either side of the cool-down: 5 seconds away is too short, 11 is
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]
    [InlineData(11f, true)]
    public void Coming_back_from_the_background_shows_an_app_open_ad_only_after_the_cool_down(float away, bool shown)
    {
        using var game = new AdGame(appOpenModule: true);
        game.Engine.SetPaused(true);
        game.Engine.SetPaused(false); // the first return only arms app-open ads
        // The second absence is the one measured. Time is moved on while the game is paused, so
        // the cool-down has to count time spent in the background.
        game.Engine.SetPaused(true);
        game.Seconds(away);
        game.Engine.SetPaused(false);
        Assert.Equal(shown, game.EventNames.Contains("ad_oaa_impress"));
    }

    [Fact]
    public void Without_an_app_open_module_nothing_is_shown_or_reported()
    {
        using var game = new AdGame(appOpenModule: false);
        game.Ads.ShowAppOpenAds();
        game.Seconds(1f);
        // Checks the network as well as the events, so an ad shown without a report would also be
        // noticed.
        Assert.Null(game.Network.Showing);
        Assert.DoesNotContain("ad_oaa_impress", game.EventNames);
    }
}
