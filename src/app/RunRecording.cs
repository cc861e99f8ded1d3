using System.Globalization;
using Game;
using Platform;

namespace App;

/// <summary>
/// The app's side of recording and replaying: what a recording starts from, the flight recorder
/// every run keeps, and a replay's set-up and verdict.
/// </summary>
public static class RunRecording
{
    /// <summary>Exit code of a replay that left its recording (the frame and the difference are printed).</summary>
    public const int ExitDiverged = 10;

    static readonly string[] StoredFiles = { GameBoot.PrefsFile, GameBoot.SaveFile };

    /// <summary>The player's stored files as they are before the game opens them.</summary>
    public static Dictionary<string, byte[]> SnapshotFiles(string dataDir)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var name in StoredFiles)
        {
            var path = Path.Combine(dataDir, name);
            try
            {
                var info = new FileInfo(path);
                // only a plain file of a sane size belongs in a recording
                if (info.Exists && info.Length <= 16 << 20) files[name] = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return files;
    }

    /// <summary>
    /// The taps of a normal run: the flight recorder (unless switched off) and the recording asked
    /// for with --record. Null when neither is on.
    /// </summary>
    public static (IFrameTap? tap, IDisposable? owner, FlightRecorder? flight) ForRun(Engine game, CommandLine cl, Dictionary<string, byte[]> files)
    {
        bool flightOn = game.Settings.GetBool("Replay:FlightRecorder", true);
        if (!flightOn && cl.Record == null) return (null, null, null);
        var header = Recorder.HeaderFor(game, cl.Seed, game.Settings.All, files);
        var recorder = new Recorder(game);
        FlightRecorder? flight = null;
        if (flightOn)
        {
            int segment = Math.Clamp(game.Settings.GetInt("Replay:FlightSegmentFrames", 9000), 600, 1_000_000);
            flight = new FlightRecorder(Path.Combine(cl.DataDir, "recordings"), header, segment);
            recorder.Add(flight);
            game.Logger.AddSink(new FlightRecorderLogSink(flight));
        }
        if (cl.Record != null)
        {
            var dir = Path.GetDirectoryName(cl.Record);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
                throw new ArgumentException($"--record: the folder {dir} does not exist");
            recorder.Add(new FileRecordingOutput(cl.Record, header));
            Log.Info($"recording this run to {cl.Record}", "App");
        }
        return (recorder, recorder, flight);
    }

    /// <summary>Reads the recording and prepares the data folder and settings a replay runs with.</summary>
    public static RecordingReader PrepareReplay(CommandLine cl)
    {
        var rec = RecordingReader.Read(cl.Replay!);
        if (!cl.DataDirGiven)
        {
            // a replay never touches the player's own folder
            cl.DataDir = Path.Combine(Path.GetTempPath(), "fruitrun-replay-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        }
        Directory.CreateDirectory(cl.DataDir);
        foreach (var name in StoredFiles)
            if (File.Exists(Path.Combine(cl.DataDir, name)))
                throw new ArgumentException($"--replay needs an empty data folder: {cl.DataDir} holds a {name} that the replay would overwrite");
        foreach (var (name, bytes) in rec.Header.Files)
        {
            if (Array.IndexOf(StoredFiles, name) < 0) continue; // only the files this game keeps
            File.WriteAllBytes(Path.Combine(cl.DataDir, name), bytes);
        }
        foreach (var (k, v) in rec.Header.Settings) cl.Settings.Set(k, v, "recording");
        // a replay sends nothing out and keeps no flight ring of itself
        cl.Settings.Set("Analytics:OtlpEndpoint", "", "replay");
        cl.Settings.Set("Replay:FlightRecorder", "false", "replay");
        cl.Seed = rec.Header.Seed;
        return rec;
    }

    /// <summary>Prints the verdict and returns the exit code.</summary>
    public static int Verdict(Replayer replayer, RecordingReader rec, TextWriter output)
    {
        var o = replayer.Outcome;
        if (o.Diverged)
        {
            output.WriteLine($"replay: diverged at frame {o.Frame}: {string.Join("; ", o.Differences)}");
            return ExitDiverged;
        }
        string cut = rec.Truncated ? " (the recording was cut short; replayed up to its last whole frame)" : "";
        output.WriteLine($"replay: {o.FramesReplayed} frames replayed, {o.DigestsCompared} digests equal{cut}");
        return 0;
    }
}
