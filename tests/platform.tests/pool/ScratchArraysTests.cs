/*
 * Checks a pool that lends temporary arrays: Rent gives one whose length is the count rounded up
 * to a power of two, and Return takes it back along with the count that was used. Lends may nest,
 * so an array stays out until it is returned. The allocation tests compare the current thread's
 * allocated bytes before and after the lends.
 */
using Platform;
using Xunit;

namespace Platform.Tests;

public class ScratchArraysTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(31, 32)]
    [InlineData(33, 64)]
    public void A_lend_holds_the_count_asked_for_in_the_next_power_of_two(int count, int length)
    {
        var scratch = new ScratchArrays<object>();
        Assert.Equal(length, scratch.Rent(count).Length);
    }

    [Fact]
    public void Short_lists_nested_a_few_deep_find_their_arrays_waiting_from_the_start()
    {
        var lent = new object[4][];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var scratch = new ScratchArrays<object>(smallUpTo: 8, depth: 4);
        long made = GC.GetAllocatedBytesForCurrentThread();
        // Asks for 5, 6, 7 and 5, which all round up to 8, the smallUpTo limit, and keeps all four
        // out at once, as many as depth allows.
        for (int i = 0; i < 4; i++) lent[i] = scratch.Rent(5 + i % 3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - made);
        Assert.True(made > before);
    }

    [Fact]
    public void Nested_lends_get_different_arrays_and_a_returned_one_holds_on_to_nothing()
    {
        var scratch = new ScratchArrays<object>();
        var outer = scratch.Rent(5);
        outer[0] = "a"; outer[4] = "e";
        var inner = scratch.Rent(5); // a snapshot taken while the first is walked
        Assert.NotSame(outer, inner);
        scratch.Return(inner, 5);
        scratch.Return(outer, 5);
        var again = scratch.Rent(7);
        Assert.Same(outer, again);
        // Looks at all eight slots, so the "a" and "e" stored earlier must be gone.
        Assert.All(again, Assert.Null);
    }

    [Fact]
    public void Once_every_size_was_lent_lends_allocate_nothing_even_after_full_collections()
    {
        var scratch = new ScratchArrays<object>();
        void Walk(int depth)
        {
            var a = scratch.Rent(40 + depth);
            if (depth < 3) Walk(depth + 1);
            scratch.Return(a, 40 + depth);
        }
        // A first pass gets the four arrays of 64 (counts 40 to 43) made before the measuring
        // starts.
        Walk(0);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Walk(0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Only_arrays_of_its_own_sizes_are_taken_back()
    {
        var scratch = new ScratchArrays<object>(smallUpTo: 0, depth: 0);
        var foreign = new object[8];
        scratch.Return(new object[5], 5); // no power of two: not one it could have lent
        scratch.Return(foreign, 5);
        Assert.Same(foreign, scratch.Rent(5));
        // The foreign array is still out, so another has to serve, with the rounded length.
        Assert.Equal(8, scratch.Rent(5).Length);
    }
}
