/*
 * Pins when an interstitial may appear, what is reported about it and when it is counted, by
 * driving the ad facade and its service over a simulated network. Each test builds its own AdGame,
 * which comes back with ads loaded unless the fill rate is zero, then asks for an ad and steps the
 * engine at 60 frames to a second. ShowInterstitialAds answering true does not prove that an ad
 * appeared, so the tests look at Network.Showing as well. Tests that play an earlier ad first
 * clear the event list before the part they judge.
 */
namespace Game.Tests.Ads;

public class InterstitialTests
{
    [Fact]
    public void An_interstitial_reports_its_funnel_and_counts_one_frame_after_its_revenue()
    {
        using var game = new AdGame();
        Assert.True(game.Ads.ShowInterstitialAds("WinPopup", "win_close"));
        Assert.NotNull(game.Network.Showing);
        Assert.Equal(0, game.Record.InterstititialAdsCount);

        game.Engine.Step(1); // displayed and revenue paid
        Assert.Equal(0, game.Record.InterstititialAdsCount);
        game.Engine.Step(1);
        Assert.Equal(1, game.Record.InterstititialAdsCount);

        game.CloseWhenOffered();
        // The whole order is compared: closing asks for the next load before the close itself is
        // reported, so the request, which has no placement, stands ahead of the closed event.
        Assert.Equal(new[]
        {
            "ad_interstitial_eligible(WinPopup,win_close)", "ad_interstitial_show(WinPopup,win_close)", "ads_impression(Intersititial,Battle)",
            "ad_interstitial_impress(WinPopup,win_close)", "ad_interstitial_success(WinPopup,win_close)",
            "ad_interstitial_request(,)", "ad_interstitial_closed(WinPopup,win_close)",
        }, game.Events);
    }

    [Fact]
    public void After_a_completed_reward_interstitials_wait_for_the_hold_then_for_the_reward_cool_down()
    {
        using var game = new AdGame(rewardedLength: 1f);
        game.Ads.ShowRewardVideo("WinPopup", "win_claim", null, null, null);
        game.WatchToTheEnd();
        game.Engine.Step(1);
        game.Seconds(1f); // the next interstitial is loaded
        game.ClearEvents();

        Assert.False(game.Ads.ShowInterstitialAds("WinPopup", "win_close"));
        Assert.Empty(game.Events); // held: nothing is even reported

        // Frames since the close: 1 + 60 + 540, then 12 more with the time scale at zero, about
        // 10.2 s in all.
        game.Seconds(9f); // the hold ends 10 s after the reward, in real time
        game.Engine.Time.timeScale = 0f;
        game.Seconds(0.2f);
        Assert.True(game.Ads.CanWatchInterstitialAds);

        // the service still keeps its 30 s after the video's close: loaded, so true, but not shown
        Assert.True(game.Ads.ShowInterstitialAds("WinPopup", "win_close"));
        Assert.Null(game.Network.Showing);
        Assert.DoesNotContain("ad_interstitial_show", game.EventNames);

        // The time scale is still zero, so only real time can carry the wait from 10.2 s to 31.2
        // s, past the service's 30 s.
        game.Seconds(21f);
        Assert.True(game.Ads.ShowInterstitialAds("WinPopup", "win_close"));
        Assert.NotNull(game.Network.Showing);
        Assert.Contains("ad_interstitial_show", game.EventNames);
    }

    [Fact]
    public void A_second_interstitial_waits_for_the_cool_down_after_the_first_one_closed()
    {
        using var game = new AdGame(closeDelay: 0.5f);
        game.Ads.ShowInterstitialAds("WinPopup", "win_close");
        game.CloseWhenOffered();
        // Long enough for the half-second load, so the true below means an ad is ready and only
        // the cool-down keeps it back. With the 9.5 s further down, 10.5 s have passed since the
        // close.
        game.Seconds(1f);
        game.ClearEvents();

        Assert.True(game.Ads.ShowInterstitialAds("LosePopup", "lose_close"));
        Assert.Null(game.Network.Showing);
        game.Seconds(9.5f);
        Assert.True(game.Ads.ShowInterstitialAds("LosePopup", "lose_close"));
        Assert.NotNull(game.Network.Showing);
    }

    [Fact]
    public void Test_mode_shows_no_interstitial_and_reports_nothing()
    {
        using var game = new AdGame();
        // Set after the ads were loaded, so the refusal comes from the flag and not from an empty
        // network.
        GameManager.Instance!.isTest = true;
        Assert.False(game.Ads.ShowInterstitialAds("WinPopup", "win_close"));
        game.Seconds(1f);
        Assert.Null(game.Network.Showing);
        Assert.Empty(game.Events);
    }

    [Fact]
    public void With_nothing_loaded_the_request_is_declined_and_a_load_is_asked_for()
    {
        using var game = new AdGame(fillRate: 0f);
        game.ClearEvents();
        Assert.False(game.Ads.ShowInterstitialAds("NextPopup", "next"));
        // No frame runs between the call and this check, so the network's answer, half a second
        // away, cannot add a retry event to the list.
        Assert.Equal(new[] { "ad_interstitial_eligible(NextPopup,next)", "ad_interstitial_request(,)" }, game.Events);
    }

    [ExpectErrorLog("Ads")]
    [ExpectErrorLog("RemoteConfig")] // a number outside its range is refused where remote values are read
    [Theory]
    [InlineData("45", 45f, false)]
    [InlineData("12.5", 12.5f, false)]
    [InlineData("abc", 30f, true)]
    [InlineData("-5", 30f, true)]
    [InlineData("NaN", 30f, true)]
    [InlineData("", 30f, false)]
    public void The_reward_cool_down_comes_from_remote_configuration_once_with_a_safe_default(string remote, float expected, bool error)
    {
        var values = new FixedRemoteConfig();
        values.Values["time_reward_cooldown"] = remote;
        using var game = new AdGame(remote: values);
        // Opened after start-up, so the one error of a bad value must come from the first read
        // below; the second read must not log it again.
        using var logs = new CoreLogCapture();

        Assert.Equal(expected, game.Service.MinTimeToShowInterAfterReward);
        values.Values["time_reward_cooldown"] = "99";
        Assert.Equal(expected, game.Service.MinTimeToShowInterAfterReward); // kept for the run
        Assert.Equal(error ? 1 : 0, logs.Sink.Entries.Count(e => e.Level == Platform.LogLevel.Error));
    }
}
