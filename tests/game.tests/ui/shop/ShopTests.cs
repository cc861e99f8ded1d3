/*
 * Checks the skin shop against three views of the same state: the live record, the record loaded
 * again from storage, and the cards on screen. The constructor boots to the menu and only then
 * starts to collect the two skin events, so posted holds nothing from the boot. Most tests open
 * the shop through UIController and call the cards' buttons or methods directly; the runner tests
 * go through a Pointer, as they depend on screen positions. Card scrolls to find a skin, and
 * Reports gathers the analytics lines sent or still waiting.
 */
using System.Numerics;
using Game;
using Game.Tests.Analytics;
using Platform;
using Platform.Services.Analytics;

namespace Game.Tests.Shop;

/// <summary>The skin shop over the real templates and catalogue, driven headless on the manual clock.</summary>
public sealed class ShopTests : IDisposable
{
    readonly BootedGame game = new();
    readonly CoreLogCapture logs = new();
    readonly RecordingAnalytics analytics = new();
    readonly List<(EventID id, object? payload)> posted = new();
    Engine E => game.Engine;

    public ShopTests()
    {
        // Set before the boot, so the game picks up the recorder and not another service.
        E.SetService<IAnalyticsService>(analytics);
        GameBoot.Start(E);
        Assert.True(E.StepUntil(() => E.Scenes.ActiveScene?.name == "Level1" && Frame.IsOpen(ScreenIds.MenuWindow), 600));
        foreach (var id in new[] { EventID.UpdateSkinView, EventID.BuySkinSuccess })
            EventDispatcher.Instance!.RegisterListener(id, (_, p) => posted.Add((id, p)));
    }

    public void Dispose()
    {
        logs.Dispose();
        game.Dispose();
    }

    WindowFrame Frame => UIController.Instance!.Frame;
    DataCreatePlayer Record => GameManager.Instance!.dataCreatePlayer;
    long Gold => ResourcesUtil.Instance!.GetResourceGold();
    /// <summary>
    /// Loads the record afresh on each call, so a change made only in memory does not show up in
    /// it.
    /// </summary>
    DataCreatePlayer Stored() => SaveRecordIO.Load(E.SecurePrefs, E.DataFolder);

    ShopWindow OpenShop()
    {
        UIController.Instance!.OpenWindow(ScreenIds.SkinWindow);
        E.Step(1);
        return Assert.IsType<ShopWindow>(Frame.Top);
    }

    static TabSystem Tabs(ShopWindow shop) => shop.GetComponentInChildren<TabSystem>()!;
    static SkinPage Page(ShopWindow shop) => Tabs(shop).currentPage!.GetComponent<SkinPage>()!;

    /// <summary>
    /// Only rows near the view have cells, and a short row hides its spare cards, so this may be
    /// fewer than the page's skins.
    /// </summary>
    static List<UISkinItem> VisibleCards(SkinPage page) =>
        page.skinsScrollList!.ActiveCellViews.Cast<UIGroupSkinItem>()
            .SelectMany(r => r.listItem).Where(c => c.gameObject.activeSelf).ToList();

    /// <summary>
    /// Looks among the visible cards and moves down by 100 until the skin turns up, for at most 20
    /// looks. It starts from the present scroll position and does not go back up, and it leaves the
    /// list where the card was found.
    /// </summary>
    UISkinItem Card(ShopWindow shop, int skinId)
    {
        var page = Page(shop);
        var list = page.skinsScrollList!;
        for (int tries = 0; tries < 20; tries++)
        {
            var card = VisibleCards(page).FirstOrDefault(c => c._dataID == skinId);
            if (card != null) return card;
            list.ScrollPosition += 100;
        }
        throw new InvalidOperationException($"no card for skin {skinId}");
    }

    /// <summary>
    /// Moves the balance by the difference, through the ledger: from 300 to 5000 it adds 4700. An
    /// equal balance makes no entry.
    /// </summary>
    void SetGold(long amount)
    {
        var ledger = ResourcesUtil.Instance!;
        long have = ledger.GetResourceGold();
        if (have > amount) ledger.SubResource(TypeResources.Resources, 0, have - amount, "", "", true);
        else if (have < amount) ledger.AddResource(TypeResources.Resources, 0, amount - have, "", false, true);
    }

    IEnumerable<string> Reports()
    {
        E.Step(1);
        // Analytics is not answered as available in this class, so events may still wait in the
        // tracker's cache. Both places are read and put in the same form, so a test need not know
        // where an event stands.
        return analytics.EventLines.Concat(BaseTracking.Instance!.tracker!.listEventCache.Select(r => RecordingAnalytics.Describe(r.eventName, r.args)));
    }

    // ---- pages and tabs ----

    [Theory]
    [InlineData(0, SkinType.SkinHat)]
    [InlineData(1, SkinType.SkinTail)]
    [InlineData(2, SkinType.SkinWing)]
    public void Each_tab_lists_its_slots_catalogue_in_id_order_three_to_a_row(int tab, SkinType slot)
    {
        var shop = OpenShop();
        var tabs = Tabs(shop);
        // Also called for tab 0, which the shop already shows, and must leave that page in place.
        tabs.tabItems[tab].OnTap();
        var page = Page(shop);
        var expected = GameManager.Instance!.Config.skinItems.Where(s => s.skinType == slot).Select(s => s.id).OrderBy(i => i).ToList();
        Assert.Equal(slot, page.SkinType);
        Assert.Equal(expected, page.listItem.SelectMany(r => r.dictData).Select(s => s.id));
        // The last row is skipped because it holds whatever is left over.
        Assert.All(page.listItem.SkipLast(1), r => Assert.Equal(3, r.dictData.Count));
        // the cards in sight follow the same order, left to right and top to bottom
        var shown = VisibleCards(page).Select(c => c._dataID).ToList();
        // Compares with the start of the list only, as the rows further down have no cards yet.
        Assert.Equal(expected.Take(shown.Count), shown);
        Assert.All(VisibleCards(page), c => Assert.StartsWith("Textures/Skins/", c.icon!.sprite));
    }

    [ExpectErrorLog("SkinPage")]
    [Theory]
    [InlineData(10, 3, new[] { 3, 3, 3, 1 })]
    [InlineData(7, 3, new[] { 3, 3, 1 })]
    [InlineData(0, 3, new int[0])]
    [InlineData(2, 0, new[] { 1, 1 })] // a bad setting shows one card a row
    public void Skins_are_split_into_rows_of_the_cards_per_row(int skins, int perRow, int[] rows)
    {
        var page = new GameObject("Page").AddComponent<SkinPage>();
        page.numberCellInGroup = perRow;
        var list = Enumerable.Range(0, skins).Select(i => new DataSkinItem { id = i }).ToList();
        // Ten skins at three a row give 3, 3, 3 and 1, and no skins give no row at all. The split
        // needs no templates, so a bare page is enough.
        Assert.Equal(rows, page.SplitDataToList(list).Select(r => r.dictData.Count));
    }

    [Fact]
    public void A_short_last_row_hides_its_spare_cards()
    {
        var shop = OpenShop();
        var page = Page(shop);
        // The last row has a cell only when the list is scrolled to its end.
        page.skinsScrollList!.ScrollPosition = page.skinsScrollList.MaxScroll;
        var last = page.skinsScrollList.ActiveCellViews.Cast<UIGroupSkinItem>().Last();
        Assert.Equal(page.listItem.Count - 1, last.dataIndex);
        // Holds while the number of hats leaves one over when divided by three; adding a hat to
        // the catalogue changes this expectation.
        Assert.Equal(new[] { true, false, false }, last.listItem.Select(c => c.gameObject.activeSelf));
    }

    [Fact]
    public void Tapping_another_tab_moves_the_highlight_and_the_page_and_the_selected_one_does_nothing()
    {
        var shop = OpenShop();
        var tabs = Tabs(shop);
        var hat = tabs.tabItems[0];
        var wing = tabs.tabItems[2];
        // The hat tab is selected from the start, so this tap must leave it so.
        hat.button!.Click();
        Assert.Same(hat, tabs.itemSelected);
        wing.button!.Click();
        Assert.Same(wing, tabs.itemSelected);
        Assert.False(hat.activeImage!.activeSelf);
        Assert.True(wing.activeImage!.activeSelf);
        Assert.False(tabs.pages[0].activeSelf);
        Assert.True(tabs.pages[2].activeSelf);
    }

    [Fact]
    public void Reopening_the_shop_shows_the_first_tab_scrolled_to_the_top()
    {
        var shop = OpenShop();
        var tabs = Tabs(shop);
        // Another tab and a scrolled list are set up first, or a shop that kept its old state
        // would pass as well.
        tabs.tabItems[1].OnTap();
        Page(shop).skinsScrollList!.ScrollPosition = 200;
        shop.close!.Click();
        Assert.True(Frame.IsOpen(ScreenIds.MenuWindow));
        var again = OpenShop();
        // The window is reused, not built again, so tab and scroll position go back only because
        // opening resets them.
        Assert.Same(shop, again);
        Assert.Same(tabs.tabItems[0], tabs.itemSelected);
        Assert.Equal(0f, Page(again).skinsScrollList!.ScrollPosition);
        Assert.False(tabs.pages[1].activeSelf);
    }

    // ---- buying ----

    [Fact]
    public void Buying_with_enough_gold_spends_it_owns_and_wears_the_skin_saves_and_announces_it()
    {
        SetGold(5000);
        var shop = OpenShop();
        var crown = Card(shop, 1002);
        crown.buttonGem!.Click();
        // The skin costs 3000, so 5000 leaves 2000.
        Assert.Equal(2000, Gold);
        Assert.Equal("2000", shop.goldTxt!.text);
        Assert.Contains(1002, Record.inventoryNew.ownedSkins);
        Assert.Equal(1002, Record.currentHatIdEquip);
        var stored = Stored();
        Assert.Contains(1002, stored.inventoryNew.ownedSkins);
        Assert.Equal(1002, stored.currentHatIdEquip);
        // The view update has to come before the purchase event, and each exactly once.
        Assert.Equal(new[] { EventID.UpdateSkinView, EventID.BuySkinSuccess }, posted.Select(p => p.id));
        Assert.All(posted, p => Assert.Equal(1002, Assert.IsType<DataSkinItem>(p.payload).id));
        var reports = Reports().ToList();
        Assert.Contains("button_click_fashion_gold_skin_1002()", reports);
        Assert.Contains("purchase_item(skin_1002,3000)", reports);
        // the shop has redrawn: the new skin is worn, the old one can be worn again
        var bought = Card(shop, 1002);
        Assert.True(bought.glowSelected!.activeSelf);
        Assert.False(bought.buttonUse!.interactable);
        Assert.False(bought.buttonGem!.gameObject.activeSelf);
        Assert.True(Card(shop, 1000).buttonUse!.interactable);
    }

    [Fact]
    public void Buying_without_enough_gold_reports_the_tap_and_changes_nothing_else()
    {
        // Below the skin's price, so the purchase must be refused.
        SetGold(100);
        var shop = OpenShop();
        // Calls the method itself, so the refusal is shown to lie in Buy and not in the state of a
        // button.
        Card(shop, 1001).Buy();
        Assert.Equal(100, Gold);
        Assert.DoesNotContain(1001, Record.inventoryNew.ownedSkins);
        Assert.Equal(1000, Record.currentHatIdEquip);
        Assert.Empty(posted);
        var reports = Reports().ToList();
        Assert.Contains("button_click_fashion_gold_skin_1001()", reports);
        Assert.DoesNotContain(reports, r => r.StartsWith("purchase_item", StringComparison.Ordinal));
    }

    // ---- videos ----

    [Fact]
    public void Videos_count_per_skin_and_the_last_one_needed_unlocks_and_wears_it()
    {
        var shop = OpenShop();
        var card = Card(shop, 1002); // three videos
        var crown = card._dataSkin!;
        // Stands for a video watched to its end; no ad is played. Two calls bring the count to 2
        // of 3, which must be saved but unlock nothing.
        card.UnlockByVideo(crown);
        card.UnlockByVideo(crown);
        Assert.Equal(2, Stored().countAdsSkins.Single(c => c.id == 1002).count);
        Assert.Equal("2/3", Card(shop, 1002).textNumberAds!.text);
        Assert.DoesNotContain(1002, Record.inventoryNew.ownedSkins);
        Assert.Empty(posted);
        // The third call reaches the number needed, so this one also grants, wears, saves and
        // announces the skin.
        Card(shop, 1002).UnlockByVideo(crown);
        // The count goes on in the same entry; a second entry for the skin would split it.
        Assert.Single(Record.countAdsSkins, c => c.id == 1002);
        Assert.Equal(3, Record.countAdsSkins.Single(c => c.id == 1002).count);
        var stored = Stored();
        Assert.Contains(1002, stored.inventoryNew.ownedSkins);
        Assert.Equal(1002, stored.currentHatIdEquip);
        Assert.Equal(new[] { EventID.UpdateSkinView, EventID.BuySkinSuccess }, posted.Select(p => p.id));
        // Reported with a price of 0, where the purchase with gold reports 3000.
        Assert.Contains("purchase_item(skin_1002,0)", Reports());
    }

    [Fact]
    public void Showing_a_card_for_a_new_skin_creates_its_video_count_once_and_saves_it()
    {
        // Makes sure that the entry found further down was created by drawing the card.
        Assert.DoesNotContain(Record.countAdsSkins, c => c.id == 1001);
        var shop = OpenShop();
        Assert.Equal("0/1", Card(shop, 1001).textNumberAds!.text);
        Assert.Single(Stored().countAdsSkins, c => c.id == 1001 && c.count == 0);
        EventDispatcher.Instance!.PostEvent(EventID.UpdateSkinView, null, GameManager.Instance!.HatSkins[0]); // redraws every card
        // Drawing the card again must find the existing entry and not add another.
        Assert.Single(Record.countAdsSkins, c => c.id == 1001);
    }

    [Fact]
    public void Without_a_video_available_the_video_button_does_nothing()
    {
        var shop = OpenShop();
        var card = Card(shop, 1001);
        card.buttonAds!.Click();
        // The entry exists because the card has been drawn, so Single finds it, still at zero. The
        // two log counts show that no video was even asked for.
        Assert.Equal(0, Record.countAdsSkins.Single(c => c.id == 1001).count);
        Assert.Equal(0, logs.Count("rewarded video requested"));
        Assert.Equal(0, logs.Count("fail video"));
    }

    // ---- wearing ----

    [Fact]
    public void Wearing_an_owned_skin_saves_it_and_moves_the_glow()
    {
        // Put straight into the live record before the shop opens, so the card is drawn as owned
        // without a purchase.
        Record.inventoryNew.ownedSkins.Add(1004);
        var shop = OpenShop();
        Card(shop, 1004).buttonUse!.Click();
        Assert.Equal(1004, Stored().currentHatIdEquip);
        // A single event also shows that wearing does not announce a purchase.
        var (id, payload) = Assert.Single(posted);
        Assert.Equal(EventID.UpdateSkinView, id);
        Assert.Equal(1004, Assert.IsType<DataSkinItem>(payload).id);
        Assert.Contains("button_click_fashion_use_skin_1004()", Reports());
        Assert.True(Card(shop, 1004).glowSelected!.activeSelf);
        Assert.False(Card(shop, 1000).glowSelected!.activeSelf);
    }

    [ExpectErrorLog("UISkinItem")]
    [Fact]
    public void A_skin_not_owned_cannot_be_worn_and_its_use_button_is_off()
    {
        var shop = OpenShop();
        var card = Card(shop, 1003);
        Assert.False(card.buttonUse!.interactable);
        // Bypasses the disabled button, so the method itself has to refuse.
        card.Use();
        Assert.Equal(1000, Record.currentHatIdEquip);
        Assert.Empty(posted);
    }

    // ---- the preview runner ----

    /// <summary>The preview runner's middle on the screen (input pixels, y up), or none when it is not shown.</summary>
    Vector2? PreviewOnScreen()
    {
        var preview = UIController.Instance!.skinPreview!;
        var model = preview.transform.Find("Model")!;
        if (!model.gameObject.activeInHierarchy) return null;
        // Aims half a unit above the model's position, so the point lies on the body and not at
        // its origin.
        var p = Camera.main!.WorldToScreenPoint(model.position + new System.Numerics.Vector3(0, 0.5f, 0));
        // A depth of zero or less lies behind the camera, where the projected x and y mean
        // nothing.
        return p.Z > 0 ? new Vector2(p.X, p.Y) : null;
    }

    [Fact]
    public void The_shop_shows_the_runner_beside_the_cards_wearing_what_is_put_on_there()
    {
        Record.inventoryNew.ownedSkins.Add(1004);
        var pointer = new Pointer(E);
        // Lets the menu settle, so that the click lands where the button comes to rest.
        pointer.Frames(40);
        pointer.Click(Assert.IsType<MenuWindow>(Frame.Top).fashionBtn!);
        Assert.True(pointer.FramesUntil(() => Frame.Top is ShopWindow, 30));
        var shop = (ShopWindow)Frame.Top!;
        pointer.Frames(40);
        var card = Card(shop, 1004);
        pointer.Click(card.buttonUse!);
        pointer.Frames(2);

        var preview = UIController.Instance!.skinPreview!;
        var at = PreviewOnScreen();
        Assert.NotNull(at);
        // on the screen, clear of the cards' panel, and drawn over the shop's full-screen backdrop
        var app = E.Application;
        Assert.InRange(at.Value.X, 0, app.screenWidth);
        Assert.InRange(at.Value.Y, 0, app.screenHeight);
        var pages = shop.transform.Find("Pages")!.GetComponent<UIElement>()!;
        // The middle of the panel is in screen pixels but its width is in canvas units, so half
        // the width is scaled first. A middle at 400, a width of 600 and a scale of 1 put the edge
        // at 700, and the runner has to stand beyond 720.
        float panelRight = pointer.On(pages).X + pages.WorldRect().width / 2 * pages.GetComponentInParent<Canvas>()!.Scale(app.screenWidth, app.screenHeight);
        Assert.True(at.Value.X > panelRight + 20, $"the runner at x {at.Value.X} stands behind the cards (their panel ends at {panelRight})");
        var shown = preview.gameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.isActiveAndEnabled).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, r => Assert.True(r.overInterface, $"{r.name} is drawn under the interface"));
        // the hat put on in the shop is the one the runner wears
        var hats = preview.skinHat!.Skins;
        // Compares the whole row of hats, so the right one must be on and the others off.
        Assert.Equal(Enumerable.Range(0, hats.Count).Select(i => i == CharacterSkin.IndexOf(1004)), hats.Select(h => h.activeInHierarchy));
    }

    [Fact]
    public void A_popup_over_the_menu_hides_the_runner_and_closing_it_brings_the_runner_back()
    {
        var pointer = new Pointer(E);
        pointer.Frames(40);
        Assert.NotNull(PreviewOnScreen());
        pointer.Click(Assert.IsType<MenuWindow>(Frame.Top).settingBtn!);
        pointer.Frames(2);
        Assert.Null(PreviewOnScreen()); // it would stand over the settings otherwise
        UIController.Instance!.Frame.CloseCurrent();
        // Closing may take several frames, so menu and runner are awaited together for up to 60.
        Assert.True(pointer.FramesUntil(() => Frame.Top is MenuWindow && PreviewOnScreen() != null, 60));
    }
}
