using System.Text.Json;

namespace Platform;

/// <summary>
/// Loads scenes by name from "Scenes/NAME.json" under the resource root. A load reads and validates
/// the file on a worker thread; the switch happens at a frame boundary on the main thread: every
/// object of the loaded scenes is destroyed except those marked to survive, then the new scene's
/// objects are created. An unknown name is a failed load: logged, and the game carries on.
/// </summary>
public sealed class SceneManager
{
    static readonly NamedLog log = Log.For("Scenes");
    readonly Engine engine;
    readonly List<Scene> loaded = new();
    readonly Scene persistent = new("DontDestroyOnLoad", persistent: true);
    Scene? active;

    sealed class Load
    {
        public required AsyncOperation Op;
        public required Task<List<TemplateNode>> Parse;
        public required string File;
    }
    readonly List<Load> loads = new();

    /// <summary>When true a frame waits for the worker thread so that a load always completes in the next frame (headless runs stay deterministic).</summary>
    public bool WaitForLoads { get; set; }

    /// <summary>
    /// While this answers true, a finished load waits before it replaces the scene (a loading screen
    /// uses it to let its bar run to the end instead of flashing past).
    /// </summary>
    public Func<bool>? HoldActivation { get; set; }

    /// <summary>Raised on the main thread after a scene's objects exist (and before their Start).</summary>
    public event Action<Scene>? sceneLoaded;
    /// <summary>Raised after the objects of an old scene have been destroyed.</summary>
    public event Action<Scene>? sceneUnloaded;

    internal SceneManager(Engine engine) => this.engine = engine;

    public Scene? ActiveScene => active;
    internal Scene ActiveSceneOrDefault => active ??= CreateEmpty("Untitled");
    public Scene PersistentScene => persistent;
    public IReadOnlyList<Scene> LoadedScenes => loaded;
    internal List<Scene> LoadedList => loaded;

    /// <summary>Every scene whose objects are alive, the persistent one included.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        foreach (var s in loaded) yield return s;
        yield return persistent;
    }

    public Scene CreateEmpty(string name)
    {
        var s = new Scene(name);
        loaded.Add(s);
        active ??= s;
        return s;
    }

    public static string PathOf(string name) => "Scenes/" + name;

    public bool Exists(string name) => IsValidName(name) && engine.Resources.FileFor(PathOf(name), ".json") != null;

    static bool IsValidName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(new[] { '/', '\\', '.', ':' }) < 0;

    /// <summary>Begins loading; returns null (and logs) when no scene has that name.</summary>
    public AsyncOperation? LoadSceneAsync(string name)
    {
        var file = IsValidName(name) ? engine.Resources.FileFor(PathOf(name), ".json") : null;
        if (file == null)
        {
            log.Error($"Scene '{name}' couldn't be loaded: there is no scene of that name under Scenes/");
            return null;
        }
        var op = new AsyncOperation(name);
        var resources = engine.Resources;
        var parse = Task.Run(() => ParseSceneFile(file, resources));
        loads.Add(new Load { Op = op, Parse = parse, File = file });
        log.Info($"loading scene {name}");
        return op;
    }

    static List<TemplateNode> ParseSceneFile(string file, Resources resources)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{file}: a scene is an object with an \"objects\" array");
        var list = new List<TemplateNode>();
        foreach (var o in objs.EnumerateArray())
            list.Add(TemplateParser.ParseNode(o, file, "", p => resources.Load<ObjectTemplate>(p)));
        return list;
    }

    /// <summary>Called by the engine at the frame boundary: finishes loads whose file has been read.</summary>
    internal void ProcessLoads()
    {
        for (int i = 0; i < loads.Count; i++)
        {
            var l = loads[i];
            var gate = engine.ReplayGate;
            if (gate != null && gate.Replaying)
            {
                // a replay finishes each load on the frame the recording did, however fast this machine reads
                if (!gate.MayFinishLoad) { l.Op.progress = 0.5f; continue; }
                if (!l.Parse.IsCompleted)
                {
                    try { l.Parse.Wait(gate.Patience); } catch { /* examined below */ }
                }
            }
            else if (WaitForLoads && !l.Parse.IsCompleted)
            {
                try { l.Parse.Wait(); } catch { /* examined below */ }
            }
            if (!l.Parse.IsCompleted) { l.Op.progress = 0.5f; continue; }
            if (!l.Parse.IsFaulted && HoldActivation != null && SafeHold()) { l.Op.progress = 0.9f; continue; }
            loads.RemoveAt(i--);
            gate?.LoadFinished();
            if (l.Parse.IsFaulted)
            {
                var ex = l.Parse.Exception!.GetBaseException();
                var msg = ex is ContentException ? ex.Message : $"{l.File}: {ex.Message}";
                log.Error($"Scene '{l.Op.SceneName}' couldn't be loaded: {msg}");
                l.Op.Fail(msg);
                continue;
            }
            Activate(l.Op, l.Parse.Result, l.File);
        }
    }

    bool SafeHold()
    {
        try { return HoldActivation!(); }
        catch (Exception ex) { log.Exception(ex, "activation hold"); HoldActivation = null; return false; }
    }

    void Activate(AsyncOperation op, List<TemplateNode> roots, string file)
    {
        // a newer load of the same frame wins; older scenes go
        foreach (var old in loaded.ToList())
        {
            foreach (var go in old.Objects.ToList())
                if (go.transform.parent == null) engine.DestroyImmediate(go);
            old.isLoaded = false;
            loaded.Remove(old);
            sceneUnloaded?.Invoke(old);
        }
        var scene = new Scene(op.SceneName);
        loaded.Add(scene);
        active = scene;
        List<GameObject> built;
        try
        {
            built = TemplateBuilder.BuildScene(engine, roots, scene, file);
        }
        catch (Exception ex)
        {
            log.Error($"Scene '{op.SceneName}' couldn't be built: {ex.Message}");
            op.Fail(ex.Message);
            return;
        }
        foreach (var go in built) engine.RefreshHierarchy(go);
        log.Info($"scene {op.SceneName} loaded ({built.Count} root objects)");
        sceneLoaded?.Invoke(scene);
        op.Complete();
    }

    internal bool HasPendingLoads => loads.Count > 0;

    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform;
        while (root.parent != null) root = root.parent;
        root.gameObject.MoveToScene(persistent);
    }
}
