/*
 * Drives the simulated ad network on a test engine, stepped frame by frame, and checks it through
 * the strings its events leave in a journal. NetworkRig builds the engine and network, subscribes
 * the journal and turns seconds into frames. The load tests cover start-up, fill rate and refused
 * loads; the show tests begin from Loaded, which returns a rig with an interstitial and a rewarded
 * ad ready and the journal emptied. A test calls the network, steps the engine and then reads the
 * journal, because answers to loads and shows arrive on later frames.
 */
using Platform;
using Platform.Services.Ads;

namespace Platform.Tests.Ads;

/// <summary>A simulated network on an engine of its own, with every notification written to a journal.</summary>
sealed class NetworkRig : IDisposable
{
    readonly TempResources resources = new();
    public Engine Engine { get; }
    public SimulatedAdNetwork Network { get; }
    public List<string> Heard { get; } = new();

    public NetworkRig(float fillRate = 1f, float latency = 1f, float closeDelay = 3f, float rewardedLength = 5f)
    {
        Engine = resources.CreateEngine();
        Network = SimulatedAdNetwork.Install(Engine, new SimulatedAdOptions
        {
            FillRate = fillRate, LatencySeconds = latency, InterstitialCloseDelay = closeDelay, RewardedLength = rewardedLength,
        }, asAppOpenModule: true);
        // Subscribed before the network is started, so the journal catches the first notification
        // too. Load entries carry the unit id, which lets a test tell many loads apart; display
        // entries leave it out.
        var n = Network;
        n.Initialized += _ => Heard.Add("initialised");
        n.InterstitialLoaded += u => Heard.Add("inter loaded " + u);
        n.InterstitialLoadFailed += (u, e) => Heard.Add($"inter load failed {u} {e.Code}");
        n.InterstitialDisplayed += u => Heard.Add("inter displayed");
        n.InterstitialDisplayFailed += (u, e) => Heard.Add($"inter display failed {e.Code}");
        n.InterstitialHidden += u => Heard.Add("inter hidden");
        n.InterstitialRevenuePaid += u => Heard.Add("inter revenue");
        n.RewardedAdLoaded += u => Heard.Add("rv loaded " + u);
        n.RewardedAdLoadFailed += (u, e) => Heard.Add($"rv load failed {u} {e.Code}");
        n.RewardedAdDisplayed += u => Heard.Add("rv displayed");
        n.RewardedAdDisplayFailed += (u, e) => Heard.Add($"rv display failed {e.Code}");
        n.RewardedAdHidden += u => Heard.Add("rv hidden");
        n.RewardedAdReceivedReward += (u, r) => Heard.Add("rv reward");
        n.Requested += _ => Heard.Add("oaa requested");
        n.Filled += _ => Heard.Add("oaa filled");
        n.Closed += _ => Heard.Add("oaa closed");
    }

    /// <summary>
    /// The default runs 63 frames, just past the rig's default latency of 60; a test with another
    /// latency passes a time that outlasts it, such as 0.2 s for 0.1 s.
    /// </summary>
    public void StartNetwork(float seconds = 1.05f)
    {
        Network.SetSdkKey("key");
        Network.InitializeSdk();
        Seconds(seconds);
    }

    /// <summary>
    /// Counts a frame as 1/60 s and rounds up. The small subtraction absorbs float error: 0.55 s is
    /// meant to be 33 frames, and a product a hair above 33 would otherwise become 34.
    /// </summary>
    public void Seconds(float s) => Engine.Step((int)MathF.Ceiling(s * 60f - 1e-3f));

    public void Dispose()
    {
        // The engine quits while the resources it was created from still exist.
        Engine.Quit();
        resources.Dispose();
    }
}

public class SimulatedAdNetworkLoadTests
{
    [Fact]
    public void Start_up_and_loads_take_the_latency_in_real_time_and_answer_on_a_later_frame()
    {
        using var rig = new NetworkRig(latency: 1f);
        rig.Network.InitializeSdk();
        Assert.False(rig.Network.IsInitialized);
        rig.Seconds(0.5f);
        Assert.Empty(rig.Heard);
        rig.Seconds(0.55f);
        Assert.Equal(new[] { "initialised" }, rig.Heard);

        rig.Engine.Time.timeScale = 0f; // a paused game does not hold ads up
        rig.Network.LoadInterstitial("inter");
        Assert.False(rig.Network.IsInterstitialReady("inter"));
        // 54 frames fall short of the 1 s latency and the 9 that follow pass it, so the load must
        // be counting time that a zero timeScale does not stop.
        rig.Seconds(0.9f);
        Assert.DoesNotContain("inter loaded inter", rig.Heard);
        rig.Seconds(0.15f);
        Assert.Contains("inter loaded inter", rig.Heard);
        Assert.True(rig.Network.IsInterstitialReady("inter"));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 40)]
    public void Fill_rate_decides_how_many_loads_fill(float fillRate, int filled)
    {
        using var rig = new NetworkRig(fillRate: fillRate, latency: 0.1f);
        rig.StartNetwork(0.2f);
        for (int i = 0; i < 40; i++)
        {
            rig.Network.LoadRewardedAd("u" + i);
        }
        rig.Seconds(0.2f);
        Assert.Equal(filled, rig.Heard.Count(h => h.StartsWith("rv loaded", StringComparison.Ordinal)));
        // Together with the count above this accounts for all 40 loads: one that got no answer
        // would make the sum fall short.
        Assert.Equal(40 - filled, rig.Heard.Count(h => h.Contains("load failed", StringComparison.Ordinal) && h.EndsWith("NoFill", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_partial_fill_rate_fills_some_loads_and_the_same_seed_replays_them()
    {
        // Builds a new rig for each run, so the second starts its random sequence afresh instead
        // of carrying on from the first.
        string Run()
        {
            using var rig = new NetworkRig(fillRate: 0.5f, latency: 0.1f);
            rig.StartNetwork(0.2f);
            for (int i = 0; i < 60; i++) rig.Network.LoadInterstitial("u" + i);
            rig.Seconds(0.2f);
            return string.Join("|", rig.Heard);
        }
        var first = Run();
        int fills = first.Split('|').Count(h => h.StartsWith("inter loaded", StringComparison.Ordinal));
        // Half of 60 is 30; the wide margin checks that fills and failures are mixed without tying
        // the test to one sequence.
        Assert.InRange(fills, 15, 45);
        Assert.Equal(first, Run());
    }

    [Theory]
    [InlineData(false, "", "InvalidAdUnitId")]
    [InlineData(false, "inter", "NotInitialized")]
    public void Loads_that_cannot_start_fail_with_a_named_code(bool started, string unit, string code)
    {
        using var rig = new NetworkRig();
        if (started) rig.StartNetwork();
        rig.Network.LoadInterstitial(unit);
        // The refusal is not raised inside the call, so a caller may finish its own work before
        // hearing of it. With an empty unit, the invalid id is reported ahead of the missing
        // start-up.
        Assert.Empty(rig.Heard);
        rig.Engine.Step(1);
        Assert.Equal(new[] { $"inter load failed {unit} {code}" }, rig.Heard);
    }
}

public class SimulatedAdNetworkShowTests
{
    /// <summary>
    /// Latency is 0.5 s here, so 33 frames cover the start-up and 33 more cover both loads, which
    /// wait side by side. The caller owns the rig and disposes it.
    /// </summary>
    static NetworkRig Loaded(float closeDelay = 3f, float rewardedLength = 5f)
    {
        var rig = new NetworkRig(latency: 0.5f, closeDelay: closeDelay, rewardedLength: rewardedLength);
        rig.StartNetwork(0.55f);
        rig.Network.LoadInterstitial("inter");
        rig.Network.LoadRewardedAd("rv");
        rig.Seconds(0.55f);
        rig.Heard.Clear();
        return rig;
    }

    [Fact]
    public void An_interstitial_covers_the_game_and_offers_its_close_button_after_the_delay()
    {
        using var rig = Loaded(closeDelay: 3f);
        rig.Network.ShowInterstitial("inter");
        var ad = rig.Network.Showing!;
        Assert.NotNull(ad);
        Assert.Equal(AdOverlay.SortingOrder, ad.GetComponent<Canvas>()!.sortingOrder);
        // Showing uses up the loaded ad at once, within the call, although the displayed
        // notification waits for the next frame.
        Assert.False(rig.Network.IsInterstitialReady("inter"));
        rig.Engine.Step(1);
        Assert.Equal(new[] { "inter displayed", "inter revenue" }, rig.Heard);

        // One frame has already run, so this reaches 175 of the 180 frames in the 3 s delay; the
        // 12 further on reach 187.
        rig.Seconds(2.9f);
        Assert.False(ad.CanClose);
        ad.Close(); // not yet offered: nothing happens
        Assert.False(ad.IsClosed);
        rig.Seconds(0.2f);
        Assert.True(ad.CanClose);
        ad.CloseButton.Click();
        // No step is needed after the click: the hidden notification and the clearing of Showing
        // happen inside it.
        Assert.Equal("inter hidden", rig.Heard[^1]);
        Assert.Null(rig.Network.Showing);
    }

    [Fact]
    public void A_rewarded_video_grants_its_reward_only_when_it_has_played_to_the_end()
    {
        using var rig = Loaded(rewardedLength: 5f);
        rig.Network.ShowRewardedAd("rv");
        var ad = rig.Network.Showing!;
        rig.Seconds(4.9f);
        Assert.DoesNotContain("rv reward", rig.Heard);
        // 0.1 s is left after 294 frames, and the countdown rounds it up to a whole second.
        Assert.Contains("Reward in 1 s", ad.CountdownText.text);
        rig.Seconds(0.2f);
        Assert.Contains("rv reward", rig.Heard);
        Assert.True(ad.Completed);
        ad.CloseButton.Click();
        Assert.Equal(new[] { "rv displayed", "rv reward", "rv hidden" }, rig.Heard.Where(h => h != "rv revenue" && !h.StartsWith("inter", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_rewarded_video_closed_early_is_skipped_without_reward()
    {
        using var rig = Loaded(rewardedLength: 5f);
        rig.Network.ShowRewardedAd("rv");
        rig.Seconds(2f);
        // The button is offered at 2 s although the rig's interstitial close delay is 3 s, so that
        // delay does not hold a rewarded video.
        Assert.True(rig.Network.Showing!.CanClose);
        rig.Network.Showing!.CloseButton.Click();
        // Runs past the moment the full video would have ended, so a reward still pending after
        // the close would show up.
        rig.Seconds(5f);
        Assert.Contains("rv hidden", rig.Heard);
        Assert.DoesNotContain("rv reward", rig.Heard);
    }

    [Fact]
    public void Showing_what_is_not_loaded_or_over_another_ad_fails_to_display_on_the_next_frame()
    {
        using var rig = Loaded();
        rig.Network.ShowRewardedAd("other");
        rig.Network.ShowInterstitial("inter");
        rig.Network.ShowRewardedAd("rv"); // the interstitial is on screen
        Assert.Empty(rig.Heard);
        // "other" was never loaded, hence AdNotReady; "rv" was loaded but met the interstitial,
        // hence AlreadyShowing, and that refusal does not use it up.
        rig.Engine.Step(1);
        Assert.Contains("rv display failed AdNotReady", rig.Heard);
        Assert.Contains("rv display failed AlreadyShowing", rig.Heard);
        Assert.True(rig.Network.IsRewardedAdReady("rv"));
    }

    [Fact]
    public void The_app_open_module_requests_fills_shows_and_reports_its_close()
    {
        using var rig = Loaded(closeDelay: 1f);
        rig.Network.ShowAppOpenAds();
        // Loaded prepares no app open ad, so the module makes its own request here; 36 frames
        // outlast the 30 of latency.
        rig.Seconds(0.6f);
        Assert.Equal(new[] { "oaa requested", "oaa filled" }, rig.Heard);
        var ad = rig.Network.Showing!;
        Assert.Equal(AdFormat.AppOpen, ad.Format);
        rig.Seconds(1.1f);
        ad.Close();
        Assert.Equal("oaa closed", rig.Heard[^1]);
    }
}
