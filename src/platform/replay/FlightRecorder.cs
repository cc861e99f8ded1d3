using System.Globalization;

namespace Platform;

/// <summary>
/// The recording every run keeps of itself: the last few minutes, as two segment files in the
/// data folder that take turns (when the newer one is full the older one goes and a new one
/// starts), so it never grows past two segments. When an error is logged or the game stops on an
/// exception, the two are joined into a file named after the moment, for a developer to replay or
/// read. A run shorter than a segment keeps its beginning, so its kept file replays whole.
/// </summary>
public sealed class FlightRecorder : IRecordingOutput
{
    static readonly NamedLog log = Log.For("Recorder");

    readonly string folder;
    readonly RecordingHeader header;
    readonly int segmentFrames;
    readonly int maxKept;
    readonly string[] names;
    int currentSlot;
    int framesInSegment;
    RecordingWriter? writer;
    bool broken;
    double lastKeepClock = double.NegativeInfinity;
    int pendingKeep; // set from any thread when an error is logged; acted on at the next frame

    /// <summary>The file the last keep wrote, if any.</summary>
    public string? LastKept { get; private set; }

    public FlightRecorder(string folder, RecordingHeader header, int segmentFrames = 9000, int maxKept = 20)
    {
        this.folder = folder;
        this.header = header;
        this.segmentFrames = Math.Max(60, segmentFrames);
        this.maxKept = Math.Max(1, maxKept);
        names = new[] { Path.Combine(folder, "flight-a.rec"), Path.Combine(folder, "flight-b.rec") };
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var n in names) if (File.Exists(n)) File.Delete(n); // the last run's ring
            writer = Open(names[0], header);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            broken = true;
            log.Warning($"the flight recorder is off: {folder} cannot be written ({ex.Message})");
        }
    }

    static RecordingWriter Open(string path, RecordingHeader h) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), h);

    /// <summary>Asks for the ring to be kept at the next frame (safe from any thread).</summary>
    public void RequestKeep() => Interlocked.Exchange(ref pendingKeep, 1);

    public void Frame(int frame, FrameInput input)
    {
        if (broken) return;
        if (framesInSegment >= segmentFrames) Rotate(frame);
        writer!.Frame(frame, input);
        framesInSegment++;
        if (Interlocked.Exchange(ref pendingKeep, 0) == 1 && input.Clock - lastKeepClock >= 60)
        {
            lastKeepClock = input.Clock;
            Keep("an error was logged");
        }
    }

    public void Events(int frame, FrameEvents events) { if (!broken) writer!.Events(frame, events); }
    public void Digest(int frame, StateDigest digest) { if (!broken) writer!.Digest(frame, digest); }

    void Rotate(int frame)
    {
        writer!.Dispose();
        currentSlot ^= 1;
        var h = new RecordingHeader
        {
            GameVersion = header.GameVersion, Seed = header.Seed, Headless = header.Headless,
            ClockStart = header.ClockStart, WallStart = header.WallStart, FirstFrame = frame,
        };
        foreach (var (k, v) in header.Settings) h.Settings[k] = v;
        writer = Open(names[currentSlot], h);
        framesInSegment = 0;
    }

    /// <summary>Joins the ring into one file named after the moment; returns its path (null when it could not be written).</summary>
    public string? Keep(string why)
    {
        if (broken || writer == null) return null;
        try
        {
            writer.Flush();
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, $"flight-{stamp}.rec");
            string older = names[currentSlot ^ 1], newer = names[currentSlot];
            using (var outp = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
            {
                if (File.Exists(older))
                {
                    using (var a = new FileStream(older, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) a.CopyTo(outp);
                    AppendFramesOnly(newer, outp);
                }
                else
                {
                    using var b = new FileStream(newer, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                    b.CopyTo(outp);
                }
            }
            Prune();
            LastKept = path;
            log.Warning($"flight recording kept at {path} ({why})");
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the flight recording could not be kept ({ex.Message})");
            return null;
        }
    }

    /// <summary>Copies the lines after the header ("begin") of a segment.</summary>
    static void AppendFramesOnly(string segment, Stream outp)
    {
        var bytes = File.ReadAllBytes(segment);
        var marker = "\nbegin\n"u8;
        int at = bytes.AsSpan().IndexOf(marker);
        if (at < 0) return;
        outp.Write(bytes, at + marker.Length, bytes.Length - at - marker.Length);
    }

    void Prune()
    {
        var kept = Directory.GetFiles(folder, "flight-2*.rec");
        if (kept.Length <= maxKept) return;
        Array.Sort(kept, StringComparer.Ordinal);
        for (int i = 0; i < kept.Length - maxKept; i++)
        {
            try { File.Delete(kept[i]); } catch (IOException) { }
        }
    }

    public void Dispose()
    {
        try { writer?.Dispose(); } catch (IOException) { }
        writer = null;
        broken = true;
    }
}

/// <summary>Asks the flight recorder to keep its ring when an error is logged.</summary>
public sealed class FlightRecorderLogSink : ILogSink
{
    readonly FlightRecorder flight;
    public FlightRecorderLogSink(FlightRecorder flight) => this.flight = flight;

    public void Write(in LogEntry entry)
    {
        if (entry.Level >= LogLevel.Error) flight.RequestKeep();
    }
}
