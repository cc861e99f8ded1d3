/*
 * Checks that the analytics outbox keeps records on disk until a collector accepts them, and that
 * their ids, types and properties survive. A test logs through an AnalyticsOutbox in a temporary
 * folder, flushes, then looks at the stored lines or at what a fake collector received. Opening a
 * second outbox on the same folder stands for the next run of the game. Delivery goes on beside
 * the test, so tests that send wait for WaitingRecords or the collector's Tries to reach a value,
 * and the collectors lock their lists.
 */
using Platform.Services.Analytics;

namespace Platform.Tests.Services.Analytics;

/// <summary>A collector that accepts or refuses as the test says and keeps what it accepted.</summary>
sealed class FakeCollector : IAnalyticsExporter
{
    /// <summary>
    /// Volatile because Export may read it on a different thread from the one that sets it.
    /// </summary>
    public volatile bool Accepting;
    public readonly List<long> Accepted = new();
    public int Tries;
    public string Destination => "test collector";

    public bool Export(IReadOnlyList<AnalyticsRecord> batch)
    {
        // Counted before the refusal, so a test can wait for failed attempts; returning false
        // leaves the batch with the outbox.
        Interlocked.Increment(ref Tries);
        if (!Accepting) return false;
        lock (Accepted) Accepted.AddRange(batch.Select(r => r.Id));
        return true;
    }

    /// <summary>
    /// Copies under the lock Export uses, so an assertion never walks a list that is still growing.
    /// </summary>
    public long[] Snapshot() { lock (Accepted) return Accepted.ToArray(); }
    public void Dispose() { }
}

public sealed class AnalyticsOutboxTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so tests share no stored records, while outboxes
    /// opened within one test do.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("outbox-").FullName;
    /// <summary>
    /// Retries within 20 to 50 ms let a test see several refusals without a long wait.
    /// </summary>
    static readonly AnalyticsOutboxOptions Fast = new() { MinRetryDelay = TimeSpan.FromMilliseconds(20), MaxRetryDelay = TimeSpan.FromMilliseconds(50) };

    /// <summary>
    /// A folder that cannot be removed because of an I/O error must not fail a test whose
    /// assertions passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    static void Report(AnalyticsOutbox o, int n)
    {
        // One parameter of each kind: text, integer and floating. The cast to long selects the
        // integer kind.
        for (int i = 0; i < n; i++) o.LogEvent("level_start", new[] { new AnalyticsParameter("level_id", "01"), new AnalyticsParameter("n", (long)i), new AnalyticsParameter("t", 1.5) });
        o.Flush();
    }

    [Fact]
    public void A_refusing_collector_loses_nothing_and_the_next_run_sends_each_record_once()
    {
        var down = new FakeCollector();
        using (var first = new AnalyticsOutbox(folder, Fast))
        {
            first.StartSending(down);
            Report(first, 30);
            // Waiting for a third try proves that the outbox retries after a refusal, before the
            // count below shows that nothing was dropped.
            Assert.True(SpinWait.SpinUntil(() => down.Tries >= 3, TimeSpan.FromSeconds(10)));
            Assert.Equal(30, first.WaitingRecords);
            first.Close(TimeSpan.Zero);
        }
        var up = new FakeCollector { Accepting = true };
        using (var second = new AnalyticsOutbox(folder, Fast))
        {
            Assert.Equal(30, second.WaitingRecords);
            second.StartSending(up);
            Report(second, 5);
            Assert.True(SpinWait.SpinUntil(() => second.WaitingRecords == 0, TimeSpan.FromSeconds(10)));
            second.Close(TimeSpan.FromSeconds(1));
        }
        using (var third = new AnalyticsOutbox(folder, Fast))
        {
            Assert.Equal(0, third.WaitingRecords);
            var again = new FakeCollector { Accepting = true };
            third.StartSending(again);
            // Leaves a moment in which a record wrongly sent again would reach the collector.
            third.Close(TimeSpan.FromMilliseconds(200));
            Assert.Empty(again.Snapshot());
        }
        // Ids carry on across runs: 30 from the first and 5 from the second give 1 to 35, and the
        // exact sequence rules out gaps, repeats and reordering.
        Assert.Equal(Enumerable.Range(1, 35).Select(i => (long)i), up.Snapshot());
    }

    [Fact]
    public void Records_read_back_keep_their_types_and_the_properties_in_force()
    {
        using (var o = new AnalyticsOutbox(folder))
        {
            o.SetUserProperty("game_count", "03");
            Report(o, 1);
        }
        var stored = AnalyticsOutbox.ReadStored(folder);
        // The filter is needed because setting the user property is stored as a record of its own.
        var ev = Assert.Single(stored, r => r.IsEvent);
        Assert.Equal(new[] { AnalyticsValueKind.Text, AnalyticsValueKind.Integer, AnalyticsValueKind.Floating }, ev.Parameters.Select(p => p.Kind));
        Assert.Equal("03", ev.Properties["game_count"]);
        using var reopened = new AnalyticsOutbox(folder);
        Assert.Equal("03", reopened.UserProperties["game_count"]);
    }

    [Fact]
    public void Full_segments_are_closed_sent_ones_deleted_and_the_folder_stays_bounded()
    {
        var options = new AnalyticsOutboxOptions { MaxFileBytes = 4 * 1024, MaxTotalBytes = 16 * 1024 };
        using (var o = new AnalyticsOutbox(folder, options))
            for (int i = 0; i < 40; i++) Report(o, 10);
        var files = Directory.GetFiles(Path.Combine(folder, "analytics"), "events*.jsonl");
        Assert.True(files.Length > 1, "no segment was closed");
        // The total may overshoot by one file's worth, so the bound is 16 KiB plus 4 KiB.
        Assert.True(files.Sum(f => new FileInfo(f).Length) <= 16 * 1024 + 4 * 1024);
        // the newest records are the ones kept
        Assert.Equal(400, AnalyticsOutbox.ReadStored(folder).Max(r => r.Id));

        // Keeps the size limits and changes the retry delay alone.
        using var sending = new AnalyticsOutbox(folder, options with { MinRetryDelay = TimeSpan.FromMilliseconds(20) });
        sending.StartSending(new FakeCollector { Accepting = true });
        Assert.True(SpinWait.SpinUntil(() => sending.WaitingRecords == 0, TimeSpan.FromSeconds(10)));
        sending.Close(TimeSpan.Zero);
        Assert.Equal(new[] { "events.jsonl" }, Directory.GetFiles(Path.Combine(folder, "analytics"), "events*.jsonl").Select(Path.GetFileName));
    }

    /// <summary>
    /// The extra 4567 ticks make the fraction .1234567 s, finer than the milliseconds on a stored
    /// line, so a test can tell whether a time came from memory or from text.
    /// </summary>
    static readonly DateTime At = new DateTime(2026, 12, 24, 17, 5, 9, 123, DateTimeKind.Utc).AddTicks(4567);

    /// <summary>
    /// Makes records 1 to 3: a property, an event and a screen view. The property comes first so
    /// that all three carry it; NaN, quotes, an accent and angle brackets exercise the escaping.
    /// </summary>
    static void ReportMixed(AnalyticsOutbox o)
    {
        o.SetUserProperty("game_count", "03");
        o.LogEvent("level_end", new[]
        {
            new AnalyticsParameter("level_id", "03"), new AnalyticsParameter("n", 5L), new AnalyticsParameter("t", 1.5),
            new AnalyticsParameter("odd", double.NaN), new AnalyticsParameter("where", "Café \"<b>\""),
        });
        o.SetCurrentScreen("Shop", "SkinShop");
        o.Flush();
    }

    [Fact]
    public void Each_report_is_one_line_of_the_outbox_format()
    {
        using var o = new AnalyticsOutbox(folder, Fast, () => At);
        ReportMixed(o);
        var lines = File.ReadAllLines(o.FilePath);
        string head(int id) => $"{{\"id\":{id},\"at\":\"2026-12-24T17:05:09.123Z\",\"session\":\"{o.SessionId}\",";
        // "floats" names the floating parameters because the line alone does not settle it: NaN is
        // written as a quoted string and would look like text.
        Assert.Equal(new[]
        {
            head(1) + "\"kind\":\"user_property\",\"name\":\"game_count\",\"value\":\"03\",\"props\":{\"game_count\":\"03\"}}",
            head(2) + "\"event\":\"level_end\",\"params\":{\"level_id\":\"03\",\"n\":5,\"t\":1.5,\"odd\":\"NaN\",\"where\":\"Caf\\u00E9 \\u0022\\u003Cb\\u003E\\u0022\"},"
                + "\"floats\":[\"t\",\"odd\"],\"props\":{\"game_count\":\"03\"}}",
            head(3) + "\"kind\":\"screen_view\",\"screen_name\":\"Shop\",\"screen_class\":\"SkinShop\",\"props\":{\"game_count\":\"03\"}}",
        }, lines);
    }

    [Fact]
    public void The_collector_gets_each_record_as_it_was_made_also_those_written_before_sending_started()
    {
        var collector = new RecordingCollector();
        using var o = new AnalyticsOutbox(folder, Fast, () => At);
        ReportMixed(o); // nobody sends yet: these wait on the disk
        Assert.Equal(3, o.WaitingRecords);
        o.StartSending(collector);
        o.LogEvent("ad_retry", new[] { new AnalyticsParameter("location", "InterAds"), new AnalyticsParameter("button_name", "") });
        o.Flush();
        Assert.True(SpinWait.SpinUntil(() => o.WaitingRecords == 0, TimeSpan.FromSeconds(10)));

        var got = collector.Snapshot();
        Assert.Equal(new long[] { 1, 2, 3, 4 }, got.Select(r => r.Id));
        Assert.All(got, r => Assert.Equal(o.SessionId, r.SessionId));
        var ev = got[1];
        Assert.Equal("level_end", ev.Body);
        Assert.True(ev.IsEvent);
        // NaN is not equal to itself under ==, so this passes only because parameters compare it
        // as double.Equals does.
        Assert.Equal(new[] { new AnalyticsParameter("level_id", "03"), new AnalyticsParameter("n", 5L), new AnalyticsParameter("t", 1.5),
            new AnalyticsParameter("odd", double.NaN), new AnalyticsParameter("where", "Café \"<b>\"") }, ev.Parameters);
        Assert.Equal("03", ev.Properties["game_count"]);
        var retry = got[3];
        Assert.Equal(At, retry.AtUtc); // to the tick, though the line keeps milliseconds
        Assert.Equal(new[] { new AnalyticsParameter("location", "InterAds"), new AnalyticsParameter("button_name", "") }, retry.Parameters);
        Assert.False(got[2].IsEvent);
        // The line holds the screen's name and class as fields of their own; the collector sees
        // them as two text parameters.
        Assert.Equal(new[] { new AnalyticsParameter("screen_name", "Shop"), new AnalyticsParameter("screen_class", "SkinShop") }, got[2].Parameters);
    }

    [Fact]
    public void The_outbox_folder_removed_while_the_game_runs_is_made_again_at_the_next_frame()
    {
        using var o = new AnalyticsOutbox(folder, Fast);
        Report(o, 2);
        Directory.Delete(o.FolderPath, recursive: true);
        Report(o, 3);
        var ids = AnalyticsOutbox.ReadStored(folder).Select(r => r.Id);
        // Records 1 and 2 went with the folder, but numbering continues from the running outbox,
        // so the new file starts at 3.
        Assert.Equal(new long[] { 3, 4, 5 }, ids);
    }

    [Fact]
    public void A_report_once_warm_allocates_nothing_on_the_game_s_thread()
    {
        using var o = new AnalyticsOutbox(folder, Fast);
        o.SetUserProperty("game_count", "03");
        // One array and constant strings are reused, so the bytes measured below are not the
        // test's own arguments.
        var args = new AnalyticsParameter[2];
        void Frame(int i)
        {
            args[0] = new AnalyticsParameter("location", i % 2 == 0 ? "InterAds" : "RewardAds");
            args[1] = new AnalyticsParameter("button_name", "");
            o.LogEvent("ad_retry", args);
            o.LogEvent("ad_rv_request", args);
            o.Flush();
        }
        for (int i = 0; i < 20; i++) Frame(i);
        // The global:: prefix is needed because Tests alone would resolve to Platform.Tests in
        // this namespace.
        long bytes = global::Tests.Shared.Allocations.LeastOf(3, () => { for (int i = 0; i < 50; i++) Frame(i); });
        Assert.Equal(0, bytes);
        // One property record, 40 from warming up and 300 from three measured runs make 341; no
        // collector was started, so none has been sent and removed.
        Assert.Equal(1 + 20 * 2 + 3 * 50 * 2, AnalyticsOutbox.ReadStored(folder).Count);
    }
}

/// <summary>A collector that accepts everything and keeps the records themselves.</summary>
sealed class RecordingCollector : IAnalyticsExporter
{
    readonly List<AnalyticsRecord> got = new();
    public string Destination => "test collector";
    /// <summary>
    /// Accepts by returning true and keeps the records beyond the call, so a test can inspect them
    /// once delivery is done.
    /// </summary>
    public bool Export(IReadOnlyList<AnalyticsRecord> batch) { lock (got) got.AddRange(batch); return true; }
    public AnalyticsRecord[] Snapshot() { lock (got) return got.ToArray(); }
    public void Dispose() { }
}
