/*
 * Pins the arithmetic of the inventory item types when they are used directly, without the ledger.
 * ItemResources holds a 64-bit balance kept between zero and long.MaxValue, ItemStack counts in 32
 * bits and may go negative, and ItemDistinc refuses both Add and Sub.
 */
namespace Game.Tests.Data;

public class InventoryItemTests
{
    const long TwoTo40 = 1L << 40;

    [Fact]
    public void Resource_balances_never_go_below_zero_and_keep_64_bits()
    {
        var gold = new ItemResources(TypeResources.Resources, 0, 10);
        // 10 - 25 would be -15, so the balance stops at 0 and the shortfall is dropped, not
        // remembered for the next Add.
        gold.Sub(25);
        Assert.Equal(0, gold.Value);
        gold.Add(TwoTo40);
        Assert.Equal(TwoTo40, gold.Value);

        var big = new ItemResources { value = TwoTo40 + 1 };
        big.Sub(1);
        Assert.Equal(TwoTo40, big.Value);
    }

    [Fact]
    public void A_balance_at_the_64_bit_limit_stays_there_instead_of_wrapping()
    {
        var gold = new ItemResources { value = long.MaxValue - 1 };
        gold.Add(5);
        Assert.Equal(long.MaxValue, gold.Value);
        // Subtracting the most negative long amounts to adding 2^63, so this step overflows
        // upwards and must also stop at the limit.
        gold.Sub(long.MinValue);
        Assert.Equal(long.MaxValue, gold.Value);
        gold.Sub(long.MaxValue);
        Assert.Equal(0, gold.Value);
    }

    [Fact]
    public void Stacks_count_fragments_in_32_bits_without_a_lower_bound()
    {
        var stack = new ItemStack { fragment = 2 };
        stack.Sub(5);
        // 2 - 5 is kept as -3, so a caller that wants no debt has to check the holding first.
        Assert.Equal(-3, stack.Value);
        stack.Add((1L << 32) + 10); // the amount is narrowed to 32 bits: +10
        Assert.Equal(7, stack.fragment);
    }

    [Fact]
    public void New_artifacts_start_at_level_one_and_only_stacks_stack()
    {
        var stack = new ItemStack();
        var distinct = new ItemDistinc();
        Assert.Equal(1, (int)stack.level);
        Assert.Equal(1, (int)distinct.level);
        Assert.True(stack.IsCanStack);
        Assert.False(distinct.IsCanStack);
        Assert.Throws<NotImplementedException>(() => distinct.Add(1));
        Assert.Throws<NotImplementedException>(() => distinct.Sub(1));
        Assert.Equal(0, new ItemResources().Value);
    }
}
