using System.Globalization;
using Game;

namespace App;

/// <summary>
/// The command-line switches of the bot, the balance report and the screenshot tour, kept apart from
/// the game's own switches.
/// </summary>
public sealed class PlayOptions
{
    /// <summary>--bot STYLE: a bot plays instead of the person at the desk.</summary>
    public BotStyle? Bot;
    /// <summary>--levels N (with --bot: stop after N levels won) or A-B (with --balance: the levels to play).</summary>
    public int LevelsToWin;
    public int FirstLevel = 1, LastLevel = UtilityGame.MaxLevel;
    public bool LevelsGiven;
    /// <summary>--balance: play every listed level with every seed and print the table.</summary>
    public bool Balance;
    /// <summary>--seeds N: seeds per level of the balance report.</summary>
    public int Seeds = 20;
    /// <summary>--jobs N: games of the balance report played at once (default: one per core).</summary>
    public int Jobs = Environment.ProcessorCount;
    /// <summary>--processes: each balance game in a worker process of its own instead of a thread of this one.</summary>
    public bool InProcess = true;
    /// <summary>--tour DIR: walk every screen in the window and write a picture of each.</summary>
    public string? TourDir;
    /// <summary>The balance report's worker: plays one level (LEVEL:SEED:STYLE) and prints its result.</summary>
    public (int Level, int Seed, BotStyle Style)? BalanceGame;

    public const string Usage =
        "       ./play [--headless] --bot careful|reckless|straight [--levels N] [--frames N]\n" +
        "       ./play --headless --balance [--levels A-B] [--seeds N] [--jobs N]\n" +
        "       ./play --tour DIR [--Language:Code=xx]";

    /// <summary>Takes the switch <paramref name="a"/> when it is one of these; <paramref name="next"/> reads its value.</summary>
    public bool TryTake(string a, Func<string> next)
    {
        switch (a)
        {
            case "--bot":
            {
                var v = next();
                if (!BotPlayer.TryParseStyle(v, out var style)) throw new ArgumentException($"--bot needs careful, reckless or straight, not '{v}'");
                Bot = style;
                return true;
            }
            case "--levels":
                ParseLevels(next());
                return true;
            case "--balance": Balance = true; return true;
            case "--seeds": Seeds = Positive(a, next()); return true;
            case "--jobs": Jobs = Positive(a, next()); return true;
            case "--processes": InProcess = false; return true;
            case "--tour": TourDir = Path.GetFullPath(next()); return true;
            case "--balance-game":
            {
                var parts = next().Split(':');
                if (parts.Length != 3 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int level)
                    || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed) || !BotPlayer.TryParseStyle(parts[2], out var style))
                    throw new ArgumentException("--balance-game needs LEVEL:SEED:STYLE");
                BalanceGame = (level, seed, style);
                return true;
            }
        }
        return false;
    }

    void ParseLevels(string v)
    {
        LevelsGiven = true;
        var dash = v.IndexOf('-');
        if (dash < 0)
        {
            int n = Positive("--levels", v);
            LevelsToWin = n;
            // as a range, a single number is that level alone
            FirstLevel = LastLevel = Math.Min(n, UtilityGame.MaxLevel);
            return;
        }
        int a = Positive("--levels", v[..dash]), b = Positive("--levels", v[(dash + 1)..]);
        if (a > b || b > UtilityGame.MaxLevel) throw new ArgumentException($"--levels needs a range within 1-{UtilityGame.MaxLevel}, not '{v}'");
        FirstLevel = a; LastLevel = b;
        LevelsToWin = b - a + 1;
    }

    static int Positive(string name, string v)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new ArgumentException($"{name} needs a whole number of 1 or more, not '{v}'");
        return n;
    }

    /// <summary>
    /// A tour plays from a fresh start and must never touch a player's progress: without --data-dir
    /// it gets a data folder of its own next to its pictures.
    /// </summary>
    public void Prepare(CommandLine cl)
    {
        if (TourDir == null || cl.DataDirGiven) return;
        cl.DataDir = Path.Combine(TourDir, "data");
        // the tour's own folder from a run before: start afresh
        try { if (Directory.Exists(cl.DataDir)) Directory.Delete(cl.DataDir, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new ArgumentException($"the tour's data folder {cl.DataDir} cannot be cleared: {ex.Message}"); }
    }

    /// <summary>Switches that make no sense together.</summary>
    public void Check(bool headless)
    {
        if (Balance && !headless) throw new ArgumentException("--balance runs headless: add --headless");
        if (TourDir != null && headless) throw new ArgumentException("--tour needs the window: drop --headless");
        if (TourDir != null && (Bot != null || Balance)) throw new ArgumentException("--tour plays by itself: drop --bot and --balance");
        if (Balance && Bot != null) throw new ArgumentException("--balance plays its own bots: drop --bot");
    }
}
