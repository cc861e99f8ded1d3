namespace Game.Gameplay.Runners;

/// <summary>The six fruit characters (for content; the game logic does not branch on it).</summary>
public enum EnemyType
{
    Banana = 0,
    RashBerry = 1,
    Orange = 2,
    WaterMelon = 3,
    DragonFruit = 4,
    StarFruit = 5,
}
