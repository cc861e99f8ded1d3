namespace Platform;

/// <summary>
/// A piece of a scene object. Components are created through <see cref="GameObject.AddComponent{T}"/>
/// (or when a template is instantiated) and live until their object is destroyed.
/// </summary>
public abstract class Component
{
    GameObject? owner;
    internal bool destroyed;
    List<IDisposable>? ownedHandles;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform transform => gameObject.transform;
    public Engine Engine => gameObject.Engine;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !destroyed && owner != null && !owner.IsDestroyed;

    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    internal void Attach(GameObject go) => owner = go;

    /// <summary>
    /// Ties <paramref name="handle"/> (a subscription, a registration) to this component: it is disposed
    /// when the component or its object is destroyed, after OnDestroy. Returns the handle.
    /// </summary>
    public T DisposeOnDestroy<T>(T handle) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (destroyed) { handle.Dispose(); return handle; }
        (ownedHandles ??= new List<IDisposable>()).Add(handle);
        return handle;
    }

    /// <summary>Disposes the handles tied to this component; a failing one is logged and the rest still go.</summary>
    internal void DisposeOwnedHandles()
    {
        var handles = ownedHandles;
        if (handles == null) return;
        ownedHandles = null;
        foreach (var h in handles)
        {
            try { h.Dispose(); }
            catch (Exception ex) { Log.Exception(ex, "Engine", $"releasing a handle of {this}"); }
        }
    }

    /// <summary>Called once right after the component is attached, before any field is set from data.</summary>
    internal virtual void OnAttached() { }

    /// <summary>True for a live component, false for none or a destroyed one (the game tests references this way).</summary>
    public static bool Exists(Component? c) => c != null && c.IsAlive;

    public override string ToString() => owner == null ? GetType().Name : $"{owner.name} ({GetType().Name})";
}
