using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform.Services.Analytics;

/// <summary>One report as it is kept in the outbox and handed to a collector.</summary>
public sealed class AnalyticsRecord
{
    public const string UserPropertyBody = "user_property";
    public const string UserIdBody = "user_id";
    public const string ScreenBody = "screen_view";

    /// <summary>Numbered from 1 in the order reported, across runs; the collector's copy carries it so duplicates can be told.</summary>
    public long Id { get; init; }
    public DateTime AtUtc { get; init; }
    public string SessionId { get; init; } = "";
    /// <summary>The event name, or one of the bodies above for a property, user id or screen change.</summary>
    public string Body { get; init; } = "";
    public IReadOnlyList<AnalyticsParameter> Parameters { get; init; } = Array.Empty<AnalyticsParameter>();
    /// <summary>The user properties in force when the report was made (after it, for a property change).</summary>
    public IReadOnlyDictionary<string, string> Properties { get; init; } = new Dictionary<string, string>();
    public bool IsEvent { get; init; }

    // the names every line has, encoded once
    static readonly JsonEncodedText IdName = JsonEncodedText.Encode("id"), AtName = JsonEncodedText.Encode("at"),
        SessionName = JsonEncodedText.Encode("session"), EventName = JsonEncodedText.Encode("event"), ParamsName = JsonEncodedText.Encode("params"),
        FloatsName = JsonEncodedText.Encode("floats"), KindName = JsonEncodedText.Encode("kind"), PropsName = JsonEncodedText.Encode("props");

    /// <summary>
    /// Writes one report as its stored line (without the line break): the writer is the caller's, kept
    /// from line to line, so a report allocates nothing. The properties are the set in force.
    /// </summary>
    internal static void Write(Utf8JsonWriter w, long id, DateTime atUtc, string session, string body, IReadOnlyList<AnalyticsParameter> parameters,
        bool isEvent, Dictionary<string, string> properties)
    {
        w.WriteStartObject();
        w.WriteNumber(IdName, id);
        Span<byte> at = stackalloc byte[32];
        atUtc.TryFormat(at, out int atLength, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        w.WriteString(AtName, at[..atLength]);
        w.WriteString(SessionName, session);
        if (isEvent)
        {
            w.WriteString(EventName, body);
            w.WriteStartObject(ParamsName);
            bool floats = false;
            for (int i = 0; i < parameters.Count; i++)
            {
                var p = parameters[i];
                switch (p.Kind)
                {
                    case AnalyticsValueKind.Text: w.WriteString(p.Name, p.TextValue); break;
                    case AnalyticsValueKind.Integer: w.WriteNumber(p.Name, p.IntegerValue); break;
                    default:
                        floats = true;
                        if (double.IsFinite(p.FloatingValue)) w.WriteNumber(p.Name, p.FloatingValue);
                        else w.WriteString(p.Name, p.ValueText); // JSON has no NaN or infinity
                        break;
                }
            }
            w.WriteEndObject();
            // JSON alone cannot tell 5 from 5.0: the floating ones are named
            if (floats)
            {
                w.WriteStartArray(FloatsName);
                for (int i = 0; i < parameters.Count; i++)
                    if (parameters[i].Kind == AnalyticsValueKind.Floating) w.WriteStringValue(parameters[i].Name);
                w.WriteEndArray();
            }
        }
        else
        {
            w.WriteString(KindName, body);
            for (int i = 0; i < parameters.Count; i++) w.WriteString(parameters[i].Name, parameters[i].ValueText);
        }
        w.WriteStartObject(PropsName);
        foreach (var (k, v) in properties) w.WriteString(k, v);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>Reads one stored line; null for a line that is not a record (a torn last line after a crash, say).</summary>
    public static AnalyticsRecord? TryParse(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("id", out var idEl) || !idEl.TryGetInt64(out var id) || id <= 0) return null;
            var at = root.TryGetProperty("at", out var atEl) && atEl.ValueKind == JsonValueKind.String &&
                     DateTime.TryParse(atEl.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
                ? t : DateTime.UnixEpoch;
            var session = root.TryGetProperty("session", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() ?? "" : "";
            var props = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("props", out var pr) && pr.ValueKind == JsonValueKind.Object)
                foreach (var p in pr.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) props[p.Name] = p.Value.GetString() ?? "";
            var parameters = new List<AnalyticsParameter>();
            if (root.TryGetProperty("event", out var ev) && ev.ValueKind == JsonValueKind.String)
            {
                var floats = new HashSet<string>(StringComparer.Ordinal);
                if (root.TryGetProperty("floats", out var fl) && fl.ValueKind == JsonValueKind.Array)
                    foreach (var f in fl.EnumerateArray())
                        if (f.ValueKind == JsonValueKind.String) floats.Add(f.GetString()!);
                if (root.TryGetProperty("params", out var ps) && ps.ValueKind == JsonValueKind.Object)
                    foreach (var p in ps.EnumerateObject())
                        parameters.Add(ReadParameter(p, floats.Contains(p.Name)));
                return new AnalyticsRecord { Id = id, AtUtc = at, SessionId = session, Body = ev.GetString()!, Parameters = parameters, Properties = props, IsEvent = true };
            }
            if (root.TryGetProperty("kind", out var kind) && kind.ValueKind == JsonValueKind.String)
            {
                foreach (var p in root.EnumerateObject())
                    if (p.Name is not ("id" or "at" or "session" or "kind" or "props") && p.Value.ValueKind == JsonValueKind.String)
                        parameters.Add(new AnalyticsParameter(p.Name, p.Value.GetString() ?? ""));
                return new AnalyticsRecord { Id = id, AtUtc = at, SessionId = session, Body = kind.GetString()!, Parameters = parameters, Properties = props };
            }
            return null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            return null;
        }
    }

    static AnalyticsParameter ReadParameter(JsonProperty p, bool floating)
    {
        var v = p.Value;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number when floating: return new AnalyticsParameter(p.Name, v.GetDouble());
            case JsonValueKind.Number when v.TryGetInt64(out var n): return new AnalyticsParameter(p.Name, n);
            case JsonValueKind.Number: return new AnalyticsParameter(p.Name, v.GetDouble());
            case JsonValueKind.String when floating &&
                double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d): return new AnalyticsParameter(p.Name, d);
            case JsonValueKind.String: return new AnalyticsParameter(p.Name, v.GetString() ?? "");
            default: return new AnalyticsParameter(p.Name, v.GetRawText());
        }
    }
}

/// <summary>A collector the outbox sends to from its own thread.</summary>
public interface IAnalyticsExporter : IDisposable
{
    /// <summary>Where the records go, for log lines.</summary>
    string Destination { get; }
    /// <summary>Sends a batch; true only when the collector has accepted all of it. Never throws for a collector that is down or refuses.</summary>
    bool Export(IReadOnlyList<AnalyticsRecord> batch);
}

public sealed record AnalyticsOutboxOptions
{
    /// <summary>The file being written is set aside as a closed segment once it is this large.</summary>
    public long MaxFileBytes { get; init; } = 1024 * 1024;
    /// <summary>All segments together stay under this; beyond it the oldest segment goes, sent or not (logged).</summary>
    public long MaxTotalBytes { get; init; } = 16 * 1024 * 1024;
    /// <summary>Records per request to the collector.</summary>
    public int BatchSize { get; init; } = 256;
    /// <summary>First wait after the collector failed; doubled after each further failure up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan MinRetryDelay { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(30);
}

/// <summary>
/// The durable outbox of analytics reports: JSON lines in the "analytics" folder of the data
/// folder, numbered across runs. Reports are kept in memory during a frame and appended at its end
/// (<see cref="Flush"/>); only records on disk are sent, from a thread of the outbox's own, so a
/// frame never waits for the network. A record is acknowledged (the number of the last accepted one
/// is kept in "sent.json") only once the collector has accepted it; a collector that is down, slow
/// or refusing leaves everything in place, to be sent on a later try or the next run. The current
/// file is closed as a segment when it is large enough; a segment whose records are all acknowledged
/// is deleted, and the oldest goes anyway when the folder would outgrow its bound.
/// </summary>
public sealed class AnalyticsOutbox : IAnalyticsService, IDisposable
{
    public const string FolderName = "analytics";
    public const string FileName = "events.jsonl";
    public const string CursorFileName = "sent.json";
    public const string StateFileName = "installation.json";
    /// <summary>Lines kept in memory while the disk refuses; the oldest go first beyond it.</summary>
    public const int MaxBufferedLines = 10_000;

    static readonly NamedLog log = Log.For("Analytics");
    static readonly UTF8Encoding Utf8 = new(false);

    readonly AnalyticsOutboxOptions options;
    readonly Func<DateTime> utcNow;
    readonly object gate = new();
    readonly object fileGate = new();
    // reports made during a frame: their lines, written as they are made into one kept buffer, and
    // appended to the file at the frame's end through one kept stream (a report every few minutes
    // all through a run, an offline player's ad retries, allocates nothing)
    readonly LineBuffer pendingBytes = new();
    readonly List<Line> pendingLines = new();
    readonly Utf8JsonWriter json;
    FileStream? active;
    // lines on disk for the sender to read into records on its own thread, and the ones it is reading
    LineBuffer toSend = new(), sending = new();
    List<Line> toSendLines = new(), sendingLines = new();
    int inTransit;
    long lastQueuedId;      // the newest record in memory for the sender (read back or queued)
    long writtenUnqueued;   // records written while nobody sends; read back from the disk when sending starts
    readonly List<AnalyticsRecord> unsent = new();       // on disk, not yet accepted
    readonly Dictionary<string, string> properties = new(StringComparer.Ordinal);
    readonly List<Segment> segments = new();             // closed files, oldest first
    long nextId = 1;
    long acked;
    long activeFirstId, activeLastId;
    long activeBytes;
    bool collecting = true;
    long droppedUpTo;       // records up to here went with a segment dropped for the bound
    bool propertiesDirty;
    bool diskTroubleLogged;
    bool damagedLinesLogged;

    IAnalyticsExporter? exporter;
    Thread? sender;
    readonly AutoResetEvent wake = new(false);
    readonly ManualResetEvent stopSignal = new(false);
    volatile bool stopping;
    bool outageLogged;

    sealed record Segment(string Path, long FirstId, long LastId, long Bytes);

    /// <summary>One line in a <see cref="LineBuffer"/>: its record's number and exact time, where it starts and its length with the line break.</summary>
    readonly record struct Line(long Id, long AtTicks, int Start, int Length);

    /// <summary>UTF-8 lines one after another in a buffer that is kept and only grows.</summary>
    sealed class LineBuffer : System.Buffers.IBufferWriter<byte>
    {
        byte[] bytes = new byte[4096];
        public int Count;
        public ReadOnlySpan<byte> Written => bytes.AsSpan(0, Count);
        public ReadOnlySpan<byte> Slice(int start, int length) => bytes.AsSpan(start, length);
        public void Advance(int count) => Count += count;
        public Memory<byte> GetMemory(int sizeHint = 0) { Room(sizeHint); return bytes.AsMemory(Count); }
        public Span<byte> GetSpan(int sizeHint = 0) { Room(sizeHint); return bytes.AsSpan(Count); }
        public void Append(ReadOnlySpan<byte> b) { b.CopyTo(GetSpan(b.Length)); Count += b.Length; }
        public void RemoveFront(int n) { Buffer.BlockCopy(bytes, n, bytes, 0, Count - n); Count -= n; }
        public void Clear() => Count = 0;

        void Room(int sizeHint)
        {
            int need = Count + Math.Max(sizeHint, 256);
            if (need > bytes.Length) Array.Resize(ref bytes, Math.Max(bytes.Length * 2, need));
        }
    }

    public AnalyticsOutbox(string dataFolder, AnalyticsOutboxOptions? options = null, Func<DateTime>? utcNow = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        this.options = options ?? new AnalyticsOutboxOptions();
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        FolderPath = Path.Combine(dataFolder, FolderName);
        FilePath = Path.Combine(FolderPath, FileName);
        SessionId = Guid.NewGuid().ToString("N");
        InstallationId = "";
        json = new Utf8JsonWriter(pendingBytes);
        try { Load(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"the analytics folder {FolderPath} could not be read ({ex.Message}); reports start afresh");
        }
        if (InstallationId.Length == 0) InstallationId = Guid.NewGuid().ToString("N");
    }

    public string FolderPath { get; }
    public string FilePath { get; }
    /// <summary>New for every run of the game.</summary>
    public string SessionId { get; }
    /// <summary>Made on the first run and kept in the analytics folder.</summary>
    public string InstallationId { get; private set; }

    /// <summary>Reports made but not yet written to the disk.</summary>
    public int PendingLines { get { lock (gate) return pendingLines.Count; } }
    /// <summary>Records on disk that no collector has accepted yet.</summary>
    public int WaitingRecords { get { lock (gate) return (int)(QueuedForSender + pendingLines.Count + writtenUnqueued); } }

    /// <summary>Records in memory for the sender (called under the gate).</summary>
    long QueuedForSender => unsent.Count + toSendLines.Count + inTransit;
    public long AcknowledgedId { get { lock (gate) return acked; } }

    public IReadOnlyDictionary<string, string> UserProperties
    {
        get { lock (gate) return new Dictionary<string, string>(properties, StringComparer.Ordinal); }
    }

    /// <summary>Every record the outbox folder still holds, oldest first, for an operator's summary; unreadable lines are skipped.</summary>
    public static List<AnalyticsRecord> ReadStored(string dataFolder)
    {
        var folder = Path.Combine(dataFolder, FolderName);
        var records = new List<AnalyticsRecord>();
        if (!Directory.Exists(folder)) return records;
        var files = Directory.GetFiles(folder, "events.*-*.jsonl").OrderBy(p => p, StringComparer.Ordinal).ToList();
        var active = Path.Combine(folder, FileName);
        if (File.Exists(active)) files.Add(active);
        foreach (var path in files)
            foreach (var line in File.ReadLines(path, Utf8))
                if (AnalyticsRecord.TryParse(line) is { } r) records.Add(r);
        return records;
    }

    // ---- reading back what earlier runs left ----

    void Load()
    {
        if (!Directory.Exists(FolderPath)) return;
        acked = ReadCursor();
        ReadState();
        var closed = Directory.GetFiles(FolderPath, "events.*-*.jsonl").OrderBy(p => p, StringComparer.Ordinal).ToList();
        foreach (var path in closed)
        {
            var (first, last, bytes, _) = ReadFile(path, collect: true);
            if (first == 0) { TryDelete(path); continue; }
            segments.Add(new Segment(path, first, last, bytes));
        }
        if (File.Exists(FilePath))
        {
            var (first, last, bytes, lastRecord) = ReadFile(FilePath, collect: true);
            activeFirstId = first;
            activeLastId = last;
            activeBytes = bytes;
            // the newest line holds the whole set in force, should the state file be older
            if (lastRecord != null && properties.Count == 0)
                foreach (var (k, v) in lastRecord.Properties) properties[k] = v;
        }
        nextId = Math.Max(nextId, acked + 1);
        lastQueuedId = nextId - 1;
        DeleteSentSegments();
    }

    (long First, long Last, long Bytes, AnalyticsRecord? LastRecord) ReadFile(string path, bool collect)
    {
        long first = 0, last = 0;
        AnalyticsRecord? lastRecord = null;
        int damaged = 0;
        var info = new FileInfo(path);
        foreach (var line in File.ReadLines(path, Utf8))
        {
            var r = AnalyticsRecord.TryParse(line);
            if (r == null) { if (line.Length > 0) damaged++; continue; }
            if (first == 0) first = r.Id;
            last = Math.Max(last, r.Id);
            nextId = Math.Max(nextId, r.Id + 1);
            lastRecord = r;
            if (collect && r.Id > acked) unsent.Add(r);
        }
        if (damaged > 0 && !damagedLinesLogged)
        {
            damagedLinesLogged = true;
            log.Warning($"{damaged} unreadable line(s) in {path} were skipped (a write cut short, most likely)");
        }
        return (first, last, info.Length, lastRecord);
    }

    long ReadCursor()
    {
        var path = Path.Combine(FolderPath, CursorFileName);
        if (!File.Exists(path)) return 0;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path, Utf8));
            if (doc.RootElement.TryGetProperty("acknowledged", out var a) && a.TryGetInt64(out var v) && v >= 0) return v;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or IOException) { }
        log.Error($"{path} is damaged; every record still in the outbox will be sent again");
        KeptAside.Move(path);
        return 0;
    }

    void ReadState()
    {
        var path = Path.Combine(FolderPath, StateFileName);
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path, Utf8));
            var root = doc.RootElement;
            if (root.TryGetProperty("installation_id", out var id) && id.ValueKind == JsonValueKind.String)
            {
                var text = id.GetString() ?? "";
                if (text.Length is > 0 and <= 64 && text.All(char.IsAsciiLetterOrDigit)) InstallationId = text;
            }
            if (root.TryGetProperty("properties", out var props) && props.ValueKind == JsonValueKind.Object)
                foreach (var p in props.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) properties[p.Name] = p.Value.GetString() ?? "";
            nextId = Math.Max(nextId, root.TryGetProperty("next_id", out var n) && n.TryGetInt64(out var nv) && nv > 0 ? nv : 1);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or IOException)
        {
            log.Error($"{path} is damaged ({ex.Message}); a new installation id is made and the user properties start empty");
            KeptAside.Move(path);
            properties.Clear();
        }
    }

    // ---- the analytics service ----

    public Task<AnalyticsDependencyStatus> CheckDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            Directory.CreateDirectory(FolderPath);
            return AnalyticsDependencyStatus.Available;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the analytics folder {FolderPath} cannot be created: {ex.Message}");
            return AnalyticsDependencyStatus.UnavailableMissing;
        }
    });

    public void SetCollectionEnabled(bool enabled)
    {
        lock (gate) collecting = enabled;
    }

    public void LogEvent(string eventName, IReadOnlyList<AnalyticsParameter> args)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        Add(eventName, args ?? Array.Empty<AnalyticsParameter>(), isEvent: true);
    }

    public void SetUserProperty(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            if (!collecting) return;
            if (properties.TryGetValue(name, out var old) && old == value) return; // nothing changed, nothing to report
            properties[name] = value ?? "";
            propertiesDirty = true;
        }
        Add(AnalyticsRecord.UserPropertyBody, new[] { new AnalyticsParameter("name", name), new AnalyticsParameter("value", value ?? "") }, isEvent: false);
    }

    public void SetUserId(string userId) =>
        Add(AnalyticsRecord.UserIdBody, new[] { new AnalyticsParameter("user_id", userId ?? "") }, isEvent: false);

    public void SetCurrentScreen(string screenName, string screenClass) =>
        Add(AnalyticsRecord.ScreenBody, new[] { new AnalyticsParameter("screen_name", screenName ?? ""), new AnalyticsParameter("screen_class", screenClass ?? "") }, isEvent: false);

    /// <summary>The report's line is written at once, with the properties in force now; <paramref name="args"/> is not kept.</summary>
    void Add(string body, IReadOnlyList<AnalyticsParameter> args, bool isEvent)
    {
        lock (gate)
        {
            if (!collecting) return;
            long id = nextId++;
            var at = utcNow();
            int start = pendingBytes.Count;
            try
            {
                json.Reset(pendingBytes);
                AnalyticsRecord.Write(json, id, at, SessionId, body, args, isEvent, properties);
                json.Flush();
                pendingBytes.Append("\n"u8);
            }
            catch
            {
                // a value JSON cannot hold (a broken surrogate pair): the report goes, the others stay whole
                json.Reset(pendingBytes);
                pendingBytes.Count = start;
                nextId = id;
                throw;
            }
            pendingLines.Add(new Line(id, at.Ticks, start, pendingBytes.Count - start));
            if (pendingLines.Count > MaxBufferedLines) DropOldestPending(pendingLines.Count - MaxBufferedLines);
        }
    }

    /// <summary>The disk has refused for a long while: the oldest lines kept for it go.</summary>
    void DropOldestPending(int lines)
    {
        int bytes = pendingLines[lines].Start;
        pendingBytes.RemoveFront(bytes);
        pendingLines.RemoveRange(0, lines);
        for (int i = 0; i < pendingLines.Count; i++) pendingLines[i] = pendingLines[i] with { Start = pendingLines[i].Start - bytes };
    }

    /// <summary>Appends what the frame reported to the current file; the sender is woken for it.</summary>
    public void Flush()
    {
        int lines;
        lock (fileGate)
        lock (gate)
        {
            bool writeState = propertiesDirty;
            lines = pendingLines.Count;
            if (lines == 0 && !writeState) return;
            try
            {
                if (lines > 0)
                {
                    var stream = ActiveFile();
                    stream.Seek(0, SeekOrigin.End); // another outbox of the same folder may have added lines
                    stream.Write(pendingBytes.Written);
                    if (activeFirstId == 0) activeFirstId = pendingLines[0].Id;
                    activeLastId = pendingLines[^1].Id;
                    activeBytes += pendingBytes.Count;
                }
                else EnsureFolder();
                if (writeState) WriteState();
                if (lines > 0) Queue();
                pendingLines.Clear();
                pendingBytes.Clear();
                if (writeState) propertiesDirty = false;
                diskTroubleLogged = false;
                if (activeBytes >= options.MaxFileBytes) CloseSegment();
                KeepWithinBound();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // analytics must never stop the game; keep the lines and try again on the next flush
                if (!diskTroubleLogged) log.Error($"analytics lines could not be written to {FilePath} ({ex.Message}); they are kept for the next try");
                diskTroubleLogged = true;
                CloseActiveFile();
                return;
            }
        }
        if (lines > 0 && sender != null) wake.Set();
    }

    /// <summary>The lines just written, for the sender (called under both gates); without one they wait on the disk.</summary>
    void Queue()
    {
        if (sender == null)
        {
            writtenUnqueued += pendingLines.Count;
            return;
        }
        int at = toSend.Count;
        toSend.Append(pendingBytes.Written);
        foreach (var l in pendingLines) toSendLines.Add(l with { Start = l.Start + at });
        lastQueuedId = pendingLines[^1].Id;
    }

    /// <summary>The current file, open for appending; opened again when it was moved or deleted under the game.</summary>
    FileStream ActiveFile()
    {
        if (active != null && !File.Exists(FilePath)) CloseActiveFile();
        if (active == null)
        {
            EnsureFolder();
            // no buffer of its own: each flush reaches the file whole before the frame ends
            active = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        return active;
    }

    void CloseActiveFile()
    {
        try { active?.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        active = null;
    }

    void EnsureFolder()
    {
        if (!Directory.Exists(FolderPath)) Directory.CreateDirectory(FolderPath);
    }

    void WriteState()
    {
        Dictionary<string, string> snapshot;
        long next;
        lock (gate)
        {
            snapshot = new Dictionary<string, string>(properties, StringComparer.Ordinal);
            next = nextId;
        }
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("installation_id", InstallationId);
            w.WriteNumber("next_id", next);
            w.WriteStartObject("properties");
            foreach (var (k, v) in snapshot) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // replaced whole, but not flushed to the disk: this runs at the end of a frame, and every
        // record line carries the same properties should a crash cut this write short
        var path = Path.Combine(FolderPath, StateFileName);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, buffer.ToArray());
        File.Move(temp, path, overwrite: true);
    }

    void CloseSegment()
    {
        if (activeFirstId == 0) return;
        CloseActiveFile();
        var name = $"events.{activeFirstId.ToString("D12", CultureInfo.InvariantCulture)}-{activeLastId.ToString("D12", CultureInfo.InvariantCulture)}.jsonl";
        var path = Path.Combine(FolderPath, name);
        File.Move(FilePath, path, overwrite: true);
        segments.Add(new Segment(path, activeFirstId, activeLastId, activeBytes));
        activeFirstId = activeLastId = 0;
        activeBytes = 0;
        DeleteSentSegments();
    }

    void KeepWithinBound()
    {
        long total = activeBytes;
        for (int i = 0; i < segments.Count; i++) total += segments[i].Bytes;
        while (total > options.MaxTotalBytes && segments.Count > 0)
        {
            var oldest = segments[0];
            segments.RemoveAt(0);
            TryDelete(oldest.Path);
            total -= oldest.Bytes;
            long lost;
            lock (gate)
            {
                lost = unsent.RemoveAll(r => r.Id <= oldest.LastId);
                // and those the sender has not read yet, or that nobody sends
                int dropped = 0;
                while (dropped < toSendLines.Count && toSendLines[dropped].Id <= oldest.LastId) dropped++;
                if (dropped > 0)
                {
                    int bytes = dropped < toSendLines.Count ? toSendLines[dropped].Start : toSend.Count;
                    toSend.RemoveFront(bytes);
                    toSendLines.RemoveRange(0, dropped);
                    for (int i = 0; i < toSendLines.Count; i++) toSendLines[i] = toSendLines[i] with { Start = toSendLines[i].Start - bytes };
                    lost += dropped;
                }
                droppedUpTo = Math.Max(droppedUpTo, oldest.LastId);
                if (writtenUnqueued > 0)
                {
                    long gone = Math.Min(writtenUnqueued, Math.Max(0, oldest.LastId - Math.Max(oldest.FirstId - 1, lastQueuedId)));
                    writtenUnqueued -= gone;
                    lost += gone;
                }
            }
            if (lost > 0)
                log.Warning($"{lost} analytics record(s) never accepted by a collector were dropped to keep {FolderPath} under {options.MaxTotalBytes / (1024 * 1024)} MB");
        }
    }

    void DeleteSentSegments()
    {
        long upTo;
        lock (gate) upTo = acked;
        for (int i = segments.Count - 1; i >= 0; i--)
            if (segments[i].LastId <= upTo)
            {
                TryDelete(segments[i].Path);
                segments.RemoveAt(i);
            }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{path} could not be deleted ({ex.Message})");
        }
    }

    // ---- sending ----

    /// <summary>Starts sending to <paramref name="collector"/> from a thread of the outbox's own.</summary>
    public void StartSending(IAnalyticsExporter collector)
    {
        ArgumentNullException.ThrowIfNull(collector);
        if (sender != null) throw new InvalidOperationException("the outbox already sends");
        exporter = collector;
        lock (fileGate)
        {
            bool readBack;
            lock (gate) readBack = writtenUnqueued > 0;
            if (readBack) ReadBackUnqueued();
        }
        sender = new Thread(SendLoop) { IsBackground = true, Name = "analytics sender" };
        sender.Start();
    }

    public bool IsSending => sender != null;

    /// <summary>The records written while nobody sent, read back from the disk for the sender (under the file gate).</summary>
    void ReadBackUnqueued()
    {
        long after;
        lock (gate) after = Math.Max(lastQueuedId, acked);
        var found = new List<AnalyticsRecord>();
        var files = new List<string>();
        foreach (var seg in segments) if (seg.LastId > after) files.Add(seg.Path);
        if (File.Exists(FilePath)) files.Add(FilePath);
        try
        {
            foreach (var path in files)
                foreach (var line in File.ReadLines(path, Utf8))
                    if (AnalyticsRecord.TryParse(line) is { } r && r.Id > after) found.Add(r);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the analytics lines written earlier in this run could not be read back for sending ({ex.Message}); they go on the next run");
        }
        lock (gate)
        {
            foreach (var r in found) if (r.Id > droppedUpTo) unsent.Add(r);
            if (found.Count > 0) lastQueuedId = Math.Max(lastQueuedId, found[^1].Id);
            writtenUnqueued = 0;
        }
    }

    /// <summary>On the sender's thread: the lines the game has written since, read into records (the game's frames make none).</summary>
    void TakeQueued()
    {
        lock (gate)
        {
            if (toSendLines.Count == 0) return;
            (toSend, sending) = (sending, toSend);
            (toSendLines, sendingLines) = (sendingLines, toSendLines);
            inTransit = sendingLines.Count;
        }
        var records = new List<AnalyticsRecord>(sendingLines.Count);
        foreach (var l in sendingLines)
        {
            var r = AnalyticsRecord.TryParse(Utf8.GetString(sending.Slice(l.Start, l.Length)));
            if (r == null) continue;
            // the record as it was made: the line keeps its time to the millisecond only
            records.Add(new AnalyticsRecord
            {
                Id = r.Id, AtUtc = new DateTime(l.AtTicks, DateTimeKind.Utc), SessionId = r.SessionId, Body = r.Body,
                Parameters = r.Parameters, Properties = r.Properties, IsEvent = r.IsEvent,
            });
        }
        lock (gate)
        {
            foreach (var r in records) if (r.Id > acked && r.Id > droppedUpTo) unsent.Add(r);
            inTransit = 0;
        }
        sending.Clear();
        sendingLines.Clear();
    }

    void SendLoop()
    {
        var delay = TimeSpan.Zero;
        while (!stopping)
        {
            // a collector that failed is given its pause whatever the game reports meanwhile
            if (delay > TimeSpan.Zero) stopSignal.WaitOne(delay);
            if (stopping) break;
            var outcome = SendOnce();
            if (outcome == SendOutcome.Failed)
            {
                delay = delay == TimeSpan.Zero ? options.MinRetryDelay : TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, options.MaxRetryDelay.Ticks));
                continue;
            }
            delay = TimeSpan.Zero;
            if (outcome == SendOutcome.Idle) wake.WaitOne(TimeSpan.FromSeconds(5));
        }
    }

    enum SendOutcome { Idle, Sent, Failed }

    SendOutcome SendOnce()
    {
        TakeQueued();
        AnalyticsRecord[] batch;
        lock (gate)
        {
            if (unsent.Count == 0) return SendOutcome.Idle;
            batch = unsent.Take(Math.Max(1, options.BatchSize)).ToArray();
        }
        bool accepted;
        try { accepted = exporter!.Export(batch); }
        catch (Exception ex)
        {
            log.Exception(ex, "the analytics exporter failed");
            accepted = false;
        }
        if (!accepted)
        {
            if (!outageLogged)
            {
                outageLogged = true;
                log.Warning($"the analytics collector at {exporter!.Destination} did not accept the reports; {WaitingRecords} wait in the outbox and are tried again");
            }
            return SendOutcome.Failed;
        }
        if (outageLogged)
        {
            outageLogged = false;
            log.Info($"the analytics collector at {exporter!.Destination} accepts reports again");
        }
        Acknowledge(batch[^1].Id);
        return SendOutcome.Sent;
    }

    void Acknowledge(long upToId)
    {
        lock (gate)
        {
            if (upToId <= acked) return;
            acked = upToId;
            unsent.RemoveAll(r => r.Id <= upToId);
        }
        try
        {
            Directory.CreateDirectory(FolderPath);
            AtomicFile.WriteAllText(Path.Combine(FolderPath, CursorFileName),
                "{\"acknowledged\":" + upToId.ToString(CultureInfo.InvariantCulture) + "}\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // the records went out; without the cursor they would only go out again on the next run
            log.Warning($"the analytics send cursor could not be written ({ex.Message})");
        }
        lock (fileGate) DeleteSentSegments();
    }

    /// <summary>Writes everything out and lets the sender work through what waits for up to <paramref name="grace"/>.</summary>
    public void Close(TimeSpan grace)
    {
        Flush();
        if (sender == null) return;
        var until = DateTime.UtcNow + grace;
        // the sender keeps its own pace (and back-off); we only wait for it, never send from here
        while (DateTime.UtcNow < until)
        {
            lock (gate) if (QueuedForSender == 0) break;
            wake.Set();
            Thread.Sleep(20);
        }
        Dispose();
    }

    public void Dispose()
    {
        stopping = true;
        stopSignal.Set();
        wake.Set();
        if (sender != null && sender != Thread.CurrentThread) sender.Join(TimeSpan.FromSeconds(10));
        sender = null;
        exporter?.Dispose();
        exporter = null;
        lock (fileGate) CloseActiveFile();
    }
}
