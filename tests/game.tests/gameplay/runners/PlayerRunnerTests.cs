/*
 * Drives the player's runner through a booted level and checks steering, falling, scans, winning
 * and dying. The steering maths is tested first on plain vectors without a game. Each later test
 * builds its own LevelRig, which loads the level, and most then call Play, since steering is
 * disabled until then. Input is set on the rig and reaches the game only when frames are stepped,
 * 60 to a second, so the order of input, steps and asserts is part of each test.
 */
using System.Numerics;
using Game;
using Platform;

namespace Game.Tests;

public sealed class SteeringMathsTests
{
    /// <summary>
    /// Headings are degrees from straight ahead (0, 1), positive to the right, so (1, 0) gives 90
    /// and (1, 1) gives 45. Straight back may come out as 180 or -180, the same direction, so only
    /// its size is compared. A zero drag must give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(-1f, 0f, -90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 45f)]
    public void A_drag_asks_for_a_heading(float x, float y, float heading) =>
        Assert.Equal(heading, MathF.Abs(heading) == 180f ? MathF.Abs(CharacterMove.TargetHeading(new Vector2(x, y))) : CharacterMove.TargetHeading(new Vector2(x, y)), 3);

    /// <summary>
    /// Only the direction of a drag counts: (30, 40) has length 50 and becomes (0.6, 0.8), while a
    /// drag of 0.1 already gives a full-length wish. Zero has no direction and must stay zero
    /// instead of dividing by its length.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 1f, 0f)]
    [InlineData(30f, 40f, 0.6f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void A_drag_becomes_a_unit_wish(float x, float y, float wx, float wy)
    {
        var w = CharacterMove.SteeringWish(new Vector2(x, y));
        Assert.Equal(wx, w.X, 4);
        Assert.Equal(wy, w.Y, 4);
    }
}

public sealed class PlayerRunnerTests
{
    [Fact]
    public void Held_still_the_runner_runs_and_drifts_back_to_straight_ahead_by_the_step_length()
    {
        using var rig = new LevelRig();
        rig.Play();
        Assert.True(rig.Move.enabled);
        float z0 = rig.Player.transform.position.Z;
        rig.Press(LevelRig.Field);
        // One call with no wish takes 2% off the heading, 90 to 88.2. The same share lost in each
        // of the next 60 frames would leave about 0.98^60 = 0.30 of it, under the 0.4 bound below.
        rig.Move.angle = 90f;
        rig.Move.MoveCharacter(Vector2.Zero);
        Assert.Equal(88.2f, rig.Move.angle, 3);
        rig.Seconds(1f);
        Assert.True(rig.Player.IsRunning);
        Assert.InRange(rig.Move.angle, 0f, 88.2f * 0.4f);
        Assert.True(rig.Player.transform.position.Z > z0 + 2f);
    }

    [Fact]
    public void A_drag_to_the_right_turns_the_runner_to_the_right_and_lifting_stops_it()
    {
        using var rig = new LevelRig();
        rig.Play();
        rig.Press(LevelRig.Field);
        // The 200 pixels are spread over 30 frames, so the steering sees a moving finger and not a
        // single jump.
        rig.DragTo(LevelRig.Field + new Vector2(200, 0), 30);
        Assert.True(rig.Move.angle > 5f, $"heading {rig.Move.angle}");
        Assert.True(rig.Player.transform.position.X > 0f);

        rig.Release();
        // One more frame passes before the position is noted, so the exact comparison below covers
        // only time in which the runner must already stand.
        rig.Frames(1);
        var at = rig.Player.transform.position;
        rig.Seconds(0.5f);
        Assert.False(rig.Player.IsRunning);
        Assert.Equal(at, rig.Player.transform.position);
    }

    [Fact]
    public void Knocked_down_the_runner_cannot_be_steered_until_it_has_stood_up()
    {
        using var rig = new LevelRig();
        // no watcher: nothing but the fall may stop the steering here
        rig.Engine.DestroyImmediate(rig.Engine.FindObjectOfType<Boss>()!.gameObject);
        rig.Play();
        // Waits out the opening five seconds in which a push has no effect.
        rig.Seconds(5.5f); // pushes are allowed from now on
        var player = rig.Player;
        var back = GameController.Instance!.enemies[0];
        // The other enemies go far to the side, so that only the first one can knock the player
        // down.
        foreach (var e in GameController.Instance!.enemies.Skip(1)) e.transform.position = new Vector3(100, 0, -70);
        // The enemy starts two units behind and runs into the player. The loop ends at the fall,
        // or after 60 frames if there was no contact.
        back.transform.position = player.transform.position - new Vector3(0, 0, 2f);
        back.isRunning = true;
        for (int i = 0; i < 60 && !player.isPushed; i++) rig.Frames(1);
        Assert.True(player.isPushed);
        // Stopped and moved away, the enemy cannot push the player a second time and lengthen the
        // fall.
        back.isRunning = false;
        back.transform.position = new Vector3(-100, 0, -70);

        // down: a drag neither runs nor turns the runner, now or once it is up again
        rig.Frames(10);
        // Taken ten frames into the fall and before the finger goes down, so any later change in
        // heading must come from the drag.
        float heading = rig.Move.angle, x = player.transform.position.X;
        rig.Press(LevelRig.Field);
        rig.DragTo(LevelRig.Field + new Vector2(250, 0), 20);
        Assert.Equal(heading, rig.Move.angle);
        Assert.Equal(x, player.transform.position.X, 3);
        Assert.False(player.IsRunning);

        for (int i = 0; i < 60 * 8 && player.isPushed; i++) rig.Frames(1);
        Assert.False(player.isPushed, "never stood up");
        // the finger still rests where the drag ended: the runner runs on straight
        float widest = 0f;
        for (int i = 0; i < 30; i++)
        {
            rig.Frames(1);
            widest = MathF.Max(widest, MathF.Abs(rig.Move.angle - heading));
        }
        Assert.True(player.IsRunning);
        Assert.True(widest < 0.01f, $"turned {widest} degrees by a drag made while down");
        // The drag goes on from where the finger rests, 250 to 500 pixels right of the start, so
        // only movement made after standing up may turn the runner.
        rig.DragTo(LevelRig.Field + new Vector2(500, 0), 30);
        Assert.True(rig.Move.angle > heading + 5f, $"heading {rig.Move.angle} after standing up");
        rig.Release();
    }

    [Fact]
    public void Keys_run_and_steer()
    {
        using var rig = new LevelRig();
        rig.Play();
        // Key only changes the set of held keys. Nothing reacts until Seconds steps the frames, so
        // both keys arrive together.
        rig.Key(KeyCode.Space, true);
        rig.Key(KeyCode.Left, true);
        rig.Seconds(1f);
        Assert.True(rig.Player.IsRunning);
        Assert.True(rig.Move.angle < -10f, $"heading {rig.Move.angle}");
        Assert.True(rig.Player.transform.position.X < 0f);
    }

    [Fact]
    public void Before_play_the_runner_stands_whatever_the_pointer_does()
    {
        using var rig = new LevelRig();
        // Play is not called here, so the steering component is still disabled and a held key must
        // leave the runner exactly where it is.
        var at = rig.Player.transform.position;
        rig.Key(KeyCode.W, true);
        rig.Seconds(0.5f);
        Assert.False(rig.Player.IsRunning);
        Assert.False(rig.Move.enabled);
        Assert.Equal(at, rig.Player.transform.position);
    }

    [Fact]
    public void A_press_on_an_interface_button_does_not_start_a_run()
    {
        using var rig = new LevelRig();
        rig.Play();
        var hud = rig.Engine.FindObjectOfType<GamePlayWindow>()!;
        var app = rig.Engine.Application;
        Vector2 Centre(Button b)
        {
            // The centre is scaled from canvas units to pixels and then flipped, because the
            // rectangle counts y downwards and the pointer counts it upwards. With scale 2, height
            // 720 and a centre at y 50, the pixel is at 720 - 100 = 620.
            var rect = b.WorldRect();
            float s = b.GetComponentInParent<Canvas>()!.Scale(app.screenWidth, app.screenHeight);
            return new Vector2((rect.x + rect.width / 2) * s, app.screenHeight - (rect.y + rect.height / 2) * s);
        }
        // a button of the HUD that is showing
        var button = new[] { hud.closeBtn, hud.settingBtn, hud.hintBtn }
            .First(b => b != null && ReferenceEquals(UIEventSystem.Of(rig.Engine)!.HitTest(rig.Engine, Centre(b)), b))!;
        var pixel = Centre(button);

        rig.Press(pixel);
        // Dragging 300 pixels down leaves the button, yet no run may start, since the press began
        // on the interface.
        rig.DragTo(pixel + new Vector2(0, -300), 10);
        Assert.False(rig.Player.IsRunning);
        rig.Release();

        // The same rig must run on a press in the open field, which shows that the button was what
        // held it back.
        rig.Press(LevelRig.Field);
        Assert.True(rig.Player.IsRunning);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Holding_at_a_scan_is_caught_once(bool byKey)
    {
        using var rig = new LevelRig();
        rig.Play();
        // Press steps a frame itself but Key does not, so the key case needs its own frame to get
        // the runner moving before the scan.
        if (byKey) { rig.Key(KeyCode.Up, true); rig.Frames(1); }
        else rig.Press(LevelRig.Field);

        // The scan event and the isScanning flag can each get a moving runner caught. Both are
        // raised and held for ten frames, and still only one gun request may come.
        rig.Engine.FindObjectOfType<EventDispatcher>()!.PostEvent(EventID.CheckScan);
        GameController.Instance!.isScanning = true;
        rig.Frames(10);

        Assert.True(rig.Player.isScanned);
        var request = Assert.Single(rig.GunRequests);
        Assert.Same(rig.Player, request.runner);
        Assert.InRange(request.gun, 0, 3);
        Assert.False(rig.Move.enabled);
    }

    [Fact]
    public void Putting_the_finger_down_while_the_watcher_looks_is_caught_in_that_frame()
    {
        using var rig = new LevelRig();
        rig.Play();
        // Only the flag is set and no event is posted, so the catch has to come from the frame's
        // own check. Five frames of standing bring no request, and Press then steps exactly one
        // frame.
        GameController.Instance!.isScanning = true;
        rig.Frames(5);
        Assert.Empty(rig.GunRequests);
        rig.Press(LevelRig.Field);
        Assert.Single(rig.GunRequests);
    }

    [Fact]
    public void Lifted_before_the_scan_the_runner_survives_it()
    {
        using var rig = new LevelRig();
        rig.Play();
        rig.Press(LevelRig.Field);
        rig.Seconds(0.5f);
        rig.Release();
        // The extra frame lets the release take effect, so the runner already stands when the scan
        // begins.
        rig.Frames(1);

        rig.Engine.FindObjectOfType<EventDispatcher>()!.PostEvent(EventID.CheckScan);
        GameController.Instance!.isScanning = true;
        rig.Seconds(2f);

        Assert.False(rig.Player.isScanned);
        Assert.Empty(rig.GunRequests);
        Assert.True(rig.Move.enabled);
    }

    [Fact]
    public void Standing_on_a_conveyor_at_a_scan_gives_the_guns_two_requests()
    {
        using var rig = new LevelRig();
        rig.Play();
        // The conveyor is imitated by setting the fields directly. A standing runner then moves at
        // tempSpeed alone: 2 units a second for one second.
        rig.Player.isOnConveyor = true;
        rig.Player.tempSpeed = 2f;
        var z0 = rig.Player.transform.position.Z;
        rig.Seconds(1f);
        // carried while standing
        Assert.Equal(z0 + 2f, rig.Player.transform.position.Z, 1);

        // Both requests must be there as soon as the event returns, as no frame is stepped before
        // the count.
        rig.Engine.FindObjectOfType<EventDispatcher>()!.PostEvent(EventID.CheckScan);
        Assert.Equal(2, rig.GunRequests.Count);
        Assert.All(rig.GunRequests, r => Assert.Same(rig.Player, r.runner));
        Assert.True(rig.Player.isScanned);
    }

    [Fact]
    public void Touching_the_finish_wins_once_and_a_later_death_does_not_lose()
    {
        using var rig = new LevelRig();
        // The captured log shows how often a state was entered, which the current state alone
        // cannot tell.
        using var logs = new CoreLogCapture();
        rig.Play();
        var finish = rig.Engine.Find("Finish")!;
        rig.Press(LevelRig.Field);
        // Placed three units short of the finish, so the held press makes the runner cross it by
        // running.
        rig.Player.transform.position = finish.transform.position - new Vector3(0, 1, 3f);
        rig.Seconds(0.5f);

        Assert.Equal(GameState.Win, GameStates.Instance!.GameState);
        Assert.True(rig.Player.IsFinished);
        Assert.Equal(AnimType.Jump, rig.Player.characterAnimation!.CurrentAnimType);
        float z = rig.Player.transform.position.Z;
        rig.Seconds(1.2f);
        Assert.Equal(AnimType.Win, rig.Player.characterAnimation!.CurrentAnimType);
        // Measured from the starting point, so the range covers the short run up to the finish as
        // well as the dash after it.
        Assert.InRange(rig.Player.transform.position.Z - (finish.transform.position.Z - 3f), 6f, 16f);

        rig.Player.OnDeath(0f);
        rig.Seconds(0.5f);
        Assert.Equal(GameState.Win, GameStates.Instance!.GameState);
        Assert.False(rig.Player.IsDeath);
        Assert.Equal(1, logs.Count("game state: Win"));
        Assert.Equal(0, logs.Count("game state: Lose"));
    }

    [Fact]
    public void Dying_while_playing_loses_and_stops_the_steering()
    {
        using var rig = new LevelRig();
        rig.Play();
        // The loss and the end of steering take effect at once, before any frame. The death
        // animation waits for the 0.2 second delay, which the 0.3 seconds below outlast.
        rig.Player.OnDeath(0.2f);
        Assert.Equal(GameState.Lose, GameStates.Instance!.GameState);
        Assert.False(rig.Move.enabled);
        rig.Seconds(0.3f);
        Assert.Equal(AnimType.Die, rig.Player.characterAnimation!.CurrentAnimType);
    }
}
