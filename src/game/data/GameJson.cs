using System.Text.Json;

namespace Game.Data;

/// <summary>
/// The game's JSON form of plain data: public fields by their own names, in declaration order,
/// enumerations as integers, scrambled integers as nested pairs, case-sensitive names. Members
/// missing from a text keep the values the constructor gave them.
/// </summary>
public static class GameJson
{
    public static JsonSerializerOptions Compact { get; } = Create(indented: false);
    public static JsonSerializerOptions Indented { get; } = Create(indented: true);

    /// <summary>
    /// Reads <typeparamref name="T"/> from outside text. Every malformed text fails with
    /// <see cref="JsonException"/>, including the ones the reader reports otherwise (a lone
    /// surrogate escape such as "\ud800" in a text value, an unsupported shape).
    /// </summary>
    public static T? Read<T>(string json)
    {
        try { return JsonSerializer.Deserialize<T>(json, Compact); }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or ArgumentException or FormatException or OverflowException)
        {
            throw new JsonException(ex.Message, ex);
        }
    }

    static JsonSerializerOptions Create(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = indented,
            PropertyNameCaseInsensitive = false,
        };
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }
}
