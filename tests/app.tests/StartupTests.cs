/*
 * Starts the game with bad settings, switches, folders, files or displays and checks how it ends
 * and what it says. Most tests use Run, which waits for the end and returns the exit code with
 * both streams; the test with two copies keeps a GameProcess open to watch the first one. Each
 * test has its own DataFolder and prepares the obstacle in it before the start that must cope with
 * it. Refused starts have distinct codes, while damage the game can live with must still end in 0
 * and leave a message.
 */
namespace App.Tests;

/// <summary>What a player or an operator meets when starting the game with bad input around it.</summary>
public class StartupTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The streams are read after WaitForExit has returned, so they are complete, and the values
    /// are copied out before the process is disposed.
    /// </summary>
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        using var game = new GameProcess(args);
        int code = game.WaitForExit(Limit);
        return (code, game.Output, game.Errors);
    }

    /// <summary>
    /// Each row holds a description for the failure message, the arguments joined by "|", the exit
    /// code and a part of the expected message.
    /// </summary>
    public static TheoryData<string, string, int, string> BadStarts => new()
    {
        { "a setting that is not a number", "--Window:Width=abc", 2, "Window:Width needs a whole number" },
        { "a log level that does not exist", "--Logging:Level=Loud", 2, "Logging:Level needs one of" },
        { "a switch taken as a folder name", "--data-dir|--headless", 2, "--data-dir needs a value" },
        { "an unknown switch", "--fly", 2, "unknown option --fly" },
        { "a screenshot into a folder that is not there", "--screenshot|/nonexistent-fruitrun/a/b.png", 2, "does not exist" },
        { "a data folder that is a file", "--data-dir|/etc/hostname", 4, "cannot be used: it is a file" },
    };

    [Theory]
    [MemberData(nameof(BadStarts))]
    public void A_bad_start_ends_with_its_own_code_and_one_line_saying_why(string what, string args, int code, string reason)
    {
        using var data = new DataFolder();
        var list = args.Split('|').ToList();
        // Rows that bring their own --data-dir are left alone. In "--data-dir|--headless" the
        // switch must stay without a folder, since that is the mistake under test.
        if (!list.Contains("--data-dir")) list.AddRange(new[] { "--data-dir", data.Path });
        list.Add("--headless");
        var (got, _, err) = Run(list.ToArray());
        Assert.True(got == code, $"{what}: exit {got}, expected {code}; {err}");
        // Only the first non-blank line is judged, so the reason must come before anything else on
        // the error stream.
        var first = err.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Assert.StartsWith("fruitrun: ", first);
        Assert.Contains(reason, first);
    }

    [Fact]
    public void A_display_that_does_not_answer_is_said_in_one_line_with_code_3()
    {
        using var data = new DataFolder();
        // The test counts on no X server answering at :93. It leaves out --headless, so the game
        // has to try the display.
        using var game = new GameProcess(new Dictionary<string, string> { ["DISPLAY"] = ":93", ["WAYLAND_DISPLAY"] = "" }, "--frames", "5", "--data-dir", data.Path);
        Assert.Equal(3, game.WaitForExit(Limit));
        Assert.Contains("fruitrun: the X display ':93' does not answer", game.Errors);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_and_the_first_plays_on()
    {
        using var data = new DataFolder();
        using var first = new GameProcess("--headless", "--frames", "0", "--data-dir", data.Path, "--Test:SaveProbe=true");
        // Seeing a write acknowledged shows that the first game is up and using the folder.
        // Starting the second copy earlier could let it get there first.
        Assert.NotNull(first.WaitForLine("probe: acknowledged gold", Limit));

        var (code, _, err) = Run("--headless", "--frames", "30", "--data-dir", data.Path);

        Assert.Equal(5, code);
        Assert.Equal($"fruitrun: the game is already running with the data folder {data.Path}", err.Trim().Split('\n').Last().Trim());
        // Counted after the second copy has ended, so the wait below accepts only lines that
        // arrive later and proves that the first game is still saving.
        int seen = first.Lines.Count;
        Assert.NotNull(first.WaitForLine("probe: acknowledged gold", Limit, seen));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_game_running_with_one_warning()
    {
        using var data = new DataFolder();
        // A folder under the log file's name makes opening it as a file fail; the call also
        // creates the logs folder above it.
        Directory.CreateDirectory(Path.Combine(data.Path, "logs", "game.log"));
        var (code, output, err) = Run("--headless", "--frames", "120", "--data-dir", data.Path);
        Assert.True(code == 0, err);
        // Both streams are searched together, so a warning repeated on the other stream would fail
        // the test as well.
        var warnings = (output + err).Split('\n').Where(l => l.Contains("logging to the console only")).ToList();
        Assert.Single(warnings);

        // The log is still blocked here, so the printout has to cope with it too.
        var save = Run("--print-save", "--data-dir", data.Path);
        Assert.Equal(0, save.Code);
        Assert.Contains("\"createdTimestamp\"", save.Out);
    }

    [Fact]
    public void A_full_disk_under_the_log_does_not_stop_the_game_or_the_save_printout()
    {
        // Systems without /dev/full pass without checking anything.
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/full")) return;
        using var data = new DataFolder();
        Directory.CreateDirectory(Path.Combine(data.Path, "logs"));
        // Opening /dev/full works but each write to it reports a full disk, so the failure comes
        // later than in the test with the folder.
        File.CreateSymbolicLink(Path.Combine(data.Path, "logs", "game.log"), "/dev/full");
        var run = Run("--headless", "--frames", "120", "--data-dir", data.Path);
        Assert.True(run.Code == 0, run.Err);
        var save = Run("--print-save", "--data-dir", data.Path);
        Assert.True(save.Code == 0, save.Err);
        Assert.Contains("\"createdTimestamp\"", save.Out);
    }

    public static TheoryData<string, string> SurrogateFiles => new()
    {
        { "prefs.json", "{\"LanguageSetting\":\"\\ud800\"}" },
        { "settings.json", "{\"Window\":{\"Width\":\"\\ud800\"}}" },
    };

    [Theory]
    [MemberData(nameof(SurrogateFiles))]
    public void A_lone_surrogate_escape_in_a_stored_file_does_not_stop_the_start(string file, string json)
    {
        using var data = new DataFolder();
        // A normal first run sets up the folder; the second run then meets the damaged file in a
        // folder already in use.
        Assert.Equal(0, Run("--headless", "--frames", "60", "--data-dir", data.Path).Code);
        File.WriteAllText(data.File(file), json);

        var (code, output, err) = Run("--headless", "--frames", "60", "--data-dir", data.Path);

        Assert.True(code == 0, err);
        Assert.Contains(file, output + err);
        var log = File.ReadAllText(Path.Combine(data.Path, "logs", "game.log"));
        Assert.Contains(file, log);
    }

    [Fact]
    public void A_broken_settings_file_is_said_on_the_console_and_in_the_log()
    {
        using var data = new DataFolder();
        // 100,000 open brackets are both unfinished and extremely deep, so this covers nesting as
        // well as plain syntax errors.
        File.WriteAllText(data.File("settings.json"), new string('[', 100_000));
        var (code, output, err) = Run("--headless", "--frames", "30", "--data-dir", data.Path);
        Assert.True(code == 0, err);
        Assert.Contains("settings.json is not a usable settings file", output + err);
        Assert.Contains("settings.json is not a usable settings file", File.ReadAllText(Path.Combine(data.Path, "logs", "game.log")));
    }

    [Fact]
    public void The_console_is_quiet_on_a_normal_start_and_the_file_keeps_the_info_lines()
    {
        using var data = new DataFolder();
        var (code, output, err) = Run("--headless", "--frames", "120", "--data-dir", data.Path);
        Assert.True(code == 0, err);
        // Both streams must be empty apart from white space, so a single info line on the console
        // fails the test.
        Assert.Equal("", (output + err).Trim());
        var log = File.ReadAllText(Path.Combine(data.Path, "logs", "game.log"));
        Assert.Contains("INF [App] fruitrun starting", log);
        Assert.DoesNotContain(" WRN ", log);
        Assert.DoesNotContain(" ERR ", log);
    }

    [Theory]
    [InlineData("Debug", true)]
    [InlineData("Info", false)]
    public void Debug_lines_reach_the_file_when_the_level_asks_for_them(string level, bool debugSeen)
    {
        using var data = new DataFolder();
        var (code, _, err) = Run("--headless", "--frames", "120", "--data-dir", data.Path, "--Logging:Level=" + level);
        Assert.True(code == 0, err);
        var log = File.ReadAllText(Path.Combine(data.Path, "logs", "game.log"));
        // Compared in both directions: Debug must produce such lines and Info must produce none.
        Assert.Equal(debugSeen, log.Contains(" DBG "));
    }
}
