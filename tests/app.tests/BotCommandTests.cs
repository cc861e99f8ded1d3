/*
 * Runs the built game as a child process and judges it by exit code, printed text and the files it
 * leaves. The tests go through GameProcess.Run, and those that need a data folder get their own
 * from TempDir, so no run sees another's record. RecordLevel starts the game a second time to read
 * back what a finished run saved. The tour test decodes the screenshots with PngPicture, reduces
 * each one to a fixed grid in Sample and compares the grids pairwise with Difference.
 */
using System.Text.Json;

namespace App.Tests;

/// <summary>The bot, the balance report and the screenshot tour, from the command line as an operator runs them.</summary>
public sealed class BotCommandTests
{
    /// <summary>
    /// Limit for one process run. GameProcess.Run kills the process tree and throws when it is
    /// passed, so a hang becomes a failed test.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Reads the level by running --print-save on the same folder, so call it only after the run
    /// that wrote the record has ended. The whole standard output must be one JSON document; a
    /// stray printed line would make Parse throw.
    /// </summary>
    static int RecordLevel(string dataDir)
    {
        var save = GameProcess.Run(new[] { "--print-save", "--data-dir", dataDir }, Patience);
        Assert.True(save.ExitCode == 0, save.Err);
        return JsonDocument.Parse(save.Out).RootElement.GetProperty("level").GetInt32();
    }

    [Fact]
    public void The_careful_bot_wins_the_levels_asked_for_and_the_record_moves_on()
    {
        using var dir = new TempDir();
        var r = GameProcess.Run(new[] { "--headless", "--bot", "careful", "--levels", "2", "--seed", "3", "--data-dir", dir["d"] }, Patience);
        Assert.True(r.ExitCode == 0, r.Err);
        Assert.Contains("bot (careful): 2 levels won, 0 lost", r.Out);
        // The folder was empty, so the record began at level 1, and two wins move it to 1 + 2 = 3.
        Assert.Equal(3, RecordLevel(dir["d"]));
    }

    [Fact]
    public void The_reckless_bot_loses_replays_and_stays_on_level_one()
    {
        using var dir = new TempDir();
        var r = GameProcess.Run(new[] { "--headless", "--bot", "reckless", "--levels", "1", "--frames", "3000", "--data-dir", dir["d"] }, Patience);
        Assert.True(r.ExitCode == 0, r.Err);
        // The pattern fixes the wins at 0 and the record at level 1 but captures the losses and
        // replays. No seed is passed, so those two only get lower bounds: 2 losses and 1 replay.
        var m = System.Text.RegularExpressions.Regex.Match(r.Out, @"bot \(reckless\): 0 levels won, (\d+) lost, (\d+) replays; the record is at level 1");
        Assert.True(m.Success, r.Out);
        Assert.True(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 2, r.Out);
        Assert.True(int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) >= 1, r.Out);
        Assert.Equal(1, RecordLevel(dir["d"]));
    }

    [Theory]
    [InlineData(new[] { "--headless", "--bot", "sleepy" }, "--bot needs careful, reckless or straight")]
    [InlineData(new[] { "--balance" }, "--balance runs headless")]
    [InlineData(new[] { "--headless", "--balance", "--levels", "3-9" }, "--levels needs a range within 1-6")]
    [InlineData(new[] { "--headless", "--tour", "x" }, "--tour needs the window")]
    public void Switches_that_make_no_sense_are_refused_in_one_line(string[] args, string reason)
    {
        using var dir = new TempDir();
        // The folder goes last so that the arguments under test stay together: in the tour row "x"
        // remains the value of --tour.
        var r = GameProcess.Run(args.Append("--data-dir").Append(dir["d"]), Patience);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(reason, r.Err);
    }

    [Fact]
    public void The_balance_report_prints_a_table_per_level_with_both_bots()
    {
        var r = GameProcess.Run(new[] { "--headless", "--balance", "--levels", "1-2", "--seeds", "2" }, Patience);
        Assert.True(r.ExitCode == 0, r.Err);
        foreach (var level in new[] { 1, 2 }) Assert.Contains($"### Level {level} (2 seeds", r.Out);
        Assert.Contains("| | careful bot | straight runner |", r.Out);
        // level one is won by both, and nobody leaves the field
        Assert.Contains("| win rate | 100% | 100% |", r.Out);
        // One such row is expected per level table. If either bot has a runner off the field in
        // either level, that row no longer matches and the count drops below 2.
        Assert.Equal(2, System.Text.RegularExpressions.Regex.Count(r.Out, @"\| crowd runners that left the field \| 0 \| 0 \|"));
        // 2 levels x 2 seeds x 2 bots = 8 games.
        Assert.Contains("8 games in", r.Out);
    }

    [Fact]
    public void The_tour_writes_every_screen_each_a_real_picture_of_its_own_and_an_index()
    {
        // Without a display the test fails with a hint instead of passing unrun.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test needs a display (./test starts Xvfb)");
        using var dir = new TempDir();
        var shots = dir["tour"];
        // a language with its own script: every screen must draw it without an error
        var r = GameProcess.Run(new[] { "--tour", shots, "--data-dir", dir["d"], "--seed", "5", "--Language:Code=ja" }, Patience);
        Assert.True(r.ExitCode == 0, r.Out + r.Err);
        Assert.DoesNotContain(" ERR ", r.Out);

        var samples = new Dictionary<string, byte[]>();
        foreach (var (file, _) in Tour.Screens)
        {
            var path = Path.Combine(shots, file + ".png");
            Assert.True(File.Exists(path), $"{file}.png is missing");
            samples[file] = Sample(path);
            // Only the top four bits of each channel count, so near shades fall together: (200,
            // 16, 255) becomes (12, 1, 15). At least 12 such colours must occur among the 9216
            // grid points.
            Assert.True(samples[file].Chunk(3).Select(c => (c[0] >> 4, c[1] >> 4, c[2] >> 4)).Distinct().Count() >= 12, $"{file}.png is nearly blank");
        }
        var files = samples.Keys.ToList();
        // Starting j at i + 1 compares each pair once and no picture with itself. A share of 0.002
        // of 9216 points is about 18.4, so 19 points must differ.
        for (int i = 0; i < files.Count; i++)
            for (int j = i + 1; j < files.Count; j++)
                Assert.True(Difference(samples[files[i]], samples[files[j]]) > 0.002, $"{files[i]}.png and {files[j]}.png show the same");
        var index = File.ReadAllText(Path.Combine(shots, "index.html"));
        foreach (var (file, title) in Tour.Screens)
        {
            Assert.Contains($"src=\"{file}.png\"", index);
            // The title is looked up in its encoded form, since a title with "&" stands in the
            // page as "&amp;".
            Assert.Contains(System.Net.WebUtility.HtmlEncode(title), index);
        }
    }

    /// <summary>The picture's colours on a 128 x 72 grid.</summary>
    static byte[] Sample(string path)
    {
        var img = PngPicture.Read(path);
        Assert.True(img.Width > 0 && img.Height > 0, $"{path} is no picture");
        var bytes = new byte[128 * 72 * 3];
        for (int y = 0, k = 0; y < 72; y++)
            for (int x = 0; x < 128; x++)
            {
                // Integer scaling picks one pixel per grid point and stays inside the picture: at
                // width 1280, x = 127 reads column 1270. Pictures of different sizes thus give
                // arrays of equal length, which Difference needs.
                var (r, g, b) = img[x * img.Width / 128, y * img.Height / 72];
                bytes[k++] = r; bytes[k++] = g; bytes[k++] = b;
            }
        return bytes;
    }

    /// <summary>The share of grid points whose colour differs clearly.</summary>
    static double Difference(byte[] a, byte[] b)
    {
        // Both arrays must come from Sample, because b is read at a's indexes. The three channel
        // differences are summed and must exceed 30: a shift of (10, 10, 10) does not count, (11,
        // 10, 10) does.
        int differ = 0, n = a.Length / 3;
        for (int i = 0; i < a.Length; i += 3)
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 30) differ++;
        return (double)differ / n;
    }
}
