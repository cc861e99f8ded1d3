using System.Globalization;
using Microsoft.Extensions.Configuration;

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

    /// <summary>Largest settings file read; a bigger one is refused, not loaded into memory.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Adds every leaf of a JSON object as "Section:Key" (arrays as "Section:Key:0", ...). A file that
    /// cannot be used (not JSON, not an object, too deep, a folder or a device in its place, too
    /// big) is logged with the reason and skipped; the other layers still count.
    /// </summary>
    public bool AddJsonFile(string path, bool optional = true)
    {
        if (Directory.Exists(path))
        {
            log.Error($"settings file {path} is a folder, not a file; ignored");
            return false;
        }
        if (!File.Exists(path))
        {
            if (!optional) log.Error($"settings file {path} is missing");
            return false;
        }
        var read = BoundedFile.TryReadAllBytes(path, MaxFileBytes, out var bytes, out var why);
        if (!read)
        {
            log.Error($"settings file {path} {why}; file ignored");
            return false;
        }
        return AddJson(bytes!, path);
    }

    /// <summary>Adds the leaves of a JSON object read from <paramref name="source"/>; false (logged) when it is not usable.</summary>
    public bool AddJson(byte[] json, string source)
    {
        Dictionary<string, string> leaves;
        try
        {
            var layer = new ConfigurationBuilder().AddJsonStream(new MemoryStream(json)).Build();
            leaves = layer.AsEnumerable().Where(kv => kv.Value is not null).ToDictionary(kv => kv.Key, kv => kv.Value!, StringComparer.OrdinalIgnoreCase);
        }
        catch (Exception ex)
        {
            // the JSON provider wraps what it meets (bad syntax, a lone surrogate escape, nesting
            // past its depth limit, a top level that is not an object) in a few exception types
            var inner = ex.InnerException ?? ex;
            log.Error($"settings file {source} is not a usable settings file ({Logger.Clean(inner.Message, 200)}); file ignored");
            return false;
        }
        // all or nothing: a file that fails half-way adds none of its values
        foreach (var kv in leaves) Set(kv.Key, kv.Value, source);
        return true;
    }

    /// <summary>FRUITRUN_Section__Key=value from the process environment becomes Section:Key.</summary>
    public void AddEnvironment()
    {
        var layer = new ConfigurationBuilder().AddEnvironmentVariables(EnvironmentPrefix).Build();
        foreach (var kv in layer.AsEnumerable())
            if (kv.Value is not null && kv.Key.Length > 0) Set(kv.Key, kv.Value, "environment");
    }

    /// <summary>Takes every "--Section:Key=value" switch; returns the arguments it did not take.</summary>
    public List<string> AddCommandLine(IEnumerable<string> args)
    {
        var rest = new List<string>();
        var taken = new List<string>();
        foreach (var a in args)
        {
            if (IsSettingSwitch(a)) taken.Add(a);
            else rest.Add(a);
        }
        if (taken.Count > 0)
        {
            var layer = new ConfigurationBuilder().AddCommandLine(taken.ToArray()).Build();
            foreach (var kv in layer.AsEnumerable())
                if (kv.Value is not null) Set(kv.Key, kv.Value, "command line");
        }
        return rest;
    }

    /// <summary>"--Section:Key=value": a colon in the name, before the first equals sign.</summary>
    public static bool IsSettingSwitch(string a)
    {
        if (!a.StartsWith("--", StringComparison.Ordinal)) return false;
        int eq = a.IndexOf('=');
        int colon = a.IndexOf(':', 2);
        return eq > 3 && colon > 2 && colon < eq - 1;
    }
}
