namespace Game.Stats;

/// <summary>
/// A stat with ordered modifiers. Modifiers are evaluated by kind: base percentages, then flat base
/// additions, then percentages of the running total, then flat total additions. Within one kind the
/// stacking modifiers add up and the non-stacking ones compete; whichever side is greater counts.
/// The value is never negative.
/// </summary>
public class StatModifiable : Stat, IStatModifiable, IStatValueChange
{
    /// <summary>Lowest amount a group of one kind can contribute before it is applied.</summary>
    const float GroupFloor = -9999f;

    protected List<StatModifier> statMods = new();
    protected float statModValue;

    EventHandler? onValueChange;

    /// <summary>Raised after every recomputation, and after level or link changes.</summary>
    public virtual event EventHandler? OnValueChange
    {
        add => onValueChange += value;
        remove => onValueChange -= value;
    }

    /// <summary>Total contribution of the modifiers as of the last <see cref="UpdateModifiers"/>.</summary>
    public virtual float StatModifierValue => statModValue;

    public override float StatValue => Math.Clamp(StatBaseValue + statModValue, 0f, float.MaxValue);

    /// <summary>Appends the modifier and follows its value changes. Does not recompute.</summary>
    public virtual void AddModifier(StatModifier mod)
    {
        ArgumentNullException.ThrowIfNull(mod);
        statMods.Add(mod);
        mod.OnValueChange += OnModifierValueChange;
    }

    /// <summary>Removes the first occurrence of the modifier. Does not recompute.</summary>
    public virtual void RemoveModifier(StatModifier mod)
    {
        if (mod is null) return;
        if (statMods.Remove(mod))
            mod.OnValueChange -= OnModifierValueChange;
    }

    /// <summary>Drops every modifier. Does not recompute.</summary>
    public virtual void ClearModifiers()
    {
        foreach (var mod in statMods)
            mod.OnValueChange -= OnModifierValueChange;
        statMods.Clear();
    }

    /// <summary>Recomputes the modifiers' contribution and raises <see cref="OnValueChange"/>.</summary>
    public virtual void UpdateModifiers()
    {
        statModValue = 0f;

        // Stable sort of a copy: equal kinds keep the order they were added in,
        // and the stat's own list keeps its insertion order.
        var ordered = statMods.Select(m => (mod: m, order: m.Order)).OrderBy(p => p.order).ToList();

        int i = 0;
        while (i < ordered.Count)
        {
            int order = ordered[i].order;
            float sum = 0f;
            float best = GroupFloor;
            int j = i;
            for (; j < ordered.Count && ordered[j].order == order; j++)
            {
                var mod = ordered[j].mod;
                if (mod.Stacks)
                    sum += mod.Value;
                else if (mod.Value > best)
                    best = mod.Value;
            }

            float amount = sum > best ? sum : best;
            statModValue += ordered[i].mod.ApplyModifier(StatBaseValue + statModValue, amount);
            i = j;
        }

        TriggerValueChange();
    }

    /// <summary>Raises <see cref="OnValueChange"/> with this stat as sender.</summary>
    protected void TriggerValueChange() => onValueChange?.Invoke(this, EventArgs.Empty);

    void OnModifierValueChange(object? sender, EventArgs e) => UpdateModifiers();
}
