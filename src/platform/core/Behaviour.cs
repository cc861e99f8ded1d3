using System.Collections;

namespace Platform;

/// <summary>
/// A component with a lifecycle. The engine calls, for each behaviour:
/// <list type="number">
/// <item><see cref="Awake"/> once, when its object is first active in the scene (right after it is created or instantiated);</item>
/// <item><see cref="OnEnable"/> after Awake and each time it becomes enabled and active again;</item>
/// <item><see cref="Start"/> once, at the beginning of the first frame in which it is enabled;</item>
/// <item>each frame, in this order over all behaviours: main-thread work posted from other threads, finished scene loads,
/// Start of new behaviours, then the physics steps due (<see cref="FixedUpdate"/> for every behaviour, then the physics
/// world with its trigger events <see cref="OnTriggerEnter"/>, <see cref="OnTriggerStay"/>, <see cref="OnTriggerExit"/>),
/// then <see cref="Update"/>, then timed routines, then tweens and timers, then <see cref="LateUpdate"/>, then the
/// destruction of objects destroyed during the frame;</item>
/// <item><see cref="OnDisable"/> when it is disabled or its object deactivated; <see cref="OnDestroy"/> when it or its object is destroyed;</item>
/// <item><see cref="OnApplicationPause"/>(true) when the application goes to the background, (false) when it comes back;
/// <see cref="OnApplicationQuit"/> once when the application quits, before everything is destroyed.</item>
/// </list>
/// Behaviours are called in the order they became active. Structural changes (new objects, destroyed objects) take effect at frame boundaries:
/// a behaviour enabled during a frame (an object made in an Update, say) gets its Start and its first updates in the next frame.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledFlag = true;
    internal bool awoken, started, enabledCalled;
    /// <summary>In the engine's update lists, or waiting to join them at the next frame boundary.</summary>
    internal bool listed;
    /// <summary>The calls this behaviour's type has code for; the engine lists it only in those phases.</summary>
    internal readonly BehaviourCalls calls;
    internal PhaseSlots phaseSlots;
    /// <summary>The timed routines this behaviour started that have not been cleared away yet.</summary>
    internal List<Coroutine>? routines;

    protected Behaviour()
    {
        calls = BehaviourCallTable.Of(GetType());
        for (int i = 0; i < PhaseList.Phases; i++) phaseSlots[i] = -1;
    }

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (IsAlive) gameObject.Engine.RefreshBehaviour(this);
        }
    }

    internal void SetEnabledSilently(bool value) => enabledFlag = value;

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledFlag && IsAlive && gameObject.activeInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnApplicationPause(bool pause) { }
    public virtual void OnApplicationQuit() { }

    /// <summary>Starts a timed routine owned by this behaviour. It runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => gameObject.Engine.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) { if (routine != null) gameObject.Engine.Routines.Stop(routine); }

    public void StopAllCoroutines() { if (IsAlive) gameObject.Engine.Routines.StopAll(this); }

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time (never before the next
    /// frame), in the timed routines' turn, unless this behaviour's object is deactivated or destroyed first.
    /// The call allocates nothing once a few have run: pass a delegate kept in a field, not a new lambda.
    /// </summary>
    public DelayedCall CallLater(float seconds, Action? action) =>
        gameObject.Engine.Routines.StartDelayed(this, seconds, action, null, 0);

    /// <summary>As <see cref="CallLater(float, Action)"/>, handing <paramref name="arg"/> to the call (so one kept delegate serves every value).</summary>
    public DelayedCall CallLater(float seconds, Action<int> action, int arg) =>
        gameObject.Engine.Routines.StartDelayed(this, seconds, null, action, arg);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time, unless this behaviour's object goes first.</summary>
    public Coroutine Invoke(Action action, float seconds) => StartCoroutine(InvokeRoutine(action, seconds));

    static IEnumerator InvokeRoutine(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
