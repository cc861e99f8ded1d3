using System.Runtime;

namespace Platform;

/// <summary>
/// A stretch of work that builds many objects which all stay (a level's crowd): collections while it
/// runs would only copy the new objects from generation to generation, and with thousands of runners
/// they take half the build. Inside a burst the collector waits, up to the bytes given; past them it
/// runs as usual. A burst opens with a full collection (cheap while the old objects are gone and the new
/// not yet made); small bursts (under 16 MB, a crowd of about 200) are not worth it and run as usual.
/// </summary>
public readonly struct AllocationBurst : IDisposable
{
    const long Smallest = 16L << 20, Largest = 2L << 30;
    static readonly NamedLog log = Log.For("Memory");
    readonly bool open;

    AllocationBurst(bool open) => this.open = open;

    public static AllocationBurst Begin(long bytes)
    {
        if (bytes < Smallest) return default;
        try
        {
            // what went before (a level's old crowd) is collected first, while little is alive: cheap now,
            // and the garbage does not pile up under the new crowd
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            return new AllocationBurst(GC.TryStartNoGCRegion(Math.Min(bytes, Largest)));
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or InvalidOperationException)
        {
            // more than the collector can set aside, or a burst already open: build as usual
            log.Debug($"no allocation burst for {bytes} bytes ({ex.Message})");
            return default;
        }
    }

    public void Dispose()
    {
        // the collector ends the burst itself once more than the bytes given were allocated (by any
        // thread: the burst is the whole process's)
        if (!open || GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { } // it ended between the look and the call
    }
}
