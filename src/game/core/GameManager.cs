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
        systemLanguages = OfferedLanguages();
        log.Info($"start-up: game manager ready ({systemLanguages.Count} languages)");
    }

    /// <summary>The interface languages the game offers, by their codes.</summary>
    public static List<Language> OfferedLanguages() =>
        GameLanguages.All.Select(l => new Language(l.Prefix, l.Name, l.SystemLanguage)).ToList();

    public void LoadPlayerCreated()
    {
        dataCreatePlayer = UtilityGame.LoadDataCreatePlayer();
        var known = Config.skinItems.Where(x => x is not null).Select(x => x.id).ToHashSet();
        if (SaveRecordIO.BringIntoRange(dataCreatePlayer, known) > 0) log.Warning("start-up: the stored record held values out of range; they were corrected (see above)");
        ResourcesUtil.Instance!.InitResources();
        log.Info($"start-up: save record loaded (level {dataCreatePlayer.level})");
    }

    bool saveWanted;
    int saveRetryFrame;

    /// <summary>
    /// Stores the record in the save store at once and asks for a durable write at the end of the
    /// frame: several grants in one frame (a video claim grants twice) cost one write to the disk.
    /// </summary>
    public void SaveDataCreatePlayer()
    {
        UtilityGame.SaveUserData(dataCreatePlayer);
        saveWanted = true;
    }

    /// <summary>Writes the record to the disk now; true when it is there (the grant is acknowledged).</summary>
    public bool FlushSave()
    {
        saveWanted = false;
        bool ok;
        try
        {
            UtilityGame.SaveUserData(dataCreatePlayer);
            ok = Engine.SecurePrefs.Save();
        }
        catch (Exception ex)
        {
            log.Exception(ex, "the save record could not be written");
            ok = false;
        }
        if (!ok) saveRetryFrame = Engine.Time.frameCount + 60; // the disk refused: try again in about a second
        Saved?.Invoke(ok);
        return ok;
    }

    /// <summary>After each durable write attempt, whether it reached the disk.</summary>
    public event Action<bool>? Saved;

    public override void LateUpdate()
    {
        if (saveWanted || (saveRetryFrame > 0 && Engine.Time.frameCount >= saveRetryFrame && Engine.SecurePrefs is PreferenceStoreBase { HasPendingChanges: true }))
        {
            saveRetryFrame = 0;
            FlushSave();
        }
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
        if (pause) FlushSave();
    }

    public override void OnApplicationQuit() => FlushSave();
}
