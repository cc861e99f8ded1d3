/*
 * Boots the game to its menu, opens the shop with real clicks and checks what a card shows before
 * and after a tap: its label, its buttons, the toast and the flying coins. The constructor waits
 * for the menu, OpenShop goes through the menu's button, and Card finds a skin on the current
 * page. Gold, toasts and windows are read through the game's shared instances, so they are usable
 * only once the boot is done. Cards are looked up again after a purchase rather than kept.
 */
using Game;
using Platform;

namespace Game.Tests.Shop;

/// <summary>What a skin card tells the player of its state and of every tap, clicked with the mouse over the real templates.</summary>
public sealed class ShopCardFeedbackTests : IDisposable
{
    readonly BootedGame game;
    readonly Pointer pointer;
    Engine E => game.Engine;
    WindowFrame Frame => UIController.Instance!.Frame;
    long Gold => ResourcesUtil.Instance!.GetResourceGold();
    Toast Toasts => Toast.For(UIController.Instance!);

    public ShopCardFeedbackTests() : this("1") { }

    /// <summary>
    /// Lets a test choose the ad fill rate before the boot; xUnit itself uses the public
    /// constructor, with "1".
    /// </summary>
    ShopCardFeedbackTests(string fillRate)
    {
        game = new BootedGame(s => s.Set("Ads:FillRate", fillRate));
        pointer = new Pointer(E);
        GameBoot.Start(E);
        Assert.True(E.StepUntil(() => E.Scenes.ActiveScene?.name == "Level1" && Frame.IsOpen(ScreenIds.MenuWindow), 600));
        pointer.Frames(20);
    }

    public void Dispose() => game.Dispose();

    ShopWindow OpenShop()
    {
        pointer.Click(Frame.Top!.GetComponent<MenuWindow>()!.fashionBtn!);
        pointer.Frames(20);
        return Assert.IsType<ShopWindow>(Frame.Top);
    }

    /// <summary>
    /// Searches only the rows that are now active and does not scroll, so a skin out of sight makes
    /// First throw. Spare cards of a short row are inactive and are passed over.
    /// </summary>
    static UISkinItem Card(ShopWindow shop, int skinId)
    {
        var page = shop.GetComponentInChildren<TabSystem>()!.currentPage!.GetComponent<SkinPage>()!;
        return page.skinsScrollList!.ActiveCellViews.Cast<UIGroupSkinItem>().SelectMany(r => r.listItem)
            .First(c => c.gameObject.activeSelf && c._dataID == skinId);
    }

    static bool Shows(Component? c) => c != null && c.gameObject.activeInHierarchy;

    // skin: 1000 is worn from the first run, 1001 is neither owned nor worn; 1002 is given to the player here
    [Theory]
    [InlineData(1001, "LOCKED", false, true)]
    [InlineData(1002, "EQUIP", true, false)]
    [InlineData(1000, "EQUIPPED", false, false)]
    public void Each_card_says_what_its_wear_button_can_do(int skin, string label, bool canWear, bool showsPriceAndVideos)
    {
        // Added before the shop opens, so the card is drawn with the skin already owned.
        GameManager.Instance!.dataCreatePlayer.inventoryNew.ownedSkins.Add(1002);
        var card = Card(OpenShop(), skin);
        Assert.Equal(label, card.UseLabel);
        Assert.Equal(canWear, card.buttonUse!.interactable);
        Assert.Equal(showsPriceAndVideos, Shows(card.buttonGem));
        Assert.Equal(showsPriceAndVideos, Shows(card.buttonAds));
        if (showsPriceAndVideos)
        {
            Assert.NotEqual("", card.textPrice!.text);
            Assert.Matches(@"^\d+/\d+$", card.textNumberAds!.text);
        }
        Assert.Equal(skin == 1000, Shows(card.glowSelected?.transform));
    }

    [Fact]
    public void Tapping_a_price_without_the_gold_says_so_and_with_it_the_coins_fly_and_the_card_is_worn()
    {
        var shop = OpenShop();
        var card = Card(shop, 1001);
        pointer.Click(card.buttonGem!);
        Assert.Equal("Not enough gold", Toasts.Text);
        Assert.True(card.IsAnimating);
        Assert.Equal("LOCKED", card.UseLabel);
        // The message has to clear by itself within these frames, so the next tap starts without a
        // toast.
        pointer.Frames(150);
        Assert.Equal("", Toasts.Text);

        ResourcesUtil.Instance!.AddResource(TypeResources.Resources, (int)TypeResourcesValue.Gold, 100000, "", false, true);
        // Read after the grant, so that a lower balance can only come from the purchase.
        long before = Gold;
        card = Card(shop, 1001);
        pointer.Click(card.buttonGem!);
        Assert.True(Gold < before);
        Assert.True(Toasts.CoinsFlying > 0, "no coins flew to the gold counter");
        card = Card(shop, 1001);
        Assert.Equal("EQUIPPED", card.UseLabel);
        pointer.Frames(60);
        Assert.Equal(0, Toasts.CoinsFlying);
    }

    [Fact]
    public void Tapping_the_video_button_when_no_video_fills_says_so()
    {
        // A second game, booted with no fill, is driven in place of the one the constructor made,
        // and is disposed when the test ends.
        using var empty = new ShopCardFeedbackTests("0");
        var card = Card(empty.OpenShop(), 1001);
        empty.pointer.Frames(300); // the first loads have failed by now
        empty.pointer.Click(card.buttonAds!);
        Assert.Equal("No video available right now. Please try again later.", empty.Toasts.Text);
    }
}
