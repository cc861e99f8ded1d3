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
    public void An_offline_player_s_failed_loads_are_tried_again_every_six_seconds_by_one_chain_and_said_once()
    {
        var log = new MemoryLogSink();
        using var capture = Log.CaptureFlow(log);
        using var game = new AdGame(fillRate: 0f);
        // an interstitial wanted while none is loaded (a level's end) asks for a load beside the retries
        game.Seconds(3f);
        Assert.False(game.Service.IsLoadedInterstitial);
        var tries = Requests(game, "ad_interstitial_request", 120f);

        // each gap is the 6 s wait plus the network's half second to answer: one chain, not two side by side
        var gaps = tries.Zip(tries.Skip(1), (a, b) => Math.Round(b - a - 0.5, 1)).ToArray();
        Assert.True(gaps.Length >= 15, $"{gaps.Length} gaps");
        Assert.All(gaps, g => Assert.Equal(6.0, g));
        // every failure is still reported, one retry event each: the chains' and the extra load's
        Assert.Equal(game.Events.Count(e => e == "ad_retry(RewardAds,)") + 1, game.Events.Count(e => e == "ad_retry(InterAds,)"));
        Assert.True(game.Events.Count(e => e == "ad_retry(InterAds,)") >= tries.Count);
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
        game.Seconds(60f); // failures every 6.5 s from 1 s on
        Assert.False(game.Ads.HaveAds());

        game.Network.Options = game.Network.Options with { FillRate = 1f };
        game.Seconds(7f); // the next try of each chain comes within 6.5 s
        Assert.True(game.Ads.HaveAds());
        Assert.True(game.Service.IsLoadedInterstitial);
        Assert.Contains(log.Entries, e => e.Message == "a rewarded ad loaded again after 10 failed tries");

        // the video watched, the next load fails: tried again 6 s after each failure, one chain
        game.Network.Options = game.Network.Options with { FillRate = 0f };
        game.Ads.ShowRewardVideo("WinPopup", "win_claim", null, null, null);
        game.WatchToTheEnd(); // closing it asks for the next video at once
        double closed = game.Engine.Time.realtimeSinceStartup;
        var tries = Requests(game, "ad_rv_request", 14f);
        Assert.Equal(new[] { 6.5, 13.0 }, tries.Select(t => Math.Round(t - closed, 1)));
    }
}
