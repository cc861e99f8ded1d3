namespace Game.Stats;

/// <summary>
/// A character's stats, one per <see cref="StatType"/>. Modifier and scaling requests are passed on to
/// the stats that support them; a request for a missing stat, or for one that cannot take it, is
/// written to the log and otherwise ignored.
/// </summary>
public class StatCollection
{
    const string LogSource = "Stats";

    protected Dictionary<StatType, Stat>? statDict;

    /// <summary>Runs <see cref="ConfigureStats"/>, so a subclass's stats exist as soon as it is built.</summary>
    public StatCollection() => ConfigureStats();

    /// <summary>The stats by type; created empty on first access.</summary>
    public Dictionary<StatType, Stat> StatDict => statDict ??= new Dictionary<StatType, Stat>();

    /// <summary>
    /// Builds the collection's stats. Called once from the constructor, before a subclass's own
    /// constructor body has run, so it may rely only on the subclass's field initialisers.
    /// </summary>
    protected virtual void ConfigureStats() { }

    public bool ContainStat(StatType statType) => StatDict.ContainsKey(statType);

    public Stat? GetStat(StatType statType) => StatDict.TryGetValue(statType, out var stat) ? stat : null;

    public T? GetStat<T>(StatType statType) where T : Stat => GetStat(statType) as T;

    /// <summary>Creates a stat under a free key; throws when the key is taken.</summary>
    protected T CreateStat<T>(StatType statType) where T : Stat, new()
    {
        if (StatDict.ContainsKey(statType))
            throw new ArgumentException($"[Stats] Cannot create stat \"{statType}\": the collection already holds one", nameof(statType));
        var stat = new T();
        StatDict.Add(statType, stat);
        return stat;
    }

    /// <summary>The stat of class <typeparamref name="T"/> under the key, created when the key is free.
    /// Throws when the key holds a stat of another class.</summary>
    protected T CreateOrGetStat<T>(StatType statType) where T : Stat, new()
        => GetStat<T>(statType) ?? CreateStat<T>(statType);

    public void AddStatModifier(StatType target, StatModifier mod) => AddStatModifier(target, mod, false);

    public void AddStatModifier(StatType target, StatModifier mod, bool update)
    {
        var stat = Find<IStatModifiable>(target,
            "[Stats] Trying to add Stat Modifier to ", ", but Stats does not contain that stat",
            "[Stats] Trying to add Stat Modifier to non modifiable stat ");
        if (stat is null) return;
        stat.AddModifier(mod);
        if (update) stat.UpdateModifiers();
    }

    public void RemoveStatModifier(StatType target, StatModifier mod) => RemoveStatModifier(target, mod, false);

    public void RemoveStatModifier(StatType target, StatModifier mod, bool update)
    {
        var stat = Find<IStatModifiable>(target,
            "[Stats] Trying to remove Stat Modifier from ", ", but StatCollection does not contain that stat",
            "[Stats] Trying to remove Stat Modifier from non modifiable stat ");
        if (stat is null) return;
        stat.RemoveModifier(mod);
        if (update) stat.UpdateModifiers();
    }

    public void ClearStatModifier(StatType target) => ClearStatModifier(target, false);

    public void ClearStatModifier(StatType target, bool update)
    {
        var stat = Find<IStatModifiable>(target,
            "[Stats] Trying to clear Stat Modifiers from ", ", but StatCollection does not contain that stat",
            "[Stats] Trying to clear Stat Modifiers from non modifiable stat ");
        if (stat is null) return;
        stat.ClearModifiers();
        if (update) stat.UpdateModifiers();
    }

    public void ClearStatModifiers() => ClearStatModifiers(false);

    public void ClearStatModifiers(bool update)
    {
        foreach (var key in StatDict.Keys.ToList())
            ClearStatModifier(key, update);
    }

    public void UpdateStatModifer(StatType target)
    {
        var stat = Find<IStatModifiable>(target,
            "[Stats] Trying to Update Stat Modifiers for ", ", but StatCollection does not contain that stat",
            "[Stats] Trying to Update Stat Modifiers for a non modifiable stat ");
        stat?.UpdateModifiers();
    }

    public void UpdateStatModifiers()
    {
        foreach (var key in StatDict.Keys.ToList())
            UpdateStatModifer(key);
    }

    public void ScaleStat(StatType target, int level)
    {
        var stat = Find<IStatScalable>(target,
            "[Stats] Trying to Scale Stat for ", ", but StatCollection does not contain that stat",
            "[Stats] Trying to Scale Stat with a non scalable stat ");
        stat?.ScaleStat(level);
    }

    public void ScaleStatCollection(int level)
    {
        foreach (var key in StatDict.Keys.ToList())
            ScaleStat(key, level);
    }

    /// <summary>The stat under the key with the capability asked for, or none after logging why not.</summary>
    TCapability? Find<TCapability>(StatType target, string absentPrefix, string absentSuffix, string incapablePrefix)
        where TCapability : class
    {
        if (!StatDict.TryGetValue(target, out var stat))
        {
            Platform.Log.Info(absentPrefix + "\"" + target + "\"" + absentSuffix, LogSource);
            return null;
        }
        if (stat is not TCapability capable)
        {
            Platform.Log.Info(incapablePrefix + "\"" + target + "\"", LogSource);
            return null;
        }
        return capable;
    }
}
