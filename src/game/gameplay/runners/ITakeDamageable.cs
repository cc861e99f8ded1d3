namespace Game.Gameplay.Runners;

/// <summary>Something that can be hurt.</summary>
public interface ITakeDamageable
{
    /// <summary>Takes a hit.</summary>
    void OnTakeDamage();

    /// <summary>Whether a single hit is always enough.</summary>
    bool IsUnitOneDamage();
}
