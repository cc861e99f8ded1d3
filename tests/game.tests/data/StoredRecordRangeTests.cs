using Platform;

namespace Game.Tests.Data;

/// <summary>An authentic record holding values no game writes still starts a game that plays.</summary>
public class StoredRecordRangeTests
{
    static string Record(int level, long gold, int hat, params int[] owned)
    {
        var r = new DataCreatePlayer { level = level, createdTimestamp = 1_700_000_000, currentHatIdEquip = hat, currentWingIdEquip = 2000, currentTailIdEquip = 3000 };
        r.inventoryNew.resources.Add(new ItemResources(TypeResources.Resources, (int)TypeResourcesValue.Gold, gold));
        r.inventoryNew.ownedSkins.AddRange(owned);
        return SaveRecordIO.ToJson(r);
    }

    [Theory]
    [InlineData(999, -5000, 6, 0)]
    [InlineData(0, 1200, 1, 1200)]
    [InlineData(-3, 0, 1, 0)]
    [InlineData(4, 900, 4, 900)]
    public void The_level_and_the_balances_are_brought_into_range_and_that_level_opens(int storedLevel, long storedGold, int level, long gold)
    {
        using var game = new BootedGame(s => s.Set("Ads:FillRate", "0"));
        using var logs = new CoreLogCapture();
        game.Engine.SecurePrefs.SetString(SaveRecordIO.StorageKey, Record(storedLevel, storedGold, 1000, 1000, 2000, 3000));

        GameBoot.Start(game.Engine);

        Assert.True(game.Engine.StepUntil(() => game.Engine.Scenes.ActiveScene?.name == "Level" + level && UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow), 900),
            $"no level opened; active scene {game.Engine.Scenes.ActiveScene?.name}");
        Assert.Equal(level, GameManager.Instance!.dataCreatePlayer.level);
        Assert.Equal(gold, ResourcesUtil.Instance!.GetResourceGold());
        bool changed = storedLevel != level || storedGold != gold;
        Assert.Equal(changed, logs.Sink.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.StartsWith("stored record:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Unknown_skins_are_dropped_and_an_unknown_worn_hat_is_taken_off()
    {
        using var game = new BootedGame(s => s.Set("Ads:FillRate", "0"));
        using var logs = new CoreLogCapture();
        game.Engine.SecurePrefs.SetString(SaveRecordIO.StorageKey, Record(1, 10, 987654, 1000, 2000, 3000, 987654, 2000));

        GameBoot.Start(game.Engine);
        Assert.True(game.Engine.StepUntil(() => UIController.Instance?.Frame.IsOpen(ScreenIds.MenuWindow) == true, 900));

        var record = GameManager.Instance!.dataCreatePlayer;
        Assert.Equal(new[] { 1000, 2000, 3000 }, record.inventoryNew.ownedSkins);
        Assert.Equal(-1, record.currentHatIdEquip);
        Assert.Equal(2000, record.currentWingIdEquip);
        Assert.Contains(logs.Sink.Entries, e => e.Message.Contains("unknown ids: 987654"));
    }

    [Theory]
    [InlineData(new[] { "Storage:PreviousSecureKeys:1=older", "Storage:PreviousSecureKeys:0=old" }, new[] { "old", "older" })]
    [InlineData(new[] { "Storage:PreviousSecureKeys=only" }, new[] { "only" })]
    [InlineData(new string[0], new string[0])]
    public void Previous_store_keys_come_from_the_settings_in_order(string[] pairs, string[] keys)
    {
        var settings = new Settings();
        foreach (var p in pairs) settings.Set(p[..p.IndexOf('=')], p[(p.IndexOf('=') + 1)..]);
        Assert.Equal(keys, GameBoot.PreviousKeys(settings));
    }
}
