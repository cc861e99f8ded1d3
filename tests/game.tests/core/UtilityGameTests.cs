/*
 * Checks the small helpers for money text, time stamps, formatting and enemy ids, and the Replace
 * extensions for lists and sequences. They are called directly with plain values, so no engine or
 * folder is needed.
 */
using Game;

namespace Game.Tests;

public class UtilityGameTests
{
    /// <summary>
    /// Shortening starts at 10000 and cuts to one decimal instead of rounding: 19999 gives 19.9K,
    /// not 20K. A zero decimal is left out, as in 10K, and negative numbers are never shortened.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(9999f, "9999")]
    [InlineData(10000f, "10K")]
    [InlineData(12345f, "12.3K")]
    [InlineData(19999f, "19.9K")]
    [InlineData(999999f, "999.9K")]
    [InlineData(1000000f, "1M")]
    [InlineData(1234567f, "1.2M")]
    [InlineData(2.5e9f, "2.5B")]
    [InlineData(1e12f, "1T")]
    [InlineData(-5f, "-5")]
    [InlineData(-20000f, "-20000")]
    public void Money_text_is_short_and_never_rounded_up(float num, string expected)
    {
        Assert.Equal(expected, UtilityGame.ConvertKMT(num));
    }

    [Fact]
    public void A_fourteen_digit_stamp_reads_as_its_date_and_time()
    {
        var t = UtilityGame.ConvertStringTime("20210305142501");

        Assert.Equal(new DateTime(2021, 3, 5, 14, 25, 1), t);
        // Checked separately because DateTime equality ignores the kind.
        Assert.Equal(DateTimeKind.Unspecified, t.Kind);
    }

    [Theory]
    [InlineData("2021030514250")]
    [InlineData("")]
    [InlineData("2021O305142501")]
    [InlineData("20210305 42501")]
    [InlineData("20211305142501")] // month 13
    [InlineData("20210230142501")] // February 30
    [InlineData("20210005142501")] // month 0
    [InlineData("20210305246001")] // hour 24
    [InlineData("00000305142501")] // year 0
    public void A_short_non_digit_or_impossible_stamp_fails(string stamp)
    {
        Assert.Throws<FormatException>(() => UtilityGame.ConvertStringTime(stamp));
    }

    [Theory]
    [InlineData("{0} and {1}", new object[] { "a" })]
    [InlineData("{0", new object[] { "a" })]
    [InlineData("{x}", new object[] { "a" })]
    public void Bad_format_gives_the_error_text(string format, object[] args)
    {
        Assert.Equal("Error Content!", UtilityGame.Format(format, args));
    }

    [Fact]
    public void Good_format_fills_in_the_arguments()
    {
        Assert.Equal("gold 12 of 30", UtilityGame.Format("gold {0} of {1}", new object[] { 12, 30 }));
    }

    [Theory]
    [InlineData(5, 1005)]
    [InlineData(0, 1000)]
    [InlineData(-3, 997)]
    public void Enemy_id_is_offset_by_a_thousand(int id, int expected)
    {
        Assert.Equal(expected, UtilityGame.GetEnemyID(id));
    }
}

public class ListReplaceTests
{
    [Fact]
    public void Replace_changes_the_first_match_and_gives_its_index()
    {
        var list = new List<int> { 4, 1, 2, 1 };

        // The list holds 1 at indexes 1 and 3; only the first changes. Without a match the result
        // is -1 and the list stays as it was.
        Assert.Equal(1, list.Replace(1, 9));
        Assert.Equal(new[] { 4, 9, 2, 1 }, list);
        Assert.Equal(-1, list.Replace(7, 8));
        Assert.Equal(new[] { 4, 9, 2, 1 }, list);
    }

    [Fact]
    public void Replace_all_changes_every_match()
    {
        var list = new List<string?> { "a", null, "a", "b" };

        list.ReplaceAll("a", "z");
        Assert.Equal(new[] { "z", null, "z", "b" }, list);

        // Null counts as a value that can be matched.
        list.ReplaceAll(null, "n");
        Assert.Equal(new[] { "z", "n", "z", "b" }, list);

        // Replacing a value with itself must come to an end and change nothing.
        list.ReplaceAll("b", "b");
        Assert.Equal(new[] { "z", "n", "z", "b" }, list);
    }

    [Fact]
    public void Sequence_replace_is_lazy_and_leaves_the_source_alone()
    {
        var source = new List<int> { 1, 2, 1 };
        // The cast selects the sequence version; on the list itself, Replace would change it in
        // place and return an index.
        var replaced = ((IEnumerable<int>)source).Replace(1, 5);
        source.Add(1); // seen because nothing was read yet

        Assert.Equal(new[] { 5, 2, 5, 5 }, replaced.ToList());
        Assert.Equal(new[] { 1, 2, 1, 1 }, source);
    }

    [Fact]
    public void Missing_source_fails_naming_the_source()
    {
        IList<int>? list = null;
        IEnumerable<int>? sequence = null;

        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => list!.Replace(1, 2)).ParamName);
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => list!.ReplaceAll(1, 2)).ParamName);
        // The result is never enumerated, so the null check must happen at the call and not wait
        // for the first read.
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => sequence!.Replace(1, 2)).ParamName);
    }
}
