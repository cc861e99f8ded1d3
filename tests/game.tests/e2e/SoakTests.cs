using System.Diagnostics;
using System.Globalization;
using Game.Tests.Analytics;
using Platform;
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
    bool greenLight;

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

    static int Dodge(Transform runner, List<Transform> hazards)
    {
        var p = runner.position;
        foreach (var h in hazards)
        {
            if (!h.gameObject.activeInHierarchy) continue;
            var d = h.position - p;
            bool belt = h.GetComponent<BoosterConveyor>() != null;
            float halfWidth = belt ? 3.6f : 2f;
            float reach = belt ? 16f : 8f;
            if (d.Z > (belt ? -7f : -1f) && d.Z < reach && MathF.Abs(d.X) < halfWidth)
                return MathF.Abs(p.X) > 14f ? (p.X > 0 ? -1 : 1) : (d.X >= 0 ? -1 : 1);
        }
        float heading = MathUtil.DeltaAngle(0f, runner.eulerAngles.Y);
        return heading > 12f ? -1 : heading < -12f ? 1 : 0;
    }

    void Frame(bool run, int steer)
    {
        input.KeysHeld.Clear();
        if (run) input.KeysHeld.Add(KeyCode.Space);
        if (run && steer < 0) input.KeysHeld.Add(KeyCode.Left);
        if (run && steer > 0) input.KeysHeld.Add(KeyCode.Right);
        E.Input.BeginFrame(input);
        E.Step(1);
    }

    /// <summary>One level from its menu to the next level's (or the same one's) menu; true when won.</summary>
    bool PlayOneLevel()
    {
        Action<Component?, object?> onRun = (_, _) => greenLight = true;
        Action<Component?, object?> onStop = (_, _) => greenLight = false;
        EventDispatcher.Instance!.RegisterListener(EventID.RunEnemies, onRun);
        EventDispatcher.Instance!.RegisterListener(EventID.StopEnemies, onStop);
        E.Step(10);
        ((MenuWindow)UIController.Instance!.Frame.Top!).PlayGame();
        var player = GameController.Instance!.Player!;
        var hazards = E.FindObjectsOfType<TrapBase>().Select(t => t.transform).Concat(E.FindObjectsOfType<BoosterConveyor>().Select(b => b.transform)).ToList();
        for (int f = 0; f < 60 * 240 && GameStates.Instance!.GameState == GameState.Playing; f++)
            Frame(run: greenLight, steer: Dodge(player.transform, hazards));
        EventDispatcher.Instance!.RemoveListener(EventID.RunEnemies, onRun);
        EventDispatcher.Instance!.RemoveListener(EventID.StopEnemies, onStop);
        greenLight = false;
        bool won = GameStates.Instance!.GameState == GameState.Win;
        if (won)
        {
            Assert.True(E.StepUntil(() => UIController.Instance!.Frame.Top is WinPopup, 60 * 4));
            E.Step(60 * 3 + 5);
            ((WinPopup)UIController.Instance!.Frame.Top!).Next();
        }
        else
        {
            Assert.True(E.StepUntil(() => UIController.Instance!.Frame.Top is LosePopup, 60 * 4));
            E.Step(60 * 3 + 5);
            ((LosePopup)UIController.Instance!.Frame.Top!).Replay();
        }
        Assert.True(E.StepUntil(() => UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow) && GameStates.Instance!.GameState == GameState.Prepare, 600));
        return won;
    }

    [LongProofFact]
    public void Three_hundred_levels_in_one_process_leave_nothing_behind()
    {
        int plays = int.TryParse(Environment.GetEnvironmentVariable("FRUITRUN_SOAK_LEVELS"), out var n) && n >= 4 ? n : 300;
        int[] at = { 1, plays / 3, 2 * plays / 3, plays };
        var figures = new List<Figures>();
        int wins = 0;
        var clock = Stopwatch.StartNew();
        for (int play = 1; play <= plays; play++)
        {
            if (at.Contains(play)) figures.Add(Measure(play));
            if (PlayOneLevel()) wins++;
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
            Assert.True(f.Timers <= settled.Timers, $"timers grew: {settled} -> {f}");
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
