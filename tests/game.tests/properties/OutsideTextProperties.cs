/*
 * Feeds generated text to the game's parsers and checks two things: damaged text gives a result or
 * a documented exception, and well-formed data survives a round trip. Near builds the damaged text
 * by editing valid seeds, OnlyThrows judges the outcome, and Holds runs the property and fails the
 * test on a counterexample. Round trips write generated values, through the game's own writer
 * where the test uses one and otherwise by hand or with the standard serializer, then compare what
 * is read back. The generators leave out values the written form cannot carry, so widening them
 * may break a test without any change in a reader.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using FsCheck;
using FsCheck.Fluent;
using Brackwen.CsvTools;
using Brackwen.Localization;
using Platform;
using Platform.Services.RemoteConfig;
using Platform.Services.WebTime;

namespace Game.Tests.Properties;

/// <summary>
/// Generated inputs for every reader of text from outside the game (content tables, stored files,
/// settings, server answers): whatever the text, only the reader's documented exception may come
/// out, and what the game writes itself reads back unchanged. 10,000 cases each here;
/// FRUITRUN_PROPERTY_CASES=1000000 for the long run.
/// </summary>
public class OutsideTextProperties
{
    /// <summary>
    /// An unset, unreadable, zero or negative setting falls back to 10,000, so a typing mistake
    /// cannot turn the properties into empty runs.
    /// </summary>
    static int Cases => int.TryParse(Environment.GetEnvironmentVariable("FRUITRUN_PROPERTY_CASES"), out var n) && n > 0 ? n : 10_000;

    /// <summary>
    /// FsCheck throws when a case fails, which is what makes the surrounding test fail.
    /// </summary>
    static void Holds(Property property) => property.Check(Config.QuickThrowOnFailure.WithMaxTest(Cases).WithQuietOnSuccess(true));

    /// <summary>Characters that matter to the readers: structure, escapes, line breaks, controls, broken UTF-16, far planes.</summary>
    static readonly Gen<char> Tricky = Gen.Elements(
        '{', '}', '[', ']', '"', '\\', ':', ',', '~', '|', '\n', '\r', '\t', '\0', ' ', '.', '-', '+', 'e', 'E', '0', '1', '9',
        'a', 'u', 'd', 'n', 'G', 'M', 'T', '\u00e9', '\u0416', '\u202e', '\ud800', '\udfff', '\ufeff', '\u2028');

    /// <summary>
    /// About half of the characters come from the tricky list, because an even draw over all
    /// characters would seldom hit a brace or a quote.
    /// </summary>
    static readonly Gen<char> AnyChar = Gen.OneOf(Tricky, ArbMap.Default.GeneratorFor<char>());

    /// <summary>Texts near <paramref name="seeds"/>: a seed cut, with characters put in, replaced and removed, or plain noise.</summary>
    static Gen<string> Near(params string[] seeds)
    {
        // The array may be empty, so the empty text is among the noise.
        var noise = AnyChar.ArrayOf().Select(a => new string(a));
        var edited =
            from seed in Gen.Elements(seeds)
            from edits in Gen.Choose(0, 6)
            from picks in Gen.Choose(0, 1 << 20).ArrayOf(edits * 2)
            from chars in AnyChar.ArrayOf(edits)
            select Edit(seed, picks, chars);
        // Four texts in five are edited seeds. They stay close enough to valid to get past a
        // reader's first checks, which pure noise rarely does.
        return Gen.Frequency((1, noise), (4, edited));
    }

    /// <summary>
    /// Applies one edit per character, each to the result of the one before. With seed "{}" and
    /// picks 7 and 0, the place is 7 % 3 = 1 and kind 0 inserts the character between the braces.
    /// </summary>
    static string Edit(string seed, int[] picks, char[] chars)
    {
        var sb = new StringBuilder(seed);
        for (int i = 0; i < chars.Length; i++)
        {
            // The place may equal the length, which lets an insert append. Replace and remove have
            // nothing to act on there and leave the text alone.
            int at = sb.Length == 0 ? 0 : picks[2 * i] % (sb.Length + 1);
            switch (picks[2 * i + 1] % 4)
            {
                case 0: sb.Insert(at, chars[i]); break;
                case 1: if (at < sb.Length) sb[at] = chars[i]; break;
                case 2: if (at < sb.Length) sb.Remove(at, 1); break;
                // Cuts off everything from the chosen place on, like a file that was only partly
                // written.
                default: sb.Length = at; break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Returning normally and throwing a documented type, or a subclass of it, both count as
    /// success. Any other exception passes the filter and fails the property. With no types listed,
    /// no exception is accepted.
    /// </summary>
    static bool OnlyThrows(Action read, params Type[] documented)
    {
        try { read(); return true; }
        catch (Exception ex) when (documented.Any(t => t.IsInstanceOfType(ex))) { return true; }
    }

    /// <summary>
    /// Joins three pieces, so quotes, backslashes, spaces and characters beyond ASCII meet in one
    /// text, and three empty pieces give an empty one. All of it is valid UTF-16, so it can be
    /// expected back unchanged.
    /// </summary>
    static readonly Gen<string> PlainText = Gen.Elements("gold", "hat", "Ω", "日本", "a b", "", "x\"y", "back\\slash", "😀").ArrayOf(3).Select(a => string.Concat(a));

    // ---- the item text form ----

    [Fact]
    public void Item_text_reads_or_says_format()
    {
        // The text is also doubled with "~" between the copies, so the list reader has to split it
        // and meets the damage twice.
        Holds(Prop.ForAll(Near("Resources:Gold:600", "Artifact:9:5", "2:4:-7", "Resources:KeyGacha", "Fragment:2147483647:1").ToArbitrary(),
            s => OnlyThrows(() => { _ = new Item(s); _ = UtilityGame.GetItemsFromString(s + "~" + s); }, typeof(FormatException))));
        // Each resource kind can be drawn, with negative numbers as well, so the text form must
        // keep the sign and the kind.
        var items = from kind in Gen.Elements(Enum.GetValues<TypeResources>()) from id in ArbMap.Default.GeneratorFor<int>() from value in ArbMap.Default.GeneratorFor<int>()
                    select new Item(kind, id, value);
        Holds(Prop.ForAll(items.ToArbitrary(), item =>
        {
            var back = new Item(item.ToString());
            return back.type == item.type && back.id == item.id && back.value == item.value;
        }));
    }

    // ---- content tables ----

    [Fact]
    public void The_plain_table_reader_takes_any_text_and_reads_back_what_it_was_given()
    {
        // No exception type is listed, so this reader has to accept whatever it is given, with the
        // flag set either way.
        Holds(Prop.ForAll(Near("id,name,price\n1000,Hat,300\n1001,Cap|Red,0\n", "A,B\r\n\"x\",2\n", "").ToArbitrary(),
            s => OnlyThrows(() => { _ = CSVReader.Read(s, true); _ = CSVReader.Read(s, false); })));
        // Cells contain no comma, quote or line break, because the table below is joined without
        // quoting. None is empty either.
        var cell = Gen.Elements("1000", "Hat", "Ω", "日本", "x y", "0.5", "-3").ArrayOf(2).Select(a => string.Concat(a));
        // Header names must differ, as cells are looked up by name and two columns called "id"
        // could not be told apart. With five columns only 120 of 3,125 draws pass, and the rest
        // are drawn again.
        var tables = from columns in Gen.Choose(1, 5)
                     from header in Gen.Elements("id", "name", "price", "type", "skin").ArrayOf(columns).Where(h => h.Distinct().Count() == h.Length)
                     from rows in cell.ArrayOf(columns).NonEmptyListOf()
                     select (header, rows: rows.ToList());
        Holds(Prop.ForAll(tables.ToArbitrary(), t =>
        {
            var text = string.Join(",", t.header) + "\n" + string.Join("\n", t.rows.Select(r => string.Join(",", r))) + "\n";
            var read = CSVReader.Read(text, false);
            // The row counts are compared first, which keeps the index into the expected rows
            // within range. The line break at the end must not count as a row.
            return read.Count == t.rows.Count && read.Select((row, i) => t.header.Select((h, c) => row[h] == t.rows[i][c]).All(x => x)).All(x => x);
        }));
    }

    /// <summary>
    /// Holds one field for each kind of conversion the typed reader makes: whole number, text,
    /// fraction, enum, flag and list. The names match the column headers used below.
    /// </summary>
    public sealed class Row
    {
        public int id;
        public string name = "";
        public float price;
        public SkinType kind;
        public bool locked;
        public int[] parts = Array.Empty<int>();
    }

    [Fact]
    public void The_quoted_table_reader_and_the_typed_reader_say_format_or_read_back()
    {
        // The seed has a comma inside quotes and doubled quotes, so the edits can break the
        // quoting rules themselves.
        var seed = "id,name,price,kind,locked,parts\n1000,\"Red, hat\",2.5,SkinHat,true,1~2\n1001,\"say \"\"hi\"\"\",0,SkinWing,false,3\n";
        Holds(Prop.ForAll(Near(seed, "id,value\nprice,3\n").ToArbitrary(), s => OnlyThrows(() =>
        {
            // The raw parser and the typed reader get the same text, so damage that still parses
            // as a table goes on to the conversions.
            _ = CsvReader.ParseCsv(s, ',');
            _ = CsvReader.Deserialize<Row>(s, ',');
        }, typeof(FormatException), typeof(ArgumentException), typeof(KeyNotFoundException))));

        // Names are neither empty nor contain a backslash, so the round trip promises nothing for
        // those. Prices are quarters, such as 7 / 4 = 1.75, which a float holds exactly and which
        // can be compared with ==.
        var rows = from id in Gen.Choose(1, 1_000_000)
                   from name in PlainText.Where(n => n.Length > 0 && !n.Contains('\\'))
                   from price in Gen.Choose(0, 100_000).Select(p => p / 4f)
                   from kind in Gen.Elements(Enum.GetValues<SkinType>())
                   from locked in ArbMap.Default.GeneratorFor<bool>()
                   from parts in Gen.Choose(-50, 50).NonEmptyListOf()
                   select new Row { id = id, name = name, price = price, kind = kind, locked = locked, parts = parts.ToArray() };
        Holds(Prop.ForAll(rows.NonEmptyListOf().ToArbitrary(), list =>
        {
            var text = new StringBuilder("id,name,price,kind,locked,parts\n");
            // Names are quoted with inner quotes doubled, so x"y is written as "x""y". Numbers use
            // the invariant culture, since a decimal comma would split the price into two cells.
            foreach (var r in list)
                text.Append(CultureInfo.InvariantCulture, $"{r.id},\"{r.name.Replace("\"", "\"\"")}\",{r.price.ToString("R", CultureInfo.InvariantCulture)},{r.kind},{(r.locked ? "True" : "False")},{string.Join("~", r.parts)}\n");
            var back = CsvReader.Deserialize<Row>(text.ToString(), ',');
            // The lengths are checked first because Zip stops at the shorter list and would hide
            // missing or extra rows.
            return back.Length == list.Count && back.Zip(list, (a, b) => (First: a, Second: b)).All(p => p.First.id == p.Second.id && p.First.name == p.Second.name && p.First.price == p.Second.price
                && p.First.kind == p.Second.kind && p.First.locked == p.Second.locked && p.First.parts.SequenceEqual(p.Second.parts));
        }));
    }

    // ---- stored JSON ----

    [Fact]
    public void The_json_save_helpers_say_json_exception_or_read_back()
    {
        // The same text is read as numbers, objects and strings, so even an undamaged seed meets
        // element types that do not fit it. A mismatch has to surface as a JsonException as well.
        Holds(Prop.ForAll(Near("{\"Items\":[1,2,3]}", "{\"Items\":[{\"count\":2,\"id\":1000}]}", "{\"Items\":null}", "{\"Items\":[\"\\ud800\"]}").ToArbitrary(), s => OnlyThrows(() =>
        {
            _ = JsonHelper.FromJson<int>(s);
            _ = JsonHelper.FromJson<CountAdsSkin>(s);
            _ = JsonHelper.FromJson<string>(s);
        }, typeof(JsonException))));
        // The generated lists may be empty, so an empty list has to survive the round trip too.
        Holds(Prop.ForAll(ArbMap.Default.GeneratorFor<int>().ListOf().ToArbitrary(), list => JsonHelper.FromJson<int>(JsonHelper.ToJson(list.ToList())).SequenceEqual(list)));
        Holds(Prop.ForAll(PlainText.ListOf().ToArbitrary(), list => JsonHelper.FromJson<string>(JsonHelper.ToJson(list.ToList())).SequenceEqual(list)));
    }

    [Fact]
    public void The_stored_record_says_json_exception_or_reads_back_in_range()
    {
        // The main seed comes from the game's own writer, so it keeps to the stored format when
        // fields are added.
        var sample = SaveRecordIO.ToJson(new DataCreatePlayer { level = 3, createdTimestamp = 1700000000 });
        Holds(Prop.ForAll(Near(sample, "{\"level\":999}", "{\"level\":\"\\ud800\"}", "{}").ToArbitrary(), s => OnlyThrows(() =>
        {
            var r = SaveRecordIO.FromJson(s);
            // A level outside 1 to MaxLevel must not reach the game. The exception thrown here is
            // not a documented type, so such a level fails the property.
            if (r.level < 1 || r.level > UtilityGame.MaxLevel) throw new InvalidOperationException($"level {r.level} came through");
        }, typeof(JsonException))));
        var records = from level in Gen.Choose(1, UtilityGame.MaxLevel)
                      from stamp in Gen.Choose(0, int.MaxValue)
                      from ads in Gen.Choose(0, 10_000)
                      from gold in Gen.Choose(0, int.MaxValue)
                      from skins in Gen.Choose(1000, 3010).ListOf()
                      select (level, stamp, ads, gold, skins);
        Holds(Prop.ForAll(records.ToArbitrary(), t =>
        {
            var r = new DataCreatePlayer { level = t.level, createdTimestamp = t.stamp, numberAds = t.ads };
            // Each record gets exactly one resource, so Single in the comparison also catches an
            // entry that was lost or doubled on the way.
            r.inventoryNew.resources.Add(new ItemResources(TypeResources.Resources, 0, t.gold));
            r.inventoryNew.ownedSkins.AddRange(t.skins);
            var back = SaveRecordIO.FromJson(SaveRecordIO.ToJson(r));
            return back.level == t.level && back.createdTimestamp == t.stamp && back.numberAds == t.ads
                && back.inventoryNew.resources.Single().value == t.gold && back.inventoryNew.ownedSkins.SequenceEqual(t.skins);
        }));
    }

    [Fact]
    public void Stored_preference_tables_are_tables_or_damage_never_an_exception()
    {
        // Damaged bytes must be reported through the return value, as no exception type is allowed
        // here.
        Holds(Prop.ForAll(Near("{\"dataCreatePlayerObscured\":\"{}\",\"LanguageSetting\":\"en\"}", "{\"a\":\"\\ud800\"}", "[]").ToArbitrary(), s => OnlyThrows(() =>
        {
            _ = SecurePreferenceStore.ParseTable(Encoding.UTF8.GetBytes(s));
        })));
        // Random pairs can repeat a key, on which ToDictionary would throw, so they are grouped by
        // key and the first value is kept.
        var tables = Gen.Zip(PlainText, PlainText).ListOf().Select(l => l.GroupBy(p => p.Item1).ToDictionary(g => g.Key, g => g.First().Item2));
        Holds(Prop.ForAll(tables.ToArbitrary(), t =>
        {
            var back = SecurePreferenceStore.ParseTable(JsonSerializer.SerializeToUtf8Bytes(t));
            // A null result means the table was refused, which is a failure here because the input
            // was valid.
            return back is not null && back.Count == t.Count && back.All(kv => t[kv.Key] == kv.Value);
        }));
    }

    [Fact]
    public void Text_tables_say_format_or_json_exception_or_read_back()
    {
        // The seeds include a lone surrogate escape and an array where the table belongs, so wrong
        // shapes are tried as well as broken syntax.
        Holds(Prop.ForAll(Near("{\"data\":{\"play\":\"PLAY\",\"shop\":\"ИГРАТЬ\"}}", "{\"data\":{\"a\":\"\\ud800\"}}", "{\"data\":[]}").ToArbitrary(),
            s => OnlyThrows(() => LanguageData.Parse(s), typeof(FormatException), typeof(JsonException))));
        var tables = Gen.Zip(PlainText, PlainText).ListOf().Select(l => l.GroupBy(p => p.Item1).ToDictionary(g => g.Key, g => g.First().Item2));
        // The table is wrapped in an object under "data", the shape the parser expects, and may be
        // empty.
        Holds(Prop.ForAll(tables.ToArbitrary(), t =>
        {
            var back = LanguageData.Parse(JsonSerializer.Serialize(new { data = t })).data;
            return back.Count == t.Count && t.All(kv => back[kv.Key] == kv.Value);
        }));
    }

    // ---- settings ----

    // ---- remote values ----

    [ExpectErrorLog("RemoteConfig")]
    [Fact]
    public void Remote_answers_give_values_or_a_refused_fetch_and_values_read_back()
    {
        // Broken JSON and answers of the wrong shape must come out as the service's own exception,
        // so a bare JsonException fails the property.
        Holds(Prop.ForAll(Near("{\"time_reward_cooldown\": 45, \"test_id\": \"B\", \"on\": true}", "{\"a\": [1], \"b\": null}", "[1,2]", "{\"x\":\"\\ud800\"}").ToArbitrary(),
            s => OnlyThrows(() => HttpRemoteConfigService.Parse(s), typeof(RemoteFetchException))));
        // Repeated keys are reduced to one before the answer is written, so the count can be
        // compared exactly.
        var answers = Gen.Zip(Gen.Elements("time_reward_cooldown", "test_id", "time_inter_cooldown", "k", "ключ", "a b"), PlainText)
            .ListOf().Select(l => l.GroupBy(p => p.Item1).ToDictionary(g => g.Key, g => g.Last().Item2));
        Holds(Prop.ForAll(answers.ToArbitrary(), values =>
        {
            var read = HttpRemoteConfigService.Parse(JsonSerializer.Serialize(values));
            // TryGetValue makes a missing key a plain false instead of an exception, so FsCheck
            // reports it as an ordinary counterexample.
            return read.Count == values.Count && values.All(kv => read.TryGetValue(kv.Key, out var v) && v == kv.Value);
        }));
    }

    [ExpectErrorLog("Settings")]
    [Fact]
    public void Settings_files_and_values_never_throw_and_typed_values_read_back()
    {
        using var quiet = new CoreLogCapture();
        Holds(Prop.ForAll(Near("{\"Window\":{\"Width\":1280,\"Msaa\":true},\"Ads\":{\"FillRate\":0.9},\"K\":[1,2]}", "{\"A\":\"\\ud800\"}", "[[[[").ToArbitrary(), s => OnlyThrows(() =>
        {
            var settings = new Settings();
            // The returned success flag is ignored, because refusing damaged text is a fair answer
            // and only an exception would fail.
            settings.AddJson(Encoding.UTF8.GetBytes(s), "generated");
            // Whatever was loaded is read as all three types, so most values are asked for in a
            // form they do not have. The keys are copied first, so the loop does not depend on the
            // live collection.
            foreach (var key in settings.All.Keys.ToList())
            {
                settings.GetInt(key, 1); settings.GetFloat(key, 1f); settings.GetBool(key, true);
            }
        })));
        Holds(Prop.ForAll(Gen.Zip(ArbMap.Default.GeneratorFor<int>(), ArbMap.Default.GeneratorFor<bool>()).ToArbitrary(), t =>
        {
            // The JSON is written by hand with doubled braces for literal ones. For 1280 and true
            // it reads {"Window":{"Width":1280,"Msaa":true}}.
            var json = $"{{\"Window\":{{\"Width\":{t.Item1.ToString(CultureInfo.InvariantCulture)},\"Msaa\":{(t.Item2 ? "true" : "false")}}}}}";
            var settings = new Settings();
            // Nested names are joined with a colon for the lookup. The fallback for the flag is
            // the opposite of the expected value, so a setting that was not found cannot pass as a
            // match.
            return settings.AddJson(Encoding.UTF8.GetBytes(json), "generated") && settings.GetInt("Window:Width", 0) == t.Item1 && settings.GetBool("Window:Msaa", !t.Item2) == t.Item2;
        }));
    }

    // ---- the web time header and stamps ----

    [Fact]
    public void Web_time_headers_and_stamps_read_or_refuse_and_read_back()
    {
        // A bad header must be refused by the return value, so no exception is allowed.
        Holds(Prop.ForAll(Near("Tue, 15 Nov 1994 08:12:31 GMT", "Thu, 24 Dec 2026 11:00:00 GMT", "").ToArbitrary(),
            s => OnlyThrows(() => _ = WebTimeClient.TryParseDateHeader(s, out _))));
        // Two of the seeds have the right length but an impossible month, day or time, which must
        // give a FormatException and no other kind.
        Holds(Prop.ForAll(Near("20261224110000", "20261324110000", "20260230256161").ToArbitrary(),
            s => OnlyThrows(() => UtilityGame.ConvertStringTime(s), typeof(FormatException))));
        // Moments are whole seconds, since neither text form carries fractions. Sixty years of 365
        // days are 1,892,160,000 seconds, which fits an int, while 69 years would not.
        var moments = Gen.Choose(0, 60 * 365 * 24 * 3600).Select(sec => new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(sec));
        Holds(Prop.ForAll(moments.ToArbitrary(), t =>
        {
            // The "R" format prints GMT without converting, so the moment has to be in UTC
            // already. DateTime equality compares the clock value and ignores the kind, so neither
            // comparison here checks which kind the readers return.
            bool header = WebTimeClient.TryParseDateHeader(t.ToString("R", CultureInfo.InvariantCulture), out var back) && back == t;
            var stamp = t.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            return header && UtilityGame.ConvertStringTime(stamp) == DateTime.SpecifyKind(t, DateTimeKind.Unspecified);
        }));
    }
}
