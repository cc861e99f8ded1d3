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
