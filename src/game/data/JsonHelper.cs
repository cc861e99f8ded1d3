using System.Text.Json;

namespace Game.Data;

/// <summary>JSON form of a bare list: an object with the single member "Items", e.g. {"Items":[]}.</summary>
public static class JsonHelper
{
    [Serializable]
    public class Wrapper<T>
    {
        public List<T> Items = new();
    }

    /// <summary>The "Items" list of <paramref name="json"/>; an absent or null list reads as empty.</summary>
    /// <exception cref="JsonException">The text is not the list form.</exception>
    public static List<T> FromJson<T>(string json)
    {
        var wrapper = GameJson.Read<Wrapper<T>>(json)
                      ?? throw new JsonException("expected {\"Items\":[...]}, found null");
        return wrapper.Items ?? new List<T>();
    }

    public static string ToJson<T>(List<T> array) => ToJson(array, prettyPrint: false);

    public static string ToJson<T>(List<T> array, bool prettyPrint) =>
        JsonSerializer.Serialize(new Wrapper<T> { Items = array }, prettyPrint ? GameJson.Indented : GameJson.Compact);
}
