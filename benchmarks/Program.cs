using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Exporters;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Game;
using Platform;

namespace Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- scaling` times a played level headless with growing
/// crowds and reports the cost of a frame and the bytes a frame allocates once the level is running;
/// any other arguments go to BenchmarkDotNet (e.g. `-- --filter *Frame*`).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "scaling") return Scaling.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "allocs") return AllocationSampler.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "quick") return Quick.Run();
        if (args.Length > 0 && args[0] == "startup") return StartUpTimer.Run();
        if (args.Length > 1 && args[0] == "physics") return PhysicsTimer.Run(args.Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray());
        if (args.Length > 1 && args[0] == "reload") return ReloadTimer.Run(int.Parse(args[1], CultureInfo.InvariantCulture), args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// <summary>`reload N`: a level with N runners reloaded three times, each timed (a quick look without BenchmarkDotNet).</summary>
static class ReloadTimer
{
    public static int Run(int runners, int times = 3)
    {
        using var level = new PlayedLevel(runners, play: false);
        for (int i = 0; i < times; i++)
        {
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            var pause = GC.GetTotalPauseDuration();
            long bytes = GC.GetTotalAllocatedBytes();
            var sw = Stopwatch.StartNew();
            if (!level.Reload()) throw new InvalidOperationException("the level did not come back");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"reload of {runners} runners: {sw.Elapsed.TotalMilliseconds:0} ms ({(GC.GetTotalAllocatedBytes() - bytes) / 1e6:0} MB allocated; collections {GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2} of generations 0/1/2, paused {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:0} ms)"));
        }
        return 0;
    }
}

/// <summary>`physics N...`: the runners' physics step alone (as PhysicsCrowd), 300 steps timed, without BenchmarkDotNet.</summary>
static class PhysicsTimer
{
    public static int Run(int[] sizes)
    {
        foreach (var n in sizes)
        {
            var crowd = new PhysicsCrowd { Runners = n };
            crowd.Setup();
            // warm-up long enough for the runtime to compile the step's code hot
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 1500) crowd.Step();
            int steps = Math.Max(50, 3_000_000 / n);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++) crowd.Step();
            double ns = sw.Elapsed.TotalMilliseconds * 1e6 / steps / n;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"physics step, {n} runners: {ns:0.0} ns per runner ({crowd.Pairs} touching pairs)"));
            crowd.Cleanup();
        }
        return 0;
    }
}

/// <summary>`startup`: the time from this process's start to Level 1's menu over its crowd, headless (a cold start).</summary>
static class StartUpTimer
{
    public static int Run()
    {
        using var level = new PlayedLevel(100, play: false);
        var elapsed = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up to the menu (headless, cold process): {elapsed.TotalMilliseconds:0} ms"));
        return 0;
    }
}

/// <summary>Every benchmark once, quickly, then the figures the targets are set in.</summary>
static class Quick
{
    public static int Run()
    {
        var summaries = BenchmarkRunner.Run(new[] { typeof(StartUp), typeof(LevelFrame), typeof(PhysicsCrowd), typeof(Loading) });
        var rows = new List<string>();
        foreach (var summary in summaries)
            foreach (var r in summary.Reports)
            {
                var name = r.BenchmarkCase.Descriptor.Type.Name + "." + r.BenchmarkCase.Descriptor.WorkloadMethod.Name;
                var p = r.BenchmarkCase.Parameters;
                int runners = p.Items.Any(i => i.Name == "Runners") ? Convert.ToInt32(p["Runners"], CultureInfo.InvariantCulture) : 0;
                double meanNs = r.ResultStatistics?.Mean ?? double.NaN;
                long bytes = r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase) ?? -1;
                string perRunner = runners > 0 ? (meanNs / runners).ToString("0.0", CultureInfo.InvariantCulture) : "";
                rows.Add(string.Create(CultureInfo.InvariantCulture,
                    $"| {name} | {(runners > 0 ? runners.ToString("N0", CultureInfo.InvariantCulture) : "")} | {meanNs / 1e6:0.000} | {perRunner} | {bytes} |"));
            }
        // quitting a big crowd: one go, timed by hand (a benchmark would have to build it again each time)
        using (var level = new PlayedLevel(10000, play: false))
        {
            var sw = Stopwatch.StartNew();
            level.Engine.Quit();
            rows.Add(string.Create(CultureInfo.InvariantCulture, $"| Quit (one go) | 10,000 | {sw.Elapsed.TotalMilliseconds:0.000} | | |"));
        }
        Console.WriteLine();
        Console.WriteLine($"machine: {Environment.ProcessorCount} logical cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
        Console.WriteLine("| benchmark | runners | ms per op | ns per runner | bytes allocated per op |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var row in rows) Console.WriteLine(row);
        return 0;
    }
}

/// <summary>A level being played, headless, with a crowd of the given size spawned by the level itself.</summary>
sealed class PlayedLevel : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "fruitrun-bench-" + Guid.NewGuid().ToString("N"));
    public Engine Engine { get; }
    public int Runners { get; }
    readonly InputFrame input = new();

    /// <param name="offline">No ad ever fills (a player without a connection): the ad service retries its loads all through the level.</param>
    /// <param name="recorded">Frames go through the engine's front door with the flight recorder on, as the game runs them.</param>
    public PlayedLevel(int runners, bool play = true, bool offline = false, bool recorded = false)
    {
        Runners = runners;
        var root = Path.Combine(AppContext.BaseDirectory, "resources");
        var settings = new Settings();
        settings.AddJsonFile(Path.Combine(root, "Configuration", "settings.json"), optional: false);
        // ads load once and stay loaded: no retry loop in the measured frames (unless offline)
        settings.Set("Ads:FillRate", offline ? "0" : "1");
        settings.Set("Level:Crowd", runners.ToString(CultureInfo.InvariantCulture));
        Engine = GameBoot.Create(root, data, settings, 7, headless: true);
        Engine.Logger.MinimumLevel = LogLevel.Warning;
        GameBoot.Start(Engine);
        if (!Engine.StepUntil(() => Engine.Scenes.ActiveScene?.name == "Level1" && GameController.Instance!.enemies.Count == runners
                && UIController.Instance!.Frame.Top is MenuWindow, 6000))
            throw new InvalidOperationException("the level did not load");
        if (recorded)
        {
            recorder = new Recorder(Engine);
            recorder.Add(new FlightRecorder(Path.Combine(data, "recordings"),
                Recorder.HeaderFor(Engine, 7, new Dictionary<string, string>(), new Dictionary<string, byte[]>())));
        }
        if (!play) return;
        ((MenuWindow)UIController.Instance!.Frame.Top!).PlayGame();
        Step(120); // warm up: pools, clips and lists reach their size, and the crowd is running
    }

    public PhysicsWorld World => PhysicsWorld.For(Engine);

    Recorder? recorder;
    readonly FrameInput frame = new();

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (recorder != null)
            {
                // as the headless host runs a frame
                if (Engine.Time.Clock is ManualClock mc) mc.Advance(1f / 60f);
                frame.Delta = 1f / 60f;
                frame.Clock = Engine.Time.Clock.Now;
                frame.Width = Engine.Application.screenWidth;
                frame.Height = Engine.Application.screenHeight;
                frame.Background = !Engine.Application.isFocused;
                FrameRunner.Run(Engine, input, frame, recorder);
                continue;
            }
            Engine.Input.BeginFrame(input);
            Engine.Step(1);
        }
    }

    /// <summary>Reloads the level and waits for its crowd; returns whether it came.</summary>
    public bool Reload()
    {
        var gc = GameController.Instance!;
        gc.LoadLevel();
        return Engine.StepUntil(() => Engine.Scenes.ActiveScene?.name == "Level1" && GameController.Instance!.enemies.Count == Runners
            && UIController.Instance!.Frame.Top is MenuWindow, 6000);
    }

    public void Dispose()
    {
        recorder?.Dispose();
        Engine.Quit();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}

static class Scaling
{
    public static int Run(string[] args)
    {
        // --without TypeA,TypeB switches those behaviours off after warm-up (to find who allocates)
        string[] without = Array.Empty<string>();
        int w = Array.IndexOf(args, "--without");
        if (w >= 0 && w + 1 < args.Length) { without = args[w + 1].Split(','); args = args.Take(w).ToArray(); }
        int[] sizes = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : new[] { 50, 100, 200, 400, 800 };
        Console.WriteLine("runners  ms/frame  bytes/frame  median bytes  frames allocating nothing  | from frame 900: bytes/frame  frames allocating nothing");
        foreach (var n in sizes)
        {
            using var level = new PlayedLevel(n);
            foreach (var b in level.Engine.FindObjectsOfType<Behaviour>(includeInactive: true))
                if (without.Contains(b.GetType().Name)) b.enabled = false;
            level.Step(10);
            const int frames = 600;
            var perFrame = new long[frames];
            long ticks = 0;
            for (int f = 0; f < frames; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                level.Step(1);
                perFrame[f] = GC.GetAllocatedBytesForCurrentThread() - b0;
                ticks += Stopwatch.GetTimestamp() - t0;
            }
            double ms = ticks * 1000.0 / Stopwatch.Frequency / frames;
            var sorted = perFrame.Order().ToArray();
            int zero = perFrame.Count(x => x == 0);
            // later in the same level: the pools and lists hold what the level uses by now
            level.Step(900 - 130 - frames);
            long late = 0; int lateZero = 0;
            for (int f = 0; f < frames; f++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                level.Step(1);
                long d = GC.GetAllocatedBytesForCurrentThread() - b0;
                late += d;
                if (d == 0) lateZero++;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n,7}  {ms,8:0.000}  {perFrame.Sum() / frames,11}  {sorted[frames / 2],12}  {zero * 100.0 / frames,24:0.0}%  | {late / frames,27}  {lateZero * 100.0 / frames,24:0.0}%"));
        }
        return 0;
    }
}

/// <summary>A quick job: in this process, a few iterations, enough to compare builds and crowd sizes.</summary>
sealed class QuickConfig : ManualConfig
{
    public QuickConfig(int invocations, int iterations = 6)
    {
        AddJob(Job.Dry.WithToolchain(InProcessEmitToolchain.Instance)
            .WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(iterations)
            .WithInvocationCount(invocations).WithUnrollFactor(1).WithStrategy(BenchmarkDotNet.Engines.RunStrategy.Monitoring));
        AddDiagnoser(MemoryDiagnoser.Default);
        AddColumnProvider(DefaultColumnProviders.Instance);
        AddLogger(ConsoleLogger.Default);
        AddExporter(MarkdownExporter.GitHub);
        WithOptions(ConfigOptions.DisableOptimizationsValidator | ConfigOptions.JoinSummary);
        WithSummaryStyle(SummaryStyle.Default.WithTimeUnit(Perfolizer.Horology.TimeUnit.Millisecond));
    }
}

sealed class FrameConfig : ManualConfig { public FrameConfig() { Add(new QuickConfig(16)); } }
sealed class OneShotConfig : ManualConfig { public OneShotConfig() { Add(new QuickConfig(1, 3)); } }

/// <summary>A frame and a physics pass of a level being played, with its crowd running.</summary>
[Config(typeof(FrameConfig))]
public class LevelFrame
{
    PlayedLevel? level;

    [Params(100, 1000, 10000)] public int Runners;

    [GlobalSetup] public void Setup() => level = new PlayedLevel(Runners);
    [GlobalCleanup] public void Cleanup() => level?.Dispose();

    /// <summary>One whole frame at 60 per second (a physics step in most of them).</summary>
    [Benchmark] public void Frame() => level!.Step(1);

    /// <summary>One physics step of the level as it stands: bodies, shapes, grid, pairs and trigger events.</summary>
    [Benchmark] public void PhysicsPass() => level!.World.Simulate(0.02f);
}

/// <summary>Runners' bodies and triggers alone, at the density a level's crowd stands at, moving a little each step.</summary>
[Config(typeof(FrameConfig))]
public class PhysicsCrowd
{
    Engine? engine;
    Rigidbody[] bodies = Array.Empty<Rigidbody>();
    Vector3[] spots = Array.Empty<Vector3>();
    PhysicsWorld? world;
    public PhysicsWorld World => world!;
    int step;

    [Params(100, 1000, 10000, 100000)] public int Runners;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new EngineOptions { ResourcesRoot = Path.Combine(AppContext.BaseDirectory, "resources") });
        world = PhysicsWorld.For(engine);
        if (int.TryParse(Environment.GetEnvironmentVariable("PHYSICS_PARALLEL_FROM"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int from)) world.parallelFrom = from;
        if (int.TryParse(Environment.GetEnvironmentVariable("PHYSICS_HELPERS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int helpers)) world.helperThreads = helpers;
        var rnd = new GameRandom(3);
        bodies = new Rigidbody[Runners];
        spots = new Vector3[Runners];
        for (int i = 0; i < Runners; i++)
        {
            var go = new GameObject("Runner") { tag = "Character", layer = 8 };
            spots[i] = GameController.SpawnPosition(rnd, Runners);
            go.transform.position = spots[i];
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            var c = go.AddComponent<CapsuleCollider>();
            c.isTrigger = true; c.radius = 0.5f; c.height = 1.3f; c.center = new Vector3(0, 0.65f, 0);
            go.AddComponent<ContactCounter>();
            bodies[i] = rb;
        }
        world.Simulate(0.02f);
    }

    [GlobalCleanup] public void Cleanup() => engine?.Quit();

    public int Pairs => world?.PairCount ?? 0;

    [Benchmark]
    public void Step()
    {
        // the crowd sways back and forth, so shapes, cells and pairs change as in a run
        float dx = (step++ & 1) == 0 ? 0.05f : -0.05f;
        for (int i = 0; i < bodies.Length; i++) { spots[i].X += dx; bodies[i].MovePosition(spots[i]); }
        world!.Simulate(0.02f);
    }
}

/// <summary>Hears a runner's contacts the way a runner does (enter only).</summary>
public sealed class ContactCounter : Behaviour
{
    public int Contacts;
    public override void OnTriggerEnter(Collider other) => Contacts++;
}

/// <summary>Reloading a level with its crowd, and starting the game to the menu.</summary>
[Config(typeof(OneShotConfig))]
public class Loading
{
    PlayedLevel? level;

    [Params(1000, 10000)] public int Runners;

    [GlobalSetup(Target = nameof(Reload))] public void Setup() => level = new PlayedLevel(Runners, play: false);
    [GlobalCleanup(Target = nameof(Reload))] public void Cleanup() => level?.Dispose();

    /// <summary>The old crowd goes and the new one is spawned by the level, up to the menu.</summary>
    [Benchmark]
    public void Reload()
    {
        if (!level!.Reload()) throw new InvalidOperationException("the level did not come back");
    }
}

/// <summary>The game from nothing to the main menu over Level 1's crowd, headless (in a warm process).</summary>
[Config(typeof(OneShotConfig))]
public class StartUp
{
    [Benchmark]
    public void ToTheMenu()
    {
        using var level = new PlayedLevel(100, play: false);
    }
}

/// <summary>
/// `allocs [runners] [--offline] [--recorded]`: plays a level and names the types allocated while it
/// runs (the runtime samples one allocation per ~100 KB), to find who allocates in a frame. With
/// --offline no ad ever fills, so the ad service's retries run through the measured frames; with
/// --recorded every frame goes through the flight recorder, as the game runs.
/// </summary>
static class AllocationSampler
{
    sealed class Listener : System.Diagnostics.Tracing.EventListener
    {
        public readonly Dictionary<string, int> Seen = new();
        public volatile bool On;
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }
        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            lock (Seen) Seen[name] = Seen.GetValueOrDefault(name) + 1;
        }
    }

    public static int Run(string[] args)
    {
        bool offline = args.Contains("--offline"), recorded = args.Contains("--recorded");
        args = args.Where(a => a is not ("--offline" or "--recorded")).ToArray();
        int n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
        if (args.Length > 1 && args[1] == "reload") return Reload(n);
        using var level = new PlayedLevel(n, offline: offline, recorded: recorded);
        using var listener = new Listener();
        listener.On = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int allocating = 0;
        var perFrame = new long[600];
        var lateFrames = new List<(int Frame, long Bytes)>(6000);
        for (int f = 0; f < 6000; f++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            level.Step(1);
            long d = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (d > 0) allocating++;
            if (f < perFrame.Length) perFrame[f] = d;
            else lateFrames.Add((f, d));
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        listener.On = false;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{bytes / 6000} bytes/frame, {allocating} of 6000 frames allocate{(offline ? " (offline: no ad fills)" : "")}{(recorded ? " (flight recorder on)" : "")}"));
        // the frames that allocate, largest first (after the first 600, when the level's pools are full)
        var late = lateFrames.Where(x => x.Bytes > 0).OrderByDescending(x => x.Bytes).Take(12).ToList();
        if (late.Count > 0)
            Console.WriteLine("from frame 600, the frames that allocate most: " + string.Join(", ", late.Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.Frame}: {x.Bytes} B"))));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"from frame 600: {lateFrames.Sum(x => x.Bytes)} bytes in {lateFrames.Count(x => x.Bytes > 0)} of {lateFrames.Count} frames"));
        Print(listener);
        return 0;
    }

    /// <summary>`allocs N reload`: the types allocated while a level of N runners reloads.</summary>
    static int Reload(int n)
    {
        using var level = new PlayedLevel(n, play: false);
        using var listener = new Listener();
        listener.On = true;
        if (!level.Reload()) throw new InvalidOperationException("the level did not come back");
        listener.On = false;
        Print(listener);
        return 0;
    }

    static void Print(Listener listener)
    {
        lock (listener.Seen)
            foreach (var kv in listener.Seen.OrderByDescending(k => k.Value).Take(40)) Console.WriteLine($"{kv.Value,6}  {kv.Key}");
    }
}
