/*
 * Pins down how CsvReader splits text into rows and turns them into typed objects, and how the
 * serializable dictionaries go to and from their key and value lists. The small classes at the top
 * are the targets: their field names decide which columns are read, with skinId matching skin_id.
 * ParseCsv gives raw strings, Deserialize builds an array of records from a header and its lines,
 * and DeserializeIdValue fills a single record from an id column and a value column. Several tests
 * switch to German culture to prove that numbers do not depend on the machine.
 */
using Brackwen.CsvTools;

namespace Game.Tests.Content;

public enum Slot { Hat, Tail, Wing }

/// <summary>
/// The name starts as "none" so that a test can tell an untouched field from one filled with an
/// empty text.
/// </summary>
public class SkinRow
{
    public int skinId;
    public Slot skinType;
    public float timeDelayAds;
    public bool isWatchAds;
    public string name = "none";
    public int[] prices = Array.Empty<int>();
}

/// <summary>
/// A level has one reward and many waves, and each wave has many spawns. All of them share one flat
/// header, where nested fields appear under their own names: id, gold, item, wave, enemy, count.
/// </summary>
public class Level
{
    public int id;
    public Reward reward = null!;
    public Wave[] waves = null!;
}

public class Reward
{
    public int gold;
    public string item = "";
}

public class Wave
{
    public int wave;
    public Spawn[] spawns = null!;
}

public class Spawn
{
    public string enemy = "";
    public int count;
}

public class Parent
{
    public int id;
    public Child[] kids = null!;
}

public class Child
{
    public string kid = "";
}

public class Scalars
{
    public int whole;
    public long big;
    public Slot slot;
    public bool flag;
    public char mark;
    public double real;

    /// <summary>
    /// Names a column for every field, because a field without a column makes the load throw. The
    /// line break at the end lets a test append its data line directly.
    /// </summary>
    public const string Header = "whole,big,slot,flag,mark,real\n";
}

/// <summary>
/// The two names differ only in case, so matching that ignored case would mix up the columns a_b
/// and ab.
/// </summary>
public class Pair
{
    public int aB;
    public int ab;
}

/// <summary>
/// The initial values of slot and bonus show whether the table left those fields alone.
/// </summary>
public class Tuning
{
    public int lives;
    public float speed;
    public string title = "untitled";
    public Slot slot = Slot.Wing;
    public int[] levels = Array.Empty<int>();
    public int bonus = 9;
}

public class TypedCsvReaderTests
{
    /// <summary>
    /// Each case holds the text, the separator and the expected rows. Inside quotes, a doubled
    /// quote or a backslash and quote give one quote, and a backslash with n gives a line break.
    /// Quotes may also open in the middle of a cell. An empty cell between others is kept, but an
    /// empty last one is dropped, so "a,b," gives two cells. Blank lines give no row.
    /// </summary>
    public static TheoryData<string, char, string[][]> ParseCases => new()
    {
        { "a,\"b,c\",d", ',', new[] { new[] { "a", "b,c", "d" } } },
        { "\"say \"\"hi\"\"\"", ',', new[] { new[] { "say \"hi\"" } } },
        { "\"x\\\"y\"", ',', new[] { new[] { "x\"y" } } },
        { "\"line\\nbreak\"", ',', new[] { new[] { "line\nbreak" } } },
        { "\"two\r\nlines\",x", ',', new[] { new[] { "two\r\nlines", "x" } } },
        { "a,,b", ',', new[] { new[] { "a", "", "b" } } },
        { "a,b,\nc", ',', new[] { new[] { "a", "b" }, new[] { "c" } } },
        { "a\n\n\nb", ',', new[] { new[] { "a" }, new[] { "b" } } },
        { "a,b\r\nc,d\r\n", ',', new[] { new[] { "a", "b" }, new[] { "c", "d" } } },
        { "ab\"c,d\"e", ',', new[] { new[] { "abc,d", "e" } } },
        { "a;b,c;\"d;e\"", ';', new[] { new[] { "a", "b,c", "d;e" } } },
        { "", ',', Array.Empty<string[]>() },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void ParseCsv_splits_fields_and_rows(string text, char separator, string[][] expected)
    {
        Assert.Equal(expected, CsvReader.ParseCsv(text, separator).ToArray());
    }

    [Fact]
    public void Lf_and_cr_lf_files_give_the_same_rows()
    {
        const string text = "skin_id,name\n1,a\n\n2,\"b,c\"\n";
        Assert.Equal(CsvReader.ParseCsv(text, ','), CsvReader.ParseCsv(text.Replace("\n", "\r\n"), ','));
    }

    [Fact]
    public void Rows_become_records_with_every_simple_kind()
    {
        // Three lines give two records, because a line of empty cells is skipped. The last line
        // stops after four cells, so name and prices keep their initial values. In the prices cell
        // both "~" and the quoted comma split, so "1~2,3" gives 1, 2, 3.
        var rows = CsvReader.Deserialize<SkinRow>(
            "skin_id,skin_type,time_delay_ads,is_watch_ads,name,prices\n" +
            "1001,Hat,2.5,TRUE,Red cap,\"1~2,3\"\n" +
            ",,,,,\n" +
            "1002,Wing,0,false\n", ',');

        Assert.Equal(2, rows.Length);
        var (cap, wing) = (rows[0], rows[1]);
        Assert.Equal((1001, Slot.Hat, 2.5f, true, "Red cap"), (cap.skinId, cap.skinType, cap.timeDelayAds, cap.isWatchAds, cap.name));
        Assert.Equal(new[] { 1, 2, 3 }, cap.prices);
        Assert.Equal((1002, Slot.Wing, false, "none"), (wing.skinId, wing.skinType, wing.isWatchAds, wing.name));
        Assert.Empty(wing.prices);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4; other decimals go to the
    /// nearest whole number, as 12.6 to 13.
    /// </summary>
    [Theory]
    [InlineData("12.6", 13)]
    [InlineData("2.5", 2)]
    [InlineData("3.5", 4)]
    [InlineData("-2.5", -2)]
    [InlineData("-7", -7)]
    public void Whole_number_fields_round_decimal_cells_to_even(string cell, int expected)
    {
        using var _ = new CultureScope("de-DE");
        // The same cell fills an int and a long, so both conversions must round alike. The other
        // four columns have no cell and keep their defaults.
        var row = Assert.Single(CsvReader.Deserialize<Scalars>(Scalars.Header + $"{cell},{cell}", ','));
        Assert.Equal((expected, (long)expected), (row.whole, row.big));
    }

    [Fact]
    public void Cells_of_every_simple_kind_convert()
    {
        // 9000000000 is above the int limit of 2147483647, so it only fits if the long field is
        // not read through an int.
        var row = Assert.Single(CsvReader.Deserialize<Scalars>(Scalars.Header + "1,9000000000,Tail,False,x,-0.125", ','));
        Assert.Equal((1, 9000000000L, Slot.Tail, false, 'x', -0.125), (row.whole, row.big, row.slot, row.flag, row.mark, row.real));
    }

    [Fact]
    public void Numbers_read_with_a_point_on_a_machine_that_writes_a_comma()
    {
        using var _ = new CultureScope("de-DE");
        var row = Assert.Single(CsvReader.Deserialize<SkinRow>(
            "skin_id,skin_type,time_delay_ads,is_watch_ads,name,prices\n5,Hat,1.25,True,x,\"4~5\"", ','));
        Assert.Equal(1.25f, row.timeDelayAds);
        Assert.Equal(new[] { 4, 5 }, row.prices);

        // A German reader would take "1,5" as one and a half; the table format has no such form.
        Assert.Throws<FormatException>(() => CsvReader.Deserialize<Scalars>(Scalars.Header + "1,,,,,\"1,5\"", ','));
    }

    /// <summary>
    /// Each line breaks one column, in header order; the empty cells before it are passed over
    /// without error. "1" fails as a slot although Tail has that number, so only names count. The
    /// mark column takes a single character, and "1e" lacks the digits of its exponent.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("1,,hat")]
    [InlineData("1,,1")]
    [InlineData("1,,,yes")]
    [InlineData("1,,,,xy")]
    [InlineData("1,,,,,1e")]
    public void Cells_that_do_not_fit_the_field_fail(string line)
    {
        Assert.Throws<FormatException>(() => CsvReader.Deserialize<Scalars>(Scalars.Header + line, ','));
    }

    /// <summary>
    /// Capitals are refused. "skin_id" and "skin__id" differ as text but both come down to skinId,
    /// so the second is a duplicate, and the message quotes it as written.
    /// </summary>
    [Theory]
    [InlineData("Skin_id,skin_type", "Key is not valid: Skin_id")]
    [InlineData("skin_id,skin__id", "Key is duplicate: skin__id")]
    public void Header_rules_fail_with_their_message(string header, string message)
    {
        var e = Assert.Throws<FormatException>(() => CsvReader.Deserialize<SkinRow>(header + "\n1,Hat", ','));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Snake_case_headers_name_camel_case_fields()
    {
        var pair = Assert.Single(CsvReader.Deserialize<Pair>("a_b,ab\n1,2", ','));
        Assert.Equal((1, 2), (pair.aB, pair.ab));
    }

    [Fact]
    public void A_field_without_a_column_fails_naming_the_field()
    {
        // skinId has its column, so skinType, the next field declared, is the one reported. Unlike
        // an empty cell, a missing column is an error.
        var e = Assert.Throws<KeyNotFoundException>(() => CsvReader.Deserialize<SkinRow>("skin_id\n1", ','));
        Assert.Equal("Key is not exist: skinType", e.Message);
    }

    [Fact]
    public void Nested_records_and_record_arrays_follow_the_lines_below_their_parent()
    {
        var levels = CsvReader.Deserialize<Level>(
            "id,gold,item,wave,enemy,count\n" +
            "1,100,hat,1,apple,3\n" +
            ",,,,pear,2\n" +
            ",,,2,apple,5\n" +
            "2,50,,1,kiwi\n" +
            ",,,,,\n", ',');

        Assert.Equal(2, levels.Length);
        var one = levels[0];
        Assert.Equal((1, 100, "hat"), (one.id, one.reward.gold, one.reward.item));
        Assert.Equal(new[] { 1, 2 }, one.waves.Select(w => w.wave));
        Assert.Equal(new[] { ("apple", 3), ("pear", 2) }, one.waves[0].spawns.Select(s => (s.enemy, s.count)));
        Assert.Equal(new[] { ("apple", 5) }, one.waves[1].spawns.Select(s => (s.enemy, s.count)));

        var two = levels[1];
        Assert.Equal((2, 50, ""), (two.id, two.reward.gold, two.reward.item));
        var wave = Assert.Single(two.waves);
        // The kiwi line ends before the count column, so count stays 0.
        Assert.Equal(("kiwi", 0), (wave.spawns[0].enemy, wave.spawns[0].count));
    }

    [Fact]
    public void A_parent_line_that_ends_before_the_element_column_has_no_elements()
    {
        // "2," loses its empty last cell when parsed, so the line is shorter than the header.
        var parents = CsvReader.Deserialize<Parent>("id,kid\n1,a\n,b\n2,\n3,c\n", ',');
        Assert.Equal(new[] { "a", "b" }, parents[0].kids.Select(k => k.kid));
        // The field starts as null, so this also proves that the reader assigns an empty array.
        Assert.Empty(parents[1].kids);
        Assert.Equal(new[] { "c" }, parents[2].kids.Select(k => k.kid));
    }

    [Fact]
    public void A_table_without_lines_gives_no_records()
    {
        // The header lacks most SkinRow columns, yet nothing throws, because there is no line to
        // fill a record from.
        Assert.Empty(CsvReader.Deserialize<SkinRow>("skin_id,skin_type\n", ','));
        Assert.Empty(CsvReader.Deserialize<SkinRow>("", ','));
    }

    [Fact]
    public void Type_lookup_by_name_fails_with_its_messages()
    {
        // The full name alone must be enough to find a type in this test assembly, with no
        // assembly name given.
        Assert.Equal(typeof(Reward), CsvReader.ResolveType(typeof(Reward).FullName));
        Assert.Equal("Full name is nil", Assert.Throws<InvalidOperationException>(() => CsvReader.ResolveType(null)).Message);
        Assert.Equal("Type is null: No.Such.Record", Assert.Throws<TypeLoadException>(() => CsvReader.ResolveType("No.Such.Record")).Message);
    }

    [Fact]
    public void Id_value_tables_fill_one_record_and_log_fields_they_miss()
    {
        using var _ = new CultureScope("de-DE");
        using var log = new LogCapture();
        // The 1 and 2 are the zero-based id and value columns; the note column is ignored. The
        // spaces after "speed" are trimmed, and the line with a blank id is skipped. The slot line
        // has no value, so the field keeps Wing without counting as missed. No line names bonus,
        // so it keeps 9 and is logged.
        var tuning = CsvReader.DeserializeIdValue<Tuning>(
            "note,id,value\n" +
            "a,lives,3\n" +
            ",speed  ,1.5\n" +
            ",title,Hello\n" +
            ",levels,\"1~2~6\"\n" +
            "b,,ignored\n" +
            ",slot\n", 1, 2);

        Assert.Equal((3, 1.5f, "Hello", Slot.Wing, 9), (tuning.lives, tuning.speed, tuning.title, tuning.slot, tuning.bonus));
        Assert.Equal(new[] { 1, 2, 6 }, tuning.levels);
        Assert.Equal(new[] { "Miss bonus" }, log.Sink.Entries.Select(e => e.Message).Where(m => m.StartsWith("Miss ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Id_value_table_with_a_repeated_id_fails()
    {
        // A repeated id is an error here, whereas the dictionaries below let the last value win.
        Assert.Throws<ArgumentException>(() => CsvReader.DeserializeIdValue<Tuning>("id,value\nlives,1\nlives,2", 0, 1));
    }
}

/// <summary>
/// These dictionaries are stored as two parallel lists: OnBeforeSerialize writes the pairs into
/// keys and values, and OnAfterDeserialize rebuilds the pairs from them.
/// </summary>
public class SerializableDictionaryTests
{
    /// <summary>
    /// A repeated key takes its last value, so a ends as 3. Lists of different lengths pair up only
    /// as far as the shorter one, so a key without a value is dropped.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "a" }, new[] { "1", "2", "3" }, "a=3;b=2")]
    [InlineData(new[] { "a", "b" }, new[] { "1" }, "a=1")]
    [InlineData(new string[0], new[] { "1" }, "")]
    public void Loading_rebuilds_the_dictionary_from_the_lists(string[] keys, string[] values, string expected)
    {
        // The stale pair must be gone in every case, even when the lists give no pairs at all.
        var d = new StringStringDictionary { ["stale"] = "x" };
        d.keys.AddRange(keys);
        d.values.AddRange(values);
        d.OnAfterDeserialize();
        Assert.Equal(expected, string.Join(";", d.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void Storing_replaces_the_lists_with_the_pairs_and_loads_back_equal()
    {
        var d = new StringIntDictionary { ["gold"] = 300, ["level"] = 6 };
        // This leftover has no value beside it. If storing did not clear the lists first, every
        // key would sit one place away from its value.
        d.keys.Add("old");
        d.OnBeforeSerialize();
        Assert.Equal(new[] { "gold", "level" }, d.keys);
        Assert.Equal(new[] { 300, 6 }, d.values);

        var loaded = new StringIntDictionary();
        loaded.keys.AddRange(d.keys);
        loaded.values.AddRange(d.values);
        loaded.OnAfterDeserialize();
        Assert.Equal(d.OrderBy(p => p.Key), loaded.OrderBy(p => p.Key));
    }
}
