/*
 * Covers how stats feed one another through links: the share a link takes, how an Attribute adds
 * up its base, how changes travel, and which links are refused. The tests build small graphs of
 * stats joined by StatLinkerBasic, change something at the source and read the values at the far
 * end. Two routes are told apart throughout: a change event that reaches dependants by itself, and
 * an explicit UpdateLinkers or UpdateModifiers call. The refusal tests also check the thrown
 * message, and one of them compares it with the line captured from the log.
 */
using Game.Stats;
using Attribute = Game.Stats.Attribute;

namespace Game.Tests.Stats;

public class AttributeLinkTests
{
    /// <summary>
    /// Needed only where a percentage is involved; the other tests compare exactly because their
    /// floats are small whole numbers.
    /// </summary>
    const double Tolerance = 1e-4;

    /// <summary>
    /// The rows tell truncation from its neighbours: -7 × 0.5 = -3.5 gives -3 where flooring would
    /// give -4, and 9.99 gives 9 where rounding would give 10.
    /// </summary>
    [Theory]
    [InlineData(7f, 0.5f, 3)]
    [InlineData(-7f, 0.5f, -3)]
    [InlineData(10f, 0.25f, 2)]
    [InlineData(9.99f, 1f, 9)]
    [InlineData(100f, 0f, 0)]
    public void Basic_link_is_a_share_of_the_value_truncated_toward_zero(float linkedValue, float ratio, int expected)
    {
        var linked = new Stat { StatBaseValue = linkedValue };

        Assert.Equal(expected, new StatLinkerBasic(linked, ratio).Value);
    }

    [Fact]
    public void Base_is_own_base_plus_level_plus_links_and_the_setter_writes_the_own_base()
    {
        var strength = new Stat { StatBaseValue = 21f };
        var attack = new Attribute { StatBaseValue = 10f };
        // Each link is truncated by itself: 21 × 0.5 = 10.5 counts as 10, and the second link on
        // the same stat adds the full 21.
        attack.AddLinker(new StatLinkerBasic(strength, 0.5f));
        attack.AddLinker(new StatLinkerBasic(strength, 1f));

        attack.ScaleStat(3f);
        attack.UpdateLinkers();

        Assert.Equal(3f, attack.StatLevelValue);
        Assert.Equal(10f + 21f, attack.StatLinkerValue);
        Assert.Equal(10f + 3f + 31f, attack.StatBaseValue);
        Assert.Equal(44f, attack.StatValue);

        // Only the own base is replaced, so writing 1 reads back as 1 + 3 + 31 = 35. Code that
        // reads the base and writes it back would count level and links twice.
        attack.StatBaseValue = 1f;
        Assert.Equal(1f + 3f + 31f, attack.StatBaseValue);
    }

    [Fact]
    public void Changes_propagate_from_a_modifier_through_a_chain_of_links()
    {
        var strength = new Attribute { StatBaseValue = 10f };
        var attack = new Attribute();
        var critDamage = new Attribute();
        attack.AddLinker(new StatLinkerBasic(strength, 2f));
        critDamage.AddLinker(new StatLinkerBasic(attack, 0.5f));
        // Starts at 0 so that the later write of 5 is a real change; writing an equal number would
        // raise nothing.
        var potion = new StatModBaseAdd(0f);
        strength.AddModifier(potion);
        // Stores the value seen inside the handler, so the single entry 15 shows both that one
        // event arrived and that the new value was already in place.
        var critChanges = new List<float>();
        critDamage.OnValueChange += (s, _) => critChanges.Add(((Stat)s!).StatValue);

        // This one write drives the whole chain with no update call: 10 + 5 = 15, then 15 × 2 =
        // 30, then 30 × 0.5 = 15.
        potion.Value = 5f;

        Assert.Equal(15f, strength.StatValue);
        Assert.Equal(30f, attack.StatValue);
        Assert.Equal(15f, critDamage.StatValue);
        Assert.Equal(new[] { 15f }, critChanges);
    }

    [Fact]
    public void Scaling_and_links_move_the_base_but_percentages_wait_for_the_next_update()
    {
        var attack = new Attribute { StatBaseValue = 100f };
        attack.AddModifier(new StatModBasePercent(0.1f));
        attack.UpdateModifiers();
        int changes = 0;
        attack.OnValueChange += (_, _) => changes++;

        // The base becomes 200 while the modifier part stays at 10% of 100, hence 210;
        // UpdateModifiers then takes 10% of 200 and gives 220.
        attack.ScaleStat(100f);

        Assert.Equal(1, changes);
        Assert.Equal(210f, attack.StatValue, Tolerance); // the percentage still counts the old base
        attack.UpdateModifiers();
        Assert.Equal(220f, attack.StatValue, Tolerance);
    }

    [Fact]
    public void Removed_and_cleared_links_stop_following_their_stats()
    {
        var source = new StatModifiable { StatBaseValue = 10f };
        var kept = new StatLinkerBasic(source, 1f);
        var removed = new StatLinkerBasic(source, 1f);
        var target = new Attribute();
        target.AddLinker(kept);
        target.AddLinker(removed);
        target.UpdateLinkers();
        Assert.Equal(20f, target.StatValue);

        target.RemoveLinker(removed);
        // The source has no modifiers, so its number stays 10; the call serves to raise its change
        // event, and the link still held makes the target recompute without the removed one.
        source.UpdateModifiers();
        Assert.Equal(10f, target.StatValue);

        target.ClearLinkers();
        int changes = 0;
        target.OnValueChange += (_, _) => changes++;
        source.UpdateModifiers();
        Assert.Equal(0, changes);
        Assert.Equal(10f, target.StatLinkerValue); // cleared links are not recomputed on their own
        target.UpdateLinkers();
        Assert.Equal(0f, target.StatValue);
    }

    [Fact]
    public void Link_raises_its_change_with_itself_as_sender()
    {
        var source = new StatModifiable();
        var link = new StatLinkerBasic(source, 1f);
        object? sender = null;
        link.OnValueChange += (s, _) => sender = s;

        // An update raises the source's event even with nothing to apply. The link passes it on
        // under its own name, so a listener finds the stat through LinkedStat and not through the
        // sender.
        source.UpdateModifiers();

        Assert.Same(link, sender);
        Assert.Same(source, link.LinkedStat);
    }

    public static TheoryData<int> CycleLengths => new() { 1, 2, 3, 5 };

    [ExpectErrorLog("Stats")]
    [Theory]
    [MemberData(nameof(CycleLengths))]
    public void A_link_that_closes_a_cycle_is_refused(int length)
    {
        // stats[i] reads stats[i + 1]; the last link would make stats[last] read stats[0]
        var stats = Enumerable.Range(0, length).Select(i => new Attribute { StatName = "S" + i, StatBaseValue = 1f }).ToArray();
        // Does not run for length 1, where the closing link makes the only stat read itself.
        for (int i = 0; i < length - 1; i++)
            stats[i].AddLinker(new StatLinkerBasic(stats[i + 1], 1f));
        var closing = new StatLinkerBasic(stats[0], 1f);
        using var log = new StatLogCapture();

        var error = Assert.Throws<InvalidOperationException>(() => stats[length - 1].AddLinker(closing));

        // Only the start and end are compared because the middle depends on the length: a lone
        // stat "cannot read itself", as the shared link test spells out.
        Assert.StartsWith($"[Stats] Refused link: \"S{length - 1}\" cannot read ", error.Message);
        Assert.EndsWith("the link would form a cycle", error.Message);
        Assert.Equal(new[] { error.Message }, log.Lines);
        Assert.Equal(Platform.LogLevel.Error, log.Entries.Single().Level);

        // the refused link left nothing behind and changes still end
        stats[length - 1].UpdateModifiers();
        stats[length - 1].UpdateLinkers();
        Assert.Equal(0f, stats[length - 1].StatLinkerValue);
        // Each stat has an own base of 1 plus the value of the next, so a chain of three reads 1,
        // 2, 3 from the far end to stats[0].
        Assert.Equal(length, stats[0].StatValue);
    }

    [ExpectErrorLog("Stats")]
    [Fact]
    public void A_shared_link_cannot_feed_the_stat_it_reads()
    {
        var health = new Attribute { StatName = "Health" };
        var shield = new Attribute { StatName = "Shield" };
        var link = new StatLinkerBasic(health, 0.5f);
        shield.AddLinker(link);

        // The link is already in use by Shield without trouble; what decides is that it reads
        // Health, the stat it is now being added to.
        var error = Assert.Throws<InvalidOperationException>(() => health.AddLinker(link));
        Assert.Equal("[Stats] Refused link: \"Health\" cannot read itself; the link would form a cycle", error.Message);
    }

    [Fact]
    public void Two_stats_may_read_the_same_stat_without_forming_a_cycle()
    {
        // diamond: top reads left and right, both read bottom
        var bottom = new Attribute { StatBaseValue = 10f };
        var left = new Attribute();
        var right = new Attribute();
        var top = new Attribute();
        left.AddLinker(new StatLinkerBasic(bottom, 1f));
        right.AddLinker(new StatLinkerBasic(bottom, 1f));
        top.AddLinker(new StatLinkerBasic(left, 1f));
        top.AddLinker(new StatLinkerBasic(right, 1f));
        bottom.AddLinker(new StatLinkerBasic(new Stat { StatBaseValue = 4f }, 1f));

        // One update at the bottom reaches the top through both arms: 10 + 4 = 14 on each side,
        // and 14 + 14 = 28 above.
        bottom.UpdateLinkers();

        Assert.Equal(14f, left.StatValue);
        Assert.Equal(28f, top.StatValue);
    }
}
