using Game;
using Game.Tests.Analytics;
using Platform;

namespace Game.Tests;

/// <summary>
/// A bot plays the real game headless: it holds the run key while the watcher looks away and lets
/// go when the warning sounds, as a careful player would, and goes on to the next level.
/// </summary>
public sealed class PlayThroughTests : IDisposable
{
    // no ads fill, so nothing covers the popups
    readonly BootedGame game = new(s => s.Set("Ads:FillRate", "0"));
    readonly RecordingAnalytics analytics = new();
    readonly InputFrame input = new();
    readonly CoreLogCapture logs = new();
    Engine E => game.Engine;
    bool greenLight;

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

    void Frame(bool run)
    {
        input.KeysHeld.Clear();
        if (run) input.KeysHeld.Add(KeyCode.Space);
        E.Input.BeginFrame(input);
        E.Step(1);
    }

    [Fact]
    public void A_careful_player_crosses_level_one_wins_300_gold_and_reaches_level_two()
    {
        Action<Component?, object?> onRun = (_, _) => greenLight = true;
        Action<Component?, object?> onStop = (_, _) => greenLight = false;
        EventDispatcher.Instance!.RegisterListener(EventID.RunEnemies, onRun);
        EventDispatcher.Instance!.RegisterListener(EventID.StopEnemies, onStop);
        var menu = Assert.IsType<MenuWindow>(UIController.Instance!.Frame.Top);
        menu.PlayGame();
        Assert.Equal(GameState.Playing, GameStates.Instance!.GameState);

        // play for at most three minutes of game time
        for (int f = 0; f < 60 * 180 && GameStates.Instance!.GameState == GameState.Playing; f++)
            Frame(run: greenLight);
        EventDispatcher.Instance!.RemoveListener(EventID.RunEnemies, onRun);
        EventDispatcher.Instance!.RemoveListener(EventID.StopEnemies, onStop);

        var player = GameController.Instance!.Player!;
        Assert.False(player.isScanned);
        Assert.Equal(GameState.Win, GameStates.Instance!.GameState);

        Assert.True(E.StepUntil(() => UIController.Instance!.Frame.Top is WinPopup, 60 * 4));
        var win = (WinPopup)UIController.Instance!.Frame.Top!;
        Assert.Equal(2, GameManager.Instance!.dataCreatePlayer.level);
        E.Step(60 * 3 + 5);
        Assert.True(win.nextBtn!.gameObject.activeSelf);
        win.nextBtn.Click();
        Assert.True(E.StepUntil(() => E.Scenes.ActiveScene?.name == "Level2" && UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow), 600));
        Assert.Equal(300, ResourcesUtil.Instance!.GetResourceGold());
        Assert.Equal(GameState.Prepare, GameStates.Instance!.GameState);
        Assert.Equal(100, GameController.Instance!.enemies.Count);
    }

    [Fact]
    public void A_player_who_keeps_running_through_the_scan_is_shot_and_loses()
    {
        var menu = Assert.IsType<MenuWindow>(UIController.Instance!.Frame.Top);
        menu.PlayGame();
        for (int f = 0; f < 60 * 15 && GameStates.Instance!.GameState == GameState.Playing; f++) Frame(run: true);
        var player = GameController.Instance!.Player!;
        Assert.True(player.isScanned);
        Assert.True(E.StepUntil(() => GameStates.Instance!.GameState == GameState.Lose, 120));
        Assert.True(player.IsDeath);
        Assert.True(E.StepUntil(() => UIController.Instance!.Frame.Top is LosePopup, 60 * 4));
    }
}
