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
