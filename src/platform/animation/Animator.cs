namespace Platform;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object and the children its clips
/// name. It starts in the controller's default state; <see cref="SetTrigger"/> takes the trigger's
/// transition from any state at the next animation step, <see cref="Play"/> jumps to a state at once,
/// and a one-shot state with an exit transition goes on when its clip ends. Events of the clips call
/// methods of the object's behaviours (see <see cref="AnimationEvents"/>).
/// </summary>
public sealed class Animator : Behaviour, IAnimated
{
    static readonly NamedLog log = Log.For("Animator");

    /// <summary>Resource path of the controller file ("Animations/Runner/Runner").</summary>
    public string controller = "";
    /// <summary>Playback speed of every state (each state has its own speed as well). Below 0 counts as 0.</summary>
    public float speed = 1f;

    AnimatorController? ctrl;
    string? loadedPath;
    ClipBinding?[] bindings = Array.Empty<ClipBinding?>();
    bool[] pendingTriggers = Array.Empty<bool>();
    int current = -1;
    readonly ClipCursor cursor = new();
    HashSet<string>? warned;
    int slot = -1;

    int IAnimated.SystemSlot { get => slot; set => slot = value; }

    /// <summary>The controller in use, null while none could be loaded.</summary>
    public AnimatorController? Controller => EnsureLoaded() ? ctrl : null;

    /// <summary>Name of the state playing, "" when there is no controller.</summary>
    public string CurrentStateName => EnsureLoaded() && current >= 0 ? ctrl!.states[current].name : "";

    public bool IsInState(string stateName) => CurrentStateName == stateName;

    public bool HasState(string stateName) => EnsureLoaded() && ctrl!.IndexOfState(stateName) >= 0;

    /// <summary>Seconds of the current state's clip (before speeds).</summary>
    public float CurrentStateLength => EnsureLoaded() ? cursor.Length : 0f;

    /// <summary>How far the current state is: 0..1 for a one-shot (1 at its end); for a looping state the whole number counts the loops.</summary>
    public float GetCurrentNormalizedTime() => EnsureLoaded() ? cursor.NormalizedTime : 0f;

    public override void Awake()
    {
        if (!string.IsNullOrEmpty(controller)) EnsureLoaded();
    }

    public override void OnEnable() => AnimationSystem.For(Engine).Add(this);

    public override void OnDisable() => AnimationSystem.For(Engine).Remove(this);

    /// <summary>Starts a state from its beginning (also the state already playing). An unknown name is warned about once and changes nothing.</summary>
    public void Play(string stateName)
    {
        if (!EnsureLoaded()) { WarnOnce("!" + stateName, $"Play(\"{stateName}\") ignored: {Describe()} has no controller"); return; }
        int i = ctrl!.IndexOfState(stateName);
        if (i < 0)
        {
            ctrl.WarnOnce("state:" + stateName, $"{Describe()}: no state \"{stateName}\" in {ctrl.File}; Play ignored");
            return;
        }
        EnterState(i);
    }

    /// <summary>Sets a trigger: at the next step the animator takes its transition (a trigger to the state already playing just clears).</summary>
    public void SetTrigger(string trigger)
    {
        int i = TriggerIndex(trigger, "SetTrigger");
        if (i >= 0) pendingTriggers[i] = true;
    }

    /// <summary>Clears a trigger that has not been taken yet.</summary>
    public void ResetTrigger(string trigger)
    {
        int i = TriggerIndex(trigger, "ResetTrigger");
        if (i >= 0) pendingTriggers[i] = false;
    }

    int TriggerIndex(string trigger, string call)
    {
        if (!EnsureLoaded()) { WarnOnce("!" + trigger, $"{call}(\"{trigger}\") ignored: {Describe()} has no controller"); return -1; }
        int i = ctrl!.IndexOfTrigger(trigger);
        if (i < 0) ctrl.WarnOnce("trigger:" + trigger, $"{Describe()}: no transition for trigger \"{trigger}\" in {ctrl.File}; {call} ignored");
        return i;
    }

    void IAnimated.Step(float deltaTime)
    {
        if (!EnsureLoaded()) return;
        // a paused game (time scale 0) takes no transitions either; an explicit Play still shows its first pose
        if (deltaTime > 0) TakeTrigger();
        float d = deltaTime * speed * ctrl!.states[current].speed;
        if (!(d > 0)) d = 0;
        if (cursor.Advance(d, gameObject))
        {
            int exit = ctrl.states[current].exitTo;
            if (exit >= 0)
            {
                // the one-shot's last pose first, for what the next state does not drive
                if (IsAlive) cursor.Binding?.Apply(cursor.Time);
                EnterState(exit);
            }
        }
        if (IsAlive) cursor.Binding?.Apply(cursor.Time);
    }

    void TakeTrigger()
    {
        for (int i = 0; i < pendingTriggers.Length; i++)
        {
            if (!pendingTriggers[i]) continue;
            pendingTriggers[i] = false;
            int to = ctrl!.transitions[i].to;
            if (to != current) EnterState(to);
            return; // one transition per step; other triggers wait for the next
        }
    }

    void EnterState(int index)
    {
        current = index;
        cursor.Start(bindings[index]);
    }

    bool EnsureLoaded()
    {
        if (loadedPath != null && string.Equals(loadedPath, controller, StringComparison.Ordinal)) return ctrl != null;
        loadedPath = controller ?? "";
        ctrl = null;
        current = -1;
        if (loadedPath.Length == 0) return false;
        var c = Engine.Resources.Load<AnimatorController>(loadedPath);
        if (c == null)
        {
            log.Error($"{Describe()}: controller \"{loadedPath}\" could not be loaded; the object stays in its pose");
            return false;
        }
        ctrl = c;
        bindings = new ClipBinding?[c.states.Count];
        for (int i = 0; i < bindings.Length; i++)
        {
            var clip = c.states[i].clip;
            if (clip == null) continue;
            for (int j = 0; j < i && bindings[i] == null; j++)
                if (ReferenceEquals(bindings[j]?.Clip, clip)) bindings[i] = bindings[j];
            bindings[i] ??= new ClipBinding(clip, transform);
        }
        pendingTriggers = new bool[c.transitions.Count];
        EnterState(c.defaultState);
        return true;
    }

    void WarnOnce(string key, string message)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(key)) log.Warning(message);
    }

    string Describe() => $"Animator on '{(IsAlive ? transform.GetPath() : "?")}'";
}
