using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// The engine's physics world: the bodies and colliders of one engine, their trigger events and
/// the overlap queries. Every engine has one (its constructor adds it as a system); reach it through
/// <see cref="For(Engine)"/> or the <see cref="Physics"/> facade.
///
/// <para>One physics step (the engine runs it after every behaviour's FixedUpdate) does, in order:</para>
/// <list type="number">
/// <item>bodies move: each kinematic body takes the position and rotation given to MovePosition/MoveRotation;
/// each other body adds its forces and gravity to its velocity, slows by drag, moves, stops at the ground
/// plane y = 0 (with gravity on), and its transform is written;</item>
/// <item>every collider's world shape is synced from its transform and the broadphase grid is rebuilt;</item>
/// <item>the trigger pairs are found: two colliders of different objects, at least one a trigger, at least one
/// moved by a body (either kind), whose shapes touch;</item>
/// <item>OnTriggerExit for the pairs that stopped touching, or lost a collider (disabled, deactivated,
/// destroyed) since the last step; then OnTriggerEnter for the new pairs; then OnTriggerStay for the pairs
/// that were there already. Each event goes to both objects' enabled behaviours (each hears the other's
/// collider), and to the behaviours of the body's object when the collider sits on a child of it. An
/// exception in a callback is logged and the step goes on.</item>
/// </list>
/// <para>
/// Queries (<see cref="OverlapSphere"/>) see the shapes as last synced: at the last step, when a collider was
/// enabled, or at <see cref="SyncTransforms"/> (called before each query when <see cref="autoSyncTransforms"/>
/// is on). An object moved by its transform since then is found where it was.
/// </para>
/// <para>
/// Broadphase: a uniform grid of <see cref="cellSize"/> cubes in a flat open-addressed hash, refilled each step
/// (a new stamp empties it, so nothing is cleared); a collider is listed in every cell its bounds touch, and a
/// pair is tested only in the first cell the two share. Colliders wider than <see cref="MaxCellsPerCollider"/>
/// cells are kept aside and tested against all. The work is linear in the number of colliders for a spread-out
/// world, and a step in steady state allocates nothing. Each collider keeps its link to its body (and whether
/// anyone on its side listens for OnTriggerStay) until the engine's hierarchy changes, and a touching pair is
/// queued for Stay only when one side listens.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    static readonly NamedLog log = Log.For("Physics");

    /// <summary>Colliders whose bounds touch more cells than this are tested against every collider instead.</summary>
    public const int MaxCellsPerCollider = 64;

    Engine? engine;

    /// <summary>The world of an engine.</summary>
    public static PhysicsWorld For(Engine engine) => engine.Physics;

    // ---- members ----
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> colliders = new();
    readonly List<Collider> large = new();

    // ---- grid ----
    struct CellHeads { public int Triggers, Solids; } // 1-based entry indices, 0: empty
    // what the pair search needs of a collider sits in its entry, so the search walks one array and
    // reaches the collider itself only for boxes that touch (a crowd's colliders lie all over the heap)
    struct Entry { public Collider Collider; public int Next; public int X0, Y0, Z0; public Vector3 Min, Max; }
    // the cells: open addressing over flat arrays; a slot belongs to this step's grid when its stamp is gridStamp
    long[] cellKeys = new long[1024];
    int[] cellStamps = new int[1024];
    CellHeads[] cellHeads = new CellHeads[1024];
    int cellMask = 1023;
    int gridStamp = 1;
    int[] usedCells = new int[512];
    int usedCount;
    Entry[] entries = new Entry[256];
    int entryCount;
    float cellEdge = 2f, invCellSize = 0.5f;

    // ---- pairs ----
    readonly struct PairKey : IEquatable<PairKey>
    {
        public readonly int A, B;
        public PairKey(int a, int b) { if (a < b) { A = a; B = b; } else { A = b; B = a; } }
        public bool Equals(PairKey o) => A == o.A && B == o.B;
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() => unchecked(A * 486187739 + B);
    }
    struct Pair { public Collider A, B; public int JoinA, JoinB; public int Stamp; public bool Entered; }
    struct PairEvent { public Collider A, B; }
    enum TriggerEvent { Enter, Stay, Exit }

    readonly Dictionary<PairKey, Pair> pairs = new();
    readonly List<PairKey> entering = new();
    readonly List<PairKey> staying = new();
    List<PairEvent> pendingExits = new();
    List<PairEvent> exiting = new();
    // colliders that left while touching: their pairs end at the next settle (one pass for a whole crowd leaving)
    readonly List<Collider> departed = new();
    int stepStamp;
    int queryStamp;
    bool inStep;

    readonly List<Collider> queryResults = new();

    /// <summary>Acceleration of gravity on bodies with <see cref="Rigidbody.useGravity"/>.</summary>
    public Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>How quickly a body resting on the ground stops sliding (a Coulomb friction coefficient; 0: it slides on).</summary>
    public float groundFriction { get; set; } = 0.6f;

    /// <summary>Whether queries report trigger colliders when they do not say (<see cref="QueryTriggerInteraction.UseGlobal"/>).</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>When on, every query first syncs all shapes from their transforms (exact, but each query costs a sync).</summary>
    public bool autoSyncTransforms { get; set; }

    /// <summary>Edge of a broadphase cell in metres; about the size of the common colliders (runners) or a little more.</summary>
    public float cellSize
    {
        get => cellEdge;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(cellSize), value, "a cell size is a positive number");
            cellEdge = value;
            invCellSize = 1f / value;
            SyncTransforms();
        }
    }

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;
    /// <summary>Trigger pairs touching as of the last step.</summary>
    public int PairCount { get { SettleDepartures(); return pairs.Count; } }

    // ---- engine system ----

    void IEngineSystem.FixedStep(Engine e) => Step(e.Time.fixedDeltaTime);

    /// <summary>Runs one physics step now, outside the frame (benchmarks and tools; the engine steps the world itself).</summary>
    public void Simulate(float dt) => Step(dt);

    /// <summary>Runs one physics step of <paramref name="dt"/> seconds (the engine calls it at each fixed step).</summary>
    internal void Step(float dt)
    {
        if (inStep) throw new InvalidOperationException("a physics step cannot run inside another");
        inStep = true;
        try
        {
            stepStamp++;
            SettleDepartures();
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                try { b.Step(dt, gravity, groundFriction); }
                catch (Exception ex) { log.Exception(ex, $"moving {b}"); }
            }
            SyncTransforms();
            FindPairs();
            CollectEnded();
        }
        finally { inStep = false; }
        DispatchEvents();
    }

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c.World != null) return;
        if (c.PairCount > 0) SettleDepartures(); // back before its old pairs were ended: end them first
        engine ??= c.Engine;
        c.Joins++;
        c.World = this;
        c.WorldIndex = colliders.Count;
        colliders.Add(c);
        // room for two pairs per collider, made as the world fills (at load), not when a crowd first bunches up in play
        if (pairs.Capacity < 2 * colliders.Count) pairs.EnsureCapacity(4 * colliders.Count);
        entering.EnsureCapacity(colliders.Count);
        staying.EnsureCapacity(colliders.Count);
        Sync(c);
        Insert(c);
    }

    internal void Unregister(Collider c)
    {
        if (!ReferenceEquals(c.World, this)) return;
        int i = c.WorldIndex;
        int last = colliders.Count - 1;
        if (i != last) { colliders[i] = colliders[last]; colliders[i].WorldIndex = i; }
        colliders.RemoveAt(last);
        c.World = null;
        c.WorldIndex = -1; // Body stays: the Exit events still reach the body's object
        c.Joins++;
        if (c.PairCount > 0) departed.Add(c);
    }

    internal void ShapeChanged(Collider c)
    {
        if (!ReferenceEquals(c.World, this) || inStep) return; // a step syncs everything anyway
        Sync(c);
        Insert(c); // its old cells still list it; queries skip repeats
    }

    internal void Register(Rigidbody b)
    {
        if (b.World != null) return;
        b.World = this;
        b.WorldIndex = bodies.Count;
        bodies.Add(b);
        b.Engine.StructureVersion++;
    }

    internal void Unregister(Rigidbody b)
    {
        if (!ReferenceEquals(b.World, this)) return;
        int i = b.WorldIndex;
        int last = bodies.Count - 1;
        if (i != last) { bodies[i] = bodies[last]; bodies[i].WorldIndex = i; }
        bodies.RemoveAt(last);
        b.World = null;
        b.WorldIndex = -1;
        if (b.IsAlive) b.Engine.StructureVersion++;
        else if (engine != null) engine.StructureVersion++;
    }

    /// <summary>Pairs with a collider that left the world (or left and came back) end: Exit is reported at the next step.</summary>
    void SettleDepartures()
    {
        if (departed.Count == 0) return;
        departed.Clear();
        foreach (var kv in pairs)
        {
            var p = kv.Value;
            if (p.A.Joins == p.JoinA && p.B.Joins == p.JoinB) continue;
            pairs.Remove(kv.Key); // allowed while enumerating
            p.A.PairCount--;
            p.B.PairCount--;
            if (p.Entered) pendingExits.Add(new PairEvent { A = p.A, B = p.B });
        }
    }

    static bool Current(in Pair p) => p.A.Joins == p.JoinA && p.B.Joins == p.JoinB;

    // ---- sync and grid ----

    /// <summary>Syncs every collider's shape from its transform and rebuilds the broadphase grid.</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < colliders.Count; i++) Sync(colliders[i]);
        RebuildGrid();
    }

    void Sync(Collider c)
    {
        try
        {
            c.Shape = c.ComputeShape();
        }
        catch (Exception ex)
        {
            c.Shape = default; // not Valid: touches nothing
            log.Exception(ex, $"placing {c}");
        }
        var e = engine ?? c.Engine;
        if (c.LinkVersion != e.StructureVersion || c.LinkEngine != e)
        {
            var rb = c.gameObject.GetComponentInParent<Rigidbody>();
            c.Body = rb != null && rb.IsInWorld ? rb : null;
            c.HearsStay = HearsStay(c.gameObject) || (c.Body != null && !ReferenceEquals(c.Body.gameObject, c.gameObject) && HearsStay(c.Body.gameObject));
            c.LinkVersion = e.StructureVersion;
            c.LinkEngine = e;
        }
        if (!c.Shape.Valid) return;
        c.CellX0 = CellOf(c.Shape.Min.X); c.CellY0 = CellOf(c.Shape.Min.Y); c.CellZ0 = CellOf(c.Shape.Min.Z);
        c.CellX1 = CellOf(c.Shape.Max.X); c.CellY1 = CellOf(c.Shape.Max.Y); c.CellZ1 = CellOf(c.Shape.Max.Z);
    }

    static bool HearsStay(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (b.calls & BehaviourCalls.TriggerStay) != 0) return true;
        return false;
    }

    const int CellLimit = (1 << 20) - 1;

    int CellOf(float v)
    {
        float f = MathF.Floor(v * invCellSize);
        if (f > CellLimit) return CellLimit;
        if (f < -CellLimit) return -CellLimit;
        return (int)f;
    }

    static long CellKey(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    static int Hash(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);

    /// <summary>The heads of a cell of this step's grid, added empty when it is not there yet.</summary>
    ref CellHeads CellAt(long key)
    {
        if ((usedCount + 1) * 2 > cellKeys.Length) GrowCells();
        int h = Hash(key) & cellMask;
        while (true)
        {
            if (cellStamps[h] != gridStamp)
            {
                cellStamps[h] = gridStamp;
                cellKeys[h] = key;
                cellHeads[h] = default;
                usedCells[usedCount++] = h;
                return ref cellHeads[h];
            }
            if (cellKeys[h] == key) return ref cellHeads[h];
            h = (h + 1) & cellMask;
        }
    }

    bool TryCell(long key, out CellHeads heads)
    {
        int h = Hash(key) & cellMask;
        while (cellStamps[h] == gridStamp)
        {
            if (cellKeys[h] == key) { heads = cellHeads[h]; return true; }
            h = (h + 1) & cellMask;
        }
        heads = default;
        return false;
    }

    void GrowCells()
    {
        var oldKeys = cellKeys; var oldHeads = cellHeads; var oldUsed = usedCells; int oldCount = usedCount;
        int size = cellKeys.Length * 2;
        cellKeys = new long[size];
        cellStamps = new int[size];
        cellHeads = new CellHeads[size];
        usedCells = new int[size / 2 + 1];
        cellMask = size - 1;
        usedCount = 0;
        for (int i = 0; i < oldCount; i++)
        {
            int o = oldUsed[i];
            CellAt(oldKeys[o]) = oldHeads[o];
        }
    }

    void RebuildGrid()
    {
        if (++gridStamp == int.MaxValue) { Array.Clear(cellStamps); gridStamp = 1; }
        usedCount = 0;
        Array.Clear(entries, 0, entryCount);
        entryCount = 0;
        for (int i = 0; i < large.Count; i++) large[i].LargeIndex = -1;
        large.Clear();
        for (int i = 0; i < colliders.Count; i++) Insert(colliders[i]);
    }

    void Insert(Collider c)
    {
        if (!c.Shape.Valid) return;
        long count = (long)(c.CellX1 - c.CellX0 + 1) * (c.CellY1 - c.CellY0 + 1) * (c.CellZ1 - c.CellZ0 + 1);
        if (count > MaxCellsPerCollider)
        {
            if (c.LargeIndex < 0) { c.LargeIndex = large.Count; large.Add(c); }
            return;
        }
        bool trigger = c.isTrigger;
        for (int x = c.CellX0; x <= c.CellX1; x++)
            for (int y = c.CellY0; y <= c.CellY1; y++)
                for (int z = c.CellZ0; z <= c.CellZ1; z++)
                {
                    if (entryCount == entries.Length) Array.Resize(ref entries, entries.Length * 2);
                    ref var heads = ref CellAt(CellKey(x, y, z));
                    ref var e = ref entries[entryCount];
                    e.Collider = c;
                    e.X0 = c.CellX0; e.Y0 = c.CellY0; e.Z0 = c.CellZ0;
                    e.Min = c.Shape.Min; e.Max = c.Shape.Max;
                    if (trigger) { e.Next = heads.Triggers; heads.Triggers = ++entryCount; }
                    else { e.Next = heads.Solids; heads.Solids = ++entryCount; }
                }
    }

    // ---- pairs ----

    void FindPairs()
    {
        entering.Clear();
        staying.Clear();
        for (int ci = 0; ci < usedCount; ci++)
        {
            int slot = usedCells[ci];
            long key = cellKeys[slot];
            var heads = cellHeads[slot];
            if (heads.Triggers == 0) continue;
            int cx = Unpack(key >> 42), cy = Unpack(key >> 21), cz = Unpack(key);
            for (int t = heads.Triggers; t != 0; t = entries[t - 1].Next)
            {
                ref var a = ref entries[t - 1];
                for (int u = a.Next; u != 0; u = entries[u - 1].Next)
                    ConsiderInCell(ref a, ref entries[u - 1], cx, cy, cz);
                for (int s = heads.Solids; s != 0; s = entries[s - 1].Next)
                    ConsiderInCell(ref a, ref entries[s - 1], cx, cy, cz);
            }
        }
        for (int i = 0; i < large.Count; i++)
        {
            var a = large[i];
            for (int j = 0; j < colliders.Count; j++)
            {
                var b = colliders[j];
                if (ReferenceEquals(a, b) || (b.LargeIndex >= 0 && b.LargeIndex < i)) continue;
                Consider(a, b);
            }
        }
    }

    static int Unpack(long bits)
    {
        int v = (int)(bits & 0x1FFFFF);
        return (v & 0x100000) != 0 ? v - 0x200000 : v;
    }

    /// <summary>Tests a pair only in the first cell both are listed in, so that a pair sharing several cells is tested once.</summary>
    void ConsiderInCell(ref Entry a, ref Entry b, int cx, int cy, int cz)
    {
        if (Math.Max(a.X0, b.X0) != cx || Math.Max(a.Y0, b.Y0) != cy || Math.Max(a.Z0, b.Z0) != cz) return;
        if (a.Min.X > b.Max.X || b.Min.X > a.Max.X || a.Min.Z > b.Max.Z || b.Min.Z > a.Max.Z || a.Min.Y > b.Max.Y || b.Min.Y > a.Max.Y) return;
        Consider(a.Collider, b.Collider);
    }

    void Consider(Collider a, Collider b)
    {
        if (!a.isTrigger && !b.isTrigger) return;
        var ra = a.Body;
        var rb = b.Body;
        if (ra == null && rb == null) return;
        if (ReferenceEquals(ra, rb)) return; // two colliders of one body
        if (ReferenceEquals(a.gameObject, b.gameObject)) return;
        if (!Geometry.Overlap(a.Shape, b.Shape)) return;
        var key = new PairKey(a.Id, b.Id);
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out bool existed);
        if (existed)
        {
            if (p.Stamp == stepStamp) return;
            p.Stamp = stepStamp;
            if (a.HearsStay || b.HearsStay) staying.Add(key);
            return;
        }
        bool aFirst = a.Id < b.Id;
        p.A = aFirst ? a : b;
        p.B = aFirst ? b : a;
        p.JoinA = p.A.Joins;
        p.JoinB = p.B.Joins;
        p.Stamp = stepStamp;
        p.Entered = false;
        a.PairCount++;
        b.PairCount++;
        entering.Add(key);
    }

    void CollectEnded()
    {
        (exiting, pendingExits) = (pendingExits, exiting);
        foreach (var kv in pairs)
        {
            if (kv.Value.Stamp == stepStamp) continue;
            var p = kv.Value;
            pairs.Remove(kv.Key); // allowed while enumerating
            p.A.PairCount--;
            p.B.PairCount--;
            if (p.Entered) exiting.Add(new PairEvent { A = p.A, B = p.B });
        }
    }

    void DispatchEvents()
    {
        for (int i = 0; i < exiting.Count; i++)
        {
            var e = exiting[i];
            Send(e.A, e.B, TriggerEvent.Exit);
            Send(e.B, e.A, TriggerEvent.Exit);
        }
        exiting.Clear();
        for (int i = 0; i < entering.Count; i++)
        {
            ref var p = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, entering[i]);
            if (Unsafe.IsNullRef(ref p) || !Current(p)) continue; // a collider of it left during an earlier callback
            p.Entered = true;
            var a = p.A; var b = p.B; // the reference dies with the next callback
            Send(a, b, TriggerEvent.Enter);
            Send(b, a, TriggerEvent.Enter);
        }
        entering.Clear();
        for (int i = 0; i < staying.Count; i++)
        {
            if (!pairs.TryGetValue(staying[i], out var p) || !Current(p)) continue;
            Send(p.A, p.B, TriggerEvent.Stay);
            Send(p.B, p.A, TriggerEvent.Stay);
        }
        staying.Clear();
    }

    /// <summary>Tells the behaviours of <paramref name="self"/>'s object (and of its body's object) about <paramref name="other"/>.</summary>
    void Send(Collider self, Collider other, TriggerEvent kind)
    {
        var go = self.IsAlive ? self.gameObject : null;
        if (go == null || go.IsDestroyed) return;
        var wanted = kind switch
        {
            TriggerEvent.Enter => BehaviourCalls.TriggerEnter,
            TriggerEvent.Stay => BehaviourCalls.TriggerStay,
            _ => BehaviourCalls.TriggerExit,
        };
        SendTo(go, other, kind, wanted);
        var body = self.Body;
        if (body != null && body.IsAlive && !ReferenceEquals(body.gameObject, go)) SendTo(body.gameObject, other, kind, wanted);
    }

    static void SendTo(GameObject go, Collider other, TriggerEvent kind, BehaviourCalls wanted)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b.calls & wanted) == 0 || !b.enabledCalled || b.destroyed) continue;
            try
            {
                switch (kind)
                {
                    case TriggerEvent.Enter: b.OnTriggerEnter(other); break;
                    case TriggerEvent.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                log.Exception(ex, $"OnTrigger{kind} of {b}");
            }
        }
    }

    // ---- queries ----

    /// <summary>The colliders whose shapes touch the sphere and whose object's layer is in <paramref name="layerMask"/> (-1: every layer).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        queryResults.Clear();
        QuerySphere(center, radius, layerMask, triggers, null, queryResults);
        var arr = queryResults.ToArray();
        queryResults.Clear();
        return arr;
    }

    /// <summary>Like <see cref="OverlapSphere"/> but writes into <paramref name="results"/>; returns how many were written (at most its length).</summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return QuerySphere(center, radius, layerMask, triggers, results, null);
    }

    /// <summary>Whether any collider of the mask touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        return QuerySphere(center, radius, layerMask, triggers, checkOnly, null) > 0;
    }
    readonly Collider[] checkOnly = new Collider[1];

    int QuerySphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers, Collider[]? array, List<Collider>? list)
    {
        if (!Geometry.IsFinite(center) || !float.IsFinite(radius) || radius < 0) return 0;
        if (autoSyncTransforms && !inStep) SyncTransforms();
        bool hitTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        int stamp = ++queryStamp;
        int found = 0;
        int limit = array?.Length ?? int.MaxValue;
        if (limit == 0) return 0;

        int x0 = CellOf(center.X - radius), y0 = CellOf(center.Y - radius), z0 = CellOf(center.Z - radius);
        int x1 = CellOf(center.X + radius), y1 = CellOf(center.Y + radius), z1 = CellOf(center.Z + radius);
        long span = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (span > usedCount)
        {
            // a query wider than the occupied cells: look at every collider
            for (int i = 0; i < colliders.Count && found < limit; i++)
                Visit(colliders[i]);
            return found;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!TryCell(CellKey(x, y, z), out var heads)) continue;
                    for (int e = heads.Triggers; e != 0 && found < limit; e = entries[e - 1].Next) Visit(entries[e - 1].Collider);
                    for (int e = heads.Solids; e != 0 && found < limit; e = entries[e - 1].Next) Visit(entries[e - 1].Collider);
                }
        for (int i = 0; i < large.Count && found < limit; i++) Visit(large[i]);
        // colliders enabled since the grid was built are in it already (Register inserts them)
        return found;

        void Visit(Collider c)
        {
            if (c.QueryStamp == stamp || !ReferenceEquals(c.World, this)) return;
            c.QueryStamp = stamp;
            if (c.isTrigger && !hitTriggers) return;
            if (((layerMask >> c.gameObject.layer) & 1) == 0) return;
            if (!Geometry.OverlapSphere(c.Shape, center, radius)) return;
            if (array != null) array[found] = c;
            else list!.Add(c);
            found++;
        }
    }
}
