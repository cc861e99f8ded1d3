/*
 * Keeps each preference as text in one dictionary, so the typed getters parse on every read and a
 * number can also be read back as a string.
 */
using System.Globalization;

namespace Platform;

/// <summary>A preference store that lives in memory only (tests, and a fallback when the disk cannot be used).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    /// <summary>
    /// Keys are compared by exact case: "Volume" and "volume" are two entries.
    /// </summary>
    readonly Dictionary<string, string> values = new();
    public int Saves { get; private set; }
    public bool HasKey(string key) => values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetString(string key, string value) => values[key] = value;
    /// <summary>
    /// Text that is not a whole number within int range gives the default: after SetFloat stores
    /// 2.5, GetInt finds "2.5" and returns defaultValue.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : defaultValue;
    public void SetInt(string key, int value) => values[key] = value.ToString(CultureInfo.InvariantCulture);
    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : defaultValue;
    /// <summary>
    /// "R" writes enough digits for GetFloat to parse back the same float.
    /// </summary>
    public void SetFloat(string key, float value) => values[key] = value.ToString("R", CultureInfo.InvariantCulture);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public void Save() => Saves++;
}
