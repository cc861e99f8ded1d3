using System.Globalization;
using Game;
using Platform;
using Platform.RaylibHost;

namespace App;

/// <summary>How the game's process ends; README lists each with its meaning.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>An unexpected fault stopped the game (logged with its cause).</summary>
    public const int Fault = 1;
    /// <summary>A bad command line: an unknown switch, a missing or bad value.</summary>
    public const int BadCommandLine = 2;
    /// <summary>No display to open the window on, or the window could not be opened.</summary>
    public const int NoWindow = 3;
    /// <summary>The data folder cannot be made or is not a folder.</summary>
    public const int DataFolderUnusable = 4;
    /// <summary>Another copy of the game is running with the same data folder.</summary>
    public const int AlreadyRunning = 5;
    /// <summary>A replay left its recording (see <see cref="RunRecording.ExitDiverged"/>).</summary>
    public const int ReplayDiverged = RunRecording.ExitDiverged;
}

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
            return ExitCodes.BadCommandLine;
        }
        if (cl.Help) { Console.WriteLine(CommandLine.Usage); Console.WriteLine(PlayOptions.Usage); return ExitCodes.Ok; }
        try { cl.Play.Check(cl.Headless); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("fruitrun: " + ex.Message);
            return ExitCodes.BadCommandLine;
        }

        // lines written before the log file opens (settings, the data folder) reach it once it does
        var early = new EarlyLogBuffer();
        Log.Process.AddSink(early);
        ILogSink console = cl.PrintSave ? new StderrLogSink(LogLevel.Warning) : new ConsoleLogSink(LogLevel.Warning);
        Log.Process.AddSink(console);

        cl.LoadSettings();
        RecordingReader? replay = null;
        if (cl.Replay != null)
        {
            // the recording brings its own settings and data folder
            try { replay = RunRecording.PrepareReplay(cl); }
            catch (Exception ex) when (ex is RecordingFormatException or ArgumentException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("fruitrun: " + ex.Message);
                return ExitCodes.BadCommandLine;
            }
        }
        var bad = SettingChecks.Check(cl.Settings);
        if (bad is not null)
        {
            Console.Error.WriteLine("fruitrun: " + bad);
            return ExitCodes.BadCommandLine;
        }
        // the balance report and its workers keep no data folder of their own: each game makes a fresh one
        if (cl.Play.Balance) return BotRuns.Balance(cl);
        if (cl.Play.BalanceGame is { } one) return BalanceReport.RunWorker(cl, one);
        var levels = LogLevels.From(cl.Settings);
        Log.Process.MinimumLevel = (LogLevel)Math.Min((int)levels.File, (int)levels.Console);
        Log.Process.RemoveSink(console);
        console = cl.PrintSave ? new StderrLogSink(levels.Console) : new ConsoleLogSink(levels.Console);
        Log.Process.AddSink(console);
        // names and sources only: values may be keys
        Log.Debug("settings: " + string.Join(", ", cl.Settings.All.Keys.GroupBy(k => cl.Settings.SourceOf(k) ?? "code").Select(g => $"{g.Count()} from {g.Key}")), "App");

        var folderProblem = PrepareDataFolder(cl.DataDir);
        if (folderProblem is not null)
        {
            Console.Error.WriteLine($"fruitrun: the data folder {cl.DataDir} cannot be used: {folderProblem}");
            return ExitCodes.DataFolderUnusable;
        }
        var lockOutcome = DataFolderLock.TryTake(cl.DataDir, out var folderLock);
        if (lockOutcome == DataFolderLock.Outcome.HeldByAnother)
        {
            Console.Error.WriteLine($"fruitrun: the game is already running with the data folder {cl.DataDir}");
            return ExitCodes.AlreadyRunning;
        }
        if (lockOutcome == DataFolderLock.Outcome.NotSupported)
            Log.Warning($"the data folder {cl.DataDir} could not be locked; do not start a second copy on it", "App");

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
        try
        {
            fileLog = new FileLogSink(Path.Combine(cl.DataDir, "logs"), min: levels.File);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the log file in {Path.Combine(cl.DataDir, "logs")} cannot be written ({Logger.Clean(ex.Message, 200)}); logging to the console only", "App");
        }
        if (fileLog is not null) early.ReplayInto(fileLog);
        Log.Process.RemoveSink(early);
        if (fileLog is not null) Log.Process.AddSink(fileLog);

        IDisposable? recording = null;
        FlightRecorder? flight = null;
        try
        {
            if (!cl.Headless && !cl.PrintSave && DisplayProbe.WhyNoDisplay() is { } noDisplay) throw new HostException(noDisplay);
            var storedAtStart = RunRecording.SnapshotFiles(cl.DataDir);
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
            SaveProbe.AttachIfAsked(game);
            // a frame-time report: the careful bot plays from the menu on, timed once a level is up
            var bot = cl.FpsReport ? new BotPlayer(game, BotStyle.Careful) : null;
            // --bot and --tour drive the game in place of the person at the desk
            var driver = BotRuns.Driver(cl, game);
            Action<Engine, InputFrame>? drive = driver != null ? driver.Drive : bot != null ? bot.Drive : null;
            // nobody drives a plain headless run: it keeps the game's pace, as a machine without a screen would
            bool paced = drive == null && replay == null && !cl.Fast && !game.Settings.GetBool("Test:SaveProbe", false);
            IHost host = cl.Headless ? new HeadlessHost { Tap = tap, Drive = drive, Paced = paced }
                : new RaylibHost(new RaylibHostOptions { ScreenshotPath = cl.Screenshot, Title = "Fruit Run", Msaa = game.Settings.GetBool("Window:Msaa", false),
                Width = Math.Clamp(game.Settings.GetInt("Window:Width", 1280), 640, 7680), Height = Math.Clamp(game.Settings.GetInt("Window:Height", 720), 360, 4320), Tap = tap,
                Drive = drive,
                ReportFrames = cl.FpsReport ? (cl.Frames > 0 ? cl.Frames : 1200) : 0,
                MeasureWhen = () => game.Scenes.ActiveScene?.name.StartsWith("Level", StringComparison.Ordinal) == true,
                FirstShown = ("the menu", () => Game.UI.UIController.Instance?.Frame.Top is Game.UI.Windows.MenuWindow) });
            int frames = host.Run(game, replay != null || (cl.FpsReport && !cl.Headless) ? 0 : cl.Frames);
            game.Quit();
            Log.Info($"fruitrun ended after {frames} frames", "App");
            if (replayer != null && replay != null) return RunRecording.Verdict(replayer, replay, Console.Out);
            return driver?.Finish(Console.Out) ?? ExitCodes.Ok;
        }
        catch (HostException ex)
        {
            // the console gets the one line below; the file keeps the same reason
            fileLog?.Write(new LogEntry(DateTime.UtcNow, LogLevel.Error, "App", Logger.Clean(ex.Message, 300)));
            Console.Error.WriteLine("fruitrun: " + ex.Message);
            return ExitCodes.NoWindow;
        }
        catch (ArgumentException ex) when (ex.Message.StartsWith("--", StringComparison.Ordinal))
        {
            // a switch whose value only the run can check (the folder of --record)
            Console.Error.WriteLine("fruitrun: " + ex.Message);
            return ExitCodes.BadCommandLine;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "App", "the game stopped");
            flight?.Keep("the game stopped on " + ex.GetType().Name);
            Console.Error.WriteLine("fruitrun: the game stopped: " + ex.GetType().Name + ": " + Logger.Clean(ex.Message.Split('\n')[0], 300));
            return ExitCodes.Fault;
        }
        finally
        {
            recording?.Dispose();
            if (fileLog is not null)
            {
                fileLog.Flush();
                Log.Process.RemoveSink(fileLog);
                fileLog.Dispose();
            }
            Log.Process.RemoveSink(console);
            folderLock?.Dispose();
        }
    }

    /// <summary>Makes the data folder; null when it is there, otherwise the reason it cannot be used.</summary>
    static string? PrepareDataFolder(string folder)
    {
        if (File.Exists(folder)) return "it is a file, not a folder";
        try
        {
            Directory.CreateDirectory(folder);
            // listing it proves it can be read, not only that it exists
            _ = Directory.EnumerateFileSystemEntries(folder).Any();
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex is UnauthorizedAccessException ? "permission denied" : Logger.Clean(ex.Message, 200);
        }
    }
}

sealed class StderrLogSink : ILogSink
{
    readonly LogLevel min;
    public StderrLogSink(LogLevel min) => this.min = min;
    public void Write(in LogEntry e)
    {
        if (e.Level < min) return;
        try { Console.Error.WriteLine(Logger.Format(e)); } catch (IOException) { }
    }
}

/// <summary>The log levels of the file and of the console, from Logging:Level and Logging:ConsoleLevel.</summary>
readonly record struct LogLevels(LogLevel File, LogLevel Console)
{
    public static LogLevels From(Settings settings) =>
        new(Parse(settings.Get("Logging:Level")) ?? LogLevel.Info, Parse(settings.Get("Logging:ConsoleLevel")) ?? LogLevel.Warning);

    public static LogLevel? Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "debug" => LogLevel.Debug,
        "info" or "information" => LogLevel.Info,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => null,
    };
}

/// <summary>
/// The typed settings the game reads, checked once at start so a bad value is said even when this
/// run never reads it: on the command line it stops the start (the player just typed it), in a
/// file or the environment it is logged and the default stands.
/// </summary>
static class SettingChecks
{
    enum Kind { Int, Float, Bool, Level }

    static readonly (string Key, Kind Kind)[] Typed =
    {
        ("Window:Width", Kind.Int), ("Window:Height", Kind.Int), ("Window:Msaa", Kind.Bool), ("Game:TargetFrameRate", Kind.Int),
        ("Ads:FillRate", Kind.Float), ("Ads:LatencySeconds", Kind.Float), ("Ads:InterstitialCloseDelay", Kind.Float), ("Ads:RewardedLength", Kind.Float),
        ("RemoteConfig:CacheExpirySeconds", Kind.Float), ("RemoteConfig:MinFetchIntervalSeconds", Kind.Float),
        ("Logging:Level", Kind.Level), ("Logging:ConsoleLevel", Kind.Level),
    };

    /// <summary>The one-line reason a command-line value is refused, or null.</summary>
    public static string? Check(Settings settings)
    {
        foreach (var (key, kind) in Typed)
        {
            var value = settings.Get(key);
            if (value is null || Fits(value, kind)) continue;
            var need = kind switch
            {
                Kind.Int => "a whole number",
                Kind.Float => "a number (with a decimal point)",
                Kind.Bool => "true or false",
                _ => "one of Debug, Info, Warning, Error",
            };
            if (settings.SourceOf(key) == "command line") return $"--{key}={value}: {key} needs {need}";
            Log.Warning($"setting {key} from {settings.SourceOf(key)}: '{Logger.Clean(value, 100)}' is not {need}; the default is used", "Settings");
        }
        return null;
    }

    static bool Fits(string v, Kind kind) => kind switch
    {
        Kind.Int => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
        Kind.Float => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f),
        Kind.Bool => v.Trim().ToLowerInvariant() is "true" or "false" or "1" or "0" or "yes" or "no" or "on" or "off",
        _ => LogLevels.Parse(v) is not null,
    };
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
    /// <summary>--fast: an undriven headless run takes its frames back to back instead of at the game's pace.</summary>
    public bool Fast;
    public bool FpsReport;
    public bool AnalyticsReport;
    public string? Record;
    public string? Replay;
    public bool DataDirGiven;
    public bool Help;
    public Settings Settings = new();
    public string ResourcesRoot = Path.Combine(AppContext.BaseDirectory, "resources");
    List<string> settingSwitches = new();
    /// <summary>The bot, balance and tour switches.</summary>
    public PlayOptions Play = new();
    /// <summary>The --Section:Key=value switches as given (passed on to worker processes).</summary>
    public IReadOnlyList<string> SettingSwitches => settingSwitches;

    public const string Usage =
        "usage: ./play [--headless [--fast]] [--frames N] [--data-dir DIR] [--seed N] [--screenshot FILE.png] [--print-save]\n" +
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

    /// <summary>Reads the game's own switches; the settings switches are kept for <see cref="LoadSettings"/>.</summary>
    public static CommandLine Parse(string[] args)
    {
        var cl = new CommandLine();
        var rest = new List<string>();
        foreach (var a in args)
        {
            if (Settings.IsSettingSwitch(a)) cl.settingSwitches.Add(a);
            else rest.Add(a);
        }
        for (int i = 0; i < rest.Count; i++)
        {
            string a = rest[i];
            string Next()
            {
                // "--data-dir --headless" is a missing folder name, not a folder called "--headless"
                if (i + 1 >= rest.Count || rest[i + 1].StartsWith("--", StringComparison.Ordinal) || rest[i + 1].Length == 0)
                    throw new ArgumentException($"{a} needs a value");
                return rest[++i];
            }
            switch (a)
            {
                case "--headless": cl.Headless = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out cl.Frames) || cl.Frames < 0)
                        throw new ArgumentException("--frames needs a whole number of 0 or more");
                    break;
                case "--data-dir": cl.DataDir = FullPath(Next(), a); cl.DataDirGiven = true; break;
                case "--record": cl.Record = FullPath(Next(), a); break;
                case "--replay": cl.Replay = FullPath(Next(), a); break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out cl.Seed))
                        throw new ArgumentException("--seed needs a whole number");
                    break;
                case "--screenshot":
                    cl.Screenshot = FullPath(Next(), a);
                    if (!cl.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new ArgumentException("--screenshot needs a file name ending in .png");
                    if (!Directory.Exists(Path.GetDirectoryName(cl.Screenshot)))
                        throw new ArgumentException($"--screenshot: the folder {Path.GetDirectoryName(cl.Screenshot)} does not exist");
                    break;
                case "--print-save": cl.PrintSave = true; break;
                case "--fast": cl.Fast = true; break;
                case "--fps-report": cl.FpsReport = true; break;
                case "--crowd":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int crowd) || crowd < 0)
                        throw new ArgumentException("--crowd needs a whole number of 0 or more");
                    cl.settingSwitches.Add("--Level:Crowd=" + crowd.ToString(CultureInfo.InvariantCulture));
                    break;
                case "--analytics-report": cl.AnalyticsReport = true; break;
                case "--help": case "-h": cl.Help = true; break;
                default:
                    if (cl.Play.TryTake(a, Next)) break;
                    if (a.StartsWith("--", StringComparison.Ordinal) && a.Contains(':'))
                        throw new ArgumentException($"{a}: a setting is written --Section:Key=value");
                    throw new ArgumentException($"unknown option {a}");
            }
        }
        cl.Play.Prepare(cl);
        return cl;
    }

    static string FullPath(string text, string option)
    {
        try { return Path.GetFullPath(text); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{option}: '{text}' is not a usable path");
        }
    }

    /// <summary>Layers, later ones winning: defaults in resources, the user's file, environment, command line.</summary>
    public void LoadSettings()
    {
        Settings.AddJsonFile(Path.Combine(ResourcesRoot, "Configuration", "settings.json"), optional: false);
        Settings.AddJsonFile(Path.Combine(DataDir, "settings.json"));
        Settings.AddEnvironment();
        Settings.AddCommandLine(settingSwitches);
    }
}
