using System.Globalization;
using Platform;

namespace Game.UI.Shop;

/// <summary>Click-name prefixes of the skin card's reports; the skin id follows.</summary>
public static class ShopLocationNames
{
    public const string SKIN_SHOP = "SkinShop";
    public const string SKIN_ID = "SkinID_";
    public const string FASHION_GOLD_SKIN = "fashion_gold_skin_";
    public const string FASHION_USE_SKIN = "fashion_use_skin_";
    public const string SKIN_ITEM = "skin_";
}

/// <summary>
/// One skin in the shop: its picture, its price and video count, and the three ways to act on it (buy
/// with gold, unlock with rewarded videos, wear it once owned). Every change is saved at once and
/// announced on the event bus, so the shop, the preview and the runner follow.
/// </summary>
public sealed class UISkinItem : Behaviour
{
    static readonly NamedLog log = Log.For("UISkinItem");

    public UIImage? icon;
    public UIText? textPrice;
    public UIText? textNumberAds;
    public GameObject? glowSelected;
    /// <summary>Template parts the card does not switch.</summary>
    public GameObject? empty, locked;
    public Button? buttonAds;
    public Button? buttonGem;
    public Button? buttonUse;
    /// <summary>The wear button's label: locked, equip or equipped, as the card's state is.</summary>
    public UIText? textUse;

    public DataSkinItem? _dataSkin;
    public int _dataID;
    public MainThreadTimer? IDelayTimeWatchAdsClaim;
    public float timeEndDelayClaim;

    static GameManager Game => GameManager.Instance!;
    static DataCreatePlayer Record => Game.dataCreatePlayer;

    public bool IsBuy => _dataSkin != null && Game.IsBuySkin(_dataSkin.id);
    public bool IsUsePack => _dataSkin != null && Record.GetCurrentEquip(_dataSkin);

    /// <summary>The record of videos watched toward this skin, created (and saved) the first time it is asked for.</summary>
    public CountAdsSkin CountAdsSkin => CountFor(_dataID);

    static CountAdsSkin CountFor(int id)
    {
        var list = Record.countAdsSkins;
        var found = list.Find(c => c.id == id);
        if (found == null)
        {
            list.Add(new CountAdsSkin(0, id));
            Game.SaveDataCreatePlayer();
        }
        return list.Find(c => c.id == id)!;
    }

    public const float PopSeconds = 0.35f;
    public const float ShakeSeconds = 0.4f;
    float popAge = float.MaxValue, shakeAge = float.MaxValue;

    static readonly Color LockedUse = new(0.62f, 0.64f, 0.68f);
    static readonly Color WornUse = new(1f, 0.79f, 0.23f);

    /// <summary>What the wear button says now.</summary>
    public string UseLabel => textUse?.text ?? "";

    public override void Update()
    {
        var el = GetComponent<UIElement>();
        if (el == null) return;
        float dt = Engine.Time.unscaledDeltaTime;
        if (popAge != float.MaxValue)
        {
            popAge += dt;
            float t = popAge / PopSeconds;
            el.uiScale = t >= 1f ? 1f : 1f + 0.18f * MathF.Sin(t * MathF.PI);
            if (t >= 1f) popAge = float.MaxValue;
        }
        if (shakeAge != float.MaxValue)
        {
            shakeAge += dt;
            float k = 1f - shakeAge / ShakeSeconds;
            el.uiOffset = k <= 0f ? System.Numerics.Vector2.Zero : new System.Numerics.Vector2(12f * k * MathF.Sin(shakeAge * 60f), 0f);
            if (k <= 0f) shakeAge = float.MaxValue;
        }
    }

    /// <summary>The card swells and settles (a skin became the player's).</summary>
    public void Pop() => popAge = 0f;

    /// <summary>The card shakes its head (the tap could not be done).</summary>
    public void Shake() => shakeAge = 0f;

    /// <summary>How far the card is drawn from its place and size now (feedback playing).</summary>
    public bool IsAnimating => popAge != float.MaxValue || shakeAge != float.MaxValue;

    static void Say(string key)
    {
        var ui = UIController.Instance;
        if (ui != null) Toast.For(ui).Show(GameTexts.Get(key));
    }

    public override void Start()
    {
        if (buttonUse != null) ButtonCallBack.AddListener(buttonUse, Use);
        if (buttonAds != null) ButtonCallBack.AddListener(buttonAds, WatchAds);
        if (buttonGem != null) ButtonCallBack.AddListener(buttonGem, Buy);
    }

    public void SetData(DataSkinItem data)
    {
        if (data == null) { log.Error($"{name}: no skin to show"); return; }
        _dataSkin = data;
        _dataID = data.id;
        UpdateView();
    }

    public void UpdateView()
    {
        if (_dataSkin == null) return;
        bool owned = IsBuy, worn = IsUsePack;
        if (icon != null) icon.sprite = _dataSkin.icon?.Path ?? "";
        if (buttonAds != null) buttonAds.gameObject.SetActive(!owned);
        if (buttonGem != null) buttonGem.gameObject.SetActive(!owned);
        // a reused card must not keep the video button of the skin it showed before held
        if (IDelayTimeWatchAdsClaim == null) EnableButtonAdsClaimGem();
        if (buttonUse != null)
        {
            buttonUse.interactable = owned && !worn;
            // a worn skin's button reads as worn, a locked one's as out of reach
            buttonUse.disabledColor = worn ? WornUse : LockedUse;
            buttonUse.disabledLabelAlpha = worn ? 1f : 0.7f;
        }
        if (textUse != null)
        {
            var key = !owned ? "locked" : worn ? "equipped" : "equip";
            textUse.text = GameTexts.Get(key).ToUpper(Brackwen.Localization.Localization.Current.localCultureInfo);
        }
        glowSelected?.SetActive(worn);
        SetDataAdsClaim();
        if (textPrice != null)
            textPrice.text = _dataSkin.costResource == null ? "" : UtilityGame.ConvertKMT(_dataSkin.costResource.value) ?? "";
    }

    public void SetDataAdsClaim()
    {
        if (_dataSkin == null || textNumberAds == null) return;
        textNumberAds.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", CountAdsSkin.count, _dataSkin.numberLimit);
    }

    /// <summary>Asks for a rewarded video toward the unlock; nothing when no video is available.</summary>
    public void WatchAds()
    {
        if (_dataSkin == null) return;
        var ads = AdsManager.Instance!;
        if (!ads.HaveAds())
        {
            Say("no_ads_available");
            Shake();
            return;
        }
        // the card may show another skin by the time the video ends; the unlock goes to the skin asked for
        var skin = _dataSkin;
        ads.ShowRewardVideo(ShopLocationNames.SKIN_SHOP, ShopLocationNames.SKIN_ID + skin.id.ToString(CultureInfo.InvariantCulture),
            () =>
            {
                UnlockByVideo(skin);
                log.Info("finish video");
            },
            () => log.Info("fail video"),
            () => log.Info("skip video"));
    }

    /// <summary>One more video watched toward <paramref name="skin"/>; at its limit the skin is owned, worn and announced.</summary>
    public void UnlockByVideo(DataSkinItem skin)
    {
        if (skin == null) return;
        var counter = CountFor(skin.id);
        counter.count++;
        bool shown = IsAlive && _dataSkin == skin;
        if (counter.count >= skin.numberLimit)
        {
            AddOwned(skin.id);
            Record.SetCurrentEquip(skin);
            EventDispatcher.Instance!.PostEvent(EventID.UpdateSkinView, this, skin);
            EventDispatcher.Instance!.PostEvent(EventID.BuySkinSuccess, this, skin);
            Tracker()?.EventPurchaseItem(ShopLocationNames.SKIN_ITEM + skin.id.ToString(CultureInfo.InvariantCulture), 0);
            if (shown)
            {
                SetDataAdsClaim();
                DisableButtonAdsClaimGem();
                Pop();
            }
        }
        Game.SaveDataCreatePlayer();
        if (shown) UpdateView();
    }

    /// <summary>Buys the skin with gold and wears it; without enough gold only the tap is reported.</summary>
    public void Buy()
    {
        if (_dataSkin == null) return;
        var skin = _dataSkin;
        string id = skin.id.ToString(CultureInfo.InvariantCulture);
        Tracker()?.ButtonClick(ShopLocationNames.FASHION_GOLD_SKIN + id);
        if (IsBuy) return; // owned skins are worn, not bought again
        var cost = skin.costResource;
        if (cost == null) { log.Error($"skin {id} has no price; it cannot be bought with gold"); return; }
        var ledger = ResourcesUtil.Instance!;
        if (!ledger.CheckResource(cost))
        {
            Say("not_enough_gold");
            Shake();
            return;
        }
        ledger.SubResource(cost, "", "", true);
        FlyCoinsFromPrice();
        Pop();
        AddOwned(skin.id);
        Record.SetCurrentEquip(skin);
        Game.SaveDataCreatePlayer();
        Tracker()?.EventPurchaseItem(ShopLocationNames.SKIN_ITEM + id, cost.value);
        EventDispatcher.Instance!.PostEvent(EventID.UpdateSkinView, this, skin);
        EventDispatcher.Instance!.PostEvent(EventID.BuySkinSuccess, this, skin);
    }

    /// <summary>Wears the skin in its slot.</summary>
    public void Use()
    {
        if (_dataSkin == null) return;
        var skin = _dataSkin;
        Tracker()?.ButtonClick(ShopLocationNames.FASHION_USE_SKIN + skin.id.ToString(CultureInfo.InvariantCulture));
        if (!IsBuy) { log.Error($"skin {skin.id} is not owned; it cannot be worn"); return; }
        Record.SetCurrentEquip(skin);
        Game.SaveDataCreatePlayer();
        EventDispatcher.Instance!.PostEvent(EventID.UpdateSkinView, this, skin);
    }

    public void Try()
    {
        if (_dataSkin == null) return;
        EventDispatcher.Instance!.PostEvent(EventID.TrySkin, this, _dataSkin.id);
    }

    /// <summary>Holds the video button for a short claim delay, counting down on the card, then shows the count again.</summary>
    public void CheckRemainTimeDelayClaim()
    {
        timeEndDelayClaim = 0.5f;
        DisableButtonAdsClaimGem();
        IDelayTimeWatchAdsClaim?.Cancel();
        IDelayTimeWatchAdsClaim = MainThreadTimer.Register(this, 1f, TickDelayClaim, loop: true);
        ShowDelay();
    }

    void TickDelayClaim()
    {
        timeEndDelayClaim -= 1f;
        ShowDelay();
        if (timeEndDelayClaim < 0)
        {
            IDelayTimeWatchAdsClaim?.Cancel();
            IDelayTimeWatchAdsClaim = null;
            SetDataAdsClaim();
            EnableButtonAdsClaimGem();
        }
    }

    void ShowDelay()
    {
        if (textNumberAds == null) return;
        var left = TimeSpan.FromSeconds(Math.Max(0, timeEndDelayClaim));
        textNumberAds.text = "<color=#9bff00>" + left.ToString(@"mm\:ss", CultureInfo.InvariantCulture) + "</color>";
    }

    public void EnableButtonAdsClaimGem()
    {
        if (buttonAds == null) return;
        buttonAds.interactable = true;
        buttonAds.raycastTarget = true;
    }

    public void DisableButtonAdsClaimGem()
    {
        if (buttonAds == null) return;
        buttonAds.interactable = false;
        buttonAds.raycastTarget = false;
    }

    // the price's coins fly up to the shop's gold counter
    void FlyCoinsFromPrice()
    {
        var ui = UIController.Instance;
        var counter = ui?.Frame.Top?.transform.Find("Gold")?.gameObject.GetComponent<UIElement>();
        if (ui == null || counter == null || buttonGem == null) return;
        Toast.For(ui).FlyCoins(buttonGem, counter);
    }

    static void AddOwned(int id)
    {
        var owned = Record.inventoryNew.ownedSkins;
        if (!owned.Contains(id)) owned.Add(id);
    }

    static QuorvelAnalyticsTracker? Tracker() => BaseTracking.Instance?.tracker;
}
