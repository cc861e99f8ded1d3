/*
 * Checks the current value a Vital keeps beside its total: how it is held between zero and the
 * total, when a write raises an event, and how it is filled up. Limits are applied when the value
 * is read, and the corrected number replaces the stored one.
 */
using Game.Stats;

namespace Game.Tests.Stats;

public class VitalTests
{
    [Theory]
    [InlineData(50f, 80f, 50f)]  // above the total: pulled down and kept
    [InlineData(50f, -10f, 0f)]  // below zero: raised to 0 and kept
    [InlineData(50f, 20f, 20f)]
    [InlineData(50f, 50f, 50f)]
    public void Current_value_reads_inside_zero_and_the_total(float total, float stored, float expected)
    {
        var hp = new Vital { StatBaseValue = total };
        hp.StatCurrentValue = stored; // no clamping on write
        int changes = 0;
        hp.OnCurrentValueChange += (_, _) => changes++;

        Assert.Equal(expected, hp.StatCurrentValue);

        // Raising the total exposes what is stored: after 80 was read as 50, it must stay 50 and
        // not return to 80.
        hp.StatBaseValue = 100f;
        Assert.Equal(expected, hp.StatCurrentValue); // the correction was stored
        Assert.Equal(0, changes);                    // and raised nothing
    }

    [Fact]
    public void Writing_raises_only_for_a_different_number()
    {
        var hp = new Vital { StatBaseValue = 100f };
        var senders = new List<object?>();
        hp.OnCurrentValueChange += (s, _) => senders.Add(s);

        hp.StatCurrentValue = 30f;
        hp.StatCurrentValue = 30f;
        hp.StatCurrentValue = 40f;

        // Three writes, two events: the repeated 30 is silent.
        Assert.Equal(new object?[] { hp, hp }, senders);
    }

    [Fact]
    public void Set_to_max_fills_up_to_the_total_with_modifiers_and_links()
    {
        var armour = new Stat { StatBaseValue = 20f };
        var hp = new Vital { StatBaseValue = 100f };
        hp.AddLinker(new StatLinkerBasic(armour, 1f));
        // Links are settled before the modifiers because the percentage is taken from a base that
        // includes them: (100 + 20) × 1.5 = 180.
        hp.UpdateLinkers();
        hp.AddModifier(new StatModTotalPercent(0.5f));
        hp.UpdateModifiers();
        int changes = 0;
        hp.OnCurrentValueChange += (_, _) => changes++;

        hp.SetCurrentValueToMax();
        // Already full, so the same number is written again and nothing is raised.
        hp.SetCurrentValueToMax();

        Assert.Equal(180f, hp.StatCurrentValue, 1e-4);
        Assert.Equal(1, changes);
    }
}
