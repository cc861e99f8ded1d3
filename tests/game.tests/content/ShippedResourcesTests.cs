/*
 * Checks the content that ships with the game by loading it through the running engine. The first
 * test boots to Level1, lists every resource path and passes each to Load, which picks a loader by
 * top folder and extension and returns a fault text or null. Errors logged during a load count as
 * faults as well, even if the load gave a result. The second test reads the skin catalogue from
 * the game manager and checks ids, pictures and prices.
 */
using System.Text.Json;
using Brackwen.Localization;
using Platform;

namespace Game.Tests.Content;

/// <summary>The content the game ships: every file loads, and the skin catalogue is complete.</summary>
public class ShippedResourcesTests
{
    [Fact]
    public void Every_shipped_resource_loads_without_an_error()
    {
        using var game = new BootedGame();
        var engine = game.Engine;
        GameBoot.Start(engine);
        Assert.True(engine.StepUntil(() => engine.Scenes.ActiveScene?.name == "Level1", 600), "the game did not reach its first level");
        engine.Step(2);
        // read everything afresh, so a fault shows up now and in the captured log
        engine.Resources.ClearCache();

        var paths = engine.Resources.List().ToList();
        Assert.NotEmpty(paths);
        // Resource paths carry no extension, so two files that differ only in theirs share one
        // path, and a load by that path could not tell them apart.
        var twice = paths.GroupBy(p => p).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, "two files answer to the same resource path: " + string.Join(", ", twice));

        var sink = new MemoryLogSink();
        var capture = Log.CaptureFlow(sink);
        try
        {
            foreach (var path in paths)
            {
                // The sink is emptied before each path so that an error is blamed on the file that
                // caused it and not on an earlier one.
                sink.Clear();
                // An extension outside KnownExtensions gives no file here. The bare path is then
                // used, its extension is empty, and Load reports that it has no loader. A new file
                // type therefore needs an entry in KnownExtensions and a case in Load.
                var file = engine.Resources.FileFor(path, KnownExtensions) ?? path;
                var fault = Load(engine, path, Path.GetExtension(file));
                var errors = sink.Errors.Select(e => e.Message).ToList();
                if (fault is not null) errors.Insert(0, fault);
                Assert.True(errors.Count == 0, $"{file}: {string.Join(" | ", errors)}");
            }
        }
        finally
        {
            capture.Dispose();
        }
    }

    static readonly string[] KnownExtensions = { ".json", ".csv", ".png", ".txt", ".tsv" };

    /// <summary>Loads one resource the way the game does; a text saying what went wrong, or null.</summary>
    static string? Load(Engine engine, string path, string extension)
    {
        // "Prefabs/Enemies/Enemy1001" gives "Prefabs"; a path without a slash gives an empty
        // folder and can match only the cases that take any folder.
        var folder = path.Contains('/') ? path[..path.IndexOf('/')] : "";
        switch (folder, extension)
        {
            case ("Scenes", ".json"):
                // Scenes are loaded by name, so the "Scenes/" prefix is cut off. A null operation
                // means the scene was not found, while a failure during loading shows only in
                // op.failed once it is done.
                var op = engine.Scenes.LoadSceneAsync(path["Scenes/".Length..]);
                if (op is null) return "the scene was not found";
                if (!engine.StepUntil(() => op.isDone, 60)) return "the scene did not finish loading";
                // One more step runs after loading, so errors logged in that step are still
                // counted against this scene.
                engine.Step(1);
                return op.failed ? "the scene failed to load" : null;
            case ("Managers" or "Screens" or "Prefabs", ".json"):
                return engine.Resources.Load<ObjectTemplate>(path) is null ? "not a usable object template" : null;
            case (_, ".png"):
                var picture = engine.Resources.Load<Texture2D>(path);
                return picture is null ? "not a usable picture" : picture.width > 0 && picture.height > 0 ? null : "a picture without a size";
            case ("Localization", ".json"):
                return LocalizeProvider.TableLoader(path) is null ? "not a usable text table" : null;
            // The guard admits only the skin table. Any other .csv under Configuration falls
            // through to the default branch and is reported, so a new table needs its own case.
            case ("Configuration", ".csv") when path == CatalogueWorld.TablePath:
                var catalogue = LoadResourcesController.Instance.LoadSkinDataConfig();
                return catalogue is null ? "not a usable skin table" : catalogue.skinItems.Count == 0 ? "a skin table without rows" : null;
            case ("Configuration", ".json") when path == "Configuration/settings":
                return new Settings().AddJsonFile(engine.Resources.FileFor(path, ".json")!, optional: false) ? null : "not a usable settings file";
            case (_, ".json"):
                // a data asset of a kind this test does not know yet: it must at least be JSON
                var text = engine.Resources.Load<Platform.TextAsset>(path)?.text;
                if (text is null) return "not readable";
                try
                {
                    // Comments and trailing commas are accepted here, as they are in the text
                    // tables. A syntax error comes back as the parser's message.
                    using var _ = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                    return null;
                }
                catch (JsonException e)
                {
                    return e.Message;
                }
            // An unknown kind of file is a fault and is not skipped, so new content cannot ship
            // without a check.
            default:
                return $"no loader for {extension} files in {folder}/";
        }
    }

    [Fact]
    public void The_catalogue_offers_no_item_and_six_skins_per_slot_each_with_its_card_picture()
    {
        using var game = new BootedGame();
        var manager = GameManager.Instance!;

        // Each slot has seven ids in order: the empty choice at the round thousand and six skins
        // after it, so hats run from 1000 to 1006. Three slots of seven make the 21 rows checked
        // below, which leaves no room for a row outside these lists.
        Assert.Equal(Enumerable.Range(1000, 7), manager.HatSkins.Select(s => s.id));
        Assert.Equal(Enumerable.Range(2000, 7), manager.WingSkins.Select(s => s.id));
        Assert.Equal(Enumerable.Range(3000, 7), manager.TailSkins.Select(s => s.id));
        Assert.Equal(21, manager.Config.skinItems.Count);

        foreach (var skin in manager.Config.skinItems)
        {
            // The expected path is worked out again from slot and id, so a skin that shows another
            // skin's picture fails as well as one with none. Hat 1003 must show
            // Textures/Skins/Hats/skinCard_03.
            var (folder, file) = LoadResourcesController.SpriteSkinPath(skin.skinType, skin.id);
            Assert.True(skin.icon is not null, $"skin {skin.id} has no card picture at {folder}{file}");
            Assert.Equal((folder + file, 256, 256), (skin.icon!.Path, skin.icon.width, skin.icon.height));
            Assert.InRange(skin.numberLimit, 1, 3);
            Assert.NotNull(skin.costResource);
            Assert.Equal((TypeResources.Resources, (int)TypeResourcesValue.Gold), (skin.costResource!.type, skin.costResource.id));
            // the empty slots are owned from the first run and cost nothing; every real skin has a price
            if (skin.id % 1000 == 0) Assert.Equal(0, skin.costResource.value);
            else Assert.True(skin.costResource.value > 0, $"skin {skin.id} has no price");
        }
        Assert.Contains(manager.Config.skinItems, s => s.isWatchAds);
        // The empty choices are left out because they could otherwise meet this condition alone;
        // at least one real skin must be available without watching an ad.
        Assert.Contains(manager.Config.skinItems, s => !s.isWatchAds && s.id % 1000 != 0);
    }
}
