/*
 * Checks the object pool: instances are handed out, taken back, reused, limited in number and
 * dropped once destroyed. Setup writes a Bullet template and two scenes into temporary resources
 * and starts an engine; the tests then work through Pools or Pools.Current and advance time with
 * engine steps. Probe components record the calls they receive, which shows the order of waking,
 * spawning and despawning. The pool keeps its counts per template, so the same template object has
 * to be passed to Spawn, Prewarm and the count queries.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>A pooled prop that records what it hears, in order, into its own journal.</summary>
sealed class PoolProbe : Behaviour, IPoolable
{
    /// <summary>
    /// The journal lives as long as the instance and is never cleared, so it shows all the uses of
    /// a recycled object in one sequence.
    /// </summary>
    public readonly List<string> Journal = new();
    public override void Awake() => Journal.Add("Awake");
    public override void OnEnable() => Journal.Add("OnEnable");
    public override void OnDisable() => Journal.Add("OnDisable");
    /// <summary>
    /// The active state is read at the moment of the call, which lets a test tell whether the hook
    /// ran before or after the object was switched.
    /// </summary>
    public void OnSpawned() => Journal.Add(gameObject.activeInHierarchy ? "OnSpawned(active)" : "OnSpawned(inactive)");
    public void OnDespawned() => Journal.Add(gameObject.activeInHierarchy ? "OnDespawned(active)" : "OnDespawned(inactive)");
}

/// <summary>A pooled prop that builds a piece ahead when its pool fills, and counts how often it built one.</summary>
sealed class WarmProbe : Behaviour, IPoolWarmable
{
    /// <summary>
    /// Raised when a piece is really built, not on each call of Warm, so a value above 1 would mean
    /// that the guard had failed.
    /// </summary>
    public int Built;
    public bool Woke;
    public void Warm()
    {
        // Warm runs when the pool is filled and again from Awake. Without this guard an instance
        // built ahead would get a second Piece on waking, and its first spawn would allocate.
        if (Built > 0) return;
        Built++;
        new GameObject("Piece").transform.SetParent(transform, false);
    }
    /// <summary>
    /// An instance that was never built ahead gets its piece here; for one that was, the call to
    /// Warm returns at once.
    /// </summary>
    public override void Awake()
    {
        Woke = true;
        Warm();
    }
}

/// <summary>Counts IPoolable calls on a child object.</summary>
sealed class ChildPoolCounter : Component, IPoolable
{
    /// <summary>
    /// Kept on the template's Trail child, so these counts rise only if the pool looks for
    /// IPoolable below the root object as well.
    /// </summary>
    public int Spawned, Despawned;
    public void OnSpawned() => Spawned++;
    public void OnDespawned() => Despawned++;
}

public class ObjectPoolTests
{
    /// <summary>
    /// The caller owns the returned resources and has to dispose them, which each test does right
    /// after the call.
    /// </summary>
    static (TempResources res, Engine engine, ObjectTemplate bullet) Setup()
    {
        // The JSON below names PoolProbe and ChildPoolCounter as text, so this assembly's
        // component types are registered before a template is loaded.
        ComponentTypes.Register(typeof(ObjectPoolTests).Assembly);
        var res = new TempResources();
        res.Write("Props/Bullet.json", """
            { "name": "Bullet", "layer": 9,
              "components": [ { "type": "PoolProbe" }, { "type": "SphereCollider", "radius": 0.1, "isTrigger": true }, { "type": "Rigidbody", "isKinematic": true } ],
              "children": [ { "name": "Trail", "components": [ { "type": "ChildPoolCounter" } ] } ] }
            """);
        res.Write("Scenes/Level.json", """{ "objects": [ { "name": "Ground" } ] }""");
        res.Write("Scenes/Other.json", """{ "objects": [ { "name": "Sky" } ] }""");
        var engine = res.CreateEngine();
        // The tests pass this one loaded template around, as it is what the pool's counts are
        // asked for.
        var bullet = engine.Resources.Load<ObjectTemplate>("Props/Bullet")!;
        Assert.NotNull(bullet);
        return (res, engine, bullet);
    }

    [Fact]
    public void A_despawned_instance_is_the_one_handed_out_next_placed_and_active()
    {
        var (res, engine, bullet) = Setup();
        using var _ = res;
        var first = Pools.Spawn(bullet, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.True(first.activeInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), first.transform.position);
        Assert.Equal(9, first.layer);
        Assert.Equal(1, Pools.Current.CountSpawned(bullet));

        // Despawning switches the object off and moves it from the spawned count to the free
        // count; it is not destroyed.
        Pools.Despawn(first);
        Assert.False(first.activeSelf);
        Assert.False(first.IsDestroyed);
        Assert.Equal(1, Pools.Current.CountFree(bullet));
        Assert.Equal(0, Pools.Current.CountSpawned(bullet));

        var turn = MathUtil.FromEuler(0, 90, 0);
        // The second spawn has to overwrite the position and rotation left from the first use.
        var second = Pools.Spawn(bullet, new Vector3(-4, 0, 7), turn);
        Assert.Same(first, second);
        Assert.True(second.activeInHierarchy);
        Assert.Equal(new Vector3(-4, 0, 7), second.transform.position);
        // A quaternion and its negative stand for the same rotation, so the sign of the dot
        // product is dropped; a value near 1 means equal up to rounding.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, second.transform.rotation)) > 0.9999f);
        Assert.Equal(0, Pools.Current.CountFree(bullet));

        var third = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, third); // none free: a new one
        Assert.Equal(2, Pools.Current.CountSpawned(bullet));
    }

    [Fact]
    public void Poolable_components_hear_spawn_after_activation_and_despawn_before_deactivation()
    {
        var (res, engine, bullet) = Setup();
        using var _ = res;
        var go = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        // Both probes are fetched once and read after the reuse, which works because the pool
        // hands back the same object.
        var probe = go.GetComponent<PoolProbe>()!;
        var trail = go.GetComponentInChildren<ChildPoolCounter>()!;
        Pools.Despawn(go);
        Pools.Despawn(go); // twice: the second is ignored
        Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);

        // Awake appears once, since a reused instance is not woken again. OnSpawned follows
        // OnEnable and OnDespawned precedes OnDisable, so a component can rely on its object being
        // active in both hooks.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnSpawned(active)", "OnDespawned(active)", "OnDisable", "OnEnable", "OnSpawned(active)" }, probe.Journal);
        // Two spawns but one despawn: the repeated Despawn reached neither the probe nor the
        // child.
        Assert.Equal(2, trail.Spawned);
        Assert.Equal(1, trail.Despawned);
    }

    [Fact]
    public void Prewarmed_instances_wait_inactive_and_wake_only_when_spawned()
    {
        var (res, engine, bullet) = Setup();
        using var _ = res;
        Pools.Prewarm(bullet, 3);
        // The number is how many should be free, not how many to add: asking for 2 with 3 waiting
        // leaves 3 instead of making 5.
        Pools.Prewarm(bullet, 2); // already three free
        Assert.Equal(3, Pools.Current.CountFree(bullet));
        var probes = engine.FindObjectsOfType<PoolProbe>(includeInactive: true);
        Assert.Equal(3, probes.Count);
        // An empty journal means that not even Awake has run: a waiting instance has been built
        // but never activated.
        Assert.All(probes, p => Assert.Empty(p.Journal));
        // The waiting bullets carry sphere colliders, but these do not join the physics world
        // until their object becomes active.
        Assert.Equal(0, PhysicsWorld.For(engine).ColliderCount);

        var go = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        // The spawned object is one of the three found earlier, so prewarming saved building a new
        // one.
        Assert.Contains(go.GetComponent<PoolProbe>()!, probes);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnSpawned(active)" }, go.GetComponent<PoolProbe>()!.Journal);
        Assert.Equal(2, Pools.Current.CountFree(bullet));
        Assert.Equal(1, PhysicsWorld.For(engine).ColliderCount);
    }

    [Fact]
    public void A_filled_pool_builds_its_pieces_ahead_and_a_spawn_then_allocates_nothing()
    {
        var (res, engine, other) = Setup();
        using var __ = res;
        res.Write("Props/Spark.json", """{ "name": "Spark", "components": [ { "type": "WarmProbe" } ] }""");
        var spark = engine.Resources.Load<ObjectTemplate>("Props/Spark")!;
        var pool = Pools.Current;
        // Fill is given room for both things the measured part uses: three instances and three
        // delayed despawns waiting at the same time.
        pool.Fill(spark, 3, delays: 3);
        var probes = engine.FindObjectsOfType<WarmProbe>(includeInactive: true);
        Assert.Equal(3, probes.Count);
        // built ahead, yet not woken: the piece is there, no Awake has run
        Assert.All(probes, p => Assert.Equal(1, p.transform.childCount));
        Assert.All(probes, p => Assert.False(p.Woke));

        // Created before the measurement starts, as the array itself would otherwise be counted.
        var handedOut = new GameObject[3];
        // the engine's own first-time work (its lists, the pool's clock) done with another template
        var warm = pool.Spawn(other, Vector3.Zero, Quaternion.Identity);
        pool.Despawn(warm, 0.1f);
        engine.Step(10);
        // The counter covers the current thread alone and goes up with each allocation, whether or
        // not it is collected later. Nothing that allocates may stand between this line and the
        // second reading.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
        {
            handedOut[i] = pool.Spawn(spark, new Vector3(i, 0, 0), Quaternion.Identity);
            pool.Despawn(handedOut[i], 0.5f);
        }
        // A frame with three despawns waiting belongs to the measurement too, so running the
        // delays must not allocate either.
        engine.Step(1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The instances did wake inside the measured part; Awake called Warm, which found Built at
        // 1 and built nothing.
        Assert.All(handedOut, go => Assert.True(go.GetComponent<WarmProbe>()!.Woke));
        Assert.All(handedOut, go => Assert.Equal(1, go.GetComponent<WarmProbe>()!.Built));
        Assert.All(handedOut, go => Assert.Equal(1, go.transform.childCount));
        Assert.Equal(new Vector3(2, 0, 0), handedOut[2].transform.position);
    }

    [Fact]
    public void A_limited_pool_hands_out_its_oldest_instance_again_and_that_ones_old_wait_is_dropped()
    {
        var (res, engine, bullet) = Setup();
        using var _ = res;
        var pool = Pools.Current;
        // The limit equals the number filled, so with both instances out the pool cannot grow and
        // has to take one back.
        pool.Fill(bullet, 2, limit: 2, delays: 4);
        var first = pool.Spawn(bullet, new Vector3(1, 0, 0), Quaternion.Identity);
        // Due at 1.0 s. This is the wait that must not outlive the first use.
        pool.Despawn(first, 1f);
        engine.Step(30, 1f / 60f); // half a second: the second comes later, so the first is the oldest
        var second = pool.Spawn(bullet, new Vector3(2, 0, 0), Quaternion.Identity);
        pool.Despawn(second, 1f);

        // Taken from the first object at 0.5 s. Its new wait and the second object's both run
        // until 1.5 s, while the old one would have ended at 1.0 s.
        var third = pool.Spawn(bullet, new Vector3(3, 0, 0), Quaternion.Identity);
        pool.Despawn(third, 1f);

        Assert.Same(first, third);
        Assert.Equal(new Vector3(3, 0, 0), third.transform.position);
        Assert.True(third.activeSelf);
        // Taking one back and handing it out again leaves the count at the limit, and the search
        // below finds no third instance.
        Assert.Equal(2, pool.CountSpawned(bullet));
        Assert.Equal(2, engine.FindObjectsOfType<PoolProbe>(includeInactive: true).Count);
        // taken back and handed out again, heard as a despawn and a spawn
        Assert.Equal(new[] { "Awake", "OnEnable", "OnSpawned(active)", "OnDespawned(active)", "OnDisable", "OnEnable", "OnSpawned(active)" },
            first.GetComponent<PoolProbe>()!.Journal);

        engine.Step(36, 1f / 60f); // 1.1 s after the first spawn: its old wait must not end the new use
        Assert.True(third.activeSelf);
        Assert.True(second.activeSelf);
        // The clock reaches 1.6 s, past the 1.5 s at which both waits end.
        engine.Step(30, 1f / 60f); // both their own seconds are over
        Assert.False(third.activeSelf);
        Assert.False(second.activeSelf);
        Assert.Equal(2, pool.CountFree(bullet));
    }

    [Fact]
    public void A_delayed_despawn_happens_after_its_scaled_time_on_the_manual_clock()
    {
        var (res, engine, bullet) = Setup();
        using var _ = res;
        var go = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        Pools.Despawn(go, 0.5f);

        engine.Step(4, 0.1f); // 0.4 s
        Assert.True(go.activeSelf);
        engine.Time.timeScale = 0f;
        // A full second of steps passes at scale 0, twice the delay, yet the wait stays at 0.4 s
        // of its 0.5 s.
        engine.Step(10, 0.1f); // frozen time does not count
        Assert.True(go.activeSelf);
        engine.Time.timeScale = 1f;
        engine.Step(2, 0.1f); // 0.6 s
        Assert.False(go.activeSelf);
        Assert.Equal(1, Pools.Current.CountFree(bullet));
        // A wait that has run out is removed, so the list of delays does not grow with use.
        Assert.Equal(0, Pools.Current.PendingDelays);
        Assert.Same(go, Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_delayed_despawn_is_dropped_when_the_object_is_destroyed_or_spawned_again_before_it_is_due()
    {
        var (res, engine, bullet) = Setup();
        using var _ = res;
        using var logs = new EngineLogCapture();
        var doomed = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        Pools.Despawn(doomed, 0.3f);
        // The object is destroyed while its despawn is still waiting, so that wait will have no
        // object to act on.
        engine.Destroy(doomed);

        var reused = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        Pools.Despawn(reused, 0.3f);
        // Despawning at once overtakes the 0.3 s wait. The object is then handed out again while
        // that wait would still be running.
        Pools.Despawn(reused);
        Assert.Same(reused, Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity)); // a new life: the old wait is not for it

        // 0.6 s goes by, twice the delay, so either old wait would have shown its effect by now.
        engine.Step(6, 0.1f);
        Assert.True(doomed.IsDestroyed);
        Assert.True(reused.activeSelf);
        Assert.Equal(0, Pools.Current.PendingDelays);
        // The destroyed object is no longer counted as spawned, although it was never despawned;
        // the one left is the reused instance.
        Assert.Equal(1, Pools.Current.CountSpawned(bullet));
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void Instances_destroyed_by_a_scene_load_leave_the_pool_and_are_never_handed_out()
    {
        var (res, engine, bullet) = Setup();
        using var _ = res;
        // A scene is loaded first so that the instances belong to one that the later load
        // replaces.
        engine.Scenes.LoadSceneAsync("Level");
        engine.Step(1);
        Pools.Prewarm(bullet, 2);
        var spawned = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        var despawned = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        // Two were prewarmed, so this third spawn is a new instance. The two despawns below then
        // leave the three in different states: in use, free, and in use with a despawn waiting.
        var alsoSpawned = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        Pools.Despawn(despawned);
        Pools.Despawn(alsoSpawned, 1f);
        Assert.Equal(1, Pools.Current.CountFree(bullet));
        var before = new[] { spawned, despawned, alsoSpawned };

        engine.Scenes.LoadSceneAsync("Other");
        engine.Step(1);
        Assert.All(before, go => Assert.True(go.IsDestroyed));
        // Both counts fall to zero without any Despawn: the pool lets go of instances that the
        // scene load destroyed.
        Assert.Equal(0, Pools.Current.CountFree(bullet));
        Assert.Equal(0, Pools.Current.CountSpawned(bullet));

        var fresh = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        Assert.DoesNotContain(fresh, before);
        Assert.False(fresh.IsDestroyed);
        // An instance made after the load belongs to the scene that is active now, not to the one
        // the template was first used in.
        Assert.Same(engine.Scenes.ActiveScene, fresh.Scene);
        engine.Step(90, 1f / 60f); // the old delayed despawn comes due and finds nothing to do
        Assert.True(fresh.activeSelf);
    }

    [Fact]
    public void An_instance_destroyed_while_free_leaves_the_free_list()
    {
        var (res, engine, bullet) = Setup();
        using var _ = res;
        var a = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        var b = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        Pools.Despawn(a);
        Pools.Despawn(b);
        engine.Destroy(b); // destroyed at the end of the frame; not handed out meanwhile
        // Both instances were free when b was marked for destruction, so Spawn has to pass over b
        // and hand out a.
        Assert.Same(a, Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity));
        engine.Step(1);
        // With a in use and b gone, nothing is free; had b been kept, the next Spawn could return
        // a destroyed object.
        Assert.Equal(0, Pools.Current.CountFree(bullet));
        var c = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(b, c);
        Assert.False(c.IsDestroyed);
    }

    [Fact]
    public void Spawn_under_a_parent_places_in_world_space_and_despawning_a_foreign_object_destroys_it()
    {
        var (res, engine, bullet) = Setup();
        using var _ = res;
        using var logs = new EngineLogCapture();
        var gun = new GameObject("Gun");
        gun.transform.position = new Vector3(10, 0, 0);
        var go = Pools.Spawn(bullet, new Vector3(11, 1, 0), Quaternion.Identity, gun.transform);
        Assert.Same(gun.transform, go.transform.parent);
        Assert.Equal(new Vector3(11, 1, 0), go.transform.position);
        // The given position is in world space: 11 in the world under a parent at 10 leaves a
        // local x of 1.
        Assert.Equal(new Vector3(1, 1, 0), go.transform.localPosition);
        Pools.Despawn(go);
        var again = Pools.Spawn(bullet, new Vector3(0, 5, 0), Quaternion.Identity);
        Assert.Same(go, again);
        // Spawning without a parent detaches the object from the one it had before; otherwise it
        // would go on following the gun.
        Assert.Null(again.transform.parent);
        Assert.Equal(new Vector3(0, 5, 0), again.transform.position);

        var stranger = new GameObject("Stranger");
        // This object did not come from a pool, so there is no list to return it to. It is
        // destroyed at the end of the frame and a warning names it.
        Pools.Despawn(stranger);
        engine.Step(1);
        Assert.True(stranger.IsDestroyed);
        Assert.Contains(logs.Sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Stranger"));
    }

    [Fact]
    public void A_despawned_bullet_leaves_the_triggers_it_was_in_and_a_respawned_one_enters_again()
    {
        var (res, engine, bullet) = Setup();
        using var _ = res;
        var target = PhysicsTestKit.Object("Target", Vector3.Zero);
        // The target is solid and has no body; the bullet's template brings both the trigger and
        // the kinematic body that the pair needs.
        target.Sphere(1f);
        var log = target.Journal();
        var go = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        engine.PhysicsStep();
        Assert.Equal("Enter:Bullet", log.Take());
        // Despawning deactivates the bullet, which takes its collider out, so the target hears an
        // ordinary Exit in the next step.
        Pools.Despawn(go);
        engine.PhysicsStep();
        Assert.Equal("Exit:Bullet", log.Take());
        // At a distance of 0.5 the bullet is well within the reach of 1 + 0.1, so the reused
        // object starts a new pair.
        Assert.Same(go, Pools.Spawn(bullet, new Vector3(0.5f, 0, 0), Quaternion.Identity));
        engine.PhysicsStep();
        Assert.Equal("Enter:Bullet", log.Take());
        // The bullet at 0.5 with radius 0.1 begins at 0.4, inside the query's radius of 0.5. A
        // mask of -1 has every bit set and lets all layers through.
        Assert.Equal("Bullet,Target", PhysicsTestKit.Names(Physics.OverlapSphere(Vector3.Zero, 0.5f, -1)));
        // The template puts the bullet on layer 9, so a mask for that layer leaves the target out.
        // The layer is still in force after the object has been reused.
        Assert.Equal("Bullet", PhysicsTestKit.Names(Physics.OverlapSphere(Vector3.Zero, 0.5f, LayerMask.GetMask(9))));
    }
}
