namespace Game.Gameplay.Traps;

/// <summary>What a zone stands for in its scene (kept as authored; no behaviour reads it).</summary>
public enum TriggerType
{
    None = 0,
    Mire = 1,
    PlayerSpeedUp = 2,
    Shelter = 3,
    DisablePoint = 4,
    OrderPole = 5,
    Win = 6,
}
