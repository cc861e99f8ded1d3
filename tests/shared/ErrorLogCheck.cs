using System.Reflection;
using Platform;
using Xunit.Sdk;

namespace Tests.Shared;

/// <summary>
/// Fails every test during which an error line was written, unless the test said it expects it
/// (<see cref="ExpectErrorLogAttribute"/> by source, <see cref="ErrorLog.Expect"/> by text). It hears the lines written on the test's own flow of work
/// (its engines' frames and the work they start), so tests running in parallel never see each
/// other's errors.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FailOnErrorLogAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => ErrorLog.Begin();

    public override void After(MethodInfo methodUnderTest) =>
        ErrorLog.End(methodUnderTest.GetCustomAttributes<ExpectErrorLogAttribute>().SelectMany(a => a.Sources).ToHashSet());
}

/// <summary>The test expects error lines from these sources (the systems it feeds bad input to).</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class ExpectErrorLogAttribute(params string[] sources) : Attribute
{
    public string[] Sources { get; } = sources;
}

/// <summary>The error lines of the running test, and the ones it expects.</summary>
public static class ErrorLog
{
    sealed class Watch : ILogSink
    {
        public readonly List<LogEntry> errors = new();
        public readonly List<string> expected = new();
        public IDisposable? capture;
        public Watch? outer;

        public void Write(in LogEntry entry)
        {
            if (entry.Level < LogLevel.Error) return;
            lock (errors) errors.Add(entry);
        }
    }

    static readonly AsyncLocal<Watch?> watch = new();

    internal static void Begin()
    {
        var w = new Watch { outer = watch.Value };
        // an engine the test class built in its constructor has already written its boot lines
        var booted = Engine.CurrentOrNull;
        if (booted != null)
            foreach (var e in booted.Logger.Recent.Snapshot())
                if (e.Level >= LogLevel.Error) w.errors.Add(e);
        w.capture = Log.CaptureFlow(w);
        watch.Value = w;
    }

    internal static void End(IReadOnlySet<string> expectedSources)
    {
        var w = watch.Value;
        if (w == null) return;
        watch.Value = w.outer;
        w.capture?.Dispose();
        List<LogEntry> errors;
        lock (w.errors) errors = w.errors.ToList();
        List<string> expected;
        lock (w.expected) expected = w.expected.ToList();
        var unexpected = errors.Where(e => !expectedSources.Contains(e.Source) && !expected.Any(x => e.Message.Contains(x, StringComparison.Ordinal))).ToList();
        if (unexpected.Count > 0)
            throw new XunitException("errors were logged during the test:\n" + string.Join("\n", unexpected.Select(e => $"[{e.Source}] {e.Message.Split('\n')[0]}")));
    }

    /// <summary>Says that the running test expects error lines containing <paramref name="fragment"/>.</summary>
    public static void Expect(string fragment)
    {
        var w = watch.Value ?? throw new InvalidOperationException("no test is watching the error log on this flow");
        lock (w.expected) w.expected.Add(fragment);
    }
}
