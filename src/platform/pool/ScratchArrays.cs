namespace Platform;

/// <summary>
/// Arrays lent for a moment (the snapshot of a list that a callback may change while it is walked), kept by
/// their owner for the whole run. Unlike the runtime's shared pool, nothing here is let go when the collector
/// is under pressure, so a frame that snapshots lists allocates nothing once every size it needs has been
/// lent once, whatever the rest of the process does. Lends nest (a snapshot walked while another is taken):
/// each size keeps as many arrays as were out at once. One thread only, as the frame is.
/// </summary>
public sealed class ScratchArrays<T>
{
    // one stack per power of two: an array of 2^k holds any count up to it
    readonly Stack<T[]>?[] spare = new Stack<T[]>?[32];

    /// <summary>
    /// Keeps <paramref name="depth"/> arrays of every size up to <paramref name="smallUpTo"/> from the start: most
    /// lists snapshotted are short (a part's few components and children, a few listeners), so even the first
    /// frame that walks a new kind of object nested a few deep finds its arrays waiting.
    /// </summary>
    public ScratchArrays(int smallUpTo = 8, int depth = 4)
    {
        // every size has its stack from the start, with room for more arrays out at once than objects are deep:
        // the first long list lent (a part with a dozen components), and the first lent one deeper than before,
        // then cost only their array
        int room = Math.Max(depth * 2, 16);
        for (int k = 0; k < spare.Length; k++)
        {
            var stack = spare[k] = new Stack<T[]>(room);
            if (k <= Bucket(smallUpTo)) for (int i = 0; i < depth; i++) stack.Push(new T[1 << k]);
        }
    }

    /// <summary>An array of at least <paramref name="count"/> items (its length may be larger); give it back with <see cref="Return"/>.</summary>
    public T[] Rent(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        int k = Bucket(count);
        var stack = spare[k];
        if (stack != null && stack.Count > 0) return stack.Pop();
        return new T[1 << k];
    }

    /// <summary>Takes back an array from <see cref="Rent"/>, its first <paramref name="used"/> items cleared so it holds on to nothing.</summary>
    public void Return(T[] array, int used)
    {
        Array.Clear(array, 0, Math.Min(used, array.Length));
        int k = Bucket(array.Length);
        if ((1 << k) != array.Length) return; // not one of ours
        (spare[k] ??= new Stack<T[]>(4)).Push(array);
    }

    static int Bucket(int count) => count <= 1 ? 0 : 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)(count - 1));
}
