/*
 * Pins the helpers that store values as JSON, plain or scrambled, in files and in preferences.
 * JsonHelper wraps lists in an object with an Items member, EncryptHelper scrambles text by XOR
 * with a key, and SavingDataWithJson combines the two for files in a data folder. The helpers are
 * static, so the first test class configures them in its constructor, while the second lets a
 * booted game do it and checks the result from outside. Both read the raw files or preferences as
 * well as the loaded values, because a round trip alone would not show what was stored.
 */
using System.Text;
using System.Text.Json;
using Platform;

namespace Game.Tests.Data;

public class JsonSaveHelperTests : IDisposable
{
    readonly TempFolder dir = new();
    readonly MemoryPreferenceStore prefs = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own
    /// folder and empty preferences. The engine is created before the two Configure calls, which
    /// then point the static helpers at this test's folder and store.
    /// </summary>
    public JsonSaveHelperTests()
    {
        // the helpers' folder and key belong to the running engine
        _ = new Engine(new EngineOptions { ResourcesRoot = dir.Path });
        SavingDataWithJson.Configure(dir.Path);
        EncryptHelper.Configure("k3Y!x9", prefs);
    }

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Lists_use_the_items_form()
    {
        Assert.Equal("{\"Items\":[]}", JsonHelper.ToJson(new List<int>()));
        Assert.Empty(JsonHelper.FromJson<int>("{\"Items\":[]}"));
        // An object without an Items member reads as an empty list, whereas the bare array at the
        // end of this test is refused.
        Assert.Empty(JsonHelper.FromJson<int>("{}"));

        var skins = new List<CountAdsSkin> { new(1, 1002), new(0, 2004) };
        Assert.Equal("{\"Items\":[{\"count\":1,\"id\":1002},{\"count\":0,\"id\":2004}]}", JsonHelper.ToJson(skins));

        var pretty = JsonHelper.ToJson(skins, prettyPrint: true);
        Assert.Contains("\n", pretty);
        Assert.Equal(new[] { (1, 1002), (0, 2004) }, JsonHelper.FromJson<CountAdsSkin>(pretty).Select(s => (s.count, s.id)));

        Assert.Throws<JsonException>(() => JsonHelper.FromJson<int>("[1,2]"));
    }

    /// <summary>
    /// Scrambling is its own inverse: "a" is 0x61, XOR with 0x6B gives 0x0A, and the same XOR gives
    /// 0x61 again. That is why EncryptString also undoes itself below. The last sample carries
    /// control characters, which must survive like any others.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("{\"Items\":[{\"count\":1,\"id\":1002}]}")]
    [InlineData("-2147483648")]
    [InlineData("line\nbreak\ttab\u0001\u007f")]
    public void Scrambling_twice_gives_the_text_back_and_keeps_its_length(string s)
    {
        var scrambled = EncryptHelper.EncryptString(s);
        Assert.Equal(Encoding.UTF8.GetByteCount(s), Encoding.UTF8.GetByteCount(scrambled));
        if (s.Length > 0) Assert.NotEqual(s, scrambled);
        Assert.Equal(s, EncryptHelper.DecryptString(scrambled));
        Assert.Equal(s, EncryptHelper.EncryptString(scrambled));
    }

    [Fact]
    public void A_text_that_would_come_back_altered_is_refused()
    {
        // 'é' is C3 A9 in UTF-8; XOR with 'k' (0x6B) gives A8, which cannot start a character
        Assert.Throws<ArgumentException>(() => EncryptHelper.EncryptString("é"));
    }

    [Fact]
    public void Numbers_round_trip_through_files_and_preferences_in_invariant_form()
    {
        using var culture = new CultureScope();
        EncryptHelper.SaveInt("n", 42);
        Assert.Equal(42, EncryptHelper.LoadInt("n"));
        // The file holds exactly what EncryptInt returns, with no header or line end around it.
        Assert.Equal(EncryptHelper.EncryptInt(42), File.ReadAllText(dir.File("n")));

        EncryptHelper.SaveFloat("f", 1.5f);
        Assert.Equal(1.5f, EncryptHelper.LoadFloat("f"));
        // The decimal point must be a dot whatever the current culture is, or a file written on
        // one device could not be read on another.
        Assert.Equal("1.5", EncryptHelper.DecryptString(File.ReadAllText(dir.File("f"))));

        EncryptHelper.SetInt("k", -7);
        Assert.Equal(-7, EncryptHelper.GetInt("k"));
        // Reads the preference directly, because GetInt would hide a value that had been stored
        // unscrambled.
        Assert.NotEqual("-7", prefs.GetString("k"));
        EncryptHelper.SetFloat("v", 0.3f);
        Assert.Equal(0.3f, EncryptHelper.GetFloat("v"));
        EncryptHelper.SetString("s", "hello");
        Assert.Equal("hello", EncryptHelper.GetString("s"));

        // The two stores fail differently when nothing is there: a missing preference is a format
        // fault, a missing file is FileNotFoundException.
        Assert.Throws<FormatException>(() => EncryptHelper.GetInt("missing"));
        Assert.Throws<FileNotFoundException>(() => EncryptHelper.LoadInt("missing"));
    }

    /// <summary>
    /// 2147483648 is one above int.MaxValue. A number that is too large must give FormatException
    /// like plain garbage does, so callers need to handle only one kind of fault.
    /// </summary>
    [Theory]
    [InlineData("2147483648")]
    [InlineData("-99999999999999999999")]
    [InlineData("12abc")]
    public void A_scrambled_number_out_of_range_or_not_a_number_is_a_format_fault(string stored)
    {
        // Stores the text properly scrambled, so unscrambling succeeds and the fault comes from
        // reading the number.
        prefs.SetString("k", EncryptHelper.EncryptString(stored));
        Assert.Throws<FormatException>(() => EncryptHelper.GetInt("k"));
    }

    [Fact]
    public void The_scrambled_list_loader_writes_its_default_and_returns_it_every_time()
    {
        var defaults = new List<CountAdsSkin> { new(3, 1001) };

        var first = SavingDataWithJson.LoadListDataWithDecrypt("skins.json", defaults);
        Assert.Equal(new[] { (3, 1001) }, first.Select(s => (s.count, s.id)));
        // The caller gets a list of its own, so changing the result cannot alter the defaults it
        // passed in.
        Assert.NotSame(defaults, first);
        var fileText = File.ReadAllText(dir.File("skins.json"));
        Assert.DoesNotContain("Items", fileText);

        // The file now exists, so its content wins over the empty default given here.
        var second = SavingDataWithJson.LoadListDataWithDecrypt("skins.json", new List<CountAdsSkin>());
        Assert.Equal(new[] { (3, 1001) }, second.Select(s => (s.count, s.id)));

        var plain = SavingDataWithJson.LoadListData("plain.json", new List<int> { 4, 5 });
        Assert.Equal(new[] { 4, 5 }, plain);
        Assert.Equal("{\"Items\":[4,5]}", File.ReadAllText(dir.File("plain.json")));
        // Without a default the call relies on the file that the line before has just written.
        Assert.Equal(new[] { 4, 5 }, SavingDataWithJson.LoadListData<int>("plain.json"));
    }

    [Fact]
    public void Single_values_round_trip_plain_and_scrambled()
    {
        // The constructor takes the year first, but the JSON starts with Day, and ToString also
        // puts the day before the month. Distinct numbers in each place make a swap of two members
        // visible.
        var t = new TimeInGame(2021, 3, 7, 14, 5, 9);
        SavingDataWithJson.SaveData(t, "t.json");
        Assert.Equal("{\"Day\":7,\"Month\":3,\"Year\":2021,\"Minutes\":5,\"Hours\":14,\"Second\":9}", File.ReadAllText(dir.File("t.json")));
        Assert.Equal("7/3/2021", SavingDataWithJson.LoadData<TimeInGame>("t.json")!.ToString());

        SavingDataWithJson.SaveDataWithEncrypt(new TimeCoolDown(1, 2, 3), "c.json");
        Assert.DoesNotContain("minute", File.ReadAllText(dir.File("c.json")));
        // 1 hour, 2 minutes and 3 seconds: 3600 + 120 + 3 = 3723.
        Assert.Equal(3723, SavingDataWithJson.LoadDataWithEncrypt<TimeCoolDown>("c.json")!.GetSecondTime());

        SavingDataWithJson.SaveListDataWithEncrypt(new List<int> { 9 }, "l.json");
        Assert.Equal(new[] { 9 }, SavingDataWithJson.LoadListDataWithDecrypt("l.json", new List<int>()));

        // SaveAsset gets a whole path instead of a name in the data folder, and the test does not
        // create the assets folder itself.
        var asset = Path.Combine(dir.Path, "assets", "a.json");
        SavingDataWithJson.SaveAsset(new CountAdsSkin(1, 2), asset);
        Assert.Equal("{\"count\":1,\"id\":2}", File.ReadAllText(asset));

        // JSON that is cut short must raise an error, not give a default object that a later save
        // would write over the file.
        File.WriteAllText(dir.File("bad.json"), "{\"Day\":");
        Assert.Throws<JsonException>(() => SavingDataWithJson.LoadData<TimeInGame>("bad.json"));
    }
}

/// <summary>The scrambled stores as the game sets them up at start: the key from its setting, the game's own preferences and data folder.</summary>
public sealed class ScramblerStartUpTests
{
    /// <summary>
    /// Works out the expected text independently of EncryptHelper, repeating the key when the text
    /// is longer. XOR on characters matches XOR on UTF-8 bytes only while text and key are ASCII,
    /// as they are here.
    /// </summary>
    static string Xor(string text, string key) => new(text.Select((c, i) => (char)(c ^ key[i % key.Length])).ToArray());

    [Fact]
    public void The_game_starts_with_the_scrambler_keyed_from_its_setting()
    {
        const string key = "Zq7Lm3";
        using var game = new BootedGame(s => s.Set(GameBoot.TextScrambleKeySetting, key));

        EncryptHelper.SetInt("bonus", 4711);
        EncryptHelper.SaveInt("bonus.dat", -12);

        // Compares with the raw preference of the engine, which proves both the key in use and the
        // store written to. For the first character, '4' is 0x34 and 'Z' is 0x5A, giving 0x6E.
        Assert.Equal(Xor("4711", key), game.Engine.Prefs.GetString("bonus", ""));
        Assert.Equal(4711, EncryptHelper.GetInt("bonus"));
        Assert.Equal(Xor("-12", key), File.ReadAllText(Path.Combine(game.Engine.DataFolder, "bonus.dat")));
        Assert.Equal(-12, EncryptHelper.LoadInt("bonus.dat"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("clé±")]
    [ExpectErrorLog("Boot")]
    public void An_unusable_key_is_logged_and_the_game_still_starts(string key)
    {
        // The capture must begin before the game is built, since the key is read during the boot.
        using var log = new LogCapture();
        using var game = new BootedGame(s => s.Set(GameBoot.TextScrambleKeySetting, key));
        GameBoot.Start(game.Engine);
        // Reaching Level1 within 600 steps shows that a bad key does not stop the start-up.
        Assert.True(game.Engine.StepUntil(() => game.Engine.Scenes.ActiveScene?.name == "Level1", 600));
        Assert.Contains(log.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(GameBoot.TextScrambleKeySetting, StringComparison.Ordinal));
    }
}
