/*
 * Checks the two table shapes the CSV reader produces: Read returns one dictionary per row, and
 * ReadPro returns one list of values per column. Most inputs are short literals, passed as a
 * TextAsset or as plain text, and the two forms of Read treat header names differently. Only the
 * test that reads by path needs an engine, since the resource folder comes from there.
 */
using Platform;
namespace Game.Tests.Content;

public class CSVReaderTests
{
    static List<Dictionary<string, string>> Read(string text) => CSVReader.Read(new TextAsset("t", text));

    /// <summary>
    /// A line whose fields are all empty counts as no row, whatever its number of commas.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("skin_id,cost")]
    [InlineData("skin_id,cost\n")]
    [InlineData("skin_id,cost\n,\n\n,,,\r\n")]
    public void Header_only_blank_and_bare_comma_lines_give_no_rows(string text)
    {
        Assert.Empty(Read(text));
    }

    /// <summary>
    /// Two of the inputs end without a line break, and their last row must still be read.
    /// </summary>
    [Theory]
    [InlineData("a,b\n1,2\n3,4\n")]
    [InlineData("a,b\r\n1,2\r\n3,4\r\n")]
    [InlineData("a,b\r1,2\r3,4")]
    [InlineData("a,b\n\r1,2\n\r3,4")]
    public void Every_line_break_form_separates_rows(string text)
    {
        var rows = Read(text);
        Assert.Equal(new[] { "1", "3" }, rows.Select(r => r["a"]));
        Assert.Equal(new[] { "2", "4" }, rows.Select(r => r["b"]));
    }

    /// <summary>
    /// A bar inside a field stands for a comma, so "a|b" is read as "a,b". Quotes are stripped at
    /// the ends, even when doubled, while quotes and spaces inside the value are kept, and so are
    /// outer spaces.
    /// </summary>
    [Theory]
    [InlineData("a|b", "a,b")]
    [InlineData("\"quoted\"", "quoted")]
    [InlineData("\"\"x|y\"", "x,y")]
    [InlineData(" inner  spaces ", " inner  spaces ")]
    [InlineData("in\"side", "in\"side")]
    public void Field_values_are_cleaned(string field, string expected)
    {
        var rows = Read("name\n" + field);
        Assert.Equal(expected, Assert.Single(rows)["name"]);
    }

    [Fact]
    public void Short_lines_miss_keys_and_extra_fields_are_ignored()
    {
        var rows = Read("a,b\n1\n1,2,3");
        // The short row has no "b" key at all, so callers must test for the key before indexing.
        Assert.Equal(new[] { "a" }, rows[0].Keys);
        Assert.Equal(new[] { "a", "b" }, rows[1].Keys);
    }

    /// <summary>
    /// Spaces and quotes stay part of the key, so a lookup has to match the header exactly. Of the
    /// two "x" columns, 4 overwrites 3.
    /// </summary>
    [Fact]
    public void Read_keeps_header_names_as_written_and_a_later_same_name_wins()
    {
        var row = Assert.Single(Read(" Skin_ID ,\"q\",x,x\n1,2,3,4"));
        Assert.Equal("1", row[" Skin_ID "]);
        Assert.Equal("2", row["\"q\""]);
        Assert.Equal("4", row["x"]);
    }

    [Theory]
    [InlineData(true, "skin_id", "cost")]
    [InlineData(false, "Skin_ID", "Cost")]
    public void Read_of_text_strips_header_spaces_and_lower_cases_when_asked(bool lower, string idKey, string costKey)
    {
        var row = Assert.Single(CSVReader.Read(" Skin_ID , Cost \n1001, 50", lower));
        Assert.Equal("1001", row[idKey]);
        // Only header names lose their spaces; the value keeps its leading one.
        Assert.Equal(" 50", row[costKey]);
    }

    [Fact]
    public void Lower_casing_header_names_does_not_depend_on_the_machine_culture()
    {
        // Turkish casing rules turn "I" into a dotless letter, so culture-dependent lowering would
        // make the lookup of "id" fail.
        using var _ = new CultureScope("tr-TR");
        var row = Assert.Single(CSVReader.Read("ID\n7", true));
        Assert.Equal("7", row["id"]);
    }

    [Fact]
    public void Special_split_uses_the_given_pattern()
    {
        var row = Assert.Single(CSVReader.ReadSpecialSplit("a;b\n1|x;2", false, ";"));
        Assert.Equal("1,x", row["a"]);
        Assert.Equal("2", row["b"]);
    }

    /// <summary>
    /// The first line adds 1 and 3 to "a" and 2 to "b". The blank line adds an empty value to the
    /// first column only, and "4|5,6" adds "4,5" and "6". Columns can therefore differ in length,
    /// and an index does not identify the same line in each of them.
    /// </summary>
    [Fact]
    public void ReadPro_collects_columns_merging_same_names_and_keeping_blank_lines()
    {
        var table = CSVReader.ReadPro(new TextAsset("t", "a,b,a\n1,2,3\n\n4|5,6"));
        Assert.Equal(new[] { "a", "b" }, table.Keys);
        Assert.Equal(new[] { "1", "3", "", "4,5" }, table["a"]);
        Assert.Equal(new[] { "2", "6" }, table["b"]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a,b")]
    public void ReadPro_of_at_most_one_line_is_empty(string text)
    {
        // A header alone does not even create its column keys.
        Assert.Empty(CSVReader.ReadPro(new TextAsset("t", text)));
    }

    [Fact]
    public void ReadPro_fails_on_a_value_under_an_empty_header_name()
    {
        // The 2 sits under the empty name, which has no column to take it.
        Assert.Throws<KeyNotFoundException>(() => CSVReader.ReadPro(new TextAsset("t", "a,,c\n1,2,3")));
    }

    [Fact]
    public void ReadPro_by_path_reads_the_resource_file_and_fails_when_there_is_none()
    {
        var dir = Path.Combine(Path.GetTempPath(), "csv-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Configuration"));
            File.WriteAllText(Path.Combine(dir, "Configuration", "skins.csv"), "id,cost\n1,10\n2,20\n");
            // Constructing the engine is the whole purpose: ReadPro takes no engine, yet finds its
            // files under this root afterwards.
            _ = new Engine(new EngineOptions { ResourcesRoot = dir });

            // The path is relative to the resource root and has no extension.
            Assert.Equal(new[] { "10", "20" }, CSVReader.ReadPro("Configuration/skins")["cost"]);
            Assert.Throws<FileNotFoundException>(() => CSVReader.ReadPro("Configuration/missing"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
