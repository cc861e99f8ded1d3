namespace Platform;

/// <summary>A loaded scene: the objects that go when it is unloaded.</summary>
public sealed class Scene
{
    readonly List<GameObject> objects = new();
    public string name { get; }
    public bool isLoaded { get; internal set; }
    /// <summary>The scene that holds objects kept across scene loads.</summary>
    public bool IsPersistent { get; }

    internal Scene(string name, bool persistent = false) { this.name = name; IsPersistent = persistent; isLoaded = true; }

    internal void Add(GameObject go) => objects.Add(go);
    internal void Remove(GameObject go) => objects.Remove(go);

    public IReadOnlyList<GameObject> Objects => objects;
    internal List<GameObject> ObjectList => objects;

    public List<GameObject> GetRootGameObjects() => objects.Where(o => o.transform.parent == null && !o.IsDestroyed).ToList();

    public override string ToString() => name;
}

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class AsyncOperation
{
    public string SceneName { get; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>True when the scene could not be loaded (bad content); isDone is then true as well.</summary>
    public bool failed { get; internal set; }
    public string? error { get; internal set; }
    internal AsyncOperation(string name) => SceneName = name;
    public event Action<AsyncOperation>? completed;
    internal void Complete() { isDone = true; progress = 1f; completed?.Invoke(this); }
    internal void Fail(string message) { failed = true; error = message; isDone = true; completed?.Invoke(this); }
}
