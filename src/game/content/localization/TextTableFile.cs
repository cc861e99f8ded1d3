using System.Text.Json;
using Brackwen.CsvTools;
using Game;
using Platform;

namespace Brackwen.Localization;

/// <summary>
/// The text tables as shipped in the resources folder: one JSON file per culture and category,
/// {"data": {"play": "Play", "level": "Level {0}"}}. Keys and texts are strings; a key appears once.
/// </summary>
public static class TextTableFile
{
    public const string Extension = ".json";

    static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Reads the table at a resource path under <see cref="ContentResources.ResourcesRoot"/>. Null when the
    /// file does not exist, and null with a logged error naming the file and the fault when it cannot
    /// be read or is not a valid table.
    /// </summary>
    public static LanguageData? Load(string resourcePath)
    {
        var file = ContentResources.FilePath(resourcePath, Extension);
        if (!File.Exists(file)) return null;
        try
        {
            return Parse(File.ReadAllText(file));
        }
        // InvalidOperationException: a lone surrogate escape that cannot become text
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"text table {file} is not usable: {e.Message}", Localization.LogSource);
            return null;
        }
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
