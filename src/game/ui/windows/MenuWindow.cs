using Platform;

namespace Game.UI.Windows;

/// <summary>The main menu shown before every level: level, gold, play, settings and the skin shop.</summary>
public sealed class MenuWindow : WindowController, IShowsTexts
{
    public Button? settingBtn;
    public Button? playBtn;
    public Button? fashionBtn;
    public UIText? levelTxt;
    public UIText? goldTxt;

    public override void OnOpen()
    {
        base.OnOpen();
        RefreshTexts();
    }

    public void RefreshTexts()
    {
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
public sealed class GamePlayWindow : WindowController, IShowsTexts
{
    public Button? settingBtn;
    public Button? closeBtn;
    public Button? hintBtn;
    public UIText? goldTxt;
    public UIText? levelTxt;

    public override void OnOpen()
    {
        base.OnOpen();
        RefreshTexts();
        GetComponent<LevelCues>()?.Reset();
    }

    public void RefreshTexts()
    {
        if (levelTxt != null) levelTxt.text = WindowTexts.Level(GameManager.Instance!.dataCreatePlayer.level);
        if (goldTxt != null) goldTxt.text = WindowTexts.Gold();
    }

    public override void Start()
    {
        if (closeBtn != null) ButtonCallBack.AddListener(closeBtn, Close);
        if (settingBtn != null) ButtonCallBack.AddListener(settingBtn, OpenSetting);
        if (hintBtn != null) ButtonCallBack.AddListener(hintBtn, ShowHint);
    }

    /// <summary>
    /// Closing the HUD leaves the level being played: it is reloaded, which stops the watcher and the
    /// crowd and brings the menu back over a fresh start, so play begins one watcher cycle anew.
    /// Once the level is won or lost its popup is on the way and the button waits for it.
    /// </summary>
    public void Close()
    {
        var state = GameStates.Instance?.GameState;
        if (state == GameState.Playing && GameController.Instance != null) GameController.Instance.LoadLevel();
        else if (state is not (GameState.Win or GameState.Lose)) WindowFrame.Current?.CloseCurrent();
    }

    /// <summary>Leaving a level that is being played asks first; once it is won or lost its popup decides.</summary>
    public override void OnBack()
    {
        if (GameStates.Instance!.GameState == GameState.Playing) UIController.Instance!.OpenWindow(ScreenIds.LeavePopup);
    }

    /// <summary>The HUD has no settings of its own; its template keeps this button hidden.</summary>
    public void OpenSetting() { }

    /// <summary>The hint lives on the menu; its template keeps this button hidden.</summary>
    public void ShowHint() { }
}
