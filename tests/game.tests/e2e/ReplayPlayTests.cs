using System.Text;
using Game;
using Platform;

namespace Game.Tests;

/// <summary>
/// A bot's play of Level 1 is recorded at the engine's door and played back in a fresh game: the
/// same runners in the same places, the same victims, the same end, digest after digest.
/// </summary>
public sealed class ReplayPlayTests
{
    sealed class MemoryOutput : IRecordingOutput
    {
        public readonly MemoryStream Stream = new();
        readonly RecordingWriter w;
        public MemoryOutput(RecordingHeader h) => w = new RecordingWriter(Stream, h);
        public void Frame(int frame, FrameInput input) => w.Frame(frame, input);
        public void Events(int frame, FrameEvents events) => w.Events(frame, events);
        public void Digest(int frame, StateDigest digest) => w.Digest(frame, digest);
        public void Dispose() => w.Flush();
    }

    static (byte[] recording, BotPlayer bot, long gold) Record(BotStyle style)
    {
        using var game = new BootedGame(s => s.Set("Ads:FillRate", "0"));
        var e = game.Engine;
        var recorder = new Recorder(e);
        var output = new MemoryOutput(Recorder.HeaderFor(e, 1, e.Settings.All, new Dictionary<string, byte[]>()));
        recorder.Add(output);
        GameBoot.Start(e);
        var bot = new BotPlayer(e, style);
        var host = new HeadlessHost { Tap = recorder, Drive = bot.Drive };
        // play until the level has ended and its popup has had time to come up
        int after = -1;
        for (int f = 0; f < 60 * 200 && after != 0; f += 60)
        {
            host.Run(e, 60);
            if (after > 0) after--;
            else if (after < 0 && bot.LevelsWon + bot.LevelsLost > 0) after = 5;
        }
        recorder.Dispose();
        long gold = ResourcesUtil.Instance!.GetResourceGold();
        return (output.Stream.ToArray(), bot, gold);
    }

    static (ReplayOutcome outcome, long gold) Replay(byte[] recording)
    {
        var rec = RecordingReader.Read(new MemoryStream(recording), "play.rec");
        using var game = new BootedGame(s => { foreach (var (k, v) in rec.Header.Settings) s.Set(k, v); });
        var e = game.Engine;
        var replayer = new Replayer(e, rec);
        GameBoot.Start(e);
        new HeadlessHost { Tap = replayer }.Run(e, 0);
        return (replayer.Outcome, ResourcesUtil.Instance!.GetResourceGold());
    }

    [Theory]
    [InlineData(BotStyle.Careful, true)]
    [InlineData(BotStyle.Reckless, false)]
    public void A_bot_play_of_level_one_replays_with_every_digest_equal(BotStyle style, bool wins)
    {
        var (bytes, bot, gold) = Record(style);
        Assert.Equal(wins ? 1 : 0, bot.LevelsWon);
        Assert.Equal(wins ? 0 : 1, bot.LevelsLost);
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Contains(" state=Playing ", text);
        Assert.Contains(wins ? " state=Win " : " state=Lose ", text);

        var (o, replayGold) = Replay(bytes);

        Assert.False(o.Diverged, $"frame {o.Frame}: {string.Join("; ", o.Differences)}");
        Assert.True(o.ReachedEnd);
        Assert.True(o.DigestsCompared > 10, $"{o.DigestsCompared} digests");
        Assert.Equal(gold, replayGold);
    }

    [Fact]
    public void A_tap_moved_by_one_frame_is_caught_at_the_next_digest()
    {
        var (bytes, _, _) = Record(BotStyle.Careful);
        var lines = Encoding.UTF8.GetString(bytes).Split('\n');
        // the first press of the pointer that starts the run (after the menu's tap on play)
        int press = -1, presses = 0;
        for (int i = 0; i < lines.Length && press < 0; i++)
            if (lines[i].StartsWith("F ", StringComparison.Ordinal) && lines[i].Contains(" b=1") && ++presses == 2) press = i;
        Assert.True(press > 0);
        int frame = int.Parse(lines[press].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        // the press comes one frame later: this frame keeps the button up, the next one presses it
        var fields = lines[press].Split(' ').ToList();
        fields.Remove("b=1");
        lines[press] = string.Join(' ', fields);
        int next = Array.FindIndex(lines, press + 1, l => l.StartsWith("F ", StringComparison.Ordinal));
        lines[next] = lines[next].Contains(" b=") ? lines[next] : lines[next] + " b=1";

        var (o, _) = Replay(Encoding.UTF8.GetBytes(string.Join('\n', lines)));

        Assert.True(o.Diverged);
        Assert.Equal((frame / Recorder.DigestEvery + 1) * Recorder.DigestEvery - 1, o.Frame);
    }
}
