using Platform.Services.Analytics;

namespace Platform.Tests.Services.Analytics;

/// <summary>A collector that accepts or refuses as the test says and keeps what it accepted.</summary>
sealed class FakeCollector : IAnalyticsExporter
{
    public volatile bool Accepting;
    public readonly List<long> Accepted = new();
    public int Tries;
    public string Destination => "test collector";

    public bool Export(IReadOnlyList<AnalyticsRecord> batch)
    {
        Interlocked.Increment(ref Tries);
        if (!Accepting) return false;
        lock (Accepted) Accepted.AddRange(batch.Select(r => r.Id));
        return true;
    }

    public long[] Snapshot() { lock (Accepted) return Accepted.ToArray(); }
    public void Dispose() { }
}

public sealed class AnalyticsOutboxTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("outbox-").FullName;
    static readonly AnalyticsOutboxOptions Fast = new() { MinRetryDelay = TimeSpan.FromMilliseconds(20), MaxRetryDelay = TimeSpan.FromMilliseconds(50) };

    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    static void Report(AnalyticsOutbox o, int n)
    {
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
            third.Close(TimeSpan.FromMilliseconds(200));
            Assert.Empty(again.Snapshot());
        }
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
        Assert.True(files.Sum(f => new FileInfo(f).Length) <= 16 * 1024 + 4 * 1024);
        // the newest records are the ones kept
        Assert.Equal(400, AnalyticsOutbox.ReadStored(folder).Max(r => r.Id));

        using var sending = new AnalyticsOutbox(folder, options with { MinRetryDelay = TimeSpan.FromMilliseconds(20) });
        sending.StartSending(new FakeCollector { Accepting = true });
        Assert.True(SpinWait.SpinUntil(() => sending.WaitingRecords == 0, TimeSpan.FromSeconds(10)));
        sending.Close(TimeSpan.Zero);
        Assert.Equal(new[] { "events.jsonl" }, Directory.GetFiles(Path.Combine(folder, "analytics"), "events*.jsonl").Select(Path.GetFileName));
    }
}
