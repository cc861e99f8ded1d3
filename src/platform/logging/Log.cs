using Serilog;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Platform;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3 }

public readonly record struct LogEntry(DateTime TimeUtc, LogLevel Level, string Source, string Message);

/// <summary>A place log lines go to (console, file, test collector, in-game viewer).</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// A logger: where the lines of one run go. Each engine owns one (<see cref="Engine.Logger"/>); the
/// static <see cref="Log"/> facade writes to the logger of the calling flow's engine, or to the
/// process logger for code that runs before any engine exists. Sinks are added by the app and by tests.
/// </summary>
public sealed class Logger
{
    readonly object gate = new();
    ILogSink[] sinks = Array.Empty<ILogSink>();
    readonly RecentLines recent = new(200);

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>
    /// Whether lines of <paramref name="level"/> reach the sinks. A line whose text costs something to
    /// build (a concatenation on a path that runs all the time) asks first; such a line then also stays
    /// out of the flow captures, which otherwise hear every level.
    /// </summary>
    public bool IsEnabled(LogLevel level) => level >= MinimumLevel;

    /// <summary>The last lines written, oldest first (for the in-game log viewer).</summary>
    public RecentLines Recent => recent;

    public void AddSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Append(sink).ToArray();
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Longest message kept; the rest is cut and its length said, so one answer cannot fill the disk.</summary>
    public const int MaxMessageChars = 8192;

    public void Write(LogLevel level, string source, string message)
    {
        var flow = Log.Flow;
        if (level < MinimumLevel && flow == null) return;
        var entry = new LogEntry(DateTime.UtcNow, level, Clean(source, 64), Clean(message, MaxMessageChars));
        // a flow capture (a test, a tool run) hears every level of its own lines
        for (; flow != null; flow = flow.Next)
        {
            try { flow.Sink.Write(entry); }
            catch { /* a broken sink must not take the game down */ }
        }
        if (level < MinimumLevel) return;
        recent.Add(entry);
        foreach (var s in sinks)
        {
            try { s.Write(entry); }
            catch { /* a broken sink must not take the game down */ }
        }
    }

    /// <summary>
    /// One entry is one line: line breaks and other control characters in a message (text from a
    /// server, a file name) are written as escapes, so no value can forge a line of its own, and a
    /// message is cut at <paramref name="max"/> characters.
    /// </summary>
    public static string Clean(string? text, int max)
    {
        text ??= "";
        bool clean = text.Length <= max;
        if (clean)
            foreach (var c in text)
                if (char.IsControl(c) || c is '\u2028' or '\u2029') { clean = false; break; }
        if (clean) return text;
        var sb = new StringBuilder(Math.Min(text.Length, max) + 48);
        int i = 0;
        for (; i < text.Length && sb.Length < max; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (i < text.Length) sb.Append(CultureInfo.InvariantCulture, $"... ({text.Length - i} more characters)");
        return sb.ToString();
    }

    public static string Format(in LogEntry e)
    {
        var lvl = e.Level switch { LogLevel.Debug => "DBG", LogLevel.Info => "INF", LogLevel.Warning => "WRN", _ => "ERR" };
        return string.Create(CultureInfo.InvariantCulture, $"{e.TimeUtc:yyyy-MM-dd HH:mm:ss.fff} {lvl} [{e.Source}] {e.Message}");
    }
}

/// <summary>A fixed-size ring of recent log entries, safe to read from the main thread while others write.</summary>
public sealed class RecentLines
{
    readonly LogEntry[] ring;
    int next, count;
    public RecentLines(int capacity) => ring = new LogEntry[capacity];

    public void Add(in LogEntry e)
    {
        lock (ring)
        {
            ring[next] = e;
            next = (next + 1) % ring.Length;
            if (count < ring.Length) count++;
        }
    }

    public List<LogEntry> Snapshot()
    {
        lock (ring)
        {
            var list = new List<LogEntry>(count);
            int start = (next - count + ring.Length) % ring.Length;
            for (int i = 0; i < count; i++) list.Add(ring[(start + i) % ring.Length]);
            return list;
        }
    }
}

/// <summary>
/// Static facade over the logger of the calling flow's engine (the process logger when there is no
/// engine yet). <c>Log.For("Name")</c> gives a named source.
/// </summary>
public static class Log
{
    static readonly AsyncLocal<FlowSinks?> flowSinks = new();

    /// <summary>The logger of code that runs outside any engine (start-up, tools).</summary>
    public static Logger Process { get; } = new();

    /// <summary>The logger lines written now go to: the calling flow's engine's, else the process logger.</summary>
    public static Logger Logger => Engine.Ambient?.Logger ?? Process;

    /// <summary>The sinks that also hear every line written on the calling flow of work, whatever its logger.</summary>
    internal static FlowSinks? Flow => flowSinks.Value;

    /// <summary>
    /// Lets <paramref name="sink"/> hear every line written on the calling flow of work (and the work it
    /// starts) until the returned handle is disposed: a test, or a tool run, sees its own lines only.
    /// </summary>
    public static IDisposable CaptureFlow(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        flowSinks.Value = new FlowSinks(sink, flowSinks.Value);
        return new FlowCapture(sink);
    }

    /// <summary>An immutable chain of flow sinks, newest first.</summary>
    internal sealed class FlowSinks(ILogSink sink, FlowSinks? next)
    {
        public readonly ILogSink Sink = sink;
        public readonly FlowSinks? Next = next;

        public FlowSinks? Without(ILogSink s)
        {
            if (ReferenceEquals(Sink, s)) return Next;
            var rest = Next?.Without(s);
            return ReferenceEquals(rest, Next) ? this : new FlowSinks(Sink, rest);
        }
    }

    sealed class FlowCapture(ILogSink sink) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            flowSinks.Value = flowSinks.Value?.Without(sink);
        }
    }

    public static void Debug(string message, string source = "Game") => Logger.Write(LogLevel.Debug, source, message);
    public static void Info(string message, string source = "Game") => Logger.Write(LogLevel.Info, source, message);
    public static void Warning(string message, string source = "Game") => Logger.Write(LogLevel.Warning, source, message);
    public static void Error(string message, string source = "Game") => Logger.Write(LogLevel.Error, source, message);
    public static void Exception(Exception ex, string source = "Game", string? context = null) =>
        Logger.Write(LogLevel.Error, source, (context is null ? "" : context + ": ") + ex.GetType().Name + ": " + ex.Message + Environment.NewLine + ex.StackTrace);

    public static NamedLog For(string source) => new(source);
}

/// <summary>A logger bound to one source name, so each system's lines say where they come from.</summary>
public readonly struct NamedLog
{
    public readonly string Source;
    public NamedLog(string source) => Source = source;
    public void Debug(string m) => Log.Logger.Write(LogLevel.Debug, Source, m);
    /// <summary>See <see cref="Logger.IsEnabled"/>.</summary>
    public bool IsEnabled(LogLevel level) => Log.Logger.IsEnabled(level);
    public void Info(string m) => Log.Logger.Write(LogLevel.Info, Source, m);
    public void Warning(string m) => Log.Logger.Write(LogLevel.Warning, Source, m);
    public void Error(string m) => Log.Logger.Write(LogLevel.Error, Source, m);
    public void Exception(Exception ex, string? context = null) => Log.Exception(ex, Source, context);
}

public sealed class ConsoleLogSink : ILogSink
{
    readonly LogLevel min;
    /// <summary>The console shows warnings and errors unless asked for more; the file keeps the rest.</summary>
    public ConsoleLogSink(LogLevel min = LogLevel.Warning) => this.min = min;
    public LogLevel MinimumLevel => min;
    public void Write(in LogEntry entry)
    {
        if (entry.Level < min) return;
        var line = Logger.Format(entry);
        try { lock (Console.Out) Console.Out.WriteLine(line); }
        catch (IOException) { /* a closed console must not stop the game */ }
    }
}

/// <summary>
/// Keeps the lines written before the log file could be opened (reading the settings, taking the
/// data folder), so that they reach the file once it exists.
/// </summary>
public sealed class EarlyLogBuffer : ILogSink
{
    readonly List<LogEntry> entries = new();
    const int Limit = 1000;
    public void Write(in LogEntry entry) { lock (entries) if (entries.Count < Limit) entries.Add(entry); }

    /// <summary>Hands every kept line to <paramref name="target"/> and forgets them.</summary>
    public void ReplayInto(ILogSink target)
    {
        List<LogEntry> copy;
        lock (entries) { copy = entries.ToList(); entries.Clear(); }
        foreach (var e in copy) target.Write(e);
    }
}

/// <summary>
/// Log file in the data folder, rolled by size (game.log, then game_001.log, ...; a few files kept).
/// Lines are queued and written by a background thread so the frame loop never waits on the disk;
/// each line reaches the operating system as it is written. The file itself is Serilog's sink, which rolls before a line would pass the limit and keeps disk
/// faults (full disk, a file that vanished) to itself.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly BlockingCollection<LogEntry> queue = new(new ConcurrentQueue<LogEntry>(), 10_000);
    readonly Thread writer;
    readonly Serilog.Core.Logger file;
    readonly LogLevel min;
    long dropped;
    long pending;

    /// <summary>
    /// Opens (or creates) the log file. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be written at all, so the caller
    /// can say why and go on with the console only.
    /// </summary>
    public FileLogSink(string folder, string name = "game", long maxBytes = 4 * 1024 * 1024, int keep = 3, LogLevel min = LogLevel.Info)
    {
        Directory.CreateDirectory(folder);
        FilePath = Path.Combine(folder, name + ".log");
        this.min = min;
        // Serilog opens lazily and swallows the failure; find out now so the player is told once.
        using (new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { }
        file = new Serilog.LoggerConfiguration()
            .MinimumLevel.Verbose()
            .WriteTo.File(new LineFormatter(), FilePath, fileSizeLimitBytes: maxBytes, rollOnFileSizeLimit: true,
                retainedFileCountLimit: keep, buffered: false, shared: false)
            .CreateLogger();
        writer = new Thread(Pump) { IsBackground = true, Name = "log-writer" };
        writer.Start();
    }

    public string FilePath { get; }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < min) return;
        // a full queue means the disk cannot keep up: drop lines rather than stall the frame
        Interlocked.Increment(ref pending);
        if (queue.IsAddingCompleted || !queue.TryAdd(entry)) { Interlocked.Increment(ref dropped); Interlocked.Decrement(ref pending); }
    }

    void Pump()
    {
        try
        {
            foreach (var e in queue.GetConsumingEnumerable())
            {
                long lost = Interlocked.Exchange(ref dropped, 0);
                if (lost > 0) Emit(new LogEntry(e.TimeUtc, LogLevel.Warning, "Log", $"{lost} log lines were dropped because the disk did not keep up"));
                Emit(e);
                Interlocked.Decrement(ref pending);
            }
        }
        catch (Exception) { /* the log thread never takes the process down */ }
    }

    void Emit(in LogEntry e)
    {
        try
        {
            file.Write(new Serilog.Events.LogEvent(new DateTimeOffset(e.TimeUtc, TimeSpan.Zero), Serilog.Events.LogEventLevel.Information, null,
                Serilog.Events.MessageTemplate.Empty, new[] { new Serilog.Events.LogEventProperty("Line", new Serilog.Events.ScalarValue(Logger.Format(e))) }));
        }
        catch (Exception) { /* disk trouble: drop the line rather than the game */ }
    }

    /// <summary>Waits (bounded, so a stuck disk cannot hang quit) until the queued lines are written.</summary>
    public void Flush()
    {
        var until = DateTime.UtcNow.AddSeconds(2);
        while (Interlocked.Read(ref pending) > 0 && writer.IsAlive && DateTime.UtcNow < until) Thread.Sleep(1);
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        writer.Join(2000);
        try { file.Dispose(); } catch (Exception) { /* full disk at quit: the lines are lost, the save is not */ }
    }

    sealed class LineFormatter : Serilog.Formatting.ITextFormatter
    {
        public void Format(Serilog.Events.LogEvent logEvent, TextWriter output)
        {
            if (logEvent.Properties.TryGetValue("Line", out var v) && v is Serilog.Events.ScalarValue { Value: string line })
                output.Write(line);
            output.Write('\n');
        }
    }
}

/// <summary>Collects entries in memory; tests use it to fail on error lines.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<LogEntry> entries = new();
    public void Write(in LogEntry entry) { lock (entries) entries.Add(entry); }
    public List<LogEntry> Entries { get { lock (entries) return entries.ToList(); } }
    public IEnumerable<LogEntry> Errors => Entries.Where(e => e.Level >= LogLevel.Error);
    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
    public void Clear() { lock (entries) entries.Clear(); }
}
