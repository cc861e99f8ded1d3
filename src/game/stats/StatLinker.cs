namespace Game.Stats;

/// <summary>
/// Reads another stat and turns it into a whole number that an <see cref="Attribute"/> adds to its base.
/// Every value change of the linked stat is passed on as the link's own change.
/// </summary>
public abstract class StatLinker : IStatValueChange
{
    readonly Stat stat;
    EventHandler? onValueChange;

    protected StatLinker(Stat stat)
    {
        ArgumentNullException.ThrowIfNull(stat);
        this.stat = stat;
        if (stat is IStatValueChange observable)
            observable.OnValueChange += OnLinkedStatValueChange;
    }

    /// <summary>Raised, with the link as sender, whenever the linked stat changes.</summary>
    public virtual event EventHandler? OnValueChange
    {
        add => onValueChange += value;
        remove => onValueChange -= value;
    }

    /// <summary>The stat this link reads.</summary>
    public Stat LinkedStat => stat;

    /// <summary>The link's contribution.</summary>
    public abstract int Value { get; }

    void OnLinkedStatValueChange(object? sender, EventArgs e) => onValueChange?.Invoke(this, EventArgs.Empty);
}

/// <summary>A fixed share of the linked stat's value, truncated toward zero.</summary>
public class StatLinkerBasic : StatLinker
{
    protected readonly float ratio;

    public StatLinkerBasic(Stat stat, float ratio) : base(stat) => this.ratio = ratio;

    public override int Value => (int)(LinkedStat.StatValue * ratio);
}
