/*
 * Checks text lookup by category and key: which table is requested and when, what a missing text
 * gives, and how a culture change is announced. Most tests put in-memory tables behind
 * LocalizeProvider.TableLoader with a TableLoaderScope and read its Requested list to count loads.
 * The loader is set on the type, not on one Localization, so the scope has to be made before the
 * first lookup. The later tests read JSON instead, from the shipped folder, from a temporary
 * folder or straight from a string.
 */
using System.Globalization;
using Brackwen.Localization;
using Platform;

namespace Game.Tests.Content;

public class LocalizationTests
{
    static readonly CultureInfo En = CultureInfo.GetCultureInfo("en");
    static readonly CultureInfo Fr = CultureInfo.GetCultureInfo("fr");

    /// <summary>
    /// The gaps matter as much as the entries: French has no "store", German has no table, "hud"
    /// exists only in English and "shop" nowhere. The tests for fallback and missing keys rest on
    /// them, so filling one in changes what those tests prove.
    /// </summary>
    static Dictionary<string, Dictionary<string, string>> Tables() => new()
    {
        ["Localization/en/localize"] = new() { ["play"] = "Play", ["store"] = "Shop" },
        ["Localization/fr/localize"] = new() { ["play"] = "Jouer" },
        ["Localization/zhcn/localize"] = new() { ["play"] = "开始" },
        ["Localization/en/hud"] = new() { ["gold"] = "Gold" },
    };

    [Fact]
    public void A_key_reads_from_the_current_culture_and_follows_a_culture_change()
    {
        using var scope = new TableLoaderScope(Tables());
        var loc = new Localization(En);

        Assert.Equal("Play", loc.Get("localize", "play"));
        Assert.Equal("Shop", loc.Get("localize", "store"));
        loc.localCultureInfo = Fr;
        Assert.Equal("Jouer", loc.Get("localize", "play"));

        // Three lookups gave one English request and one French one: a table loads on the first
        // Get of its category, serves later keys, and is replaced after the culture changes.
        Assert.Equal(new[] { "Localization/en/localize", "Localization/fr/localize" }, scope.Requested);
    }

    [Fact]
    public void Setting_the_culture_already_in_use_keeps_the_tables_and_logs_nothing()
    {
        using var scope = new TableLoaderScope(Tables());
        using var log = new LogCapture();
        var loc = new Localization(En);
        loc.Get("localize", "play");

        loc.localCultureInfo = CultureInfo.GetCultureInfo("en");
        // Setting null is ignored just like setting the same culture. The single request below
        // shows that neither assignment dropped the loaded table.
        loc.localCultureInfo = null!;
        loc.Get("localize", "play");

        Assert.Single(scope.Requested);
        Assert.Empty(log.Lines("language: "));
    }

    [Fact]
    public void A_culture_change_is_logged_and_announced_to_handlers()
    {
        using var scope = new TableLoaderScope(Tables());
        using var log = new LogCapture();
        var loc = new Localization(En);
        var calls = new List<(object? Sender, EventArgs Args)>();
        EventHandler kept = (s, e) => calls.Add((s, e));
        // This handler records a null sender, so if unsubscribing had no effect there would be two
        // entries and Assert.Single would fail.
        EventHandler removed = (s, e) => calls.Add((null, e));
        loc.CultureInfoChanged += kept;
        loc.CultureInfoChanged += removed;
        loc.CultureInfoChanged -= removed;

        loc.localCultureInfo = CultureInfo.GetCultureInfo("zh-CN");

        var (sender, args) = Assert.Single(calls);
        Assert.Same(loc, sender);
        Assert.Same(EventArgs.Empty, args);
        Assert.Equal(LogLevel.Info, Assert.Single(log.Lines("language: zh-CN")).Level);
        Assert.Equal("开始", loc.Get("localize", "play"));
    }

    [Fact]
    public void A_failing_handler_ends_the_announcement_without_failing_the_change()
    {
        using var scope = new TableLoaderScope(Tables());
        var loc = new Localization(En);
        bool laterCalled = false;
        // Handlers run in the order they were added, so this exception keeps the second one from
        // being called. The setter catches it, which lets the assignment below return normally.
        loc.CultureInfoChanged += (_, _) => throw new InvalidOperationException("broken label");
        loc.CultureInfoChanged += (_, _) => laterCalled = true;

        loc.localCultureInfo = Fr;

        // The new culture holds despite the failed handler, and the next lookup reads the French
        // table.
        Assert.Equal(Fr, loc.localCultureInfo);
        Assert.False(laterCalled);
        Assert.Equal("Jouer", loc.Get("localize", "play"));
    }

    /// <summary>
    /// The first row has a table without the key, the second a category without a table. Both give
    /// the same start of the log line, and the reason follows it.
    /// </summary>
    [Theory]
    [InlineData("localize", "nope", "Key is not exist: localize-nope ")]
    [InlineData("shop", "buy", "Key is not exist: shop-buy ")]
    public void A_missing_key_or_table_gives_empty_text_and_one_log_line_per_lookup(string category, string key, string logStart)
    {
        using var scope = new TableLoaderScope(Tables());
        using var log = new LogCapture();
        var loc = new Localization(En);

        Assert.Equal("", loc.Get(category, key));
        Assert.Equal("", loc.Get(category, key));

        // The same miss is looked up twice and must be logged twice; a repeated miss is not
        // silenced.
        var lines = log.Lines(logStart);
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.True(l.Message.Length > logStart.Length, "the reason follows the key"));
    }

    [Fact]
    public void A_culture_without_its_own_table_reads_the_english_one_and_says_so_once()
    {
        using var scope = new TableLoaderScope(Tables());
        using var log = new LogCapture();
        var loc = new Localization(CultureInfo.GetCultureInfo("de"));

        Assert.Equal("Play", loc.Get("localize", "play"));
        Assert.Equal("Shop", loc.Get("localize", "store"));
        Assert.Equal("Gold", loc.Get("hud", "gold"));

        // Each category tries its own culture first and then English. The second "localize" key
        // adds no request, because the English table found for the first one is kept under that
        // category.
        Assert.Equal(new[] { "Localization/de/localize", "Localization/en/localize", "Localization/de/hud", "Localization/en/hud" }, scope.Requested);
        Assert.Single(log.Lines("Localization/de/localize, using Localization/en/localize"));
        Assert.Empty(log.Lines("Key is not exist"));
    }

    /// <summary>
    /// Fallback works on whole tables, not on single keys. The French table exists, so its missing
    /// "store" gives empty text and the English table is never requested.
    /// </summary>
    [Fact]
    public void A_translated_culture_does_not_fall_back_for_its_missing_keys()
    {
        using var scope = new TableLoaderScope(Tables());
        var loc = new Localization(Fr);
        Assert.Equal("", loc.Get("localize", "store"));
        Assert.Equal(new[] { "Localization/fr/localize" }, scope.Requested);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_category_fails(string? category)
    {
        using var scope = new TableLoaderScope(Tables());
        // Assert.Throws wants exactly ArgumentException, so a null category must not give the
        // derived ArgumentNullException. The message is compared whole, so a parameter name, which
        // .NET appends to the message, would fail the test too.
        var e = Assert.Throws<ArgumentException>(() => new Localization(En).Get(category!, "play"));
        Assert.Equal("category is empty", e.Message);
    }

    [Fact]
    public void Loading_a_category_twice_fails()
    {
        using var scope = new TableLoaderScope(Tables());
        var loc = new Localization(En);
        loc.Get("localize", "play");
        // Get has already loaded this category, so asking the provider to load it directly breaks
        // the rule that a category is loaded once per culture. Code that calls LoadTable has to
        // check first.
        var e = Assert.Throws<InvalidOperationException>(() => loc.Provider.LoadTable("localize"));
        Assert.Equal("category is exist: localize", e.Message);
    }

    [Theory]
    [InlineData("en", "Localization/en/localize")]
    [InlineData("zh-CN", "Localization/zhcn/localize")]
    [InlineData("zh-TW", "Localization/zhtw/localize")]
    [InlineData("es", "Localization/es/localize")]
    [InlineData("pt-BR", "Localization/ptbr/localize")]
    public void Table_paths_use_the_culture_name_in_lower_case_without_dashes(string culture, string path)
    {
        Assert.Equal(path, LocalizeProvider.TablePath(CultureInfo.GetCultureInfo(culture), "localize"));
    }

    [Fact]
    public void The_process_wide_localization_serves_the_typed_texts()
    {
        // The typed texts need more keys than Tables() has, so this test brings its own. French
        // has only two of them, which is why just "store" is read after the switch.
        using var scope = new TableLoaderScope(new()
        {
            ["Localization/en/localize"] = new() { ["play"] = "Play", ["store"] = "Shop", ["battle"] = "Battle", ["library"] = "Library", ["artifact"] = "Artifact" },
            ["Localization/fr/localize"] = new() { ["play"] = "Jouer", ["store"] = "Boutique" },
        });
        Assert.Same(Localization.Current, Localization.Current);
        // Current is one shared object, so the test sets the culture itself before reading and
        // does not rely on what it starts with.
        Localization.Current.localCultureInfo = En;

        Assert.Equal(new[] { "Play", "Shop", "Battle", "Library", "Artifact" },
            new[] { R.localize.play, R.localize.store, R.localize.battle, R.localize.library, R.localize.artifact });
        Localization.Current.localCultureInfo = Fr;
        Assert.Equal("Boutique", R.localize.store);
    }

    [Theory]
    [InlineData("en", "level", "Level {0}")]
    [InlineData("de", "play", "Play")]
    [InlineData("zh-TW", "play", "開始")]
    [InlineData("es", "tab_wing", "Alas")]
    public void The_shipped_tables_load_from_the_resources_folder(string culture, string key, string text)
    {
        using var scope = new TableLoaderScope();
        using var log = new LogCapture();

        // The text comes back as the table spells it: "Level {0}" keeps its placeholder, as Get
        // does not fill in numbers.
        Assert.Equal(text, new Localization(CultureInfo.GetCultureInfo(culture)).Get("localize", key));
        Assert.Empty(log.Sink.Errors);
    }

    /// <summary>
    /// In the first row the fault is the missing outer brace, as a trailing comma alone is allowed.
    /// System.Text.Json counts lines from zero, so a fault in one-line text is at LineNumber 0. The
    /// other rows are valid JSON of the wrong shape: no object at the root, no "data", a value that
    /// is not a string, and a key given twice.
    /// </summary>
    [ExpectErrorLog("Resources")]
    [Theory]
    [InlineData("{\"data\": {\"play\": \"Play\",}", "LineNumber: 0")]
    [InlineData("[\"play\"]", "\"data\"")]
    [InlineData("{\"texts\": {\"play\": \"Play\"}}", "\"data\"")]
    [InlineData("{\"data\": {\"play\": 3}}", "\"play\" is not a string")]
    [InlineData("{\"data\": {\"play\": \"Play\", \"play\": \"Again\"}}", "\"play\" appears twice")]
    public void A_malformed_table_logs_the_file_and_the_fault_and_is_not_used(string json, string fault)
    {
        using var log = new LogCapture();
        // The random name gives each row a folder of its own, so cases cannot read each other's
        // table.
        var dir = Path.Combine(Path.GetTempPath(), "loc-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "Localization", "en", "localize.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        // Only a root is passed, so no in-memory loader is installed and the table is read from
        // the file just written.
        using var scope = new TableLoaderScope(root: dir);
        try
        {
            // The loader is called directly to show its own contract: a malformed table gives null
            // and one logged error, not an exception.
            Assert.Null(LocalizeProvider.TableLoader("Localization/en/localize"));
            var error = Assert.Single(log.Sink.Errors);
            Assert.Contains(file, error.Message);
            Assert.Contains(fault, error.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed_in_a_table()
    {
        // The \n after "// menu" is a real line break and ends the comment; without it the rest of
        // the table would be part of the comment. The keys are compared in the order they are
        // written.
        var table = LanguageData.Parse("{\n // menu\n \"data\": { \"play\": \"Play\", \"level\": \"Level {0}\", },\n}");
        Assert.Equal(new[] { "play", "level" }, table.data.Keys);
    }
}
