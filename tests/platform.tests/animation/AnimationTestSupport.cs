using Platform;

namespace Platform.Tests;

/// <summary>
/// A runner with a body and a hand, animated by a small controller: "Wave" (default, a two-second
/// one-shot moving the hand, turning the body and stretching the runner), "Jump" (a half-second
/// one-shot that exits to "Run") and "Run" (a one-second loop with step events).
/// </summary>
sealed class AnimRig : IDisposable
{
    /// <summary>A sixteenth of a second: exact in binary, so playheads land on key times.</summary>
    public const float Frame = 1f / 16f;

    public const string Controller = """
        {"default": "Wave",
         "states": [ {"name": "Wave", "clip": "Anim/Wave"}, {"name": "Jump", "clip": "Anim/Jump", "speed": 1.0}, {"name": "Run", "clip": "Anim/Run"} ],
         "transitions": [ {"trigger": "jump", "to": "Jump"}, {"trigger": "run", "to": "Run"} ],
         "exitTransitions": [ {"from": "Jump", "to": "Run"} ] }
        """;

    public const string WaveClip = """
        {"length": 2.0, "loop": false,
         "curves": [
           {"path": "Body/Hand", "property": "localPosition", "keys": [[0, 0, 0, 0], [1, 2, 0, 0], [2, 2, 4, 0]]},
           {"path": "Body", "property": "localEulerAngles", "keys": [[0, 0, 0, 0], [2, 0, 90, 0]]},
           {"path": "", "property": "localScale", "keys": [[0, 1, 1, 1], [2, 3, 1, 1]]} ] }
        """;

    public const string JumpClip = """
        {"length": 0.5, "loop": false,
         "curves": [ {"path": "", "property": "localPosition", "keys": [[0, 0, 0, 0], [0.25, 0, 1, 0], [0.5, 0, 0, 0]]} ],
         "events": [ {"time": 0.5, "function": "OnLanded"} ] }
        """;

    public const string RunClip = """
        {"length": 1.0, "loop": true,
         "curves": [ {"path": "Body/Hand", "property": "localPosition", "keys": [[0, 0, 0, 0], [1, 1, 0, 0]]} ],
         "events": [ {"time": 0.0, "function": "OnStepStart"}, {"time": 0.5, "function": "OnStepHalf"}, {"time": 1.0, "function": "OnStepEnd"} ] }
        """;

    public TempResources Res { get; } = new();
    public EngineLogCapture Logs { get; } = new();
    public Engine Engine { get; }
    public GameObject Runner { get; }
    public Transform Body { get; }
    public Transform Hand { get; }
    public Animator Animator { get; }
    public EventJournal Journal { get; }

    public AnimRig(string? controller = null, string? wave = null)
    {
        Res.Write("Anim/Runner.json", controller ?? Controller);
        Res.Write("Anim/Wave.json", wave ?? WaveClip);
        Res.Write("Anim/Jump.json", JumpClip);
        Res.Write("Anim/Run.json", RunClip);
        Engine = Res.CreateEngine();
        Runner = new GameObject("Runner");
        Body = new GameObject("Body").transform;
        Body.SetParent(Runner.transform);
        Hand = new GameObject("Hand").transform;
        Hand.SetParent(Body);
        Journal = Runner.AddComponent<EventJournal>();
        Animator = Runner.AddComponent<Animator>();
        Animator.controller = "Anim/Runner";
    }

    /// <summary>Runs whole frames of <see cref="Frame"/> for the given seconds.</summary>
    public void Run(float seconds) => Engine.Step((int)MathF.Round(seconds / Frame), Frame);

    public void Dispose()
    {
        Logs.Dispose();
        Res.Dispose();
    }
}

/// <summary>Writes down the animation events it hears, in order.</summary>
sealed class EventJournal : Behaviour
{
    public readonly List<string> Heard = new();
    void OnLanded() => Heard.Add("OnLanded");
    void OnStepStart() => Heard.Add("OnStepStart");
    void OnStepHalf() => Heard.Add("OnStepHalf");
    void OnStepEnd() => Heard.Add("OnStepEnd");
    public int Count(string name) => Heard.Count(h => h == name);
}

/// <summary>Hears landings too, on its own.</summary>
sealed class LandingCounter : Behaviour
{
    public int Landings;
    public void OnLanded() => Landings++;
}

/// <summary>Has no event methods at all.</summary>
sealed class Bystander : Behaviour
{
}

/// <summary>Fails when it lands.</summary>
sealed class ClumsyLander : Behaviour
{
    public void OnLanded() => throw new InvalidOperationException("tripped over the finish line");
}

/// <summary>Counts half steps without allocating.</summary>
sealed class HalfStepCounter : Behaviour
{
    public int Steps;
    void OnStepHalf() => Steps++;
}
