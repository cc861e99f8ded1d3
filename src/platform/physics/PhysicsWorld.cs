using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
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
/// The order of the events is fixed by the colliders alone: all the Exits, then the Enters, then the Stays, and
/// within each kind the pairs by the creation order of their colliders (the pair whose older collider is older
/// comes first; between pairs sharing it, the one whose other collider is older). Within a pair the older
/// collider's side hears first. The grid's layout, the cell size and where the colliders stand in the world's
/// lists change nothing in what is heard, or in which order.
/// </para>
/// <para>
/// Queries (<see cref="OverlapSphere"/>) see the shapes as last synced: at the last step, when a collider was
/// enabled, or at <see cref="SyncTransforms"/> (called before each query when <see cref="autoSyncTransforms"/>
/// is on). An object moved by its transform since then is found where it was.
/// </para>
/// <para>
/// Broadphase: a uniform grid of <see cref="cellSize"/> cubes, rebuilt each step as one array of (cell, collider)
/// items sorted by cell, so that a cell is a run of neighbouring items; a collider is listed in every cell its
/// bounds touch, and a pair is tested only in the first cell the two share. The cells are searched in the order
/// of the array, and each item carries what a pair needs (its bounds, its body, whether its side hears Stay, and
/// a ball's or a capsule's segment and radius for the exact test), so the search reads no collider; only a pair
/// with an oriented box reads the box's synced shape. Colliders wider than <see cref="MaxCellsPerCollider"/> cells are kept
/// aside and tested against all. The touching pairs of a step are sorted by their colliders' ids and merged
/// with the last step's sorted list: a pair only in the new list enters, one in both stays (queued only when one
/// side listens for Stay), one only in the old list exits. The work is linear in the number of colliders for a
/// spread-out world, and a step in steady state allocates nothing. Each collider keeps its link to its body
/// (and whether anyone on its side listens for OnTriggerStay) until the engine's hierarchy changes.
/// </para>
/// <para>
/// A world of <see cref="parallelFrom"/> colliders or more shares its step with <see cref="helperThreads"/> threads
/// of its own: the bodies' moves (unless a body sits under another), the shapes' sync, the grid and the pair search
/// go in ranges and slabs whose results land where one thread puts them, so what is heard, and its order, is the
/// same. The helpers only touch what their range owns and read the rest; every callback, log line and change of
/// the hierarchy happens on the stepping thread, and the engine ends the helpers when the run ends.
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

    // ---- grid ----
    // The grid is a sorted list rather than a hash: each step every collider's box goes into one flat array
    // (in collider order), one item per cell it touches is made, and the items are sorted by cell, triggers first
    // within a cell (one counting pass when the occupied span has few cells for its items, as a crowd on a field
    // has; a digit at a time otherwise). A cell is then a run of neighbouring items and the pair search reads
    // memory in order; a hash of cells reached in collider order misses the cache on every item once a crowd is in
    // the thousands.
    // What the pair search needs of a box is one small entry, copied into every item: a ball or a capsule as its
    // segment P0..P1 and radius R (a ball's segment is its centre), whose bounds are the segment's swept by R; an
    // oriented box as its bounds (P0 the least corner, P1 the greatest, R 0), its exact shape read from the box's
    // copy. Meta packs what decides whether two colliders may pair at all: bit 3 whether its side hears Stay, bits
    // 4-5 the kind of shape, the bits from 6 up its body's index + 1 (0: no body). In an item, bits 0-2 say whether
    // the item's cell is the box's first cell in x, y and z: the cell is the first two boxes share when each axis is
    // some box's first.
    struct Box { public int X0, Y0, Z0, X1, Y1, Z1, LargeRank; public bool Trigger; }
    struct Entry { public Vector3 P0, P1; public float R; public int Meta, Id, Box; }
    const int HearsBit = 8, KindShift = 4, BodyShift = 6, FirstCellBits = 7;
    const int BallKind = (int)ShapeKind.Sphere << KindShift, CapsuleKind = (int)ShapeKind.Capsule << KindShift, KindBits = 3 << KindShift;
    Box[] boxes = new Box[256];                 // this grid's colliders with a valid shape, in collider order
    Entry[] templates = new Entry[256];         // their entries
    Collider[] boxColliders = new Collider[256];
    int boxCount;
    readonly List<int> large = new();           // the boxes too wide for the grid
    Entry[] sorted = new Entry[256];            // the boxes again, one per item, in cell order
    ulong[] itemKeys = new ulong[256], keysSpare = new ulong[256];
    int[] itemBoxes = new int[256], boxesSpare = new int[256]; // box << 3 | the item's first-cell bits
    int itemCount;
    // when the grid's span has few cells for its items, a cell's key is its index in the span (one counting pass
    // sorts the items); otherwise x, y and z are packed in bits and sorted a digit at a time
    bool dense;
    int spanY, spanZ, denseCells;
    int[] cellCounts = new int[256];
    // the cells of a sparse grid: run r holds items runStarts[r] .. runStarts[r + 1] - 1, its solids from runSolids[r]
    // on (a dense grid needs no runs: its counts give every cell's items)
    ulong[] runKeys = new ulong[256];
    int[] runStarts = new int[257], runSolids = new int[256];
    int runCount;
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
    // A pair's key is its lower collider id in the high half and the higher id in the low half: sorted keys are
    // the order events are heard in. The table is the last step's touching pairs, sorted by key; each step's
    // found pairs (key, and the two boxes with the Stay bit) are sorted the same way and merged into the other
    // table, which then takes over.
    struct Pair { public Collider A, B; public int JoinA, JoinB; public bool Entered, Ended; }
    struct PairEvent { public Collider A, B; public ulong Key; }
    // a comparison made once: sorting by a comparer struct boxes it and makes a delegate at every sort
    static readonly Comparison<PairEvent> ByKey = static (x, y) => x.Key.CompareTo(y.Key);
    enum TriggerEvent { Enter, Stay, Exit }
    const ulong StayWanted = 1UL << 63;

    ulong[] pairKeys = new ulong[256], nextKeys = new ulong[256];
    Pair[] pairs = new Pair[256], nextPairs = new Pair[256];
    int pairCount;   // entries in the table, ended ones included until the next merge drops them
    int livePairs;   // the pairs not ended
    // the touching pairs found this step (key, and the two boxes with the Stay bit), in the order they were found
    sealed class FoundList
    {
        public ulong[] Keys, Vals;
        public int Count;
#pragma warning disable CS0169, IDE0051 // room, so that lists filled on different threads never share a cache line
        readonly long pad0, pad1, pad2, pad3, pad4, pad5, pad6, pad7;
#pragma warning restore CS0169, IDE0051
        public FoundList(int size) { Keys = new ulong[size]; Vals = new ulong[size]; }
        public void Grow(int size) { Array.Resize(ref Keys, size); Array.Resize(ref Vals, size); }
    }
    readonly FoundList found = new(256);
    ulong[] foundKeysSpare = new ulong[256], foundValsSpare = new ulong[256];
    readonly List<int> entering = new();   // table entries, in key order
    readonly List<int> staying = new();
    List<PairEvent> pendingExits = new();
    List<PairEvent> exiting = new();
    // colliders that left while touching: their pairs end at the next settle (one pass for a whole crowd leaving),
    // found by their ids in a bit set so that the pass reads only the pairs of the colliders that left
    readonly List<Collider> departed = new();
    ulong[] departedIds = new ulong[4];
    int maxId;
    int queryStamp;
    bool inStep, dispatching;

    readonly List<Collider> queryResults = new();

    // ---- threads ----
    // A big world's grid and pair search only read what the sync made, so they are shared among a crew of threads:
    // the sort by slabs of the grid (each slab of columns counts, places and copies its own items, into the places
    // one thread would give them), the search by ranges of cells (each into its own list, joined in the ranges'
    // order). What is heard is the same, in the same order; every callback runs on the stepping thread.
    WorkCrew? crew;
    Action<int>? searchJob, sortJob;
    int[] rangeStarts = new int[1];
    FoundList[] rangeFound = Array.Empty<FoundList>();
    int[] slabColumns = new int[1], slabItems = new int[1];
    int parallelFromValue = DefaultParallelFrom, helperCount = DefaultHelpers;
    // a step's slabs search their own cells for pairs right after sorting them (their items are all their own)
    bool searchWithSort;
    int slabsSearched;
    int[] slabColumnsEnd = new int[1];
    // the found pairs sorted on the crew: bucketCounts[list * buckets + bucket], then each list's places
    int[] bucketCounts = Array.Empty<int>(), bucketStarts = new int[1];
    int[][] bucketDigits = Array.Empty<int[]>();
    int pairIdBits, pairBucketShift, pairBuckets, bucketStride;
    bool foundSorted, foundBucketed;
    // the merge on the crew: each bucket of older ids merges its stretch of the found list with the same ids'
    // stretch of the table, into the same places of the new table; its entering, staying and exits lists are
    // joined in the buckets' order
    int[] oldStarts = new int[1], mergedCounts = new int[1], liveDeltas = new int[1];
    List<int>[] bucketEntering = Array.Empty<List<int>>(), bucketStaying = Array.Empty<List<int>>();
    List<PairEvent>[] bucketExits = Array.Empty<List<PairEvent>>();
    Action<int>? mergeJob;
    Action<int>? countPairsJob, placePairsJob, sortBucketJob;

    /// <summary>Colliders from which a step shares its grid and pair search among threads (below it, one thread does all).</summary>
    public const int DefaultParallelFrom = 8192;
    static int DefaultHelpers => Math.Clamp(Environment.ProcessorCount - 1, 0, 7);

    /// <summary>
    /// From how many colliders a step shares its grid and pair search among <see cref="helperThreads"/> threads
    /// (int.MaxValue: never). The events and their order are the same either way.
    /// </summary>
    public int parallelFrom
    {
        get => parallelFromValue;
        set => parallelFromValue = Math.Max(0, value);
    }

    /// <summary>How many threads besides the stepping one a big world's step may use (0: none; at most 64).</summary>
    public int helperThreads
    {
        get => helperCount;
        set
        {
            int v = Math.Clamp(value, 0, 64);
            if (v == helperCount) return;
            helperCount = v;
            StopHelpers(); // a crew of the new size is made when next needed
        }
    }

    /// <summary>Ends the helper threads (the engine does it when the run ends; a later big step makes them again).</summary>
    public void StopHelpers()
    {
        crew?.Dispose();
        crew = null;
    }

    /// <summary>Steps whose work was shared among the helper threads (for tests).</summary>
    internal int StepsShared { get; private set; }

    /// <summary>Bytes the helper threads allocated while working (for tests; a steady step allocates none on any thread).</summary>
    internal long HelperBytes => crew?.HelperBytes ?? 0;

    bool UseCrew(int items)
    {
        if (items < parallelFromValue || helperCount == 0) return false;
        if (crew == null)
        {
            crew = new WorkCrew(helperCount);
            searchJob ??= SearchRange;
            sortJob ??= SortSlab;
            syncJob ??= SyncRange;
            moveJob ??= MoveRange;
            countPairsJob ??= CountPairs;
            placePairsJob ??= PlacePairs;
            sortBucketJob ??= SortBucket;
            bodyFailures = new List<(int Body, Exception Failure)>[4 * (helperCount + 1)];
            for (int r = 0; r < bodyFailures.Length; r++) bodyFailures[r] = new();
            bodyStarts = new int[bodyFailures.Length + 1];
            syncRanges = new SyncPart[4 * (helperCount + 1)];
            syncStarts = new int[syncRanges.Length + 1];
            int ranges = 4 * (helperCount + 1);
            rangeStarts = new int[ranges + 1];
            rangeFound = new FoundList[ranges];
            for (int r = 0; r < ranges; r++) rangeFound[r] = new FoundList(256);
            SizeRangeLists();
            pairBuckets = 1 << BitsFor(2 * (helperCount + 1));
            bucketStride = pairBuckets + 16; // a list's counts on cache lines of their own
            bucketCounts = new int[ranges * bucketStride];
            bucketStarts = new int[pairBuckets + 1];
            bucketDigits = new int[pairBuckets][];
            for (int b = 0; b < pairBuckets; b++) bucketDigits[b] = new int[1 << DigitBits];
            mergeJob ??= MergeBucket;
            oldStarts = new int[pairBuckets + 1];
            mergedCounts = new int[pairBuckets * 16]; // a bucket's figures on a cache line of their own
            liveDeltas = new int[pairBuckets * 16];
            bucketEntering = new List<int>[pairBuckets];
            bucketStaying = new List<int>[pairBuckets];
            bucketExits = new List<PairEvent>[pairBuckets];
            // room for twice a bucket's share of a whole crowd's contacts starting, going on or ending at once
            int share = Math.Max(64, 2 * colliders.Count / pairBuckets);
            for (int b = 0; b < pairBuckets; b++) { bucketEntering[b] = new(share); bucketStaying[b] = new(share); bucketExits[b] = new(share); }
            int slabs = 2 * (helperCount + 1);
            slabColumns = new int[slabs];
            slabColumnsEnd = new int[slabs];
            slabItems = new int[slabs + 1];
            slabStartX = new int[slabs];
            slabStartX[0] = int.MinValue;
            binSlabs = 1;
            bins = new RangeItems[syncRanges.Length];
            for (int b = 0; b < bins.Length; b++) bins[b] = new RangeItems(slabs);
        }
        return true;
    }

    /// <summary>
    /// Splits the grid's cells (dense) or runs (sparse) into ranges of about as many items each for the crew's
    /// pair search; returns how many ranges (rangeStarts[r] .. rangeStarts[r + 1] - 1 is range r).
    /// </summary>
    int SplitRanges(int cellsOrRuns)
    {
        int ranges = rangeFound.Length;
        long total = itemCount;
        int at = 0, n = 0;
        rangeStarts[0] = 0;
        for (int r = 1; r < ranges && at < cellsOrRuns; r++)
        {
            long want = total * r / ranges;
            // the first cell (run) from which the items before it reach the share of r ranges
            int lo = at, hi = cellsOrRuns;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                long before = dense ? (mid == 0 ? 0 : cellCounts[2 * mid - 1]) : runStarts[mid];
                if (before < want) lo = mid + 1; else hi = mid;
            }
            if (lo <= at) continue;
            rangeStarts[++n] = lo;
            at = lo;
        }
        rangeStarts[++n] = cellsOrRuns;
        if (rangeStarts[n] == rangeStarts[n - 1] && n > 1) n--;
        return n;
    }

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
    public int PairCount { get { SettleDepartures(); return livePairs; } }

    // ---- engine system ----

    void IEngineSystem.FixedStep(Engine e) => Step(e.Time.fixedDeltaTime);

    /// <summary>Runs one physics step now, outside the frame (benchmarks and tools; the engine steps the world itself).</summary>
    public void Simulate(float dt) => Step(dt);

    /// <summary>Runs one physics step of <paramref name="dt"/> seconds (the engine calls it at each fixed step).</summary>
    internal void Step(float dt)
    {
        // a step from a trigger callback would merge the pairs whose events are being heard
        if (inStep || dispatching) throw new InvalidOperationException("a physics step cannot run inside another");
        inStep = true;
        try
        {
            SettleDepartures();
            MoveBodies(dt);
            SyncAndBox();
            searchWithSort = true; // a big world's slabs search their cells as soon as they are sorted
            try { SortGrid(); }
            finally { searchWithSort = false; }
            FindPairs();
            SortFound();
            MergePairs();
        }
        finally { inStep = false; }
        DispatchEvents();
    }

    /// <summary>
    /// Every body moves. A big world moves ranges of its bodies on the crew when no body sits under another (a body
    /// writes only its own transform, and reads the transforms above it): the same moves as one thread makes. A
    /// body whose move fails is logged on this thread, in the bodies' order.
    /// </summary>
    void MoveBodies(float dt)
    {
        var g = gravity;
        float friction = groundFriction;
        int n = bodies.Count;
        if (n > 0 && UseCrew(n) && !BodiesNested())
        {
            moveDt = dt;
            int ranges = Math.Min(bodyFailures.Length, (n + 1023) / 1024);
            for (int r = 0; r <= ranges; r++) bodyStarts[r] = (int)((long)n * r / ranges);
            crew!.Run(moveJob!, ranges);
            for (int r = 0; r < ranges; r++)
            {
                var failed = bodyFailures[r];
                for (int k = 0; k < failed.Count; k++) log.Exception(failed[k].Failure, $"moving {bodies[failed[k].Body]}");
                failed.Clear();
            }
            return;
        }
        for (int i = 0; i < n; i++)
        {
            var b = bodies[i];
            // the body a few ahead, and the transform of the one nearer (its body is loaded by now)
            if (i + BodiesAhead < n) CacheAhead.Load(bodies[i + BodiesAhead], Rigidbody.HotFrom, Rigidbody.HotTo);
            if (i + BodiesAhead / 2 < n) CacheAhead.Load(bodies[i + BodiesAhead / 2].Tr, Transform.HotFrom, Transform.HotTo);
            try { b.Step(dt, g, friction); }
            catch (Exception ex) { log.Exception(ex, $"moving {b}"); }
        }
    }

    /// <summary>One range of <see cref="MoveBodies"/> on the crew.</summary>
    void MoveRange(int r)
    {
        var list = bodies;
        var g = gravity;
        float friction = groundFriction, dt = moveDt;
        int end = bodyStarts[r + 1];
        for (int i = bodyStarts[r]; i < end; i++)
        {
            var b = list[i];
            if (i + BodiesAhead < end) CacheAhead.Load(list[i + BodiesAhead], Rigidbody.HotFrom, Rigidbody.HotTo);
            if (i + BodiesAhead / 2 < end) CacheAhead.Load(list[i + BodiesAhead / 2].Tr, Transform.HotFrom, Transform.HotTo);
            try { b.Step(dt, g, friction); }
            catch (Exception ex) { bodyFailures[r].Add((i, ex)); }
        }
    }

    /// <summary>Whether a body's object sits under another body's (then one body's move reads another's transform).</summary>
    bool BodiesNested()
    {
        var e = engine ?? bodies[0].Engine;
        if (nestVersion == e.StructureVersion && ReferenceEquals(nestEngine, e)) return nested;
        nested = false;
        for (int i = 0; i < bodies.Count && !nested; i++)
            for (var t = bodies[i].transform.parent; t != null; t = t.parent)
            {
                var above = t.gameObject.GetComponent<Rigidbody>();
                if (above != null && ReferenceEquals(above.World, this)) { nested = true; break; }
            }
        nestVersion = e.StructureVersion;
        nestEngine = e;
        return nested;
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
        if (c.Id > maxId)
        {
            maxId = c.Id;
            if ((maxId >> 6) >= departedIds.Length) Array.Resize(ref departedIds, Math.Max(departedIds.Length * 2, (maxId >> 6) + 1));
        }
        // room for the pairs, made as the world fills (at load), not when a crowd first bunches up in play: four
        // per collider in a level's world (a thousand runners bunched at the line touch three or four others
        // each), two in a world of tens of thousands, whose tables would otherwise take hundreds of megabytes
        int perCollider = colliders.Count <= 16384 ? 4 : 2;
        if (pairKeys.Length < perCollider * colliders.Count) GrowPairs(2 * perCollider * colliders.Count);
        // and the dense sort's counts for the widest span it takes (a crowd spreading over the field widens the span)
        // (kept as they are: queries until the next step read the cells from them)
        if (cellCounts.Length < 8 * colliders.Count + 2049) Array.Resize(ref cellCounts, 16 * colliders.Count + 2049);
        entering.EnsureCapacity(colliders.Count);
        staying.EnsureCapacity(colliders.Count);
        // and for every collider leaving between two steps (the first mine to go off, a crowd despawned)
        departed.EnsureCapacity(colliders.Count);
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
        var ids = departedIds;
        for (int i = 0; i < departed.Count; i++) { int id = departed[i].Id; ids[id >> 6] |= 1UL << id; }
        var keys = pairKeys;
        for (int k = 0; k < pairCount; k++)
        {
            ulong key = keys[k];
            int lo = (int)(key >> 32), hi = (int)(uint)key;
            if (((ids[lo >> 6] >> lo) & 1) == 0 && ((ids[hi >> 6] >> hi) & 1) == 0) continue;
            ref var p = ref pairs[k];
            if (p.Ended || Current(p)) continue;
            End(ref p, key, pendingExits);
        }
        for (int i = 0; i < departed.Count; i++) { int id = departed[i].Id; ids[id >> 6] &= ~(1UL << id); }
        departed.Clear();
    }

    static bool Current(in Pair p) => p.A.Joins == p.JoinA && p.B.Joins == p.JoinB;

    /// <summary>A pair stops touching: an Exit is owed when its Enter was heard.</summary>
    void End(ref Pair p, ulong key, List<PairEvent> exits)
    {
        p.Ended = true;
        p.A.PairCount--;
        p.B.PairCount--;
        livePairs--;
        if (p.Entered) exits.Add(new PairEvent { A = p.A, B = p.B, Key = key });
    }

    /// <summary>
    /// Room in each of the crew's pair lists for twice its share of the pair tables, made as the world fills, so that
    /// a crowd bunching up in play rarely grows one.
    /// </summary>
    void SizeRangeLists()
    {
        if (rangeFound.Length == 0) return;
        int want = Math.Max(256, 2 * pairKeys.Length / rangeFound.Length);
        foreach (var list in rangeFound) if (list.Keys.Length < want) list.Grow(want);
    }

    void GrowPairs(int size)
    {
        Array.Resize(ref pairKeys, size);
        Array.Resize(ref pairs, size);
        nextKeys = new ulong[size];
        nextPairs = new Pair[size];
        if (found.Keys.Length < size) GrowFound(size);
        SizeRangeLists();
    }

    void GrowFound(int size)
    {
        found.Grow(size);
        foundKeysSpare = new ulong[size];
        foundValsSpare = new ulong[size];
    }

    // ---- sync and grid ----

    /// <summary>Syncs every collider's shape from its transform and makes its box (on the crew in a big world).</summary>
    void SyncAndBox()
    {
        ClearGrid();
        if (UseCrew(colliders.Count))
        {
            SyncOnCrew();
            StepsShared++;
            return;
        }
        // one pass: each collider is placed and boxed while it is in the cache
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            Sync(c);
            AddBox(c);
        }
    }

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
        Relink(c);
        PlaceCells(c);
    }

    /// <summary>A collider's body link and whether its side hears Stay, looked up again when the hierarchy changed (only reads the hierarchy).</summary>
    void Relink(Collider c)
    {
        var e = engine ?? c.Engine;
        if (c.LinkVersion != e.StructureVersion || c.LinkEngine != e)
        {
            var rb = c.gameObject.GetComponentInParent<Rigidbody>();
            c.Body = rb != null && rb.IsInWorld ? rb : null;
            c.HearsStay = HearsStay(c.gameObject) || (c.Body != null && !ReferenceEquals(c.Body.gameObject, c.gameObject) && HearsStay(c.Body.gameObject));
            c.LinkVersion = e.StructureVersion;
            c.LinkEngine = e;
        }
    }

    /// <summary>A collider's shape synced from its transform off the stepping thread; false when that failed (the stepping thread syncs it again and logs).</summary>
    bool SyncShapeOnly(Collider c)
    {
        int next = c.WorldIndex + CollidersAhead;
        if ((uint)next < (uint)colliders.Count) CacheAhead.Load(colliders[next], Collider.HotFrom, Collider.HotTo);
        next -= CollidersAhead / 2;
        if ((uint)next < (uint)colliders.Count) CacheAhead.Load(colliders[next].Tr, Transform.HotFrom, Transform.HotTo);
        try { c.SyncShape(); }
        catch (Exception) { return false; }
        Relink(c);
        PlaceCells(c);
        return true;
    }

    /// <summary>The cells a synced shape's bounds touch.</summary>
    void PlaceCells(Collider c)
    {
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
        emptyBoxes = 0;
        gridX0 = gridY0 = gridZ0 = int.MaxValue;
        gridX1 = gridY1 = gridZ1 = int.MinValue;
        large.Clear();
        added.Clear();
        binned = false;
    }

    // a box's LargeRank: in the grid, kept aside (its rank in the large list), or no shape (a collider touching nothing)
    const int InGrid = -1, NoBox = -2, LeftToMain = -3;
    struct SyncPart { public int X0, Y0, Z0, X1, Y1, Z1, Left, Large, Empty; }
    SyncPart[] syncRanges = Array.Empty<SyncPart>();
    int[] syncStarts = new int[1];
    Action<int>? syncJob, moveJob;
    int[] bodyStarts = new int[1];
    List<(int Body, Exception Failure)>[] bodyFailures = Array.Empty<List<(int Body, Exception Failure)>>();
    float moveDt;
    bool nested;
    int nestVersion = -1;
    Engine? nestEngine;
    int emptyBoxes, syncCount;

    /// <summary>The box of the next collider of the list: box i is always colliders[i] after a sync of all.</summary>
    void AddBox(Collider c)
    {
        if (boxCount == boxes.Length) GrowBoxes(boxes.Length * 2);
        int i = boxCount++;
        if (!FillBox(c, i)) { emptyBoxes++; return; }
        ref var b = ref boxes[i];
        if (b.LargeRank != InGrid)
        {
            b.LargeRank = large.Count;
            large.Add(i);
            return;
        }
        if (b.X0 < gridX0) gridX0 = b.X0;
        if (b.Y0 < gridY0) gridY0 = b.Y0;
        if (b.Z0 < gridZ0) gridZ0 = b.Z0;
        if (b.X1 > gridX1) gridX1 = b.X1;
        if (b.Y1 > gridY1) gridY1 = b.Y1;
        if (b.Z1 > gridZ1) gridZ1 = b.Z1;
    }

    void GrowBoxes(int size)
    {
        Array.Resize(ref boxes, size);
        Array.Resize(ref templates, size);
        Array.Resize(ref boxColliders, size);
    }

    /// <summary>
    /// Writes box <paramref name="i"/> and its entry from a synced collider; false when it has no shape (its box is
    /// then NoBox). A box too wide for the grid is left with LargeRank 0, for the caller to rank.
    /// </summary>
    bool FillBox(Collider c, int i)
    {
        ref var b = ref boxes[i];
        if (!ReferenceEquals(boxColliders[i], c)) boxColliders[i] = c; // mostly the same as last step: no write barrier
        if (!c.Shape.Valid) { b.LargeRank = NoBox; return false; }
        b.X0 = c.CellX0; b.Y0 = c.CellY0; b.Z0 = c.CellZ0;
        b.X1 = c.CellX1; b.Y1 = c.CellY1; b.Z1 = c.CellZ1;
        b.Trigger = c.isTrigger;
        ref readonly var s = ref c.Shape;
        ref var t = ref templates[i];
        switch (s.Kind)
        {
            case ShapeKind.Sphere: t.P0 = t.P1 = s.Center; t.R = s.Radius; break;
            case ShapeKind.Capsule: t.P0 = s.P0; t.P1 = s.P1; t.R = s.Radius; break;
            default: t.P0 = s.Min; t.P1 = s.Max; t.R = 0f; break;
        }
        if (c.BodyKeyVersion != c.LinkVersion)
        {
            // a body's index changes only as bodies join and leave, which relinks every collider
            var body = c.Body;
            c.BodyKey = body != null ? body.WorldIndex + 1 : 0;
            c.BodyKeyVersion = c.LinkVersion;
        }
        t.Meta = (c.BodyKey << BodyShift) | ((int)s.Kind << KindShift) | (c.HearsStay ? HearsBit : 0);
        t.Id = c.Id;
        t.Box = i;
        long count = (long)(b.X1 - b.X0 + 1) * (b.Y1 - b.Y0 + 1) * (b.Z1 - b.Z0 + 1);
        b.LargeRank = count > MaxCellsPerCollider ? 0 : InGrid;
        return true;
    }

    /// <summary>
    /// Every collider synced and boxed on the crew, a range of the list each. A collider whose body link is out of
    /// date, or whose sync fails, is left to this thread (it looks up the hierarchy, or logs), and so are the ranks of
    /// the wide boxes; the grid's bounds are each range's, joined.
    /// </summary>
    void SyncOnCrew()
    {
        int n = colliders.Count;
        if (boxes.Length < n) GrowBoxes(Math.Max(n, 2 * boxes.Length));
        int ranges = Math.Min(syncRanges.Length, (n + 1023) / 1024);
        for (int r = 0; r <= ranges; r++) syncStarts[r] = (int)((long)n * r / ranges);
        syncCount = ranges;
        crew!.Run(syncJob!, ranges);
        boxCount = n;
        binned = true;
        for (int r = 0; r < ranges; r++)
        {
            ref var part = ref syncRanges[r];
            if (part.Left > 0 || part.Large > 0)
                for (int i = syncStarts[r]; i < syncStarts[r + 1]; i++)
                {
                    ref var b = ref boxes[i];
                    if (b.LargeRank >= 0) { b.LargeRank = large.Count; large.Add(i); continue; }
                    if (b.LargeRank != LeftToMain) continue;
                    var c = colliders[i];
                    Sync(c);
                    boxCount = i;
                    AddBox(c);
                    boxCount = n;
                }
            if (part.Left > 0) binned = false; // its items are not in the bins: this step sorts from the boxes
            emptyBoxes += part.Empty;
            if (part.X0 < gridX0) gridX0 = part.X0;
            if (part.Y0 < gridY0) gridY0 = part.Y0;
            if (part.Z0 < gridZ0) gridZ0 = part.Z0;
            if (part.X1 > gridX1) gridX1 = part.X1;
            if (part.Y1 > gridY1) gridY1 = part.Y1;
            if (part.Z1 > gridZ1) gridZ1 = part.Z1;
        }
    }

    /// <summary>One range of <see cref="SyncOnCrew"/>.</summary>
    void SyncRange(int r)
    {
        // the bounds and counts kept here and written once: ranges' parts share cache lines
        int x0 = int.MaxValue, y0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue, z1 = int.MinValue;
        int left = 0, wide = 0, empty = 0;
        var list = colliders;
        int slabs = binSlabs;
        Span<int> perSlab = stackalloc int[slabs];
        perSlab.Clear();
        int from = syncStarts[r], to = syncStarts[r + 1];
        for (int i = from; i < to; i++)
        {
            var c = list[i];
            if (!SyncShapeOnly(c))
            {
                // the failure is logged on the stepping thread
                boxes[i].LargeRank = LeftToMain;
                left++;
                continue;
            }
            if (!FillBox(c, i)) { empty++; continue; }
            ref var b = ref boxes[i];
            if (b.LargeRank != InGrid) { wide++; continue; }
            CountItems(ref b, perSlab);
            if (b.X0 < x0) x0 = b.X0;
            if (b.Y0 < y0) y0 = b.Y0;
            if (b.Z0 < z0) z0 = b.Z0;
            if (b.X1 > x1) x1 = b.X1;
            if (b.Y1 > y1) y1 = b.Y1;
            if (b.Z1 > z1) z1 = b.Z1;
        }
        // the range's items, slab after slab, each slab's in box order
        var mine = bins[r];
        int total = 0;
        for (int t = 0; t < slabs; t++) { mine.SlabStarts[t] = total; total += perSlab[t]; perSlab[t] = mine.SlabStarts[t]; }
        mine.SlabStarts[slabs] = total;
        // room for four items a collider at once (a runner's box meets four cells at most), so that play rarely grows it
        if (mine.Items.Length < total) mine.Items = new Item[Math.Max(Math.Max(total, 2 * mine.Items.Length), 4 * (to - from))];
        for (int i = from; i < to; i++)
        {
            ref var b = ref boxes[i];
            if (b.LargeRank == InGrid) PlaceItems(ref b, i, mine.Items, perSlab);
        }
        syncRanges[r] = new SyncPart { X0 = x0, Y0 = y0, Z0 = z0, X1 = x1, Y1 = y1, Z1 = z1, Left = left, Large = wide, Empty = empty };
    }

    static int BitsFor(int span) => span <= 1 ? 0 : 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)(span - 1));

    ulong CellCode(int x, int y, int z) => dense
        ? ((ulong)(uint)(x - gridX0) * (uint)spanY + (uint)(y - gridY0)) * (uint)spanZ + (uint)(z - gridZ0)
        : ((ulong)(uint)(x - gridX0) << (yBits + zBits)) | ((ulong)(uint)(y - gridY0) << zBits) | (uint)(z - gridZ0);

    /// <summary>Makes the items of this step's boxes, sorts them by cell and finds the cells' runs.</summary>
    void SortGrid()
    {
        itemCount = 0;
        runCount = 0;
        runStarts[0] = 0;
        dense = false;
        int gridBoxes = boxCount - large.Count - emptyBoxes;
        if (gridBoxes == 0) return;
        yBits = BitsFor(gridY1 - gridY0 + 1);
        zBits = BitsFor(gridZ1 - gridZ0 + 1);
        keyBits = BitsFor(gridX1 - gridX0 + 1) + yBits + zBits + 1; // the lowest bit: 0 trigger, 1 solid
        spanY = gridY1 - gridY0 + 1;
        spanZ = gridZ1 - gridZ0 + 1;
        long cells = (long)(gridX1 - gridX0 + 1) * spanY * spanZ;
        dense = cells <= 4L * gridBoxes + 1024; // a crowd spread over the field: one pass
        if (dense)
        {
            denseCells = (int)cells;
            if (binned) SortDenseFromBins(2 * (int)cells);
            else SortDense(2 * (int)cells);
            return;
        }
        for (int i = 0; i < boxCount; i++)
        {
            ref var b = ref boxes[i];
            if (b.LargeRank != InGrid) continue;
            ulong solid = b.Trigger ? 0UL : 1UL;
            for (int x = b.X0; x <= b.X1; x++)
                for (int y = b.Y0; y <= b.Y1; y++)
                    for (int z = b.Z0; z <= b.Z1; z++)
                    {
                        if (itemCount == itemKeys.Length) GrowItems();
                        itemKeys[itemCount] = (CellCode(x, y, z) << 1) | solid;
                        int first = (x == b.X0 ? 1 : 0) | (y == b.Y0 ? 2 : 0) | (z == b.Z0 ? 4 : 0);
                        itemBoxes[itemCount++] = (i << 3) | first;
                    }
        }
        RadixSort();
        if (sorted.Length < itemCount) sorted = new Entry[itemKeys.Length];
        for (int k = 0; k < itemCount; k++)
        {
            int item = itemBoxes[k];
            ref var e = ref sorted[k];
            e = templates[item >> 3];
            e.Meta |= item & FirstCellBits;
        }
        FindRuns();
    }

    /// <summary>
    /// The items of a grid whose span has few cells: made in box order and counted by cell as they are made, then
    /// each written once to its place with its box's entry.
    /// </summary>
    void SortDense(int keys)
    {
        if (cellCounts.Length < keys + 1) cellCounts = new int[Math.Max(keys + 1, 2 * cellCounts.Length)];
        var counts = cellCounts;
        Array.Clear(counts, 0, keys + 1);
        // a key is 2 * (cell's index) + 1 for a solid; one step in x, y or z moves the index by its stride
        ulong strideX = 2UL * (uint)spanY * (uint)spanZ, strideY = 2UL * (uint)spanZ;
        for (int i = 0; i < boxCount; i++)
        {
            ref var b = ref boxes[i];
            if (b.LargeRank != InGrid) continue;
            if (itemCount + MaxCellsPerCollider > itemKeys.Length) GrowItems();
            ulong keyX = (CellCode(b.X0, b.Y0, b.Z0) << 1) | (b.Trigger ? 0UL : 1UL);
            for (int x = b.X0; x <= b.X1; x++, keyX += strideX)
            {
                ulong keyY = keyX;
                for (int y = b.Y0; y <= b.Y1; y++, keyY += strideY)
                {
                    ulong key = keyY;
                    int firstXY = (i << 3) | (x == b.X0 ? 1 : 0) | (y == b.Y0 ? 2 : 0);
                    for (int z = b.Z0; z <= b.Z1; z++, key += 2)
                    {
                        counts[(int)key + 1]++;
                        keysSpare[itemCount] = key;
                        itemBoxes[itemCount++] = firstXY | (z == b.Z0 ? 4 : 0);
                    }
                }
            }
        }
        for (int d = 1; d <= keys; d++) counts[d] += counts[d - 1];
        if (sorted.Length < itemCount) sorted = new Entry[itemKeys.Length];
        // the items were made in box order, so the entries are read in order; only the writes go everywhere
        var from = templates; var fromKeys = keysSpare; var fromItems = itemBoxes; var to = sorted; var toKeys = itemKeys;
        for (int k = 0; k < itemCount; k++)
        {
            ulong key = fromKeys[k];
            int item = fromItems[k];
            int at = counts[(int)key]++;
            toKeys[at] = key;
            ref var e = ref to[at];
            e = from[item >> 3];
            e.Meta |= item & FirstCellBits;
        }
        // the counts now end each key's items: cell c's triggers end at [2c], its solids at [2c + 1]
    }

    // ---- the grid on the crew ----
    // A big world's items are made as its boxes are synced: each range of colliders counts its items by slab of
    // columns (x), then writes them slab after slab, each slab's in box order. A slab then counts and places its
    // items from every range's share, taken in the ranges' order: the items of a cell meet in the order one thread
    // gives them. A slab's keys are one range of the
    // count array and its items one range of the sorted array, so the slabs write only their own; each then
    // searches its own cells. The slabs are cut at the columns that shared out the last step's items evenly.
    // Cell: x, y, z (each + CellLimit, 21 bits) and the solid bit; Box: the box << 3 and the item's first-cell bits
    // (the box's entry is copied in when the item is placed: an item this small is cheaper to write twice)
    struct Item { public ulong Cell; public int Box; }
    // a range's items, slab after slab: slab s's are Items[SlabStarts[s] .. SlabStarts[s + 1]) (one array per range,
    // which grows only as the range's items do, however the crowd spreads over the slabs)
    sealed class RangeItems
    {
        public Item[] Items = new Item[64];
        public readonly int[] SlabStarts;
        public RangeItems(int slabs) => SlabStarts = new int[slabs + 1];
    }
    RangeItems[] bins = Array.Empty<RangeItems>(); // one per range of the sync
    int binSlabs = 1;                        // the slabs of this step's bins; slab s starts at column slabStartX[s]
    int[] slabStartX = { int.MinValue };
    bool binned;                             // this step's items are in the bins

    /// <summary>Counts a box's items by the slab of each item's column.</summary>
    void CountItems(ref Box b, Span<int> perSlab)
    {
        var starts = slabStartX;
        int slab = 0, slabs = perSlab.Length;
        int perColumn = (b.Y1 - b.Y0 + 1) * (b.Z1 - b.Z0 + 1);
        for (int x = b.X0; x <= b.X1; x++)
        {
            while (slab + 1 < slabs && x >= starts[slab + 1]) slab++;
            perSlab[slab] += perColumn;
        }
    }

    /// <summary>Writes a box's items at their slabs' next places in its range's items.</summary>
    void PlaceItems(ref Box b, int box, Item[] items, Span<int> next)
    {
        var starts = slabStartX;
        int slab = 0, slabs = next.Length;
        int boxFirst = box << 3;
        ulong solid = b.Trigger ? 0UL : 1UL;
        for (int x = b.X0; x <= b.X1; x++)
        {
            while (slab + 1 < slabs && x >= starts[slab + 1]) slab++;
            int k = next[slab];
            ulong cx = (ulong)(uint)(x + CellLimit) << 43;
            int firstX = boxFirst | (x == b.X0 ? 1 : 0);
            for (int y = b.Y0; y <= b.Y1; y++)
            {
                ulong cxy = cx | ((ulong)(uint)(y + CellLimit) << 22) | solid;
                int firstXY = firstX | (y == b.Y0 ? 2 : 0);
                for (int z = b.Z0; z <= b.Z1; z++)
                {
                    ref var item = ref items[k++];
                    item.Box = firstXY | (z == b.Z0 ? 4 : 0);
                    item.Cell = cxy | ((ulong)(uint)(z + CellLimit) << 1);
                }
            }
            next[slab] = k;
        }
    }

    /// <summary>Sorts a dense grid from the bins on the crew (each slab searching its cells when the step asks).</summary>
    void SortDenseFromBins(int keys)
    {
        if (cellCounts.Length < keys + 1) cellCounts = new int[Math.Max(keys + 1, 2 * cellCounts.Length)];
        int slabs = binSlabs, ranges = syncCount;
        long total = 0;
        for (int t = 0; t < slabs; t++)
        {
            slabItems[t] = (int)total;
            for (int r = 0; r < ranges; r++) total += bins[r].SlabStarts[t + 1] - bins[r].SlabStarts[t];
            // the slab's columns within this step's span (none when it lies outside)
            int from = t == 0 ? gridX0 : Math.Max(slabStartX[t], gridX0);
            int to = t + 1 < slabs ? Math.Min(slabStartX[t + 1], gridX1 + 1) : gridX1 + 1;
            slabColumns[t] = from - gridX0;
            slabColumnsEnd[t] = Math.Max(from, to) - gridX0;
        }
        slabItems[slabs] = (int)total;
        itemCount = (int)total;
        while (itemKeys.Length < itemCount) GrowItems(); // the sorted entries, and all a sparse sort needs, made together
        crew!.Run(sortJob!, slabs);
        cellCounts[keys] = itemCount; // as one thread leaves it
        if (searchWithSort) slabsSearched = slabs;
        CutSlabs();
    }

    /// <summary>One slab of <see cref="SortDenseFromBins"/>: its items counted and placed, then its cells searched.</summary>
    void SortSlab(int s)
    {
        int c0 = slabColumns[s], c1 = slabColumnsEnd[s];
        int first = slabItems[s];
        var found = rangeFound[s];
        found.Count = 0;
        if (c1 <= c0) return;
        int stride = 2 * spanY * spanZ;
        int keyLo = c0 * stride, keyHi = c1 * stride;
        var counts = cellCounts;
        Array.Clear(counts, keyLo, keyHi - keyLo);
        int ranges = syncCount;
        // a key from an item's cell: 2 * (its index in the span) + solid, as CellCode gives
        long baseX = gridX0 + CellLimit, baseY = gridY0 + CellLimit, baseZ = gridZ0 + CellLimit;
        long sy = spanY, sz = spanZ;
        for (int r = 0; r < ranges; r++)
        {
            var bin = bins[r];
            var items = bin.Items;
            for (int k = bin.SlabStarts[s], n = bin.SlabStarts[s + 1]; k < n; k++)
            {
                ulong cell = items[k].Cell;
                long key = ((((long)(cell >> 43) - baseX) * sy + ((long)((cell >> 22) & 0x1FFFFF) - baseY)) * sz + ((long)((cell >> 1) & 0x1FFFFF) - baseZ)) * 2 + (long)(cell & 1);
                counts[key]++;
            }
        }
        // each key's first place: the slab's own first place and the counts of its keys before
        int sum = first;
        for (int d = keyLo; d < keyHi; d++) { int c = counts[d]; counts[d] = sum; sum += c; }
        var to = sorted;
        var from = templates;
        for (int r = 0; r < ranges; r++)
        {
            var bin = bins[r];
            var items = bin.Items;
            for (int k = bin.SlabStarts[s], n = bin.SlabStarts[s + 1]; k < n; k++)
            {
                ref var item = ref items[k];
                ulong cell = item.Cell;
                long key = ((((long)(cell >> 43) - baseX) * sy + ((long)((cell >> 22) & 0x1FFFFF) - baseY)) * sz + ((long)((cell >> 1) & 0x1FFFFF) - baseZ)) * 2 + (long)(cell & 1);
                ref var e = ref to[counts[key]++];
                e = from[item.Box >> 3];
                e.Meta |= item.Box & FirstCellBits;
            }
        }
        if (searchWithSort)
        {
            int cellsPerColumn = spanY * spanZ;
            SearchCells(c0 * cellsPerColumn, c1 * cellsPerColumn, first, found);
        }
    }

    /// <summary>The next step's slabs: columns cut so that each slab would have had as many of this step's items.</summary>
    void CutSlabs()
    {
        int slabs = 2 * (crew!.Helpers + 1);
        int spanX = gridX1 - gridX0 + 1;
        slabs = Math.Min(slabs, spanX);
        int stride = 2 * spanY * spanZ;
        long total = itemCount;
        int n = 0, column = 0;
        slabStartX[0] = int.MinValue;
        for (int s = 1; s < slabs; s++)
        {
            long want = total * s / slabs;
            // the first column whose items before it reach the share of s slabs
            while (column < spanX && ColumnEnd(column - 1) < want) column++;
            if (column == 0 || column >= spanX || (n > 0 && slabStartX[n] == gridX0 + column)) continue;
            slabStartX[++n] = gridX0 + column;
        }
        binSlabs = n + 1;

        int ColumnEnd(int c) => c < 0 ? 0 : cellCounts[(c + 1) * stride - 1];
    }

    /// <summary>The cells' runs in the sorted items, and where each run's solids start.</summary>
    void FindRuns()
    {
        ulong last = ulong.MaxValue;
        for (int k = 0; k < itemCount; k++)
        {
            ulong key = itemKeys[k];
            ulong cell = key >> 1;
            if (cell != last)
            {
                runKeys[runCount] = cell;
                runStarts[runCount] = k;
                runSolids[runCount] = (key & 1) != 0 ? k : -1;
                runCount++;
                last = cell;
            }
            else if ((key & 1) != 0 && runSolids[runCount - 1] < 0) runSolids[runCount - 1] = k;
        }
        runStarts[runCount] = itemCount;
        for (int r = 0; r < runCount; r++) if (runSolids[r] < 0) runSolids[r] = runStarts[r + 1];
    }

    void GrowItems()
    {
        int size = itemKeys.Length * 2;
        Array.Resize(ref itemKeys, size);
        Array.Resize(ref itemBoxes, size);
        Array.Resize(ref keysSpare, size); // the dense sort makes its items there
        boxesSpare = new int[size];
        // and what is read from the items, made with them: a world that sorts a crowd in one pass for minutes
        // and then spreads out (a bullet flying far) sorts a digit at a time from then on, and finds its runs
        sorted = new Entry[size];
        runKeys = new ulong[size]; runSolids = new int[size]; runStarts = new int[size + 1];
    }

    /// <summary>A stable sort of the items by key, a digit at a time.</summary>
    void RadixSort() => RadixSort(ref itemKeys, ref itemBoxes, ref keysSpare, ref boxesSpare, itemCount, keyBits);

    /// <summary>
    /// A stable sort of <paramref name="keys"/>[0..n) by their low <paramref name="bits"/> bits, each value moving
    /// with its key, a digit at a time; a pass swaps the arrays with their spares, so the sorted run is always in
    /// <paramref name="keys"/> and <paramref name="vals"/>. A digit every key shares is skipped.
    /// </summary>
    void RadixSort<T>(ref ulong[] keys, ref T[] vals, ref ulong[] keysSpare, ref T[] valsSpare, int n, int bits)
    {
        if (n < 2) return;
        int passes = (bits + DigitBits - 1) / DigitBits;
        int digit = (bits + passes - 1) / passes;
        int buckets = 1 << digit;
        ulong mask = (ulong)buckets - 1;
        var counts = digitCounts;
        Array.Clear(counts, 0, passes << DigitBits);
        for (int i = 0; i < n; i++)
        {
            ulong key = keys[i];
            for (int p = 0; p < passes; p++) counts[(p << DigitBits) + (int)((key >> (p * digit)) & mask)]++;
        }
        for (int p = 0; p < passes; p++)
        {
            int baseAt = p << DigitBits;
            int shift = p * digit;
            if (counts[baseAt + (int)((keys[0] >> shift) & mask)] == n) continue; // every key has this digit
            int sum = 0;
            for (int d = 0; d < buckets; d++) { int k = counts[baseAt + d]; counts[baseAt + d] = sum; sum += k; }
            var ks = keys; var vs = vals; var outKeys = keysSpare; var outVals = valsSpare;
            for (int i = 0; i < n; i++)
            {
                ulong key = ks[i];
                int at = counts[baseAt + (int)((key >> shift) & mask)]++;
                outKeys[at] = key;
                outVals[at] = vs[i];
            }
            (keys, keysSpare) = (keysSpare, keys);
            (vals, valsSpare) = (valsSpare, vals);
        }
    }

    /// <summary>The items of a cell of the grid (none when it is empty or outside).</summary>
    (int start, int end) ItemsOf(int x, int y, int z)
    {
        if (x < gridX0 || x > gridX1 || y < gridY0 || y > gridY1 || z < gridZ0 || z > gridZ1) return (0, 0);
        if (dense)
        {
            int c = (int)CellCode(x, y, z);
            return (c == 0 ? 0 : cellCounts[2 * c - 1], cellCounts[2 * c + 1]);
        }
        int r = RunOf(x, y, z);
        return r < 0 ? (0, 0) : (runStarts[r], runStarts[r + 1]);
    }

    /// <summary>The run of a cell of the grid, or -1.</summary>
    int RunOf(int x, int y, int z)
    {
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

    /// <summary>
    /// Collects this step's touching pairs into the found list, cell by cell in the grid's order, then the wide
    /// boxes'. A big world searches ranges of cells on the crew's threads, each into its own list, and joins the
    /// lists in the order of their ranges: the same list as one thread makes.
    /// </summary>
    void FindPairs()
    {
        found.Count = 0;
        int cellsOrRuns = dense ? denseCells : runCount;
        int ranges = slabsSearched;
        slabsSearched = 0;
        if (ranges == 0 && UseCrew(boxCount) && cellsOrRuns > 1)
        {
            ranges = SplitRanges(cellsOrRuns);
            crew!.Run(searchJob!, ranges);
        }
        if (ranges > 0 && large.Count == 0 && SortFoundOnCrew(ranges)) return;
        if (ranges > 0)
        {
            int total = 0;
            for (int r = 0; r < ranges; r++) total += rangeFound[r].Count;
            if (found.Keys.Length < total) GrowFound(Math.Max(total, 2 * found.Keys.Length));
            int at = 0;
            for (int r = 0; r < ranges; r++)
            {
                var part = rangeFound[r];
                Array.Copy(part.Keys, 0, found.Keys, at, part.Count);
                Array.Copy(part.Vals, 0, found.Vals, at, part.Count);
                at += part.Count;
            }
            found.Count = total;
        }
        else SearchCells(0, cellsOrRuns, 0, found);
        FindLargePairs();
    }

    /// <summary>The pairs of the grid's cells (a dense grid's) or runs (a sparse grid's) <paramref name="from"/> .. <paramref name="to"/> - 1.</summary>
    void SearchCells(int from, int to, int firstItem, FoundList into)
    {
        var items = sorted;
        if (dense)
        {
            var ends = cellCounts;
            int start = firstItem;
            for (int c = from; c < to; c++)
            {
                int solids = ends[2 * c], end = ends[2 * c + 1];
                if (end - start >= 2) PairsInCell(items, start, solids, end, into);
                start = end;
            }
        }
        else
        {
            for (int r = from; r < to; r++)
            {
                int start = runStarts[r], end = runStarts[r + 1];
                if (end - start >= 2) PairsInCell(items, start, runSolids[r], end, into);
            }
        }
    }

    /// <summary>One range of the crew's pair search.</summary>
    void SearchRange(int r)
    {
        var into = rangeFound[r];
        into.Count = 0;
        int from = rangeStarts[r];
        SearchCells(from, rangeStarts[r + 1], !dense || from == 0 ? 0 : cellCounts[2 * from - 1], into);
    }

    /// <summary>The pairs of the boxes too wide for the grid, tested against every box.</summary>
    void FindLargePairs()
    {
        for (int i = 0; i < large.Count; i++)
        {
            int ai = large[i];
            ref var a = ref templates[ai];
            bool aTrigger = boxes[ai].Trigger;
            var (aMin, aMax) = BoundsOf(in a);
            for (int j = 0; j < boxCount; j++)
            {
                if (j == ai) continue;
                ref var bb = ref boxes[j];
                if (bb.LargeRank == NoBox || (bb.LargeRank >= 0 && bb.LargeRank < i)) continue; // no shape, or tested from the other side
                if (!aTrigger && !bb.Trigger) continue;
                ref var b = ref templates[j];
                if (!BoundsMeet(aMin, aMax, b)) continue;
                if ((a.Meta >> BodyShift) == (b.Meta >> BodyShift)) continue;
                Touch(ref a, ref b, found);
            }
        }
    }

    /// <summary>The pairs of one cell: each trigger meets the triggers after it and every solid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void PairsInCell(Entry[] items, int start, int solids, int end, FoundList into)
    {
        for (int t = start; t < solids; t++)
        {
            ref var a = ref items[t];
            var (aMin, aMax) = BoundsOf(in a);
            for (int u = t + 1; u < end; u++)
            {
                ref var b = ref items[u];
                // one branch for the three tests (each alone is a coin toss for the branch predictor): the cell is
                // the first the two share, their bounds meet, and they have different bodies (not both none)
                if ((((a.Meta | b.Meta) & FirstCellBits) == FirstCellBits) & BoundsMeet(aMin, aMax, b) & ((a.Meta >> BodyShift) != (b.Meta >> BodyShift)))
                    Touch(ref a, ref b, into);
            }
        }
    }

    /// <summary>An entry's bounds in four lanes (the fourth is of no use): its segment's ends swept by its radius.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static (Vector128<float> min, Vector128<float> max) BoundsOf(in Entry e)
    {
        // P0 and the next four bytes, P1 and R: both within the entry
        ref var p0 = ref Unsafe.As<Vector3, Vector128<float>>(ref Unsafe.AsRef(in e.P0));
        ref var p1 = ref Unsafe.As<Vector3, Vector128<float>>(ref Unsafe.AsRef(in e.P1));
        var r = Vector128.Create(e.R);
        return (Vector128.Min(p0, p1) - r, Vector128.Max(p0, p1) + r);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool BoundsMeet(Vector128<float> aMin, Vector128<float> aMax, in Entry b)
    {
        var (bMin, bMax) = BoundsOf(in b);
        var apart = Vector128.GreaterThan(aMin, bMax) | Vector128.GreaterThan(bMin, aMax);
        return (apart.ExtractMostSignificantBits() & 7) == 0;
    }

    // a capsule standing straight up (a runner turning about y only keeps its axis exactly vertical)
    static bool Upright(in Entry e) => (e.P0.X == e.P1.X) & (e.P0.Z == e.P1.Z);

    /// <summary>The squared distance between two upright segments: across, and the gap between their heights.</summary>
    static float SqDistUpright(in Entry a, in Entry b)
    {
        float dx = a.P0.X - b.P0.X, dz = a.P0.Z - b.P0.Z;
        float gap = MathF.Max(0f, MathF.Max(MathF.Min(a.P0.Y, a.P1.Y) - MathF.Max(b.P0.Y, b.P1.Y), MathF.Min(b.P0.Y, b.P1.Y) - MathF.Max(a.P0.Y, a.P1.Y)));
        return dx * dx + dz * dz + gap * gap;
    }

    /// <summary>Two colliders that may pair: when their shapes touch, the pair goes into the found list.</summary>
    void Touch(ref Entry x, ref Entry y, FoundList into)
    {
        // two colliders of one object always share its body link, so the body test has told them apart already;
        // the older collider comes first in the exact test too, so its figures do not depend on the grid
        ref var a = ref x.Id < y.Id ? ref x : ref y;
        ref var b = ref x.Id < y.Id ? ref y : ref x;
        if (!Overlap(in a, in b)) return;
        int n = into.Count;
        if (n == into.Keys.Length) into.Grow(2 * n); // the step's own list gets its spares sized before the sort
        ulong stay = ((a.Meta | b.Meta) & HearsBit) != 0 ? StayWanted : 0;
        into.Keys[n] = ((ulong)(uint)a.Id << 32) | (uint)b.Id;
        into.Vals[n] = stay | ((ulong)(uint)a.Box << 32) | (uint)b.Box;
        into.Count = n + 1;
    }

    /// <summary>The exact test, as <see cref="Geometry.Overlap"/> makes it, from the entries when both are round (bounds already met).</summary>
    bool Overlap(in Entry a, in Entry b)
    {
        int ka = a.Meta & KindBits, kb = b.Meta & KindBits;
        float reach = (a.R + b.R) * (a.R + b.R);
        if (ka == BallKind)
        {
            if (kb == BallKind) return Vector3.DistanceSquared(a.P0, b.P0) <= reach;
            if (kb == CapsuleKind) return Geometry.SqDistPointSegment(a.P0, b.P0, b.P1) <= reach;
        }
        else if (ka == CapsuleKind)
        {
            if (kb == BallKind) return Geometry.SqDistPointSegment(b.P0, a.P0, a.P1) <= reach;
            if (kb == CapsuleKind) return (Upright(a) & Upright(b) ? SqDistUpright(a, b) : Geometry.SqDistSegmentSegment(a.P0, a.P1, b.P0, b.P1)) <= reach;
        }
        // a box on either side: the shapes as synced (they stay until the step is over)
        return Geometry.Overlap(in boxColliders[a.Box].Shape, in boxColliders[b.Box].Shape);
    }

    /// <summary>
    /// The crew's lists of pairs, sorted into the found list on the crew: each list's pairs are counted by the
    /// high bits of their packed keys (buckets of older ids), placed bucket by bucket, and each bucket sorted on
    /// its own. The keys are all different, so the list is the one a single sort makes. False when the ids are too
    /// few to cut into buckets (the lists are then left as they are).
    /// </summary>
    bool SortFoundOnCrew(int lists)
    {
        int idBits = BitsFor(maxId + 1);
        int buckets = pairBuckets, bucketBits = BitsFor(buckets);
        if (2 * idBits < bucketBits + 8) return false;
        int total = 0;
        for (int r = 0; r < lists; r++) total += rangeFound[r].Count;
        if (found.Keys.Length < total) GrowFound(Math.Max(total, 2 * found.Keys.Length));
        if (foundKeysSpare.Length < found.Keys.Length) { foundKeysSpare = new ulong[found.Keys.Length]; foundValsSpare = new ulong[found.Keys.Length]; }
        pairIdBits = idBits;
        pairBucketShift = 2 * idBits - bucketBits;
        crew!.Run(countPairsJob!, lists);
        // each list's place in each bucket: the buckets in order, and the lists in order within a bucket
        int at = 0;
        for (int b = 0; b < buckets; b++)
        {
            bucketStarts[b] = at;
            for (int r = 0; r < lists; r++) { ref int k = ref bucketCounts[r * bucketStride + b]; int count = k; k = at; at += count; }
        }
        bucketStarts[buckets] = at;
        crew.Run(placePairsJob!, lists);
        crew.Run(sortBucketJob!, buckets);
        found.Count = total;
        foundSorted = true;
        foundBucketed = true;
        return true;
    }

    void CountPairs(int r)
    {
        int shift = pairBucketShift, idBits = pairIdBits;
        var counts = bucketCounts.AsSpan(r * bucketStride, pairBuckets);
        counts.Clear();
        var list = rangeFound[r];
        var keys = list.Keys;
        for (int i = 0, n = list.Count; i < n; i++)
        {
            ulong key = keys[i];
            counts[(int)((((key >> 32) << idBits) | (uint)key) >> shift)]++;
        }
    }

    void PlacePairs(int r)
    {
        int shift = pairBucketShift, idBits = pairIdBits;
        var places = bucketCounts.AsSpan(r * bucketStride, pairBuckets);
        var list = rangeFound[r];
        var keys = list.Keys; var vals = list.Vals;
        var toKeys = found.Keys; var toVals = found.Vals;
        for (int i = 0, n = list.Count; i < n; i++)
        {
            ulong key = keys[i];
            ulong packed = ((key >> 32) << idBits) | (uint)key;
            int at = places[(int)(packed >> shift)]++;
            toKeys[at] = packed;
            toVals[at] = vals[i];
        }
    }

    void SortBucket(int b)
    {
        int start = bucketStarts[b], n = bucketStarts[b + 1] - start;
        int idBits = pairIdBits;
        var keys = found.Keys.AsSpan(start, n);
        if (n >= 2)
        {
            var vals = found.Vals.AsSpan(start, n);
            var spareKeys = foundKeysSpare.AsSpan(start, n); var spareVals = foundValsSpare.AsSpan(start, n);
            // the bits below the bucket's, a digit at a time, ending in the found list
            int bits = pairBucketShift;
            int passes = (bits + DigitBits - 1) / DigitBits;
            int digit = (bits + passes - 1) / passes;
            int size = 1 << digit;
            ulong mask = (ulong)size - 1;
            var counts = bucketDigits[b].AsSpan(0, size);
            bool inSpare = false;
            for (int p = 0; p < passes; p++)
            {
                int shift = p * digit;
                var fromK = inSpare ? spareKeys : keys; var fromV = inSpare ? spareVals : vals;
                var toK = inSpare ? keys : spareKeys; var toV = inSpare ? vals : spareVals;
                counts.Clear();
                for (int i = 0; i < n; i++) counts[(int)((fromK[i] >> shift) & mask)]++;
                int sum = 0;
                for (int d = 0; d < size; d++) { int k = counts[d]; counts[d] = sum; sum += k; }
                for (int i = 0; i < n; i++)
                {
                    int at = counts[(int)((fromK[i] >> shift) & mask)]++;
                    toK[at] = fromK[i];
                    toV[at] = fromV[i];
                }
                inSpare = !inSpare;
            }
            if (inSpare) { spareKeys.CopyTo(keys); spareVals.CopyTo(vals); }
        }
        ulong low = (1UL << idBits) - 1;
        for (int i = 0; i < keys.Length; i++) { ulong key = keys[i]; keys[i] = ((key >> idBits) << 32) | (key & low); }
    }

    /// <summary>Sorts the found pairs by key: ids take BitsFor(maxId + 1) bits each, so a digit pass covers only bits that vary.</summary>
    void SortFound()
    {
        if (foundSorted) { foundSorted = false; return; } // sorted on the crew already
        int n = found.Count;
        if (n < 2) return;
        if (foundKeysSpare.Length < found.Keys.Length) { foundKeysSpare = new ulong[found.Keys.Length]; foundValsSpare = new ulong[found.Keys.Length]; }
        int idBits = BitsFor(maxId + 1);
        // packed (older id above the younger) for the sort, which keeps their order, and back for the merge
        var keys = found.Keys;
        for (int i = 0; i < n; i++) { ulong key = keys[i]; keys[i] = ((key >> 32) << idBits) | (uint)key; }
        RadixSort(ref found.Keys, ref found.Vals, ref foundKeysSpare, ref foundValsSpare, n, 2 * idBits);
        keys = found.Keys;
        ulong low = (1UL << idBits) - 1;
        for (int i = 0; i < n; i++) { ulong key = keys[i]; keys[i] = ((key >> idBits) << 32) | (key & low); }
    }

    /// <summary>
    /// Merges this step's sorted pairs with the table: new ones are queued for Enter, the ones that go on for Stay
    /// (when a side listens), and the ones not found again end. The merged table replaces the old one.
    /// </summary>
    void MergePairs()
    {
        (exiting, pendingExits) = (pendingExits, exiting);
        bool exitsInOrder = IsInOrder(exiting);
        int firstNewExit = exiting.Count;
        entering.Clear();
        staying.Clear();
        // the merged table holds only pairs found now
        int foundCount = found.Count;
        if (nextKeys.Length < foundCount) GrowPairs(Math.Max(foundCount, 2 * pairKeys.Length));
        bool bucketed = foundBucketed;
        foundBucketed = false;
        if (bucketed && MergeOnCrew())
        {
            if (!exitsInOrder || (firstNewExit > 0 && firstNewExit < exiting.Count && exiting[firstNewExit - 1].Key > exiting[firstNewExit].Key))
                CollectionsMarshal.AsSpan(exiting).Sort(ByKey);
            return;
        }
        var oldKeys = pairKeys; var old = pairs; var keys = nextKeys; var table = nextPairs;
        var fk = found.Keys; var fv = found.Vals;
        int i = 0, j = 0, n = 0, oldCount = pairCount;
        ulong lastFound = ulong.MaxValue;
        while (i < oldCount || j < foundCount)
        {
            ulong ok = i < oldCount ? oldKeys[i] : ulong.MaxValue;
            ulong nk = j < foundCount ? fk[j] : ulong.MaxValue;
            if (j < foundCount && nk == lastFound) { j++; continue; } // found twice (the grid's rules prevent it; harmless)
            if (ok < nk)
            {
                ref var p = ref old[i++];
                if (!p.Ended) End(ref p, ok, exiting);
                p = default;
                continue;
            }
            ulong val = fv[j++];
            lastFound = nk;
            keys[n] = nk;
            ref var q = ref table[n];
            if (ok == nk && !old[i].Ended)
            {
                q = old[i];
                old[i++] = default;
                if ((val & StayWanted) != 0) staying.Add(n);
            }
            else
            {
                if (ok == nk) old[i++] = default; // ended since the last step and found again: a new pair
                var a = boxColliders[(int)((val >> 32) & 0x7fffffff)];
                var b = boxColliders[(int)(uint)val];
                q.A = a; q.B = b;
                q.JoinA = a.Joins; q.JoinB = b.Joins;
                q.Entered = false; q.Ended = false;
                a.PairCount++;
                b.PairCount++;
                livePairs++;
                entering.Add(n);
            }
            n++;
        }
        (pairKeys, nextKeys) = (nextKeys, pairKeys);
        (pairs, nextPairs) = (nextPairs, pairs);
        pairCount = n;
        // the exits settled before the step and the ones found now, as one list in key order
        if (!exitsInOrder || (firstNewExit > 0 && firstNewExit < exiting.Count && exiting[firstNewExit - 1].Key > exiting[firstNewExit].Key))
            CollectionsMarshal.AsSpan(exiting).Sort(ByKey);
    }

    /// <summary>
    /// <see cref="MergePairs"/> on the crew, bucket by bucket of older ids (the found list is in buckets already);
    /// false when a bucket met a pair found twice, which leaves a gap in the new table (the merge is then made again
    /// on this thread from the untouched inputs).
    /// </summary>
    bool MergeOnCrew()
    {
        int buckets = pairBuckets, shift = pairBucketShift - pairIdBits; // a key's older id >> shift is its bucket
        var oldKeys = pairKeys;
        int oldCount = pairCount;
        // where each bucket's ids start in the table
        for (int b = 0, at = 0; b < buckets; b++)
        {
            ulong lowest = (ulong)b << (shift + 32);
            int lo = at, hi = oldCount;
            while (lo < hi) { int mid = (lo + hi) >>> 1; if (oldKeys[mid] < lowest) lo = mid + 1; else hi = mid; }
            oldStarts[b] = at = lo;
        }
        oldStarts[buckets] = oldCount;
        // a gap can only come from a pair found twice: look before touching anything
        var fk = found.Keys;
        for (int k = 1; k < found.Count; k++) if (fk[k] == fk[k - 1]) return false;
        crew!.Run(mergeJob!, buckets);
        int live = 0;
        for (int b = 0; b < buckets; b++)
        {
            live += liveDeltas[b * 16];
            AddAll(entering, bucketEntering[b]);
            AddAll(staying, bucketStaying[b]);
            var ends = bucketExits[b];
            for (int k = 0; k < ends.Count; k++) exiting.Add(ends[k]);
            ends.Clear();
        }
        livePairs += live;
        (pairKeys, nextKeys) = (nextKeys, pairKeys);
        (pairs, nextPairs) = (nextPairs, pairs);
        pairCount = found.Count;
        return true;

        static void AddAll(List<int> into, List<int> from)
        {
            for (int k = 0; k < from.Count; k++) into.Add(from[k]);
            from.Clear();
        }
    }

    /// <summary>One bucket of <see cref="MergeOnCrew"/>: as <see cref="MergePairs"/>, within the bucket's stretches.</summary>
    void MergeBucket(int bucket)
    {
        var oldKeys = pairKeys; var old = pairs; var keys = nextKeys; var table = nextPairs;
        var fk = found.Keys; var fv = found.Vals;
        var enters = bucketEntering[bucket]; var stays = bucketStaying[bucket]; var exits = bucketExits[bucket];
        int i = oldStarts[bucket], oldEnd = oldStarts[bucket + 1];
        int j = bucketStarts[bucket], foundEnd = bucketStarts[bucket + 1];
        int n = j, live = 0;
        while (i < oldEnd || j < foundEnd)
        {
            ulong ok = i < oldEnd ? oldKeys[i] : ulong.MaxValue;
            ulong nk = j < foundEnd ? fk[j] : ulong.MaxValue;
            if (ok < nk)
            {
                ref var p = ref old[i++];
                if (!p.Ended)
                {
                    // End, with the colliders' counts shared with other buckets
                    p.Ended = true;
                    Interlocked.Decrement(ref p.A.PairCount);
                    Interlocked.Decrement(ref p.B.PairCount);
                    live--;
                    if (p.Entered) exits.Add(new PairEvent { A = p.A, B = p.B, Key = ok });
                }
                p = default;
                continue;
            }
            ulong val = fv[j++];
            keys[n] = nk;
            ref var q = ref table[n];
            if (ok == nk && !old[i].Ended)
            {
                q = old[i];
                old[i++] = default;
                if ((val & StayWanted) != 0) stays.Add(n);
            }
            else
            {
                if (ok == nk) old[i++] = default; // ended since the last step and found again: a new pair
                var a = boxColliders[(int)((val >> 32) & 0x7fffffff)];
                var b = boxColliders[(int)(uint)val];
                q.A = a; q.B = b;
                q.JoinA = a.Joins; q.JoinB = b.Joins;
                q.Entered = false; q.Ended = false;
                Interlocked.Increment(ref a.PairCount);
                Interlocked.Increment(ref b.PairCount);
                live++;
                enters.Add(n);
            }
            n++;
        }
        liveDeltas[bucket * 16] = live;
    }

    static bool IsInOrder(List<PairEvent> events)
    {
        for (int i = 1; i < events.Count; i++) if (events[i - 1].Key > events[i].Key) return false;
        return true;
    }

    void DispatchEvents()
    {
        dispatching = true;
        try
        {
            for (int i = 0; i < exiting.Count; i++)
            {
                var e = exiting[i];
                Send(e.A, e.B, TriggerEvent.Exit);
                Send(e.B, e.A, TriggerEvent.Exit);
            }
            exiting.Clear();
            // the table does not move during the callbacks (only a step merges it); a collider leaving ends its
            // pairs in place, so a pair found ended or no longer current here lost a collider in an earlier callback
            for (int i = 0; i < entering.Count; i++)
            {
                ref var p = ref pairs[entering[i]];
                if (p.Ended || !Current(p)) continue; // it never entered, so it will not exit either
                p.Entered = true;
                var a = p.A; var b = p.B; // the reference may not outlive the next callback's changes
                Send(a, b, TriggerEvent.Enter);
                Send(b, a, TriggerEvent.Enter);
            }
            entering.Clear();
            for (int i = 0; i < staying.Count; i++)
            {
                var p = pairs[staying[i]];
                if (p.Ended || !Current(p)) continue;
                Send(p.A, p.B, TriggerEvent.Stay);
                Send(p.B, p.A, TriggerEvent.Stay);
            }
            staying.Clear();
        }
        finally { dispatching = false; }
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
        if (span > (dense ? itemCount : runCount))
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
                    var (start, end) = ItemsOf(x, y, z);
                    for (int e = start; e < end && found < limit; e++) Visit(boxColliders[sorted[e].Box]);
                }
        for (int i = 0; i < large.Count && found < limit; i++) Visit(boxColliders[large[i]]);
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
