namespace Game.Data;

/// <summary>Kind of a holding. For <see cref="Resources"/> the id of an item is a <see cref="TypeResourcesValue"/>.</summary>
public enum TypeResources
{
    None = 0,
    Resources = 1,
    Artifact = 2,
    Fragment = 3,
}

/// <summary>Ids of the countable resources; gold is 0.</summary>
public enum TypeResourcesValue
{
    None = -1,
    Gold = 0,
    Gem = 1,
    Stamina = 2,
    Exp = 3,
    KeyGacha = 4,
}

/// <summary>Direction of a resource change, as reported to analytics.</summary>
public enum TypeActionResources
{
    Earn = 0,
    Spend = 1,
    Buy = 2,
}

// Tiers and modifier kinds used by content tables.
public enum CardTier
{
    COMMON = 0,
    UNCOMMON = 1,
    RARE = 2,
    UNIQUE = 3,
    LEGEND = 4,
    ELITE = 5,
}

public enum ArtifactTier
{
    None = 0,
    COMMON = 1,
    UNCOMMON = 2,
    RARE = 3,
    UNIQUE = 4,
    LEGEND = 5,
}

public enum ModifierType
{
    None = 0,
    BasePercent = 1,
    BaseAdd = 2,
    TotalPercent = 3,
    TotalAdd = 4,
}
