using Game;
using Game.Tests.Analytics;
using Platform;
using Platform.Services.Analytics;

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
    int lastHazards, steered;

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

    /// <summary>-1 to steer left, +1 right, 0 straight: away from the nearest trap or belt ahead, else back to the middle lane.</summary>
    static int Dodge(Transform runner, List<Transform> hazards)
    {
        var p = runner.position;
        foreach (var h in hazards)
        {
            if (!h.gameObject.activeInHierarchy) continue;
            var d = h.position - p;
            bool belt = h.GetComponent<BoosterConveyor>() != null;
            float halfWidth = belt ? 3.6f : 2f;
            // belts are long: their middle is far ahead of their near end
            float reach = belt ? 16f : 8f;
            if (d.Z > (belt ? -7f : -1f) && d.Z < reach && MathF.Abs(d.X) < halfWidth)
                return MathF.Abs(p.X) > 14f ? (p.X > 0 ? -1 : 1) : (d.X >= 0 ? -1 : 1);
        }
        float heading = MathUtil.DeltaAngle(0f, runner.eulerAngles.Y);
        if (heading > 12f) return -1;
        if (heading < -12f) return 1;
        return 0;
    }

    void Frame(bool run, int steer = 0)
    {
        input.KeysHeld.Clear();
        if (run) input.KeysHeld.Add(KeyCode.Space);
        if (run && steer < 0) input.KeysHeld.Add(KeyCode.Left);
        if (run && steer > 0) input.KeysHeld.Add(KeyCode.Right);
        E.Input.BeginFrame(input);
        E.Step(1);
    }

    [Fact]
    public void A_careful_player_crosses_level_one_wins_300_gold_and_reaches_level_two()
    {
        Assert.IsType<MenuWindow>(UIController.Instance!.Frame.Top);
        bool won = PlayCarefully();
        var player = GameController.Instance!.Player!;
        Assert.True(won, $"lost at {player.transform.position} (scanned {player.isScanned})");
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

    /// <summary>Plays the current level with the careful strategy; true when it is won.</summary>
    bool PlayCarefully()
    {
        Action<Component?, object?> onRun = (_, _) => greenLight = true;
        Action<Component?, object?> onStop = (_, _) => greenLight = false;
        EventDispatcher.Instance!.RegisterListener(EventID.RunEnemies, onRun);
        EventDispatcher.Instance!.RegisterListener(EventID.StopEnemies, onStop);
        E.Step(10); // a player looks at the menu for a moment before tapping play
        ((MenuWindow)UIController.Instance!.Frame.Top!).PlayGame();
        var player = GameController.Instance!.Player!;
        var hazards = E.FindObjectsOfType<TrapBase>().Select(t => t.transform).Concat(E.FindObjectsOfType<BoosterConveyor>().Select(b => b.transform)).ToList();
        lastHazards = hazards.Count;
        for (int f = 0; f < 60 * 240 && GameStates.Instance!.GameState == GameState.Playing; f++)
        {
            int steer = Dodge(player.transform, hazards);
            if (steer != 0 && greenLight) steered++;
            Frame(run: greenLight, steer: steer);
        }
        EventDispatcher.Instance!.RemoveListener(EventID.RunEnemies, onRun);
        EventDispatcher.Instance!.RemoveListener(EventID.StopEnemies, onStop);
        greenLight = false;
        return GameStates.Instance!.GameState == GameState.Win;
    }

    [Fact]
    public void Six_levels_in_a_row_and_the_last_one_repeats()
    {
        // a crowd runner can still knock the bot onto a trap now and then; like a player, it then
        // replays the level from the lose popup, and a few tries must always be enough
        var won = new List<int>();
        int losses = 0;
        while (won.Count < 7)
        {
            int level = GameManager.Instance!.dataCreatePlayer.level;
            Assert.Equal("Level" + level, E.Scenes.ActiveScene?.name);
            if (!PlayCarefully())
            {
                Assert.True(++losses <= 6, $"lost {losses} times; last at level {level}");
                Assert.True(E.StepUntil(() => UIController.Instance!.Frame.Top is LosePopup, 60 * 4));
                E.Step(60 * 3 + 5);
                ((LosePopup)UIController.Instance!.Frame.Top!).Replay();
                Assert.True(E.StepUntil(() => UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow) && GameStates.Instance!.GameState == GameState.Prepare, 600));
                Assert.Equal(level, GameManager.Instance!.dataCreatePlayer.level);
                continue;
            }
            won.Add(level);
            Assert.True(E.StepUntil(() => UIController.Instance!.Frame.Top is WinPopup, 60 * 4));
            E.Step(60 * 3 + 5);
            ((WinPopup)UIController.Instance!.Frame.Top!).Next();
            Assert.True(E.StepUntil(() => UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow) && GameStates.Instance!.GameState == GameState.Prepare, 600));
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 6 }, won);
        Assert.Equal(7 * 300, ResourcesUtil.Instance!.GetResourceGold());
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
