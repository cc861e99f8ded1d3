/*
 * Checks how table rows are cut into groups by a tag column and how an id is read from a file
 * name. Rows builds a small table whose "n" column holds each row's index, and Shape turns the
 * resulting groups into strings of those indexes, so "012", "34" means rows 0 to 2 followed by
 * rows 3 and 4.
 */
using System.Globalization;
using Platform;

namespace Game.Tests.Content;

public class CSVHelperTests
{
    /// <summary>
    /// A null tag leaves the key out of the row, while "" or spaces keep the key with a blank
    /// value, so both forms of a missing tag can be tested.
    /// </summary>
    static List<Dictionary<string, string>> Rows(params string?[] tags) =>
        tags.Select((t, i) =>
        {
            var row = new Dictionary<string, string> { ["n"] = i.ToString(CultureInfo.InvariantCulture) };
            if (t is not null) row["tag"] = t;
            return row;
        }).ToList();

    static string[] Shape(List<List<Dictionary<string, string>>> groups) =>
        groups.Select(g => string.Join("", g.Select(r => r["n"]))).ToArray();

    /// <summary>
    /// A row without a tag joins the current group, and leading ones join the first group. Tags are
    /// trimmed before comparing, so " A " continues "A". Only neighbours are compared: A, B, A
    /// gives three groups.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "A", null, "B", "B" }, new[] { "012", "34" })]
    [InlineData(new[] { null, "A", " A ", "B", "" }, new[] { "012", "34" })]
    [InlineData(new[] { "A", "B", "A" }, new[] { "0", "1", "2" })]
    [InlineData(new[] { "  ", "A" }, new[] { "01" })]
    public void Text_groups_cut_at_each_change_of_tag(string?[] tags, string[] expected)
    {
        Assert.Equal(expected, Shape(CSVHelper.GetListGroupCSV(Rows(tags), "tag")));
    }

    [Fact]
    public void Text_grouping_without_tags_warns_and_returns_the_whole_table()
    {
        using var log = new LogCapture();
        var rows = Rows(null, "", " ");
        var groups = CSVHelper.GetListGroupCSV(rows, "tag");
        // The one group is the caller's own list and not a copy, so changing it changes the table.
        Assert.Same(rows, Assert.Single(groups));
        var line = Assert.Single(log.Lines("Load Group csv count = 0"));
        Assert.Equal(LogLevel.Warning, line.Level);
    }

    /// <summary>
    /// This method differs from the text version only in the case of its first letter. It compares
    /// parsed numbers, so "1" and "01" share a group.
    /// </summary>
    [Theory]
    [InlineData(new[] { "1", "1", "2", "2", "3" }, new[] { "01", "23", "4" })]
    [InlineData(new[] { null, "1", "01", null, " 2" }, new[] { "0123", "4" })]
    [InlineData(new[] { "-1", "1" }, new[] { "0", "1" })]
    public void Number_groups_cut_at_each_change_of_value(string?[] tags, string[] expected)
    {
        Assert.Equal(expected, Shape(CSVHelper.getListGroupCSV(Rows(tags), "tag")));
    }

    [Fact]
    public void Number_grouping_fails_without_tags_and_on_a_tag_that_is_no_number()
    {
        // Where the text version warns and returns the table, this one throws.
        var none = Assert.Throws<InvalidOperationException>(() => CSVHelper.getListGroupCSV(Rows(null, " "), "tag"));
        Assert.Equal("result must not null", none.Message);
        Assert.Throws<FormatException>(() => CSVHelper.getListGroupCSV(Rows("1", "x"), "tag"));
    }

    /// <summary>
    /// Only the part up to the next underscore counts: "hat_007_big" yields "007", which is 7.
    /// </summary>
    [Theory]
    [InlineData("skin_12", 12)]
    [InlineData("hat_007_big", 7)]
    [InlineData("a_-3", -3)]
    public void Id_is_the_number_after_the_first_underscore(string name, int id)
    {
        Assert.Equal(id, CSVHelper.GetIdFromFileName(name));
    }

    [Theory]
    [InlineData("skin")]
    [InlineData("skin_x")]
    [InlineData("skin_")]
    public void Id_from_a_name_without_a_number_fails(string name)
    {
        Assert.Throws<FormatException>(() => CSVHelper.GetIdFromFileName(name));
    }
}
