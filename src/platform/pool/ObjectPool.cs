using System.Numerics;

namespace Platform;

/// <summary>A component of a pooled object that wants to hear when the pool hands it out or takes it back.</summary>
public interface IPoolable
{
    /// <summary>After the object has been placed and activated by <see cref="ObjectPool.Spawn"/>.</summary>
    void OnSpawned();
    /// <summary>Before the object is deactivated by <see cref="ObjectPool.Despawn(GameObject)"/>.</summary>
    void OnDespawned();
}

/// <summary>
/// A component of a pooled object that can build ahead, while its instance waits in the pool unspawned,
/// what its first spawn would otherwise build (its pieces, lists), so a level filled at load spawns
/// without allocating. Called once per instance, inactive, before it ever wakes.
/// </summary>
public interface IPoolWarmable
{
    void Warm();
}

/// <summary>
/// Reuses scene objects built from templates (bullets, effects, runners) instead of creating and
/// destroying them. One per engine (<see cref="For(Engine)"/>, or the <see cref="Pool"/> facade).
/// <para>
/// <see cref="Spawn"/> takes a free instance of the template (or builds a new one), places it, activates
/// it and calls <see cref="IPoolable.OnSpawned"/> on its components (children included).
/// <see cref="Despawn(GameObject)"/> calls <see cref="IPoolable.OnDespawned"/>, deactivates the object and
/// puts it back on its template's free list. A despawned object stays in its scene (and under its parent): when
/// the scene is unloaded, or the object is destroyed in any other way, it leaves the pool, so a destroyed object
/// is never handed out. Instances are handed out last-in first-out.
/// </para>
/// </summary>
public sealed class ObjectPool
{
    static readonly NamedLog log = Log.For("Pool");

    /// <summary>The pool of an engine (made on first use).</summary>
    public static ObjectPool For(Engine engine)
    {
        var p = engine.GetService<ObjectPool>();
        if (p == null)
        {
            p = new ObjectPool(engine);
            engine.SetService(p);
        }
        return p;
    }

    internal sealed class TemplatePool
    {
        public required ObjectTemplate Template;
        public readonly List<PooledInstance> Free = new();
        public int Spawned;
        public int Built;
        /// <summary>At most this many instances (0: no limit); a spawn beyond takes back the oldest handed out.</summary>
        public int Limit;
        /// <summary>The instances handed out, oldest first, with the generation they were handed out at (kept for a limited pool only).</summary>
        public Queue<(PooledInstance Inst, int Generation)>? Order;
    }

    struct Timer
    {
        public GameObject Target;
        public PooledInstance? Instance;
        public int Generation;
        public float Due;
    }

    readonly Engine engine;
    readonly Dictionary<ObjectTemplate, TemplatePool> pools = new();
    readonly List<Timer> timers = new();
    readonly List<Timer> due = new();
    readonly List<IPoolable> poolables = new();
    PoolRunner? runner;

    ObjectPool(Engine engine) => this.engine = engine;

    public Engine Engine => engine;

    /// <summary>
    /// An active instance of <paramref name="template"/> at <paramref name="position"/> and <paramref name="rotation"/>
    /// (world values), under <paramref name="parent"/> or at the root of the active scene.
    /// </summary>
    public GameObject Spawn(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (parent != null && !parent.IsAlive) throw new ArgumentException("the parent has been destroyed", nameof(parent));
        var tp = PoolOf(template);
        var inst = TakeFree(tp);
        if (inst == null && tp.Limit > 0 && tp.Spawned >= tp.Limit) inst = TakeOldest(tp);
        GameObject go;
        if (inst != null)
        {
            go = inst.gameObject;
            var t = go.transform;
            if (parent != null) t.SetParent(parent, worldPositionStays: false);
            else
            {
                if (t.parent != null) t.SetParent(null, worldPositionStays: false);
                go.MoveToScene(engine.Scenes.ActiveSceneOrDefault);
            }
            t.position = position;
            t.rotation = rotation;
        }
        else
        {
            go = Build(tp, position, rotation, parent, out inst);
        }
        inst.IsSpawned = true;
        inst.Generation++;
        tp.Spawned++;
        if (tp.Order != null) Remember(tp, inst);
        go.SetActive(true);
        if (go.IsDestroyed || !inst.IsSpawned) return go; // its own OnEnable got rid of it
        Notify(go, spawned: true);
        return go;
    }

    /// <summary>Deactivates a pooled object and puts it back on its template's free list. An object that does not come from the pool is destroyed (with a warning).</summary>
    public void Despawn(GameObject go)
    {
        if (go == null || go.IsDestroyed) return;
        var inst = go.GetComponent<PooledInstance>();
        if (inst?.Owner == null || !ReferenceEquals(inst.Pool, this))
        {
            log.Warning($"'{go.name}' was not spawned from the pool; it is destroyed instead");
            engine.Destroy(go);
            return;
        }
        if (!inst.IsSpawned) return;
        inst.IsSpawned = false;
        inst.Owner.Spawned--;
        Notify(go, spawned: false);
        if (go.IsDestroyed || inst.IsSpawned || inst.Owner == null) return; // a callback destroyed or respawned it
        go.SetActive(false);
        if (go.IsDestroyed || go.destroyQueued || inst.IsSpawned) return;
        inst.FreeIndex = inst.Owner.Free.Count;
        inst.Owner.Free.Add(inst);
    }

    /// <summary>
    /// Despawns the object after <paramref name="delaySeconds"/> of scaled game time (at once for 0 or less).
    /// The wait is dropped if the object is destroyed, or despawned and spawned again, before it ends.
    /// </summary>
    public void Despawn(GameObject go, float delaySeconds)
    {
        if (go == null || go.IsDestroyed) return;
        if (!(delaySeconds > 0)) { Despawn(go); return; }
        var inst = go.GetComponent<PooledInstance>();
        timers.Add(new Timer
        {
            Target = go,
            Instance = inst,
            Generation = inst?.Generation ?? 0,
            Due = engine.Time.time + delaySeconds,
        });
        due.EnsureCapacity(timers.Count); // the despawns due in one frame never outgrow the waits
        EnsureRunner();
    }

    /// <summary>Builds instances until at least <paramref name="count"/> of the template are free (inactive, without Awake until spawned).</summary>
    public void Prewarm(ObjectTemplate template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        var tp = PoolOf(template);
        PurgeDead(tp);
        while (tp.Free.Count < count)
        {
            Build(tp, Vector3.Zero, Quaternion.Identity, null, out var inst);
            inst.FreeIndex = tp.Free.Count;
            tp.Free.Add(inst);
        }
    }

    /// <summary>
    /// Builds instances until <paramref name="count"/> of the template are free, each with its pieces built
    /// ahead (<see cref="IPoolWarmable"/>), and holds the template to <paramref name="limit"/> instances (0: no
    /// limit): once that many are handed out, the next spawn takes back the one handed out longest ago, so a
    /// burst larger than the pool reuses what it has instead of building. Room is made for
    /// <paramref name="delays"/> pending delayed despawns too.
    /// </summary>
    public void Fill(ObjectTemplate template, int count, int limit = 0, int delays = 0)
    {
        ArgumentNullException.ThrowIfNull(template);
        var tp = PoolOf(template);
        if (limit > 0)
        {
            count = Math.Min(count, limit);
            tp.Limit = Math.Max(tp.Limit, limit);
            tp.Order ??= new Queue<(PooledInstance, int)>(tp.Limit + 1);
            tp.Order.EnsureCapacity(tp.Limit + 1);
        }
        PurgeDead(tp);
        int behaviours = 0, renderers = 0, built = 0;
        while (tp.Free.Count < count)
        {
            var go = Build(tp, Vector3.Zero, Quaternion.Identity, null, out var inst);
            Warm(go);
            if (built++ == 0) CountParts(go, ref behaviours, ref renderers);
            inst.FreeIndex = tp.Free.Count;
            tp.Free.Add(inst);
        }
        // the lists an instance joins when it is spawned have room for all of them out at once
        engine.ReserveBehaviours(behaviours * built);
        var meshes = RenderLists.Of(engine).Meshes;
        meshes.EnsureCapacity(meshes.Count + renderers * built);
        poolables.EnsureCapacity(behaviours);
        timers.EnsureCapacity(timers.Count + delays);
        due.EnsureCapacity(timers.Capacity);
        if (delays > 0) EnsureRunner();
    }

    static void CountParts(GameObject go, ref int behaviours, ref int renderers)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is MeshRenderer) renderers++;
            if (comps[i] is Behaviour) behaviours++;
        }
        var kids = go.transform.Children;
        for (int i = 0; i < kids.Count; i++) CountParts(kids[i].gameObject, ref behaviours, ref renderers);
    }

    static void Warm(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // a behaviour with work of its own may start timed calls: their list is made now
            if (comps[i] is Behaviour b and not MeshRenderer) b.routines ??= new List<Coroutine>(4);
            if (comps[i] is IPoolWarmable w)
            {
                try { w.Warm(); }
                catch (Exception ex) { log.Exception(ex, $"Warm of {w}"); }
            }
        }
        var kids = go.transform.Children;
        for (int i = 0; i < kids.Count; i++) Warm(kids[i].gameObject);
    }

    /// <summary>Notes an instance just handed out by a limited pool, dropping the entries of instances since taken back.</summary>
    static void Remember(TemplatePool tp, PooledInstance inst)
    {
        var order = tp.Order!;
        if (order.Count > tp.Limit)
        {
            // only the live entries stay, in their order; they are never more than the limit
            for (int n = order.Count; n > 0; n--)
            {
                var e = order.Dequeue();
                if (e.Inst.IsSpawned && e.Inst.Generation == e.Generation && e.Inst.IsAlive) order.Enqueue(e);
            }
        }
        order.Enqueue((inst, inst.Generation));
    }

    /// <summary>Takes back the instance handed out longest ago (a limited pool at its limit), ready to be handed out again.</summary>
    PooledInstance? TakeOldest(TemplatePool tp)
    {
        var order = tp.Order;
        while (order != null && order.Count > 0)
        {
            var (inst, generation) = order.Dequeue();
            if (!inst.IsSpawned || inst.Generation != generation || !inst.IsAlive || inst.gameObject.destroyQueued) continue;
            Despawn(inst.gameObject);
            if (inst.FreeIndex < 0) continue; // a callback kept it
            return TakeFree(tp);
        }
        return null;
    }

    /// <summary>Free (despawned, alive) instances of the template.</summary>
    public int CountFree(ObjectTemplate template)
    {
        if (!pools.TryGetValue(template, out var tp)) return 0;
        PurgeDead(tp);
        return tp.Free.Count;
    }

    /// <summary>Instances of the template handed out and not yet despawned or destroyed.</summary>
    public int CountSpawned(ObjectTemplate template) => pools.TryGetValue(template, out var tp) ? tp.Spawned : 0;

    /// <summary>Every instance the pool holds, handed out or free, over all templates (a long run must not grow it).</summary>
    public int CountAll()
    {
        int n = 0;
        foreach (var tp in pools.Values)
        {
            PurgeDead(tp);
            n += tp.Spawned + tp.Free.Count;
        }
        return n;
    }

    /// <summary>Whether the object is a pooled instance that is currently handed out.</summary>
    public bool IsSpawned(GameObject go) => go != null && !go.IsDestroyed && go.GetComponent<PooledInstance>() is { Owner: not null, IsSpawned: true } i && ReferenceEquals(i.Pool, this);

    /// <summary>Destroys the free instances of every template (spawned ones stay in use).</summary>
    public void Clear()
    {
        foreach (var tp in pools.Values)
        {
            foreach (var inst in tp.Free.ToArray())
                if (inst.IsAlive) engine.Destroy(inst.gameObject);
            foreach (var inst in tp.Free) { inst.FreeIndex = -1; inst.Owner = null; }
            tp.Free.Clear();
        }
    }

    // ---- inside ----

    TemplatePool PoolOf(ObjectTemplate template)
    {
        if (!pools.TryGetValue(template, out var tp))
        {
            tp = new TemplatePool { Template = template };
            pools[template] = tp;
        }
        return tp;
    }

    static PooledInstance? TakeFree(TemplatePool tp)
    {
        while (tp.Free.Count > 0)
        {
            int last = tp.Free.Count - 1;
            var inst = tp.Free[last];
            tp.Free.RemoveAt(last);
            inst.FreeIndex = -1;
            if (inst.IsAlive && !inst.gameObject.destroyQueued) return inst;
            inst.Owner = null; // going away: it is no longer the pool's
        }
        return null;
    }

    static void PurgeDead(TemplatePool tp)
    {
        for (int i = tp.Free.Count - 1; i >= 0; i--)
        {
            var inst = tp.Free[i];
            if (inst.IsAlive && !inst.gameObject.destroyQueued) continue;
            inst.Owner = null;
            RemoveFree(tp, inst, i);
        }
    }

    static void RemoveFree(TemplatePool tp, PooledInstance inst, int index)
    {
        int last = tp.Free.Count - 1;
        if (index != last) { tp.Free[index] = tp.Free[last]; tp.Free[index].FreeIndex = index; }
        tp.Free.RemoveAt(last);
        inst.FreeIndex = -1;
    }

    /// <summary>Builds an instance, inactive and placed, with its pool marker.</summary>
    GameObject Build(TemplatePool tp, Vector3 position, Quaternion rotation, Transform? parent, out PooledInstance inst)
    {
        var scene = parent?.gameObject.Scene ?? engine.Scenes.ActiveSceneOrDefault;
        var go = TemplateBuilder.Build(engine, tp.Template.Root, scene, parent, tp.Template.Path);
        go.SetActiveSilently(false);
        go.transform.position = position;
        go.transform.rotation = rotation;
        inst = go.AddComponent<PooledInstance>();
        inst.Owner = tp;
        inst.Pool = this;
        // the free list has room for every instance built, so taking them back never grows it
        tp.Built++;
        tp.Free.EnsureCapacity(tp.Built);
        return go; // inactive: nothing has woken yet
    }

    void Notify(GameObject go, bool spawned)
    {
        poolables.Clear();
        Collect(go, poolables);
        for (int i = 0; i < poolables.Count; i++)
        {
            var p = poolables[i];
            try
            {
                if (spawned) p.OnSpawned(); else p.OnDespawned();
            }
            catch (Exception ex)
            {
                log.Exception(ex, $"{(spawned ? "OnSpawned" : "OnDespawned")} of {p}");
            }
        }
        poolables.Clear();
    }

    static void Collect(GameObject go, List<IPoolable> into)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPoolable p && !comps[i].destroyed) into.Add(p);
        var kids = go.transform.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i].gameObject, into);
    }

    internal void InstanceDestroyed(PooledInstance inst)
    {
        var tp = inst.Owner;
        if (tp == null) return;
        if (inst.FreeIndex >= 0 && inst.FreeIndex < tp.Free.Count && ReferenceEquals(tp.Free[inst.FreeIndex], inst))
            RemoveFree(tp, inst, inst.FreeIndex);
        else if (inst.FreeIndex >= 0)
            tp.Free.Remove(inst);
        if (inst.IsSpawned) { inst.IsSpawned = false; tp.Spawned--; }
        inst.Owner = null;
    }

    void EnsureRunner()
    {
        if (runner != null && runner.IsAlive && runner.gameObject.activeInHierarchy) return;
        var host = new GameObject(engine, "[ObjectPool]", engine.Scenes.PersistentScene, constructing: false);
        runner = host.AddComponent<PoolRunner>();
        runner.Pool = this;
    }

    /// <summary>Despawns the objects whose wait is over (the pool's runner calls it each frame, in Update).</summary>
    internal void Tick()
    {
        if (timers.Count == 0) return;
        float now = engine.Time.time;
        int keep = 0;
        for (int i = 0; i < timers.Count; i++)
        {
            var t = timers[i];
            if (now >= t.Due) due.Add(t);
            else timers[keep++] = t;
        }
        timers.RemoveRange(keep, timers.Count - keep);
        for (int i = 0; i < due.Count; i++)
        {
            var t = due[i];
            if (t.Target.IsDestroyed) continue;
            if (t.Instance != null && (t.Instance.Generation != t.Generation || !t.Instance.IsSpawned)) continue;
            try { Despawn(t.Target); }
            catch (Exception ex) { log.Exception(ex, $"delayed despawn of {t.Target}"); }
        }
        due.Clear();
    }

    /// <summary>Pending delayed despawns.</summary>
    public int PendingDelays => timers.Count;
}

/// <summary>Marks a scene object as an instance of a pool (added by the pool).</summary>
internal sealed class PooledInstance : Component, IDestroyListener
{
    internal ObjectPool.TemplatePool? Owner;
    internal ObjectPool? Pool;
    internal bool IsSpawned;
    internal int Generation;
    internal int FreeIndex = -1;

    public void OnComponentDestroyed() => Pool?.InstanceDestroyed(this);
}

/// <summary>Runs the pool's timers; lives on a hidden object that survives scene loads.</summary>
internal sealed class PoolRunner : Behaviour
{
    internal ObjectPool? Pool;
    public override void Update() => Pool?.Tick();
}

/// <summary>The object pool of the running engine (the engine of the calling flow); the game's own layout pool is another thing.</summary>
public static class Pools
{
    public static ObjectPool Current => ObjectPool.For(Engine.Ambient ?? throw new InvalidOperationException("no engine is running"));

    /// <inheritdoc cref="ObjectPool.Spawn"/>
    public static GameObject Spawn(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Current.Spawn(template, position, rotation, parent);

    /// <inheritdoc cref="ObjectPool.Despawn(GameObject)"/>
    public static void Despawn(GameObject go) => Current.Despawn(go);

    /// <inheritdoc cref="ObjectPool.Despawn(GameObject, float)"/>
    public static void Despawn(GameObject go, float delaySeconds) => Current.Despawn(go, delaySeconds);

    /// <inheritdoc cref="ObjectPool.Prewarm"/>
    public static void Prewarm(ObjectTemplate template, int count) => Current.Prewarm(template, count);
}
