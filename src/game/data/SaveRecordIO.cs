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
        var record = GameJson.Read<DataCreatePlayer>(json)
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
        BringIntoRange(record, null);
    }

    /// <summary>
    /// An authentic record can still hold values no game wrote (an old build's fault, a hand-made
    /// save): each field is brought into its range and every change is logged. Levels are 1 to
    /// <see cref="UtilityGame.MaxLevel"/>, counts and balances 0 or more, and, when
    /// <paramref name="knownSkins"/> is given, owned and worn skins are ones the catalogue knows.
    /// Returns the number of fields changed.
    /// </summary>
    public static int BringIntoRange(DataCreatePlayer record, IReadOnlyCollection<int>? knownSkins)
    {
        int changed = 0;
        void Note(string what) { changed++; log.Warning("stored record: " + what); }

        if (record.level < 1 || record.level > UtilityGame.MaxLevel)
        {
            int to = Math.Clamp(record.level, 1, UtilityGame.MaxLevel);
            Note($"level {record.level} is not a level of the game; set to {to}");
            record.level = to;
        }
        if (record.numberAds < 0) { Note($"rewarded video count {record.numberAds} set to 0"); record.numberAds = 0; }
        if (record.interstitialAds < 0) { Note($"interstitial count {record.interstitialAds} set to 0"); record.interstitialAds = 0; }
        foreach (var r in record.inventoryNew.resources)
            if (r.value < 0) { Note($"balance of resource {r.idItem} was {r.value.Value}; set to 0"); r.value = 0L; }
        foreach (var c in record.countAdsSkins)
            if (c.count < 0) { Note($"video count of skin {c.id} was {c.count}; set to 0"); c.count = 0; }

        if (knownSkins is { Count: > 0 })
        {
            var owned = record.inventoryNew.ownedSkins;
            int before = owned.Count;
            var unknown = owned.Where(id => !knownSkins.Contains(id)).Distinct().ToList();
            owned.RemoveAll(id => !knownSkins.Contains(id));
            var distinct = owned.Distinct().ToList();
            if (unknown.Count > 0 || distinct.Count != owned.Count)
            {
                Note($"owned skins: {before - distinct.Count} entries removed (unknown ids: {string.Join(",", unknown)})");
                owned.Clear();
                owned.AddRange(distinct);
            }
            int Worn(int id, string slot)
            {
                if (id == -1 || (knownSkins.Contains(id) && owned.Contains(id))) return id;
                Note($"worn {slot} {id} is not an owned skin of the catalogue; none worn");
                return -1;
            }
            record.currentHatIdEquip = Worn(record.currentHatIdEquip, "hat");
            record.currentWingIdEquip = Worn(record.currentWingIdEquip, "wing");
            record.currentTailIdEquip = Worn(record.currentTailIdEquip, "tail");
        }
        return changed;
    }
}
