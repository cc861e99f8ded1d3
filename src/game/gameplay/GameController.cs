using Platform;

namespace Game;

/// <summary>The persistent level controller: prepares every loaded level and reloads it for the popups.</summary>
public sealed class GameController : SingletonMonoDontDestroy<GameController>
{
    static readonly NamedLog log = Log.For("GameController");

    public int numberEnemySpawn = 100;
    public bool isScanning;

    public static Action? PlayGame;

    public void SetUpGame()
    {
        Engine.Time.targetFrameRate = 60;
        GameStates.Instance!.GameState = GameState.Prepare;
        UIController.Instance!.Frame.CloseCurrent();
        log.Info($"level set up in scene {Engine.Scenes.ActiveScene?.name}");
        UIController.Instance!.OpenWindow(ScreenIds.MenuWindow);
    }

    public void LoadLevel()
    {
        PlayGame = null;
        GameManager.Instance!.LoadScene(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Level{0}", GameManager.Instance!.dataCreatePlayer.level));
    }
}
