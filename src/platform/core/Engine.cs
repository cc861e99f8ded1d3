using System.Numerics;

namespace Platform;

/// <summary>A subsystem stepped by the engine's loop (physics, tweens, timers, audio).</summary>
public interface IEngineSystem
{
    /// <summary>Once per frame before anything else runs (input routing).</summary>
    void BeginFrame(Engine engine) { }
    /// <summary>Once per physics step, after every behaviour's FixedUpdate.</summary>
    void FixedStep(Engine engine) { }
    /// <summary>Once per frame, after Update and the timed routines.</summary>
    void FrameStep(Engine engine) { }
    /// <summary>After a scene has been replaced.</summary>
    void SceneChanged(Engine engine) { }
    /// <summary>The application went to the background (true) or came back (false).</summary>
    void ApplicationPause(Engine engine, bool paused) { }
}

/// <summary>What an engine is built from. The app fills it from settings; tests from a temporary folder.</summary>
public sealed class EngineOptions
{
    public required string ResourcesRoot { get; init; }
    public string DataFolder { get; init; } = Path.Combine(Path.GetTempPath(), "engine-data");
    public Settings Settings { get; init; } = new();
    public IClock Clock { get; init; } = new ManualClock();
    public int Seed { get; init; } = 1;
    public bool Headless { get; init; } = true;
    public IPreferenceStore? Prefs { get; init; }
    public IPreferenceStore? SecurePrefs { get; init; }
    /// <summary>The calendar at the start (UTC); a replay passes the recording's. Default: the machine's clock.</summary>
    public DateTime? WallClockStartUtc { get; init; }
    /// <summary>The log the engine writes to; a fresh one of its own when not given (the app passes the process log).</summary>
    public Logger? Logger { get; init; }
}

/// <summary>Facts about the running application and the window around it.</summary>
public sealed class ApplicationInfo
{
    /// <summary>The game's identifier on the stores; the game sets it.</summary>
    public string identifier { get; set; } = "";
    public string version { get; set; } = "1.0.0";
    public string platform { get; set; } = "Desktop";
    public string persistentDataPath { get; internal set; } = "";
    public bool isFocused { get; internal set; } = true;
    public bool isEditor => false;
    /// <summary>Whether the machine reports a network connection at all.</summary>
    public Func<bool> HasNetwork { get; set; } = DefaultHasNetwork;
    public bool QuitRequested { get; internal set; }
    public int screenWidth { get; set; } = 1280;
    public int screenHeight { get; set; } = 720;

    static bool DefaultHasNetwork()
    {
        try
        {
            return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
        }
        catch
        {
            return false;
        }
    }
}

/// <summary>
/// One running game: its clock, scenes, behaviours and services. The host calls <see cref="Frame"/>
/// once per frame; everything else happens inside. Everything a run owns (managers, flags, caches,
/// its log) is reached from its engine, so several engines can run side by side in one process.
/// The engine of the calling flow of work is <see cref="Current"/>: it is how scene objects created
/// with <c>new GameObject()</c> and the game's static call forms find their engine.
/// </summary>
public sealed class Engine
{
    static readonly NamedLog log = Log.For("Engine");
    // The one ambient look-up: which engine the calling thread (or the async work it started) belongs
    // to. Every engine sets itself while it runs a frame; nothing else of a run is kept statically.
    static readonly AsyncLocal<Engine?> current = new();

    public static Engine Current => current.Value ?? throw new InvalidOperationException("no engine is running");
    public static bool HasCurrent => current.Value != null;
    /// <summary>The engine of the calling flow of work, or none before any engine exists.</summary>
    public static Engine? CurrentOrNull => current.Value;

    /// <summary>
    /// The engine layer's own look-up of the calling flow's engine, for its static call forms
    /// (new GameObject(), the log, the pool and physics facades). Everything else in the engine layer
    /// is handed its engine.
    /// </summary>
    internal static Engine? Ambient => current.Value;

    // each phase lists only the enabled behaviours whose type has code for it
    readonly PhaseList fixedPhase = new(PhaseList.Fixed);
    readonly PhaseList updatePhase = new(PhaseList.Update);
    readonly PhaseList latePhase = new(PhaseList.Late);
    readonly PhaseList pausePhase = new(PhaseList.Pause);
    readonly PhaseList quitPhase = new(PhaseList.Quit);
    // enabled since the frame began: they join the phase lists when the next frame begins, after their Start
    readonly List<Behaviour> joining = new();
    bool updatingDirty;
    List<Behaviour> pendingStart = new();
    List<Behaviour> startBatch = new();

    /// <summary>Room in the per-frame lists for <paramref name="more"/> behaviours to be enabled at once (objects a level builds ahead and enables during play).</summary>
    internal void ReserveBehaviours(int more)
    {
        fixedPhase.Reserve(more);
        updatePhase.Reserve(more);
        latePhase.Reserve(more);
        joining.EnsureCapacity(joining.Count + more);
        pendingStart.EnsureCapacity(pendingStart.Count + more);
        // room for the batch the starts become (the two lists trade places every frame): sized by what it will
        // hold, not by the other list's room, which made each list outgrow the other frame after frame
        startBatch.EnsureCapacity(pendingStart.Count + more);
    }
    readonly List<GameObject> destroyQueue = new();
    readonly List<IEngineSystem> systems = new();
    readonly Dictionary<Type, object> services = new();
    bool quitting;

    readonly Dictionary<Type, object> state = new();
    int nextObjectId;

    public GameTime Time { get; }
    public GameRandom Random { get; }
    public Settings Settings { get; }
    public Resources Resources { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public MainThreadDispatcher Dispatcher { get; } = new();
    public Input Input { get; } = new();
    /// <summary>The physics world of this engine (also one of its systems).</summary>
    public PhysicsWorld Physics { get; }
    public ApplicationInfo Application { get; } = new();
    public IPreferenceStore Prefs { get; set; }
    public IPreferenceStore SecurePrefs { get; set; }
    public string DataFolder { get; }
    /// <summary>The log of this run; the static <see cref="Platform.Log"/> facade writes here on this engine's flow.</summary>
    public Logger Logger { get; }
    public bool Headless { get; }
    public bool IsQuitting => quitting;

    /// <summary>
    /// Changes whenever an object gains or loses a component or a parent, or a body joins or leaves
    /// physics, so that links looked up through the hierarchy can be kept until it changes.
    /// </summary>
    internal int StructureVersion;

    public Engine(EngineOptions o)
    {
        Logger = o.Logger ?? new Logger();
        current.Value = this;
        Settings = o.Settings;
        Time = new GameTime(o.Clock) { WallStartUtc = o.WallClockStartUtc ?? DateTime.UtcNow };
        Random = new GameRandom(o.Seed);
        Resources = new Resources(o.ResourcesRoot);
        Routines = new RoutineScheduler(Time);
        Scenes = new SceneManager(this) { WaitForLoads = o.Headless };
        DataFolder = o.DataFolder;
        Headless = o.Headless;
        Application.persistentDataPath = o.DataFolder;
        Prefs = o.Prefs ?? new MemoryPreferenceStore();
        SecurePrefs = o.SecurePrefs ?? new MemoryPreferenceStore();
        // the engine's own systems, in the order they step within a phase
        Physics = new PhysicsWorld();
        AddSystem(Physics);
        AddSystem(new TweenManager());
        AddSystem(new TimerManager());
        AnimationSystem.Install(this);
        AudioService.Install(this);
    }

    /// <summary>Makes this engine the one the calling flow of work belongs to (tests that build several engines switch between them).</summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(current.Value, this)) current.Value = this;
    }

    /// <summary>
    /// The engine's own instance of <typeparamref name="T"/>, made on first use: the per-run state of
    /// code that is reached through static call forms (managers, flags, the game's content hooks).
    /// </summary>
    public T State<T>() where T : class, new()
    {
        lock (state)
        {
            if (state.TryGetValue(typeof(T), out var s)) return (T)s;
            var made = new T();
            state[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>A number unique to this engine's objects (colliders key their pairs by it).</summary>
    internal int NextObjectId() => Interlocked.Increment(ref nextObjectId);

    /// <summary>Set while the run is recorded or replayed: outside completions land on recorded frames.</summary>
    public ReplayGate? ReplayGate
    {
        get => replayGate;
        set { replayGate = value; Dispatcher.Gate = value; }
    }
    ReplayGate? replayGate;

    public void AddSystem(IEngineSystem s) => systems.Add(s);
    public T? GetSystem<T>() where T : class
    {
        for (int i = 0; i < systems.Count; i++) if (systems[i] is T t) return t;
        return null;
    }

    /// <summary>Engine-wide services by type (renderer hooks, audio device, ad network ...).</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- the frame ----

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(float realDelta)
    {
        if (quitting) return;
        MakeCurrent();
        Time.BeginFrame(realDelta);
        Dispatcher.Drain();
        bool hadLoads = Scenes.HasPendingLoads;
        Scenes.ProcessLoads();
        if (hadLoads && !Scenes.HasPendingLoads) foreach (var s in systems) Guard(() => s.SceneChanged(this), "scene change");
        MergeJoining();
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].BeginFrame(this); }
            catch (Exception ex) { log.Exception(ex, "frame start"); }
        }
        RunStarts();

        int steps = 0;
        while (Time.TryTakeFixedStep())
        {
            Time.inFixedTimeStep = true;
            for (int i = 0; i < fixedPhase.Count; i++)
            {
                var b = fixedPhase[i];
                if (b == null || !b.enabledCalled) continue;
                try { b.FixedUpdate(); }
                catch (Exception ex) { log.Exception(ex, $"FixedUpdate of {b}"); }
            }
            for (int k = 0; k < systems.Count; k++)
            {
                try { systems[k].FixedStep(this); }
                catch (Exception ex) { log.Exception(ex, "physics step"); }
            }
            Time.inFixedTimeStep = false;
            // a frame that fell far behind does not try to catch up forever
            if (++steps >= 8) { Time.DropBacklog(); break; }
        }

        for (int i = 0; i < updatePhase.Count; i++)
        {
            var b = updatePhase[i];
            if (b == null || !b.enabledCalled) continue;
            try { b.Update(); }
            catch (Exception ex) { log.Exception(ex, $"Update of {b}"); }
        }
        Routines.Tick();
        for (int i = 0; i < systems.Count; i++)
        {
            try { systems[i].FrameStep(this); }
            catch (Exception ex) { log.Exception(ex, "frame step"); }
        }
        for (int i = 0; i < latePhase.Count; i++)
        {
            var b = latePhase[i];
            if (b == null || !b.enabledCalled) continue;
            try { b.LateUpdate(); }
            catch (Exception ex) { log.Exception(ex, $"LateUpdate of {b}"); }
        }
        FlushDestroyQueue();
        if (updatingDirty)
        {
            // the behaviours disabled or destroyed during the frame leave the lists (one that came
            // back within the frame keeps its place)
            fixedPhase.RemoveDisabled();
            updatePhase.RemoveDisabled();
            latePhase.RemoveDisabled();
            pausePhase.RemoveDisabled();
            quitPhase.RemoveDisabled();
            updatingDirty = false;
        }
    }

    /// <summary>Behaviours enabled since the last frame boundary join the phase lists, in the order they were enabled.</summary>
    void MergeJoining()
    {
        if (joining.Count == 0) return;
        for (int i = 0; i < joining.Count; i++)
        {
            var b = joining[i];
            // disabled or destroyed again before it joined: it never does
            if (b.enabledCalled) List(b);
            else b.listed = false;
        }
        joining.Clear();
    }

    void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // the batch is taken whole: behaviours enabled by a Start wait in the other list for the next frame
        (pendingStart, startBatch) = (startBatch, pendingStart);
        pendingStart.EnsureCapacity(startBatch.Count);
        var batch = startBatch;
        for (int i = 0; i < batch.Count; i++)
        {
            var b = batch[i];
            if (!b.IsAlive || b.started) continue;
            if (!b.isActiveAndEnabled) continue; // started when it is next enabled
            b.started = true;
            Call(b, static x => x.Start(), "Start");
        }
        batch.Clear();
    }

    static void Call(Behaviour b, Action<Behaviour> a, string what)
    {
        try { a(b); }
        catch (Exception ex) { log.Exception(ex, $"{what} of {b}"); }
    }

    static void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception ex) { log.Exception(ex, what); }
    }

    // ---- activation ----

    // snapshots of a part's components and children while they are switched or destroyed: kept by the
    // engine, so a level's steady frames allocate nothing however hard the collector is pressed elsewhere
    // (a part's children are held while its children's children are walked, so as many short arrays are
    // out at once as the deepest object is deep: a mine or a runner is six or seven parts deep)
    readonly ScratchArrays<Component> componentScratch = new(smallUpTo: 8, depth: 8);
    readonly ScratchArrays<Transform> transformScratch = new(smallUpTo: 8, depth: 8);

    internal void RefreshHierarchy(GameObject go)
    {
        if (go.constructing) return;
        bool active = go.activeInHierarchy;
        if (!active) Routines.StopAllOf(go);
        // the components and children of the moment: a callback may add or remove some. The snapshot
        // is a rented array, so pooled effects switched on and off all through a level allocate nothing
        var comps = go.ComponentList;
        int nc = comps.Count;
        var cs = componentScratch.Rent(nc);
        comps.CopyTo(cs);
        try
        {
            for (int i = 0; i < nc; i++) if (cs[i] is Behaviour b) RefreshBehaviour(b);
        }
        finally { componentScratch.Return(cs, nc); }
        var kids = go.transform.Children;
        int nk = kids.Count;
        if (nk == 0) return;
        var ks = transformScratch.Rent(nk);
        kids.CopyTo(ks);
        try
        {
            for (int i = 0; i < nk; i++) RefreshHierarchy(ks[i].gameObject);
        }
        finally { transformScratch.Return(ks, nk); }
    }

    internal void RefreshBehaviour(Behaviour b)
    {
        if (b.destroyed || b.gameObject.constructing || b.gameObject.isDestroyed) return;
        var go = b.gameObject;
        bool active = go.activeInHierarchy;
        if (active && !b.awoken)
        {
            b.awoken = true;
            Call(b, static x => x.Awake(), "Awake");
            if (b.destroyed || go.isDestroyed) return;
            active = go.activeInHierarchy;
        }
        bool want = active && b.enabled && !b.destroyed;
        if (want && !b.enabledCalled)
        {
            b.enabledCalled = true;
            if (!b.listed)
            {
                b.listed = true;
                joining.Add(b);
            }
            Call(b, static x => x.OnEnable(), "OnEnable");
            if (!b.started) pendingStart.Add(b);
        }
        else if (!want && b.enabledCalled)
        {
            b.enabledCalled = false;
            updatingDirty = true;
            Call(b, static x => x.OnDisable(), "OnDisable");
        }
    }

    void List(Behaviour b)
    {
        var calls = b.calls;
        if ((calls & BehaviourCalls.FixedUpdate) != 0) fixedPhase.Add(b);
        if ((calls & BehaviourCalls.Update) != 0) updatePhase.Add(b);
        if ((calls & BehaviourCalls.LateUpdate) != 0) latePhase.Add(b);
        if ((calls & BehaviourCalls.ApplicationPause) != 0) pausePhase.Add(b);
        if ((calls & BehaviourCalls.ApplicationQuit) != 0) quitPhase.Add(b);
    }


    // ---- creation and destruction ----

    /// <summary>Creates scene objects from a template, active at once (Awake and OnEnable run inside this call).</summary>
    public GameObject Instantiate(ObjectTemplate template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        var scene = parent?.gameObject.Scene ?? Scenes.ActiveSceneOrDefault;
        var go = TemplateBuilder.Build(this, template.Root, scene, parent, template.Path);
        if (position.HasValue) go.transform.position = position.Value;
        if (rotation.HasValue) go.transform.rotation = rotation.Value;
        RefreshHierarchy(go);
        return go;
    }

    /// <summary>Destroys the object (and its children) at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go.isDestroyed || go.destroyQueued) return;
        go.destroyQueued = true;
        destroyQueue.Add(go);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.destroyed) return;
        if (c is Transform) { Destroy(c.gameObject); return; }
        pendingComponentDestroys.Add(c);
    }
    readonly List<Component> pendingComponentDestroys = new();

    public void DestroyImmediate(GameObject go)
    {
        if (go.isDestroyed) return;
        // snapshots in rented arrays: a crowd leaving destroys tens of thousands of parts
        var kids = go.transform.Children;
        int nk = kids.Count;
        if (nk > 0)
        {
            var ks = transformScratch.Rent(nk);
            kids.CopyTo(ks);
            try { for (int i = 0; i < nk; i++) DestroyImmediate(ks[i].gameObject); }
            finally { transformScratch.Return(ks, nk); }
        }
        Routines.StopAllOf(go);
        var comps = go.ComponentList;
        int nc = comps.Count;
        var cs = componentScratch.Rent(nc);
        comps.CopyTo(cs);
        try { for (int i = 0; i < nc; i++) DestroyComponentNow(cs[i]); }
        finally { componentScratch.Return(cs, nc); }
        go.isDestroyed = true;
        go.transform.DetachForDestroy();
        go.scene?.Remove(go);
        go.scene = null;
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            if (b.enabledCalled)
            {
                b.enabledCalled = false;
                updatingDirty = true;
                Call(b, static x => x.OnDisable(), "OnDisable");
            }
            c.destroyed = true;
            if (b.awoken) Call(b, static x => x.OnDestroy(), "OnDestroy");
        }
        else c.destroyed = true;
        c.DisposeOwnedHandles();
        if (c is IDestroyListener dl) Guard(dl.OnComponentDestroyed, "component destroy");
        if (c is not Transform) c.gameObject.RemoveComponentInternal(c);
    }

    void FlushDestroyQueue()
    {
        while (destroyQueue.Count > 0 || pendingComponentDestroys.Count > 0)
        {
            var comps = pendingComponentDestroys.ToArray();
            pendingComponentDestroys.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var go in batch) DestroyImmediate(go);
        }
    }

    // ---- queries ----

    /// <summary>The first live, active component of type T in the loaded scenes (persistent objects included).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var loaded = Scenes.LoadedList;
        for (int si = 0; si <= loaded.Count; si++)
        {
            var objects = si < loaded.Count ? loaded[si].ObjectList : Scenes.PersistentScene.ObjectList;
            for (int i = 0; i < objects.Count; i++)
            {
                var go = objects[i];
                if (go == null || go.isDestroyed || (!includeInactive && !go.activeInHierarchy)) continue;
                var c = go.GetComponent<T>();
                if (c != null) return c;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="FindObjectsOfType{T}(bool)"/>, into <paramref name="list"/> (emptied first), for a caller that keeps its list from frame to frame.</summary>
    public void FindObjectsOfType<T>(List<T> list, bool includeInactive = false) where T : class
    {
        list.Clear();
        var loaded = Scenes.LoadedList;
        for (int si = 0; si <= loaded.Count; si++)
        {
            var objects = si < loaded.Count ? loaded[si].ObjectList : Scenes.PersistentScene.ObjectList;
            for (int i = 0; i < objects.Count; i++)
            {
                var go = objects[i];
                if (go == null || go.isDestroyed || (!includeInactive && !go.activeInHierarchy)) continue;
                var comps = go.ComponentList;
                for (int k = 0; k < comps.Count; k++) if (comps[k] is T t && !comps[k].destroyed) list.Add(t);
            }
        }
    }

    public GameObject? Find(string name)
    {
        var loaded = Scenes.LoadedList;
        for (int si = 0; si <= loaded.Count; si++)
        {
            var objects = si < loaded.Count ? loaded[si].ObjectList : Scenes.PersistentScene.ObjectList;
            for (int i = 0; i < objects.Count; i++)
            {
                var go = objects[i];
                if (go != null && !go.isDestroyed && go.activeInHierarchy && go.name == name) return go;
            }
        }
        return null;
    }

    public void DontDestroyOnLoad(GameObject go) => Scenes.DontDestroyOnLoad(go);

    // ---- application events ----

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void SetPaused(bool paused)
    {
        Application.isFocused = !paused;
        log.Info(paused ? "application to the background" : "application back to the foreground");
        MergeJoining();
        foreach (var b in pausePhase.Snapshot())
            if (b.enabledCalled) Call(b, x => x.OnApplicationPause(paused), "OnApplicationPause");
        foreach (var s in systems) Guard(() => s.ApplicationPause(this, paused), "background change");
    }

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void RequestQuit() => Application.QuitRequested = true;

    /// <summary>Ends the run: every behaviour hears OnApplicationQuit, then every object is destroyed.</summary>
    public void Quit()
    {
        if (quitting) return;
        log.Info("application quits");
        MergeJoining();
        foreach (var b in quitPhase.Snapshot())
            if (b.enabledCalled) Call(b, static x => x.OnApplicationQuit(), "OnApplicationQuit");
        quitting = true;
        foreach (var s in Scenes.AllScenes().ToList())
            foreach (var go in s.Objects.ToList())
                if (go.transform.parent == null) DestroyImmediate(go);
        Physics.StopHelpers();
        if (ReferenceEquals(current.Value, this)) current.Value = null;
    }

    /// <summary>Runs frames of a fixed length (tests, bots, the headless host).</summary>
    public void Step(int frames, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            if (Time.Clock is ManualClock mc) mc.Advance(frameSeconds);
            Frame(frameSeconds);
        }
    }

    /// <summary>Runs frames until the condition holds or the frame budget is spent; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(1, frameSeconds);
        }
        return condition();
    }
}

/// <summary>Components that must let go of something when they are destroyed (physics bodies, audio sources).</summary>
public interface IDestroyListener
{
    void OnComponentDestroyed();
}
