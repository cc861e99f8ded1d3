using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>A proof that runs for minutes; on in CI (FRUITRUN_LONG_PROOFS=1), off in a quick ./test.</summary>
public sealed class LongProofFactAttribute : FactAttribute
{
    public LongProofFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("FRUITRUN_LONG_PROOFS") != "1")
            Skip = "a long proof: set FRUITRUN_LONG_PROOFS=1 (.ci/run does)";
    }
}

public class KillTests
{
    readonly ITestOutputHelper output;
    public KillTests(ITestOutputHelper output) => this.output = output;

    static long Gold(string line) => long.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);

    /// <summary>
    /// The game earns and saves gold as fast as it can and is killed (SIGKILL, no handler runs) at
    /// random moments, then started again: every start must read the record, and no gold the game
    /// said was on the disk may be missing.
    /// </summary>
    [LongProofFact]
    public void Killed_at_random_moments_the_game_never_loses_acknowledged_gold()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("FRUITRUN_KILLS"), out var k) && k > 0 ? k : 200;
        int seed = Environment.TickCount & 0xffff;
        var random = new Random(seed);
        using var data = new DataFolder();
        long acknowledged = 0, lastLoaded = 0;
        int acknowledgedWrites = 0, recoveredFromCopy = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < kills; i++)
        {
            using var game = new GameProcess("--headless", "--frames", "0", "--data-dir", data.Path, "--seed", (i + 1).ToString(CultureInfo.InvariantCulture),
                "--Test:SaveProbe=true", "--Test:SaveProbeEveryFrames=1");
            var loaded = game.WaitForLine("probe: loaded gold", TimeSpan.FromSeconds(60));
            Assert.True(loaded != null, $"start {i + 1} did not read the record:\n{game.Output}\n{game.Errors}");
            lastLoaded = Gold(loaded!);
            Assert.True(lastLoaded >= acknowledged, $"start {i + 1}: {acknowledged} gold acknowledged before the kill, {lastLoaded} loaded (seed {seed})");
            // a random moment within the game's saving: anywhere from before its first write to a few hundred writes in
            Thread.Sleep(random.Next(0, 400));
            game.Kill();
            var acks = game.Lines.Where(l => l.StartsWith("probe: acknowledged gold ", StringComparison.Ordinal)).ToList();
            acknowledgedWrites += acks.Count;
            if (acks.Count > 0) acknowledged = Math.Max(acknowledged, Gold(acks[^1]));
        }
        using (var last = new GameProcess("--headless", "--frames", "1", "--data-dir", data.Path, "--Test:SaveProbe=true"))
        {
            var loaded = last.WaitForLine("probe: loaded gold", TimeSpan.FromSeconds(60));
            Assert.NotNull(loaded);
            lastLoaded = Gold(loaded!);
            last.WaitForExit(TimeSpan.FromSeconds(60));
        }
        Assert.True(lastLoaded >= acknowledged, $"after the last kill: {acknowledged} acknowledged, {lastLoaded} loaded (seed {seed})");
        var log = string.Join("\n", Directory.GetFiles(Path.Combine(data.Path, "logs")).Select(File.ReadAllText));
        recoveredFromCopy = log.Split('\n').Count(l => l.Contains("continuing from the copy"));
        var keptAside = Directory.GetFileSystemEntries(data.Path, "*.bad-*");
        var report = new[]
        {
            $"kill test: {kills} SIGKILLs at random moments in {clock.Elapsed.TotalSeconds:0} s (seed {seed})",
            $"acknowledged writes seen: {acknowledgedWrites}; acknowledged gold at the end: {acknowledged}; gold loaded after the last kill: {lastLoaded}",
            $"starts that needed the copy: {recoveredFromCopy}; files kept aside as unreadable: {keptAside.Length}",
        };
        foreach (var line in report) output.WriteLine(line);
        WriteReport("kill.txt", report);
        Assert.Empty(keptAside);
    }

    internal static void WriteReport(string name, IEnumerable<string> lines)
    {
        var folder = Environment.GetEnvironmentVariable("FRUITRUN_PROOF_REPORTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        File.WriteAllLines(Path.Combine(folder, name), lines);
    }
}
