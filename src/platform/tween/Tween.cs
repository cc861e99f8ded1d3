using System.Numerics;

namespace Platform;

/// <summary>
/// Something that plays over time and is stepped by the <see cref="TweenManager"/>: a <see cref="Tweener"/>
/// (one value moving toward a target) or a <see cref="Sequence"/> (a timeline of tweens and callbacks).
/// <para>
/// A tween is set up with the fluent calls of <see cref="TweenSetup"/> right after it is made; it does
/// nothing until the tween manager's next update, where it reads its start values (after its delay) and
/// begins to move. A tween advances by the frame's scaled time (frozen at a time scale of 0) unless
/// <c>SetUpdate(true)</c> makes it follow unscaled time. When its last loop ends it calls OnComplete and,
/// unless <c>SetAutoKill(false)</c>, is killed. A tween whose target (a component or scene object) is
/// destroyed is killed quietly.
/// </para>
/// Tweens live on the main thread: make and control them from behaviours, routines and callbacks.
/// </summary>
public abstract class Tween
{
    internal static readonly NamedLog log = Log.For("Tween");

    /// <summary>Positions this close to a loop's end count as the end: frame times are floats and do not add up exactly.</summary>
    internal const double Epsilon = 1e-5;

    // ---- settings ----
    internal double duration;
    internal double delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal bool unscaled;
    internal bool autoKill = true;
    internal object? target;
    internal Action? onStart, onUpdate, onComplete, onKill;

    // ---- state ----
    internal Sequence? parent;
    internal double delayElapsed;
    /// <summary>Index of the loop being played.</summary>
    internal int loop;
    /// <summary>Seconds into the current loop.</summary>
    internal double local;
    /// <summary>Start values have been read (they are kept across loops and restarts).</summary>
    internal bool captured;
    /// <summary>Playing in this run: OnStart has been called and the values are being set.</summary>
    internal bool begun;
    internal bool completed, killed, paused;
    /// <summary>Set while a sequence repositions itself without replaying its callbacks.</summary>
    internal bool muted;
    /// <summary>Nobody holds this tween: the manager keeps it for the next one once it is killed.</summary>
    internal bool recycled;

    /// <summary>Back to a new tween's settings and state, for a tween the manager reuses.</summary>
    internal virtual void ResetForReuse()
    {
        duration = 0; delay = 0; loops = 1; loopType = default; unscaled = false; autoKill = true; target = null;
        onStart = onUpdate = onComplete = onKill = null;
        parent = null; delayElapsed = 0; loop = 0; local = 0;
        captured = begun = completed = killed = paused = muted = false;
    }

    private protected Tween() { }

    internal void RegisterWith(TweenManager? manager, string what)
    {
        if (manager == null)
        {
            log.Error($"{what}: no tween manager is running (tweens need a running engine); the tween does nothing");
            killed = true;
            return;
        }
        manager.Add(this);
    }

    /// <summary>Marks a tween that was made from bad input: it exists (so fluent calls work) but never plays.</summary>
    private protected void MakeInert() => killed = true;

    // ---- what it is ----

    /// <summary>Seconds one loop lasts (for a sequence, the length of its timeline).</summary>
    public float Duration => (float)duration;

    /// <summary>Seconds played in the current loop (the delay not included).</summary>
    public float Elapsed => (float)local;

    /// <summary>Loops played to their end.</summary>
    public int CompletedLoops => completed ? loop + 1 : loop;

    public float Delay => (float)delay;

    /// <summary>Number of loops; -1 for endless.</summary>
    public int Loops => loops;

    public LoopType LoopType => loopType;

    /// <summary>What the tween animates (the object <c>DOKill</c> finds it by), or null.</summary>
    public object? Target => target;

    /// <summary>Inside a sequence, which plays it.</summary>
    public bool IsNested => parent != null;

    /// <summary>True until the tween is killed.</summary>
    public bool IsActive() => !killed;

    /// <summary>Active, not paused and not yet complete (a tween waiting out its delay is playing).</summary>
    public bool IsPlaying() => !killed && !paused && !completed;

    public bool IsComplete() => completed;

    /// <summary>Seconds one loop takes in a sequence's timeline (an endless tween plays once there).</summary>
    internal double Span => duration * Math.Max(1, loops);

    // ---- control ----

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end (calling OnComplete).</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && !completed && parent == null) CompleteNow();
        if (killed) return;
        killed = true;
        if (this is Sequence s) s.KillItems();
        Fire(onKill, "OnKill");
    }

    public void Pause()
    {
        if (killed || !Standalone("Pause")) return;
        paused = true;
    }

    public void Play()
    {
        if (killed || !Standalone("Play")) return;
        paused = false;
    }

    /// <summary>Plays again from the start values (read when the tween first began), with its delay unless told otherwise.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (killed)
        {
            log.Warning($"Restart: {Describe()} has been killed; make a new tween (or use SetAutoKill(false) to keep one)");
            return;
        }
        if (!Standalone("Restart")) return;
        if (begun || completed) Rewind();
        delayElapsed = includeDelay ? 0 : delay;
        paused = false;
    }

    /// <summary>Jumps to the end at once: the end values are set and OnComplete is called.</summary>
    public void Complete()
    {
        if (killed || completed || !Standalone("Complete")) return;
        CompleteNow();
    }

    bool Standalone(string what)
    {
        if (parent == null) return true;
        log.Warning($"{what}: {Describe()} is inside a sequence, which plays it; control the sequence instead");
        return false;
    }

    void CompleteNow()
    {
        delayElapsed = delay;
        if (!begun && !BeginRun()) return;
        // a tweener's loops leave nothing behind, so it can skip to its last one; a sequence plays its
        // remaining loops so that their callbacks run. An endless tween ends the loop it is in.
        if (this is Tweener && loops > 0 && loop < loops - 1)
        {
            loop = loops - 1;
            local = 0;
        }
        bool ended = StepForward(double.PositiveInfinity, finishLoop: loops < 0);
        if (killed) return;
        Fire(onUpdate, "OnUpdate");
        if (ended) Finish();
    }

    // ---- stepping ----

    /// <summary>One frame of a tween the manager plays (not inside a sequence).</summary>
    internal void Advance(double dt)
    {
        if (killed || paused || completed) return;
        if (TargetGone()) { Kill(); return; }
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay - Epsilon) return;
            dt = Math.Max(0, delayElapsed - delay);
            delayElapsed = delay;
        }
        if (!begun && !BeginRun()) return;
        bool ended = StepForward(dt, finishLoop: false);
        if (killed) return;
        Fire(onUpdate, "OnUpdate");
        if (ended) Finish();
    }

    /// <summary>Reads the start values if they have not been read, then calls OnStart.</summary>
    internal bool BeginRun()
    {
        if (!captured)
        {
            if (!Capture()) { if (!killed) Kill(); return false; }
            captured = true;
        }
        begun = true;
        Fire(onStart, "OnStart");
        return !killed;
    }

    void Finish()
    {
        if (completed) return;
        completed = true;
        Fire(onComplete, "OnComplete");
        // the callback may have restarted the tween, which then plays on
        if (autoKill && completed && parent == null && !killed) Kill();
    }

    bool IsReversedLoop(int index) => loopType == LoopType.Yoyo && (index & 1) == 1;

    /// <summary>
    /// Moves forward by <paramref name="dt"/> seconds through as many loops as that covers. Returns true when
    /// the last loop (or, with <paramref name="finishLoop"/>, the current one) has reached its end.
    /// </summary>
    internal bool StepForward(double dt, bool finishLoop)
    {
        while (true)
        {
            double end = duration;
            double next = local + dt;
            bool reachesEnd = next >= end - Epsilon;
            double to = reachesEnd ? end : next;
            RenderSegment(local, to, IsReversedLoop(loop));
            if (killed) return false;
            local = to;
            if (!reachesEnd) return false;
            if (finishLoop || end <= Epsilon || (loops >= 0 && loop + 1 >= loops)) return true;
            dt = Math.Max(0, next - end);
            loop++;
            local = 0;
            BeginLoop(IsReversedLoop(loop));
            if (killed) return false;
        }
    }

    /// <summary>
    /// Positions a tween inside a sequence: <paramref name="t"/> is seconds since its place in the
    /// sequence's timeline (negative: not reached yet).
    /// </summary>
    internal void SeekNested(double t)
    {
        if (killed) return;
        if (TargetGone()) { Kill(); return; }
        if (t < 0)
        {
            if (begun || completed) Rewind();
            return;
        }
        double span = Span;
        if (t > span) t = span;
        if (completed && t >= span - Epsilon) return;
        if (!begun && !BeginRun()) return;
        double current = loop * duration + local;
        if (t >= current - 1e-9)
        {
            bool ended = StepForward(Math.Max(0, t - current), finishLoop: false);
            if (killed) return;
            Fire(onUpdate, "OnUpdate");
            if (ended) Finish();
        }
        else
        {
            completed = false;
            SeekBackward(t);
            if (killed) return;
            Fire(onUpdate, "OnUpdate");
        }
    }

    /// <summary>Goes back to the start values, ready to play the run again. The start values themselves are kept.</summary>
    internal virtual void Rewind()
    {
        loop = 0;
        local = 0;
        completed = false;
        begun = false;
    }

    /// <summary>Reads the start values; false (after logging why) when they cannot be read.</summary>
    internal virtual bool Capture() => true;

    /// <summary>Shows the loop moving from <paramref name="from"/> to <paramref name="to"/> seconds (a reversed loop plays from its end).</summary>
    internal abstract void RenderSegment(double from, double to, bool reversed);

    /// <summary>A new loop begins (after the first).</summary>
    internal virtual void BeginLoop(bool reversed) { }

    /// <summary>Jumps back to <paramref name="t"/> seconds into the run (sequences playing backwards do this).</summary>
    internal abstract void SeekBackward(double t);

    internal bool TargetGone() => target switch
    {
        Component c => !c.IsAlive,
        GameObject g => g.IsDestroyed,
        _ => false,
    };

    bool IsMuted()
    {
        for (Tween? t = this; t != null; t = t.parent)
            if (t.muted) return true;
        return false;
    }

    /// <summary>Calls one of the game's callbacks; a failing callback is logged and the tween goes on.</summary>
    internal void Fire(Action? action, string what)
    {
        if (action == null || IsMuted()) return;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            log.Exception(ex, $"{what} of {Describe()}");
        }
    }

    internal string Describe()
    {
        string kind = this is Sequence ? "a sequence" : "a tween";
        if (target == null) return kind;
        try { return $"{kind} of {target}"; }
        catch { return kind; }
    }

    // ---- making tweens ----

    /// <summary>Tweens a float through a getter and a setter, e.g. <c>Tween.To(() => speed, v => speed = v, 0f, 0.5f)</c>.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Tweeners.Value<float, FloatMath>(CurrentManager(), getter, setter, endValue, duration, null, "Tween.To");

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Tweeners.Value<Vector2, Vector2Math>(CurrentManager(), getter, setter, endValue, duration, null, "Tween.To");

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Tweeners.Value<Vector3, Vector3Math>(CurrentManager(), getter, setter, endValue, duration, null, "Tween.To");

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Tweeners.Value<Color, ColorMath>(CurrentManager(), getter, setter, endValue, duration, null, "Tween.To");

    /// <summary>A new, empty sequence of the running engine. Fill it right away; it starts at the tween manager's next update.</summary>
    public static Sequence Sequence() => new(CurrentManager());

    /// <summary>Kills every tween of the running engine that animates <paramref name="target"/>; returns how many.</summary>
    public static int KillTweensOf(object target, bool complete = false) => CurrentManager()?.Kill(target, complete) ?? 0;

    /// <summary>Kills every tween of the running engine.</summary>
    public static int KillAll(bool complete = false) => CurrentManager()?.KillAll(complete) ?? 0;

    static TweenManager? CurrentManager() => Engine.Ambient is { } e ? TweenManager.For(e) : null;
}
