using Platform;

namespace Game.UI.Windows;

/// <summary>The main menu shown before every level: level, gold, play, settings and the skin shop.</summary>
public sealed class MenuWindow : WindowController
{
    public Button? settingBtn;
    public Button? playBtn;
    public Button? fashionBtn;
    public UIText? levelTxt;
    public UIText? goldTxt;

    public override void OnOpen()
    {
        base.OnOpen();
        if (levelTxt != null) levelTxt.text = WindowTexts.Level(GameManager.Instance!.dataCreatePlayer.level);
        if (goldTxt != null) goldTxt.text = WindowTexts.Gold();
    }

    public override void Start()
    {
        if (settingBtn != null) ButtonCallBack.AddListener(settingBtn, OpenSetting);
        if (playBtn != null) ButtonCallBack.AddListener(playBtn, PlayGame);
        if (fashionBtn != null) ButtonCallBack.AddListener(fashionBtn, OpenFashion);
    }

    public void OpenSetting() => UIController.Instance!.OpenWindow(ScreenIds.SettingPopup);

    public void OpenFashion() => UIController.Instance!.OpenWindow(ScreenIds.SkinWindow);

    public void PlayGame()
    {
        UIController.Instance!.OpenWindow(ScreenIds.GamePlayWindow);
        GameController.PlayGame?.Invoke();
        GameStates.Instance!.GameState = GameState.Playing;
    }
}

/// <summary>The heads-up display during a level: level and gold.</summary>
public sealed class GamePlayWindow : WindowController
{
    public Button? settingBtn;
    public Button? closeBtn;
    public Button? hintBtn;
    public UIText? goldTxt;
    public UIText? levelTxt;

    public override void OnOpen()
    {
        base.OnOpen();
        if (levelTxt != null) levelTxt.text = WindowTexts.Level(GameManager.Instance!.dataCreatePlayer.level);
        if (goldTxt != null) goldTxt.text = WindowTexts.Gold();
    }

    public override void Start()
    {
        if (closeBtn != null) ButtonCallBack.AddListener(closeBtn, Close);
        if (settingBtn != null) ButtonCallBack.AddListener(settingBtn, OpenSetting);
        if (hintBtn != null) ButtonCallBack.AddListener(hintBtn, ShowHint);
    }

    public void Close() => WindowFrame.Current?.CloseCurrent();

    /// <summary>The HUD has no settings of its own; its template keeps this button hidden.</summary>
    public void OpenSetting() { }

    /// <summary>The hint lives on the menu; its template keeps this button hidden.</summary>
    public void ShowHint() { }
}
