/*
 * Checks when analytics data may leave the game. Events reported before tracking is ready wait in
 * the tracker's cache and go out in order afterwards, whereas user properties set in that time are
 * lost. Most tests use a TrackedGame, whose analytics lets the test answer the dependency check by
 * hand; the answer takes effect in the next engine step, so the order of answering, stepping and
 * asserting matters. The last two tests work with the event file on disk instead, first through a
 * booted game and then on an AnalyticsOutbox alone.
 */
using System.Text.Json;
using Platform;
using Platform.Services.Analytics;

namespace Game.Tests.Analytics;

public class TrackerTests
{
    /// <summary>
    /// The value is the only part that varies, so it identifies each call in the recorded lines.
    /// The empty source shows up as the gap in "Gold,,1".
    /// </summary>
    static void Spend(AnalyticsTrackerBase tracker, int value) =>
        tracker.UpdateResource("Resources", "Gold", "", value, TypeActionResources.Spend);

    // ---- readiness and the event cache ----

    [Fact]
    public void Events_before_readiness_wait_and_go_out_in_order_after_the_readiness_frame()
    {
        using var game = new TrackedGame(ready: false);
        Spend(game.Tracker, 1);
        Spend(game.Tracker, 2);

        // The answer alone changes nothing: readiness is applied by the step below, so the cache
        // must still be unsent here.
        game.Analytics.Answer(AnalyticsDependencyStatus.Available);
        Assert.False(BaseTracking.Instance!.IsReady);
        Assert.Empty(game.Analytics.Events);

        game.Engine.Step(1);
        // Reported once ready, this event skips the cache. Its place after 1 and 2 proves that the
        // cached events were sent during the readiness frame.
        Spend(game.Tracker, 3);

        Assert.True(BaseTracking.Instance!.IsReady);
        Assert.Equal(new[]
        {
            "update_resouce(Resources,Gold,,1,Spend)",
            "update_resouce(Resources,Gold,,2,Spend)",
            "update_resouce(Resources,Gold,,3,Spend)",
        }, game.Analytics.EventLines);
        // An event left in the cache after sending could go out a second time.
        Assert.Empty(game.Tracker.listEventCache);
    }

    [Fact]
    public void Ledger_reports_made_before_readiness_are_cached_with_their_typed_values()
    {
        using var game = new TrackedGame(ready: false);
        // The ledger makes the report itself: resource 0 with an amount of 300 becomes "Gold", 300
        // and "Earn".
        game.Ledger.AddResource(TypeResources.Resources, 0, 300, "", false, true);

        var cached = Assert.Single(game.Tracker.listEventCache);
        Assert.Equal("update_resouce", cached.eventName);
        // The cache holds typed parameters and not finished text, so the amount is compared as the
        // long 300L.
        Assert.Equal(new[]
        {
            new AnalyticsParameter("item_category", "Resources"),
            new AnalyticsParameter("item_name", "Gold"),
            new AnalyticsParameter("source", ""),
            new AnalyticsParameter("value", 300L),
            new AnalyticsParameter("type", "Earn"),
        }, cached.args);
        Assert.Empty(game.Analytics.Events);
    }

    [ExpectErrorLog("Analytics")]
    [Fact]
    public void A_failed_dependency_check_is_logged_with_its_status_and_nothing_is_sent()
    {
        using var game = new TrackedGame(ready: false);
        using var log = new Data.LogCapture();
        Spend(game.Tracker, 1);

        game.Analytics.Answer(AnalyticsDependencyStatus.UnavailableMissing);
        game.Engine.Step(1);
        Spend(game.Tracker, 2);
        // Writes a reporting property while tracking is not ready; the two steps after it give a
        // deferred send enough time to show itself.
        game.Record.NumberAds = 4;
        game.Engine.Step(2);

        Assert.False(BaseTracking.Instance!.IsReady);
        Assert.Contains(log.Sink.Errors, e => e.Message.Contains("UnavailableMissing", StringComparison.Ordinal));
        Assert.Empty(game.Analytics.Events);
        Assert.Empty(game.Analytics.Properties);
        // Both events stay in the cache, the one from before the failed check and the one after
        // it.
        Assert.Equal(2, game.Tracker.listEventCache.Count);
    }

    [Fact]
    public void Inside_the_editor_nothing_is_cached_sent_or_set()
    {
        using var game = new TrackedGame(ready: false, insideEditor: true);
        // With insideEditor set, the shared instance is a different tracking class, and that class
        // is what keeps the service untouched.
        Assert.IsType<InsideEditorTracking>(BaseTracking.Instance);
        Spend(game.Tracker, 1);

        game.MakeReady();
        Spend(game.Tracker, 2);
        game.Record.NumberAds = 3;
        game.Engine.Step(2);

        // Tracking does become ready here, so the empty lists below cannot be explained by events
        // still waiting for readiness.
        Assert.True(BaseTracking.Instance!.IsReady);
        Assert.Empty(game.Analytics.Events);
        Assert.Empty(game.Analytics.Properties);
    }

    // ---- user properties from the save record ----

    public static TheoryData<string, Action<DataCreatePlayer>, string, string> ReportingProperties => new()
    {
        { "NumberAds", r => r.NumberAds = 7, "rv_watched", "07" },
        { "InterstititialAdsCount", r => r.InterstititialAdsCount = 12, "inter_watched", "12" },
        { "CreatedTimestamp", r => r.CreatedTimestamp = 1_700_000_123, "created_timestamp", "1700000123" },
    };

    /// <summary>
    /// Each row writes through the record's property. NumberAds = 7, for example, is sent as
    /// rv_watched with "07", in the same two-digit format as the tracker's own operations.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReportingProperties))]
    public void A_reporting_property_reaches_the_service_one_frame_after_it_is_written(string _, Action<DataCreatePlayer> write, string name, string value)
    {
        using var game = new TrackedGame();

        write(game.Record);
        Assert.Empty(game.Analytics.Properties);
        game.Engine.Step(1);

        Assert.Equal(new[] { (name, value) }, game.Analytics.Properties);
    }

    [Theory]
    [MemberData(nameof(ReportingProperties))]
    public void A_reporting_property_written_before_readiness_is_dropped(string _, Action<DataCreatePlayer> write, string name, string value)
    {
        using var game = new TrackedGame(ready: false);

        write(game.Record);
        game.MakeReady();
        // Two frames are one more than a property needs to arrive, so a late send would be seen.
        game.Engine.Step(2);

        // Name and value are both searched, so the test also fails if the value turns up under
        // another name.
        Assert.DoesNotContain(game.Analytics.Properties, p => p.Name == name || p.Value == value);
        Assert.Empty(game.Analytics.Events);
    }

    /// <summary>
    /// Reporting hangs on the property setters alone. Code that must change the save record
    /// silently can write the fields; code that wants a report has to go through the properties.
    /// </summary>
    [Fact]
    public void Writing_the_records_fields_reports_nothing()
    {
        using var game = new TrackedGame();

        game.Record.numberAds = 7;
        game.Record.interstitialAds = 12;
        game.Record.createdTimestamp = 1_700_000_123;
        game.Engine.Step(2);

        Assert.Empty(game.Analytics.Properties);
    }

    [Fact]
    public void The_first_run_stamp_made_during_start_up_before_readiness_never_reaches_the_service()
    {
        using var game = new TrackedGame(ready: false, bindLedger: false);
        GameBoot.Start(game.Engine);
        // Runs start-up for at most 600 frames, until the first level is the active scene.
        Assert.True(game.Engine.StepUntil(() => game.Engine.Scenes.ActiveScene?.name == "Level1", 600));
        // Proves that start-up did write the stamp; otherwise its absence from the service would
        // show nothing.
        Assert.True(game.Record.createdTimestamp > 0);

        game.MakeReady();
        game.Engine.Step(2);

        Assert.DoesNotContain(game.Analytics.Properties, p => p.Name == "created_timestamp");
        // Shows that the service was switched on after readiness, so the stamp is missing because
        // it was dropped and not because the service was never reached.
        Assert.True(game.Analytics.CollectionEnabled);
    }

    // ---- the local event file ----

    [Fact]
    public void Without_another_back_end_events_go_to_one_json_line_each_in_the_data_folder_at_frame_end()
    {
        // This game gets no recording service from the test, so its events end up in the file.
        using var game = new BootedGame();
        var engine = game.Engine;
        GameManager.Instance!.Init();
        BaseTracking.Instance!.Init();
        // The tracker is taken after both Init calls, and the event below is reported before
        // readiness, so it goes through the cache first.
        var tracker = BaseTracking.Instance!.tracker!;
        tracker.UpdateResource("Resources", "Gold", "", 5, TypeActionResources.Buy);
        var file = Path.Combine(engine.DataFolder, "analytics", "events.jsonl");

        // the folder check runs on a worker; its answer is applied by the next frame
        Assert.True(SpinWait.SpinUntil(() => engine.Dispatcher.Pending > 0, TimeSpan.FromSeconds(10)));
        // Must come after the wait above: a frame run before the worker's answer is queued would
        // leave tracking unready.
        engine.Step(1);
        Assert.True(BaseTracking.Instance!.IsReady);
        Assert.Single(File.ReadAllLines(file)); // the cached event, written at the end of the readiness frame
        tracker.UpdateResource("Artifact", "9", "chest", 2, TypeActionResources.Earn);
        Assert.Single(File.ReadAllLines(file)); // buffered until the frame ends
        engine.Step(1);

        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("update_resouce", first.RootElement.GetProperty("event").GetString());
        var p = second.RootElement.GetProperty("params");
        // Parameters keep the order in which they were reported, so the names are compared as a
        // sequence and not as a set.
        Assert.Equal(new[] { "item_category", "item_name", "source", "value", "type" }, p.EnumerateObject().Select(x => x.Name));
        Assert.Equal(("Artifact", "chest", 2, "Earn"),
            (p.GetProperty("item_category").GetString(), p.GetProperty("source").GetString(), p.GetProperty("value").GetInt32(), p.GetProperty("type").GetString()));
        // The first line holds the "Buy" event, so the cached event stays ahead of the one
        // reported later.
        Assert.Equal("Buy", first.RootElement.GetProperty("params").GetProperty("type").GetString());
    }

    [ExpectErrorLog("Analytics")]
    [Fact]
    public void The_event_file_keeps_its_lines_while_the_disk_refuses_and_writes_them_later()
    {
        using var folder = new Data.TempFolder();
        var service = new AnalyticsOutbox(folder.Path);
        using var log = new Data.LogCapture();
        // A plain file that occupies the folder's name makes it impossible to create the folder,
        // which stands in for a disk that refuses writes.
        File.WriteAllText(service.FolderPath, "a file where the folder should be");

        service.LogEvent("update_resouce", new[] { new AnalyticsParameter("value", 1L) });
        service.Flush();
        // A failed flush must not lose the line; it stays pending for the next flush.
        Assert.Equal(1, service.PendingLines);
        Assert.Contains(log.Sink.Errors, e => e.Message.Contains(service.FilePath, StringComparison.Ordinal));

        // With the blocking file gone, the next flush can create the folder and write the old line
        // together with the new one.
        File.Delete(service.FolderPath);
        service.LogEvent("update_resouce", new[] { new AnalyticsParameter("value", 2L) });
        service.Flush();

        Assert.Equal(0, service.PendingLines);
        var values = File.ReadAllLines(service.FilePath)
            .Select(l => { using var d = JsonDocument.Parse(l); return d.RootElement.GetProperty("params").GetProperty("value").GetInt64(); });
        // The kept line is written before the newer one, and neither is written twice.
        Assert.Equal(new[] { 1L, 2L }, values);
    }
}
