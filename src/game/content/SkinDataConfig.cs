using Platform;

namespace Game.Content;

/// <summary>
/// The skin catalogue: one row per skin in the order of the skin table. The game ships the table
/// itself ("Configuration/SkinDataConfig.csv") and the resource store reads it into this asset
/// through <see cref="RegisterLoader"/>.
/// </summary>
[Serializable]
public sealed class SkinDataConfig
{
    /// <summary>The file extension of the shipped skin table.</summary>
    public const string TableExtension = ".csv";
    static readonly NamedLog log = Log.For("Content");

    public List<DataSkinItem> skinItems = new();

    /// <summary>
    /// Replaces the rows with those of a skin table (header line first, see <see cref="DataSkinItem"/>
    /// for the columns). Stops at the first bad row; the rows before it stay.
    /// </summary>
    /// <exception cref="FormatException">A row is bad; the message gives its number and the column.</exception>
    public void LoadTextAsset(TextAsset dataText)
    {
        ArgumentNullException.ThrowIfNull(dataText);
        skinItems = new List<DataSkinItem>();
        var rows = CSVReader.Read(dataText);
        for (int i = 0; i < rows.Count; i++)
        {
            try
            {
                skinItems.Add(new DataSkinItem(rows[i]));
            }
            catch (FormatException e)
            {
                // the price is read last, by the item type, whose message names the text but not the column
                var column = e.TargetSite?.DeclaringType == typeof(Item) ? "cost_resource: " : "";
                var skin = rows[i].TryGetValue("skin_id", out var id) ? $" (skin_id {id})" : "";
                throw new FormatException($"skin table row {i + 1}{skin}: {column}{e.Message}", e);
            }
        }
    }


    /// <summary>The first row with this id; none for 0 or less and for an id the catalogue lacks.</summary>
    public DataSkinItem? GetDataById(int id)
    {
        if (id <= 0) return null;
        foreach (var item in skinItems)
            if (item is not null && item.id == id) return item;
        return null;
    }

    /// <summary>
    /// Teaches a resource store to load <see cref="SkinDataConfig"/> from a skin table file. A bad
    /// row ends the table there: the rows before it make the catalogue, and an error names the file,
    /// the row and the column.
    /// </summary>
    public static void RegisterLoader(Resources store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.Register<SkinDataConfig>(new[] { TableExtension }, static (_, file) => ReadTable(file));
    }

    static SkinDataConfig ReadTable(string file)
    {
        var config = new SkinDataConfig();
        try
        {
            config.LoadTextAsset(new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file)));
        }
        catch (FormatException e)
        {
            // one mistyped line must not empty the whole shop
            log.Error($"{file}: {e.Message}; the catalogue keeps the {config.skinItems.Count} rows before it");
        }
        return config;
    }
}
