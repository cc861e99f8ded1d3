/*
 * Checks the skin catalogue that the game manager loads from a CSV table, and the hat, wing and
 * tail lists drawn from it. Each test works in a CatalogueWorld, an engine over a temporary
 * folder, and writes its table there before it first asks for GameManager.Instance. The order
 * matters because the lists, once built, are kept even when the catalogue behind them changes.
 */
using Platform;

namespace Game.Tests.Content;

/// <summary>The game manager's catalogue and its per-slot lists.</summary>
public class CatalogueViewsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own folder
    /// and engine.
    /// </summary>
    readonly CatalogueWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void Each_slot_lists_its_skins_in_id_order_with_equal_ids_in_table_order()
    {
        // The two 1002 rows differ in their limit, 1 and 2, which makes their order visible:
        // sorting by id must leave equal ids as the table has them.
        world.WriteTable(
            "1003,SkinHat,,true,1,0",
            "2002,SkinWing,,true,1,0",
            "1001,SkinHat,,true,1,0",
            "3001,SkinTail,,true,1,0",
            "1002,SkinHat,,true,1,0",
            "2001,SkinWing,,true,1,0",
            "1002,SkinHat,,true,2,0");
        var manager = GameManager.Instance!;

        Assert.Equal(new[] { (1001, 1), (1002, 1), (1002, 2), (1003, 1) }, manager.HatSkins.Select(s => (s.id, s.numberLimit)));
        Assert.Equal(new[] { 2001, 2002 }, manager.WingSkins.Select(s => s.id));
        Assert.Equal(new[] { 3001 }, manager.TailSkins.Select(s => s.id));
        // The manager hands out the loader's own catalogue object and not a second one.
        Assert.Same(manager.Config, LoadResourcesController.Instance.LoadSkinDataConfig());
    }

    [Fact]
    public void Slot_lists_are_made_once_and_do_not_follow_a_later_catalogue()
    {
        world.WriteTable("1002,SkinHat,,true,1,0", "1001,SkinHat,,true,1,0");
        var manager = GameManager.Instance!;
        // This first read builds the list, so it has to come before the table is rewritten.
        var hats = manager.HatSkins;

        // a new scene brings a new loader, which reads the (changed) table again
        world.WriteTable("1005,SkinHat,,true,1,0");
        // Without this the new loader could be given the old table text from the cache.
        world.Engine.Resources.ClearCache();
        world.Folder.Write("Scenes/Next.json", """{ "objects": [] }""");
        var op = world.Engine.Scenes.LoadSceneAsync("Next");
        Assert.True(world.Engine.StepUntil(() => op!.isDone, 10));

        Assert.Equal(new[] { 1005 }, manager.Config.skinItems.Select(s => s.id));
        Assert.Same(hats, manager.HatSkins);
        Assert.Equal(new[] { 1001, 1002 }, manager.HatSkins.Select(s => s.id));
    }

    [ExpectErrorLog("GameManager", "Resources")]
    [Fact]
    [ExpectErrorLog("Content")]
    public void A_bad_row_keeps_the_rows_before_it_with_an_error_naming_the_file_row_and_column()
    {
        // The third row has "lots" where a number belongs. Reading stops there, so the valid 1003
        // after it is missing too.
        world.WriteTable("1001,SkinHat,,true,1,0", "2001,SkinWing,,true,1,0", "1002,SkinHat,,true,lots,0", "1003,SkinHat,,true,1,0");
        using var logs = new LogCapture();
        var manager = GameManager.Instance!;

        Assert.Equal(new[] { 1001, 2001 }, manager.Config.skinItems.Select(s => s.id));
        Assert.Equal(new[] { 1001 }, manager.HatSkins.Select(s => s.id));
        Assert.Equal(new[] { 2001 }, manager.WingSkins.Select(s => s.id));
        var error = Assert.Single(logs.Sink.Errors);
        Assert.Contains("SkinDataConfig.csv", error.Message);
        // Rows are counted from 1 without the header line.
        Assert.Contains("row 3", error.Message);
        Assert.Contains("number_limit", error.Message);
    }

    [ExpectErrorLog("GameManager")]
    [Fact]
    public void A_missing_table_is_reported_once_and_the_shop_sees_no_skins()
    {
        using var logs = new LogCapture();
        var manager = GameManager.Instance!;

        // Asking twice returns the same object, so a failed load is remembered and neither
        // repeated nor reported again.
        Assert.Same(manager.Config, manager.Config);
        Assert.Empty(manager.WingSkins);
        Assert.Single(logs.Sink.Errors, e => e.Message.Contains(CatalogueWorld.TablePath, StringComparison.Ordinal));
    }
}
