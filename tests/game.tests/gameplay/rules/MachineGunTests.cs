/*
 * Checks how a MachineGun turns a shooting request into three bullets and one death. Tests build
 * guns with Gun and runners with world.Runner, step one frame, then call Request, which raises
 * GameController.OnGunShoot; the gun with the matching number queues the runner. Time then
 * advances in 0.01 s frames, and results are read from the bullet pool, the recorded deaths and
 * the gun's own queue. The last test takes a Bullet straight from the pool and follows it without
 * a gun.
 */
using System.Numerics;
using Game;
using Platform;

namespace Game.Tests;

public class MachineGunTests : IDisposable
{
    const float Frame = 0.01f;
    readonly RulesWorld world = new();
    readonly ObjectTemplate bullet;

    public MachineGunTests()
    {
        // The same template the pool is asked about, so CountSpawned(bullet) counts the bullets in
        // flight.
        bullet = world.Engine.Resources.Load<ObjectTemplate>("Prefabs/Bullet")!;
        Assert.NotNull(bullet);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Builds the gun's hierarchy by hand, with the muzzle 5 units above the base and 2.35 in front
    /// of it. The turret field is not assigned here, yet a test reads it, so the gun finds that
    /// part itself. The children are in place before the component is added.
    /// </summary>
    MachineGun Gun(int number, Vector3 at)
    {
        var go = new GameObject($"MachineGun{number}");
        go.transform.position = at;
        var turret = new GameObject("Turret").transform;
        turret.SetParent(go.transform, false);
        turret.localPosition = new Vector3(0, 4.9f, 0);
        var muzzle = new GameObject("Muzzle").transform;
        muzzle.SetParent(turret, false);
        muzzle.localPosition = new Vector3(0, 0.1f, 2.35f);
        var gun = go.AddComponent<MachineGun>();
        gun.numberGun = number;
        return gun;
    }

    /// <summary>
    /// Throws when no gun is listening, since the hook is then null; a test needs at least one
    /// enabled gun before calling this.
    /// </summary>
    static void Request(CharacterBase c, int gun) => GameController.Instance!.OnGunShoot!(c, gun);

    [Fact]
    public void Queued_runner_gets_three_bullets_a_tenth_apart_then_one_death_with_a_short_delay()
    {
        var gun = Gun(2, new Vector3(20, 0, 0));
        var runner = world.Runner<RecordingRunner>(new Vector3(0, 0, 0));
        world.Engine.Step(1);

        var fired = new List<float>();
        int spawned = 0;
        float t0 = world.Engine.Time.time;
        Request(runner, 2);
        // Counts before stepping, so a bullet spawned within the request itself is timed at 0. The
        // loop lasts 1 s, less than the two seconds a bullet stays out, so the count can only
        // grow.
        for (int i = 0; i < 100; i++)
        {
            int now = Pools.Current.CountSpawned(bullet);
            for (; spawned < now; spawned++) fired.Add(world.Engine.Time.time - t0);
            world.Engine.Step(1, Frame);
        }

        Assert.Equal(3, fired.Count);
        Assert.Equal(0f, fired[0], 3);
        Assert.Equal(0.1f, fired[1] - fired[0], 0.015f);
        Assert.Equal(0.1f, fired[2] - fired[1], 0.015f);
        var death = Assert.Single(runner.Deaths);
        // The 0.2 s is the delay handed to OnDeath; the call itself comes 0.3 s after the request,
        // one more tenth after the third bullet.
        Assert.Equal(0.2f, death.delay);
        Assert.Equal(0.3f, death.time - t0, 0.02f);
        Assert.True(runner.isDeath);
        // An empty queue and a null shoot show the gun idle again, ready for the next request.
        Assert.Empty(gun.listTargets);
        Assert.Null(gun.shoot);
    }

    [Fact]
    public void The_guns_are_heard_each_time_a_runner_is_handed_to_one()
    {
        var cues = CueRecorder.On(world.Engine);
        Gun(2, new Vector3(20, 0, 0));
        var a = world.Runner<RecordingRunner>(new Vector3(0, 0, 0), name: "A");
        var b = world.Runner<RecordingRunner>(new Vector3(2, 0, 0), name: "B");
        world.Engine.Step(1);

        float t0 = world.Engine.Time.time;
        Request(a, 2);
        world.Run(0.5f, Frame);
        Request(b, 2);
        world.Run(0.5f, Frame);
        Request(b, 1); // no gun 1 here: nobody fires, nothing is heard

        var heard = cues.Starts("synth:Gunfire").Select(t => t - t0).ToList();
        Assert.Equal(2, heard.Count);
        // The sound starts within the request, without waiting for a frame.
        Assert.Equal(0f, heard[0], 3);
        Assert.Equal(0.5f, heard[1], 0.02f);
    }

    [Fact]
    public void Player_is_served_first_then_the_crowd_in_queue_order()
    {
        Gun(2, new Vector3(20, 0, 0));
        var a = world.Runner<RecordingRunner>(new Vector3(0, 0, 0), name: "A");
        var b = world.Runner<RecordingRunner>(new Vector3(2, 0, 0), name: "B");
        var player = world.Runner<CharacterPlayer>(new Vector3(-2, 0, 0), name: "Player");
        world.Engine.Step(1);

        var order = new List<string>();
        Request(a, 2);
        Request(b, 2);
        // The player asks last, when A is already being shot at, and still falls first.
        Request(player, 2);
        for (int i = 0; i < 150; i++)
        {
            // The player is looked at last, so a death in the same frame as A's would be listed
            // after A and fail the test. 1.5 s leave room for three runners at 0.3 s each.
            foreach (var r in new CharacterBase[] { a, b, player })
                if (r.isDeath && !order.Contains(r.name)) order.Add(r.name);
            world.Engine.Step(1, Frame);
        }

        Assert.Equal(new[] { "Player", "A", "B" }, order);
        Assert.Single(a.Deaths);
        Assert.Single(b.Deaths);
    }

    [Fact]
    public void Request_during_the_bullets_restarts_the_count_for_the_same_runner()
    {
        Gun(1, new Vector3(20, 0, 0));
        var a = world.Runner<RecordingRunner>(new Vector3(0, 0, 0), name: "A");
        var b = world.Runner<RecordingRunner>(new Vector3(2, 0, 0), name: "B");
        world.Engine.Step(1);
        float t0 = world.Engine.Time.time;

        Request(a, 1);
        world.Run(0.15f, Frame); // the second bullet is out
        Request(b, 1);
        world.Run(1f, Frame);

        // a starts again from its first bullet: three more before it dies, then b gets its three
        Assert.Equal(0.15f + 0.3f, a.Deaths.Single().time - t0, 0.04f);
        // With the restart at 0.15 s, a falls at about 0.45 s and b at about 0.75 s. Had the count
        // gone on, a would have fallen at 0.3 s.
        Assert.Equal(0.3f, b.Deaths.Single().time - a.Deaths.Single().time, 0.04f);
    }

    [Fact]
    public void Only_the_addressed_gun_shoots_and_an_unknown_number_is_ignored()
    {
        var gun0 = Gun(0, new Vector3(20, 0, 0));
        var gun1 = Gun(1, new Vector3(-20, 0, 0));
        var a = world.Runner<RecordingRunner>(new Vector3(0, 0, 0), name: "A");
        var b = world.Runner<RecordingRunner>(new Vector3(2, 0, 0), name: "B");
        world.Engine.Step(1);

        Request(a, 1);
        // No frame is stepped in between: the request puts the runner in the queue before it
        // returns.
        Assert.Empty(gun0.listTargets);
        Assert.Equal(new CharacterBase[] { a }, gun1.listTargets);
        Request(b, 7);
        world.Run(1f, Frame);

        Assert.Single(a.Deaths);
        Assert.Empty(b.Deaths);
    }

    [Fact]
    public void Disabled_gun_leaves_the_hook()
    {
        var gun = Gun(3, new Vector3(20, 0, 0));
        var a = world.Runner<RecordingRunner>(new Vector3(0, 0, 0));
        world.Engine.Step(1);
        Assert.NotNull(GameController.Instance!.OnGunShoot);

        gun.gameObject.SetActive(false);
        // RulesWorld empties the hook when it is built, so this gun's handler was the only one and
        // null means it is gone.
        Assert.Null(GameController.Instance!.OnGunShoot);
    }

    [Fact]
    public void A_gun_enabled_again_hears_the_requests_again_once()
    {
        var gun = Gun(1, new Vector3(20, 0, 0));
        var a = world.Runner<RecordingRunner>(new Vector3(0, 0, 0), name: "A");
        world.Engine.Step(1);

        gun.gameObject.SetActive(false);
        gun.gameObject.SetActive(true);
        gun.enabled = false;
        gun.enabled = true;
        // The gun is switched off and on twice, once through its object and once through the
        // component. A handler added twice would show here as a longer list.
        Assert.Single(GameController.Instance!.OnGunShoot!.GetInvocationList());

        Request(a, 1);
        world.Run(1f);
        Assert.Single(a.Deaths);
    }

    [Fact]
    public void Turret_turns_toward_its_target()
    {
        var gun = Gun(0, new Vector3(20, 0, 0));
        var a = world.Runner<RecordingRunner>(new Vector3(0, 0, 0));
        world.Engine.Step(1);
        Assert.Equal(0f, gun.turret!.forward.X, 3);

        Request(a, 0);
        world.Engine.Step(1, Frame);
        // The gun stands at X 20 and the runner at 0, so the turret must face -X. Tilting down
        // from 4.9 to the ground still leaves X near -0.97, within the limit.
        Assert.True(gun.turret.forward.X < -0.9f, $"turret faces {gun.turret.forward}");
    }

    [Fact]
    public void Bullet_flies_along_its_shot_and_is_back_in_the_pool_two_seconds_later_at_rest()
    {
        var go = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        var b = go.GetComponent<Bullet>()!;
        b.Shoot(new Vector3(0, 0, 5));
        world.Run(0.5f, Frame);
        Assert.True(go.transform.position.Z > 1f, $"bullet at {go.transform.position}");
        Assert.Equal(0f, go.transform.position.X, 3);
        Assert.True(Pools.Current.IsSpawned(go));

        // Together with the 0.5 s above this makes 2.1 s, just past the bullet's two seconds.
        world.Run(1.6f, Frame);
        Assert.False(Pools.Current.IsSpawned(go));
        // Pooled bullets are used again, so leftover velocity would carry over into the next shot.
        Assert.Equal(Vector3.Zero, b.rb!.velocity);
    }
}
