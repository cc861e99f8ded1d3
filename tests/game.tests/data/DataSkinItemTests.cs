/*
 * Checks how DataSkinItem turns one table row, given as a dictionary from column name to text,
 * into typed fields. The first test uses the valid row from Row unchanged; the others change one
 * column of it, so the outcome can be tied to that column. The constructor does all the work under
 * test: it fills the fields or throws FormatException.
 */
namespace Game.Tests.Data;

public class DataSkinItemTests
{
    /// <summary>
    /// Applies the changes in order over a valid row: a null value removes the column, which stands
    /// for a missing one, and other text replaces it. The unused_column entry checks that extra
    /// columns do no harm.
    /// </summary>
    static Dictionary<string, string> Row(params (string column, string value)[] changes)
    {
        var row = new Dictionary<string, string>
        {
            ["skin_id"] = "1003",
            ["skin_type"] = "SkinHat",
            ["cost_resource"] = "Resources:Gold:1500",
            ["is_watch_ads"] = "TRUE",
            ["number_limit"] = "3",
            ["time_delay_ads"] = "1.5",
            ["unused_column"] = "whatever",
        };
        foreach (var (c, v) in changes)
        {
            if (v is null) row.Remove(c);
            else row[c] = v;
        }
        return row;
    }

    [Fact]
    public void A_table_row_becomes_a_catalogue_entry_in_any_culture()
    {
        using var culture = new CultureScope();
        var skin = new DataSkinItem(Row());
        Assert.Equal((1003, SkinType.SkinHat, true, 3, 1.5f), (skin.id, skin.skinType, skin.isWatchAds, skin.numberLimit, skin.timeDelayAds));
        Assert.NotNull(skin.costResource);
        Assert.Equal((TypeResources.Resources, 0, 1500), (skin.costResource!.type, skin.costResource.id, skin.costResource.value));
    }

    [Theory]
    [InlineData("skinhat", SkinType.SkinHat)]
    [InlineData("SKINWING", SkinType.SkinWing)]
    [InlineData("1", SkinType.SkinTail)]
    public void Slots_are_read_without_regard_to_case(string text, SkinType expected)
    {
        Assert.Equal(expected, new DataSkinItem(Row(("skin_type", text))).skinType);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void An_empty_or_missing_price_leaves_none(string? cost)
    {
        Assert.Null(new DataSkinItem(Row(("cost_resource", cost!))).costResource);
    }

    /// <summary>
    /// A numeric slot is not accepted just for being a number: "1" reads as SkinTail above, while
    /// "5" must fail. "1,5" must fail too, so a comma never counts as a decimal point.
    /// </summary>
    [Theory]
    [InlineData("skin_id", null)]
    [InlineData("skin_id", "10x")]
    [InlineData("number_limit", "three")]
    [InlineData("is_watch_ads", "yes")]
    [InlineData("time_delay_ads", "1,5")]
    [InlineData("skin_type", "SkinFoot")]
    [InlineData("skin_type", "5")]
    [InlineData("cost_resource", "Gold:0:100")]
    public void A_bad_or_missing_value_is_an_error(string column, string? value)
    {
        Assert.Throws<FormatException>(() => new DataSkinItem(Row((column, value!))));
    }
}
