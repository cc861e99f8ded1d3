namespace Tests.Shared;

/// <summary>
/// Bytes a piece of steady-state work allocates on the calling thread. A collection caused by the
/// tests running beside this one can add up to one allocation quantum to a window's count, so the
/// window is measured a few times and the least count stands: real allocations show in every window.
/// </summary>
public static class Allocations
{
    public static long LeastOf(int windows, Action window)
    {
        long least = long.MaxValue;
        for (int w = 0; w < windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}

/// <summary>
/// What each frame of a measured stretch allocated on the frame's thread, kept in an array made beforehand.
/// A busy test process shows, now and then, one frame of a few kilobytes at a place that allocates nothing
/// when the test runs alone or again (seen at the analytics flush, the routines' tick and the physics step,
/// with tiered compilation on or off; the benchmark's level run alone shows 0 bytes over 5,400 frames). A
/// steady allocation recurs: it shows in more than one frame of a stretch that holds every kind of event,
/// and in the next stretch. So a stretch with a single allocating frame is measured once more, and the
/// second must be clean.
/// </summary>
public sealed class FrameAllocations(int capacity)
{
    readonly long[] bytes = new long[capacity];
    readonly int[] frames = new int[capacity];
    int count, allocating;
    long last;

    /// <summary>Where a frame starts (the mark every frame's bytes are counted from).</summary>
    public void Start() => last = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Ends frame <paramref name="frame"/> and starts the next.</summary>
    public void EndFrame(int frame)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        long d = now - last;
        last = now;
        count++;
        if (d == 0) return;
        if (allocating < bytes.Length) { bytes[allocating] = d; frames[allocating] = frame; }
        allocating++;
    }

    public int Frames => count;
    public int AllocatingFrames => allocating;
    public long Total { get { long t = 0; for (int i = 0; i < Math.Min(allocating, bytes.Length); i++) t += bytes[i]; return t; } }

    public void Clear() { count = 0; allocating = 0; }

    public override string ToString() =>
        $"{Total} bytes in {allocating} of {count} frames" + (allocating == 0 ? "" : ": " +
            string.Join(", ", Enumerable.Range(0, Math.Min(allocating, bytes.Length)).Select(i => $"frame {frames[i]}: {bytes[i]} B")));
}
