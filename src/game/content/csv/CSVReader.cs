using Platform;
using System.Text.RegularExpressions;

namespace Game.Content.Csv;

/// <summary>
/// Reads the game's plain comma-separated content tables (the skin catalogue and the like).
/// No quoting: a value that needs a comma writes "|" and comes back with ",". Values stay text;
/// callers parse numbers themselves.
/// </summary>
public static class CSVReader
{
    const string SPLIT_RE = ",";
    const string LINE_SPLIT_RE = "\r\n|\n\r|\n|\r";
    static readonly char[] TRIM_CHARS = { '"' };
    const string comma = "|";

    static readonly Regex FieldSplit = new(SPLIT_RE, RegexOptions.CultureInvariant);
    static readonly Regex LineSplit = new(LINE_SPLIT_RE, RegexOptions.CultureInvariant);


    /// <summary>Rows keyed by the header names exactly as written.</summary>
    public static List<Dictionary<string, string>> Read(TextAsset data) =>
        ReadRows(data.text, FieldSplit, static h => h);

    public static List<Dictionary<string, string>> Read(string content, bool lowerCaseKey) =>
        ReadSpecialSplit(content, lowerCaseKey, SPLIT_RE);

    /// <summary>
    /// Rows split with the field pattern <paramref name="keySplit"/>; header names are lower-cased
    /// (invariant, so a Turkish machine reads "SKIN_ID" as skin_id) when asked, and always stripped
    /// of surrounding spaces.
    /// </summary>
    public static List<Dictionary<string, string>> ReadSpecialSplit(string content, bool lowerCaseKey, string keySplit)
    {
        var split = new Regex(keySplit, RegexOptions.CultureInvariant);
        return ReadRows(content, split, h => (lowerCaseKey ? h.ToLowerInvariant() : h).Trim(' '));
    }

    /// <summary>Columns keyed by header name, each the list of that column's values in file order.</summary>
    public static Dictionary<string, List<string>> ReadPro(TextAsset data)
    {
        var table = new Dictionary<string, List<string>>();
        var lines = LineSplit.Split(data.text);
        if (lines.Length <= 1) return table;

        var header = FieldSplit.Split(lines[0]);
        foreach (var name in header)
            if (name.Length > 0 && !table.ContainsKey(name)) table.Add(name, new List<string>());

        for (int i = 1; i < lines.Length; i++)
        {
            var fields = FieldSplit.Split(lines[i]);
            int n = Math.Min(header.Length, fields.Length);
            for (int k = 0; k < n; k++)
            {
                if (header[k].Length == 0)
                    throw new KeyNotFoundException($"line {i + 1} has a value in column {k + 1}, which has no header name");
                table[header[k]].Add(Clean(fields[k]));
            }
        }
        return table;
    }

    /// <summary>Reads the text resource at <paramref name="file"/> as columns.</summary>
    public static Dictionary<string, List<string>> ReadPro(string file)
    {
        var asset = Engine.Current.Resources.Load<TextAsset>(file) ?? throw new FileNotFoundException("No text resource at " + file, file);
        return ReadPro(asset);
    }

    static List<Dictionary<string, string>> ReadRows(string content, Regex fieldSplit, Func<string, string> headerName)
    {
        var table = new List<Dictionary<string, string>>();
        var lines = LineSplit.Split(content);
        if (lines.Length <= 1) return table;

        var header = fieldSplit.Split(lines[0]).Select(headerName).ToArray();
        for (int i = 1; i < lines.Length; i++)
        {
            var fields = fieldSplit.Split(lines[i]);
            if (fields.All(f => f.Length == 0)) continue;

            var row = new Dictionary<string, string>();
            int n = Math.Min(header.Length, fields.Length);
            for (int k = 0; k < n; k++) row[header[k]] = Clean(fields[k]);
            table.Add(row);
        }
        return table;
    }

    static string Clean(string field) => field.Trim(TRIM_CHARS).Replace(comma, ",");
}
