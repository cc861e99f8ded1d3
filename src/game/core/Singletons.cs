using Platform;

namespace Game.Core;

/// <summary>
/// Base of the managers that live for the whole run. The instance is found in the loaded scenes or
/// created from the template "Managers/" + the type's name, and then kept across scene loads.
/// Once an instance is destroyed the type answers none for the rest of the run. The instance and
/// the flag belong to the engine of the calling flow, so every engine (every run) has its own.
/// </summary>
public abstract class SingletonMonoDontDestroy<T> : Behaviour where T : Behaviour
{
    /// <summary>What one engine knows of its T.</summary>
    sealed class Slot
    {
        public readonly object _lock = new();
        public T? _instance;
        public bool applicationIsQuitting;
    }

    /// <summary>Set by a manager that wants a name of its own (the ad facade uses it).</summary>
    protected string className = "";

    public string GetClassName() => className;

    public static T? Instance
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            if (engine == null) return null;
            var slot = engine.State<Slot>();
            lock (slot._lock)
            {
                if (slot.applicationIsQuitting) return null;
                if (!Component.Exists(slot._instance))
                {
                    slot._instance = null;
                    var found = engine.FindObjectsOfType<T>();
                    if (found.Count > 0) slot._instance = found[0];
                    if (slot._instance != null) return slot._instance;
                    var template = engine.Resources.Load<ObjectTemplate>("Managers/" + typeof(T).Name);
                    if (template == null) return null;
                    var go = engine.Instantiate(template);
                    slot._instance = go.GetComponent<T>();
                    go.name = "(singleton) " + typeof(T).Name;
                    engine.DontDestroyOnLoad(go);
                    if (slot._instance == null) Log.Error($"template Managers/{typeof(T).Name} has no {typeof(T).Name} component", "Singleton");
                }
                return slot._instance;
            }
        }
    }

    public override void OnDestroy()
    {
        var slot = Engine.State<Slot>();
        lock (slot._lock) slot.applicationIsQuitting = true;
    }
}

/// <summary>
/// Base of scene-local services: found in the scene or created on an empty object, gone with the scene.
/// A second instance destroys its own object.
/// </summary>
public abstract class SingletonMono<T> : Behaviour where T : Behaviour
{
    sealed class Slot
    {
        public readonly object syncRoot = new();
        public T? instance;
    }

    public static bool IsNull
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            return engine == null || !Component.Exists(engine.State<Slot>().instance);
        }
    }

    public static T Instance
    {
        get
        {
            var engine = Engine.Current;
            var slot = engine.State<Slot>();
            lock (slot.syncRoot)
            {
                if (!Component.Exists(slot.instance))
                {
                    slot.instance = engine.FindObjectOfType<T>();
                    if (slot.instance == null)
                    {
                        var go = new GameObject(typeof(T).Name);
                        slot.instance = (T)go.AddComponent(typeof(T));
                        go.name = typeof(T).Name;
                    }
                }
                return slot.instance!;
            }
        }
    }

    public override void Awake()
    {
        var slot = Engine.State<Slot>();
        lock (slot.syncRoot)
        {
            if (Component.Exists(slot.instance) && !ReferenceEquals(slot.instance, this))
            {
                Engine.Destroy(gameObject);
                return;
            }
            slot.instance = (T)(object)this;
        }
    }
}

/// <summary>Base of a lazily created persistent object (remote settings).</summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour
{
    sealed class Slot
    {
        public readonly object m_Lock = new();
        public T? m_Instance;
        public bool m_ShuttingDown;
    }

    public static T? Instance
    {
        get
        {
            var engine = Engine.Current;
            var slot = engine.State<Slot>();
            if (slot.m_ShuttingDown)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.", "Singleton");
                return null;
            }
            lock (slot.m_Lock)
            {
                if (!Component.Exists(slot.m_Instance))
                {
                    slot.m_Instance = engine.FindObjectOfType<T>();
                    if (slot.m_Instance == null)
                    {
                        var go = new GameObject(typeof(T).FullName + " (Singleton)");
                        slot.m_Instance = (T)go.AddComponent(typeof(T));
                        engine.DontDestroyOnLoad(go);
                    }
                }
                return slot.m_Instance;
            }
        }
    }

    public override void OnApplicationQuit() => Engine.State<Slot>().m_ShuttingDown = true;

    public override void OnDestroy() => Engine.State<Slot>().m_ShuttingDown = true;
}
