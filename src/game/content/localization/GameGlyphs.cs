using System.Globalization;
using System.Text.Json;
using Brackwen.Localization;
using Platform;

namespace Game.Content.Localization;

/// <summary>The twelve languages of the game: table prefix, the name shown in the language menu, the device language.</summary>
public static class GameLanguages
{
    public sealed record Entry(string Prefix, string Name, string SystemLanguage, string TableFolder, string Culture);

    public static readonly IReadOnlyList<Entry> All = new Entry[]
    {
        new("en", "English", "English", "en", "en"),
        new("fr", "Français", "French", "fr", "fr"),
        new("ja", "日本語", "Japanese", "ja", "ja"),
        new("ko", "한국어", "Korean", "ko", "ko"),
        new("zhcn", "简体中文", "ChineseSimplified", "zhcn", "zh-CN"),
        new("zhtw", "繁體中文", "ChineseTraditional", "zhtw", "zh-TW"),
        new("ru", "Русский", "Russian", "ru", "ru"),
        new("pt", "Português", "Portuguese", "pt", "pt"),
        new("id", "Indonesia", "Indonesian", "id", "id"),
        new("sp", "Español", "Spanish", "es", "es"),
        new("vi", "Tiếng Việt", "Vietnamese", "vi", "vi"),
        new("th", "ไทย", "Thai", "th", "th"),
    };
}

/// <summary>
/// Fills the engine's glyph repertoire with every character the game can put on screen, so the window's
/// atlas has them before the first frame that needs them: each text table in each letter case the labels
/// can ask for (with the rules of the table's own culture: Russian "ь" upper-cases to "Ь", which the
/// table may never spell), the language names, the strings of the window templates, and the digits and
/// signs of gold, prices, levels and timers written at run time.
/// </summary>
public static class GameGlyphs
{
    static readonly NamedLog log = Log.For("Fonts");

    /// <summary>Digits and signs that numbers, prices and timers are written with at run time.</summary>
    public const string RunTimeSigns = "0123456789+-−×x:%/.,!?()[]#$€£¥₫฿₩ ·•…—–'\"«»„“”‘’¿¡✓✔✕✖⚙★☆♥❤←→↑↓▶◀";

    public static GlyphRepertoire Fill(Engine engine)
    {
        var rep = GlyphRepertoire.Of(engine);
        rep.Add(RunTimeSigns);
        foreach (var lang in GameLanguages.All)
        {
            rep.Add(lang.Name);
            var culture = CultureInfo.GetCultureInfo(lang.Culture);
            foreach (var text in TableTexts(engine.Resources, "Localization/" + lang.TableFolder + "/" + LocalizeText.Category))
            {
                // a text with no cased letter (most of a Japanese, Chinese or Thai table) reads the same in
                // every case; asking the culture's casing for it anyway took a quarter of the start-up
                if (!HasCasedLetter(text)) { rep.Add(text); continue; }
                foreach (var mode in Enum.GetValues<TextCaseComponent>())
                {
                    rep.Add(LocalizeText.ApplyCase(text, mode, culture));
                    rep.Add(LocalizeText.ApplyCase(text, mode, CultureInfo.InvariantCulture));
                }
            }
        }
        foreach (var folder in new[] { "Screens", "Scenes" })
            foreach (var path in engine.Resources.List(folder))
            {
                var file = engine.Resources.FileFor(path, ".json");
                if (file != null) foreach (var text in ShownStrings(file)) rep.Add(text);
            }
        return rep;
    }

    static bool HasCasedLetter(string text)
    {
        foreach (var c in text)
            if (char.ToUpperInvariant(c) != c || char.ToLowerInvariant(c) != c) return true;
        return false;
    }

    /// <summary>The texts of one table; none when the table is missing or damaged (the store logs why).</summary>
    public static IEnumerable<string> TableTexts(Resources resources, string path) =>
        resources.Load<LanguageData>(path)?.data.Values ?? (IEnumerable<string>)Array.Empty<string>();

    /// <summary>
    /// The texts and placeholders a window or scene file authors. Read as a stream: the level scenes are
    /// large and hold no other text, and every engine (every test) builds its repertoire at start-up.
    /// </summary>
    static List<string> ShownStrings(string file)
    {
        var list = new List<string>();
        try
        {
            var reader = new Utf8JsonReader(File.ReadAllBytes(file), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName || !(reader.ValueTextEquals("text"u8) || reader.ValueTextEquals("placeholder"u8))) continue;
                if (reader.Read() && reader.TokenType == JsonTokenType.String && reader.GetString() is { Length: > 0 } s) list.Add(s);
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            log.Error($"{file}: {ex.Message}");
        }
        return list;
    }
}
