using System.Collections;

namespace Platform;

/// <summary>Something a timed routine can wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>Called when the routine yields it.</summary>
    internal virtual void Begin(GameTime time) { }
    /// <summary>True while the routine must keep waiting.</summary>
    internal abstract bool KeepWaiting(GameTime time);
}

/// <summary>Waits the given seconds of scaled game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    readonly float seconds;
    float end;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
    internal override void Begin(GameTime time) => end = time.time + seconds;
    internal override bool KeepWaiting(GameTime time) => time.time < end;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    readonly float seconds;
    float end;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
    internal override void Begin(GameTime time) => end = time.realtimeSinceStartup + seconds;
    internal override bool KeepWaiting(GameTime time) => time.realtimeSinceStartup < end;
}

public sealed class WaitUntil : YieldInstruction
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    internal override bool KeepWaiting(GameTime time) => !condition();
}

public sealed class WaitWhile : YieldInstruction
{
    readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
    internal override bool KeepWaiting(GameTime time) => condition();
}

/// <summary>A running timed routine. It ends when its iterator ends, when it is stopped, or when its owner's object is deactivated or destroyed.</summary>
public sealed class Coroutine
{
    internal Behaviour Owner;
    /// <summary>The iterator the routine began with; <see cref="Nested"/> holds the ones it yielded into (made only when it nests).</summary>
    internal IEnumerator? Root;
    internal Stack<IEnumerator>? Nested;
    internal object? Waiting;
    internal int ResumeFrame;
    public bool IsDone { get; internal set; }

    // a delayed call is a routine without an iterator: it waits until CallAt of scaled time, then calls back once
    internal Action? Call;
    internal Action<int>? CallWith;
    internal int CallArg;
    internal float CallAt;
    internal bool IsDelayedCall;
    /// <summary>Counts the lives of a recycled delayed call, so an old handle cannot reach a new call.</summary>
    internal int Generation;

    internal Coroutine(Behaviour owner, IEnumerator? root) { Owner = owner; Root = root; }

    internal bool HasFrames => Root != null;
    internal IEnumerator Top => Nested is { Count: > 0 } n ? n.Peek() : Root!;
    internal void Push(IEnumerator it) => (Nested ??= new Stack<IEnumerator>(2)).Push(it);
    internal void Pop() { if (Nested is { Count: > 0 } n) n.Pop(); else Root = null; }
}

/// <summary>
/// A call waiting in the routine scheduler (see <see cref="Behaviour.CallLater(float, Action)"/>). The call
/// behind it is recycled once it has run or been cancelled, so the handle only speaks for its own call:
/// after that it reads done and cancelling it does nothing.
/// </summary>
public readonly struct DelayedCall
{
    readonly Coroutine? call;
    readonly int generation;
    readonly RoutineScheduler? scheduler;

    internal DelayedCall(RoutineScheduler scheduler, Coroutine call)
    {
        this.scheduler = scheduler;
        this.call = call;
        generation = call.Generation;
    }

    /// <summary>Ran, cancelled, dropped with its owner, or never started.</summary>
    public bool IsDone => call == null || call.Generation != generation || call.IsDone;

    /// <summary>Cancels the call if it is still waiting.</summary>
    public void Cancel()
    {
        if (!IsDone) scheduler!.Stop(call!);
    }
}

/// <summary>The timed-routine scheduler. Routines resume after the frame's Update, at most once per frame.</summary>
public sealed class RoutineScheduler
{
    static readonly NamedLog log = Log.For("Routines");
    readonly GameTime time;
    readonly List<Coroutine> running = new();
    /// <summary>Delayed calls that have run, kept for the next ones (a crowd starts several a second).</summary>
    readonly Stack<Coroutine> spare = new();
    int callsMade;
    bool dirty;

    // made with the scheduler: a lambda the runtime first meets deep in a level (a gun restarting its
    // fire many times in one frame) would be made right then, in the middle of play
    readonly Predicate<Coroutine> isDone = static x => x.IsDone;

    internal RoutineScheduler(GameTime time) => this.time = time;

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < running.Count; i++) if (!running[i].IsDone) n++;
            return n;
        }
    }

    /// <summary>Delayed calls kept for reuse.</summary>
    internal int SpareCalls => spare.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine(owner, routine);
        if (!CanStart(owner))
        {
            c.IsDone = true;
            return c;
        }
        Join(c);
        Step(c); // runs at once up to its first wait
        return c;
    }

    /// <summary>
    /// Calls back after <paramref name="seconds"/> of scaled time, in the routines' turn and order, as a
    /// routine that waits that long and then calls would (never before the next frame).
    /// </summary>
    internal DelayedCall StartDelayed(Behaviour owner, float seconds, Action? call, Action<int>? callWith, int arg)
    {
        if (!CanStart(owner)) return default;
        if (spare.Count == 0) MakeSpares();
        var c = spare.Pop();
        c.Owner = owner;
        c.IsDone = false;
        c.Call = call;
        c.CallWith = callWith;
        c.CallArg = arg;
        c.CallAt = time.time + seconds;
        c.Waiting = null;
        c.ResumeFrame = time.frameCount + 1;
        Join(c);
        return new DelayedCall(this, c);
    }

    /// <summary>Makes spare delayed calls until <paramref name="count"/> have been made, and room for as many routines running (made with a level at load, not in play).</summary>
    public void ReserveCalls(int count)
    {
        if (callsMade < count)
        {
            spare.EnsureCapacity(count);
            for (; callsMade < count; callsMade++) spare.Push(new Coroutine(null!, null) { IsDelayedCall = true });
        }
        running.EnsureCapacity(running.Count + count);
    }

    /// <summary>Makes <paramref name="owner"/>'s list of routines now, with room for <paramref name="count"/> at once (a level's fixtures and crowd at load), not at a call in play.</summary>
    public void ReserveFor(Behaviour owner, int count = 4)
    {
        ArgumentNullException.ThrowIfNull(owner);
        (owner.routines ??= new List<Coroutine>(count)).EnsureCapacity(count);
    }

    // a crowd starts its calls in waves (every runner at a cue), so the spares grow by the wave, not one at a time
    void MakeSpares()
    {
        int n = Math.Clamp(running.Count / 4, 8, 256);
        callsMade += n;
        spare.EnsureCapacity(callsMade); // every call made fits back in, so recycling never grows the stack
        for (int i = 0; i < n; i++) spare.Push(new Coroutine(null!, null) { IsDelayedCall = true });
    }

    bool CanStart(Behaviour owner)
    {
        if (owner.IsAlive && owner.gameObject.activeInHierarchy) return true;
        log.Warning($"a routine cannot start on {owner}: its object is inactive");
        return false;
    }

    void Join(Coroutine c)
    {
        running.Add(c);
        var mine = c.Owner.routines ??= new List<Coroutine>(4);
        // an owner that cancels and restarts its call many times in one frame keeps only the live ones
        // (the tick recycles the rest), so its list does not grow with the restarts
        if (mine.Count == mine.Capacity) mine.RemoveAll(isDone);
        mine.Add(c);
    }

    internal void Stop(Coroutine c)
    {
        if (c.IsDone) return;
        c.IsDone = true;
        dirty = true;
    }

    // each behaviour keeps its own routines, so stopping those of one object costs what it owns,
    // not a walk over every routine running (a crowd leaving would be quadratic)
    internal void StopAll(Behaviour owner)
    {
        var mine = owner.routines;
        if (mine == null) return;
        for (int i = 0; i < mine.Count; i++) if (!mine[i].IsDone) { mine[i].IsDone = true; dirty = true; }
    }

    internal void StopAllOf(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { routines: not null } b) StopAll(b);
    }

    /// <summary>Resumes every routine whose wait is over.</summary>
    internal void Tick()
    {
        int n = running.Count; // routines started during the tick wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var c = running[i];
            if (c.IsDone) continue;
            if (!c.Owner.IsAlive || !c.Owner.gameObject.activeInHierarchy) { c.IsDone = true; dirty = true; continue; }
            if (time.frameCount < c.ResumeFrame) continue;
            if (c.IsDelayedCall)
            {
                if (time.time < c.CallAt) continue;
                RunDelayed(c);
                continue;
            }
            if (!IsWaitOver(c)) continue;
            Step(c);
        }
        if (dirty)
        {
            int w = 0;
            for (int r = 0; r < running.Count; r++)
            {
                var c = running[r];
                if (c.IsDone) { c.Owner.routines?.Remove(c); Recycle(c); continue; }
                running[w++] = c;
            }
            running.RemoveRange(w, running.Count - w);
            dirty = false;
        }
    }

    void RunDelayed(Coroutine c)
    {
        // done before the call: a call that starts another one, or fails, never runs twice
        c.IsDone = true;
        dirty = true;
        try
        {
            if (c.CallWith != null) c.CallWith(c.CallArg);
            else c.Call?.Invoke();
        }
        catch (Exception ex)
        {
            log.Exception(ex, $"routine of {c.Owner}");
        }
    }

    void Recycle(Coroutine c)
    {
        if (!c.IsDelayedCall) return;
        c.Generation++;
        c.Call = null;
        c.CallWith = null;
        c.Owner = null!; // a spare call holds on to nothing of the scene it served
        spare.Push(c);
    }

    bool IsWaitOver(Coroutine c) => c.Waiting switch
    {
        null => true,
        YieldInstruction y => !y.KeepWaiting(time),
        Coroutine other => other.IsDone,
        AsyncOperation op => op.isDone,
        Task t => t.IsCompleted,
        _ => true,
    };

    void Step(Coroutine c)
    {
        while (true)
        {
            if (!c.HasFrames) { c.IsDone = true; dirty = true; return; }
            var it = c.Top;
            bool more;
            try
            {
                more = it.MoveNext();
            }
            catch (Exception ex)
            {
                log.Exception(ex, $"routine of {c.Owner}");
                c.IsDone = true; dirty = true;
                return;
            }
            if (c.IsDone) return; // stopped from inside
            if (!more) { c.Pop(); continue; }
            var y = it.Current;
            if (y is IEnumerator nested) { c.Push(nested); continue; }
            if (y is YieldInstruction yi) yi.Begin(time);
            c.Waiting = y;
            c.ResumeFrame = time.frameCount + 1;
            return;
        }
    }
}

/// <summary>Runs work posted from other threads on the main thread, at the start of the next frame.</summary>
public sealed class MainThreadDispatcher
{
    static readonly NamedLog log = Log.For("Dispatcher");
    readonly System.Collections.Concurrent.ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    public int Pending => queue.Count;

    /// <summary>Set while recording or replaying: fixes the frame each posted item runs on.</summary>
    internal ReplayGate? Gate { get; set; }

    internal void Drain()
    {
        int n = queue.Count; // work posted while draining waits for the next frame
        var gate = Gate;
        if (gate?.PostsToRun is int due)
        {
            // a replay runs what the recording ran on this frame, waiting for work still under way
            n = due;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (queue.Count < n && waited.Elapsed < gate.Patience) Thread.Sleep(1);
        }
        int ran = 0;
        while (n-- > 0 && queue.TryDequeue(out var a))
        {
            ran++;
            try { a(); }
            catch (Exception ex) { log.Exception(ex, "main-thread work"); }
        }
        gate?.PostsRan(ran);
    }
}
