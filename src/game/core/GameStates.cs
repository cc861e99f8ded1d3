using Platform;

namespace Game.Core;

public enum GameState
{
    Playing = 0,
    Win = 1,
    Lose = 2,
    Prepare = 3,
}

public enum TypeScene
{
    Home = 0,
    ModePlay = 1,
}

/// <summary>Holds the state of the level. Winning or losing opens its popup three seconds later.</summary>
public sealed class GameStates : SingletonMonoDontDestroy<GameStates>
{
    static readonly NamedLog log = Log.For("GameStates");
    GameState gameState = GameState.Playing;

    public GameState GameState
    {
        get => gameState;
        set
        {
            var previous = gameState;
            gameState = value;
            log.Info("game state: " + value);
            LevelFunnel.StateChanged(previous, value);
            switch (value)
            {
                case GameState.Win:
                    Extensions.StartDelayMethod(this, 3f, () => UIController.Instance!.OpenWindow(ScreenIds.WinPopup));
                    break;
                case GameState.Lose:
                    Extensions.StartDelayMethod(this, 3f, () => UIController.Instance!.OpenWindow(ScreenIds.LosePopup));
                    break;
            }
        }
    }
}

/// <summary>An offered interface language: its code, its own name, and the device language it stands for.</summary>
public sealed class Language
{
    public string prefix;
    public string name;
    public string systemLanguage;

    public Language(string prefix, string name, string systemLanguage)
    {
        this.prefix = prefix;
        this.name = name;
        this.systemLanguage = systemLanguage;
    }
}
