using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Platform;

/// <summary>
/// A few threads of one physics world that share the parts of a big step which each write only their own part of
/// the world and read the rest: the caller hands out a job as numbered pieces, takes pieces itself too, and goes
/// on when every piece is done. Nothing is allocated per job. Between jobs a helper watches for the next one for a
/// moment (a step's jobs come a fraction of a millisecond apart, and waking a sleeping thread costs about as much),
/// then sleeps until woken; the threads end with <see cref="Dispose"/> (they are background threads, so a world
/// never disposed does not keep the process alive).
/// </summary>
sealed class WorkCrew : IDisposable
{
    // how long a helper watches for the next job before it sleeps: a big world steps again within it while a
    // frame runs quickly, and a sleeping helper takes longer to wake than a step of 10,000 colliders takes to share
    static readonly long WatchTicks = Stopwatch.Frequency / 1000; // 1 ms

    readonly Thread[] threads;
    // each helper's own bell and whether it sleeps by it: waking one never waits for another to wake
    readonly ManualResetEventSlim[] bells;
    readonly int[] asleep;
    // the job's generation in the high half and its next unclaimed piece in the low half: a piece is claimed by
    // moving it on, so a helper late for one job can never claim a piece of the next
    long ticket;
    Action<int>? job;
    int pieces, remaining;
    volatile bool stopping;
    Exception? failure;
    long helperBytes;

    /// <summary>Bytes the helper threads allocated while working on jobs (a step is meant to allocate none).</summary>
    public long HelperBytes => Interlocked.Read(ref helperBytes);

    /// <summary>A crew of <paramref name="helpers"/> threads besides the caller's.</summary>
    public WorkCrew(int helpers)
    {
        threads = new Thread[Math.Max(1, helpers)];
        bells = new ManualResetEventSlim[threads.Length];
        asleep = new int[threads.Length];
        for (int i = 0; i < threads.Length; i++)
        {
            bells[i] = new ManualResetEventSlim(false);
            int me = i;
            threads[i] = new Thread(() => Loop(me)) { IsBackground = true, Name = "physics helper " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            threads[i].UnsafeStart(); // without the caller's context: a helper holds no engine alive
        }
    }

    /// <summary>The threads besides the caller's.</summary>
    public int Helpers => threads.Length;

    /// <summary>Runs pieces 0 .. <paramref name="count"/> - 1 of <paramref name="work"/> on the crew and this thread; returns when all are done.</summary>
    public void Run(Action<int> work, int count)
    {
        if (count <= 0) return;
        ObjectDisposedException.ThrowIf(stopping, this);
        job = work;
        pieces = count;
        remaining = count;
        failure = null;
        long generation = (Volatile.Read(ref ticket) >> 32) + 1;
        Interlocked.Exchange(ref ticket, generation << 32); // a full fence: the job is set before it is seen
        for (int i = 0, woken = 0; i < asleep.Length && woken < count - 1; i++)
            if (Interlocked.Exchange(ref asleep[i], 0) == 1) { bells[i].Set(); woken++; }
        Claim(generation);
        var spin = new SpinWait();
        while (Volatile.Read(ref remaining) > 0) spin.SpinOnce(-1); // the last pieces in other hands: never a sleep
        job = null;
        var f = failure;
        failure = null;
        // a piece failing is a fault of the step itself: it surfaces on the caller's thread, not as a dead helper
        if (f != null) ExceptionDispatchInfo.Throw(f);
    }

    /// <summary>Takes pieces of the job of <paramref name="generation"/> until none is left.</summary>
    void Claim(long generation)
    {
        while (true)
        {
            long t = Volatile.Read(ref ticket);
            if ((t >> 32) != generation) return;
            int piece = (int)(uint)t;
            if (piece >= pieces) return;
            var work = job; // read before the claim: a claim that holds proves the job was still this one
            if (Interlocked.CompareExchange(ref ticket, t + 1, t) != t) continue;
            try { work!(piece); }
            catch (Exception ex) { Interlocked.CompareExchange(ref failure, ex, null); }
            Interlocked.Decrement(ref remaining);
        }
    }

    void Loop(int me)
    {
        var bell = bells[me];
        long seen = 0;
        while (!stopping)
        {
            long started = Stopwatch.GetTimestamp();
            var spin = new SpinWait();
            long generation;
            while ((generation = Volatile.Read(ref ticket) >> 32) == seen && !stopping)
            {
                if (Stopwatch.GetTimestamp() - started < WatchTicks) { spin.SpinOnce(-1); continue; }
                // asleep until a job rings its bell: the job's look at this flag and this one's look at the ticket
                // both come after full fences, so one of them sees the other (a bell rung for nothing costs a look)
                bell.Reset();
                Interlocked.Exchange(ref asleep[me], 1);
                if (Volatile.Read(ref ticket) >> 32 == seen && !stopping) bell.Wait();
                Interlocked.Exchange(ref asleep[me], 0);
                started = Stopwatch.GetTimestamp();
            }
            if (stopping) return;
            seen = generation;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Claim(generation);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (spent != 0) Interlocked.Add(ref helperBytes, spent);
        }
    }

    public void Dispose()
    {
        if (stopping) return;
        stopping = true;
        foreach (var bell in bells) bell.Set();
    }
}
