using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>
/// One layered source of settings. Later layers win: the defaults file in resources, the user's
/// file in the data folder, environment variables (FRUITRUN_Section__Key), then command-line
/// switches (--Section:Key=value). Keys are "Section:Key", compared without case.
/// Values are text; typed reads use the invariant culture and fall back to the given default
/// with a logged warning when the text does not parse.
/// </summary>
public sealed class Settings
{
    public const string EnvironmentPrefix = "FRUITRUN_";

    readonly Dictionary<string, string> values = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, string> origin = new(StringComparer.OrdinalIgnoreCase);
    static readonly NamedLog log = Log.For("Settings");

    public Settings() { }

    public Settings(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        foreach (var kv in pairs) Set(kv.Key, kv.Value, "code");
    }

    public IReadOnlyDictionary<string, string> All => values;

    public void Set(string key, string value, string source = "code")
    {
        values[key] = value;
        origin[key] = source;
    }

    public bool Has(string key) => values.ContainsKey(key);

    /// <summary>Where a value came from (file path, "environment", "command line").</summary>
    public string? SourceOf(string key) => origin.TryGetValue(key, out var s) ? s : null;

    public string? Get(string key) => values.TryGetValue(key, out var v) ? v : null;

    public string GetString(string key, string fallback) => values.TryGetValue(key, out var v) ? v : fallback;

    public int GetInt(string key, int fallback)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r)) return r;
        log.Warning($"setting {key}: '{v}' is not a whole number, using {fallback}");
        return fallback;
    }

    public float GetFloat(string key, float fallback)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && float.IsFinite(r)) return r;
        log.Warning($"setting {key}: '{v}' is not a number, using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    public bool GetBool(string key, bool fallback)
    {
        if (!values.TryGetValue(key, out var v)) return fallback;
        switch (v.Trim().ToLowerInvariant())
        {
            case "true": case "1": case "yes": case "on": return true;
            case "false": case "0": case "no": case "off": return false;
        }
        log.Warning($"setting {key}: '{v}' is not true or false, using {fallback}");
        return fallback;
    }

    /// <summary>Adds every leaf of a JSON object as "Section:Key". A bad file is logged and skipped.</summary>
    public bool AddJsonFile(string path, bool optional = true)
    {
        if (!File.Exists(path))
        {
            if (!optional) log.Error($"settings file {path} is missing");
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Error($"settings file {path}: the top level must be an object; file ignored");
                return false;
            }
            Flatten(doc.RootElement, "", path);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Error($"settings file {path} could not be read ({ex.Message}); file ignored");
            return false;
        }
    }

    void Flatten(JsonElement e, string prefix, string source)
    {
        foreach (var p in e.EnumerateObject())
        {
            var key = prefix.Length == 0 ? p.Name : prefix + ":" + p.Name;
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.Object: Flatten(p.Value, key, source); break;
                case JsonValueKind.String: Set(key, p.Value.GetString()!, source); break;
                case JsonValueKind.Null: break;
                default: Set(key, p.Value.GetRawText(), source); break;
            }
        }
    }

    /// <summary>FRUITRUN_Section__Key=value becomes Section:Key.</summary>
    public void AddEnvironment(System.Collections.IDictionary environment)
    {
        foreach (System.Collections.DictionaryEntry kv in environment)
        {
            if (kv.Key is not string name || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            var key = name.Substring(EnvironmentPrefix.Length).Replace("__", ":");
            if (key.Length > 0) Set(key, kv.Value?.ToString() ?? "", "environment");
        }
    }

    /// <summary>Takes every "--Section:Key=value" switch; returns the arguments it did not take.</summary>
    public List<string> AddCommandLine(IEnumerable<string> args)
    {
        var rest = new List<string>();
        foreach (var a in args)
        {
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                var body = a.Substring(2);
                int eq = body.IndexOf('=');
                int colon = body.IndexOf(':');
                if (eq > 0 && colon > 0 && colon < eq)
                {
                    Set(body.Substring(0, eq), body.Substring(eq + 1), "command line");
                    continue;
                }
            }
            rest.Add(a);
        }
        return rest;
    }
}
