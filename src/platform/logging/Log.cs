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

    public void Write(LogLevel level, string source, string message)
    {
        var flow = Log.Flow;
        if (level < MinimumLevel && flow == null) return;
        var entry = new LogEntry(DateTime.UtcNow, level, source, message);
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
    public void Info(string m) => Log.Logger.Write(LogLevel.Info, Source, m);
    public void Warning(string m) => Log.Logger.Write(LogLevel.Warning, Source, m);
    public void Error(string m) => Log.Logger.Write(LogLevel.Error, Source, m);
    public void Exception(Exception ex, string? context = null) => Log.Exception(ex, Source, context);
}

public sealed class ConsoleLogSink : ILogSink
{
    readonly LogLevel min;
    public ConsoleLogSink(LogLevel min = LogLevel.Info) => this.min = min;
    public void Write(in LogEntry entry)
    {
        if (entry.Level < min) return;
        var line = Logger.Format(entry);
        lock (Console.Out) Console.Out.WriteLine(line);
    }
}

/// <summary>
/// Log file in the data folder, rolled when it grows past a limit (game.log, game.1.log, ...).
/// Lines are written through a background queue so the frame loop never waits on the disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly string path;
    readonly long maxBytes;
    readonly int keep;
    readonly BlockingCollection<string> queue = new(new ConcurrentQueue<string>());
    readonly Thread writer;
    StreamWriter? stream;

    public FileLogSink(string folder, string name = "game", long maxBytes = 4 * 1024 * 1024, int keep = 3)
    {
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, name + ".log");
        this.maxBytes = maxBytes;
        this.keep = keep;
        Open();
        writer = new Thread(Pump) { IsBackground = true, Name = "log-writer" };
        writer.Start();
    }

    public string FilePath => path;

    void Open()
    {
        stream = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = false };
    }

    void Roll()
    {
        stream?.Dispose();
        for (int i = keep - 1; i >= 1; i--)
        {
            var from = i == 1 ? path : RolledName(i - 1);
            var to = RolledName(i);
            if (File.Exists(from)) File.Move(from, to, overwrite: true);
        }
        Open();
    }

    string RolledName(int i) => Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path) + "." + i + ".log");

    public void Write(in LogEntry entry)
    {
        if (!queue.IsAddingCompleted) queue.Add(Logger.Format(entry));
    }

    void Pump()
    {
        foreach (var line in queue.GetConsumingEnumerable())
        {
            try
            {
                stream!.WriteLine(line);
                if (queue.Count == 0) stream.Flush();
                if (stream.BaseStream.Length > maxBytes) Roll();
            }
            catch { /* disk trouble: drop the line rather than the game */ }
        }
        stream?.Flush();
    }

    public void Flush()
    {
        // wait until the queue drains; bounded so a stuck disk cannot hang quit
        var until = DateTime.UtcNow.AddSeconds(2);
        while (queue.Count > 0 && DateTime.UtcNow < until) Thread.Sleep(1);
        lock (queue) { try { stream?.Flush(); } catch { } }
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        writer.Join(2000);
        stream?.Dispose();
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
