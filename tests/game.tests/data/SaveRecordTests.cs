/*
 * Pins the player's save record, DataCreatePlayer, and the way SaveRecordIO writes and reads it as
 * JSON in a preference store. Read reports where the record came from: nothing stored, a good
 * text, or a bad text that is first kept aside in a file. The member names, their order and the
 * wrappers around scrambled numbers are fixed here, because existing saves depend on them. Save
 * only puts the text into the store; the caller has to flush it. Further tests cover equipping
 * skins, the sort routine and opening an existing sealed save file.
 */
using System.Collections;
using System.Text.Json;
using Platform;

namespace Game.Tests.Data;

public class SaveRecordTests
{
    /// <summary>
    /// Lists the first-run values in one place: level starts at 1 and the equip ids at -1, which
    /// means that nothing is worn. Tests use it both for a new record and for one that replaces an
    /// unreadable text.
    /// </summary>
    static void AssertFresh(DataCreatePlayer r)
    {
        Assert.Equal(0, r.createdTimestamp);
        Assert.Null(r.lastTimeLogin);
        Assert.Equal((0, 0, 1, false), (r.interstitialAds, r.numberAds, r.level, r.isRate));
        Assert.Equal((-1, -1, -1), (r.currentHatIdEquip, r.currentWingIdEquip, r.currentTailIdEquip));
        Assert.Empty(r.countAdsSkins);
        Assert.Empty(r.inventoryNew.resources);
        Assert.Empty(r.inventoryNew.artifacts);
        Assert.Empty(r.inventoryNew.fragments);
        Assert.Empty(r.inventoryNew.ownedSkins);
        Assert.True(r.inventoryNew.IsEmptyArtifact);
    }

    /// <summary>
    /// Fills the members with values unlike the fresh ones, so a member lost on the way would show
    /// up as a default. The two balances, 5,000,000,000 and 2,147,483,655, do not fit in 32 signed
    /// bits, and the fragment count is negative.
    /// </summary>
    static DataCreatePlayer SampleRecord()
    {
        var r = new DataCreatePlayer
        {
            createdTimestamp = 1_700_000_000,
            lastTimeLogin = new TimeInGame(2024, 2, 29, 23, 58, 7),
            interstitialAds = 12,
            numberAds = 3,
            level = 6,
            isRate = true,
            currentHatIdEquip = 1004,
            currentWingIdEquip = 2000,
            currentTailIdEquip = 3002,
        };
        r.countAdsSkins.Add(new CountAdsSkin(2, 1004));
        r.countAdsSkins.Add(new CountAdsSkin(0, 3005));
        r.inventoryNew.resources.Add(new ItemResources(TypeResources.Resources, (int)TypeResourcesValue.Gold, 5_000_000_000L));
        r.inventoryNew.resources.Add(new ItemResources(TypeResources.Resources, (int)TypeResourcesValue.Gem, (1L << 31) + 7));
        r.inventoryNew.artifacts.Add(new ItemStack(TypeResources.Artifact, 9, 12) { idOnInventory = 4, level = 3 });
        r.inventoryNew.fragments.Add(new ItemStack(TypeResources.Fragment, 2, -1));
        r.inventoryNew.ownedSkins.AddRange(new[] { 1000, 2000, 3000, 1004 });
        return r;
    }

    [Fact]
    public void Nothing_stored_gives_the_first_run_record()
    {
        using var dir = new TempFolder();
        var load = SaveRecordIO.Read(new MemoryPreferenceStore(), dir.Path);
        Assert.Equal(SaveRecordSource.Fresh, load.Source);
        AssertFresh(load.Record);
        // The plain constructor has to give the same values, since a record made in code is a
        // first-run record too.
        AssertFresh(new DataCreatePlayer());
    }

    [Fact]
    public void A_record_survives_a_restart_through_the_sealed_store()
    {
        using var culture = new CultureScope();
        using var dir = new TempFolder();
        var path = dir.File("player.dat");
        var original = SampleRecord();

        var store = new SecurePreferenceStore(path, "record-test-key", GameBoot.SaveStoreSalt);
        SaveRecordIO.Save(store, original);
        // SaveRecordIO.Save leaves the change pending, so the file is written only by this call.
        Assert.True(store.Save());

        // A second store object on the same path has nothing in memory from the first, so the
        // record must come from the file. Key and salt have to match those used for writing.
        var load = SaveRecordIO.Read(new SecurePreferenceStore(path, "record-test-key", GameBoot.SaveStoreSalt), dir.Path);

        Assert.Equal(SaveRecordSource.Stored, load.Source);
        // every member, compared through the stored form (wrappers compared by value)
        Assert.Equal(Plain(original), Plain(load.Record));
        var r = load.Record;
        Assert.Equal(6, r.level);
        Assert.Equal(5_000_000_000L, r.inventoryNew.resources[0].Value);
        Assert.Equal((1L << 31) + 7, r.inventoryNew.resources[1].Value);
        Assert.Equal(3, (int)r.inventoryNew.artifacts[0].level);
        Assert.Equal("29/2/2024", r.lastTimeLogin!.ToString());
        Assert.Equal(new[] { 1000, 2000, 3000, 1004 }, r.inventoryNew.ownedSkins);
    }

    /// <summary>The stored JSON with every scrambled pair replaced by its plain value.</summary>
    static string Plain(DataCreatePlayer r)
    {
        // Works on the text that would really be stored, so a member added to the record is
        // compared without any change here.
        var node = System.Text.Json.Nodes.JsonNode.Parse(SaveRecordIO.ToJson(r))!;
        Unscramble(node);
        return node.ToJsonString();

        static void Unscramble(System.Text.Json.Nodes.JsonNode? n)
        {
            if (n is System.Text.Json.Nodes.JsonArray a) foreach (var e in a) Unscramble(e);
            // Plain values end the recursion; only objects have members to look through.
            if (n is not System.Text.Json.Nodes.JsonObject o) return;
            // The names are copied first because the loop replaces members of the same object,
            // which would disturb a live enumeration.
            foreach (var name in o.Select(p => p.Key).ToList())
            {
                // A member holding hiddenValue is a wrapper, and XOR with its key gives the plain
                // number. The parent does the replacing, as a node cannot swap itself out.
                if (o[name] is System.Text.Json.Nodes.JsonObject w && w.ContainsKey("hiddenValue"))
                    o[name] = (long)w["hiddenValue"]! ^ (long)w["currentCryptoKey"]!;
                else Unscramble(o[name]);
            }
        }
    }

    [Fact]
    public void The_stored_form_has_the_fixed_member_order_and_nested_wrappers()
    {
        var json = SaveRecordIO.ToJson(SampleRecord());
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;

        // Compares the names as an ordered list, so moving a member in the class fails here just
        // as renaming it does.
        Assert.Equal(new[] { "createdTimestamp", "lastTimeLogin", "interstitialAds", "numberAds", "level", "isRate",
                             "currentHatIdEquip", "currentWingIdEquip", "currentTailIdEquip", "countAdsSkins", "inventoryNew" },
                     Names(root));
        Assert.Equal(new[] { "Day", "Month", "Year", "Minutes", "Hours", "Second" }, Names(root.GetProperty("lastTimeLogin")));
        Assert.Equal(new[] { "count", "id" }, Names(root.GetProperty("countAdsSkins")[0]));
        var inv = root.GetProperty("inventoryNew");
        Assert.Equal(new[] { "resources", "artifacts", "fragments", "ownedSkins" }, Names(inv));

        var gold = inv.GetProperty("resources")[0];
        Assert.Equal(new[] { "type", "idItem", "value" }, Names(gold));
        // The kind is stored as its number, so renumbering the enum would change the meaning of
        // existing saves.
        Assert.Equal(1, gold.GetProperty("type").GetInt32());
        AssertWrapper(gold.GetProperty("idItem"), 0);
        AssertWrapper(gold.GetProperty("value"), 5_000_000_000L);

        var artifact = inv.GetProperty("artifacts")[0];
        Assert.Equal(new[] { "type", "idItem", "idOnInventory", "fragment", "level" }, Names(artifact));
        // Within one stack the count is a plain number while the level is wrapped; the two forms
        // must not be swapped.
        Assert.Equal(JsonValueKind.Number, artifact.GetProperty("fragment").ValueKind);
        AssertWrapper(artifact.GetProperty("level"), 3);

        Assert.Equal(JsonValueKind.True, root.GetProperty("isRate").ValueKind);
        Assert.Equal(1_700_000_000L, root.GetProperty("createdTimestamp").GetInt64());
        Assert.DoesNotContain("\n", json);

        var fresh = JsonDocument.Parse(SaveRecordIO.ToJson(new DataCreatePlayer())).RootElement;
        // A null member is left out of the text, whereas an empty list is still written as [].
        Assert.False(fresh.TryGetProperty("lastTimeLogin", out _));
        Assert.Equal("[]", fresh.GetProperty("countAdsSkins").GetRawText());
    }

    static string[] Names(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>
    /// The key itself is not compared, only that key XOR hidden value gives the plain number. The
    /// order of the two members is part of the check.
    /// </summary>
    static void AssertWrapper(JsonElement e, long plain)
    {
        Assert.Equal(JsonValueKind.Object, e.ValueKind);
        Assert.Equal(new[] { "currentCryptoKey", "hiddenValue" }, Names(e));
        Assert.Equal(plain, e.GetProperty("currentCryptoKey").GetInt64() ^ e.GetProperty("hiddenValue").GetInt64());
    }

    /// <summary>
    /// Covers absent members, members set to null, an unknown member and a null inside a list. A
    /// null list must become an empty one and the null artifact must be dropped, so code using the
    /// record need not test for either.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"level\":4}")]
    [InlineData("{\"level\":4,\"countAdsSkins\":null,\"inventoryNew\":null}")]
    [InlineData("{\"level\":4,\"inventoryNew\":{\"ownedSkins\":[1000]},\"somethingNew\":[1,2]}")]
    [InlineData("{\"inventoryNew\":{\"resources\":null,\"artifacts\":[null]}}")]
    public void Members_absent_from_the_text_keep_their_fresh_values(string json)
    {
        var r = SaveRecordIO.FromJson(json);
        // Only texts that carry a level may change it; the others must keep the first-run level of
        // 1.
        var expectedLevel = json.Contains("\"level\":4") ? 4 : 1;
        Assert.Equal(expectedLevel, r.level);
        Assert.Equal((-1, -1, -1), (r.currentHatIdEquip, r.currentWingIdEquip, r.currentTailIdEquip));
        Assert.NotNull(r.countAdsSkins);
        Assert.Empty(r.countAdsSkins);
        Assert.NotNull(r.inventoryNew.resources);
        Assert.Empty(r.inventoryNew.artifacts);
        Assert.Empty(r.inventoryNew.fragments);
        Assert.Equal(json.Contains("1000") ? new[] { 1000 } : Array.Empty<int>(), r.inventoryNew.ownedSkins);
    }

    [Fact]
    public void Plain_numbers_for_scrambled_members_are_read_too()
    {
        // The value 5,000,000,000 stands here without its wrapper and must be read in full 64
        // bits.
        var r = SaveRecordIO.FromJson("{\"inventoryNew\":{\"resources\":[{\"type\":1,\"idItem\":0,\"value\":5000000000}]}}");
        Assert.Equal(5_000_000_000L, r.inventoryNew.resources[0].Value);
        Assert.Equal(TypeResources.Resources, r.inventoryNew.resources[0].type);
    }

    /// <summary>
    /// The texts range from no JSON at all to a wrapper without its hiddenValue and an object that
    /// is cut short. Two of them hold a readable level 6, yet the new record must start at level 1:
    /// a bad text is refused whole and never half used.
    /// </summary>
    [ExpectErrorLog("SaveRecord")]
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"level\":\"six\"}")]
    [InlineData("{\"level\":6,\"inventoryNew\":{\"resources\":[{\"value\":{\"currentCryptoKey\":1}}]}}")]
    [InlineData("{\"level\":6")]
    public void A_stored_text_that_is_not_a_record_is_kept_aside_and_a_new_record_starts(string text)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var store = new MemoryPreferenceStore();
        store.SetString(SaveRecordIO.StorageKey, text);

        var load = SaveRecordIO.Read(store, dir.Path);

        Assert.Equal(SaveRecordSource.FreshAfterBadText, load.Source);
        AssertFresh(load.Record);
        Assert.NotNull(load.KeptAsidePath);
        Assert.StartsWith("dataCreatePlayer.bad-", Path.GetFileName(load.KeptAsidePath));
        Assert.EndsWith(".txt", load.KeptAsidePath);
        // The file must hold the exact text, so nothing of the player's data is lost by starting
        // afresh.
        Assert.Equal(text, File.ReadAllText(load.KeptAsidePath!));
        Assert.Contains(log.Sink.Errors, e => e.Message.Contains(load.KeptAsidePath!));

        // Saving the new record replaces the bad text in the store but not the file kept aside,
        // and the next read is an ordinary one.
        SaveRecordIO.Save(store, load.Record);
        Assert.Equal(text, File.ReadAllText(load.KeptAsidePath!));
        Assert.Equal(SaveRecordSource.Stored, SaveRecordIO.Read(store, dir.Path).Source);
    }

    [Fact]
    public void Saving_writes_under_the_record_key_without_flushing()
    {
        var store = new MemoryPreferenceStore();
        SaveRecordIO.Save(store, SampleRecord());
        // No flush has happened, so a caller that forgets store.Save would lose the record at
        // exit. This is what lets several saves in one frame share a single disk write.
        Assert.Equal(0, store.SaveCount);
        Assert.True(store.HasPendingChanges);
        // Spells the key out instead of using the constant, so a changed constant cannot pass
        // unnoticed and orphan existing saves.
        Assert.Equal(6, SaveRecordIO.FromJson(store.GetString("dataCreatePlayerObscured")).level);
    }

    static DataSkinItem Skin(SkinType type, int id) => new() { skinType = type, id = id };

    /// <summary>
    /// The last row uses a slot number outside the three slots: equipping then changes nothing, and
    /// the matching check answers false.
    /// </summary>
    [Theory]
    [InlineData(SkinType.SkinHat, 1007, 1007, -1, -1)]
    [InlineData(SkinType.SkinWing, 2003, -1, 2003, -1)]
    [InlineData(SkinType.SkinTail, 3001, -1, -1, 3001)]
    [InlineData((SkinType)7, 1007, -1, -1, -1)]
    public void Equipping_sets_only_the_slot_of_the_skin(SkinType type, int id, int hat, int wing, int tail)
    {
        var r = new DataCreatePlayer();
        var skin = Skin(type, id);
        r.SetCurrentEquip(skin);
        Assert.Equal((hat, wing, tail), (r.currentHatIdEquip, r.currentWingIdEquip, r.currentTailIdEquip));
        Assert.Equal(type is SkinType.SkinHat or SkinType.SkinWing or SkinType.SkinTail, r.GetCurrentEquip(skin));
    }

    [Fact]
    public void An_equip_check_looks_only_at_the_skins_own_slot()
    {
        var r = new DataCreatePlayer { currentHatIdEquip = 1005, currentWingIdEquip = 2001 };
        // The id 1005 is worn as a hat, but this skin is a wing, so it is compared with 2001 and
        // not found.
        Assert.False(r.GetCurrentEquip(Skin(SkinType.SkinWing, 1005)));
        Assert.True(r.GetCurrentEquip(Skin(SkinType.SkinHat, 1005)));
    }

    [Fact]
    public void Reporting_properties_write_their_fields()
    {
        var r = new DataCreatePlayer { NumberAds = 5, InterstititialAdsCount = 8, CreatedTimestamp = 1_700_000_123 };
        Assert.Equal((5, 8, 1_700_000_123L), (r.numberAds, r.interstitialAds, r.createdTimestamp));
        var inv = new Inventory();
        r.Inventory = inv;
        // The setter keeps the given object itself, so later changes to inv reach the record.
        Assert.Same(inv, r.inventoryNew);
    }

    /// <summary>
    /// Records routines without running them, so the test can step through one by hand and see
    /// which handle was cancelled.
    /// </summary>
    sealed class FakeScheduler : IRoutineScheduler
    {
        public readonly List<(IEnumerator routine, FakeHandle handle)> Started = new();
        public IRoutineHandle StartRoutine(IEnumerator routine)
        {
            var h = new FakeHandle();
            Started.Add((routine, h));
            return h;
        }
    }

    sealed class FakeHandle : IRoutineHandle
    {
        /// <summary>
        /// Only notes the call; the routine itself stays usable after a cancel.
        /// </summary>
        public bool Cancelled;
        public void Cancel() => Cancelled = true;
    }

    [Fact]
    public void Sorting_twice_in_a_frame_keeps_only_the_second_routine_and_the_lists()
    {
        var r = SampleRecord();
        var before = Plain(r);
        var scheduler = new FakeScheduler();

        // The second call has to cancel the routine of the first, so that at most one stays
        // pending however often a sort is asked for.
        r.inventoryNew.SortAll(scheduler);
        r.inventoryNew.SortAll(scheduler);

        Assert.Equal(2, scheduler.Started.Count);
        Assert.True(scheduler.Started[0].handle.Cancelled);
        Assert.False(scheduler.Started[1].handle.Cancelled);
        var routine = scheduler.Started[1].routine;
        // The fake scheduler never advances the routine, so these two calls play the frames: one
        // yield of null, then the end.
        Assert.True(routine.MoveNext());   // waits one frame
        Assert.Null(routine.Current);
        Assert.False(routine.MoveNext());  // then ends
        // The whole record must be the same as before, so the order of the lists is kept too.
        Assert.Equal(before, Plain(r));
    }

    [Fact]
    public void Artifacts_behind_their_base_type_keep_their_kind()
    {
        // The check on itemArtifact needs the exact type: without a mark of the kind in the JSON,
        // the fragment count of 9 and the stack type could not be restored.
        var data = new DataItemArtifact(2, new ItemStack(TypeResources.Artifact, 5, 9));
        var back = JsonSerializer.Deserialize<DataItemArtifact>(JsonSerializer.Serialize(data, GameJson.Compact), GameJson.Compact)!;
        var stack = Assert.IsType<ItemStack>(back.itemArtifact);
        Assert.Equal((5, 9, 2), ((int)stack.idItem, stack.fragment, back.level));
    }
}

public class SaveStoreCompatibilityTests
{
    [Fact]
    public void A_save_store_written_by_an_earlier_build_still_opens()
    {
        // sealed by the build before the store's salt became the game's to pass, under this key
        using var dir = new TempFolder();
        // The copy must be in place under the game's own file name before GameBoot.Create opens
        // the save store.
        File.Copy(System.IO.Path.Combine(AppContext.BaseDirectory, "data", "fixtures", "save-before-salt-setting.dat"), dir.File(GameBoot.SaveFile));
        var root = System.IO.Path.Combine(AppContext.BaseDirectory, "resources");
        var settings = new Settings();
        settings.AddJsonFile(System.IO.Path.Combine(root, "Configuration", "settings.json"), optional: false);
        // Set after the file is loaded so that it overrides any key given there; the fixture opens
        // only with the key it was sealed with.
        settings.Set("Storage:SecureKey", "fixture-key");

        var engine = GameBoot.Create(root, dir.Path, settings, 1, headless: true);

        // Reading the known text proves that key, salt and file format still fit together. A
        // failure here means that players' existing saves would no longer open.
        Assert.Equal("a save written before the salt became a setting", engine.SecurePrefs.GetString(UtilityGame.DataCreatePlayerObscured));
    }
}
