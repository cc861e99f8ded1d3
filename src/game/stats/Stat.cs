namespace Game.Stats;

/// <summary>A plain numeric stat: a name and a base value, and nothing on top.</summary>
public class Stat
{
    protected string statName = string.Empty;
    protected float statBaseValue;

    /// <summary>Display name.</summary>
    public string StatName
    {
        get => statName;
        set => statName = value ?? string.Empty;
    }

    /// <summary>The stat's own base value.</summary>
    public virtual float StatBaseValue
    {
        get => statBaseValue;
        set => statBaseValue = value;
    }

    /// <summary>The value the game reads; for a plain stat it is the base.</summary>
    public virtual float StatValue => StatBaseValue;

    /// <summary>A name for messages: the display name, or the class name when it has none.</summary>
    internal string Describe() => statName.Length > 0 ? statName : GetType().Name;
}
