namespace Game.Tests.Ads;

public class RewardedVideoTests
{
    [Fact]
    public void A_video_watched_to_the_end_rewards_the_caller_one_frame_after_the_network_says_so()
    {
        using var game = new AdGame(rewardedLength: 5f);
        var caller = new Callbacks();
        Assert.True(game.Ads.HaveAds());

        game.Ads.ShowRewardVideo("WinPopup", "win_claim", caller.Finish, caller.Failed, caller.Skipped);
        var ad = game.Network.Showing!;
        Assert.True(game.Engine.StepUntil(() => ad.Completed, 600));
        Assert.Empty(caller.Heard); // the reward arrived in this frame; the caller hears of it on the next
        game.Engine.Step(1);
        Assert.Equal(new[] { "finish" }, caller.Heard);
        Assert.Equal(1, game.Record.NumberAds);
        Assert.False(game.Ads.CanWatchInterstitialAds);

        ad.CloseButton.Click();
        game.Seconds(1f);
        Assert.Equal(new[] { "finish" }, caller.Heard);
        Assert.Equal(new[]
        {
            "ad_rv_click(WinPopup,win_claim)", "ad_rv_eligible(WinPopup,win_claim)", "ad_rv_impress(WinPopup,win_claim)",
            "ad_rv_success(WinPopup,win_claim)", "ad_rv_closed(WinPopup,win_claim)", "ad_rv_request(,)", "ad_rv_fill(WinPopup,win_claim)",
        }, game.Events);
    }

    [Fact]
    public void A_video_closed_early_is_a_skip_and_calls_the_failure_callback_never_the_skipped_one()
    {
        using var game = new AdGame(rewardedLength: 5f);
        var caller = new Callbacks();
        game.Ads.ShowRewardVideo("LosePopup", "lose_skip", caller.Finish, caller.Failed, caller.Skipped);
        game.Seconds(2f);
        game.Network.Showing!.CloseButton.Click();
        Assert.Empty(caller.Heard);
        game.Engine.Step(1);

        Assert.Equal(new[] { "failed" }, caller.Heard);
        Assert.Equal(0, game.Record.NumberAds);
        Assert.True(game.Ads.CanWatchInterstitialAds);
        var names = game.EventNames;
        Assert.True(names.IndexOf("ad_rv_closed") < names.IndexOf("ad_rv_request"));
        Assert.True(names.IndexOf("ad_rv_request") < names.IndexOf("ad_rv_skip"));
        Assert.DoesNotContain("ad_rv_success", names);
    }

    [Fact]
    public void With_nothing_loaded_only_the_click_is_reported_and_no_callback_runs()
    {
        using var game = new AdGame(fillRate: 0f);
        var caller = new Callbacks();
        Assert.False(game.Ads.HaveAds());

        game.Ads.ShowRewardVideo("SkinShop", "SkinID_1001", caller.Finish, caller.Failed, caller.Skipped);
        game.Seconds(1f);

        Assert.Empty(caller.Heard);
        Assert.Null(game.Network.Showing);
        Assert.Equal(new[] { "ad_rv_click(SkinShop,SkinID_1001)" }, game.Events.Where(e => !e.StartsWith("ad_retry", StringComparison.Ordinal) && !e.StartsWith("ad_interstitial_request", StringComparison.Ordinal) && !e.StartsWith("ad_rv_request", StringComparison.Ordinal)));
    }

    [Fact]
    public void In_test_mode_the_reward_is_granted_at_once_without_a_video_counter_or_hold()
    {
        using var game = new AdGame();
        GameManager.Instance!.isTest = true;
        var caller = new Callbacks();

        game.Ads.ShowRewardVideo("WinPopup", "win_claim", caller.Finish, caller.Failed, caller.Skipped);

        Assert.Equal(new[] { "finish" }, caller.Heard);
        Assert.Null(game.Network.Showing);
        Assert.Equal(0, game.Record.NumberAds);
        Assert.True(game.Ads.CanWatchInterstitialAds);
        Assert.Equal(new[] { "ad_rv_click(WinPopup,win_claim)", "ad_rv_eligible(WinPopup,win_claim)" }, game.Events);
    }

    [Fact]
    public void Failed_loads_are_retried_every_six_seconds_until_one_fills()
    {
        using var game = new AdGame(fillRate: 0f);
        game.Seconds(13f);
        Assert.InRange(game.EventNames.Count(n => n == "ad_retry"), 4, 6); // both kinds, twice each
        Assert.Contains("ad_retry(RewardAds,)", game.Events);
        Assert.Contains("ad_retry(InterAds,)", game.Events);

        game.Network.Options = game.Network.Options with { FillRate = 1f };
        game.Seconds(7f);
        Assert.True(game.Ads.HaveAds());
        Assert.True(game.Service.IsLoadedInterstitial);
    }
}
