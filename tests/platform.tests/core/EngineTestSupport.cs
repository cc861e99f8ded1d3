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

/// <summary>Writes every lifecycle call it receives into a shared journal.</summary>
sealed class LifecycleRecorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public override void Awake() => Journal.Add("Awake");
    public override void OnEnable() => Journal.Add("OnEnable");
    public override void Start() => Journal.Add("Start");
    public override void FixedUpdate() => Journal.Add("FixedUpdate");
    public override void Update() => Journal.Add("Update");
    public override void LateUpdate() => Journal.Add("LateUpdate");
    public override void OnDisable() => Journal.Add("OnDisable");
    public override void OnDestroy() => Journal.Add("OnDestroy");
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
