/*
 * Pins how ResourcesUtil, the ledger, changes the player's resources and which side effects
 * follow, in which order. TrackedGame supplies a running game whose Journal lists bus events,
 * record stores and analytics reports in one sequence, so a test can compare the whole order at
 * once. A grant changes the record, posts its event, stores and then reports, whereas a spend
 * reports first. The ledger works on the lists of the live save record, so it has to be bound with
 * InitResources again when the record is replaced. Storing only marks the record for writing; the
 * disk write comes at the end of the frame.
 */
using Game.Tests.Analytics;
using Platform;

namespace Game.Tests.Data;

public class ResourceLedgerTests
{
    /// <summary>
    /// The ledger takes ids as int, and a constant can also be used in the InlineData attributes
    /// below.
    /// </summary>
    const int Gold = (int)TypeResourcesValue.Gold;

    /// <summary>
    /// Clears the journal after the grant, so a test sees only the entries caused by its own steps.
    /// </summary>
    static void GiveGold(TrackedGame game, long amount)
    {
        game.Ledger.AddResource(TypeResources.Resources, Gold, amount, "", false, true);
        game.Journal.Clear();
    }

    // ---- grants ----

    [Theory]
    [InlineData(TypeResourcesValue.Gold, "ChangeGold")]
    [InlineData(TypeResourcesValue.Gem, "ChangeGem")]
    [InlineData(TypeResourcesValue.Stamina, "ChangeStamina")]
    [InlineData(TypeResourcesValue.Exp, null)]
    [InlineData(TypeResourcesValue.KeyGacha, null)]
    public void A_grant_changes_the_record_posts_its_event_stores_then_reports(TypeResourcesValue id, string? busEvent)
    {
        using var game = new TrackedGame();
        // Takes the list before the grant, so the later check proves that this very list was
        // changed and not a replacement.
        var recordList = game.Record.inventoryNew.resources;

        game.Ledger.AddResource(TypeResources.Resources, (int)id, 50, "", false, true);

        var expected = new List<string>();
        // Exp and KeyGacha have no bus event; for them the journal must begin with the store.
        if (busEvent != null) expected.Add(busEvent);
        expected.Add("store");
        expected.Add($"update_resouce(Resources,{id},,50,Earn)");
        Assert.Equal(expected, game.Journal);
        var element = Assert.Single(recordList);
        // The casts unwrap the id and the value, which the record keeps in scrambled wrappers.
        Assert.Equal(((int)id, 50L, TypeResources.Resources), ((int)element.idItem, (long)element.value, element.type));
        Assert.Equal(50, game.Ledger.GetResource(id));
    }

    /// <summary>
    /// The rows with isSave false expect the same "store" entry as the others: the flag does not
    /// hold back a grant's store. Only isBuy changes the report, from Earn to Buy.
    /// </summary>
    [Theory]
    [InlineData(false, true, "Earn")]
    [InlineData(true, true, "Buy")]
    [InlineData(false, false, "Earn")]
    [InlineData(true, false, "Buy")]
    public void Every_grant_is_stored_and_a_bought_one_is_reported_as_bought(bool isBuy, bool isSave, string reported)
    {
        using var game = new TrackedGame();

        game.Ledger.AddResource(TypeResources.Resources, Gold, 5, "shop", isBuy, isSave);

        Assert.Equal(new[] { "ChangeGold", "store", $"update_resouce(Resources,Gold,shop,5,{reported})" }, game.Journal);
    }

    [Fact]
    public void Grants_add_up_on_the_one_element_of_their_id()
    {
        using var game = new TrackedGame();

        game.Ledger.AddResource(new Item(TypeResources.Resources, Gold, 300), "", false, true);
        game.Ledger.AddResource(new Item("Resources:Gold:600"), "", false, true);

        // 300 from the Item built in code and 600 from the text form land on the same element:
        // 900.
        Assert.Equal(900, game.Ledger.GetResourceGold());
        Assert.Single(game.Record.inventoryNew.resources);
    }

    /// <summary>
    /// The two gold items are not merged into one grant of 15. Each item runs through the full
    /// sequence, so three items give nine journal entries.
    /// </summary>
    [Fact]
    public void A_list_grant_makes_one_change_store_and_report_per_item_in_order()
    {
        using var game = new TrackedGame();
        var items = UtilityGame.GetItemsFromString("Resources:Gold:10~Resources:Gem:2~Resources:Gold:5");

        game.Ledger.AddResource(items, "", false, true);

        Assert.Equal(new[]
        {
            "ChangeGold", "store", "update_resouce(Resources,Gold,,10,Earn)",
            "ChangeGem", "store", "update_resouce(Resources,Gem,,2,Earn)",
            "ChangeGold", "store", "update_resouce(Resources,Gold,,5,Earn)",
        }, game.Journal);
        Assert.Equal((15L, 2L), (game.Ledger.GetResourceGold(), game.Ledger.GetResourceGem()));
    }

    // ---- spending ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_spend_reports_first_then_changes_posts_and_stores_when_asked(bool save)
    {
        using var game = new TrackedGame();
        GiveGold(game, 100);

        game.Ledger.SubResource(TypeResources.Resources, Gold, 30, "", "", save);

        // The report comes before the change here, the reverse of a grant. With save false the
        // balance still drops to 70 in the record, but no store is asked for.
        var expected = new List<string> { "update_resouce(Resources,Gold,,30,Spend)", "ChangeGold" };
        if (save) expected.Add("store");
        Assert.Equal(expected, game.Journal);
        Assert.Equal(70, game.Ledger.GetResourceGold());
    }

    [Fact]
    public void The_skin_card_way_of_paying_checks_then_takes_the_whole_balance()
    {
        using var game = new TrackedGame();
        GiveGold(game, 1500);
        var price = new Item("Resources:Gold:1500");

        // The check accepts a holding equal to the price. After the spend the balance is 0, so the
        // same check must fail.
        Assert.True(game.Ledger.CheckResource(price));
        game.Ledger.SubResource(price, "", "", true);

        Assert.Equal(0, game.Ledger.GetResourceGold());
        Assert.False(game.Ledger.CheckResource(price));
        Assert.Equal(new[] { "update_resouce(Resources,Gold,,1500,Spend)", "ChangeGold", "store" }, game.Journal);
    }

    // ---- refusals ----

    public static TheoryData<string, Action<ResourcesUtil>, string?> Refusals => new()
    {
        { "spend more gold than held", l => l.SubResource(TypeResources.Resources, Gold, 30, "", "", true), "only 20 held" },
        { "spend gems never had", l => l.SubResource(TypeResources.Resources, (int)TypeResourcesValue.Gem, 1, "", "", true), "only 0 held" },
        { "grant a negative amount", l => l.AddResource(TypeResources.Resources, Gold, -5, "", false, true), "never negative" },
        { "spend a negative amount", l => l.SubResource(TypeResources.Resources, Gold, -5, "", "", true), "never negative" },
        { "grant to an unknown kind", l => l.AddResource((TypeResources)9, Gold, 5, "", false, true), "no 9 store" },
        { "spend from an unknown kind", l => l.SubResource((TypeResources)9, Gold, 5, "", "", true), "no 9 store" },
        { "grant an unknown resource id", l => l.AddResource(TypeResources.Resources, 77, 5, "", false, true), "77 is no resource" },
        { "grant resource id None", l => l.AddResource(TypeResources.Resources, -1, 5, "", false, true), "-1 is no resource" },
        { "grant a missing item", l => l.AddResource((Item)null!, "", false, true), "missing item" },
        { "spend a missing item", l => l.SubResource((Item)null!, "", "", true), "missing item" },
        { "grant a missing list", l => l.AddResource((List<Item>)null!, "", false, true), "missing item list" },
        { "grant kind None", l => l.AddResource(TypeResources.None, Gold, 5, "", false, true), null },
        { "spend kind None", l => l.SubResource(TypeResources.None, Gold, 5, "", "", true), null },
    };

    /// <summary>
    /// Each row gives a label, the change to try and a part of the expected log line. A null in the
    /// third place means that kind None is passed over silently, without any line from the ledger.
    /// </summary>
    [ExpectErrorLog("Ledger")]
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_change_that_cannot_be_made_changes_posts_stores_and_reports_nothing(string _, Action<ResourcesUtil> change, string? logged)
    {
        using var game = new TrackedGame();
        GiveGold(game, 20);
        // Starts after the gold is given, so the captured lines belong to the refused change
        // alone.
        using var log = new LogCapture();

        change(game.Ledger);

        Assert.Empty(game.Journal);
        // The 20 gold given above must still be the only element. A refused grant or spend must
        // not leave an empty element behind for its id either.
        var element = Assert.Single(game.Record.inventoryNew.resources);
        Assert.Equal(20, element.value);
        if (logged == null) Assert.DoesNotContain(log.Sink.Entries, e => e.Source == "Ledger");
        else Assert.Contains(log.Sink.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains(logged, StringComparison.Ordinal));
    }

    [ExpectErrorLog("Ledger", "GameManager")]
    [Fact]
    public void A_save_that_fails_inside_a_grant_is_logged_and_the_grant_still_reported()
    {
        using var game = new TrackedGame();
        using var log = new LogCapture();
        // Set before the grant, so the first write after it is the one that fails.
        game.Store.FailOnSave = true;

        game.Ledger.AddResource(TypeResources.Resources, Gold, 40, "", false, true);
        game.Engine.Step(1);

        // the write at the frame end stores the latest record, then the disk refuses it
        Assert.Equal(new[] { "ChangeGold", "store", "update_resouce(Resources,Gold,,40,Earn)", "store" }, game.Journal);
        // The failed write does not undo the grant: the 40 gold stay in the running game.
        Assert.Equal(40, game.Ledger.GetResourceGold());
        Assert.Contains(log.Sink.Errors, e => e.Message.Contains("disk is full", StringComparison.Ordinal));
    }

    [Fact]
    public void Grants_of_one_frame_reach_the_disk_in_one_write_at_its_end()
    {
        using var game = new TrackedGame();
        // Saves are compared with this starting count, so writes made while the game was set up do
        // not matter.
        int before = game.Store.Saves;

        // a video claim grants the reward and the bonus in the same frame
        game.Ledger.AddResource(TypeResources.Resources, Gold, 300, "", false, true);
        game.Ledger.AddResource(TypeResources.Resources, Gold, 300, "", false, true);
        Assert.Equal(before, game.Store.Saves);

        game.Engine.Step(1);
        Assert.Equal(before + 1, game.Store.Saves);
        // Reads the text back from the store to show that the single write holds both grants: 300
        // + 300 = 600.
        Assert.Equal(600, SaveRecordIO.FromJson(game.Store.GetString(SaveRecordIO.StorageKey)).inventoryNew.resources.Single().value);
        // Frames without a change must not write again.
        game.Engine.Step(3);
        Assert.Equal(before + 1, game.Store.Saves);
    }

    // ---- checks and balances ----

    [Theory]
    [InlineData(TypeResources.Resources, Gold, 100, true)]
    [InlineData(TypeResources.Resources, Gold, 101, false)]
    [InlineData(TypeResources.Resources, (int)TypeResourcesValue.Gem, 1, false)]
    [InlineData(TypeResources.Resources, (int)TypeResourcesValue.Gem, 0, true)]
    [InlineData(TypeResources.None, 5, 1_000_000, true)]
    [InlineData(TypeResources.Artifact, 9, 1, false)]
    public void A_check_compares_the_holding_with_the_amount(TypeResources type, int id, long amount, bool expected)
    {
        using var game = new TrackedGame();
        // The 100 gold make the first two rows the boundary: 100 is enough, 101 is not. Gem has no
        // element and counts as 0, so an amount of 0 passes and 1 fails. Kind None passes even for
        // a million.
        GiveGold(game, 100);

        Assert.Equal(expected, game.Ledger.CheckResource(type, id, amount));
    }

    [ExpectErrorLog("Ledger")]
    [Fact]
    public void Before_the_ledger_is_bound_checks_and_balances_answer_safely_and_changes_are_refused()
    {
        using var game = new TrackedGame(bindLedger: false);
        using var log = new LogCapture();
        var ledger = game.Ledger;

        Assert.True(ledger.CheckResource(TypeResources.None, 0, 10));
        // An amount of 0 fails here although it passes on a bound ledger, because there is no
        // store to ask. Only kind None needs no store.
        Assert.False(ledger.CheckResource(TypeResources.Resources, Gold, 0));
        Assert.Equal(0, ledger.GetResourceGold());
        // The list is empty and not null, so callers can loop over it before the binding.
        Assert.Empty(ledger.GetResourceArtifact());
        ledger.AddResource(TypeResources.Resources, Gold, 10, "", false, true);

        Assert.Empty(game.Journal);
        Assert.Empty(game.Record.inventoryNew.resources);
        // The refused grant must leave an error line, since it has no return value to tell the
        // caller.
        Assert.Contains(log.Sink.Errors, e => e.Message.Contains("no Resources store", StringComparison.Ordinal));
    }

    [Fact]
    public void Balances_above_two_to_the_31_survive_changes_saving_and_loading()
    {
        using var game = new TrackedGame();
        const long big = 3_000_000_000L;

        game.Ledger.AddResource(TypeResources.Resources, Gold, big, "", false, true);
        game.Ledger.AddResource(TypeResources.Resources, Gold, big, "", false, true);
        game.Ledger.SubResource(TypeResources.Resources, Gold, (1L << 32) + 5, "", "", true);

        // 3,000,000,000 twice is 6,000,000,000; less 4,294,967,301 that leaves 1,705,032,699.
        long expected = 2 * big - (1L << 32) - 5;
        Assert.Equal(expected, game.Ledger.GetResourceGold());
        Assert.True(game.Ledger.CheckResource(TypeResources.Resources, Gold, expected));
        Assert.False(game.Ledger.CheckResource(TypeResources.Resources, Gold, expected + 1));
        // Loads a separate record from the saved data, so the balance is checked beyond the
        // objects in memory.
        var reloaded = UtilityGame.LoadDataCreatePlayer();
        Assert.Equal(expected, (long)Assert.Single(reloaded.inventoryNew.resources).value);
        // a report carries 32 bits: the largest amount stands in, never a wrapped negative one
        Assert.All(game.Analytics.Events, e => Assert.Equal(int.MaxValue, e.Args[3].IntegerValue));
    }

    // ---- binding ----

    [Fact]
    public void The_stores_hold_the_live_records_own_lists_and_follow_a_new_record()
    {
        using var game = new TrackedGame();
        GiveGold(game, 10);
        // Same instance, not an equal copy: a change made through the ledger is then already part
        // of what the next save writes.
        Assert.Same(game.Record.inventoryNew.artifacts, game.Ledger.GetResourceArtifact());
        Assert.Same(game.Record.inventoryNew.fragments, game.Ledger.GetResourceArtifactFragment());

        var next = new DataCreatePlayer();
        next.inventoryNew.resources.Add(new ItemResources(TypeResources.Resources, Gold, 7));
        GameManager.Instance!.dataCreatePlayer = next;
        // Binds the ledger to the lists of the new record. It has to follow the replacement of the
        // record, because the stores hold the lists they were given at the last binding.
        game.Ledger.InitResources();
        game.Ledger.AddResource(TypeResources.Resources, Gold, 1, "", false, true);

        // 7 from the new record plus 1 granted. A ledger still bound to the old record would have
        // raised its 10 instead and left 7 here.
        Assert.Equal(8, (long)Assert.Single(next.inventoryNew.resources).value);
        Assert.Same(next.inventoryNew.artifacts, game.Ledger.GetResourceArtifact());
        // Exactly these three kinds have a store; kind None has none, which is why its checks and
        // changes are handled apart.
        Assert.Equal(new[] { TypeResources.Resources, TypeResources.Artifact, TypeResources.Fragment }, game.Ledger.resourceDict.Keys.Order());
    }

    [ExpectErrorLog("Ledger")]
    [Fact]
    public void A_record_with_a_missing_list_gets_an_empty_one_of_its_own_and_an_error_line()
    {
        using var game = new TrackedGame();
        using var log = new LogCapture();
        // Stands for a damaged record in which one list is null.
        game.Record.inventoryNew.fragments = null!;

        game.Ledger.InitResources();
        game.Ledger.AddResource(TypeResources.Fragment, 3, 2, "", false, true);

        Assert.NotNull(game.Record.inventoryNew.fragments);
        // The new list must be put into the record as well as the ledger. Otherwise the grant of 2
        // would work in memory and be lost at the next save.
        Assert.Same(game.Record.inventoryNew.fragments, game.Ledger.GetResourceArtifactFragment());
        Assert.Equal(2, Assert.Single(game.Record.inventoryNew.fragments).fragment);
        Assert.Contains(log.Sink.Errors, e => e.Message.Contains("misses a list", StringComparison.Ordinal));
    }

    // ---- artifacts ----

    [Fact]
    public void Artifact_grants_stack_on_one_element_store_the_record_and_post_no_bus_event()
    {
        using var game = new TrackedGame();

        game.Ledger.AddResource(TypeResources.Artifact, 9, 5, "", false, true);
        game.Ledger.AddResource(TypeResources.Artifact, 9, 7, "", false, true);

        // 5 + 7 = 12 on a single element for id 9, with level still at its starting 1. The count
        // sits in fragment, a plain int, so it needs no cast.
        var element = Assert.Single(game.Record.inventoryNew.artifacts);
        Assert.Equal((9, 12, 1, TypeResources.Artifact), ((int)element.idItem, element.fragment, (int)element.level, element.type));
        Assert.Equal(new[] { "store", "update_resouce(Artifact,9,,5,Earn)", "store", "update_resouce(Artifact,9,,7,Earn)" }, game.Journal);
    }

    /// <summary>
    /// With limit 10, 5 + 7 is cut to 10 and a single grant of 20 is cut as well. With int.MaxValue
    /// as both limit and holding, 5 more must not wrap to a negative count. The last row shows that
    /// sums under the limit are left alone.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 7, 10)]
    [InlineData(10, 20, 0, 10)]
    [InlineData(int.MaxValue, int.MaxValue, 5, int.MaxValue)]
    [InlineData(int.MaxValue, 5, 7, 12)]
    public void Artifact_fragments_stay_within_the_stack_limit_without_wrapping(int limit, long first, long second, int expected)
    {
        using var game = new TrackedGame();
        // The limit belongs to the concrete store behind the dictionary entry, hence the cast. It
        // is set before the grants, as those are what it cuts.
        var store = (UserResourceCollectionItem<ItemStack>)game.Ledger.resourceDict[TypeResources.Artifact];
        store.limitStackCount = limit;

        game.Ledger.AddResource(TypeResources.Artifact, 9, first, "", false, true);
        game.Ledger.AddResource(TypeResources.Artifact, 9, second, "", false, true);

        Assert.Equal(expected, Assert.Single(game.Record.inventoryNew.artifacts).fragment);
    }

    [Fact]
    public void Fragments_are_spent_only_while_there_are_enough()
    {
        using var game = new TrackedGame();
        game.Ledger.AddResource(TypeResources.Fragment, 4, 6, "", false, true);
        game.Journal.Clear();

        // Asks for 7 of 6 and is refused whole, with no partial spend. ItemStack.Sub has no lower
        // bound of its own, so the refusal has to come before it.
        game.Ledger.SubResource(TypeResources.Fragment, 4, 7, "", "", true);
        game.Ledger.SubResource(TypeResources.Fragment, 4, 6, "", "", true);

        // An element spent down to 0 stays in the list.
        Assert.Equal(0, Assert.Single(game.Record.inventoryNew.fragments).fragment);
        Assert.Equal(new[] { "update_resouce(Fragment,4,,6,Spend)", "store" }, game.Journal);
    }
}
