using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>A pooled prop that records what it hears, in order, into its own journal.</summary>
sealed class PoolProbe : Behaviour, IPoolable
{
    public readonly List<string> Journal = new();
    public override void Awake() => Journal.Add("Awake");
    public override void OnEnable() => Journal.Add("OnEnable");
    public override void OnDisable() => Journal.Add("OnDisable");
    public void OnSpawned() => Journal.Add(gameObject.activeInHierarchy ? "OnSpawned(active)" : "OnSpawned(inactive)");
    public void OnDespawned() => Journal.Add(gameObject.activeInHierarchy ? "OnDespawned(active)" : "OnDespawned(inactive)");
}

/// <summary>Counts IPoolable calls on a child object.</summary>
sealed class ChildPoolCounter : Component, IPoolable
{
    public int Spawned, Despawned;
    public void OnSpawned() => Spawned++;
    public void OnDespawned() => Despawned++;
}

public class ObjectPoolTests
{
    static (TempResources res, Engine engine, ObjectTemplate bullet) Setup()
    {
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

        Pools.Despawn(first);
        Assert.False(first.activeSelf);
        Assert.False(first.IsDestroyed);
        Assert.Equal(1, Pools.Current.CountFree(bullet));
        Assert.Equal(0, Pools.Current.CountSpawned(bullet));

        var turn = MathUtil.FromEuler(0, 90, 0);
        var second = Pools.Spawn(bullet, new Vector3(-4, 0, 7), turn);
        Assert.Same(first, second);
        Assert.True(second.activeInHierarchy);
        Assert.Equal(new Vector3(-4, 0, 7), second.transform.position);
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
        var probe = go.GetComponent<PoolProbe>()!;
        var trail = go.GetComponentInChildren<ChildPoolCounter>()!;
        Pools.Despawn(go);
        Pools.Despawn(go); // twice: the second is ignored
        Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);

        Assert.Equal(new[] { "Awake", "OnEnable", "OnSpawned(active)", "OnDespawned(active)", "OnDisable", "OnEnable", "OnSpawned(active)" }, probe.Journal);
        Assert.Equal(2, trail.Spawned);
        Assert.Equal(1, trail.Despawned);
    }

    [Fact]
    public void Prewarmed_instances_wait_inactive_and_wake_only_when_spawned()
    {
        var (res, engine, bullet) = Setup();
        using var _ = res;
        Pools.Prewarm(bullet, 3);
        Pools.Prewarm(bullet, 2); // already three free
        Assert.Equal(3, Pools.Current.CountFree(bullet));
        var probes = engine.FindObjectsOfType<PoolProbe>(includeInactive: true);
        Assert.Equal(3, probes.Count);
        Assert.All(probes, p => Assert.Empty(p.Journal));
        Assert.Equal(0, PhysicsWorld.For(engine).ColliderCount);

        var go = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        Assert.Contains(go.GetComponent<PoolProbe>()!, probes);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnSpawned(active)" }, go.GetComponent<PoolProbe>()!.Journal);
        Assert.Equal(2, Pools.Current.CountFree(bullet));
        Assert.Equal(1, PhysicsWorld.For(engine).ColliderCount);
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
        engine.Step(10, 0.1f); // frozen time does not count
        Assert.True(go.activeSelf);
        engine.Time.timeScale = 1f;
        engine.Step(2, 0.1f); // 0.6 s
        Assert.False(go.activeSelf);
        Assert.Equal(1, Pools.Current.CountFree(bullet));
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
        engine.Destroy(doomed);

        var reused = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        Pools.Despawn(reused, 0.3f);
        Pools.Despawn(reused);
        Assert.Same(reused, Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity)); // a new life: the old wait is not for it

        engine.Step(6, 0.1f);
        Assert.True(doomed.IsDestroyed);
        Assert.True(reused.activeSelf);
        Assert.Equal(0, Pools.Current.PendingDelays);
        Assert.Equal(1, Pools.Current.CountSpawned(bullet));
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void Instances_destroyed_by_a_scene_load_leave_the_pool_and_are_never_handed_out()
    {
        var (res, engine, bullet) = Setup();
        using var _ = res;
        engine.Scenes.LoadSceneAsync("Level");
        engine.Step(1);
        Pools.Prewarm(bullet, 2);
        var spawned = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        var despawned = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        var alsoSpawned = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        Pools.Despawn(despawned);
        Pools.Despawn(alsoSpawned, 1f);
        Assert.Equal(1, Pools.Current.CountFree(bullet));
        var before = new[] { spawned, despawned, alsoSpawned };

        engine.Scenes.LoadSceneAsync("Other");
        engine.Step(1);
        Assert.All(before, go => Assert.True(go.IsDestroyed));
        Assert.Equal(0, Pools.Current.CountFree(bullet));
        Assert.Equal(0, Pools.Current.CountSpawned(bullet));

        var fresh = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        Assert.DoesNotContain(fresh, before);
        Assert.False(fresh.IsDestroyed);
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
        Assert.Same(a, Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity));
        engine.Step(1);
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
        Assert.Equal(new Vector3(1, 1, 0), go.transform.localPosition);
        Pools.Despawn(go);
        var again = Pools.Spawn(bullet, new Vector3(0, 5, 0), Quaternion.Identity);
        Assert.Same(go, again);
        Assert.Null(again.transform.parent);
        Assert.Equal(new Vector3(0, 5, 0), again.transform.position);

        var stranger = new GameObject("Stranger");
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
        target.Sphere(1f);
        var log = target.Journal();
        var go = Pools.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        engine.PhysicsStep();
        Assert.Equal("Enter:Bullet", log.Take());
        Pools.Despawn(go);
        engine.PhysicsStep();
        Assert.Equal("Exit:Bullet", log.Take());
        Assert.Same(go, Pools.Spawn(bullet, new Vector3(0.5f, 0, 0), Quaternion.Identity));
        engine.PhysicsStep();
        Assert.Equal("Enter:Bullet", log.Take());
        Assert.Equal("Bullet,Target", PhysicsTestKit.Names(Physics.OverlapSphere(Vector3.Zero, 0.5f, -1)));
        Assert.Equal("Bullet", PhysicsTestKit.Names(Physics.OverlapSphere(Vector3.Zero, 0.5f, LayerMask.GetMask(9))));
    }
}
