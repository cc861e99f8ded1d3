/*
 * Builds scene objects out of components and keeps each object's place in its scene and its
 * activity consistent. A new object gets its transform first and then joins a scene; AddComponent
 * makes further components through the factory, attaches them, and lets the engine refresh
 * behaviours. Parent links live in Transform, whose SetParent calls back into OnParentChanged once
 * the links are changed. While constructing is set, the object reads as inactive and the engine
 * refreshes in AddComponent and OnParentChanged are skipped. Changes to components or parents
 * raise Engine.StructureVersion.
 */
namespace Platform;

/// <summary>Makes components by type through a compiled constructor per type (a crowd makes thousands).</summary>
internal static class ComponentFactory
{
    /// <summary>
    /// One maker per type, compiled on the first request and reused for later ones, so the
    /// reflection cost is paid up front.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<Component>> makers = new();

    public static Component Create(Type type) => makers.GetOrAdd(type, Make)();

    static Func<Component> Make(Type type)
    {
        var ctor = type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        // With no parameterless constructor found, Make still returns a maker for a class; the
        // exception comes when that maker is called.
        if (ctor == null) return () => (Component)Activator.CreateInstance(type, nonPublic: true)!;
        var body = System.Linq.Expressions.Expression.Convert(System.Linq.Expressions.Expression.New(ctor), typeof(Component));
        return System.Linq.Expressions.Expression.Lambda<Func<Component>>(body).Compile();
    }
}

/// <summary>
/// A scene object: name, tag, layer (0..31), active flag, a transform and components.
/// Create one with <c>new GameObject(name)</c> (it joins the engine's active scene) or by
/// instantiating a template.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    readonly List<Component> components = new();
    bool activeSelfFlag = true;
    int layerValue;
    internal bool isDestroyed;
    internal bool destroyQueued;
    internal Scene? scene;
    internal int sceneIndex = -1;
    internal bool constructing;

    public string name;
    public string tag = Untagged;
    public Engine Engine { get; }
    public Transform transform { get; }

    /// <summary>A new, active object in the active scene of the engine of the calling flow.</summary>
    public GameObject(string name = "GameObject") : this(RunningEngine(), name) { }

    GameObject(Engine engine, string name) : this(engine, name, engine.Scenes.ActiveSceneOrDefault, constructing: false) { }

    static Engine RunningEngine() => Engine.Ambient ?? throw new InvalidOperationException("no engine is running");

    /// <summary>
    /// The transform is attached and listed before scene.Add, so the scene receives an object that
    /// already has one, at index 0 of its components. A null scene leaves the object in none.
    /// </summary>
    internal GameObject(Engine engine, string name, Scene? scene, bool constructing)
    {
        Engine = engine;
        this.name = name;
        this.scene = scene;
        this.constructing = constructing;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        scene?.Add(this);
    }

    public int layer
    {
        get => layerValue;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(layer), value, "a layer is 0..31");
            layerValue = value;
        }
    }

    public Scene? Scene => scene;
    public bool IsDestroyed => isDestroyed;
    public bool activeSelf => activeSelfFlag;

    /// <summary>
    /// Climbs from this object to the root, so one inactive ancestor is enough to make it false
    /// even when activeSelf is true.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (isDestroyed || constructing) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelfFlag) return false;
            return true;
        }
    }

    /// <summary>
    /// This is the live list, not a copy: adding a component while enumerating it makes the next
    /// step of the enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => components;
    internal List<Component> ComponentList => components;

    /// <summary>Room for <paramref name="count"/> more components, as a template about to add them knows.</summary>
    internal void ReserveComponents(int count) => components.EnsureCapacity(components.Count + count);

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || isDestroyed) return;
        activeSelfFlag = value;
        // Runs after the flag is stored, so activeInHierarchy already gives the new answer during
        // the refresh.
        Engine.RefreshHierarchy(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (isDestroyed) throw new InvalidOperationException($"'{name}' has been destroyed");
        // Transform is refused because the constructor has already supplied the only one.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        var c = ComponentFactory.Create(type);
        c.Attach(this);
        components.Add(c);
        Engine.StructureVersion++;
        // By now the component is attached and listed, so OnAttached can find it through
        // GetComponent; the behaviour refresh comes only afterwards.
        c.OnAttached();
        if (!constructing && c is Behaviour b) Engine.RefreshBehaviour(b);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // Components marked destroyed can still be in the list until RemoveComponentInternal takes
        // them out, so lookups skip them.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // activeInHierarchy is false during construction, so constructing is tested too; otherwise
        // a search on a half-built object would find nothing.
        if (!includeInactive && !activeInHierarchy && !constructing) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth first: a match deep under the first child wins over one directly on the second
        // child.
        foreach (var child in transform.Children)
        {
            if (!includeInactive && !child.gameObject.activeSelf) continue;
            var r = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
    }

    static void Collect<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        // Looks only at each object's own flag from the starting object down. An active object
        // under an inactive parent therefore still yields its components here, while
        // GetComponentInChildren returns null for it.
        if (!includeInactive && !go.activeSelf) return;
        foreach (var c in go.components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in go.transform.Children) Collect(child.gameObject, list, includeInactive);
    }

    /// <summary>
    /// Starts with this object itself and ignores active flags on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    internal void OnParentChanged()
    {
        Engine.StructureVersion++;
        // a child follows its root's scene, so that it is unloaded (or kept) with it
        var root = transform;
        while (root.parent != null) root = root.parent;
        // An object detached from its parent is its own root, so the scenes match and it stays
        // where it is.
        if (!ReferenceEquals(root.gameObject.scene, scene)) MoveToScene(root.gameObject.scene);
        if (!constructing) Engine.RefreshHierarchy(this);
    }

    internal void MoveToScene(Scene? target)
    {
        if (!ReferenceEquals(scene, target))
        {
            scene?.Remove(this);
            scene = target;
            target?.Add(this);
        }
        // Descends even when this object was already in the target scene, since a child's scene is
        // checked separately.
        foreach (var c in transform.Children) c.gameObject.MoveToScene(target);
    }

    /// <summary>
    /// Changes the flag without the engine refresh that SetActive triggers, so the caller must
    /// account for that.
    /// </summary>
    internal void SetActiveSilently(bool value) => activeSelfFlag = value;

    internal void RemoveComponentInternal(Component c)
    {
        components.Remove(c);
        Engine.StructureVersion++;
    }

    public override string ToString() => name;

    /// <summary>True for a live object, false for none or a destroyed one.</summary>
    public static bool Exists(GameObject? go) => go != null && !go.isDestroyed;
}
