using System.Globalization;

namespace Platform;

/// <summary>
/// Shared in-memory table behind the preference stores: every value is text, typed reads parse it
/// with the invariant culture and fall back to the caller's default when it does not parse.
/// Persisting is left to the concrete store.
/// </summary>
public abstract class PreferenceStoreBase : IPreferenceStore
{
    protected readonly object Gate = new();
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    bool dirty;

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool HasPendingChanges { get { lock (Gate) return dirty; } }

    public IReadOnlyCollection<string> Keys { get { lock (Gate) return values.Keys.ToArray(); } }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) return values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (Gate)
        {
            if (values.TryGetValue(key, out var old) && old == value) return;
            values[key] = value;
            dirty = true;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        var text = GetString(key, "");
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string key, float defaultValue = 0f)
    {
        var text = GetString(key, "");
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
    }

    // "R" keeps the shortest text that reads back to the same float.
    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (values.Remove(key)) dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            dirty = true;
        }
    }

    public bool Save()
    {
        lock (Gate)
        {
            if (!dirty) return true;
            var snapshot = new SortedDictionary<string, string>(values, StringComparer.Ordinal);
            if (!Persist(snapshot)) return false;
            dirty = false;
            return true;
        }
    }

    /// <summary>Writes the whole table; returns false after logging when it could not.</summary>
    protected abstract bool Persist(IReadOnlyDictionary<string, string> snapshot);

    /// <summary>Replaces the table with what was read from disk (not a pending change).</summary>
    protected void ReplaceAll(IEnumerable<KeyValuePair<string, string>> loaded)
    {
        lock (Gate)
        {
            values.Clear();
            foreach (var kv in loaded) values[kv.Key] = kv.Value;
            dirty = false;
        }
    }
}

/// <summary>A store that never touches the disk; for tests and for tools that need a throwaway store.</summary>
public sealed class MemoryPreferenceStore : PreferenceStoreBase
{
    public int SaveCount { get; private set; }

    protected override bool Persist(IReadOnlyDictionary<string, string> snapshot)
    {
        SaveCount++;
        return true;
    }
}
