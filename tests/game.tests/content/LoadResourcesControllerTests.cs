/*
 * Checks the cached resource loader by writing files into a CatalogueWorld, asking
 * LoadResourcesController.Instance for them and comparing the path or object that comes back.
 * xUnit makes a new instance of the class for each test case, so the world is built afresh and
 * Dispose ends it afterwards. The caching tests take away the other possible source: they change
 * the file on disk and clear the engine's own resource cache, so the answer can only come from
 * what the controller remembers. A file must exist before the first load of its path, because an
 * empty result is remembered too.
 */
using Platform;

namespace Game.Tests.Content;

/// <summary>The cached loader: paths it builds, what it keeps, and how long it keeps it.</summary>
public class LoadResourcesControllerTests : IDisposable
{
    readonly CatalogueWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Id 1012 gives card 12 and 2003 gives 03: the slot's thousands are dropped and the rest is
    /// padded to two digits. Two is a minimum, so 3120 keeps all three digits of 120. A slot value
    /// without a folder of its own gives the bare Skins folder and card 00, even though its id ends
    /// in 4.
    /// </summary>
    [Theory]
    [InlineData(SkinType.SkinHat, 1012, "Textures/Skins/Hats/skinCard_12")]
    [InlineData(SkinType.SkinWing, 2003, "Textures/Skins/Wings/skinCard_03")]
    [InlineData(SkinType.SkinTail, 3005, "Textures/Skins/Tails/skinCard_05")]
    [InlineData(SkinType.SkinHat, 1000, "Textures/Skins/Hats/skinCard_00")]
    [InlineData(SkinType.SkinTail, 3120, "Textures/Skins/Tails/skinCard_120")]
    [InlineData((SkinType)7, 1004, "Textures/Skins/skinCard_00")]
    public void Card_pictures_are_found_by_slot_folder_and_a_two_digit_number(SkinType slot, int id, string path)
    {
        world.WritePicture(path);

        var picture = LoadResourcesController.Instance.LoadSpriteSkin(slot, id);

        Assert.NotNull(picture);
        Assert.Equal(path, picture!.Path);
        Assert.Equal((256, 256), (picture.width, picture.height));
    }

    public static TheoryData<string> Kinds => new() { "runner template", "catalogue", "card picture" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_second_load_is_the_same_object_without_reading_the_file_again(string kind)
    {
        // Each branch writes one file and keeps both its full path and a delegate that loads it,
        // so the steps below stay the same for all kinds. A new name in Kinds needs its own case,
        // since the default branch treats any other name as the card picture.
        string file;
        Func<object?> load;
        switch (kind)
        {
            case "runner template":
                world.Folder.Write("Prefabs/Enemies/Enemy1001.json", """{ "name": "Runner" }""");
                file = world.FileOf("Prefabs/Enemies/Enemy1001", ".json");
                load = () => LoadResourcesController.Instance.LoadCharacterEnemy(1001);
                break;
            case "catalogue":
                world.WriteTable("1001,SkinHat,,true,1,0");
                file = world.FileOf(CatalogueWorld.TablePath, ".csv");
                load = () => LoadResourcesController.Instance.LoadSkinDataConfig();
                break;
            default:
                world.WritePicture("Textures/Skins/Tails/skinCard_04");
                file = world.FileOf("Textures/Skins/Tails/skinCard_04", ".png");
                load = () => LoadResourcesController.Instance.LoadSpriteSkin(SkinType.SkinTail, 3004);
                break;
        }

        var first = load();
        Assert.NotNull(first);
        // with the file gone and the engine's own store emptied, only the controller can answer
        File.Delete(file);
        world.Engine.Resources.ClearCache();

        Assert.Same(first, load());
    }

    [Fact]
    public void Runner_templates_are_named_by_id_under_the_runner_folder()
    {
        world.Folder.Write("Prefabs/Enemies/Enemy1002.json", """{ "name": "Runner" }""");

        Assert.Equal("Prefabs/Enemies/Enemy1002", LoadResourcesController.Instance.LoadCharacterEnemy(1002)?.Path);
        // Enemy1001 was not written, so null here shows that the id picks the file and that no
        // other template in the folder stands in for it.
        Assert.Null(LoadResourcesController.Instance.LoadCharacterEnemy(1001));
    }

    [Fact]
    public void A_path_found_empty_stays_empty_until_the_scene_and_its_controller_go()
    {
        world.Folder.Write("Scenes/Next.json", """{ "objects": [] }""");
        using var logs = new LogCapture();
        Assert.Null(LoadResourcesController.Instance.LoadCharacterEnemy(1000));

        world.Folder.Write("Prefabs/Enemies/Enemy1000.json", """{ "name": "Runner" }""");
        // With the engine's cache cleared the new file could be found, so the null that follows
        // comes from the miss the controller stored on the first call.
        world.Engine.Resources.ClearCache();
        Assert.Null(LoadResourcesController.Instance.LoadCharacterEnemy(1000));

        // Loading another scene ends the old controller together with its remembered miss;
        // Instance then answers from a controller that looks at the disk again.
        var op = world.Engine.Scenes.LoadSceneAsync("Next");
        Assert.True(world.Engine.StepUntil(() => op!.isDone, 10));
        Assert.NotNull(LoadResourcesController.Instance.LoadCharacterEnemy(1000));
        // A missing file is an ordinary result for the loader, so nothing at Warning or above may
        // be logged along the way.
        Assert.DoesNotContain(logs.Sink.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void An_object_of_another_kind_at_the_path_is_none()
    {
        world.WritePicture("Configuration/Banner");

        Assert.NotNull(LoadResourcesController.Instance.Load<Texture2D>("Configuration/", "Banner"));
        // The same path was just loaded as a picture, so the answer must depend on the requested
        // type as well: null, not the kept texture and not a cast exception.
        Assert.Null(LoadResourcesController.Instance.Load<ObjectTemplate>("Configuration/", "Banner"));
    }
}
