using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Platform;

/// <summary>
/// Asks the processor to start loading part of an object while the step works on earlier ones. The step visits a
/// crowd's bodies and colliders in list order, scattered over the heap: without a hint each one is a wait for
/// memory once a crowd no longer fits in the cache. A hint never faults and changes no result; where the
/// processor has no such instruction it does nothing.
/// </summary>
internal static class CacheAhead
{
#pragma warning disable CS0649 // only its place is read: it marks where an object's fields begin
    sealed class RawData { public byte Data; }
#pragma warning restore CS0649

    /// <summary>
    /// Where a field lies from the start of its object (as an object reference points), for the spans to load:
    /// measured on an object, so that it follows the runtime's layout.
    /// </summary>
    public static int OffsetOf(object o, ref byte field) =>
        (int)Unsafe.ByteOffset(ref Unsafe.As<RawData>(o).Data, ref field) + IntPtr.Size;

    /// <summary>Starts loading the cache lines of <paramref name="o"/> that hold bytes <paramref name="from"/> to <paramref name="to"/> - 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Load(object? o, int from, int to)
    {
        if (!Sse.IsSupported || o == null) return;
        // the object's address as of now; if the collector moves it meanwhile the hint is only wasted
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        for (int at = from; at < to; at += 64) Sse.Prefetch0(p + at);
        Sse.Prefetch0(p + to - 1);
    }
}
