namespace Game.Stats;

/// <summary>A stat that takes modifiers (flat and percentage bonuses).</summary>
public interface IStatModifiable
{
    float StatModifierValue { get; }
    void AddModifier(StatModifier mod);
    void RemoveModifier(StatModifier mod);
    void ClearModifiers();
    void UpdateModifiers();
}

/// <summary>Something whose value can change; observers (links, UI) listen here.</summary>
public interface IStatValueChange
{
    event EventHandler? OnValueChange;
}

/// <summary>A stat whose base includes values read from other stats through links.</summary>
public interface IStatLinkable
{
    float StatLinkerValue { get; }
    void AddLinker(StatLinker linker);
    void RemoveLinker(StatLinker linker);
    void ClearLinkers();
    void UpdateLinkers();
}

/// <summary>A stat that grows with the owner's level.</summary>
public interface IStatScalable
{
    void ScaleStat(float level);
}

/// <summary>A stat with a current value inside its total (hit points and the like).</summary>
public interface IStatCurrentValueChange
{
    event EventHandler? OnCurrentValueChange;
}
