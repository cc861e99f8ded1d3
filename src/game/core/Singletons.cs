using Platform;

namespace Game;

/// <summary>
/// Base of the managers that live for the whole run. The instance is found in the loaded scenes or
/// created from the template "Managers/" + the type's name, and then kept across scene loads.
/// Once an instance is destroyed the type answers none for the rest of the run.
/// </summary>
public abstract class SingletonMonoDontDestroy<T> : Behaviour where T : Behaviour
{
    static T? _instance;
    static readonly object _lock = new();
    static bool applicationIsQuitting;
    static int runId;

    /// <summary>Set by a manager that wants a name of its own (the ad facade uses it).</summary>
    protected string className = "";

    public string GetClassName() => className;

    static void SyncRun()
    {
        // each engine is one run of the game; a new run starts with clean statics
        var id = Engine.HasCurrent ? Engine.Current.RunId : 0;
        if (id == runId) return;
        runId = id;
        _instance = null;
        applicationIsQuitting = false;
    }

    public static T? Instance
    {
        get
        {
            lock (_lock)
            {
                SyncRun();
                if (applicationIsQuitting) return null;
                if (!Component.Exists(_instance))
                {
                    _instance = null;
                    if (!Engine.HasCurrent) return null;
                    var engine = Engine.Current;
                    var found = engine.FindObjectsOfType<T>();
                    if (found.Count > 0) _instance = found[0];
                    if (_instance != null) return _instance;
                    var template = engine.Resources.Load<ObjectTemplate>("Managers/" + typeof(T).Name);
                    if (template == null) return null;
                    var go = engine.Instantiate(template);
                    _instance = go.GetComponent<T>();
                    go.name = "(singleton) " + typeof(T).Name;
                    engine.DontDestroyOnLoad(go);
                    if (_instance == null) Log.Error($"template Managers/{typeof(T).Name} has no {typeof(T).Name} component", "Singleton");
                }
                return _instance;
            }
        }
    }

    public override void OnDestroy()
    {
        SyncRun();
        applicationIsQuitting = true;
    }
}

/// <summary>
/// Base of scene-local services: found in the scene or created on an empty object, gone with the scene.
/// A second instance destroys its own object.
/// </summary>
public abstract class SingletonMono<T> : Behaviour where T : Behaviour
{
    static T? instance;
    static readonly object syncRoot = new();
    static int runId;

    static void SyncRun()
    {
        var id = Engine.HasCurrent ? Engine.Current.RunId : 0;
        if (id == runId) return;
        runId = id;
        instance = null;
    }

    public static bool IsNull
    {
        get
        {
            SyncRun();
            return !Component.Exists(instance);
        }
    }

    public static T Instance
    {
        get
        {
            lock (syncRoot)
            {
                SyncRun();
                if (!Component.Exists(instance))
                {
                    instance = Engine.Current.FindObjectOfType<T>();
                    if (instance == null)
                    {
                        var go = new GameObject(typeof(T).Name);
                        instance = (T)go.AddComponent(typeof(T));
                        go.name = typeof(T).Name;
                    }
                }
                return instance!;
            }
        }
    }

    public override void Awake()
    {
        SyncRun();
        if (Component.Exists(instance) && !ReferenceEquals(instance, this))
        {
            Engine.Destroy(gameObject);
            return;
        }
        instance = (T)(object)this;
    }
}

/// <summary>Base of a lazily created persistent object (remote settings).</summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour
{
    static T? m_Instance;
    static readonly object m_Lock = new();
    static bool m_ShuttingDown;
    static int runId;

    static void SyncRun()
    {
        var id = Engine.HasCurrent ? Engine.Current.RunId : 0;
        if (id == runId) return;
        runId = id;
        m_Instance = null;
        m_ShuttingDown = false;
    }

    public static T? Instance
    {
        get
        {
            SyncRun();
            if (m_ShuttingDown)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.", "Singleton");
                return null;
            }
            lock (m_Lock)
            {
                if (!Component.Exists(m_Instance))
                {
                    m_Instance = Engine.Current.FindObjectOfType<T>();
                    if (m_Instance == null)
                    {
                        var go = new GameObject(typeof(T).FullName + " (Singleton)");
                        m_Instance = (T)go.AddComponent(typeof(T));
                        Engine.Current.DontDestroyOnLoad(go);
                    }
                }
                return m_Instance;
            }
        }
    }

    public override void OnApplicationQuit()
    {
        SyncRun();
        m_ShuttingDown = true;
    }

    public override void OnDestroy()
    {
        SyncRun();
        m_ShuttingDown = true;
    }
}
