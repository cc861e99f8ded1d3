namespace Platform;

/// <summary>Where a recorder's lines go (a file asked for, the flight ring).</summary>
public interface IRecordingOutput : IDisposable
{
    void Frame(int frame, FrameInput input);
    void Events(int frame, FrameEvents events);
    void Digest(int frame, StateDigest digest);
}

/// <summary>A recording file asked for on the command line.</summary>
public sealed class FileRecordingOutput : IRecordingOutput
{
    readonly RecordingWriter writer;
    public string Path { get; }

    public FileRecordingOutput(string path, RecordingHeader header)
    {
        Path = path;
        var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        writer = new RecordingWriter(fs, header);
    }

    public void Frame(int frame, FrameInput input) => writer.Frame(frame, input);
    public void Events(int frame, FrameEvents events) => writer.Events(frame, events);
    public void Digest(int frame, StateDigest digest) => writer.Digest(frame, digest);
    public void Dispose() => writer.Dispose();
}

/// <summary>
/// Records a run: every frame's input, the frames outside work landed on, and every
/// <see cref="DigestEvery"/> frames a digest of the game's state for a replay to compare.
/// </summary>
public sealed class Recorder : IFrameTap, IDisposable
{
    static readonly NamedLog log = Log.For("Recorder");
    public const int DigestEvery = 60;

    readonly List<IRecordingOutput> outputs = new();
    readonly ReplayGate gate = new(replaying: false);
    // one digest written over and over: a run records itself, so its digests must not allocate
    readonly StateDigest digest = new();
    int frame;
    bool failed;

    public Recorder(Engine engine)
    {
        engine.ReplayGate = gate;
    }

    public int FramesRecorded => frame;

    public void Add(IRecordingOutput output) => outputs.Add(output);

    /// <summary>The header a new recording of this engine starts with.</summary>
    public static RecordingHeader HeaderFor(Engine engine, int seed, IEnumerable<KeyValuePair<string, string>> settings, IReadOnlyDictionary<string, byte[]> files)
    {
        var h = new RecordingHeader
        {
            GameVersion = engine.Application.version,
            Seed = seed,
            Headless = engine.Headless,
            ClockStart = engine.Time.ClockStart,
            WallStart = (engine.Time.WallStartUtc - DateTime.UnixEpoch).TotalSeconds,
        };
        foreach (var (k, v) in settings) if (ShapesPlay(k)) h.Settings[k] = v;
        foreach (var (k, v) in files) h.Files[k] = v;
        return h;
    }

    /// <summary>
    /// Settings a replay must share to play the same. Secrets stay out of the file (a replay takes
    /// them from its own settings), and so do the analytics endpoint (a replay sends no events)
    /// and the window's own shape.
    /// </summary>
    public static bool ShapesPlay(string key)
    {
        string k = key.ToLowerInvariant();
        if (k.Contains("key") || k.Contains("secret") || k.Contains("token") || k.Contains("password") || k.Contains("accesscode")) return false;
        if (k.StartsWith("analytics:", StringComparison.Ordinal) || k.StartsWith("window:", StringComparison.Ordinal) || k.StartsWith("replay:", StringComparison.Ordinal)) return false;
        if (k.StartsWith("log:", StringComparison.Ordinal) || k.StartsWith("logging:", StringComparison.Ordinal)) return false;
        return true;
    }

    public bool BeforeFrame(Engine engine, FrameInput f)
    {
        gate.BeginFrame(default);
        // every frame: a loop of its own, as a lambda here would allocate its closure every frame
        for (int i = 0; i < outputs.Count; i++)
        {
            try { outputs[i].Frame(frame, f); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException) { Drop(ref i, ex); }
        }
        return true;
    }

    public void AfterFrame(Engine engine)
    {
        // loops of their own, not a helper taking a lambda: a lambda over this frame's locals makes
        // its closure at the top of the method, every frame, whether it runs or not
        var ev = gate.Taken;
        if (ev.Loads > 0 || ev.Posts > 0)
            for (int i = 0; i < outputs.Count; i++)
            {
                try { outputs[i].Events(frame, ev); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException) { Drop(ref i, ex); }
            }
        if ((frame + 1) % DigestEvery == 0)
        {
            digest.Clear();
            Digest(engine, digest);
            for (int i = 0; i < outputs.Count; i++)
            {
                try { outputs[i].Digest(frame, digest); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException) { Drop(ref i, ex); }
            }
        }
        frame++;
    }

    /// <summary>The digest of the engine's state as it stands (a new one: a replay compares it with the recorded).</summary>
    public static StateDigest Digest(Engine engine)
    {
        var d = new StateDigest();
        Digest(engine, d);
        return d;
    }

    static void Digest(Engine engine, StateDigest d)
    {
        d.Add("frame", engine.Time.frameCount);
        var src = engine.GetService<IStateDigestSource>();
        src?.Write(d);
    }

    void Drop(ref int i, Exception ex)
    {
        // a recording that cannot be written must not stop the game; it is said once
        if (!failed) log.Warning($"the recording could not be written ({ex.Message}); the game goes on without it");
        failed = true;
        try { outputs[i].Dispose(); } catch (Exception) { }
        outputs.RemoveAt(i--);
    }

    public void Dispose()
    {
        foreach (var o in outputs)
        {
            try { o.Dispose(); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        outputs.Clear();
    }
}

/// <summary>How a replay ended.</summary>
public sealed class ReplayOutcome
{
    public bool Diverged;
    public int Frame;
    public List<string> Differences = new();
    public int FramesReplayed;
    public int DigestsCompared;
    public bool ReachedEnd;
}

/// <summary>
/// Plays a recording back through the engine's front door: each frame gets the recorded input,
/// time step, clock, window size and background state; outside work lands on the recorded frames.
/// After each recorded digest it compares the game's own; the first difference stops the run.
/// </summary>
public sealed class Replayer : IFrameTap
{
    static readonly NamedLog log = Log.For("Replay");
    readonly RecordingReader recording;
    readonly ReplayGate gate = new(replaying: true);
    int next;
    RecordedFrame? current;

    public ReplayOutcome Outcome { get; } = new();

    public Replayer(Engine engine, RecordingReader recording)
    {
        this.recording = recording;
        engine.ReplayGate = gate;
        if (recording.Header.FirstFrame != 0)
            throw new RecordingFormatException($"the recording starts at frame {recording.Header.FirstFrame}: its beginning was dropped, so it cannot be replayed");
    }

    public bool BeforeFrame(Engine engine, FrameInput f)
    {
        if (Outcome.Diverged) return false;
        if (next >= recording.Frames.Count) { Outcome.ReachedEnd = true; return false; }
        current = recording.Frames[next++];
        f.CopyFrom(current.Input);
        gate.BeginFrame(current.Events);
        return true;
    }

    public void AfterFrame(Engine engine)
    {
        var rec = current;
        if (rec == null) return;
        Outcome.FramesReplayed++;
        if (rec.Digest == null) return;
        var mine = Recorder.Digest(engine);
        Outcome.DigestsCompared++;
        var diff = StateDigest.Differences(rec.Digest, mine);
        if (diff.Count == 0) return;
        Outcome.Diverged = true;
        Outcome.Frame = rec.Index;
        Outcome.Differences = diff;
        log.Warning($"the replay left the recording at frame {rec.Index}: {string.Join("; ", diff)}");
        engine.RequestQuit();
    }
}
