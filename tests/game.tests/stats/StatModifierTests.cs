/*
 * Checks how StatModifiable combines its modifiers and when it recomputes. StatWith builds a stat
 * from short texts such as "BaseAdd:5", so the arithmetic tests are mostly rows of numbers. The
 * later tests work with modifier objects directly and count change events. They rest on one rule:
 * adding, removing or clearing does not recompute, while UpdateModifiers or a new Value on a held
 * modifier does.
 */
using Game.Stats;

namespace Game.Tests.Stats;

public class StatModifierTests
{
    /// <summary>
    /// Fractions such as 0.1 have no exact binary form, so sums built on them are compared to
    /// within this margin.
    /// </summary>
    const double Tolerance = 1e-4;

    static StatModifier Make(string kind, float value, bool stacks = true) => kind switch
    {
        "BasePercent" => new StatModBasePercent(value, stacks),
        "BaseAdd" => new StatModBaseAdd(value, stacks),
        "TotalPercent" => new StatModTotalPercent(value, stacks),
        "TotalAdd" => new StatModTotalAdd(value, stacks),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Modifiers written as "Kind:value" or "Kind:value:solo" for a non-stacking one.</summary>
    static StatModifiable StatWith(float baseValue, params string[] mods)
    {
        var stat = new StatModifiable { StatBaseValue = baseValue };
        foreach (var text in mods)
        {
            // The kind and the number are required. A third part makes the modifier non-stacking
            // whatever it says, since only the count of parts is looked at.
            var parts = text.Split(':');
            // The invariant culture keeps "0.1" a tenth on machines that write decimals with a
            // comma.
            stat.AddModifier(Make(parts[0], float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), parts.Length < 3));
        }
        // Adding alone leaves the value at the base, so without this call every expected modifier
        // value would read as 0.
        stat.UpdateModifiers();
        return stat;
    }

    /// <summary>
    /// Traced on the full row: 100 × 0.1 + 5 = 15, then 10% of 115 adds 11.5 for 26.5, then 2 more
    /// give 28.5. For two percentages of one kind, 200 × (0.2 + 0.3) = 100; compounding them would
    /// give 112.
    /// </summary>
    [Theory]
    [InlineData(100f, 15f, 115f, new[] { "BasePercent:0.1", "BaseAdd:5" })]
    [InlineData(100f, 26.5f, 126.5f, new[] { "BasePercent:0.1", "BaseAdd:5", "TotalPercent:0.1" })]
    [InlineData(100f, 28.5f, 128.5f, new[] { "BasePercent:0.1", "BaseAdd:5", "TotalPercent:0.1", "TotalAdd:2" })]
    // the order of adding does not matter, only the kind does
    [InlineData(100f, 28.5f, 128.5f, new[] { "TotalAdd:2", "TotalPercent:0.1", "BaseAdd:5", "BasePercent:0.1" })]
    // percentages of one kind add up before they are applied
    [InlineData(200f, 100f, 300f, new[] { "BasePercent:0.2", "BasePercent:0.3" })]
    [InlineData(50f, 0f, 50f, new string[0])]
    public void Kinds_apply_in_order_base_percent_base_add_total_percent_total_add(
        float baseValue, float expectedModValue, float expectedValue, string[] mods)
    {
        var stat = StatWith(baseValue, mods);

        Assert.Equal(expectedModValue, stat.StatModifierValue, Tolerance);
        Assert.Equal(expectedValue, stat.StatValue, Tolerance);
    }

    /// <summary>
    /// A kind counts as the larger of two numbers: the sum of its stacking modifiers, and its best
    /// non-stacking one. Two stacking -6000 would make -12000 but are held at -9999.
    /// </summary>
    [Theory]
    [InlineData(10f, new[] { "BaseAdd:5", "BaseAdd:5", "BaseAdd:8:solo" })]   // the stacking sum beats 8
    [InlineData(12f, new[] { "BaseAdd:5", "BaseAdd:5", "BaseAdd:12:solo" })]  // the best non-stacking beats the sum
    [InlineData(12f, new[] { "BaseAdd:12:solo", "BaseAdd:5", "BaseAdd:5" })]
    [InlineData(9f, new[] { "BaseAdd:4:solo", "BaseAdd:9:solo", "BaseAdd:6:solo" })] // non-stacking ones compete
    [InlineData(0f, new[] { "BaseAdd:-5:solo" })]                               // all negative: the empty sum 0 wins
    [InlineData(-30f, new[] { "BaseAdd:-10", "BaseAdd:-20" })]                  // stacking maluses add up
    [InlineData(-9999f, new[] { "BaseAdd:-6000", "BaseAdd:-6000" })]           // floor of a stacking group
    public void Stacking_and_non_stacking_of_one_kind_compete(float expectedModValue, string[] mods)
    {
        // The base is far above the largest malus, so the lower limit of the stat's value plays no
        // part here.
        var stat = StatWith(100000f, mods);

        Assert.Equal(expectedModValue, stat.StatModifierValue, Tolerance);
    }

    [Fact]
    public void Kinds_are_grouped_separately_for_stacking()
    {
        // a non-stacking base add competes only with base adds, never with the total adds
        var stat = StatWith(100f, "BaseAdd:8:solo", "TotalAdd:5", "TotalAdd:5");

        // 8 + (5 + 5) = 18 on top of 100. In a single shared group the sum 10 would beat the 8 and
        // the result would be 110.
        Assert.Equal(118f, stat.StatValue, Tolerance);
    }

    /// <summary>
    /// 10 - 20 and 10 - 30 both fall below zero and read as 0. In the last row the sum is too large
    /// for a float and would become infinity, so it is held at float.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(10f, new[] { "BaseAdd:-20" }, 0f)]
    [InlineData(10f, new[] { "BasePercent:-3" }, 0f)]
    [InlineData(float.MaxValue, new[] { "TotalAdd:3.4E38" }, float.MaxValue)]
    public void Value_stays_between_zero_and_the_largest_float(float baseValue, string[] mods, float expected)
    {
        var stat = StatWith(baseValue, mods);

        Assert.Equal(expected, stat.StatValue);
    }

    [Fact]
    public void Adding_does_not_recompute_but_a_value_change_of_a_held_modifier_does()
    {
        var stat = new StatModifiable { StatBaseValue = 100f };
        var mod = new StatModBaseAdd(5f);
        int changes = 0;
        stat.OnValueChange += (_, _) => changes++;

        stat.AddModifier(mod);
        Assert.Equal(100f, stat.StatValue);
        Assert.Equal(0, changes);

        // The held modifier notifies its stat, which recomputes to 107 and raises one change
        // without an update call.
        mod.Value = 7f;
        Assert.Equal(107f, stat.StatValue);
        Assert.Equal(1, changes);

        mod.Value = 7f; // same number: nothing happens
        Assert.Equal(1, changes);

        // Since no event is raised, the stat does not regroup its modifiers by itself; that has to
        // wait for its next recompute.
        mod.Stacks = false; // raises nothing
        Assert.Equal(1, changes);
    }

    [Fact]
    public void One_modifier_serves_several_stats()
    {
        var sword = new StatModifiable { StatBaseValue = 10f };
        var axe = new StatModifiable { StatBaseValue = 20f };
        var blessing = new StatModBasePercent(0.5f);
        sword.AddModifier(blessing);
        axe.AddModifier(blessing);

        // One write reaches both stats, each taking the percentage of its own base: 10 + 10 and 20
        // + 20.
        blessing.Value = 1f;

        Assert.Equal(20f, sword.StatValue, Tolerance);
        Assert.Equal(40f, axe.StatValue, Tolerance);
    }

    [Fact]
    public void A_modifier_added_twice_counts_twice_and_is_removed_one_at_a_time()
    {
        var stat = new StatModifiable { StatBaseValue = 100f };
        var mod = new StatModBaseAdd(5f);
        int changes = 0;
        stat.OnValueChange += (_, _) => changes++;
        // Each add brings its own entry and its own subscription, so 5 counts twice and gives 110.
        stat.AddModifier(mod);
        stat.AddModifier(mod);
        stat.UpdateModifiers();
        Assert.Equal(110f, stat.StatValue, Tolerance);

        stat.RemoveModifier(mod);
        // Drops the change counted during the set-up, so that only the next write is measured.
        changes = 0;
        // A leftover second subscription would show as two changes, and a leftover second entry as
        // 112 instead of 106.
        mod.Value = 6f; // one subscription is left
        Assert.Equal(1, changes);
        Assert.Equal(106f, stat.StatValue, Tolerance);
    }

    [Fact]
    public void Removed_and_cleared_modifiers_no_longer_drive_the_stat()
    {
        var stat = new StatModifiable { StatBaseValue = 100f };
        var removed = new StatModBaseAdd(5f);
        var cleared = new StatModTotalAdd(3f);
        stat.AddModifier(removed);
        stat.AddModifier(cleared);
        stat.UpdateModifiers();
        Assert.Equal(108f, stat.StatValue, Tolerance);
        int changes = 0;
        stat.OnValueChange += (_, _) => changes++;

        stat.RemoveModifier(removed);
        // Had the stat still listened, this would have raised a change and recomputed it.
        removed.Value = 50f;
        Assert.Equal(0, changes);
        Assert.Equal(108f, stat.StatValue, Tolerance); // not recomputed until asked

        stat.ClearModifiers();
        cleared.Value = 50f;
        Assert.Equal(0, changes);

        // The only recompute since 108: nothing is held any more, so the value falls back to the
        // base and one change is raised.
        stat.UpdateModifiers();
        Assert.Equal(100f, stat.StatValue, Tolerance);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Modifier_raises_its_change_with_itself_as_sender()
    {
        var mod = new StatModTotalPercent(0.1f, stacks: false);
        object? sender = null;
        mod.OnValueChange += (s, _) => sender = s;

        mod.Value = 0.2f;

        Assert.Same(mod, sender);
        Assert.False(mod.Stacks);
        // Stacking is the default when the argument is left out.
        Assert.True(new StatModTotalAdd(1f).Stacks);
    }
}
