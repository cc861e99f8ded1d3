/*
 * Records runs to a file, plays them back in a second process and checks that the replay agrees,
 * stops at the right frame or is refused. Recording and replay get separate data folders, because
 * a replay demands an empty one; one test reuses the folder on purpose to see the refusal. Two
 * tests also read the recording as text, whose lines are fields split by blanks, and one of them
 * edits it. Exit codes tell the outcomes apart: 0 for a match, 10 for a divergence, 2 for a
 * refusal.
 */
namespace App.Tests;

/// <summary>Recording a run and playing it back from the command line, as a developer handed a recording would.</summary>
public sealed class ReplayCommandTests
{
    /// <summary>
    /// Applies to each process run, so a test that records and replays may take twice as long.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(4);

    [Fact]
    public void A_run_recorded_in_the_window_replays_headless_with_every_digest_equal()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test needs a display (./test starts Xvfb)");
        using var dir = new TempDir();
        var rec = dir["window.rec"];
        // the window's scene loads finish whenever its worker is done: the replay must land them on the same frames
        var run = GameProcess.Run(new[] { "--frames", "400", "--seed", "11", "--data-dir", dir["play"], "--record", rec }, Patience);
        Assert.True(run.ExitCode == 0, run.Err);
        var text = File.ReadAllText(rec);
        // The line breaks on both sides make this match a whole line, which proves that the run
        // was recorded in window mode.
        Assert.Contains("\nheadless 0\n", text);
        Assert.Contains("\nL ", text);

        var replay = GameProcess.Run(new[] { "--headless", "--replay", rec, "--data-dir", dir["replay"] }, Patience);

        Assert.True(replay.ExitCode == 0, replay.Out + replay.Err);
        // A digest falls on every 60th frame, at 59, 119 and so on up to 359, which makes 6 within
        // 400 frames.
        Assert.Contains("400 frames replayed, 6 digests equal", replay.Out);
    }

    [Fact]
    public void A_recording_with_one_input_moved_by_a_frame_stops_at_the_next_digest_with_its_own_code()
    {
        using var dir = new TempDir();
        var rec = dir["run.rec"];
        var run = GameProcess.Run(new[] { "--headless", "--bot", "careful", "--levels", "1", "--seed", "4", "--data-dir", dir["play"], "--record", rec }, Patience);
        Assert.True(run.ExitCode == 0, run.Err);
        var lines = File.ReadAllLines(rec);
        // the press that starts the run (the first one taps play): one frame later
        int press = -1, presses = 0;
        // Finds the second frame line whose b= field is present and not 0. The counter stands last
        // in the condition, so it moves only for lines that passed the other checks; press stays
        // -1 when there are fewer than two.
        for (int i = 0; i < lines.Length && press < 0; i++)
            if (lines[i].StartsWith("F ", StringComparison.Ordinal) && lines[i].Split(' ').Any(f => f.StartsWith("b=", StringComparison.Ordinal) && f != "b=0") && ++presses == 2) press = i;
        Assert.True(press > 0, "the bot never pressed on the field");
        int frame = int.Parse(lines[press].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        var moved = lines[press].Split(' ').First(f => f.StartsWith("b=", StringComparison.Ordinal));
        // The field is taken off its own line and added to the next frame line, unless that line
        // already carries a b= field of its own. The rest of the recording stays as it was, so the
        // shifted input is the only cause of a divergence.
        lines[press] = string.Join(' ', lines[press].Split(' ').Where(f => f != moved));
        int next = Array.FindIndex(lines, press + 1, l => l.StartsWith("F ", StringComparison.Ordinal));
        if (!lines[next].Contains(" b=", StringComparison.Ordinal)) lines[next] += " " + moved;
        File.WriteAllLines(rec, lines);

        var replay = GameProcess.Run(new[] { "--headless", "--replay", rec, "--data-dir", dir["replay"] }, Patience);

        Assert.Equal(10, replay.ExitCode);
        // The last frame of the 60-frame block that holds the press: frame 130 gives (2 + 1) * 60
        // - 1 = 179, and frame 59 gives 59 itself.
        int digest = (frame / 60 + 1) * 60 - 1;
        Assert.Contains($"replay: diverged at frame {digest}: ", replay.Out);
    }

    /// <summary>
    /// One row is text of another kind, the other a file that stops before the header is complete.
    /// Each must give exit code 2 and its own reason.
    /// </summary>
    [Theory]
    [InlineData("not a recording\n", "not a recording of this game")]
    [InlineData("", "ends inside the header")]
    public void An_unreadable_recording_is_refused_in_one_line(string content, string reason)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["bad.rec"], content);
        var r = GameProcess.Run(new[] { "--headless", "--replay", dir["bad.rec"], "--data-dir", dir["replay"] }, Patience);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(reason, r.Err);
    }

    [Fact]
    public void A_replay_never_overwrites_a_players_save()
    {
        using var dir = new TempDir();
        var rec = dir["run.rec"];
        Assert.Equal(0, GameProcess.Run(new[] { "--headless", "--frames", "120", "--data-dir", dir["play"], "--record", rec }, Patience).ExitCode);
        var save = Path.Combine(dir["play"], "save.dat");
        // Taken between the two runs, so the comparison at the end covers only what the refused
        // replay did to the save.
        var before = File.ReadAllBytes(save);

        // Uses the folder of the recorded run, which now holds a save, instead of a fresh one.
        var r = GameProcess.Run(new[] { "--headless", "--replay", rec, "--data-dir", dir["play"] }, Patience);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("needs an empty data folder", r.Err);
        Assert.Equal(before, File.ReadAllBytes(save));
    }

    [Fact]
    public void Every_run_keeps_a_flight_ring_and_keeps_it_aside_when_an_error_is_logged()
    {
        using var dir = new TempDir();
        // an unknown start scene is a logged error: the ring is kept under a name of the moment
        var r = GameProcess.Run(new[] { "--headless", "--frames", "90", "--data-dir", dir["play"], "--Game:StartScene=Nowhere" }, Patience);
        var recordings = Path.Combine(dir["play"], "recordings");
        Assert.True(File.Exists(Path.Combine(recordings, "flight-a.rec")), r.Err);
        // The pattern matches the copy set aside and leaves out flight-a.rec, the ring itself.
        // Exactly one copy may exist after one logged error.
        var kept = Directory.GetFiles(recordings, "flight-2*.rec");
        Assert.True(kept.Length == 1, r.Out + r.Err);
        // The notice may come on either stream or in the log file, so all three are searched for
        // the full path.
        Assert.Contains("flight recording kept at " + kept[0], r.Out + r.Err + File.ReadAllText(Path.Combine(dir["play"], "logs", "game.log")));
    }
}
