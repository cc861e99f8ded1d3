namespace Game.Stats;

/// <summary>An attribute with a current value held between 0 and the total, such as hit points.</summary>
public class Vital : Attribute, IStatCurrentValueChange
{
    protected float statCurrentValue;

    EventHandler? onCurrentValueChange;

    /// <summary>Raised when a different current value is written.</summary>
    public virtual event EventHandler? OnCurrentValueChange
    {
        add => onCurrentValueChange += value;
        remove => onCurrentValueChange -= value;
    }

    /// <summary>
    /// Reading pulls a stored value above the total down to the total, and one below 0 up to 0
    /// (silently, and the corrected value is kept). Writing stores any different number as it is.
    /// </summary>
    public float StatCurrentValue
    {
        get
        {
            float max = StatValue;
            if (statCurrentValue > max)
                statCurrentValue = max;
            else if (statCurrentValue < 0f)
                statCurrentValue = 0f;
            return statCurrentValue;
        }
        set
        {
            if (statCurrentValue.Equals(value)) return;
            statCurrentValue = value;
            onCurrentValueChange?.Invoke(this, EventArgs.Empty);
        }
    }

    /// <summary>Fills the current value up to the total.</summary>
    public void SetCurrentValueToMax() => StatCurrentValue = StatValue;
}
