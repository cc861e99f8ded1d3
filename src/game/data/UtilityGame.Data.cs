// the save-record helpers of UtilityGame, kept with the record they read
namespace Game.Core;

public static partial class UtilityGame
{
    /// <summary>
    /// Reads a list of items written as "kind:id:amount" pieces joined by "~"
    /// (for example "Resources:Gold:500~Resources:Gem:5"), in order.
    /// </summary>
    /// <exception cref="FormatException">At the first piece that is not an item (an empty text is one empty piece).</exception>
    public static List<Item> GetItemsFromString(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return data.Split('~').Select(piece => new Item(piece)).ToList();
    }
}
