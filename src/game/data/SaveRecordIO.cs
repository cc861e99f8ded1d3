using System.Text.Json;
using Platform;

namespace Game.Data;

public enum SaveRecordSource
{
    /// <summary>Nothing stored yet: a new record.</summary>
    Fresh,
    /// <summary>Read from the store.</summary>
    Stored,
    /// <summary>The stored text was not a record; it was kept aside and a new record started.</summary>
    FreshAfterBadText,
}

public readonly record struct SaveRecordLoad(DataCreatePlayer Record, SaveRecordSource Source, string? KeptAsidePath);

/// <summary>
/// Load and store of the save record under the key "dataCreatePlayerObscured". Storing does not
/// flush the store; the game manager calls <see cref="IPreferenceStore.Save"/> right after.
/// </summary>
public static class SaveRecordIO
{
    public const string StorageKey = "dataCreatePlayerObscured";

    static readonly NamedLog log = Log.For("SaveRecord");

    public static string ToJson(DataCreatePlayer record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.Serialize(record, GameJson.Compact);
    }

    /// <summary>Reads a record from its stored text; members absent from the text keep their fresh values.</summary>
    /// <exception cref="JsonException">The text is not a record.</exception>
    public static DataCreatePlayer FromJson(string json)
    {
        var record = JsonSerializer.Deserialize<DataCreatePlayer>(json, GameJson.Compact)
                     ?? throw new JsonException("the stored text is null, not a record");
        Repair(record);
        return record;
    }

    /// <summary>The stored record, or a new one (see <see cref="Read"/>).</summary>
    public static DataCreatePlayer Load(IPreferenceStore store, string dataFolder) => Read(store, dataFolder).Record;

    /// <summary>
    /// Reads the record stored under <see cref="StorageKey"/>. A missing or empty text gives a new
    /// record. A text that is not a record is written to "dataCreatePlayer.bad-stamp.txt" in
    /// <paramref name="dataFolder"/> (so the next save does not lose it), logged, and a new record
    /// is returned.
    /// </summary>
    public static SaveRecordLoad Read(IPreferenceStore store, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var text = store.GetString(StorageKey, "");
        if (text.Length == 0) return new(new DataCreatePlayer(), SaveRecordSource.Fresh, null);
        try
        {
            return new(FromJson(text), SaveRecordSource.Stored, null);
        }
        catch (JsonException ex)
        {
            string? aside = null;
            try
            {
                aside = KeptAside.FreePath(Path.Combine(dataFolder, "dataCreatePlayer"), ".txt");
                AtomicFile.WriteAllText(aside, text);
                log.Error($"the stored save record is not readable ({ex.Message}); its text is kept in {aside}; starting a new record");
            }
            catch (Exception writeEx) when (writeEx is IOException or UnauthorizedAccessException)
            {
                aside = null;
                log.Error($"the stored save record is not readable ({ex.Message}) and its text could not be kept ({writeEx.Message}); starting a new record");
            }
            return new(new DataCreatePlayer(), SaveRecordSource.FreshAfterBadText, aside);
        }
    }

    /// <summary>Writes the record's text under <see cref="StorageKey"/>; does not flush the store.</summary>
    public static void Save(IPreferenceStore store, DataCreatePlayer record)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetString(StorageKey, ToJson(record));
    }

    /// <summary>Explicit nulls in a stored text become the fresh values, so no caller meets a missing list.</summary>
    static void Repair(DataCreatePlayer record)
    {
        record.countAdsSkins ??= new List<CountAdsSkin>();
        record.countAdsSkins.RemoveAll(c => c is null);
        record.inventoryNew ??= new Inventory();
        var inv = record.inventoryNew;
        inv.resources ??= new List<ItemResources>();
        inv.artifacts ??= new List<ItemStack>();
        inv.fragments ??= new List<ItemStack>();
        inv.ownedSkins ??= new List<int>();
        inv.resources.RemoveAll(r => r is null);
        inv.artifacts.RemoveAll(a => a is null);
        inv.fragments.RemoveAll(f => f is null);
    }
}
