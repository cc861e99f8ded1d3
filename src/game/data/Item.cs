using System.Globalization;
using System.Text.Json.Serialization;

namespace Game.Data;

/// <summary>Kind and id of something the player can own.</summary>
[Serializable]
public class ItemBase
{
    [JsonPropertyOrder(0)] public TypeResources type;
    [JsonPropertyOrder(1)] public int id;
}

/// <summary>
/// A kind, id and amount: a skin's price, an amount to pay or to grant. The text form used in the
/// content tables is "kind:id:amount", for example "Resources:Gold:500" or "Fragment:7:3".
/// </summary>
[Serializable]
public class Item : ItemBase
{
    [JsonPropertyOrder(2)] public int value;

    public Item()
    {
        type = TypeResources.None;
        id = -1;
        value = 0;
    }

    public Item(TypeResources type, int id, int value)
    {
        this.type = type;
        this.id = id;
        this.value = value;
    }

    public Item(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        type = item.type;
        id = item.id;
        value = item.value;
    }

    /// <summary>
    /// Reads "kind:id:amount". The kind is a <see cref="TypeResources"/> name (exact case) or its
    /// number. For <see cref="TypeResources.Resources"/> the id is a number or a
    /// <see cref="TypeResourcesValue"/> name; for other kinds it must be a number. A missing or
    /// unreadable amount is 0; fields after the third are ignored.
    /// </summary>
    /// <exception cref="FormatException">The kind or the id cannot be read, or the id is missing.</exception>
    public Item(string itemData)
    {
        ArgumentNullException.ThrowIfNull(itemData);
        var fields = itemData.Split(':');

        if (!DataText.TryParseMember<TypeResources>(fields[0], ignoreCase: false, out type))
            throw new FormatException($"Item \"{itemData}\": \"{fields[0]}\" is not a resource kind");
        if (fields.Length < 2)
            throw new FormatException($"Item \"{itemData}\": the id is missing (expected kind:id:amount)");

        if (DataText.TryParseInt(fields[1], out var number))
            id = number;
        else if (type == TypeResources.Resources && DataText.TryParseMember<TypeResourcesValue>(fields[1], ignoreCase: false, out var named))
            id = (int)named;
        else
            throw new FormatException(type == TypeResources.Resources
                ? $"Item \"{itemData}\": \"{fields[1]}\" is neither a number nor a resource name"
                : $"Item \"{itemData}\": the id \"{fields[1]}\" of a {type} item must be a number");

        value = fields.Length >= 3 && DataText.TryParseInt(fields[2], out var amount) ? amount : 0;
    }

    /// <summary>The text form with a numeric id; it reads back to an equal item.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{type}:{id}:{value}");
}
