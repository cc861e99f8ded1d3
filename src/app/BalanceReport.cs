/*
 * Plays game levels with bots, without a window, and condenses the outcomes into Markdown tables.
 * Run lists the combinations of level, bot and seed and spreads them over parallel slots; each
 * slot plays its game in this process through PlayGuarded, or has RunInWorker start this program
 * again, where RunWorker plays it. Both ways lead to PlayOne and yield a BalanceGame, which a
 * worker sends back as one prefixed JSON line. An exception during play becomes a result with its
 * error filled in, so the other games go on and the failure shows in the exit code. Format works
 * on the complete array once the games are over.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Game;
using Platform;

namespace App;

/// <summary>One game of the balance report: a level, a seed, a bot, and what the level showed.</summary>
public sealed class BalanceGame
{
    /// <summary>
    /// These property names are also the JSON names between worker and parent, and the public
    /// setters let the serializer fill them in on the parent's side.
    /// </summary>
    public int level { get; set; }
    public int seed { get; set; }
    public string bot { get; set; } = "";
    public bool won { get; set; }
    public bool ended { get; set; }
    public float seconds { get; set; }
    /// <summary>
    /// Empty for a win, "timeout" when the level gave no report in time, otherwise a text from
    /// CauseName.
    /// </summary>
    public string cause { get; set; } = "";
    public int cycles { get; set; }
    public int crowdKilled { get; set; }
    public int crowdFinished { get; set; }
    public int crowdLeftField { get; set; }
    public int crowdPastLineUnfinished { get; set; }
    public bool playerLeftField { get; set; }
    /// <summary>
    /// Empty means the game ran without an exception; the exit codes of Run and RunWorker depend on
    /// that.
    /// </summary>
    public string error { get; set; } = "";
}

/// <summary>
/// The balance report: every level of a range with every seed, each from a fresh data folder, with
/// the careful bot and the straight runner, summed up in one table per level.
/// </summary>
public static class BalanceReport
{
    /// <summary>Game time after which a level still running counts as not won.</summary>
    public const float MaxLevelSeconds = 300f;
    /// <summary>
    /// Lets the parent pick the result out of anything else the worker prints to its standard
    /// output.
    /// </summary>
    const string ResultPrefix = "balance-game ";

    /// <summary>
    /// The order here is the column order of the tables.
    /// </summary>
    static readonly BotStyle[] Bots = { BotStyle.Careful, BotStyle.Straight };

    /// <summary>
    /// Plays one level in this thread's own engine and reports it. Every game builds its own engine
    /// and data folder, so games can run side by side.
    /// </summary>
    public static BalanceGame PlayOne(string resourcesRoot, Settings settings, string dataDir, int level, int seed, BotStyle style)
    {
        var result = new BalanceGame { level = level, seed = seed, bot = Name(style) };
        Directory.CreateDirectory(dataDir);
        var engine = GameBoot.Create(resourcesRoot, dataDir, settings, seed, headless: true, clock: new ManualClock());
        try
        {
            // the fresh record starts at the level to measure, as a player who got there would
            SaveRecordIO.Save(engine.SecurePrefs, new DataCreatePlayer { level = level });
            // The record must be stored before GameBoot.Start; written later, it would come after
            // the game had already started without it.
            engine.SecurePrefs.Save();
            GameBoot.Start(engine);
            var bot = new BotPlayer(engine, style);
            var watch = new LevelWatch(engine);
            LevelReport? report = null;
            // The handler only keeps the report; the Drive callback below sees it and asks the
            // engine to quit.
            watch.Ended += r => report = r;
            var host = new HeadlessHost
            {
                Drive = (e, input) =>
                {
                    // The watch goes first, so when the level's end is reported in this call, the
                    // same frame requests the quit and the bot gives no further input.
                    watch.Frame();
                    if (report != null) { e.RequestQuit(); return; }
                    bot.Drive(input);
                },
            };
            // The time limit is enforced as a frame budget: 300 s × 60 + 1,800 = 19,800 frames,
            // which is the limit plus 30 s at 60 frames per second.
            host.Run(engine, (int)(MaxLevelSeconds * 60) + 60 * 30);
            // On a timeout won and ended stay false and the time and counters stay 0, so the game
            // still weighs on the win rate and the averages.
            if (report == null) { result.cause = "timeout"; return result; }
            result.won = report.won;
            result.ended = report.ended;
            result.seconds = report.seconds;
            result.cause = report.won ? "" : CauseName(report.cause);
            result.cycles = report.cycles;
            result.crowdKilled = report.crowdKilled;
            result.crowdFinished = report.crowdFinished;
            result.crowdLeftField = report.crowdLeftField;
            result.crowdPastLineUnfinished = report.crowdPastLineUnfinished;
            result.playerLeftField = report.playerLeftField;
            return result;
        }
        finally
        {
            // Runs after a win, a loss, a timeout or an exception, so no engine outlives its game.
            engine.Quit();
        }
    }

    /// <summary>
    /// This spelling is used in results, folder names and the worker's arguments, and Format finds
    /// a bot's games by comparing with it.
    /// </summary>
    public static string Name(BotStyle s) => s.ToString().ToLowerInvariant();

    /// <summary>
    /// The first four texts must match the causes listed in Format letter for letter, or their rows
    /// count 0; "other" has no row of its own.
    /// </summary>
    static string CauseName(DeathCause c) => c switch
    {
        DeathCause.Shot => "shot",
        DeathCause.Mine => "mine",
        DeathCause.Clamp => "clamp",
        DeathCause.ConveyorPush => "conveyor push",
        _ => "other",
    };

    /// <summary>The worker process's part: one game, its result as one line on the standard output.</summary>
    public static int RunWorker(CommandLine cl, (int Level, int Seed, BotStyle Style) g)
    {
        BalanceGame r;
        try { r = PlayOne(cl.ResourcesRoot, cl.Settings, cl.DataDir, g.Level, g.Seed, g.Style); }
        catch (Exception ex)
        {
            // Only the first line of the message is kept, so that a failure takes one line when
            // Run prints it.
            r = new BalanceGame { level = g.Level, seed = g.Seed, bot = Name(g.Style), error = ex.GetType().Name + ": " + ex.Message.Split('\n')[0] };
        }
        // The serializer writes no line breaks by default, and the parent relies on that because
        // it reads line by line.
        Console.Out.WriteLine(ResultPrefix + JsonSerializer.Serialize(r));
        Console.Out.Flush();
        // A failed game still prints its result line, so the parent gets the error text from there
        // and looks at the exit code only when that line is missing.
        return r.error.Length == 0 ? 0 : 1;
    }

    /// <summary>
    /// Plays the whole report and prints it, several games at once: each in a thread with its own
    /// engine, or with --processes each in a worker process of its own.
    /// </summary>
    public static int Run(CommandLine cl, TextWriter output)
    {
        var p = cl.Play;
        var work = new List<(int Level, int Seed, BotStyle Style)>();
        // Levels 1 to 2 with 5 seeds and the two bots make 2 × 2 × 5 = 20 games; an empty range or
        // 0 seeds gives an empty report.
        for (int level = p.FirstLevel; level <= p.LastLevel; level++)
            foreach (var bot in Bots)
                for (int seed = 1; seed <= p.Seeds; seed++) work.Add((level, seed, bot));
        // The process id keeps the folders of two reports running at the same time apart.
        var root = Path.Combine(Path.GetTempPath(), "fruitrun-balance-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        var watch = Stopwatch.StartNew();
        // Each game writes only to the slot of its own index, so the parallel loop needs no lock
        // and the order in which games finish does not matter.
        var results = new BalanceGame[work.Count];
        try
        {
            // A parallelism of 0 would be refused with an exception, so the smallest value passed
            // on is 1.
            Parallel.For(0, work.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, p.Jobs) }, i =>
            {
                var (level, seed, style) = work[i];
                var dir = Path.Combine(root, $"{level}-{seed}-{Name(style)}");
                results[i] = p.InProcess ? PlayGuarded(cl, dir, level, seed, style) : RunInWorker(cl, dir, level, seed, style);
            });
        }
        finally
        {
            // Cleaning up is best effort. A root that was never created also ends in the
            // IOException branch, as DirectoryNotFoundException derives from it.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        output.Write(Format(results, p.Seeds));
        output.WriteLine(FormattableString.Invariant($"{work.Count} games in {watch.Elapsed.TotalSeconds:0} s ({p.Jobs} at a time)"));
        var failed = results.Where(r => r.error.Length > 0).ToList();
        foreach (var f in failed) Console.Error.WriteLine($"fruitrun: level {f.level} seed {f.seed} ({f.bot}) failed: {f.error}");
        return failed.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Without this catch a single failing game would make Parallel.For stop handing out games and
    /// throw, and the whole report would be lost.
    /// </summary>
    static BalanceGame PlayGuarded(CommandLine cl, string dataDir, int level, int seed, BotStyle style)
    {
        try { return PlayOne(cl.ResourcesRoot, cl.Settings, dataDir, level, seed, style); }
        catch (Exception ex)
        {
            return new BalanceGame { level = level, seed = seed, bot = Name(style), error = ex.GetType().Name + ": " + ex.Message.Split('\n')[0] };
        }
    }

    static BalanceGame RunInWorker(CommandLine cl, string dataDir, int level, int seed, BotStyle style)
    {
        var psi = new ProcessStartInfo
        {
            FileName = Environment.ProcessPath ?? "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // When the program runs under the `dotnet` host, the process path is the host itself,
        // which needs the assembly as its first argument, ahead of the switches added below.
        if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet") psi.ArgumentList.Add(typeof(BalanceReport).Assembly.Location);
        // Level 3, seed 7 and the careful bot become `3:7:careful`. ArgumentList does the quoting,
        // so a data folder with spaces stays one argument.
        foreach (var a in new[] { "--headless", "--data-dir", dataDir, "--seed", seed.ToString(CultureInfo.InvariantCulture),
                     "--balance-game", FormattableString.Invariant($"{level}:{seed}:{Name(style)}") })
            psi.ArgumentList.Add(a);
        // settings given on this command line reach the workers too
        foreach (var a in cl.SettingSwitches) psi.ArgumentList.Add(a);
        var failed = new BalanceGame { level = level, seed = seed, bot = Name(style) };
        try
        {
            using var proc = Process.Start(psi);
            if (proc == null) { failed.error = "the worker did not start"; return failed; }
            // Standard error is drained in the background while the loop reads standard output;
            // otherwise a worker filling the error pipe would block, and this loop would wait for
            // it forever.
            var errTask = proc.StandardError.ReadToEndAsync();
            string? line, found = null;
            // ReadLine returns null once the worker closes its output; if several lines carry the
            // prefix, the last one counts.
            while ((line = proc.StandardOutput.ReadLine()) != null)
                if (line.StartsWith(ResultPrefix, StringComparison.Ordinal)) found = line[ResultPrefix.Length..];
            proc.WaitForExit();
            if (found == null)
            {
                // Quotes the first non-empty line of the worker's standard error, or nothing after
                // the colon if there is none.
                failed.error = $"the worker ended ({proc.ExitCode}) without a result: " + errTask.Result.Split('\n').FirstOrDefault(l => l.Length > 0);
                return failed;
            }
            return JsonSerializer.Deserialize<BalanceGame>(found) ?? failed;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or JsonException or System.ComponentModel.Win32Exception)
        {
            failed.error = ex.Message;
            return failed;
        }
    }

    /// <summary>The report: one table per level, a column per bot.</summary>
    public static string Format(IReadOnlyList<BalanceGame> results, int seeds)
    {
        var sb = new StringBuilder();
        string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        foreach (var level in results.Select(r => r.level).Distinct().Order())
        {
            // One list per bot, in the order of Bots, so the cells line up with the header; a bot
            // without games keeps an empty list and its column.
            var cols = Bots.Select(b => results.Where(r => r.level == level && r.bot == Name(b)).ToList()).ToList();
            sb.AppendLine(F($"### Level {level} ({seeds} seeds, fresh data folder each)"));
            sb.AppendLine();
            sb.AppendLine("| | " + string.Join(" | ", Bots.Select(b => b == BotStyle.Careful ? "careful bot" : "straight runner")) + " |");
            sb.AppendLine("|---|" + string.Concat(Bots.Select(_ => "---:|")));
            // Writes one line with a cell for each bot, calling `cell` on that bot's games of the
            // current level.
            void Row(string label, Func<List<BalanceGame>, string> cell) =>
                sb.AppendLine("| " + label + " | " + string.Join(" | ", cols.Select(cell)) + " |");
            // Games that failed or timed out are in the divisor too: 7 wins in 20 games give 35%
            // whatever ended the other 13.
            Row("win rate", g => g.Count == 0 ? "-" : F($"{100.0 * g.Count(r => r.won) / g.Count:0}%"));
            Row("median time to finish (s)", g => Percentile(g, 0.5));
            Row("90th-percentile time to finish (s)", g => Percentile(g, 0.9));
            foreach (var cause in new[] { "shot", "mine", "clamp", "conveyor push" })
                Row("deaths: " + cause, g => g.Count(r => r.cause == cause).ToString(CultureInfo.InvariantCulture));
            // Divides the totals instead of averaging per game, so games with more cycles weigh
            // more: 46 victims in 20 cycles give 2.3. The cast avoids an integer division, and no
            // cycles at all gives a dash.
            Row("crowd victims per cycle", g => g.Sum(r => r.cycles) == 0 ? "-" : F($"{(double)g.Sum(r => r.crowdKilled) / g.Sum(r => r.cycles):0.0}"));
            Row("crowd runners finished (mean of 100)", g => g.Count == 0 ? "-" : F($"{g.Average(r => r.crowdFinished):0.0}"));
            Row("crowd runners past the line unfinished", g => g.Sum(r => r.crowdPastLineUnfinished).ToString(CultureInfo.InvariantCulture));
            Row("crowd runners that left the field", g => g.Sum(r => r.crowdLeftField).ToString(CultureInfo.InvariantCulture));
            Row("player runs that left the field", g => g.Count(r => r.playerLeftField).ToString(CultureInfo.InvariantCulture));
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>
    /// Looks at won games only, so the times say nothing about losses, and without a win the cell
    /// is a dash.
    /// </summary>
    static string Percentile(List<BalanceGame> games, double q)
    {
        var times = games.Where(r => r.won).Select(r => r.seconds).Order().ToList();
        if (times.Count == 0) return "-";
        // nearest rank
        int rank = Math.Clamp((int)Math.Ceiling(q * times.Count), 1, times.Count);
        return times[rank - 1].ToString("0.0", CultureInfo.InvariantCulture);
    }
}
