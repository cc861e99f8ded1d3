namespace Game.Stats;

/// <summary>
/// A bonus or malus on a stat. Its kind fixes where it applies (<see cref="Order"/>) and how
/// (<see cref="ApplyModifier"/>); percentage kinds take a fraction, e.g. 0.1 for ten percent.
/// </summary>
public abstract class StatModifier
{
    protected float value;
    protected bool stacks = true;

    /// <summary>Raised when <see cref="Value"/> changes to a different number.</summary>
    public event EventHandler? OnValueChange;

    protected StatModifier() { }

    protected StatModifier(float value) : this(value, true) { }

    protected StatModifier(float value, bool stacks)
    {
        this.value = value;
        this.stacks = stacks;
    }

    public float Value
    {
        get => value;
        set
        {
            if (this.value.Equals(value)) return;
            this.value = value;
            OnValueChange?.Invoke(this, EventArgs.Empty);
        }
    }

    /// <summary>Stacking modifiers of one kind add up; non-stacking ones compete and the highest counts.</summary>
    public bool Stacks
    {
        get => stacks;
        set => stacks = value;
    }

    /// <summary>The kind's place in the evaluation order, lowest first.</summary>
    public abstract int Order { get; }

    /// <summary>The kind's contribution for a stat value and a modifier amount.</summary>
    public abstract float ApplyModifier(float statValue, float modValue);
}

/// <summary>Percentage of the base, applied first.</summary>
public class StatModBasePercent : StatModifier
{
    public StatModBasePercent(float value) : base(value) { }
    public StatModBasePercent(float value, bool stacks) : base(value, stacks) { }
    public override int Order => 1;
    public override float ApplyModifier(float statValue, float modValue) => statValue * modValue;
}

/// <summary>Flat amount added after the base percentages.</summary>
public class StatModBaseAdd : StatModifier
{
    public StatModBaseAdd(float value) : base(value) { }
    public StatModBaseAdd(float value, bool stacks) : base(value, stacks) { }
    public override int Order => 2;
    public override float ApplyModifier(float statValue, float modValue) => modValue;
}

/// <summary>Percentage of the base plus everything applied before it.</summary>
public class StatModTotalPercent : StatModifier
{
    public StatModTotalPercent(float value) : base(value) { }
    public StatModTotalPercent(float value, bool stacks) : base(value, stacks) { }
    public override int Order => 3;
    public override float ApplyModifier(float statValue, float modValue) => statValue * modValue;
}

/// <summary>Flat amount added last.</summary>
public class StatModTotalAdd : StatModifier
{
    public StatModTotalAdd(float value) : base(value) { }
    public StatModTotalAdd(float value, bool stacks) : base(value, stacks) { }
    public override int Order => 4;
    public override float ApplyModifier(float statValue, float modValue) => modValue;
}
