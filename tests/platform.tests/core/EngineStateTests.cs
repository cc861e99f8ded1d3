/*
 * Checks that engines sharing a process share neither state nor log. One test runs two engines on
 * two threads, lets a Talker log and a Counter count in each, and compares the results after both
 * threads have ended. The other logs from a thread that no engine flows into and looks for the
 * line in the process log.
 */
using Platform;

namespace Platform.Tests;

/// <summary>Two engines in one process keep their state and their log lines apart.</summary>
public class EngineStateTests
{
    /// <summary>Logs from a behaviour's Update, as any system would.</summary>
    sealed class Talker : Behaviour
    {
        public string line = "";
        public override void Update() => Log.Info(line, "Talker");
    }

    sealed class Counter
    {
        public int value;
    }

    [Fact]
    public void Each_engine_on_its_own_thread_writes_to_its_own_log_and_keeps_its_own_state()
    {
        using var res = new TempResources();
        var seen = new Dictionary<string, (MemoryLogSink Sink, Engine Engine, int Count)>();
        var threads = new[] { "north", "south" }.Select(name => new Thread(() =>
        {
            // The engine has to come first: the GameObject below is given no engine and joins the
            // one current on this thread.
            var engine = res.CreateEngine();
            var sink = new MemoryLogSink();
            engine.Logger.AddSink(sink);
            new GameObject("Talker").AddComponent<Talker>().line = "from " + name;
            for (int i = 0; i < 50; i++)
            {
                // State hands back the same Counter on each call, so 50 rounds add up to 50. A
                // Counter shared by both engines would count further.
                engine.State<Counter>().value++;
                engine.Step(1);
            }
            // Both threads write to this dictionary, which doesn't allow concurrent writes. The
            // reads below need no lock, as they follow the joins.
            lock (seen) seen[name] = (sink, engine, engine.State<Counter>().value);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        foreach (var (name, (sink, engine, count)) in seen)
        {
            // Distinct folds the repeated frames into one line, so a line leaked from the other
            // engine would show as a second.
            var lines = sink.Entries.Where(e => e.Source == "Talker").Select(e => e.Message).Distinct().ToList();
            Assert.Equal(new[] { "from " + name }, lines);
            Assert.Equal(50, count);
        }
        Assert.NotSame(seen["north"].Engine.Logger, seen["south"].Engine.Logger);
    }

    [Fact]
    public void A_line_written_outside_any_engine_goes_to_the_process_log()
    {
        var sink = new MemoryLogSink();
        Log.Process.AddSink(sink);
        try
        {
            var outside = new Thread(() => Log.Warning("before any engine " + Environment.CurrentManagedThreadId, "Boot"));
            outside.UnsafeStart(); // a thread of its own: no engine flows into it
            outside.Join();
            Assert.Contains(sink.Entries, e => e.Source == "Boot" && e.Message.StartsWith("before any engine", StringComparison.Ordinal));
        }
        finally
        {
            // The process log outlives the test, so the sink has to be taken off even when an
            // assert fails.
            Log.Process.RemoveSink(sink);
        }
    }
}
