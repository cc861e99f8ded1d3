using System.Globalization;
using System.Text.Json;
using Brackwen.Localization;
using Platform;

namespace Game;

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
                foreach (var mode in Enum.GetValues<TextCaseComponent>())
                {
                    rep.Add(LocalizeText.ApplyCase(text, mode, culture));
                    rep.Add(LocalizeText.ApplyCase(text, mode, CultureInfo.InvariantCulture));
                }
        }
        foreach (var folder in new[] { "Screens", "Scenes" })
            foreach (var path in engine.Resources.List(folder))
            {
                var asset = engine.Resources.Load<Platform.TextAsset>(path);
                if (asset == null) continue;
                foreach (var s in Strings(asset.text, path)) rep.Add(s);
            }
        return rep;
    }

    /// <summary>The texts of one table (its "data" object); none when the table is missing or damaged.</summary>
    public static IEnumerable<string> TableTexts(Resources resources, string path)
    {
        var asset = resources.Load<Platform.TextAsset>(path);
        if (asset == null) return Array.Empty<string>();
        try
        {
            using var doc = JsonDocument.Parse(asset.text);
            if (!doc.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object) return Array.Empty<string>();
            return data.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.String).Select(p => p.Value.GetString() ?? "").ToList();
        }
        catch (JsonException ex)
        {
            log.Error($"{path}: {ex.Message}");
            return Array.Empty<string>();
        }
    }

    static IEnumerable<string> Strings(string json, string path)
    {
        var list = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            void Walk(JsonElement e)
            {
                switch (e.ValueKind)
                {
                    case JsonValueKind.String: list.Add(e.GetString() ?? ""); break;
                    case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Walk(p.Value); break;
                    case JsonValueKind.Array: foreach (var v in e.EnumerateArray()) Walk(v); break;
                }
            }
            Walk(doc.RootElement);
        }
        catch (JsonException ex)
        {
            log.Error($"{path}: {ex.Message}");
        }
        return list;
    }
}
