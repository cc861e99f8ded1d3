using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
/// Broadphase: a uniform grid of <see cref="cellSize"/> cubes, rebuilt each step as one radix-sorted array of
/// (cell, collider) items, so that a cell is a run of neighbouring items; a collider is listed in every cell its
/// bounds touch, and a pair is tested only in the first cell the two share. Cells are searched in the order the
/// colliders first reach them, so contacts are found and heard in the same order whatever the grid's layout. Colliders wider than <see cref="MaxCellsPerCollider"/>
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
    // The grid is a sorted list rather than a hash: each step every collider's box goes into one flat array
    // (in collider order), one item per cell it touches is made, and the items are radix-sorted by cell, triggers
    // first within a cell. A cell is then a run of neighbouring items and the pair search reads memory in order;
    // a hash of cells reached in collider order misses the cache on every item once a crowd is in the thousands.
    struct Box { public Collider Collider; public int X0, Y0, Z0, X1, Y1, Z1; public Vector3 Min, Max; public bool Trigger; }
    // what the pair search needs of a box, in cell order
    struct Entry { public Collider Collider; public int X0, Y0, Z0; public Vector3 Min, Max; }
    Box[] boxes = new Box[256];       // this grid's small colliders, in collider order
    int boxCount;
    Entry[] sorted = new Entry[256];  // the boxes again, one per item, in cell order
    ulong[] itemKeys = new ulong[256], keysSpare = new ulong[256];
    int[] itemBoxes = new int[256], boxesSpare = new int[256];
    int itemCount;
    // the cells: run r holds items runStarts[r] .. runStarts[r + 1] - 1, its solids from runSolids[r] on
    ulong[] runKeys = new ulong[256];
    int[] runStarts = new int[257], runSolids = new int[256];
    int runCount;
    // the order the pair search visits the cells in: by the first collider listed in each, then as that collider
    // walks its cells (x, then y, then z), so that contacts are found (and heard) in the same order at any size
    int[] runFirst = new int[256], runOrder = new int[256], firstCounts = new int[257];
    const int DigitBits = 11;
    readonly int[] digitCounts = new int[6 << DigitBits];
    // the cells the grid spans; a cell's key packs x, y and z from these origins in yzBits + zBits + ... bits
    int gridX0, gridY0, gridZ0, gridX1, gridY1, gridZ1;
    int yBits, zBits, keyBits;
    // colliders placed since the grid was sorted (enabled, or resized): queries look at them one by one until the
    // next step, or until there are so many that sorting again is cheaper
    readonly List<Collider> added = new();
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
            var g = gravity;
            float friction = groundFriction;
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                // the body a few ahead, and the transform of the one nearer (its body is loaded by now)
                if (i + BodiesAhead < bodies.Count) CacheAhead.Load(bodies[i + BodiesAhead], Rigidbody.HotFrom, Rigidbody.HotTo);
                if (i + BodiesAhead / 2 < bodies.Count) CacheAhead.Load(bodies[i + BodiesAhead / 2].Tr, Transform.HotFrom, Transform.HotTo);
                try { b.Step(dt, g, friction); }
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
        Placed(c);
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
        Placed(c); // its old cells still list it; queries skip repeats
    }

    /// <summary>A collider placed between steps: queries find it in <see cref="added"/> until the grid is sorted again.</summary>
    void Placed(Collider c)
    {
        if (c.Shape.Valid) added.Add(c);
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
        ClearGrid();
        // one pass: each collider is placed and boxed while it is in the cache
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            Sync(c);
            AddBox(c);
        }
        SortGrid();
    }

    /// <summary>Sorts the grid again from the shapes as last synced (a query after many colliders were placed).</summary>
    void RebuildGrid()
    {
        ClearGrid();
        for (int i = 0; i < colliders.Count; i++) AddBox(colliders[i]);
        SortGrid();
    }

    const int BodiesAhead = 64, CollidersAhead = 64;

    void Sync(Collider c)
    {
        // a sync of all colliders goes in list order: load the collider a few ahead, and the transform of
        // the one nearer (that collider is loaded by now)
        int next = c.WorldIndex + CollidersAhead;
        if ((uint)next < (uint)colliders.Count) CacheAhead.Load(colliders[next], Collider.HotFrom, Collider.HotTo);
        next -= CollidersAhead / 2;
        if ((uint)next < (uint)colliders.Count) CacheAhead.Load(colliders[next].Tr, Transform.HotFrom, Transform.HotTo);
        try
        {
            c.SyncShape();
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
        // the six cells at once, exactly as CellOf would find each
        var inv = Vector128.Create(invCellSize);
        var limit = Vector128.Create((float)CellLimit);
        var lo = Vector128.ConvertToInt32(Vector128.Min(Vector128.Max(Vector128.Floor(c.Shape.Min.AsVector128() * inv), -limit), limit));
        var hi = Vector128.ConvertToInt32(Vector128.Min(Vector128.Max(Vector128.Floor(c.Shape.Max.AsVector128() * inv), -limit), limit));
        c.CellX0 = lo.GetElement(0); c.CellY0 = lo.GetElement(1); c.CellZ0 = lo.GetElement(2);
        c.CellX1 = hi.GetElement(0); c.CellY1 = hi.GetElement(1); c.CellZ1 = hi.GetElement(2);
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

    void ClearGrid()
    {
        boxCount = 0;
        gridX0 = gridY0 = gridZ0 = int.MaxValue;
        gridX1 = gridY1 = gridZ1 = int.MinValue;
        for (int i = 0; i < large.Count; i++) large[i].LargeIndex = -1;
        large.Clear();
        added.Clear();
    }

    void AddBox(Collider c)
    {
        if (!c.Shape.Valid) return;
        long count = (long)(c.CellX1 - c.CellX0 + 1) * (c.CellY1 - c.CellY0 + 1) * (c.CellZ1 - c.CellZ0 + 1);
        if (count > MaxCellsPerCollider)
        {
            if (c.LargeIndex < 0) { c.LargeIndex = large.Count; large.Add(c); }
            return;
        }
        if (boxCount == boxes.Length) Array.Resize(ref boxes, boxes.Length * 2);
        ref var b = ref boxes[boxCount++];
        b.Collider = c;
        b.X0 = c.CellX0; b.Y0 = c.CellY0; b.Z0 = c.CellZ0;
        b.X1 = c.CellX1; b.Y1 = c.CellY1; b.Z1 = c.CellZ1;
        b.Min = c.Shape.Min; b.Max = c.Shape.Max;
        b.Trigger = c.isTrigger;
        if (c.CellX0 < gridX0) gridX0 = c.CellX0;
        if (c.CellY0 < gridY0) gridY0 = c.CellY0;
        if (c.CellZ0 < gridZ0) gridZ0 = c.CellZ0;
        if (c.CellX1 > gridX1) gridX1 = c.CellX1;
        if (c.CellY1 > gridY1) gridY1 = c.CellY1;
        if (c.CellZ1 > gridZ1) gridZ1 = c.CellZ1;
    }

    static int BitsFor(int span) => span <= 1 ? 0 : 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)(span - 1));

    ulong CellCode(int x, int y, int z) =>
        ((ulong)(uint)(x - gridX0) << (yBits + zBits)) | ((ulong)(uint)(y - gridY0) << zBits) | (uint)(z - gridZ0);

    /// <summary>Makes the items of this step's boxes, sorts them by cell and finds the cells' runs.</summary>
    void SortGrid()
    {
        itemCount = 0;
        runCount = 0;
        runStarts[0] = 0;
        if (boxCount == 0) return;
        yBits = BitsFor(gridY1 - gridY0 + 1);
        zBits = BitsFor(gridZ1 - gridZ0 + 1);
        keyBits = BitsFor(gridX1 - gridX0 + 1) + yBits + zBits + 1; // the lowest bit: 0 trigger, 1 solid
        for (int i = 0; i < boxCount; i++)
        {
            ref var b = ref boxes[i];
            ulong solid = b.Trigger ? 0UL : 1UL;
            for (int x = b.X0; x <= b.X1; x++)
                for (int y = b.Y0; y <= b.Y1; y++)
                    for (int z = b.Z0; z <= b.Z1; z++)
                    {
                        if (itemCount == itemKeys.Length) GrowItems();
                        itemKeys[itemCount] = (CellCode(x, y, z) << 1) | solid;
                        itemBoxes[itemCount++] = i;
                    }
        }
        RadixSort();
        if (sorted.Length < itemCount) sorted = new Entry[itemKeys.Length];
        if (runKeys.Length < itemCount)
        {
            runKeys = new ulong[itemKeys.Length]; runSolids = new int[itemKeys.Length]; runStarts = new int[itemKeys.Length + 1];
            runFirst = new int[itemKeys.Length]; runOrder = new int[itemKeys.Length];
        }
        ulong last = ulong.MaxValue;
        for (int k = 0; k < itemCount; k++)
        {
            ref var b = ref boxes[itemBoxes[k]];
            ref var e = ref sorted[k];
            e.Collider = b.Collider;
            e.X0 = b.X0; e.Y0 = b.Y0; e.Z0 = b.Z0;
            e.Min = b.Min; e.Max = b.Max;
            ulong key = itemKeys[k];
            ulong cell = key >> 1;
            if (cell != last)
            {
                runKeys[runCount] = cell;
                runStarts[runCount] = k;
                runSolids[runCount] = (key & 1) != 0 ? k : -1;
                runFirst[runCount] = itemBoxes[k]; // the sort is stable: the earliest collider of the cell comes first
                runCount++;
                last = cell;
            }
            else if ((key & 1) != 0 && runSolids[runCount - 1] < 0) runSolids[runCount - 1] = k;
        }
        runStarts[runCount] = itemCount;
        for (int r = 0; r < runCount; r++) if (runSolids[r] < 0) runSolids[r] = runStarts[r + 1];
        // runs by first collider, keeping cell order among the runs of one collider (a stable counting sort)
        if (firstCounts.Length < boxCount + 1) firstCounts = new int[boxes.Length + 1];
        var fc = firstCounts;
        Array.Clear(fc, 0, boxCount + 1);
        for (int r = 0; r < runCount; r++) fc[runFirst[r] + 1]++;
        for (int i = 1; i <= boxCount; i++) fc[i] += fc[i - 1];
        for (int r = 0; r < runCount; r++) runOrder[fc[runFirst[r]]++] = r;
    }

    void GrowItems()
    {
        int size = itemKeys.Length * 2;
        Array.Resize(ref itemKeys, size);
        Array.Resize(ref itemBoxes, size);
        keysSpare = new ulong[size];
        boxesSpare = new int[size];
    }

    /// <summary>A stable sort of the items by key, a digit at a time (each step's order is the same for the same world).</summary>
    void RadixSort()
    {
        int n = itemCount;
        if (n < 2) return;
        int passes = (keyBits + DigitBits - 1) / DigitBits;
        int bits = (keyBits + passes - 1) / passes;
        int buckets = 1 << bits;
        ulong mask = (ulong)buckets - 1;
        var counts = digitCounts;
        Array.Clear(counts, 0, passes << DigitBits);
        for (int i = 0; i < n; i++)
        {
            ulong key = itemKeys[i];
            for (int p = 0; p < passes; p++) counts[(p << DigitBits) + (int)((key >> (p * bits)) & mask)]++;
        }
        for (int p = 0; p < passes; p++)
        {
            int baseAt = p << DigitBits;
            int sum = 0;
            for (int d = 0; d < buckets; d++) { int k = counts[baseAt + d]; counts[baseAt + d] = sum; sum += k; }
            int shift = p * bits;
            var keys = itemKeys; var vals = itemBoxes; var outKeys = keysSpare; var outVals = boxesSpare;
            for (int i = 0; i < n; i++)
            {
                ulong key = keys[i];
                int at = counts[baseAt + (int)((key >> shift) & mask)]++;
                outKeys[at] = key;
                outVals[at] = vals[i];
            }
            (itemKeys, keysSpare) = (keysSpare, itemKeys);
            (itemBoxes, boxesSpare) = (boxesSpare, itemBoxes);
        }
    }

    /// <summary>The run of a cell of the grid, or -1.</summary>
    int RunOf(int x, int y, int z)
    {
        if (x < gridX0 || x > gridX1 || y < gridY0 || y > gridY1 || z < gridZ0 || z > gridZ1) return -1;
        ulong code = CellCode(x, y, z);
        int lo = 0, hi = runCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            ulong k = runKeys[mid];
            if (k == code) return mid;
            if (k < code) lo = mid + 1; else hi = mid - 1;
        }
        return -1;
    }

    // ---- pairs ----

    void FindPairs()
    {
        entering.Clear();
        staying.Clear();
        var items = sorted;
        for (int o = 0; o < runCount; o++)
        {
            int r = runOrder[o];
            int start = runStarts[r], solids = runSolids[r], end = runStarts[r + 1];
            if (solids == start) continue; // no trigger in this cell
            ulong code = runKeys[r];
            int cz = (int)(code & ((1UL << zBits) - 1)) + gridZ0;
            int cy = (int)((code >> zBits) & ((1UL << yBits) - 1)) + gridY0;
            int cx = (int)(code >> (yBits + zBits)) + gridX0;
            // newest first: each trigger meets the triggers listed before it, then the solids
            for (int t = solids - 1; t >= start; t--)
            {
                ref var a = ref items[t];
                for (int u = t - 1; u >= start; u--)
                    ConsiderInCell(ref a, ref items[u], cx, cy, cz);
                for (int u = end - 1; u >= solids; u--)
                    ConsiderInCell(ref a, ref items[u], cx, cy, cz);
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
        Touch(a, b);
    }

    /// <summary>Two colliders that may pair: when their shapes touch, the pair is new (Enter) or stays.</summary>
    void Touch(Collider a, Collider b)
    {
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
        if (added.Count > 32 && added.Count * 4 > boxCount) RebuildGrid(); // many placed since the last step: sort them in
        if (span > runCount)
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
                    int r = RunOf(x, y, z);
                    if (r < 0) continue;
                    for (int e = runStarts[r], end = runStarts[r + 1]; e < end && found < limit; e++) Visit(sorted[e].Collider);
                }
        for (int i = 0; i < large.Count && found < limit; i++) Visit(large[i]);
        for (int i = 0; i < added.Count && found < limit; i++) Visit(added[i]);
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
