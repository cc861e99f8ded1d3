using System.Collections;
using Platform;

namespace Game.Core;

/// <summary>
/// The persistent game manager: holds the live save record, the language list and the scene
/// loader that hands each loaded level to the level controller. Saves when the game goes to the
/// background and when it quits.
/// </summary>
public sealed partial class GameManager : SingletonMonoDontDestroy<GameManager>
{
    static readonly NamedLog log = Log.For("GameManager");

    public const string SCENE_HOME = "Home";
    public const string SCENE_MODE_PLAY = "ModePlay";

    public DataCreatePlayer dataCreatePlayer = new();
    public bool isTest;
    public bool isCheatTime;
    /// <summary>The in-game log viewer, shown once test mode is on.</summary>
    public GameObject? logViewer;
    public Brackwen.Localization.Localization? localization;
    public List<Language> systemLanguages = new();
    public bool isShowOpenAppAds;

    public bool IsEditor => Engine.Application.isEditor;

    public void Init()
    {
        systemLanguages = GameLanguages.All.Select(l => new Language(l.Prefix, l.Name, l.SystemLanguage)).ToList();
        log.Info($"start-up: game manager ready ({systemLanguages.Count} languages)");
    }

    public void LoadPlayerCreated()
    {
        dataCreatePlayer = UtilityGame.LoadDataCreatePlayer();
        ResourcesUtil.Instance!.InitResources();
        log.Info($"start-up: save record loaded (level {dataCreatePlayer.level})");
    }

    public void SaveDataCreatePlayer()
    {
        UtilityGame.SaveUserData(dataCreatePlayer);
        Engine.SecurePrefs.Save();
    }

    public void LoadScene(string nameScene) => StartCoroutine(LoadSceneRoutine(nameScene));

    public void LoadScene(TypeScene typeScene)
    {
        switch (typeScene)
        {
            case TypeScene.ModePlay: LoadScene(SCENE_MODE_PLAY); break;
            case TypeScene.Home: LoadScene(SCENE_HOME); break;
        }
    }

    IEnumerator LoadSceneRoutine(string nameScene)
    {
        var op = Engine.Scenes.LoadSceneAsync(nameScene);
        if (op == null) yield break; // unknown scene: logged by the loader, no level set-up
        while (!op.isDone) yield return null;
        if (op.failed) yield break;
        GameController.Instance!.SetUpGame();
        if (!isShowOpenAppAds)
        {
            isShowOpenAppAds = true;
            AdsManager.Instance!.ShowAppOpenAds();
        }
    }

    public void SetCheat()
    {
        isTest = true;
        logViewer ??= Engine.FindObjectOfType<LogViewer>(includeInactive: true)?.gameObject;
        if (logViewer != null) logViewer.SetActive(true);
        log.Info("test mode on");
    }

    public bool IsBuySkin(int idSkin) => dataCreatePlayer.inventoryNew.ownedSkins.Contains(idSkin);

    public override void OnApplicationPause(bool pause)
    {
        if (pause) SaveDataCreatePlayer();
    }

    public override void OnApplicationQuit() => SaveDataCreatePlayer();
}
