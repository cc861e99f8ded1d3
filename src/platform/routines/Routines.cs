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
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal int ResumeFrame;
    public bool IsDone { get; internal set; }
    internal Coroutine(Behaviour owner, IEnumerator root) { Owner = owner; Stack.Push(root); }
}

/// <summary>The timed-routine scheduler. Routines resume after the frame's Update, at most once per frame.</summary>
public sealed class RoutineScheduler
{
    static readonly NamedLog log = Log.For("Routines");
    readonly GameTime time;
    readonly List<Coroutine> running = new();
    bool dirty;

    internal RoutineScheduler(GameTime time) => this.time = time;

    public int Count => running.Count(c => !c.IsDone);

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine(owner, routine);
        if (!owner.IsAlive || !owner.gameObject.activeInHierarchy)
        {
            log.Warning($"a routine cannot start on {owner}: its object is inactive");
            c.IsDone = true;
            return c;
        }
        running.Add(c);
        (owner.routines ??= new List<Coroutine>(2)).Add(c);
        Step(c); // runs at once up to its first wait
        return c;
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
            if (!IsWaitOver(c)) continue;
            Step(c);
        }
        if (dirty)
        {
            int w = 0;
            for (int r = 0; r < running.Count; r++)
            {
                var c = running[r];
                if (c.IsDone) { c.Owner.routines?.Remove(c); continue; }
                running[w++] = c;
            }
            running.RemoveRange(w, running.Count - w);
            dirty = false;
        }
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
            if (c.Stack.Count == 0) { c.IsDone = true; dirty = true; return; }
            var it = c.Stack.Peek();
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
            if (!more) { c.Stack.Pop(); continue; }
            var y = it.Current;
            if (y is IEnumerator nested) { c.Stack.Push(nested); continue; }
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
