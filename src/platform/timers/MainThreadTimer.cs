namespace Platform;

/// <summary>
/// A countdown on the main thread that calls back when it runs out, e.g.
/// <c>MainThreadTimer.Register(this, 3f, ShowReward)</c>. Timers count unscaled time, so they keep going while the
/// game's time scale is 0 (pause menus, reward popups). A timer belongs to a component: when that
/// component (or its object) is destroyed the timer is cancelled without calling back.
/// <para>
/// A timer registered during a frame counts that frame's time at the end of the frame, after Update and
/// the timed routines; one registered from another timer's callback starts counting at the next frame.
/// A looping timer calls back at every interval until it is cancelled.
/// </para>
/// </summary>
public sealed class MainThreadTimer
{
    static readonly NamedLog log = Log.For("Timer");

    readonly Action? onComplete;
    readonly Action<float>? onUpdate;
    double elapsed;

    /// <summary>The component the timer belongs to (null for a timer refused at registration).</summary>
    public Component? Owner { get; }
    /// <summary>Seconds from the start to the callback.</summary>
    public float Duration { get; private set; }
    /// <summary>In its manager's list (counting, or done and not yet dropped).</summary>
    internal bool Listed;
    public bool IsLooped { get; }
    /// <summary>A timer that does not loop has called back.</summary>
    public bool IsCompleted { get; private set; }
    /// <summary>Cancelled by the game, or because its owner went away.</summary>
    public bool IsCancelled { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Its owner was destroyed (or never existed).</summary>
    public bool IsOwnerDestroyed => !Component.Exists(Owner);
    /// <summary>Will not call back again: completed, cancelled or without an owner.</summary>
    public bool IsDone => IsCompleted || IsCancelled || IsOwnerDestroyed;

    MainThreadTimer(Component? owner, float seconds, Action? onComplete, bool loop, Action<float>? onUpdate)
    {
        Owner = owner;
        Duration = seconds;
        IsLooped = loop;
        this.onComplete = onComplete;
        this.onUpdate = onUpdate;
    }

    /// <summary>
    /// Calls <paramref name="onComplete"/> after <paramref name="seconds"/> of unscaled time (every
    /// <paramref name="seconds"/> with <paramref name="loop"/>), and <paramref name="onUpdate"/> each frame with
    /// the seconds counted so far in the current interval. Call it on the main thread.
    /// </summary>
    public static MainThreadTimer Register(Component owner, float seconds, Action onComplete, bool loop = false, Action<float>? onUpdate = null)
    {
        if (!Component.Exists(owner))
        {
            log.Error("Register: a timer needs a live component to belong to; it never runs");
            return Refused(owner, seconds, onComplete, loop, onUpdate);
        }
        if (!float.IsFinite(seconds) || seconds < 0)
        {
            log.Error($"Register: a timer of {owner} must last 0 or more seconds, not {seconds}; it runs out at the end of the frame");
            seconds = 0;
        }
        if (onComplete == null && onUpdate == null)
            log.Warning($"Register: a timer of {owner} has no callback; it only counts");
        var timer = new MainThreadTimer(owner, seconds, onComplete, loop, onUpdate);
        var manager = TimerManager.For(owner.Engine);
        if (manager == null)
        {
            log.Error($"Register: no timer manager is running for {owner}; the timer never runs");
            timer.IsCancelled = true;
            return timer;
        }
        manager.Add(timer);
        return timer;
    }

    static MainThreadTimer Refused(Component? owner, float seconds, Action? onComplete, bool loop, Action<float>? onUpdate) =>
        new(owner, float.IsFinite(seconds) ? Math.Max(0, seconds) : 0, onComplete, loop, onUpdate) { IsCancelled = true };

    /// <summary>Stops the timer; it will not call back unless restarted.</summary>
    public void Cancel() => IsCancelled = true;

    /// <summary>
    /// Counts <paramref name="seconds"/> again from now, with the same callbacks, whether the timer
    /// is still counting, has called back or was cancelled: one timer kept by its owner serves every
    /// wait of the same kind (a retry), where registering a new one each time would allocate. Returns
    /// false, doing nothing, when its owner is gone. Call it on the main thread; a timer restarted from
    /// a callback starts counting at the next frame, as a new one would.
    /// </summary>
    public bool Restart(float seconds)
    {
        if (IsOwnerDestroyed) return false;
        if (!float.IsFinite(seconds) || seconds < 0)
        {
            log.Error($"Restart: a timer of {Owner} must last 0 or more seconds, not {seconds}; it runs out at the end of the frame");
            seconds = 0;
        }
        var manager = TimerManager.For(Owner!.Engine);
        if (manager == null) return false;
        Duration = seconds;
        elapsed = 0;
        IsCompleted = IsCancelled = IsPaused = false;
        if (!Listed) manager.Add(this);
        else manager.Restarted(this);
        return true;
    }

    /// <summary>Stops counting until <see cref="Resume"/>.</summary>
    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    /// <summary>Seconds counted in the current interval.</summary>
    public float GetTimeElapsed() => (float)elapsed;

    /// <summary>Seconds left until the callback (0 once a timer that does not loop has called back).</summary>
    public float GetTimeRemaining() => IsCompleted ? 0f : (float)Math.Max(0, Duration - elapsed);

    /// <summary>Fraction of the interval counted, 0..1.</summary>
    public float GetRatioComplete() => IsCompleted || Duration <= 0 ? 1f : (float)Math.Clamp(elapsed / Duration, 0, 1);

    /// <summary>Cancels every timer belonging to <paramref name="owner"/>; returns how many.</summary>
    public static int CancelAllOf(Component owner)
    {
        if (owner == null || !owner.IsAlive) return 0;
        return TimerManager.For(owner.Engine)?.CancelAllOf(owner) ?? 0;
    }

    /// <summary>Seconds a counting step may land short of the end and still count as there (frame times are floats).</summary>
    const double Epsilon = 1e-5;

    /// <summary>One frame of <paramref name="dt"/> unscaled seconds. Returns false once the timer is done.</summary>
    internal bool Tick(double dt)
    {
        if (IsCancelled || IsCompleted) return false;
        if (IsOwnerDestroyed)
        {
            // the owner went away: the timer goes with it, silently
            IsCancelled = true;
            return false;
        }
        if (IsPaused) return true;
        elapsed += dt;
        if (onUpdate != null) Call(onUpdate, (float)Math.Min(elapsed, Duration));
        if (IsCancelled) return false;
        if (elapsed < Duration - Epsilon) return true;

        if (!IsLooped)
        {
            elapsed = Duration;
            IsCompleted = true;
            Call(onComplete);
            return false;
        }
        // a long frame may hold several intervals; each calls back (a zero interval calls back once a frame)
        do
        {
            elapsed = Duration <= 0 ? 0 : Math.Max(0, elapsed - Duration);
            Call(onComplete);
            if (IsCancelled || IsOwnerDestroyed) return false;
        } while (Duration > 0 && elapsed >= Duration - Epsilon);
        return true;
    }

    void Call(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception ex) { log.Exception(ex, $"timer callback of {Owner}"); }
    }

    void Call(Action<float> a, float value)
    {
        try { a(value); }
        catch (Exception ex) { log.Exception(ex, $"timer update of {Owner}"); }
    }
}

/// <summary>
/// Counts the timers of one engine down, once per frame after Update and the timed routines, by the
/// frame's unscaled time. Finished timers and those whose owner is gone are dropped; the update allocates nothing.
/// </summary>
public sealed class TimerManager : IEngineSystem
{

    readonly List<MainThreadTimer> timers = new();

    /// <summary>The timer manager of <paramref name="engine"/>, or null if it has none.</summary>
    public static TimerManager? For(Engine engine) => engine.GetSystem<TimerManager>();

    /// <summary>Timers still counting (paused ones included).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in timers) if (!t.IsDone) n++;
            return n;
        }
    }

    internal void Add(MainThreadTimer t)
    {
        t.Listed = true;
        timers.Add(t);
    }

    // the timer ticking now, and whether it was restarted from a callback (then its tick is over for
    // this frame: it starts counting at the next, as a timer registered there would)
    MainThreadTimer? ticking;

    internal void Restarted(MainThreadTimer t)
    {
        // a timer restarted by another's callback while further down the list would still tick this frame
        if (stepping && !ReferenceEquals(t, ticking)) holdUntilNextFrame.Add(t);
    }

    bool stepping;
    readonly List<MainThreadTimer> holdUntilNextFrame = new();

    public void FrameStep(Engine engine)
    {
        double dt = engine.Time.unscaledDeltaTime;
        int count = timers.Count; // timers registered by callbacks below start at the next frame
        stepping = true;
        for (int i = 0; i < count; i++)
        {
            var t = timers[i];
            if (holdUntilNextFrame.Count > 0 && holdUntilNextFrame.Contains(t)) continue;
            ticking = t;
            t.Tick(dt);
        }
        ticking = null;
        stepping = false;
        holdUntilNextFrame.Clear();
        int w = 0;
        for (int r = 0; r < timers.Count; r++)
        {
            var t = timers[r];
            if (t.IsDone) { t.Listed = false; continue; }
            timers[w++] = t;
        }
        if (w < timers.Count) timers.RemoveRange(w, timers.Count - w);
    }

    internal int CancelAllOf(Component owner)
    {
        int n = 0;
        foreach (var t in timers)
            if (!t.IsDone && ReferenceEquals(t.Owner, owner)) { t.Cancel(); n++; }
        return n;
    }
}
