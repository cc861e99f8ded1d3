using Platform;

namespace Platform.Tests;

/// <summary>A resource folder of its own for one test, deleted afterwards.</summary>
sealed class TempResources : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));

    public TempResources() => Directory.CreateDirectory(Root);

    public string Write(string relativePath, string text)
    {
        var file = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public Engine CreateEngine() => new(new EngineOptions { ResourcesRoot = Root, DataFolder = Path.Combine(Root, "_data") });

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Collects log lines for the life of a test.</summary>
sealed class EngineLogCapture : IDisposable
{
    public MemoryLogSink Sink { get; } = new();
    readonly IDisposable capture;
    public EngineLogCapture() => capture = Log.CaptureFlow(Sink);
    public List<LogEntry> Errors => Sink.Errors.ToList();
    public void Dispose() => capture.Dispose();
}

/// <summary>Writes every lifecycle call it receives into its engine's journal.</summary>
sealed class LifecycleRecorder : Behaviour
{
    sealed class EngineJournal
    {
        public readonly List<string> lines = new();
    }

    /// <summary>What the recorders of <paramref name="engine"/> heard, in order.</summary>
    public static List<string> JournalOf(Engine engine) => engine.State<EngineJournal>().lines;

    /// <summary>Also writes the frame number ("Update@2").</summary>
    public bool withFrame;

    void Note(string what) => JournalOf(Engine).Add(withFrame ? what + "@" + Engine.Time.frameCount : what);
    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void FixedUpdate() => Note("FixedUpdate");
    public override void Update() => Note("Update");
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Makes a recorder in frame 1 and switches it off at once, then on again from inside frame 3.</summary>
sealed class RecorderToggler : Behaviour
{
    LifecycleRecorder? made;

    public override void Update()
    {
        if (Engine.Time.frameCount == 1)
        {
            made = new GameObject("Toggled").AddComponent<LifecycleRecorder>();
            made.withFrame = true;
            made.enabled = false;
        }
        if (Engine.Time.frameCount == 3 && made != null) made.enabled = true;
    }
}

/// <summary>Creates a recorder from inside one of its own callbacks, in a chosen frame.</summary>
sealed class RecorderSpawner : Behaviour
{
    public int inFrame = 1;
    public string phase = "Update";

    void SpawnIf(string now)
    {
        if (now != phase || Engine.Time.frameCount != inFrame) return;
        var go = new GameObject("Spawned");
        go.AddComponent<LifecycleRecorder>().withFrame = true;
    }

    public override void FixedUpdate() => SpawnIf("FixedUpdate");
    public override void Update() => SpawnIf("Update");
    public override void LateUpdate() => SpawnIf("LateUpdate");
}

/// <summary>Counts physics steps.</summary>
sealed class FixedStepCounter : Behaviour
{
    public int Steps;
    public override void FixedUpdate() => Steps++;
}

/// <summary>A plain behaviour to host routines.</summary>
sealed class RoutineHost : Behaviour
{
}

/// <summary>A prop with a weight, for template content.</summary>
sealed class WeightedCrate : Behaviour
{
    public int weight = -1;
}
