/*
 * Checks the behaviour shared by all runners on a bare TestRunner, with no player input or enemy
 * logic of its own. Spawn puts one into a booted level, and the tests set its state directly and
 * step time to see pushes, speed, death and the finish dash. Waits are chosen just past the delay
 * under test, so changing a delay in the runner means changing them here too.
 */
using System.Numerics;
using Game;
using Platform;

namespace Game.Tests;

public sealed class RunnerBaseTests
{
    /// <summary>
    /// The animation component is added first, so it is already on the object when the runner
    /// component arrives.
    /// </summary>
    static TestRunner Spawn(LevelRig rig, Vector3 at)
    {
        var go = new GameObject("TestRunner");
        go.transform.position = at;
        go.AddComponent<CharacterAnimation>();
        return go.AddComponent<TestRunner>();
    }

    [Fact]
    public void A_push_in_the_first_five_seconds_does_nothing_and_knocks_down_after()
    {
        using var rig = new LevelRig();
        var r = Spawn(rig, new Vector3(5, 0, -40));
        rig.Frames(2);
        // The flag alone does not move a bare runner, which is why its position can be expected to
        // stay at -40 below.
        r.isRunning = true;

        r.IsPushed = true;
        rig.Seconds(1.6f);
        Assert.False(r.IsPushed);
        Assert.True(r.isRunning);
        Assert.Equal(-40f, r.transform.position.Z, 3);

        // About 1.6 seconds have passed, and 3.5 more bring the total just over five. The push now
        // counts and throws the runner five units forward, from -40 to -35.
        rig.Seconds(3.5f);
        r.IsPushed = true;
        Assert.True(r.IsPushed);
        Assert.False(r.isRunning);
        Assert.Equal(AnimType.FallDown, r.characterAnimation!.CurrentAnimType);
        rig.Seconds(1.6f);
        Assert.Equal(-35f, r.transform.position.Z, 2);
    }

    [Fact]
    public void Pushing_a_dead_runner_records_the_flag_without_a_fall()
    {
        using var rig = new LevelRig();
        var r = Spawn(rig, new Vector3(5, 0, -40));
        // Past the five seconds a push would normally knock the runner down, so what follows is
        // due to the death flag alone. That flag is set directly to avoid OnDeath and its effects.
        rig.Seconds(5.1f);
        r.isDeath = true;
        r.IsPushed = true;
        rig.Seconds(1.6f);
        Assert.True(r.IsPushed);
        Assert.NotEqual(AnimType.FallDown, r.characterAnimation!.CurrentAnimType);
        Assert.Equal(-40f, r.transform.position.Z, 3);
    }

    /// <summary>
    /// With speed 5 and conveyor 3, running on the conveyor gives 5 + 3 = 8 and standing on it
    /// gives 3. Off the conveyor the result is 5 even when standing, so GetSpeed does not tell
    /// whether the runner moves.
    /// </summary>
    [Theory]
    [InlineData(true, true, 8f)]
    [InlineData(true, false, 3f)]
    [InlineData(false, true, 5f)]
    [InlineData(false, false, 5f)]
    public void Speed_adds_the_conveyor_and_carries_a_standing_runner(bool onConveyor, bool running, float expected)
    {
        using var rig = new LevelRig();
        var r = Spawn(rig, Vector3.Zero);
        r.speed = 5f;
        r.tempSpeed = 3f;
        r.isOnConveyor = onConveyor;
        r.isRunning = running;
        Assert.Equal(expected, r.GetSpeed());
    }

    [Fact]
    public void Death_shows_pooled_blood_after_the_delay_and_gives_it_back_ten_seconds_later()
    {
        using var rig = new LevelRig();
        var r = Spawn(rig, new Vector3(2, 0, -30));
        rig.Frames(2);
        var pool = ObjectPool.For(rig.Engine);
        // The pool counts by template, so the test loads the one the runner names in bloodFx.
        var blood = rig.Engine.Resources.Load<ObjectTemplate>(r.bloodFx)!;
        Assert.NotNull(blood);

        r.OnDeath(0.5f);
        Assert.True(r.IsDeath);
        Assert.Equal(0, pool.CountSpawned(blood));
        rig.Seconds(0.6f);
        Assert.Equal(1, pool.CountSpawned(blood));
        Assert.Equal(AnimType.Die, r.characterAnimation!.CurrentAnimType);
        // Inactive effects are left out, and Single also fails if two are showing. The blood
        // appears 2 above the runner and 0.3 behind it.
        var fx = rig.Engine.FindObjectsOfType<BurstEffect>().Single(b => b.gameObject.activeInHierarchy);
        Assert.True(Vector3.Distance(new Vector3(2, 2, -30.3f), fx.transform.position) < 1e-3f);

        rig.Seconds(10f);
        Assert.Equal(0, pool.CountSpawned(blood));
    }

    [Fact]
    public void Finishing_dashes_six_to_fifteen_ahead_and_never_runs_again()
    {
        using var rig = new LevelRig();
        var r = Spawn(rig, new Vector3(0, 0, 10));
        rig.Frames(2);
        r.IsFinished = true;
        rig.Seconds(0.5f);
        float early = r.transform.position.Z - 10f;
        rig.Seconds(1.2f);
        float dash = r.transform.position.Z - 10f;
        Assert.InRange(dash, 6f, 15f);
        // eased in: the first third covers far less than a third of the way
        Assert.True(early < dash / 3f, $"{early} of {dash}");
        // After the finish the setter must ignore true.
        r.IsRunning = true;
        Assert.False(r.IsRunning);
    }
}
