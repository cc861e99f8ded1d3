namespace Game.Core;

/// <summary>The events of the game's bus. Values are fixed: other code and saved logs refer to them by number.</summary>
public enum EventID
{
    None = 0,
    ChangeGold = 1,
    ChangeGem = 2,
    ChangeStamina = 3,
    UpdateSlideLoading = 4,
    StopEnemies = 5,
    RunEnemies = 6,
    CheckScan = 7,
    UpdateSkinView = 8,
    BuySkinSuccess = 9,
    TrySkin = 10,
}
