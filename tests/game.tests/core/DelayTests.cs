/*
 * Checks delayed callbacks against the engine's clock, and the win and lose popups that depend on
 * such a delay. DelayTests steps a bare engine over an empty folder, with a CoreHost carrying the
 * delays, while GameStateDelayTests boots the whole game and counts the log lines of opened
 * windows. Where timing matters, frames last 1/60 s and the checks fall a little before and a
 * little after the due time, so they do not hang on one exact frame.
 */
using Game;
using Platform;

namespace Game.Tests;

public class DelayTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly Engine engine;
    readonly CoreHost host;

    public DelayTests()
    {
        // The engine has to exist before the host, as the GameObject constructor is not told which
        // engine it belongs to.
        engine = folder.CreateEngine();
        host = new GameObject("Host").AddComponent<CoreHost>();
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Scaled_delay_never_runs_while_time_is_frozen_and_runs_once_time_has_passed()
    {
        int runs = 0;
        engine.Time.timeScale = 0f;
        Extensions.StartDelayMethod(host, 1f, () => runs++);

        // 180 frames are 3 s of real time, three times the delay, but no game time at all.
        engine.Step(180, 1f / 60f);
        Assert.Equal(0, runs);

        engine.Time.timeScale = 1f;
        engine.Step(54, 1f / 60f); // 0.9 s of game time
        Assert.Equal(0, runs);
        // Together with the 54 frames before, this makes 66 frames or 1.1 s, just past the delay.
        // The 120 frames after it show that the callback does not repeat.
        engine.Step(12, 1f / 60f);
        Assert.Equal(1, runs);
        engine.Step(120, 1f / 60f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Zero_scaled_delay_waits_for_the_next_frame()
    {
        int runs = 0;
        Extensions.StartDelayMethod(host, 0f, () => runs++);
        // Even a delay of zero does not run inside the call, unlike the real-time kind tested
        // below.
        Assert.Equal(0, runs);

        engine.Step(1);
        Assert.Equal(1, runs);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Scaled_delay_never_runs_when_its_host_goes_first(string how)
    {
        int runs = 0;
        Extensions.StartDelayMethod(host, 0.5f, () => runs++);
        // Lets the delay get under way, so that the host goes in the middle of the wait.
        engine.Step(10);

        if (how == "deactivate") host.gameObject.SetActive(false);
        else engine.Destroy(host.gameObject);
        engine.Step(60);
        // Switching the host on again must not revive the delay: it is lost, not paused.
        if (how == "deactivate") host.gameObject.SetActive(true);
        engine.Step(60);

        Assert.Equal(0, runs);
    }

    [Fact]
    public void Delay_without_callback_just_ends()
    {
        var routine = Extensions.StartDelayMethod(host, 0.1f, null);
        engine.Step(10);
        Assert.True(routine.IsDone);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Real_time_delay_of_no_time_runs_inside_the_call(float time)
    {
        int runs = 0;
        engine.Time.timeScale = 0f;

        Extensions.StartDelayMethodRealTime(host, time, () => runs++);

        // No frame has been stepped, so the callback can only have run inside the call. A negative
        // time counts as zero.
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Real_time_delay_runs_while_time_is_frozen()
    {
        int runs = 0;
        engine.Time.timeScale = 0f;
        Extensions.StartDelayMethodRealTime(host, 0.5f, () => runs++);

        engine.Step(27, 1f / 60f); // 0.45 s
        Assert.Equal(0, runs);
        // 27 and 6 frames make 0.55 s, just past the 0.5 s delay.
        engine.Step(6, 1f / 60f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Pause_and_unpause_switch_the_time_scale()
    {
        UtilityGame.PauseGame();
        Assert.Equal(0f, engine.Time.timeScale);
        Assert.True(UtilityGame.IsGamePause);

        UtilityGame.UnPauseGame();
        Assert.Equal(1f, engine.Time.timeScale);
        Assert.False(UtilityGame.IsGamePause);
    }
}

public class GameStateDelayTests
{
    [Theory]
    [InlineData(GameState.Win, "Screens/WinPopup")]
    [InlineData(GameState.Lose, "Screens/LosePopup")]
    public void Ending_state_asks_for_its_popup_three_seconds_later_even_after_prepare(GameState ending, string popup)
    {
        using var game = new BootedGame();
        var engine = game.Engine;
        GameManager.Instance!.LoadPlayerCreated(); // the popups show the balance
        UIController.Instance!.Init();
        var states = GameStates.Instance!;
        using var logs = new CoreLogCapture();
        var line = "window " + popup + " opened";

        states.GameState = ending;
        // Leaving the ending state at once must not cancel the popup, which was set going by the
        // change before.
        states.GameState = GameState.Prepare;

        engine.Step(174, 1f / 60f); // 2.9 s
        Assert.Equal(0, logs.Count(line));
        // 174 and 12 frames make 3.1 s, just past the three seconds.
        engine.Step(12, 1f / 60f);
        Assert.Equal(1, logs.Count(line));
        Assert.Equal(GameState.Prepare, states.GameState);
    }

    [Fact]
    public void Winning_twice_asks_for_the_popup_twice()
    {
        using var game = new BootedGame();
        GameManager.Instance!.LoadPlayerCreated(); // the popups show the balance
        UIController.Instance!.Init();
        using var logs = new CoreLogCapture();

        GameStates.Instance!.GameState = GameState.Win;
        // Setting the value it already has is not ignored: each assignment starts a delay of its
        // own, and 200 frames, about 3.3 s, cover both.
        GameStates.Instance!.GameState = GameState.Win;
        game.Engine.Step(200, 1f / 60f);

        Assert.Equal(2, logs.Count("window Screens/WinPopup opened"));
    }

    [Fact]
    public void The_popup_delay_follows_scaled_time()
    {
        using var game = new BootedGame();
        GameManager.Instance!.LoadPlayerCreated(); // the popups show the balance
        UIController.Instance!.Init();
        using var logs = new CoreLogCapture();

        GameStates.Instance!.GameState = GameState.Win;
        // The pause comes after the delay has started, so this shows that a running wait stops
        // too. The 300 frames are 5 s of real time, well past the three seconds.
        UtilityGame.PauseGame();
        game.Engine.Step(300, 1f / 60f);
        Assert.Equal(0, logs.Count("window Screens/WinPopup opened"));

        UtilityGame.UnPauseGame();
        // 190 frames are about 3.2 s of game time, enough for the whole delay, as none of it
        // passed during the pause.
        game.Engine.Step(190, 1f / 60f);
        Assert.Equal(1, logs.Count("window Screens/WinPopup opened"));
    }
}
