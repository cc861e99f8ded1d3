/*
 * Boots the game headless into its first level and checks how GameController spawns, moves, picks
 * from and reloads its crowd. CrowdLevel is the shared fixture: it starts the game, waits for the
 * crowd, takes away guns, traps and belts, and steps time in whole physics steps. Reload tests
 * change a controller setting, call LoadLevel and step until the new level is up; those that can't
 * rely on the crowd's size wait for the "level set up" log line instead. LevelSubscriber is a
 * listener that must vanish with its scene, and LaunchCrowdTests boots its own game because its
 * setting has to be in place before the start.
 */
using System.Globalization;
using System.Numerics;
using Game;
using Platform;

namespace Game.Tests.Gameplay;

/// <summary>The game booted headless into its first level, with the crowd set up and standing.</summary>
sealed class CrowdLevel : IDisposable
{
    readonly BootedGame game = new();
    public Engine Engine => game.Engine;
    public GameController Controller => GameController.Instance!;
    /// <summary>
    /// Reads the controller's list anew at each call, because a reload replaces that list and a
    /// departing runner is taken out of it. Copy it with ToList to keep a snapshot.
    /// </summary>
    public List<CharacterEnemy> Crowd => Controller.enemies;
    /// <summary>The runners as spawned, whether or not they are still in the race.</summary>
    public List<CharacterEnemy> Spawned { get; private set; } = new();

    /// <summary>
    /// The order matters: the crowd must exist before its creation hooks can run, and it is copied
    /// into Spawned after them, while nobody has left yet. The level stays in Prepare until a test
    /// calls Play.
    /// </summary>
    public CrowdLevel()
    {
        GameBoot.Start(Engine);
        Assert.True(Engine.StepUntil(() => Engine.Scenes.ActiveScene?.name == "Level1" && GameController.Instance!.enemies.Count > 0, 600));
        Engine.Step(2); // the runners' creation hooks
        Spawned = Crowd.ToList();
        // the crowd alone: the level's guns, traps and conveyors stay out of these runs
        foreach (var gun in Engine.FindObjectsOfType<MachineGun>()) gun.enabled = false;
        foreach (var trap in Engine.FindObjectsOfType<TrapBase>()) trap.gameObject.SetActive(false);
        foreach (var belt in Engine.FindObjectsOfType<BoosterConveyor>()) belt.gameObject.SetActive(false);
    }

    /// <summary>
    /// Run passes this as the frame length too, so one frame is one physics step. Run rounds up to
    /// whole steps: with a step of 0.03 s, one second would become 34 steps, or 1.02 s.
    /// </summary>
    public float StepSeconds => Engine.Time.fixedDeltaTime;

    /// <summary>Runs whole seconds of game time, one frame per physics step.</summary>
    public void Run(float seconds) => Engine.Step((int)MathF.Ceiling(seconds / StepSeconds), StepSeconds);

    /// <summary>
    /// The bus calls its listeners before this returns, so a test can check their reaction without
    /// stepping a frame.
    /// </summary>
    public void Post(EventID id) => EventDispatcher.Instance!.PostEvent(id);

    /// <summary>
    /// Sets the state that the crowd pass waits for; until then a runner stays put even with
    /// isRunning set.
    /// </summary>
    public void Play() => GameStates.Instance!.GameState = GameState.Playing;

    public void Dispose() => game.Dispose();
}

/// <summary>The level controller: set-up, the crowd's physics pass, scan bookkeeping and reloads.</summary>
public class LevelControllerTests : IDisposable
{
    readonly CrowdLevel level = new();

    public void Dispose() => level.Dispose();

    [Fact]
    public void Set_up_spawns_a_hundred_numbered_runners_from_the_three_templates_in_turn()
    {
        var crowd = level.Crowd;

        Assert.Equal(100, crowd.Count);
        // Labels count from 1 and templates from 0: runner 0 is 001 from Enemy1000, runner 2 is
        // 003 from Enemy1002, and runner 3 starts over with Enemy1000.
        for (int i = 0; i < crowd.Count; i++)
        {
            Assert.Equal((i + 1).ToString("000", CultureInfo.InvariantCulture), crowd[i].textNumber!.text);
            Assert.Equal("Enemy" + (1000 + i % 3), crowd[i].gameObject.name);
            Assert.True(ObjectPool.For(level.Engine).IsSpawned(crowd[i].gameObject));
        }
        Assert.Equal(new[] { "001", "002", "099", "100" }, new[] { 0, 1, 98, 99 }.Select(i => crowd[i].textNumber!.text));
        // Guards against the pool handing the same object out twice, which the count of 100 alone
        // would not show.
        Assert.Equal(100, crowd.Distinct().Count());
    }

    [Fact]
    public void Set_up_leaves_the_level_prepared_with_the_crowd_on_its_disc_the_music_and_the_menu()
    {
        Assert.Equal(GameState.Prepare, GameStates.Instance!.GameState);
        Assert.True(UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow));
        Assert.Equal("BG3", AudioService.For(level.Engine).CurrentMusic?.name);
        Assert.Equal(60, level.Engine.Time.targetFrameRate);
        foreach (var e in level.Crowd)
        {
            var p = e.transform.position;
            Assert.Equal(0f, p.Y);
            // The disc is centred on X 0, Z -70 with a radius of 10, so adding 70 to Z measures
            // from its centre: a runner at X 3, Z -74 gives (3, -4), a distance of 5. The extra
            // 0.001 is for float rounding.
            Assert.InRange(new Vector2(p.X, p.Z + 70f).Length(), 0f, 10.001f);
            Assert.Equal(Quaternion.Identity, e.transform.rotation);
        }
        // spread over the disc, not heaped at its centre
        Assert.Contains(level.Crowd, e => e.transform.position.X > 3f);
        Assert.Contains(level.Crowd, e => e.transform.position.X < -3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nothing_moves_while_the_level_is_being_prepared(bool onConveyor)
    {
        var runner = level.Crowd[0];
        // One case tries a running runner, the other a standing one on a conveyor, as the pass can
        // move a runner for either reason. Both must wait for the level to be played.
        runner.isRunning = !onConveyor;
        runner.isOnConveyor = onConveyor;
        runner.tempSpeed = 3f;
        var start = runner.transform.position;

        level.Run(1f);
        Assert.Equal(start, runner.transform.position);

        level.Play();
        level.Run(1f);
        // Two units in a second lies below the slowest running pace of 4 and below the tempSpeed
        // of 3 set above, so the check holds in both cases.
        Assert.True(runner.transform.position.Z > start.Z + 2f, "the pass moves the runner once the level is played");
    }

    [Fact]
    public void The_pass_moves_a_running_runner_by_its_speed_each_physics_step()
    {
        level.Play();
        var runner = level.Crowd[5];
        // Setting the flag by hand avoids the random turn that RunEnemies brings, so the whole
        // movement is along Z and can be calculated: at speed 5 and a step of 0.02 s, ten steps
        // would make 1 unit.
        runner.isRunning = true;
        var start = runner.transform.position;

        level.Engine.Step(10, level.StepSeconds);

        var moved = runner.transform.position - start;
        Assert.Equal(runner.speed * level.StepSeconds * 10, moved.Z, 3);
        Assert.Equal(0f, moved.X, 4);
    }

    [Fact]
    public void The_crowd_pass_allocates_nothing_in_the_steady_state()
    {
        level.Play();
        foreach (var e in level.Crowd) e.isRunning = true;
        // One runner is put on a conveyor as well, so that the measured pass covers that case too.
        level.Crowd[0].isOnConveyor = true;
        // One pass runs before the measurement, so that costs of a first call don't count.
        // FixedUpdate is called directly to leave the rest of the engine's frame out of the
        // figure.
        level.Controller.FixedUpdate();

        long allocated = Allocations.LeastOf(3, () => { for (int n = 0; n < 50; n++) level.Controller.FixedUpdate(); });

        Assert.Equal(0, allocated);
    }

    public static TheoryData<string> Departures => new() { "death", "finish" };

    [Theory]
    [MemberData(nameof(Departures))]
    public void A_runner_that_dies_or_finishes_leaves_the_crowd_and_is_no_longer_moved(string how)
    {
        level.Play();
        var runner = level.Crowd[10];
        if (how == "death") runner.OnDeath(0f);
        else runner.IsFinished = true;

        Assert.DoesNotContain(runner, level.Crowd);
        Assert.Equal(99, level.Crowd.Count);

        // a dead runner left running, or a finished one on a conveyor, is still not moved by the pass
        level.Run(1.6f); // past the finishing dash
        // Whatever would make a crowd member move is switched on again, so the runner can only
        // stand still because it has left the list that the pass walks.
        runner.isRunning = true;
        runner.isOnConveyor = true;
        runner.tempSpeed = 3f;
        var at = runner.transform.position;
        level.Run(0.5f);
        Assert.Equal(at, runner.transform.position);
    }

    [Fact]
    public void Removing_a_runner_that_is_not_in_the_crowd_changes_nothing()
    {
        var runner = level.Crowd[0];
        level.Controller.RemoveEnemy(runner);
        // The first call takes out runner 001; this second one finds nothing and must not remove a
        // neighbour. Runner 002 at the front shows that the order was kept too.
        level.Controller.RemoveEnemy(runner);
        Assert.Equal(99, level.Crowd.Count);
        Assert.Equal("002", level.Crowd[0].textNumber!.text);
    }

    [Fact]
    public void A_scan_cycle_picks_two_to_four_runners_of_the_crowd()
    {
        var gc = level.Controller;
        var counts = new HashSet<int>();
        // The size of a pick is random, so the cycle is repeated until 2, 3 and 4 should all have
        // come up. Were they equally likely, 60 rounds would miss one of them less than once in a
        // billion runs.
        for (int n = 0; n < 60; n++)
        {
            gc.isScanning = true;
            var before = gc.nextEnemiesDie;
            gc.GetNextEnemiesDie();

            Assert.False(gc.isScanning);
            // A new list is made for each cycle, so code still holding the previous picks does not
            // see them change.
            Assert.NotSame(before, gc.nextEnemiesDie);
            Assert.InRange(gc.nextEnemiesDie.Count, 2, 4);
            Assert.All(gc.nextEnemiesDie, v => Assert.Contains((CharacterEnemy)v, gc.enemies));
            counts.Add(gc.nextEnemiesDie.Count);
        }
        Assert.Equal(new[] { 2, 3, 4 }, counts.OrderBy(c => c));
    }

    /// <summary>
    /// With a single runner left the picks still number two to four, so the same runner fills
    /// several places. Code that reads nextEnemiesDie must expect such repeats.
    /// </summary>
    [Fact]
    public void A_crowd_of_one_is_picked_every_time()
    {
        var gc = level.Controller;
        var last = gc.enemies[0];
        gc.enemies = new List<CharacterEnemy> { last };

        gc.GetNextEnemiesDie();

        Assert.InRange(gc.nextEnemiesDie.Count, 2, 4);
        Assert.All(gc.nextEnemiesDie, v => Assert.Same(last, v));
    }

    [Fact]
    public void A_scan_cycle_over_no_runners_only_clears_the_scan_flag()
    {
        var gc = level.Controller;
        var picked = new List<CharacterBase> { gc.enemies[3] };
        gc.nextEnemiesDie = picked;
        gc.enemies = new List<CharacterEnemy>();
        gc.isScanning = true;

        // With nobody to choose from, the earlier picks stay: the same list object with the same
        // one entry. Only the scan flag is cleared, without which the crowd would refuse to run.
        gc.GetNextEnemiesDie();

        Assert.False(gc.isScanning);
        Assert.Same(picked, gc.nextEnemiesDie);
        Assert.Single(picked);
    }

    [Fact]
    public void Load_level_at_level_six_reloads_level_six_with_a_fresh_crowd()
    {
        var gc = level.Controller;
        var oldCrowd = gc.enemies;
        // Gives the static hook a subscriber, so that finding it null after LoadLevel proves that
        // it was cleared.
        GameController.PlayGame += () => { };
        GameManager.Instance!.dataCreatePlayer.level = 6;

        gc.LoadLevel();

        Assert.Null(GameController.PlayGame);
        // LoadLevel swaps in an empty list at once, before the new scene is up. The old list
        // object still holds the old runners, which is how the check further down can see that
        // they were destroyed.
        Assert.NotSame(oldCrowd, gc.enemies);
        Assert.Empty(gc.enemies);
        Assert.True(level.Engine.StepUntil(() => level.Engine.Scenes.ActiveScene?.name == "Level6" && gc.enemies.Count == 100, 600));
        Assert.All(oldCrowd, e => Assert.False(e.IsAlive));
        Assert.Equal(GameState.Prepare, GameStates.Instance!.GameState);
    }

    [Fact]
    public void A_scene_load_that_skips_load_level_keeps_nothing_of_the_old_scene_on_the_hooks_or_the_bus()
    {
        var gc = level.Controller;
        // Loading through GameManager does not go through LoadLevel, which would clear the play
        // hook. The old listener's subscriptions must therefore end through its own destruction.
        var old = new GameObject("OldListener").AddComponent<LevelSubscriber>();
        old.Subscribe(EventID.RunEnemies);
        int calledKept = 0;
        // a subscriber that lives on, though its lambda shares state with the old object
        Action kept = () => calledKept += old.played + 1;
        GameController.PlayGame += kept;
        var oldCrowd = gc.enemies.ToList();

        GameManager.Instance!.LoadScene("Level2");
        Assert.True(level.Engine.StepUntil(() => level.Engine.Scenes.ActiveScene?.name == "Level2" && gc.enemies.Count > 0, 600));
        level.Engine.Step(2);

        Assert.False(old.IsAlive);
        // what stays on the play hook is the kept subscriber and the new level's own watcher and runner
        var playHook = GameController.PlayGame!.GetInvocationList();
        Assert.Contains(kept, playHook);
        // A delegate made from a component's method has that component as its target, so its scene
        // can be checked. A lambda that captured locals has a closure object as its target and
        // passes here; raising the hook below covers that kind.
        Assert.All(playHook, d => Assert.True(d.Target is not Component c || (c.IsAlive && c.gameObject.Scene?.name == "Level2")));
        Assert.True(gc.OnGunShoot == null || gc.OnGunShoot.GetInvocationList().All(d => !ReferenceEquals(d.Target, old)));
        Assert.Equal(0, old.shots);
        Assert.DoesNotContain(gc.enemies, e => !e.IsAlive);
        Assert.All(oldCrowd, e => Assert.DoesNotContain(e, gc.enemies));
        foreach (var (id, list) in EventDispatcher.Instance!._listenersDict)
            Assert.All(list, cb => Assert.True(cb.Target is not Component c || c.IsAlive, $"a callback of {id} belongs to a destroyed object"));
        // Each runner holds one callback per event, so equal numbers mean that no runner of the
        // old level is still listening.
        Assert.Equal(gc.enemies.Count, EventDispatcher.Instance!.CallbackCount(EventID.RunEnemies));
        Assert.Equal(gc.enemies.Count, EventDispatcher.Instance!.CallbackCount(EventID.StopEnemies));

        // Raising the hook tells the two apart: the destroyed listener's three handlers must stay
        // silent, leaving played at 0, while the kept lambda runs once and adds 0 + 1.
        GameController.PlayGame!();
        Assert.Equal((0, 1), (old.played, calledKept));
    }

    [ExpectErrorLog("GameController", "LoadResourcesController")]
    [Fact]
    public void A_missing_runner_template_stops_the_crowd_there_but_the_level_still_opens()
    {
        using var logs = new CoreLogCapture();
        var gc = level.Controller;
        // Templates are used in turn, so runner 001 gets 1000 and the second runner meets the
        // missing 1999. Spawning ends there and does not skip ahead to 1002, which leaves a crowd
        // of one.
        gc.enemyTemplateIds = new[] { 1000, 1999, 1002 };

        gc.LoadLevel();
        // Waits for the log line because the crowd never reaches its full size. The capture was
        // opened after the first level was up, so the line must come from this reload.
        Assert.True(level.Engine.StepUntil(() => logs.Count("level set up") > 0, 600));
        level.Engine.Step(2);

        Assert.Equal(new[] { "001" }, gc.enemies.Select(e => e.textNumber!.text));
        Assert.Contains(logs.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Prefabs/Enemies/Enemy1999"));
        Assert.True(UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow));
        Assert.Equal("BG3", AudioService.For(level.Engine).CurrentMusic?.name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void No_runners_to_spawn_gives_an_empty_level_and_untouched_scan_picks(int count)
    {
        using var logs = new CoreLogCapture();
        var gc = level.Controller;
        gc.numberEnemySpawn = count;
        var picked = new List<CharacterBase>();
        // The list is empty but its identity matters: a pick over no runners must leave this very
        // object in place. A negative count has to behave like zero and not throw.
        gc.nextEnemiesDie = picked;

        gc.LoadLevel();
        Assert.True(level.Engine.StepUntil(() => logs.Count("level set up") > 0, 600));
        Assert.True(UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow));
        gc.GetNextEnemiesDie();

        Assert.Empty(gc.enemies);
        Assert.Same(picked, gc.nextEnemiesDie);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(1500)]
    public void A_crowd_starts_behind_the_usual_front_row_and_a_big_one_as_densely_as_the_usual_one(int count)
    {
        using var logs = new CoreLogCapture();
        var gc = level.Controller;
        gc.numberEnemySpawn = count;

        gc.LoadLevel();
        Assert.True(level.Engine.StepUntil(() => logs.Count("level set up") > 0, 600));
        level.Engine.Step(2);

        Assert.Equal(count, gc.enemies.Count);
        var spots = gc.enemies.Select(e => e.transform.position).ToList();
        // The front row is the disc's edge nearest the course: a centre at Z -70 with a spread of
        // 10 puts it at -60. A larger crowd may reach further back and sideways to the field's
        // half width, but not past this line.
        float front = GameController.SpawnCenter.Z + GameController.SpawnSpread;
        Assert.All(spots, p => Assert.True(p.Z <= front + 1e-3f && MathF.Abs(p.X) <= GameController.FieldHalfWidth, $"a runner starts at {p}"));
        if (count <= 100) // the level's own disc
            Assert.All(spots, p => Assert.True(Vector3.Distance(p, GameController.SpawnCenter) <= GameController.SpawnSpread + 1e-3f, $"a runner off the disc at {p}"));
        // The limit grows with the crowd, 400 pairs for 100 runners and 6000 for 1500. Squeezing
        // 1500 into the usual disc would put far more of them in touch with one another.
        int pairs = PhysicsWorld.For(level.Engine).PairCount;
        Assert.True(pairs < count * 4, $"{pairs} touching pairs for {count} runners");
    }

    [Fact]
    public void The_skin_preview_listener_stays_registered_and_takes_any_parameter()
    {
        using var logs = new CoreLogCapture();
        EventDispatcher.Instance!.PostEvent(EventID.UpdateSkinView, null, new DataSkinItem { id = 1001, skinType = SkinType.SkinHat });
        // A plain number in place of a DataSkinItem: the listener must neither log an error nor
        // drop off the bus because of an unexpected type.
        EventDispatcher.Instance!.PostEvent(EventID.UpdateSkinView, null, 7);

        Assert.True(EventDispatcher.Instance!.CallbackCount(EventID.UpdateSkinView) >= 1);
        Assert.DoesNotContain(logs.Sink.Entries, e => e.Level >= LogLevel.Error);
    }
}

/// <summary>An object of a level scene that subscribes to the level's hooks and the bus in the usual ways.</summary>
public sealed class LevelSubscriber : Behaviour
{
    /// <summary>
    /// One raise of the play hook adds 3 to played, one from each of its handlers, and the bus
    /// event adds 1. A leftover subscription of any of these kinds therefore shows as a number
    /// above 0.
    /// </summary>
    public int played, shots;

    /// <summary>Hooks and listens through handles tied to itself, and never unhooks by hand.</summary>
    public void Subscribe(EventID busEvent)
    {
        // Capturing this local as well as the object makes the compiler build a closure, so the
        // delegate's target is no longer the component. Its owner can't be read from the delegate,
        // which is why the hook is given the owner explicitly.
        int bonus = 1;
        GameController.HookPlayGame(this, Played);                       // a method of the object
        GameController.HookPlayGame(this, () => played++);               // a lambda of the object
        GameController.HookPlayGame(this, () => played += bonus);        // a lambda that also captured a local
        // HookGunShoot is given no owner here, so its handle is passed to DisposeOnDestroy, which
        // ends the subscription with the object.
        DisposeOnDestroy(GameController.Instance!.HookGunShoot((c, gun) => shots += bonus));
        this.Listen(busEvent, (_, _) => played++);
    }

    void Played() => played++;
}

/// <summary>A crowd size chosen at launch goes through the level's own spawning.</summary>
public class LaunchCrowdTests
{
    [Theory]
    [InlineData("7", 7)]
    [InlineData("0", 0)]
    [InlineData("250", 250)]
    public void The_crowd_setting_decides_how_many_numbered_runners_the_level_spawns(string setting, int expected)
    {
        using var game = new BootedGame(s => s.Set("Level:Crowd", setting));
        // The log capture is opened before the boot, since the awaited line is written during it.
        // Waiting for a crowd instead would never end for the setting 0.
        using var logs = new CoreLogCapture();
        GameBoot.Start(game.Engine);

        Assert.True(game.Engine.StepUntil(() => logs.Count("level set up") > 0, 600));
        game.Engine.Step(2);

        var crowd = GameController.Instance!.enemies;
        Assert.Equal(expected, crowd.Count);
        // Compares the labels in order, so a gap, a repeat or a swap fails. For 0 both sequences
        // are empty and equal, and the menu must still open.
        Assert.Equal(Enumerable.Range(1, expected).Select(i => i.ToString("000", System.Globalization.CultureInfo.InvariantCulture)), crowd.Select(e => e.textNumber!.text));
        Assert.True(UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow));
    }
}
