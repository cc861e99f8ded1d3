using System.Numerics;
using Game;
using Game.Tests.Analytics;
using Platform;
using Platform.Services.Analytics;

namespace Game.Tests;

/// <summary>
/// Runners stay on the field: the walls stop the crowd and the player's runner, and every runner
/// that gets past the finish line has finished. Played on the real first level, frame by frame.
/// </summary>
public sealed class FieldWallTests
{
    sealed class Level : IDisposable
    {
        public readonly BootedGame Game;
        readonly RecordingAnalytics analytics = new();
        public readonly InputFrame Input = new();
        public Engine E => Game.Engine;

        public Level(int seed)
        {
            Game = new BootedGame(s => s.Set("Ads:FillRate", "0"), seed);
            E.SetService<IAnalyticsService>(analytics);
            analytics.Answer(AnalyticsDependencyStatus.Available);
            GameBoot.Start(E);
            Assert.True(E.StepUntil(() => E.Scenes.ActiveScene?.name == "Level1" && UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow), 600));
        }

        /// <summary>The faces of the side walls turned to the field.</summary>
        public (float Left, float Right) Walls()
        {
            var l = E.Find("WallLeft")!.transform;
            var r = E.Find("WallRight")!.transform;
            return (l.position.X + l.lossyScale.X / 2, r.position.X - r.lossyScale.X / 2);
        }

        public void Frame(Action<InputFrame> hand)
        {
            Input.KeysHeld.Clear();
            Array.Clear(Input.MouseButtons);
            hand(Input);
            E.Input.BeginFrame(Input);
            E.Step(1);
        }

        public void Dispose() => Game.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void No_crowd_runner_crosses_a_wall_and_every_one_past_the_line_has_finished(int seed)
    {
        using var level = new Level(seed);
        var E = level.E;
        var (left, right) = level.Walls();
        var bot = new BotPlayer(E, BotStyle.Careful);
        var crowd = new List<CharacterEnemy>(GameController.Instance!.enemies);
        var lineZ = E.Find("Finish")!.GetComponent<Collider>()!.bounds.max.Z;
        var outside = new HashSet<CharacterEnemy>();
        // well past the player's own finish: the crowd's stragglers reach the line too
        for (int f = 0; f < 60 * 60; f++)
        {
            level.Frame(bot.Drive);
            foreach (var r in crowd)
                if (r.transform.position.X < left || r.transform.position.X > right) outside.Add(r);
            if (GameStates.Instance!.GameState == GameState.Win) break;
        }
        Assert.Empty(outside.Select(r => $"{r.name} at {r.transform.position}"));
        var pastLine = crowd.Where(r => r.transform.position.Z > lineZ).ToList();
        Assert.NotEmpty(pastLine);
        Assert.All(pastLine, r => Assert.True(r.isFinished, $"{r.name} at {r.transform.position} is past the line without finishing"));
    }

    [Theory]
    [InlineData(+1)]
    [InlineData(-1)]
    public void The_players_runner_steered_into_a_wall_stops_at_its_face(int side)
    {
        using var level = new Level(1);
        var E = level.E;
        var (left, right) = level.Walls();
        var menu = (MenuWindow)UIController.Instance!.Frame.Top!;
        Assert.True(BotPointer.TryScreenPoint(E, menu.playBtn!, out var play));
        level.Frame(i => { i.MousePosition = play; i.MouseButtons[0] = true; });
        level.Frame(i => i.MousePosition = play);
        Assert.Equal(GameState.Playing, GameStates.Instance!.GameState);

        // hold on the field and drag sideways the whole time the watcher looks away
        var player = GameController.Instance!.Player!;
        var at = BotPointer.FieldPoint(E);
        float widest = 0;
        for (int f = 0; f < 60 * 5.5f; f++)
        {
            at.X += side * 1.5f;
            level.Frame(i => { i.MousePosition = at; i.MouseButtons[0] = true; });
            widest = side > 0 ? MathF.Max(widest, player.transform.position.X) : MathF.Min(widest, player.transform.position.X);
        }
        float wall = side > 0 ? right : left;
        Assert.True(MathF.Abs(widest) <= MathF.Abs(wall), $"the runner got to x = {widest}, past the wall at {wall}");
        // it did get there, and ran on along the wall
        Assert.True(MathF.Abs(widest) > MathF.Abs(wall) - 1f, $"the runner only got to x = {widest}");
        Assert.False(player.isDeath);
    }
}
