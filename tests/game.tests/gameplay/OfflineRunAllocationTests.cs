using Game;
using Platform;
using Platform.Services.Analytics;

namespace Game.Tests;

/// <summary>
/// A player without a connection: no ad ever fills, so the ad service keeps trying to load both kinds
/// all through the level, and each try and each failure is reported to the analytics outbox on disk.
/// Once warm, those tries allocate nothing on the main thread, with or without the flight recorder
/// every run keeps of itself, and their reports reach the outbox as before.
/// </summary>
public class OfflineRunAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // as the game runs: every frame recorded into the flight ring, a digest every second
    public void An_offline_player_s_ad_retries_allocate_nothing_in_a_running_level(bool recorded)
    {
        using var game = new BootedGame(s => s.Set("Ads:FillRate", "0"), seed: 7);
        game.OpenLevel(1);
        game.SettleStartUp(); // what launch started off the main thread is back before the measured frames
        var engine = game.Engine;
        ((MenuWindow)UIController.Instance!.Frame.Top!).PlayGame();

        using var recorder = recorded ? new Recorder(engine) : null;
        if (recorder != null)
            recorder.Add(new FlightRecorder(Path.Combine(engine.DataFolder, "recordings"),
                Recorder.HeaderFor(engine, 7, new Dictionary<string, string>(), new Dictionary<string, byte[]>())));
        int frame = 0;
        const int warm = 900, until = 3600, again = 1800;
        // made before the measured frames, so that counting them allocates nothing
        var measured = new global::Tests.Shared.FrameAllocations(64);
        var measuredAgain = new global::Tests.Shared.FrameAllocations(64);
        global::Tests.Shared.FrameAllocations? into = null;
        var host = new HeadlessHost
        {
            Tap = recorder,
            Drive = (_, _) =>
            {
                // the same point of every frame: what lies between two of them is a whole frame
                if (frame == warm) { into = measured; into.Start(); }
                else if (frame == until) { into = null; }
                else if (frame == until + 1) { into = measuredAgain; into.Start(); }
                else into?.EndFrame(frame);
                frame++;
            },
        };

        // warm-up: the first failures of both kinds and their first tries again, the level's pools
        host.Run(engine, warm);
        int retriesBefore = Retries(engine).Count;
        Assert.True(retriesBefore >= 4, $"{retriesBefore} retries in the warm-up");
        // the next tries come 24 s and 48 s after the last failures: both in these 45 s
        host.Run(engine, until - warm + 1);
        var retries = Retries(engine);

        Assert.Equal(GameState.Playing, GameStates.Instance!.GameState);
        Assert.False(AdsManager.Instance!.HaveAds());
        Assert.True(retries.Count >= retriesBefore + 2, $"{retries.Count - retriesBefore} retries in the measured frames");
        Assert.Equal(until - warm - 1, measured.Frames);
        Assert.True(measured.AllocatingFrames <= 1, $"allocated in the measured frames: {measured}");
        if (measured.AllocatingFrames == 1)
        {
            // a single frame: measured again over the next tries, which must be clean
            int before = Retries(engine).Count;
            host.Run(engine, again + 2);
            Assert.True(Retries(engine).Count >= before + 2, "retries in the frames measured again");
            Assert.True(measuredAgain.AllocatingFrames == 0, $"allocated in the measured frames: {measured}; and in the next {again}: {measuredAgain}");
        }

        // what reached the outbox for them: the funnel's event with its two values, numbered in order,
        // with the properties in force and this run's session
        var late = retries.Skip(retriesBefore).ToList();
        Assert.Contains(late, r => r.Parameters[0].TextValue == "InterAds");
        Assert.Contains(late, r => r.Parameters[0].TextValue == "RewardAds");
        foreach (var r in late)
        {
            Assert.Equal(new[] { ("location", AnalyticsValueKind.Text), ("button_name", AnalyticsValueKind.Text) }, r.Parameters.Select(p => (p.Name, p.Kind)));
            Assert.Equal("", r.Parameters[1].TextValue);
            Assert.Equal(retries[0].SessionId, r.SessionId);
            Assert.True(r.Properties.ContainsKey("game_count"), "the properties in force go with the event");
        }
        var ids = AnalyticsOutbox.ReadStored(engine.DataFolder).Select(r => r.Id).ToList();
        Assert.Equal(Enumerable.Range(1, ids.Count).Select(i => (long)i), ids);
    }

    static List<AnalyticsRecord> Retries(Engine engine)
    {
        BaseTracking.Instance!.LateUpdate(); // what the frame reported is on disk
        return AnalyticsOutbox.ReadStored(engine.DataFolder).Where(r => r.IsEvent && r.Body == "ad_retry").ToList();
    }
}
