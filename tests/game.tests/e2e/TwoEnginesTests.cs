using System.Numerics;
using Game;
using Game.Tests.Analytics;
using Platform;
using Platform.Services.Analytics;

namespace Game.Tests;

/// <summary>
/// Two runs of the game side by side in one process, each on a thread of its own: neither hears
/// the other's watcher, loses runners to the other's guns or sees the other's gold.
/// </summary>
public sealed class TwoEnginesTests
{
    /// <summary>What one run saw of its own level.</summary>
    sealed class Run
    {
        public required int Seed;
        public required float PlaySeconds;
        public bool GrantGold;
        public Engine? Engine;
        public readonly List<(EventID Id, Engine? SenderEngine)> Posts = new();
        public List<Vector3> CrowdAtStart = new();
        public List<CharacterEnemy> Crowd = new();
        public List<CharacterEnemy> Victims = new();
        public long Gold;
        public Exception? Failure;
    }

    static void Play(Run run)
    {
        using var game = new BootedGame(s => s.Set("Ads:FillRate", "0"), run.Seed);
        var e = game.Engine;
        run.Engine = e;
        var analytics = new RecordingAnalytics();
        e.SetService<IAnalyticsService>(analytics);
        analytics.Answer(AnalyticsDependencyStatus.Available);
        GameBoot.Start(e);
        Assert.True(e.StepUntil(() => e.Scenes.ActiveScene?.name == "Level1" && UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow), 600));

        var bus = EventDispatcher.Instance!;
        foreach (var id in new[] { EventID.RunEnemies, EventID.StopEnemies, EventID.CheckScan, EventID.ChangeGold })
            bus.RegisterListener(id, (sender, _) => run.Posts.Add((id, sender?.Engine)));
        run.Crowd = GameController.Instance!.enemies.ToList();
        run.CrowdAtStart = run.Crowd.Select(c => c.transform.position).ToList();

        // the player taps play and then stands still: the crowd runs, the watcher scans and shoots
        var bot = new BotPlayer(e, BotStyle.Careful);
        var input = new InputFrame();
        for (int f = 0; f < 120 && GameStates.Instance!.GameState != GameState.Playing; f++)
        {
            bot.PlayFrame(input);
        }
        Assert.Equal(GameState.Playing, GameStates.Instance!.GameState);
        bot.Detach();
        e.Input.BeginFrame(new InputFrame());
        if (run.GrantGold) ResourcesUtil.Instance!.AddResource(TypeResources.Resources, (int)TypeResourcesValue.Gold, 300, "test", isBuy: false, isSave: true);
        e.Step((int)(run.PlaySeconds * 60));

        run.Victims = run.Crowd.Where(c => c.isDeath).ToList();
        run.Gold = ResourcesUtil.Instance!.GetResourceGold();
    }

    [Fact]
    public void Level_one_runs_in_two_engines_at_once_and_each_sees_only_its_own_events()
    {
        // a cycle of 9.8 s opens with the run, warns 5.8 s in and scans a second later: 15 s of play
        // hold two cycles and one scan, 25 s three cycles and two scans
        var a = new Run { Seed = 11, PlaySeconds = 15f, GrantGold = true };
        var b = new Run { Seed = 29, PlaySeconds = 25f };
        var threads = new[] { a, b }.Select(run => new Thread(() =>
        {
            try { Play(run); }
            catch (Exception ex) { run.Failure = ex; }
        }) { Name = "engine seed " + run.Seed }).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromMinutes(3)), "a run did not end"));
        Assert.Null(a.Failure);
        Assert.Null(b.Failure);

        Assert.NotSame(a.Engine, b.Engine);
        Assert.NotEqual(a.CrowdAtStart, b.CrowdAtStart); // the seeds were honoured
        foreach (var (run, cycles, scans) in new[] { (a, 2, 1), (b, 3, 2) })
        {
            // every post each bus carried came from its own engine, as many as its own watcher made
            Assert.All(run.Posts, p => Assert.Same(run.Engine, p.SenderEngine));
            Assert.Equal(cycles, run.Posts.Count(p => p.Id == EventID.RunEnemies));
            Assert.Equal(scans, run.Posts.Count(p => p.Id == EventID.StopEnemies));
            Assert.Equal(scans, run.Posts.Count(p => p.Id == EventID.CheckScan));
            Assert.All(run.Victims, v => Assert.Same(run.Engine, v.Engine));
        }
        Assert.NotEmpty(b.Victims);
        Assert.Equal(300, a.Gold);
        Assert.Equal(0, b.Gold);
        Assert.Single(a.Posts, p => p.Id == EventID.ChangeGold);
        Assert.DoesNotContain(b.Posts, p => p.Id == EventID.ChangeGold);
    }
}
