using Game;
using Game.Tests.Analytics;
using Platform;
using Platform.Services.Analytics;

namespace Game.Tests;

/// <summary>
/// The game's own bot plays the real game headless, through the input a person gives (pointer
/// presses, drags and releases): it taps play, holds to run while the watcher looks away, lets go
/// at the warning, steers around traps, takes the plain reward and goes on to the next level.
/// </summary>
public sealed class PlayThroughTests : IDisposable
{
    // no ads fill, so nothing covers the popups
    readonly BootedGame game = new(s => s.Set("Ads:FillRate", "0"));
    readonly RecordingAnalytics analytics = new();
    readonly InputFrame input = new();
    readonly CoreLogCapture logs = new();
    Engine E => game.Engine;

    public PlayThroughTests()
    {
        E.SetService<IAnalyticsService>(analytics);
        analytics.Answer(AnalyticsDependencyStatus.Available);
        GameBoot.Start(E);
        Assert.True(E.StepUntil(() => E.Scenes.ActiveScene?.name == "Level1" && UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow), 600));
    }

    public void Dispose()
    {
        // a whole level played must not log a single error
        var errors = logs.Sink.Errors.Select(e => e.Message).ToList();
        logs.Dispose();
        game.Dispose();
        Assert.Empty(errors);
    }

    /// <summary>Frames with the bot's hand on the input, until the condition holds; false when the budget ran out.</summary>
    bool PlayUntil(BotPlayer bot, Func<bool> done, int maxFrames)
    {
        for (int f = 0; f < maxFrames; f++)
        {
            if (done()) return true;
            bot.PlayFrame(input);
        }
        return done();
    }

    [Fact]
    public void A_careful_bot_taps_play_crosses_level_one_wins_300_gold_and_reaches_level_two()
    {
        var bot = new BotPlayer(E, BotStyle.Careful);
        var ends = new List<BotLevelEnd>();
        bot.LevelEnded += ends.Add;
        Assert.True(PlayUntil(bot, () => GameStates.Instance!.GameState != GameState.Prepare, 120), "the bot never got past the menu");
        Assert.IsType<GamePlayWindow>(UIController.Instance!.Frame.Top);
        Assert.True(PlayUntil(bot, () => GameStates.Instance!.GameState != GameState.Playing, 60 * 240));
        var player = GameController.Instance!.Player!;
        Assert.True(GameStates.Instance!.GameState == GameState.Win, $"lost at {player.transform.position} (scanned {player.isScanned})");
        Assert.False(player.isScanned);

        Assert.True(PlayUntil(bot, () => UIController.Instance!.Frame.Top is WinPopup, 60 * 4));
        Assert.Equal(2, GameManager.Instance!.dataCreatePlayer.level);
        // the bot waits for the next button and clicks it: level two opens on its menu
        Assert.True(PlayUntil(bot, () => E.Scenes.ActiveScene?.name == "Level2" && UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow), 60 * 8));
        Assert.Equal(300, ResourcesUtil.Instance!.GetResourceGold());
        Assert.Equal(GameState.Prepare, GameStates.Instance!.GameState);
        Assert.Equal(100, GameController.Instance!.enemies.Count);
        Assert.Equal(new[] { 1 }, ends.Where(e => e.Won).Select(e => e.Level));
    }

    [Fact]
    public void Six_levels_in_a_row_and_the_last_one_repeats()
    {
        // a crowd runner can still knock the bot onto a trap now and then; like a player, it then
        // replays the level from the lose popup, and a few tries must always be enough
        var bot = new BotPlayer(E, BotStyle.Careful);
        var won = new List<int>();
        bot.LevelEnded += end =>
        {
            Assert.Equal("Level" + end.Level, E.Scenes.ActiveScene?.name);
            if (end.Won) won.Add(end.Level);
        };
        Assert.True(PlayUntil(bot, () => won.Count == 7 || bot.LevelsLost > 6, 60 * 60 * 30));
        Assert.True(bot.LevelsLost <= 6, $"lost {bot.LevelsLost} times");
        Assert.Equal(bot.LevelsLost, bot.Replays);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 6 }, won);
        Assert.True(PlayUntil(bot, () => UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow) && GameStates.Instance!.GameState == GameState.Prepare, 60 * 10));
        Assert.Equal(7 * 300, ResourcesUtil.Instance!.GetResourceGold());
    }

    [Fact]
    public void A_reckless_bot_that_keeps_running_through_the_scan_is_shot_loses_and_replays()
    {
        var bot = new BotPlayer(E, BotStyle.Reckless);
        Assert.True(PlayUntil(bot, () => GameStates.Instance!.GameState == GameState.Lose, 60 * 20));
        var player = GameController.Instance!.Player!;
        Assert.True(player.isScanned);
        Assert.True(player.IsDeath);
        Assert.True(PlayUntil(bot, () => UIController.Instance!.Frame.Top is LosePopup, 60 * 4));
        // replay from the lose popup: the same level opens on its menu, and the bot plays it again
        Assert.True(PlayUntil(bot, () => bot.Replays == 1 && GameStates.Instance!.GameState == GameState.Playing, 60 * 10));
        Assert.Equal(1, GameManager.Instance!.dataCreatePlayer.level);
        Assert.Equal((0, 1), (bot.LevelsWon, bot.LevelsLost));
    }

    [Theory]
    [InlineData(BotStyle.Careful)]
    [InlineData(BotStyle.Straight)]
    public void A_bot_that_lets_go_at_the_warning_is_never_caught_running(BotStyle style)
    {
        var bot = new BotPlayer(E, style);
        Assert.True(PlayUntil(bot, () => GameStates.Instance!.GameState == GameState.Playing, 120));
        var player = GameController.Instance!.Player!;
        float startZ = player.transform.position.Z;
        // three whole watcher cycles, or the end of the level if it comes first
        PlayUntil(bot, () => GameStates.Instance!.GameState != GameState.Playing, (int)(60 * 9.8f * 3));
        Assert.False(player.isScanned && !player.isOnConveyor);
        Assert.True(player.transform.position.Z > startZ + 20f, $"the bot hardly ran: {startZ} -> {player.transform.position.Z}");
    }
}
