using System.Globalization;
using Platform;

namespace Game.UI.Windows;

/// <summary>The hidden test button: five taps open the test popup.</summary>
public sealed class CheatButton : Behaviour
{
    public const float BurstLength = 2.0f;
    public const int TapsNeeded = 5;

    public Button? cheatBtn;
    public int count;
    public bool isClicking;
    public float time;

    public override void Awake() => cheatBtn ??= GetComponent<Button>();

    public override void Start() => cheatBtn?.onClick.AddListener(StartCheat);

    public void StartCheat()
    {
        count++;
        if (isClicking) return;
        isClicking = true;
        time = BurstLength;
    }

    public override void Update()
    {
        if (!isClicking) return;
        time -= Engine.Time.deltaTime;
        if (count >= TapsNeeded)
        {
            count = 0;
            WindowFrame.Current?.Open(ScreenIds.CheatPopup);
        }
        if (time <= 0) isClicking = false;
    }
}

/// <summary>
/// Tools for testers behind an access code (a setting): jump to a level, restart with a chosen
/// number of runners, grant gold, and switch the game to test mode. A locked popup's tools do
/// nothing; its exit button closes it whether it is locked or not. The code only unlocks the
/// tools: test mode (no interstitials, videos paid without an ad) is a tool of its own.
/// </summary>
public sealed class CheatPopup : WindowController
{
    static readonly NamedLog log = Log.For("TestTools");
    public const int GoldGrant = 10000;

    public Button? levelBtn, testSegmentBtn, numberBtn, gamePlayBtn, closeBtn;
    /// <summary>Closes the popup, locked or not.</summary>
    public Button? exitBtn;
    /// <summary>Switches the whole game to test mode.</summary>
    public Button? testModeBtn;
    public TextInput? levelField, passwordField, testSegmentField, numberEnemiesField;
    public bool isUnlocked;

    /// <summary>The access code, from the setting Cheat:AccessCode.</summary>
    string AccessCode => Engine.Settings.GetString("Cheat:AccessCode", "");

    public override void OnOpen()
    {
        base.OnOpen();
        if (isUnlocked) Extension.Hide(closeBtn); else Extension.Show(closeBtn);
    }

    public override void Start()
    {
        if (levelBtn != null) ButtonCallBack.AddListener(levelBtn, GoToLevel);
        if (testSegmentBtn != null) ButtonCallBack.AddListener(testSegmentBtn, TestSegment);
        if (numberBtn != null) ButtonCallBack.AddListener(numberBtn, LoadNewEnemies);
        if (gamePlayBtn != null) ButtonCallBack.AddListener(gamePlayBtn, LoadGamePlayScene);
        if (testModeBtn != null) ButtonCallBack.AddListener(testModeBtn, EnterTestMode);
        if (exitBtn != null) ButtonCallBack.AddListener(exitBtn, Close);
        passwordField?.onValueChanged.Add(_ => CheckPassword());
    }

    public void CheckPassword()
    {
        var code = AccessCode;
        var text = passwordField?.text ?? "";
        if (code.Length == 0) { log.Warning("Cheat:AccessCode is not set; the test tools stay locked"); return; }
        if (text == code)
        {
            isUnlocked = true;
            Extension.Hide(closeBtn);
        }
        else if (text.Length == code.Length) Close();
    }

    public void Close() => WindowFrame.Current?.CloseCurrent();

    public void GoToLevel()
    {
        if (!isUnlocked) return;
        if (!TryParse(levelField, "level", out int n)) return;
        Close();
        // no scene exists outside 1..6, so such a level changes nothing
        if (n > UtilityGame.MaxLevel || n < 1) return;
        GameManager.Instance!.dataCreatePlayer.level = n;
        GameManager.Instance!.LoadScene(string.Format(CultureInfo.InvariantCulture, "Level{0}", n));
    }

    public void TestSegment() { }

    /// <summary>Test mode for the rest of the run: the log viewer shows and ads stop getting in the way.</summary>
    public void EnterTestMode()
    {
        if (!isUnlocked) return;
        GameManager.Instance?.SetCheat();
        Close();
    }

    public void LoadNewEnemies()
    {
        if (!isUnlocked) return;
        if (!TryParse(numberEnemiesField, "number of runners", out int n)) return;
        var gc = GameController.Instance!;
        gc.numberEnemySpawn = n;
        gc.enemies = new List<CharacterEnemy>();
        GameManager.Instance!.LoadScene(string.Format(CultureInfo.InvariantCulture, "Level{0}", GameManager.Instance!.dataCreatePlayer.level));
        Close();
    }

    public void LoadGamePlayScene()
    {
        if (!isUnlocked) return;
        ResourcesUtil.Instance!.AddResource(TypeResources.Resources, (int)TypeResourcesValue.Gold, GoldGrant, "", false, true);
        Close();
    }

    static bool TryParse(TextInput? field, string what, out int value)
    {
        var text = field?.text ?? "";
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        log.Error($"the {what} field holds '{text}', which is not a whole number");
        return false;
    }
}
