using Platform;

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

    /// <summary>Steps frame by frame for <paramref name="seconds"/>, noting when each request of a kind of ad went out.</summary>
    static List<double> Requests(AdGame game, string request, float seconds, List<double>? into = null)
    {
        var times = into ?? new List<double>();
        int seen = game.EventNames.Count(n => n == request);
        for (int f = 0; f < (int)(seconds * 60); f++)
        {
            game.Engine.Step(1);
            int now = game.EventNames.Count(n => n == request);
            if (now > seen) times.Add(game.Engine.Time.realtimeSinceStartup);
            seen = now;
        }
        return times;
    }

    [Fact]
    public void An_offline_player_s_failed_loads_are_tried_again_after_waits_doubling_from_six_seconds_to_two_minutes()
    {
        var log = new MemoryLogSink();
        using var capture = Log.CaptureFlow(log);
        using var game = new AdGame(fillRate: 0f);
        var tries = Requests(game, "ad_interstitial_request", 560f);

        // each gap is the wait plus the network's half second to answer
        var gaps = tries.Zip(tries.Skip(1), (a, b) => Math.Round(b - a - 0.5, 1)).ToArray();
        Assert.Equal(new[] { 12.0, 24.0, 48.0, 96.0, 120.0, 120.0 }, gaps.Take(6));
        Assert.Equal(6.0, Math.Round(tries[0] - 1.0, 1)); // the first failure came at 1 s (start-up and a load)
        // every failure is still reported, one retry event each (the first came before the events were cleared)
        Assert.Equal(tries.Count, game.Events.Count(e => e == "ad_retry(InterAds,)"));
        Assert.Equal(game.Events.Count(e => e == "ad_retry(InterAds,)"), game.Events.Count(e => e == "ad_retry(RewardAds,)"));
        // one line said it, for the whole run of failures; nothing more is logged for them
        Assert.Single(log.Entries, e => e.Message.StartsWith("no interstitial ad could be loaded (NoFill)", StringComparison.Ordinal));
        Assert.Single(log.Entries, e => e.Message.StartsWith("no rewarded ad could be loaded (NoFill)", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("Interstitial failed to load", StringComparison.Ordinal) || e.Message.StartsWith("Rewarded ad failed to load", StringComparison.Ordinal));
    }

    [Fact]
    public void Back_online_the_next_try_loads_and_a_later_failure_waits_six_seconds_again()
    {
        var log = new MemoryLogSink();
        using var capture = Log.CaptureFlow(log);
        using var game = new AdGame(fillRate: 0f, rewardedLength: 2f);
        game.Seconds(60f); // failures at 1, 7.5, 20 and 44.5 s: the next try comes at 92.5 s
        Assert.False(game.Ads.HaveAds());

        game.Network.Options = game.Network.Options with { FillRate = 1f };
        game.Seconds(33f);
        Assert.True(game.Ads.HaveAds());
        Assert.True(game.Service.IsLoadedInterstitial);
        Assert.Contains(log.Entries, e => e.Message == "a rewarded ad loaded again after 4 failed tries");

        // the video watched, the next load fails: tried again 6 s later, not after the old run's waits
        game.Network.Options = game.Network.Options with { FillRate = 0f };
        game.Ads.ShowRewardVideo("WinPopup", "win_claim", null, null, null);
        game.WatchToTheEnd(); // closing it asks for the next video at once
        double closed = game.Engine.Time.realtimeSinceStartup;
        var tries = Requests(game, "ad_rv_request", 14f);
        Assert.Single(tries);
        Assert.Equal(6.5, Math.Round(tries[0] - closed, 1));
    }
}
