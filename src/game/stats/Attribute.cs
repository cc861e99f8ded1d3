namespace Game.Stats;

/// <summary>
/// A modifiable stat whose base also holds a level component and the sum of its links to other stats.
/// Links may not loop back: a link that would make the stat depend on its own value is refused.
/// </summary>
public class Attribute : StatModifiable, IStatScalable, IStatLinkable
{
    protected float statLevelValue;
    protected float statLinkerValue;
    protected List<StatLinker> statLinkers = new();

    /// <summary>Own base plus level component plus links. The setter still writes the own base only.</summary>
    public override float StatBaseValue => statBaseValue + statLevelValue + statLinkerValue;

    /// <summary>Level component, set by <see cref="ScaleStat"/>.</summary>
    public float StatLevelValue => statLevelValue;

    /// <summary>Sum of the link values as of the last <see cref="UpdateLinkers"/>.</summary>
    public virtual float StatLinkerValue => statLinkerValue;

    /// <summary>
    /// Appends the link and follows its changes. Does not recompute.
    /// Throws <see cref="InvalidOperationException"/> when the linked stat already depends on this one.
    /// </summary>
    public virtual void AddLinker(StatLinker linker)
    {
        ArgumentNullException.ThrowIfNull(linker);
        if (DependsOn(linker.LinkedStat, this))
        {
            string message = ReferenceEquals(linker.LinkedStat, this)
                ? $"[Stats] Refused link: \"{Describe()}\" cannot read itself; the link would form a cycle"
                : $"[Stats] Refused link: \"{Describe()}\" cannot read \"{linker.LinkedStat.Describe()}\", "
                  + $"which already depends on \"{Describe()}\" through links; the link would form a cycle";
            Platform.Log.Error(message, "Stats");
            throw new InvalidOperationException(message);
        }

        statLinkers.Add(linker);
        linker.OnValueChange += OnLinkerValueChange;
    }

    /// <summary>Removes the first occurrence of the link. Does not recompute.</summary>
    public virtual void RemoveLinker(StatLinker linker)
    {
        if (linker is null) return;
        if (statLinkers.Remove(linker))
            linker.OnValueChange -= OnLinkerValueChange;
    }

    /// <summary>Drops every link. Does not recompute.</summary>
    public virtual void ClearLinkers()
    {
        foreach (var linker in statLinkers)
            linker.OnValueChange -= OnLinkerValueChange;
        statLinkers.Clear();
    }

    /// <summary>Sums the links' values into the base and raises <see cref="StatModifiable.OnValueChange"/>.</summary>
    public virtual void UpdateLinkers()
    {
        long sum = 0;
        foreach (var linker in statLinkers)
            sum += linker.Value;
        statLinkerValue = sum;
        TriggerValueChange();
    }

    /// <summary>Sets the level component to <paramref name="level"/> and raises the value change.</summary>
    public virtual void ScaleStat(float level)
    {
        statLevelValue = level;
        TriggerValueChange();
    }

    void OnLinkerValueChange(object? sender, EventArgs e) => UpdateLinkers();

    /// <summary>Whether <paramref name="from"/> is <paramref name="target"/> or reads it through a chain of links.</summary>
    static bool DependsOn(Stat from, Stat target)
    {
        var seen = new HashSet<Stat>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<Stat>();
        pending.Push(from);
        while (pending.Count > 0)
        {
            var stat = pending.Pop();
            if (ReferenceEquals(stat, target)) return true;
            if (!seen.Add(stat)) continue;
            if (stat is Attribute attribute)
                foreach (var linker in attribute.statLinkers)
                    pending.Push(linker.LinkedStat);
        }
        return false;
    }
}
