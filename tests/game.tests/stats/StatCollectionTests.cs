/*
 * Checks StatCollection as the keyed front door to stats: requests by StatType, lookups, creation,
 * and what happens when a request does not fit the stat. HeroStats fills a collection with one
 * stat of each class, so the same request can be tried on stats that accept it and stats that do
 * not. Misfit requests are answered with a log line, read through StatLogCapture, while creating
 * on a taken key with the wrong class throws. Modifier requests recompute a value only when told
 * to, so many tests read the value before and after an update.
 */
using Game.Stats;
using Attribute = Game.Stats.Attribute;

namespace Game.Tests.Stats;

public class StatCollectionTests
{
    /// <summary>A hero with one stat of each class; Shield is left out on purpose.</summary>
    sealed class HeroStats : StatCollection
    {
        /// <summary>
        /// Constructing a HeroStats is all the tests do to get these four stats. The base values
        /// differ, so a request that reached the wrong stat would show in the numbers.
        /// </summary>
        protected override void ConfigureStats()
        {
            CreateStat<Stat>(StatType.Cooldown).StatBaseValue = 4f;
            CreateStat<StatModifiable>(StatType.MoveSpeed).StatBaseValue = 5f;
            CreateStat<Attribute>(StatType.Attack).StatBaseValue = 10f;
            CreateStat<Vital>(StatType.Health).StatBaseValue = 100f;
        }

        /// <summary>
        /// Opens creation to the tests; it throws ArgumentException if the key is taken, whatever
        /// the class.
        /// </summary>
        public T Create<T>(StatType type) where T : Stat, new() => CreateStat<T>(type);

        /// <summary>
        /// Returns the stat already under the key if it fits T, and throws ArgumentException if it
        /// is of another class.
        /// </summary>
        public T CreateOrGet<T>(StatType type) where T : Stat, new() => CreateOrGetStat<T>(type);
    }

    static void Run(StatCollection stats, string operation, StatType target)
    {
        // The requests below that take an update flag pass true, so a modifier accepted by mistake
        // would show at once in the values the caller checks.
        var mod = new StatModBaseAdd(1f);
        switch (operation)
        {
            case "add": stats.AddStatModifier(target, mod, true); break;
            case "remove": stats.RemoveStatModifier(target, mod, true); break;
            case "clear": stats.ClearStatModifier(target, true); break;
            case "update": stats.UpdateStatModifer(target); break;
            case "scale": stats.ScaleStat(target, 2); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation));
        }
    }

    /// <summary>
    /// Two causes are covered for each operation: the key is missing, or the stat's class cannot
    /// take the request. MoveSpeed appears only under "scale" because it takes modifiers but has no
    /// level. The lines are compared letter by letter and their wording differs between operations,
    /// so they cannot be built from one pattern.
    /// </summary>
    [Theory]
    [InlineData("add", StatType.Shield, "[Stats] Trying to add Stat Modifier to \"Shield\", but Stats does not contain that stat")]
    [InlineData("add", StatType.Cooldown, "[Stats] Trying to add Stat Modifier to non modifiable stat \"Cooldown\"")]
    [InlineData("remove", StatType.Shield, "[Stats] Trying to remove Stat Modifier from \"Shield\", but StatCollection does not contain that stat")]
    [InlineData("remove", StatType.Cooldown, "[Stats] Trying to remove Stat Modifier from non modifiable stat \"Cooldown\"")]
    [InlineData("clear", StatType.None, "[Stats] Trying to clear Stat Modifiers from \"None\", but StatCollection does not contain that stat")]
    [InlineData("clear", StatType.Cooldown, "[Stats] Trying to clear Stat Modifiers from non modifiable stat \"Cooldown\"")]
    [InlineData("update", StatType.Shield, "[Stats] Trying to Update Stat Modifiers for \"Shield\", but StatCollection does not contain that stat")]
    [InlineData("update", StatType.Cooldown, "[Stats] Trying to Update Stat Modifiers for a non modifiable stat \"Cooldown\"")]
    [InlineData("scale", StatType.Shield, "[Stats] Trying to Scale Stat for \"Shield\", but StatCollection does not contain that stat")]
    [InlineData("scale", StatType.MoveSpeed, "[Stats] Trying to Scale Stat with a non scalable stat \"MoveSpeed\"")]
    [InlineData("scale", StatType.Cooldown, "[Stats] Trying to Scale Stat with a non scalable stat \"Cooldown\"")]
    public void A_request_that_does_not_fit_writes_one_line_and_changes_nothing(string operation, StatType target, string expectedLine)
    {
        var stats = new HeroStats();
        using var log = new StatLogCapture();

        Run(stats, operation, target);

        Assert.Equal(new[] { expectedLine }, log.Lines);
        // A request for a missing key must not create the stat as a side effect.
        Assert.False(stats.ContainStat(StatType.Shield));
        Assert.Equal(4f, stats.GetStat(StatType.Cooldown)!.StatValue);
        Assert.Equal(5f, stats.GetStat(StatType.MoveSpeed)!.StatValue);
    }

    /// <summary>
    /// One row for each modifiable class in HeroStats, since Attribute and Vital must take
    /// modifiers just as StatModifiable does.
    /// </summary>
    [Theory]
    [InlineData(StatType.MoveSpeed, 5f)]
    [InlineData(StatType.Attack, 10f)]
    [InlineData(StatType.Health, 100f)]
    public void Modifier_requests_reach_modifiable_stats_and_update_only_when_asked(StatType target, float baseValue)
    {
        var stats = new HeroStats();
        var stat = stats.GetStat(target)!;
        var boost = new StatModTotalAdd(3f);
        using var log = new StatLogCapture();

        // Without the flag the modifier is held but not counted, so the value stays at the base
        // until the update below.
        stats.AddStatModifier(target, boost);
        Assert.Equal(baseValue, stat.StatValue);
        stats.UpdateStatModifer(target);
        Assert.Equal(baseValue + 3f, stat.StatValue);

        stats.RemoveStatModifier(target, boost, true);
        Assert.Equal(baseValue, stat.StatValue);

        stats.AddStatModifier(target, boost, true);
        Assert.Equal(baseValue + 3f, stat.StatValue);
        // The modifier is gone but its 3 still shows, because clearing without the flag leaves the
        // last computed value in place.
        stats.ClearStatModifier(target);
        Assert.Equal(baseValue + 3f, stat.StatValue);
        stats.ClearStatModifier(target, true);
        Assert.Equal(baseValue, stat.StatValue);

        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Whole_collection_requests_visit_every_stat_and_log_the_ones_that_cannot_take_them()
    {
        var stats = new HeroStats();
        // Added without an update, so the 6 read later can only come from the collection-wide
        // call.
        foreach (var type in new[] { StatType.MoveSpeed, StatType.Attack, StatType.Health })
            stats.AddStatModifier(type, new StatModBaseAdd(1f));
        using var log = new StatLogCapture();

        // Cooldown cannot take the update and costs one log line, but the visit goes on and the
        // other stats are still updated.
        stats.UpdateStatModifiers();
        Assert.Equal(6f, stats.GetStat(StatType.MoveSpeed)!.StatValue);
        Assert.Equal(new[] { "[Stats] Trying to Update Stat Modifiers for a non modifiable stat \"Cooldown\"" }, log.Lines);

        stats.ScaleStatCollection(3);
        Assert.Equal(3f, stats.GetStat<Attribute>(StatType.Attack)!.StatLevelValue);
        Assert.Equal(3f, stats.GetStat<Vital>(StatType.Health)!.StatLevelValue);
        // The first line belongs to the update above and is skipped. The rest are sorted so that
        // the test does not depend on the order in which the collection visits its stats.
        Assert.Equal(new[]
        {
            "[Stats] Trying to Scale Stat with a non scalable stat \"Cooldown\"",
            "[Stats] Trying to Scale Stat with a non scalable stat \"MoveSpeed\"",
        }, log.Lines.Skip(1).OrderBy(l => l, StringComparer.Ordinal));

        stats.ClearStatModifiers(true);
        Assert.Equal(5f, stats.GetStat(StatType.MoveSpeed)!.StatValue);
        Assert.Equal(103f, stats.GetStat(StatType.Health)!.StatValue); // own base 100 plus level 3
    }

    [Fact]
    public void Lookups_answer_by_key_and_class()
    {
        var stats = new HeroStats();

        Assert.True(stats.ContainStat(StatType.Attack));
        Assert.False(stats.ContainStat(StatType.Shield));
        Assert.Null(stats.GetStat(StatType.Shield));
        // IsType wants the exact class, so a Vital stored here would fail even where a lookup by a
        // base class would accept it.
        Assert.IsType<Attribute>(stats.GetStat(StatType.Attack));
        Assert.NotNull(stats.GetStat<StatModifiable>(StatType.Health)); // a vital is modifiable
        // A wrong class and a missing key both answer null, so a caller cannot tell them apart
        // without ContainStat.
        Assert.Null(stats.GetStat<Vital>(StatType.Attack));
        Assert.Null(stats.GetStat<Vital>(StatType.Shield));
    }

    [Fact]
    public void Creating_takes_a_free_key_only()
    {
        var stats = new HeroStats();

        var shield = stats.CreateOrGet<Vital>(StatType.Shield);
        Assert.Same(shield, stats.CreateOrGet<Vital>(StatType.Shield));
        Assert.Same(shield, stats.StatDict[StatType.Shield]);

        // Asking for a plain Stat throws although an Attribute is there: Create never hands back
        // an existing stat.
        Assert.Throws<ArgumentException>(() => stats.Create<Stat>(StatType.Attack));
        Assert.Throws<ArgumentException>(() => stats.CreateOrGet<Vital>(StatType.Attack));
        // Both refused calls left the first stat under its key.
        Assert.IsType<Attribute>(stats.GetStat(StatType.Attack));
    }

    [Fact]
    public void A_plain_collection_starts_empty()
    {
        var stats = new StatCollection();

        Assert.Empty(stats.StatDict);
        using var log = new StatLogCapture();
        // With nothing to visit there is nothing to refuse, so both calls end silently.
        stats.ScaleStatCollection(1);
        stats.ClearStatModifiers();
        Assert.Empty(log.Lines);
    }
}
