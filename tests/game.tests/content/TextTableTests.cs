/*
 * Keeps the localize.json tables on disk in step with each other. Folders lists the expected
 * languages, and English is the reference for the keys and placeholders of the other tables. Load
 * parses a file directly, while the last test goes through Locale and LocalizeProvider and so also
 * covers the way from a SystemLanguage to its table. A new language needs a folder, an entry in
 * Folders and a line in that last test.
 */
using System.Text.RegularExpressions;
using Brackwen.Localization;
using Platform;

namespace Game.Tests.Content;

/// <summary>Checks of the shipped text tables in resources/Localization.</summary>
public class TextTableTests
{
    static readonly string[] Folders = { "en", "fr", "ja", "ko", "zhcn", "zhtw", "ru", "pt", "id", "es", "vi", "th" };

    /// <summary>
    /// English is left out because it is the table the others are compared with.
    /// </summary>
    public static TheoryData<string> TranslatedFolders => new(Folders.Where(f => f != "en"));

    static LanguageData Load(string folder)
    {
        var file = Path.Combine(RepoPaths.Resources, "Localization", folder, "localize.json");
        return LanguageData.Parse(File.ReadAllText(file));
    }

    /// <summary>
    /// Sorting lets a translation change the word order: "{1} of {0}" and "{0} of {1}" both give
    /// {0}, {1}. Repeats are kept, so using {0} twice where English has it once counts as a
    /// difference.
    /// </summary>
    static string[] Placeholders(string text) =>
        Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void There_is_one_folder_per_offered_language_and_nothing_else()
    {
        var dirs = Directory.GetDirectories(Path.Combine(RepoPaths.Resources, "Localization")).Select(Path.GetFileName);
        Assert.Equal(Folders.Order(), dirs.Order());
        Assert.All(Folders, f => Assert.True(File.Exists(Path.Combine(RepoPaths.Resources, "Localization", f, "localize.json")), f));
    }

    [Fact]
    public void English_keys_are_short_lower_snake_case_and_cover_the_typed_texts()
    {
        var keys = Load("en").data.Keys.ToArray();
        // "main_menu2" passes, while "Main", "2x", "a_" and "a__b" do not.
        Assert.All(keys, k => Assert.Matches("^[a-z][a-z0-9]*(_[a-z0-9]+)*$", k));
        // The five names are a minimum; the table may hold more keys.
        Assert.Superset(new HashSet<string> { "play", "store", "battle", "library", "artifact" }, new HashSet<string>(keys));
        Assert.All(Load("en").data.Values, v => Assert.False(string.IsNullOrWhiteSpace(v)));
    }

    [Theory]
    [MemberData(nameof(TranslatedFolders))]
    public void Every_table_has_exactly_the_english_keys_with_text_and_the_same_placeholders(string folder)
    {
        var english = Load("en").data;
        var table = Load(folder).data;

        // This comes before the loop because english[key] below would throw for a key that English
        // lacks.
        Assert.Equal(english.Keys.Order(StringComparer.Ordinal), table.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, text) in table)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{folder}/{key} is empty");
            Assert.True(Placeholders(english[key]).SequenceEqual(Placeholders(text)), $"{folder}/{key} placeholders differ: \"{text}\"");
        }
    }

    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.French)]
    [InlineData(SystemLanguage.Japanese)]
    [InlineData(SystemLanguage.Korean)]
    [InlineData(SystemLanguage.ChineseSimplified)]
    [InlineData(SystemLanguage.ChineseTraditional)]
    [InlineData(SystemLanguage.Russian)]
    [InlineData(SystemLanguage.Portuguese)]
    [InlineData(SystemLanguage.Indonesian)]
    [InlineData(SystemLanguage.Spanish)]
    [InlineData(SystemLanguage.Vietnamese)]
    [InlineData(SystemLanguage.Thai)]
    public void Each_offered_language_finds_its_own_table_through_the_default_loader(SystemLanguage language)
    {
        using var scope = new TableLoaderScope();
        using var log = new LogCapture();

        var path = LocalizeProvider.TablePath(Locale.GetCultureInfoByLanguage(language), "localize");
        var table = LocalizeProvider.TableLoader(path);

        Assert.NotNull(table);
        // The expected size comes from English, since all tables share its keys.
        Assert.Equal(Load("en").data.Count, table!.data.Count);
        Assert.DoesNotContain(log.Sink.Entries, e => e.Level >= LogLevel.Warning);
    }
}
