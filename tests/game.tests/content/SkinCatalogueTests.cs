/*
 * Checks how SkinDataConfig turns a comma-separated table into skin rows and finds a row by id.
 * Each load test builds a TextAsset with the header from CatalogueWorld above its rows, hands it
 * to LoadTextAsset and reads skinItems back. The lookup test skips the parser and fills skinItems
 * by hand. xUnit creates a new instance of the class for every test case, so each case has its own
 * CatalogueWorld and disposes it at the end.
 */
using Platform;

namespace Game.Tests.Content;

/// <summary>The skin table read into the catalogue, and lookups by id.</summary>
public class SkinCatalogueTests : IDisposable
{
    readonly CatalogueWorld world = new();

    public void Dispose() => world.Dispose();

    static TextAsset Table(params string[] rows) =>
        new("SkinDataConfig", CatalogueWorld.Header + "\n" + string.Join("\n", rows) + "\n");

    [Fact]
    public void Rows_keep_the_table_order_and_get_their_card_pictures_in_a_decimal_comma_culture()
    {
        // Only the wing row gets a picture, so the hat row can show that a missing one gives a
        // null icon.
        world.WritePicture("Textures/Skins/Wings/skinCard_03");
        // German uses the point to group digits, so a parse tied to the culture would read "2.5"
        // as 25.
        using var culture = new CultureScope("de-DE");
        using var logs = new LogCapture();
        var config = new SkinDataConfig();

        // The ids are out of order so that any sorting would show, and "skinhat" and "FALSE" must
        // load despite their casing.
        config.LoadTextAsset(Table(
            "2003,SkinWing,Resources:Gold:1500,true,2,2.5",
            "1001,skinhat,,FALSE,1,0",
            "3002,SkinTail,Resources:Gold:40,true,3,30"));

        Assert.Equal(new[] { 2003, 1001, 3002 }, config.skinItems.Select(s => s.id));
        var wing = config.skinItems[0];
        Assert.Equal((SkinType.SkinWing, true, 2, 2.5f), (wing.skinType, wing.isWatchAds, wing.numberLimit, wing.timeDelayAds));
        Assert.Equal((TypeResources.Resources, 0, 1500), (wing.costResource!.type, wing.costResource.id, wing.costResource.value));
        Assert.Equal("Textures/Skins/Wings/skinCard_03", wing.icon?.Path);
        // no price and no picture: both none, and a missing picture is not worth a message
        Assert.Null(config.skinItems[1].costResource);
        Assert.Null(config.skinItems[1].icon);
        Assert.DoesNotContain(logs.Sink.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Loading_again_replaces_the_rows()
    {
        var config = new SkinDataConfig();
        config.LoadTextAsset(Table("1001,SkinHat,,true,1,0", "1002,SkinHat,,true,1,0"));

        // This text has no line break at its end, so the last row must also count when the text
        // simply stops.
        config.LoadTextAsset(new Platform.TextAsset("SkinDataConfig", CatalogueWorld.Header + "\n3004,SkinTail,,false,2,0"));

        Assert.Equal(3004, Assert.Single(config.skinItems).id);
    }

    [Theory]
    [InlineData("1002,SkinHat,,true,two,0", "number_limit")]
    [InlineData("10o2,SkinHat,,true,1,0", "skin_id")]
    [InlineData("1002,SkinFoot,,true,1,0", "skin_type")]
    [InlineData("1002,SkinHat,,maybe,1,0", "is_watch_ads")]
    [InlineData("1002,SkinHat,,true,1,1|5", "time_delay_ads")] // "|" reads as a comma: 1,5 is no number here
    [InlineData("1002,SkinHat,,true", "number_limit")]          // a short line lacks the last columns
    [InlineData("1002,SkinHat,Gems:1:5,true,1,0", "cost_resource")]
    public void A_bad_row_stops_the_load_with_its_row_number_and_column(string badRow, string column)
    {
        var config = new SkinDataConfig();

        var error = Assert.Throws<FormatException>(() =>
            config.LoadTextAsset(Table("1001,SkinHat,,true,1,0", badRow, "1003,SkinHat,,true,1,0")));

        // Rows count from 1 below the header: 1001 is row 1 and the bad row is row 2.
        Assert.Contains("row 2", error.Message);
        Assert.Contains(column, error.Message);
        // Rows are added as they are read, so 1001 stays after the failure and 1003 is not
        // reached.
        Assert.Equal(new[] { 1001 }, config.skinItems.Select(s => s.id));
    }

    [Theory]
    [InlineData(1002, 1)]
    [InlineData(3001, 7)]
    [InlineData(0, null)]
    [InlineData(-5, null)]
    [InlineData(4242, null)]
    public void GetDataById_gives_the_first_row_with_the_id_and_none_for_ids_of_zero_or_less(int id, int? numberLimit)
    {
        var config = new SkinDataConfig
        {
            skinItems =
            {
                // rows that carry 0 and -5 prove those ids are refused before any search
                new DataSkinItem { id = 0, numberLimit = 9 },
                new DataSkinItem { id = -5, numberLimit = 9 },
                new DataSkinItem { id = 1002, numberLimit = 1 },
                new DataSkinItem { id = 1002, numberLimit = 2 },
                new DataSkinItem { id = 3001, numberLimit = 7 },
            },
        };

        // A missing row becomes null here. Id 1002 occurs with limits 1 and 2 and must give 1; a
        // search for 0 or -5 would give 9.
        Assert.Equal(numberLimit, config.GetDataById(id)?.numberLimit);
    }
}
