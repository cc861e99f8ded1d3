using System.Text.Json;
using Brackwen.CsvTools;
using Platform;

namespace Brackwen.Localization;

/// <summary>
/// One text table: key to text for one culture and category. Shipped as one JSON file per culture
/// and category, {"data": {"play": "Play", "level": "Level {0}"}}; keys and texts are strings and a
/// key appears once. The engine's resource store reads them (<see cref="RegisterLoader"/>).
/// </summary>
public sealed class LanguageData
{
    public const string Extension = ".json";

    public StringStringDictionary data = new();

    static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Teaches a resource store to read text tables. A file that is not a valid table gives none,
    /// with an error naming the file and the fault.
    /// </summary>
    public static void RegisterLoader(Resources store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.Register<LanguageData>(new[] { Extension }, static (_, file) =>
        {
            try
            {
                return Parse(File.ReadAllText(file));
            }
            catch (Exception e) when (e is JsonException or FormatException)
            {
                throw new ContentException($"text table {file} is not usable: {e.Message}", e);
            }
        });
    }

    /// <summary>Parses a table's JSON text; fails with a message saying what is wrong.</summary>
    public static LanguageData Parse(string json)
    {
        try { return ParseTable(json); }
        // a lone surrogate, escaped ("\ud800") or in the text itself, cannot become text
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            throw new FormatException("a text holds a broken escape: " + ex.Message, ex);
        }
    }

    static LanguageData ParseTable(string json)
    {
        using var doc = JsonDocument.Parse(json, Options);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("the file must hold an object with a \"data\" object");
        if (!root.TryGetProperty("data", out var entries) || entries.ValueKind != JsonValueKind.Object)
            throw new FormatException("there is no \"data\" object");

        var table = new StringStringDictionary();
        foreach (var entry in entries.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.String)
                throw new FormatException($"the text of \"{entry.Name}\" is not a string");
            if (!table.TryAdd(entry.Name, entry.Value.GetString()!))
                throw new FormatException($"the key \"{entry.Name}\" appears twice");
        }
        return new LanguageData { data = table };
    }
}
