using System.Globalization;

namespace Game.Content;

/// <summary>The three skin slots of a runner.</summary>
public enum SkinType
{
    SkinHat = 0,
    SkinTail = 1,
    SkinWing = 2,
}

/// <summary>
/// One row of the skin catalogue: its slot, price and unlock-by-video settings. The card picture
/// is attached by the resource side through <see cref="OnRowRead"/>.
/// </summary>
[Serializable]
public partial class DataSkinItem
{
    /// <summary>Skin id; the model shown for it is number (id mod 1000) - 1 of its slot.</summary>
    public int id;
    public SkinType skinType;
    /// <summary>Price, or none when the skin cannot be bought with resources.</summary>
    public Item? costResource;
    public bool isWatchAds;
    /// <summary>Rewarded videos that unlock the skin.</summary>
    public int numberLimit;
    public float timeDelayAds;

    public DataSkinItem() { }

    /// <summary>
    /// Builds a row from the skin table's columns "skin_id", "skin_type", "is_watch_ads",
    /// "number_limit", "time_delay_ads" and the optional "cost_resource" (kind:id:amount).
    /// </summary>
    /// <exception cref="FormatException">A required column is missing or a value cannot be read.</exception>
    public DataSkinItem(Dictionary<string, string> dataCsv)
    {
        ArgumentNullException.ThrowIfNull(dataCsv);
        id = ParseInt(dataCsv, "skin_id");
        var watch = Required(dataCsv, "is_watch_ads");
        if (!bool.TryParse(watch, out isWatchAds))
            throw new FormatException($"Skin row {id}: is_watch_ads \"{watch}\" is not true or false");
        numberLimit = ParseInt(dataCsv, "number_limit");
        var delay = Required(dataCsv, "time_delay_ads");
        if (!float.TryParse(delay, NumberStyles.Float, CultureInfo.InvariantCulture, out timeDelayAds))
            throw new FormatException($"Skin row {id}: time_delay_ads \"{delay}\" is not a number");
        var type = Required(dataCsv, "skin_type");
        if (!DataText.TryParseMember(type.Trim(), ignoreCase: true, out skinType))
            throw new FormatException($"Skin row {id}: skin_type \"{type}\" is not a skin slot");
        OnRowRead();
        if (dataCsv.TryGetValue("cost_resource", out var cost) && !string.IsNullOrWhiteSpace(cost))
            costResource = new Item(cost);
    }

    /// <summary>Called once the id and slot are known, to load the card picture.</summary>
    partial void OnRowRead();

    static string Required(Dictionary<string, string> row, string column) =>
        row.TryGetValue(column, out var v) && v is not null
            ? v
            : throw new FormatException($"Skin row: the column \"{column}\" is missing");

    static int ParseInt(Dictionary<string, string> row, string column)
    {
        var text = Required(row, column);
        return DataText.TryParseInt(text.Trim(), out var v)
            ? v
            : throw new FormatException($"Skin row: {column} \"{text}\" is not a whole number");
    }
}
