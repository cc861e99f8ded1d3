namespace Platform;

/// <summary>
/// A small key/value store for player preferences and the save record. Changes live in memory
/// until <see cref="Save"/> writes them to disk. Numbers are kept as invariant-culture text, so a
/// file written under one system language reads back the same under any other.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes to disk. Returns false (and logs why) when the disk refused;
    /// the changes stay pending and the next call tries again.</summary>
    bool Save();
}

/// <summary>What a store found on disk when it was opened.</summary>
public enum StoreLoadOutcome
{
    /// <summary>No file yet: a first run.</summary>
    Fresh,
    /// <summary>The file was read normally.</summary>
    Loaded,
    /// <summary>The file was damaged or missing; its backup was good and was used.</summary>
    RecoveredFromBackup,
    /// <summary>The file (and its backup, if any) could not be read; they were kept aside and the store started empty.</summary>
    StartedEmptyAfterCorruption,
}
