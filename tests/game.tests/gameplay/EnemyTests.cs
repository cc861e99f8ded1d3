/*
 * Drives the computer runners of a booted first level and checks how they react to the event bus,
 * to the finish and to one another. CrowdLevel supplies the engine and the crowd, and the
 * constructor puts the level into play with no victims chosen. xUnit builds and disposes the class
 * around each test, so one test's deaths or moved runners don't reach the next. The tests post
 * RunEnemies or StopEnemies, or set isRunning by hand, then step game time with Run and read the
 * runners' state. Time limits are therefore game seconds, whatever the machine's speed.
 */
using System.Numerics;
using Game;
using Platform;

namespace Game.Tests.Gameplay;

/// <summary>The computer runners: their pace, the watcher's cycle, victims, finishing and pushing.</summary>
public class EnemyTests : IDisposable
{
    readonly CrowdLevel level = new();

    /// <summary>
    /// Play has to come first for anything to move, since the crowd pass ignores runners outside
    /// GameState.Playing. The empty victim list makes StopEnemies treat the whole crowd as ordinary
    /// runners; a test about victims puts in its own list.
    /// </summary>
    public EnemyTests()
    {
        level.Play();
        level.Controller.nextEnemiesDie = new List<CharacterBase>();
    }

    public void Dispose() => level.Dispose();

    // the runners as spawned: one that dies or finishes leaves the controller's list but not this one
    List<CharacterEnemy> Crowd => level.Spawned;

    static AnimType Anim(CharacterBase c) => c.characterAnimation!.CurrentAnimType;

    [Theory]
    [InlineData(7, "007")]
    [InlineData(9, "009")]
    [InlineData(42, "042")]
    [InlineData(100, "100")]
    [InlineData(1234, "1234")]
    public void The_label_shows_the_number_with_at_least_three_digits(int id, string text)
    {
        // The runner was spawned as 001, so the text must come from this call. Padding is a
        // minimum and not a cut: 7 becomes 007, while 1234 keeps its four digits.
        Crowd[0].SetUpText(id);
        Assert.Equal(text, Crowd[0].textNumber!.text);
    }

    [Fact]
    public void Every_runner_gets_its_own_pace_and_an_animator_playing_at_a_quarter_of_it()
    {
        // A pace of 4 to 6 gives an animator speed of 1 to 1.5. The distinct count below catches a
        // pace drawn once and shared by the crowd, which the range check alone would let through.
        Assert.All(Crowd, e =>
        {
            Assert.InRange(e.speed, 4f, 6f);
            Assert.Equal(e.speed * 0.25f, e.characterAnimation!.animator!.speed, 5);
        });
        Assert.True(Crowd.Select(e => e.speed).Distinct().Count() > 50);
    }

    [Fact]
    public void The_crowd_runs_on_run_enemies_and_stands_within_a_second_of_stop_enemies()
    {
        var starts = Crowd.Select(e => e.transform.position).ToList();
        // The listeners have run by the time Post returns, so the running state and the animation
        // can be checked before any frame is stepped.
        level.Post(EventID.RunEnemies);

        Assert.All(Crowd, e => Assert.True(e.IsRunning && Anim(e) == AnimType.Running));
        level.Run(3f);
        for (int i = 0; i < Crowd.Count; i++)
        {
            var e = Crowd[i];
            var moved = e.transform.position - starts[i];
            // small random turns: never more than a few degrees off straight ahead
            Assert.InRange(MathF.Abs(e.angle), 0f, 17.2f);
            Assert.Equal(MathUtil.FromEuler(0, e.angle, 0), e.transform.rotation);
            // The slowest pace, 4 units a second, covers 12 in three seconds; at the widest turn
            // of 17.2 degrees about 11.5 of that is still along Z, so 8 leaves room for the start
            // and the turns.
            Assert.True(moved.Z > 8f, $"runner {e.textNumber!.text} moved only {moved.Z}");
        }

        level.Post(EventID.StopEnemies);
        // Two samples bracket the staggered stop: at 0.25 s somebody must still run, and at 0.25 +
        // 0.8 = 1.05 s nobody may. Stopping the crowd in one go would fail the first check.
        level.Run(0.25f);
        Assert.Contains(Crowd, e => e.IsRunning); // they stop one by one
        level.Run(0.8f);
        Assert.All(Crowd, e => Assert.False(e.IsRunning));
        Assert.All(Crowd, e => Assert.Equal(AnimType.Idle, Anim(e)));
        // Positions are compared exactly over a further second, so a runner that shows Idle but
        // still slides is caught.
        var stood = Crowd.Select(e => e.transform.position).ToList();
        level.Run(1f);
        Assert.Equal(stood, Crowd.Select(e => e.transform.position));
    }

    [Fact]
    public void Run_enemies_while_the_watcher_looks_leaves_the_crowd_standing()
    {
        // The flag is set by hand because no scan is under way here; a runner that reads it must
        // refuse the start signal.
        level.Controller.isScanning = true;
        level.Post(EventID.RunEnemies);
        level.Run(0.5f);
        Assert.All(Crowd, e => Assert.False(e.IsRunning));
    }

    [Fact]
    public void A_finished_or_dead_runner_ignores_the_watcher()
    {
        var finished = Crowd[0];
        var dead = Crowd[1];
        finished.IsFinished = true;
        dead.OnDeath(0f);
        // Two seconds let the finisher's jump turn into its win pose and the death animation take
        // hold. Sampling sooner would compare animations that change by themselves, without any
        // event.
        level.Run(2f);
        var anims = (Anim(finished), Anim(dead));

        level.Post(EventID.RunEnemies);
        Assert.False(finished.IsRunning || dead.IsRunning);
        level.Post(EventID.StopEnemies);
        level.Run(1.1f);

        Assert.Equal(anims, (Anim(finished), Anim(dead)));
        Assert.Equal(AnimType.Die, Anim(dead));
    }

    /// <summary>
    /// The expected gun is the index of the first 0 in the list, capped at 3. In { 1, 0, 0, 0 }
    /// runner 0 first stands at index 1 and gets gun 1; in { 1, 2, 3, 4, 0 } it stands at index 4
    /// and still gets gun 3.
    /// </summary>
    public static TheoryData<int[], int> VictimLists => new()
    {
        // the list of victims by crowd index, the gun the first runner must get
        { new[] { 0, 1, 0 }, 0 },
        { new[] { 1, 0, 0, 0 }, 1 },
        { new[] { 1, 2, 3, 0 }, 3 },
        { new[] { 1, 2, 3, 4, 0 }, 3 },
    };

    [Theory]
    [MemberData(nameof(VictimLists))]
    public void A_victim_acts_once_per_cycle_and_is_handed_to_the_gun_of_its_first_place(int[] picks, int gun)
    {
        var gc = level.Controller;
        gc.nextEnemiesDie = picks.Select(i => (CharacterBase)Crowd[i]).ToList();
        var shots = new List<(CharacterBase who, int gun, float at)>();
        // CrowdLevel has switched the level's guns off, so this handler stands in for them and
        // notes who was handed over, to which gun and at what game time.
        gc.OnGunShoot += (c, g) => shots.Add((c, g, level.Engine.Time.time));
        level.Post(EventID.RunEnemies);
        level.Run(1f);
        float stopAt = level.Engine.Time.time;

        level.Post(EventID.StopEnemies);
        level.Run(3f);

        var first = shots.Where(s => s.who == Crowd[0]).ToList();
        Assert.Single(first);
        Assert.Equal(gun, first[0].gun);
        // The hand-over falls 1.25 to 2.5 s after StopEnemies; the 0.03 on either side absorbs the
        // rounding of event times to whole steps.
        Assert.InRange(first[0].at - stopAt, 1.25f - 0.03f, 2.5f + 0.03f);
        // Repeats in the list must not bring repeated shots: { 1, 0, 0, 0 } has four entries but
        // two different runners, so two shots are expected.
        Assert.Equal(picks.Distinct().Count(), shots.Count);
        Assert.DoesNotContain(shots, s => !gc.nextEnemiesDie.Contains(s.who));
    }

    [Fact]
    public void A_victim_either_runs_again_or_keeps_running_when_the_watcher_looks()
    {
        var gc = level.Controller;
        gc.nextEnemiesDie = Crowd.Take(20).Cast<CharacterBase>().ToList();
        // The handler does nothing, but it must be there: with OnGunShoot null a victim goes on
        // with the crowd and never makes the choice tested here.
        gc.OnGunShoot += (c, g) => { };
        level.Post(EventID.RunEnemies);
        level.Run(1f);

        level.Post(EventID.StopEnemies);
        // Ordinary runners have stopped by 1.1 s, so whoever still runs is a victim that chose to
        // run on. By 2.6 s the two groups have swapped: if 12 of the 20 ran at the first sample, 8
        // must run at the second.
        level.Run(1.1f); // the scan has begun
        var stillRunning = Crowd.Take(20).Count(e => e.IsRunning);
        var ordinary = Crowd.Skip(20).Count(e => e.IsRunning);
        level.Run(1.5f);

        Assert.Equal(0, ordinary);
        Assert.InRange(stillRunning, 1, 19); // both choices among twenty victims
        // those that ran on stand now; those that stopped at once run again
        Assert.Equal(20 - stillRunning, Crowd.Take(20).Count(e => e.IsRunning));
    }

    [Fact]
    public void A_victim_without_a_gun_goes_on_with_the_crowd()
    {
        var gc = level.Controller;
        gc.OnGunShoot = null;
        var victim = Crowd[0];
        // The victim is listed twice, so neither entry may kill it or leave it stuck when there is
        // nobody to shoot.
        gc.nextEnemiesDie = new List<CharacterBase> { victim, victim };
        level.Post(EventID.RunEnemies);
        level.Post(EventID.StopEnemies);
        level.Run(3f);

        Assert.False(victim.IsDeath);
        Assert.Contains(victim, level.Crowd);
        // With the victim list cleared, the next start signal must move the runner like any other,
        // which shows that no victim state was left on it.
        gc.nextEnemiesDie = new List<CharacterBase>();
        level.Post(EventID.RunEnemies);
        Assert.True(victim.IsRunning);
    }

    [Fact]
    public void Touching_the_finish_dashes_the_runner_out_of_the_race_without_winning_the_level()
    {
        var runner = Crowd[0];
        var p = runner.transform.position;
        var finish = new GameObject("Finish") { tag = "Finish" };
        finish.transform.position = p + new Vector3(0, 1, 1.5f);
        finish.AddComponent<BoxCollider>().isTrigger = true;
        // The box is centred 1.5 ahead and is 1 deep, so its near face lies 1 unit in front of the
        // runner. Raised by 1 and 2 high, it spans heights 0 to 2, and its width of 4 allows 2 to
        // either side.
        finish.GetComponent<BoxCollider>()!.size = new Vector3(4, 2, 1);
        runner.isRunning = true;

        Assert.True(level.Engine.StepUntil(() => runner.IsFinished, 60, level.StepSeconds));
        Assert.DoesNotContain(runner, level.Crowd);
        Assert.Equal(AnimType.Jump, Anim(runner));
        float z = runner.transform.position.Z;

        // The dash carries the runner on by itself after it has left the crowd list. At 1.55 s it
        // must have gained at least 5.8 units and switched from Jump to Win; half a second later
        // it stands.
        level.Run(1.55f);
        Assert.Equal(AnimType.Win, Anim(runner));
        Assert.InRange(runner.transform.position.Z - z, 6f - 0.2f, 15f);
        level.Run(0.5f);
        Assert.False(runner.IsRunning);
        Assert.Equal(GameState.Playing, GameStates.Instance!.GameState);

        level.Post(EventID.RunEnemies);
        Assert.False(runner.IsRunning);
    }

    [Fact]
    public void A_runner_running_into_the_one_ahead_knocks_it_down_once_pushes_are_allowed()
    {
        var back = Crowd[0];
        var front = Crowd[1];
        // Takes the front runner's position at the time of the call, and the same X, so the chase
        // is head-on. At the slowest pace of 4 units a second the gap of 3 closes within the
        // one-second run that follows.
        void PlaceBehind()
        {
            var f = front.transform.position;
            back.transform.position = new Vector3(f.X, 0, f.Z - 3f);
            back.isRunning = true;
        }
        // move everyone else out of the way
        foreach (var e in Crowd.Skip(2)) e.transform.position = new Vector3(100, 0, e.transform.position.Z);

        PlaceBehind();
        level.Run(1f);
        Assert.False(front.IsPushed); // too early: the first five seconds refuse pushes

        // Together with the second already run this makes 5.5 s, past the five in which pushes are
        // refused. The back runner has moved on meanwhile, so it is stopped and placed behind
        // again.
        level.Run(4.5f);
        back.isRunning = false;
        PlaceBehind();
        level.Run(1f);

        Assert.True(front.IsPushed);
        Assert.False(back.IsPushed);
        Assert.Equal(AnimType.FallDown, Anim(front));
    }

    [Fact]
    public void A_knocked_down_runner_gets_up_and_runs_on()
    {
        var back = Crowd[0];
        var front = Crowd[1];
        foreach (var e in Crowd.Skip(2)) e.transform.position = new Vector3(100, 0, e.transform.position.Z);
        level.Run(5.5f); // pushes are allowed from now on
        back.transform.position = front.transform.position - new Vector3(0, 0, 2f);
        back.isRunning = true;
        Assert.True(level.Engine.StepUntil(() => front.IsPushed, 120, level.StepSeconds));
        back.isRunning = false;
        // The pusher goes far to the side, so that it cannot knock the front runner down again
        // while that one is getting up.
        back.transform.position = new Vector3(-100, 0, 0);
        Assert.False(front.IsRunning);

        Assert.True(level.Engine.StepUntil(() => !front.IsPushed, 60 * 8, level.StepSeconds), "never stood up");
        level.Run(0.1f);
        float z = front.transform.position.Z;
        level.Run(1f);
        Assert.True(front.IsRunning);
        Assert.Equal(AnimType.Running, Anim(front));
        // The test posts no RunEnemies, so the runner has to set off by itself after standing up.
        // Even the slowest pace of 4 units a second clears the 3 asked for here.
        Assert.True(front.transform.position.Z > z + 3f, $"moved {front.transform.position.Z - z} after standing up");
    }

    [Fact]
    public void Running_turns_a_little_at_once_and_again_two_seconds_later()
    {
        level.Post(EventID.RunEnemies);
        level.Run(0.1f);
        var first = Crowd.Select(e => e.angle).ToList();
        Assert.Contains(Crowd, e => e.angle != 0f);
        // The samples fall at 0.1, 1.9 and 2.1 s after the signal, so the angles must hold until
        // just before the two-second mark and change just after it.
        level.Run(1.8f);
        Assert.Equal(first, Crowd.Select(e => e.angle));

        level.Run(0.2f);
        int turnedAgain = Crowd.Where((e, i) => e.angle != first[i]).Count();
        // a third of the turns aim straight ahead again from straight ahead, so not every runner turns
        Assert.InRange(turnedAgain, 40, 95);
    }

    /// <summary>
    /// Each pattern serves as a regular expression and as a count of variants. The count is read
    /// from the last characters, so a range must end the pattern and use single digits: Idle[1-6]
    /// gives '6' - '1' + 1 = 6, and a pattern without brackets gives 1.
    /// </summary>
    public static TheoryData<AnimType, string> Clips => new()
    {
        { AnimType.Idle, "Idle[1-6]" },
        { AnimType.Pose, "Pose[1-7]" },
        { AnimType.Running, "Running1" },
        { AnimType.Jump, "Jump" },
        { AnimType.Win, "Win[1-3]" },
        { AnimType.Die, "Die[1-3]" },
        { AnimType.FallDown, "FallDown" },
        { AnimType.StandUp, "StandUp" },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_kind_of_animation_plays_its_own_clip_on_the_runner(AnimType type, string clip)
    {
        var seen = new HashSet<string>();
        foreach (var e in Crowd.Take(40))
        {
            var animation = e.characterAnimation!;
            // Another kind is set first, so that the next call is a real change even for a runner
            // already playing the wanted kind.
            animation.SetAnimation(type == AnimType.Idle ? AnimType.Running : AnimType.Idle);
            animation.SetAnimation(type);
            level.Engine.Step(1);
            var playing = animation.animator!.CurrentStateName;
            Assert.Matches("^(" + clip + ")$", playing);
            Assert.True(animation.animator.CurrentStateLength > 0f, $"{playing} has no length");
            seen.Add(playing);
        }
        // the variants all come up among forty runners
        int variants = clip.Contains('[') ? clip[^2] - clip[^4] + 1 : 1;
        Assert.Equal(variants, seen.Count);
    }

    [Fact]
    public void A_runner_stops_hearing_the_bus_when_it_is_destroyed()
    {
        var runner = Crowd[0];
        var bus = EventDispatcher.Instance!;
        int run = bus.CallbackCount(EventID.RunEnemies), stop = bus.CallbackCount(EventID.StopEnemies);

        level.Engine.Destroy(runner.gameObject);
        // The counts are read only after a step, once the destruction has gone through. Each
        // runner holds one callback per event, so both counts must fall by exactly one.
        level.Engine.Step(1);

        Assert.Equal((run - 1, stop - 1), (bus.CallbackCount(EventID.RunEnemies), bus.CallbackCount(EventID.StopEnemies)));
    }

    [Fact]
    public void Taking_damage_kills_and_leaves_the_crowd()
    {
        ITakeDamageable runner = Crowd[4];
        Assert.False(runner.IsUnitOneDamage());
        runner.OnTakeDamage();
        Assert.True(level.Crowd.Count == 99 && ((CharacterEnemy)runner).IsDeath);
        Assert.DoesNotContain((CharacterEnemy)runner, level.Crowd);
    }
}
