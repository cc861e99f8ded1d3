using System.Globalization;
using Platform;

namespace Game.Content.Csv;

/// <summary>Grouping of table rows by a tag column, and ids taken from file names.</summary>
public static class CSVHelper
{
    public const int NUMBER_RESOURCE_MAX = 20;

    /// <summary>
    /// Cuts the rows into groups of consecutive rows sharing the text of column <paramref name="tagSeparator"/>.
    /// Rows without a tag join the group before them (rows before the first tag join the first group).
    /// With no tag anywhere, logs a warning and returns the whole table as one group.
    /// </summary>
    public static List<List<Dictionary<string, string>>> GetListGroupCSV(List<Dictionary<string, string>> csvData, string tagSeparator)
    {
        var result = new List<List<Dictionary<string, string>>>();
        var group = new List<Dictionary<string, string>>();
        string current = "";

        foreach (var row in csvData)
        {
            if (TryGetTag(row, tagSeparator, out var tag))
            {
                if (current.Length == 0) current = tag;
                if (tag != current)
                {
                    result.Add(group);
                    group = new List<Dictionary<string, string>>();
                    current = tag;
                }
            }
            group.Add(row);
        }
        if (current.Length > 0) result.Add(group);

        if (result.Count == 0)
        {
            Log.Warning("Load Group csv count = 0", nameof(CSVHelper));
            result.Add(csvData);
        }
        return result;
    }

    /// <summary>
    /// Like <see cref="GetListGroupCSV"/> with whole-number tags (so 1 and 01 are the same group).
    /// Fails on a tag that is not a whole number, and with "result must not null" when no row has a tag.
    /// </summary>
    public static List<List<Dictionary<string, string>>> getListGroupCSV(List<Dictionary<string, string>> csvData, string tagSeparator)
    {
        var result = new List<List<Dictionary<string, string>>>();
        var group = new List<Dictionary<string, string>>();
        int? current = null;

        foreach (var row in csvData)
        {
            if (TryGetTag(row, tagSeparator, out var text))
            {
                int tag = int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                if (current is null) current = tag;
                else if (tag != current)
                {
                    result.Add(group);
                    group = new List<Dictionary<string, string>>();
                    current = tag;
                }
            }
            group.Add(row);
        }
        if (current is not null) result.Add(group);

        if (result.Count == 0) throw new InvalidOperationException("result must not null");
        return result;
    }

    /// <summary>The number after the first "_" of a file name: skin_12 gives 12.</summary>
    public static int GetIdFromFileName(string filename)
    {
        var pieces = filename.Split('_');
        if (pieces.Length < 2) throw new FormatException($"File name has no id after '_': {filename}");
        return int.Parse(pieces[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    static bool TryGetTag(Dictionary<string, string> row, string column, out string tag)
    {
        tag = "";
        if (!row.TryGetValue(column, out var value) || string.IsNullOrWhiteSpace(value)) return false;
        tag = value.Trim();
        return true;
    }
}
