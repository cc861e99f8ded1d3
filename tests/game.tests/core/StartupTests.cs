/*
 * Follows the whole start-up, from GameBoot to a prepared first level, and what later level loads
 * do. Tests boot a game, let BootToFirstLevel step it to Level1, and then look at the player
 * record, the game state and the captured log. Where a test is about a later load, the log capture
 * opens after the boot so that the boot's own lines are not counted.
 */
using Game;
using Platform;

namespace Game.Tests;

public class StartupTests
{
    /// <summary>
    /// Fragments searched for in the log, listed in the order they must appear. The order of this
    /// array is itself what the test checks.
    /// </summary>
    static readonly string[] StartupSteps =
    {
        "game manager ready", "analytics initialised", "save record loaded", "ad service initialised",
        "ad facade initialised", "interface initialised", "loading Level1", "level set up",
    };

    static void BootToFirstLevel(Engine engine)
    {
        GameBoot.Start(engine);
        // Gives up after 600 steps, which fails the assert instead of hanging. The two steps after
        // it let work that follows the scene change run before a test looks at the result.
        Assert.True(engine.StepUntil(() => engine.Scenes.ActiveScene?.name == "Level1", 600));
        engine.Step(2);
    }

    [Fact]
    public void First_run_stamps_the_record_and_reaches_level_one_prepared()
    {
        // the engine's calendar starts when the engine is built, so the stamp can be no earlier than that
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        using var game = new BootedGame();
        using var logs = new CoreLogCapture();

        BootToFirstLevel(game.Engine);

        var record = GameManager.Instance!.dataCreatePlayer;
        Assert.InRange(record.createdTimestamp, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // A new record owns three skins, and each is equipped in its own slot: 1000 as hat, 2000
        // as wing, 3000 as tail.
        Assert.Equal(new[] { 1000, 2000, 3000 }, record.inventoryNew.ownedSkins);
        Assert.Equal(1000, record.currentHatIdEquip);
        Assert.Equal(2000, record.currentWingIdEquip);
        Assert.Equal(3000, record.currentTailIdEquip);
        Assert.Equal(1, record.level);
        Assert.Equal(GameState.Prepare, GameStates.Instance!.GameState);
        Assert.True(GameManager.Instance!.isShowOpenAppAds);
        Assert.Equal(1, logs.Count("app-open ad requested"));
        Assert.Equal(12, GameManager.Instance!.systemLanguages.Count);
    }

    [Fact]
    public void The_loading_screen_runs_as_fast_as_it_can_and_the_level_holds_the_game_to_sixty_frames()
    {
        using var game = new BootedGame();
        GameBoot.Start(game.Engine);
        var rates = new List<int>();
        // The condition does two jobs: it is evaluated as the engine steps, so it also collects
        // the frame rate target while the Loading scene is active.
        Assert.True(game.Engine.StepUntil(() =>
        {
            if (game.Engine.Scenes.ActiveScene?.name == "Loading") rates.Add(game.Engine.Time.targetFrameRate);
            return GameStates.Instance?.GameState == GameState.Prepare;
        }, 600));
        // the bar steps once per frame: frames held to 60 a second would keep the player a second longer
        Assert.NotEmpty(rates);
        Assert.All(rates, r => Assert.True(r <= 0, $"loading frames held to {r} a second"));
        Assert.Equal(60, game.Engine.Time.targetFrameRate);
    }

    [Fact]
    public void Start_up_steps_are_logged_in_their_fixed_order()
    {
        using var game = new BootedGame();
        using var logs = new CoreLogCapture();

        BootToFirstLevel(game.Engine);

        var messages = logs.Messages;
        // FindIndex gives the first matching line, or -1 when there is none.
        var positions = StartupSteps.Select(step => messages.FindIndex(m => m.Contains(step, StringComparison.Ordinal))).ToList();
        // Checked before the order, because a missing first step would give -1 and still count as
        // sorted.
        Assert.All(positions.Zip(StartupSteps), p => Assert.True(p.First >= 0, $"no line with \"{p.Second}\""));
        Assert.Equal(positions.OrderBy(p => p), positions);
        Assert.Equal(1, logs.Count("level set up"));
    }

    [Fact]
    public void Second_run_leaves_the_stored_record_as_it_was()
    {
        using var game = new BootedGame();
        var stored = new DataCreatePlayer { createdTimestamp = 1_600_000_000, currentHatIdEquip = 1001 };
        stored.inventoryNew.ownedSkins.Add(1001);
        // Saved before the boot, so that start-up finds a record and has no new one to fill.
        UtilityGame.SaveUserData(stored);

        BootToFirstLevel(game.Engine);

        var record = GameManager.Instance!.dataCreatePlayer;
        Assert.Equal(1_600_000_000, record.createdTimestamp);
        Assert.Equal(new[] { 1001 }, record.inventoryNew.ownedSkins);
        Assert.Equal(1001, record.currentHatIdEquip);
        // The empty slots stay at -1: the starting skins of a first run are not added to a stored
        // record.
        Assert.Equal(-1, record.currentWingIdEquip);
        Assert.Equal(-1, record.currentTailIdEquip);
    }

    [ExpectErrorLog("Scenes")]
    [Fact]
    public void Unknown_level_scene_logs_an_error_and_sets_up_no_level()
    {
        using var game = new BootedGame();
        var engine = game.Engine;
        BootToFirstLevel(engine);
        // Level set-up puts the state back to Prepare, so Playing serves as a marker that would be
        // lost if a level were set up.
        GameStates.Instance!.GameState = GameState.Playing;
        using var logs = new CoreLogCapture();

        GameManager.Instance!.LoadScene("Level9");
        engine.Step(10);

        Assert.Contains(logs.Sink.Errors, e => e.Message.Contains("Level9"));
        Assert.Equal(0, logs.Count("level set up"));
        Assert.Equal(GameState.Playing, GameStates.Instance!.GameState);
        Assert.Equal("Level1", engine.Scenes.ActiveScene?.name);
    }

    [Fact]
    public void A_later_level_load_sets_the_level_up_again_without_a_second_app_open_request()
    {
        using var game = new BootedGame();
        var engine = game.Engine;
        BootToFirstLevel(engine);
        GameStates.Instance!.GameState = GameState.Playing;
        var manager = GameManager.Instance!;
        using var logs = new CoreLogCapture();

        GameController.Instance!.LoadLevel();
        engine.Step(5);

        Assert.Equal(1, logs.Count("level set up"));
        // The change from Playing to Prepare shows the set-up ran again, while the manager is the
        // same instance and its app-open flag is still set, with no new request logged.
        Assert.Equal(GameState.Prepare, GameStates.Instance!.GameState);
        Assert.Same(manager, GameManager.Instance);
        Assert.True(manager.isShowOpenAppAds);
        Assert.Equal(0, logs.Count("app-open ad requested"));
    }
}
