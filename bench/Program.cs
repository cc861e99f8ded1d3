/*
 * Measures what a frame of a played level costs in time and in managed memory, without a window.
 * Main picks the mode from the first argument: one walks through a list of crowd sizes, one
 * samples the allocated types over a long run, and BenchmarkDotNet gets the rest. Each way builds
 * a PlayedLevel, whose constructor returns after the level is loaded, started and warmed up, so
 * callers can measure from their first Step. Byte figures come from the per-thread counter and
 * cover only what the calling thread allocates.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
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
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

/// <summary>A level being played, headless, with a crowd of the given size.</summary>
sealed class PlayedLevel : IDisposable
{
    /// <summary>
    /// The GUID gives each instance a folder of its own, so levels built one after another share no
    /// saved data.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "fruitrun-bench-" + Guid.NewGuid().ToString("N"));
    public Engine Engine { get; }
    readonly InputFrame input = new();

    public PlayedLevel(int runners)
    {
        var root = Path.Combine(AppContext.BaseDirectory, "resources");
        var settings = new Settings();
        settings.AddJsonFile(Path.Combine(root, "Configuration", "settings.json"), optional: false);
        settings.Set("Ads:FillRate", "0");
        Engine = GameBoot.Create(root, data, settings, 7, headless: true);
        Engine.Logger.MinimumLevel = LogLevel.Warning;
        GameBoot.Start(Engine);
        // Waits for the level's own first crowd, because the lines below replace that crowd;
        // StepUntil gives up at its limit of 600 and returns false.
        if (!Engine.StepUntil(() => Engine.Scenes.ActiveScene?.name == "Level1" && GameController.Instance!.enemies.Count > 0, 600))
            throw new InvalidOperationException("the level did not load");
        var gc = GameController.Instance!;
        gc.numberEnemySpawn = runners;
        // The empty list makes the wait after LoadScene count only runners added from here on, not
        // those of the first crowd.
        gc.enemies = new List<CharacterEnemy>();
        GameManager.Instance!.LoadScene("Level1");
        Engine.StepUntil(() => gc.enemies.Count == runners, 600);
        ((MenuWindow)UIController.Instance!.Frame.Top!).PlayGame();
        Step(120); // warm up: pools, clips and lists reach their size
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The same InputFrame is reused for every frame, so this loop adds no object of its
            // own to the bytes being measured.
            Engine.Input.BeginFrame(input);
            Engine.Step(1);
        }
    }

    public void Dispose()
    {
        // The engine quits before its data folder is deleted; a folder that is still in use is
        // left behind in the temp directory.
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
        // The sizes go before the switch: `50 100 --without A,B` leaves sizes 50 and 100 and the
        // names A and B, and whatever follows the names is dropped.
        if (w >= 0 && w + 1 < args.Length) { without = args[w + 1].Split(','); args = args.Take(w).ToArray(); }
        int[] sizes = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : new[] { 50, 100, 200, 400, 800 };
        Console.WriteLine("runners  ms/frame  bytes/frame");
        foreach (var n in sizes)
        {
            using var level = new PlayedLevel(n);
            // Matching is by the exact type name without its namespace, so naming a base class
            // does not switch off its subclasses.
            foreach (var b in level.Engine.FindObjectsOfType<Behaviour>(includeInactive: true))
                if (without.Contains(b.GetType().Name)) b.enabled = false;
            level.Step(10);
            const int frames = 600;
            var sw = Stopwatch.StartNew();
            // Read after the stopwatch is created, so that object is not counted, and read again
            // before the output string is built.
            long before = GC.GetAllocatedBytesForCurrentThread();
            level.Step(frames);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            sw.Stop();
            // The byte figure is an integer division, so 599 bytes over 600 frames prints as 0.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n,7}  {sw.Elapsed.TotalMilliseconds / frames,8:0.000}  {bytes / frames,11}"));
        }
        return 0;
    }
}

/// <summary>One frame of a played level with a hundred runners.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    PlayedLevel? level;

    [GlobalSetup] public void Setup() => level = new PlayedLevel(100);
    [GlobalCleanup] public void Cleanup() => level?.Dispose();

    /// <summary>
    /// Every call moves the same level on by a frame, so later iterations measure later moments of
    /// play.
    /// </summary>
    [Benchmark] public void Frame() => level!.Step(1);
}

/// <summary>
/// `allocs [runners]`: plays a level and names the types allocated while it runs (the runtime samples
/// one allocation per ~100 KB), to find who allocates in a frame.
/// </summary>
static class AllocationSampler
{
    sealed class Listener : System.Diagnostics.Tracing.EventListener
    {
        /// <summary>
        /// Field initialisers run before the base constructor, which already reports existing event
        /// sources, so the dictionary is there before an event can arrive.
        /// </summary>
        public readonly Dictionary<string, int> Seen = new();
        public volatile bool On;
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }
        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            // Events may come in on other threads, hence the volatile flag here and the lock
            // below.
            if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            // Counts samples per type, not objects or bytes.
            lock (Seen) Seen[name] = Seen.GetValueOrDefault(name) + 1;
        }
    }

    public static int Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
        // Built before the listener, so loading and warm-up stay out of the samples.
        using var level = new PlayedLevel(n);
        using var listener = new Listener();
        listener.On = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int allocating = 0;
        // This array is created after `before` is read, so its roughly 4,800 bytes are in the
        // total, which is under one byte per frame over 6000 frames; the per-frame differences
        // leave it out.
        var perFrame = new long[600];
        for (int f = 0; f < 6000; f++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            level.Step(1);
            long d = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (d > 0) allocating++;
            if (f < perFrame.Length) perFrame[f] = d;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        listener.On = false;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{bytes / 6000} bytes/frame, {allocating} of 6000 frames allocate"));
        Console.WriteLine(string.Join(" ", perFrame.Take(120)));
        lock (listener.Seen)
            foreach (var kv in listener.Seen.OrderByDescending(k => k.Value)) Console.WriteLine($"{kv.Value,6}  {kv.Key}");
        return 0;
    }
}
