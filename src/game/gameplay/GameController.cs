using Platform;

namespace Game;

/// <summary>The persistent level controller: prepares every loaded level and reloads it for the popups.</summary>
public sealed class GameController : SingletonMonoDontDestroy<GameController>
{
    static readonly NamedLog log = Log.For("GameController");

    public int numberEnemySpawn = 100;
    public bool isScanning;
    public List<CharacterEnemy> enemies = new();
    public List<CharacterBase> nextEnemiesDie = new();
    public CharacterPlayer? player;

    /// <summary>A runner must be shot by the gun with that number.</summary>
    public delegate void GunShoot(CharacterBase c, int idGun);
    public GunShoot? OnGunShoot;

    public static Action? PlayGame;

    /// <summary>The player's runner of the loaded level (searched anew on every access).</summary>
    public CharacterPlayer? Player => player = Engine.FindObjectOfType<CharacterPlayer>();

    /// <summary>Starts a scan cycle's bookkeeping: clears the scan flag and picks 2 to 4 victims.</summary>
    public void GetNextEnemiesDie()
    {
        isScanning = false;
        if (enemies.Count == 0) return;
        int k = Engine.Random.Range(2, 5);
        nextEnemiesDie = new List<CharacterBase>(k);
        for (int i = 0; i < k; i++) nextEnemiesDie.Add(enemies[Engine.Random.Range(0, enemies.Count)]);
    }

    public void RemoveEnemy(CharacterEnemy enemy) => enemies.Remove(enemy);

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
