using System.Diagnostics;
using System.Globalization;
using Game.Tests.Analytics;
using Platform;
using Platform.Services.Analytics;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>A proof that runs for minutes; on in CI (FRUITRUN_LONG_PROOFS=1), off in a quick ./test.</summary>
public sealed class LongProofFactAttribute : FactAttribute
{
    public LongProofFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("FRUITRUN_LONG_PROOFS") != "1")
            Skip = "a long proof: set FRUITRUN_LONG_PROOFS=1 (.ci/run does)";
    }
}

/// <summary>
/// Hundreds of levels in one process, as a player who never quits: whatever a level takes
/// (listeners, pooled objects, timers, routines, memory, open files) it must give back.
/// </summary>
public sealed class SoakTests : IDisposable
{
    readonly BootedGame game = new(s => s.Set("Ads:FillRate", "0"));
    readonly RecordingAnalytics analytics = new();
    readonly InputFrame input = new();
    readonly ErrorCount errors = new();
    readonly IDisposable capture;
    readonly ITestOutputHelper output;
    Engine E => game.Engine;

    /// <summary>Counts error lines and keeps the first few: a log kept whole would itself grow with the run.</summary>
    sealed class ErrorCount : ILogSink
    {
        public int Count;
        public readonly List<string> First = new();
        public void Write(in LogEntry e)
        {
            if (e.Level < LogLevel.Error) return;
            lock (First) { Count++; if (First.Count < 5) First.Add(e.Message); }
        }
    }

    public SoakTests(ITestOutputHelper output)
    {
        this.output = output;
        capture = Log.CaptureFlow(errors);
        E.SetService<IAnalyticsService>(analytics);
        analytics.Answer(AnalyticsDependencyStatus.Available);
        GameBoot.Start(E);
        Assert.True(E.StepUntil(() => E.Scenes.ActiveScene?.name == "Level1" && UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow), 600));
    }

    public void Dispose()
    {
        capture.Dispose();
        game.Dispose();
    }

    public readonly record struct Figures(int Play, string Scene, int Listeners, int Pooled, int Timers, int Routines, int Handles, long ManagedBytes, int Objects)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"level play {Play,3} ({Scene}): listeners {Listeners}, pooled {Pooled}, timers {Timers}, routines {Routines}, open handles {Handles}, scene objects {Objects}, managed {ManagedBytes / 1024.0 / 1024.0:0.0} MB");
    }

    Figures Measure(int play)
    {
        // what the test itself keeps of the run is not the game's
        analytics.Events.Clear(); analytics.Properties.Clear(); analytics.Journal.Clear(); analytics.UserIds.Clear();
        // a full collection, twice, so only what is still reachable counts
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        int handles = OperatingSystem.IsLinux() ? Directory.GetFiles("/proc/self/fd").Length : Process.GetCurrentProcess().HandleCount;
        var bus = EventDispatcher.Instance!;
        int listeners = Enum.GetValues<EventID>().Sum(bus.CallbackCount);
        return new Figures(play, E.Scenes.ActiveScene?.name ?? "?", listeners, ObjectPool.For(E).CountAll(), TimerManager.For(E)?.ActiveCount ?? 0,
            E.Routines.Count, handles, GC.GetTotalMemory(forceFullCollection: true), E.FindObjectsOfType<Transform>(includeInactive: true).Count);
    }

    /// <summary>On a level's menu, before the bot taps play: the same point of every level.</summary>
    bool OnMenu() => E.Scenes.ActiveScene?.name.StartsWith("Level", StringComparison.Ordinal) == true
        && UIController.Instance!.Frame.Top is MenuWindow && GameStates.Instance!.GameState == GameState.Prepare;

    [LongProofFact]
    public void Three_hundred_levels_in_one_process_leave_nothing_behind()
    {
        int plays = int.TryParse(Environment.GetEnvironmentVariable("FRUITRUN_SOAK_LEVELS"), out var n) && n >= 4 ? n : 300;
        int[] at = { 1, plays / 3, 2 * plays / 3, plays };
        var figures = new List<Figures>();
        var bot = new BotPlayer(E, BotStyle.Careful);
        int ended = 0, wins = 0;
        bot.LevelEnded += end => { ended++; if (end.Won) wins++; };
        var clock = Stopwatch.StartNew();
        int measuredFor = 0;
        // a level takes well under a minute of game time; more than ten per play is a stuck run
        for (long frame = 0; ended < plays; frame++)
        {
            Assert.True(frame < (long)plays * 60 * 600, $"the bot got stuck after {ended} plays on {E.Scenes.ActiveScene?.name}");
            int next = ended + 1;
            if (measuredFor < next && at.Contains(next) && OnMenu())
            {
                figures.Add(Measure(next));
                measuredFor = next;
            }
            bot.PlayFrame(input);
        }
        var report = new List<string> { $"soak: {plays} level plays ({wins} won) in {clock.Elapsed.TotalSeconds:0} s" };
        report.AddRange(figures.Select(f => f.ToString()));
        foreach (var line in report) output.WriteLine(line);
        WriteReport("soak.txt", report);

        // the later samples are all taken on the last level's menu, where the game settles for
        // good: nothing may be more there at the end than a third of the way in
        var settled = figures[1];
        foreach (var f in figures.Skip(2))
        {
            Assert.Equal(settled.Scene, f.Scene);
            Assert.True(f.Listeners <= settled.Listeners, $"listeners grew: {settled} -> {f}");
            Assert.True(f.Pooled <= settled.Pooled, $"pooled objects grew: {settled} -> {f}");
            // timers come and go with the ad cool-downs running at that moment: a few either way is
            // the moment, a leak is one more per level
            Assert.True(f.Timers <= settled.Timers + 3, $"timers grew: {settled} -> {f}");
            Assert.True(f.Routines <= settled.Routines, $"routines grew: {settled} -> {f}");
            Assert.True(f.Handles <= settled.Handles, $"open handles grew: {settled} -> {f}");
            Assert.True(f.Objects <= settled.Objects, $"scene objects grew: {settled} -> {f}");
            // a collection leaves a little noise: allow 5% or 2 MB, not a leak per level
            Assert.True(f.ManagedBytes <= settled.ManagedBytes * 105 / 100 + 2 * 1024 * 1024, $"managed memory grew: {settled} -> {f}");
        }
        Assert.True(errors.Count == 0, $"{errors.Count} errors logged, first: {string.Join(" | ", errors.First)}");
    }

    /// <summary>Figures of the last run, for the reliability notes (folder FRUITRUN_PROOF_REPORTS, when set).</summary>
    internal static void WriteReport(string name, IEnumerable<string> lines)
    {
        var folder = Environment.GetEnvironmentVariable("FRUITRUN_PROOF_REPORTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        File.WriteAllLines(Path.Combine(folder, name), lines);
    }
}
