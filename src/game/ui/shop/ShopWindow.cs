using Platform;

namespace Game.UI.Shop;

/// <summary>The skin shop: the player's gold, the slot tabs and a page of cards per slot. Closing it returns to the menu.</summary>
public sealed class ShopWindow : WindowController
{
    public Button? close;
    public UIText? goldTxt;

    // one handler for every shop instance
    static readonly Action BackToMenu = () => UIController.Instance!.OpenWindow(ScreenIds.MenuWindow);
    Action<Component?, object?>? onSkinView;

    public override void OnOpen()
    {
        base.OnOpen();
        RefreshGold();
    }

    public override void Start()
    {
        if (close != null) ButtonCallBack.AddListener(close, BackToMenu);
        onSkinView = (_, _) => { if (IsAlive) RefreshGold(); };
        EventDispatcher.Instance!.RegisterListener(EventID.UpdateSkinView, onSkinView);
    }

    public override void OnDestroy()
    {
        if (onSkinView != null) EventDispatcher.Instance?.RemoveListener(EventID.UpdateSkinView, onSkinView);
    }

    /// <summary>Going back from the shop is its close button.</summary>
    public override void OnBack() => BackToMenu();

    void RefreshGold()
    {
        if (goldTxt != null) goldTxt.text = WindowTexts.Gold();
    }

    public void LoadDefaultData() { }

    public void UpdateData(DataSkinItem data) { }
}

/// <summary>A plainer shop window for layouts: its close button closes the current window; it never writes its gold label.</summary>
public sealed class SkinWindow : WindowController
{
    public Button? closeBtn;
    public UIText? goldTxt;

    public override void Start()
    {
        if (closeBtn != null) ButtonCallBack.AddListener(closeBtn, Close);
    }

    public void Close() => WindowFrame.Current?.CloseCurrent();
}

/// <summary>A popup template for skin claims; it has no behaviour of its own.</summary>
public sealed class SkinClaimPopup : WindowController
{
}
