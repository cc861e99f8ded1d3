using Platform;

namespace Game.UI.Windows;

/// <summary>Three seconds after a loss: replay the level (after 3 s) or skip it by watching a video.</summary>
public sealed class LosePopup : WindowController
{
    public const float ReplayButtonDelay = 3.0f;

    public Button? replayBtn;
    public Button? skipBtn;
    public UIText? goldTxt;

    public override void OnOpen()
    {
        base.OnOpen();
        Extension.Hide(replayBtn);
        if (goldTxt != null) goldTxt.text = WindowTexts.Gold();
        Extensions.StartDelayMethod(GameController.Instance!, ReplayButtonDelay, () => Extension.Show(replayBtn));
    }

    public override void Start()
    {
        if (replayBtn != null) ButtonCallBack.AddListener(replayBtn, Replay);
        if (skipBtn != null) ButtonCallBack.AddListener(skipBtn, Skip);
    }

    public void Replay()
    {
        GameController.Instance!.LoadLevel();
        CloseSelf();
        AdsManager.Instance!.ShowInterstitialAds(BaseLocationNames.LOSE_POPUP, BaseLocationNames.LOSE_CLOSE);
    }

    public void Skip()
    {
        AdsManager.Instance!.ShowRewardVideo(BaseLocationNames.LOSE_POPUP, BaseLocationNames.LOSE_SKIP, () =>
        {
            var record = GameManager.Instance!.dataCreatePlayer;
            if (record.level <= UtilityGame.MaxLevel - 1) record.level++;
            GameController.Instance!.LoadLevel();
            CloseSelf();
        }, null, null);
    }
}

/// <summary>Settings: close, or rate the game on its store page.</summary>
public sealed class SettingPopup : WindowController
{
    public Button? closeBtn;
    public Button? rateBtn;
    public UIText? versionTxt;

    public override void Start()
    {
        if (closeBtn != null) ButtonCallBack.AddListener(closeBtn, Close);
        if (rateBtn != null) ButtonCallBack.AddListener(rateBtn, Rate);
    }

    public void Close() => WindowFrame.Current?.CloseCurrent();

    public void Rate() => AdsManager.Instance!.RateApp();
}

/// <summary>The two-button rating question; both buttons just close it.</summary>
public sealed class RatePopup : WindowController
{
    public Button? nopeBtn;
    public Button? rateBtn;

    public override void Start()
    {
        nopeBtn?.onClick.AddListener(Nope);
        rateBtn?.onClick.AddListener(Rate);
    }

    public void Nope() => CloseSelf();

    public void Rate() => CloseSelf();
}
