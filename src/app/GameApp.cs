using System.Globalization;
using Game;
using Platform;
using Platform.RaylibHost;

namespace App;

/// <summary>Parses the command line, builds settings, logging and the engine, picks a host and runs.</summary>
public static class GameApp
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("fruitrun: " + ex.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }

        // the operator's summary reads the analytics folder only: no engine, no save store, no window
        if (cl.AnalyticsReport)
        {
            try
            {
                Console.Write(AnalyticsReport.Build(cl.DataDir));
                return 0;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("fruitrun: the analytics folder could not be read: " + ex.Message);
                return 1;
            }
        }

        FileLogSink? fileLog = null;
        IDisposable? recording = null;
        FlightRecorder? flight = null;
        RecordingReader? replay = null;
        try
        {
            if (cl.Replay != null)
            {
                try { replay = RunRecording.PrepareReplay(cl); }
                catch (Exception ex) when (ex is RecordingFormatException or ArgumentException or IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine("fruitrun: " + ex.Message);
                    return 2;
                }
            }
            Directory.CreateDirectory(cl.DataDir);
            var storedAtStart = RunRecording.SnapshotFiles(cl.DataDir);
            var console = new ConsoleLogSink(cl.PrintSave ? LogLevel.Error : LogLevel.Info);
            if (cl.PrintSave) Log.Process.AddSink(new StderrLogSink(LogLevel.Warning));
            else Log.Process.AddSink(console);
            fileLog = new FileLogSink(Path.Combine(cl.DataDir, "logs"));
            Log.Process.AddSink(fileLog);

            // a replay runs the recorded clock, whatever host shows it
            IClock clock = replay != null ? new ManualClock { Now = replay.Header.ClockStart }
                : cl.Headless || cl.PrintSave ? new ManualClock() : new StopwatchClock();
            var game = GameBoot.Create(cl.ResourcesRoot, cl.DataDir, cl.Settings, cl.Seed, headless: cl.Headless || cl.PrintSave, clock: clock, logger: Log.Process,
                wallClockStartUtc: replay != null ? DateTime.UnixEpoch.AddSeconds(replay.Header.WallStart) : null);
            if (cl.PrintSave) return GameBoot.PrintSave(game, Console.Out);

            Log.Info($"fruitrun starting ({(cl.Headless ? "headless" : "window")}, seed {cl.Seed}, data {cl.DataDir})", "App");
            IFrameTap? tap;
            Replayer? replayer = null;
            if (replay != null)
            {
                replayer = new Replayer(game, replay);
                tap = replayer;
                Log.Info($"replaying {cl.Replay} ({replay.Frames.Count} frames, recorded by version {replay.Header.GameVersion})", "App");
                if (replay.Header.GameVersion != game.Application.version)
                    Log.Warning($"the recording was made by version {replay.Header.GameVersion}, this is {game.Application.version}: it may not replay the same", "App");
            }
            else (tap, recording, flight) = RunRecording.ForRun(game, cl, storedAtStart);
            GameBoot.Start(game);
            // a frame-time report: the careful bot plays from the menu on, timed once a level is up
            var bot = cl.FpsReport ? new BotPlayer(game, BotStyle.Careful) : null;
            IHost host = cl.Headless ? new HeadlessHost { Tap = tap, Drive = bot == null ? null : bot.Drive }
                : new RaylibHost(new RaylibHostOptions { ScreenshotPath = cl.Screenshot, Title = "Fruit Run", Msaa = game.Settings.GetBool("Window:Msaa", false),
                Width = Math.Clamp(game.Settings.GetInt("Window:Width", 1280), 640, 7680), Height = Math.Clamp(game.Settings.GetInt("Window:Height", 720), 360, 4320), Tap = tap,
                Drive = bot == null ? null : bot.Drive,
                ReportFrames = cl.FpsReport ? (cl.Frames > 0 ? cl.Frames : 1200) : 0,
                MeasureWhen = () => game.Scenes.ActiveScene?.name.StartsWith("Level", StringComparison.Ordinal) == true });
            int frames = host.Run(game, replay != null || (cl.FpsReport && !cl.Headless) ? 0 : cl.Frames);
            game.Quit();
            Log.Info($"fruitrun ended after {frames} frames", "App");
            if (replayer != null && replay != null) return RunRecording.Verdict(replayer, replay, Console.Out);
            return 0;
        }
        catch (HostException ex)
        {
            Console.Error.WriteLine("fruitrun: " + ex.Message);
            return 3;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "App", "the game stopped");
            flight?.Keep("the game stopped on " + ex.GetType().Name);
            Console.Error.WriteLine("fruitrun: the game stopped: " + ex.GetType().Name + ": " + ex.Message.Split('\n')[0]);
            return 1;
        }
        finally
        {
            recording?.Dispose();
            fileLog?.Flush();
            fileLog?.Dispose();
        }
    }
}

sealed class StderrLogSink : ILogSink
{
    readonly LogLevel min;
    public StderrLogSink(LogLevel min) => this.min = min;
    public void Write(in LogEntry e) { if (e.Level >= min) Console.Error.WriteLine(Logger.Format(e)); }
}

/// <summary>The game's command line: a few switches of its own and any setting as --Section:Key=value.</summary>
public sealed class CommandLine
{
    public bool Headless;
    public int Frames;
    public string DataDir = DefaultDataDir();
    public int Seed = Environment.TickCount & 0x7fffffff;
    public string? Screenshot;
    public bool PrintSave;
    public bool FpsReport;
    public bool AnalyticsReport;
    public string? Record;
    public string? Replay;
    public bool DataDirGiven;
    public bool Help;
    public Settings Settings = new();
    public string ResourcesRoot = Path.Combine(AppContext.BaseDirectory, "resources");

    public const string Usage =
        "usage: ./play [--headless] [--frames N] [--data-dir DIR] [--seed N] [--screenshot FILE.png] [--print-save]\n" +
        "              [--record FILE] [--replay FILE] [--analytics-report] [--fps-report [--frames F] [--crowd N]] [--Section:Key=value ...]";

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            xdg = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(xdg, "fruitrun");
    }

    public static CommandLine Parse(string[] args)
    {
        var cl = new CommandLine();
        // settings switches first, so the rest is the game's own
        var rest = new Settings().AddCommandLine(args);
        var switches = new List<string>(args.Except(rest));
        for (int i = 0; i < rest.Count; i++)
        {
            string a = rest[i];
            string Next()
            {
                if (i + 1 >= rest.Count) throw new ArgumentException($"{a} needs a value");
                return rest[++i];
            }
            switch (a)
            {
                case "--headless": cl.Headless = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out cl.Frames) || cl.Frames < 0)
                        throw new ArgumentException("--frames needs a whole number of 0 or more");
                    break;
                case "--data-dir": cl.DataDir = Path.GetFullPath(Next()); cl.DataDirGiven = true; break;
                case "--record": cl.Record = Path.GetFullPath(Next()); break;
                case "--replay": cl.Replay = Path.GetFullPath(Next()); break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out cl.Seed))
                        throw new ArgumentException("--seed needs a whole number");
                    break;
                case "--screenshot": cl.Screenshot = Path.GetFullPath(Next()); break;
                case "--print-save": cl.PrintSave = true; break;
                case "--fps-report": cl.FpsReport = true; break;
                case "--crowd":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int crowd) || crowd < 0)
                        throw new ArgumentException("--crowd needs a whole number of 0 or more");
                    switches.Add("--Level:Crowd=" + crowd.ToString(CultureInfo.InvariantCulture));
                    break;
                case "--analytics-report": cl.AnalyticsReport = true; break;
                case "--help": case "-h": cl.Help = true; break;
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        // layers: defaults in resources, the user's file, environment, command line
        cl.Settings.AddJsonFile(Path.Combine(cl.ResourcesRoot, "Configuration", "settings.json"), optional: false);
        cl.Settings.AddJsonFile(Path.Combine(cl.DataDir, "settings.json"));
        cl.Settings.AddEnvironment(Environment.GetEnvironmentVariables());
        cl.Settings.AddCommandLine(switches);
        return cl;
    }
}
