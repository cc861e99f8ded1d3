namespace Platform;

/// <summary>A loaded scene: the objects that go when it is unloaded.</summary>
public sealed class Scene
{
    // objects keep their order; one that leaves leaves a hole (null), closed once holes are half the list,
    // so that unloading or destroying a crowd of thousands stays linear
    readonly List<GameObject?> objects = new();
    int holes;
    public string name { get; }
    public bool isLoaded { get; internal set; }
    /// <summary>The scene that holds objects kept across scene loads.</summary>
    public bool IsPersistent { get; }

    internal Scene(string name, bool persistent = false) { this.name = name; IsPersistent = persistent; isLoaded = true; }

    internal void Add(GameObject go)
    {
        go.sceneIndex = objects.Count;
        objects.Add(go);
    }

    internal void Remove(GameObject go)
    {
        int i = go.sceneIndex;
        if (i < 0 || i >= objects.Count || !ReferenceEquals(objects[i], go)) return;
        objects[i] = null;
        go.sceneIndex = -1;
        if (++holes > 16 && holes * 2 > objects.Count) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < objects.Count; r++)
        {
            var go = objects[r];
            if (go == null) continue;
            go.sceneIndex = w;
            objects[w++] = go;
        }
        objects.RemoveRange(w, objects.Count - w);
        holes = 0;
    }

    /// <summary>The scene's objects in the order they joined it.</summary>
    public IReadOnlyList<GameObject> Objects => objects.Where(o => o != null).ToList()!;
    /// <summary>The objects with holes (nulls) where objects left; the engine's searches walk it without allocating.</summary>
    internal List<GameObject?> ObjectList => objects;

    public List<GameObject> GetRootGameObjects() => objects.Where(o => o != null && o.transform.parent == null && !o.IsDestroyed).ToList()!;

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
