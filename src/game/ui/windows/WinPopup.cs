using System.Globalization;
using Platform;

namespace Game.UI.Windows;

/// <summary>
/// Three seconds after a win: the level advances (up to the last one), 300 gold is offered, a
/// rewarded video triples it, and going on loads the next level and asks for an interstitial.
/// </summary>
public sealed class WinPopup : WindowController
{
    public const int PlainReward = 300;
    public const float NextButtonDelay = 3.0f;

    public Button? claimBtn;
    public Button? nextBtn;
    public UIText? goldClaimTxt;
    public UIText? goldBonusTxt;
    public UIText? goldTxt;
    /// <summary>Template controls no behaviour drives; the template keeps them hidden.</summary>
    public UIImage? skinImg, processImg;
    public UIText? processTxt;
    public System.Numerics.Vector2 percentSkinUnlock;
    int goldClaim;

    public int GoldClaim
    {
        get => goldClaim;
        set
        {
            goldClaim = value;
            if (goldClaimTxt != null) goldClaimTxt.text = "+" + value.ToString(CultureInfo.InvariantCulture);
            if (goldBonusTxt != null) goldBonusTxt.text = "+" + (value * 3).ToString(CultureInfo.InvariantCulture);
        }
    }

    public override void OnOpen()
    {
        base.OnOpen();
        GoldClaim = PlainReward;
        if (goldTxt != null) goldTxt.text = WindowTexts.Gold();
        Extension.Hide(nextBtn);
        // hosted by the level controller, so it completes even if the popup closes first
        Extensions.StartDelayMethod(GameController.Instance!, NextButtonDelay, () => Extension.Show(nextBtn));
        var record = GameManager.Instance!.dataCreatePlayer;
        if (record.level <= UtilityGame.MaxLevel - 1) record.level++;
    }

    public override void Start()
    {
        if (claimBtn != null) ButtonCallBack.AddListener(claimBtn, Claim);
        if (nextBtn != null) ButtonCallBack.AddListener(nextBtn, Next);
    }

    public void Next()
    {
        ResourcesUtil.Instance!.AddResource(TypeResources.Resources, (int)TypeResourcesValue.Gold, GoldClaim, "", false, true);
        GameController.Instance!.LoadLevel();
        UIController.Instance!.Frame.CloseCurrent();
        AdsManager.Instance!.ShowInterstitialAds(BaseLocationNames.WIN_POPUP, BaseLocationNames.WIN_CLOSE);
    }

    /// <summary>Going back is "no thanks", once that button shows.</summary>
    public override void OnBack()
    {
        if (nextBtn != null && nextBtn.gameObject.activeSelf) Next();
    }

    public void Claim()
    {
        AdsManager.Instance!.ShowRewardVideo(BaseLocationNames.WIN_POPUP, BaseLocationNames.WIN_CLAIM, () =>
        {
            ResourcesUtil.Instance!.AddResource(TypeResources.Resources, (int)TypeResourcesValue.Gold, GoldClaim * 2, "", false, true);
            Next();
        }, null, null);
    }
}

/// <summary>A "next level" popup available to layouts; advances and loads the next level.</summary>
public sealed class NextPopup : WindowController
{
    public Button? nextBtn;

    public override void Start()
    {
        if (nextBtn != null) ButtonCallBack.AddListener(nextBtn, NextLevel);
    }

    public void NextLevel()
    {
        var record = GameManager.Instance!.dataCreatePlayer;
        if (record.level <= UtilityGame.MaxLevel - 1) record.level++;
        GameController.Instance!.enemies = new List<CharacterEnemy>();
        GameManager.Instance!.LoadScene(string.Format(CultureInfo.InvariantCulture, "Level{0}", record.level));
        CloseSelf();
        AdsManager.Instance!.ShowInterstitialAds("NextPopup", "next");
    }
}

/// <summary>The level-gift popup. Its gift has no rules yet: the buttons do nothing and the template says so.</summary>
public sealed class WinSkinPopup : WindowController
{
    public Button? closeBtn, goldSkinBtn, videoSkinBtn;
    public UIText? valueCoinLevelGiftTxt, valueVideoLevelGiftTxt, goldTxt;
    public UIImage? skinImg;
    public int valueCoinLevelGift, currentVideoCount;
    int valueVideoLevelGift;

    public int ValueVideoLevelGift
    {
        get => valueVideoLevelGift;
        set
        {
            valueVideoLevelGift = value;
            if (valueVideoLevelGiftTxt != null)
                valueVideoLevelGiftTxt.text = currentVideoCount.ToString(CultureInfo.InvariantCulture) + "/" + value.ToString(CultureInfo.InvariantCulture);
        }
    }

    public override void Start()
    {
        if (goldSkinBtn != null) ButtonCallBack.AddListener(goldSkinBtn, GoldSkinClaim);
        if (videoSkinBtn != null) ButtonCallBack.AddListener(videoSkinBtn, VideoSkinClaim);
        if (closeBtn != null) ButtonCallBack.AddListener(closeBtn, NextLevel);
    }

    public void GoldSkinClaim() { }
    public void VideoSkinClaim() { }
    public void NextLevel() { }
}

/// <summary>One ending picture per level (a won and a lost one).</summary>
public struct EndingData
{
    public int level;
    public string winSr;
    public string loseSr;
}

/// <summary>The ending picture window: shows its template as authored.</summary>
public sealed class EndingSceneWindow : WindowController
{
    public UIImage? endingImg;
    public List<EndingData> endingDatas = new();
    public float fadeTime = 4.0f;
}
