/*
 * Sets how content JSON is read and written, through one options object that the loaders and the
 * template code hand to System.Text.Json. The serializer picks a converter by the type it meets,
 * so a Vector3 deep inside a data asset goes through the same code as an object's position. The
 * vector and rotation converters share ReadFloats and WriteFloats, which check the array's length
 * on input and round on output, while colours have a reader of their own that takes two forms.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform;

/// <summary>
/// The one JSON setup for content (scenes, templates, data assets): fields included, comments and
/// trailing commas allowed, enums by name or number, vectors as arrays, colours as "#RRGGBB[AA]".
/// Numbers are always invariant-culture.
/// </summary>
public static class ContentJson
{
    public static readonly JsonSerializerOptions Options = Create();

    static JsonSerializerOptions Create()
    {
        // Names must match in case and unknown members are refused, so a misspelt field in a data
        // asset fails with a JsonException instead of silently keeping its default.
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        };
        o.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: true));
        // These converters win over the built-in handling; without them a Vector3 would be read as
        // an object with X, Y and Z.
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new QuaternionEulerConverter());
        o.Converters.Add(new ColorConverter());
        return o;
    }

    /// <summary>
    /// Reads exactly n numbers and leaves the reader on the closing bracket, where the serializer
    /// expects a converter to stop. For n = 3, [1, 2] fails after the loop and [1, 2, 3, 4] fails
    /// at the fourth number, before it would be stored past the end of v.
    /// </summary>
    internal static float[] ReadFloats(ref Utf8JsonReader r, int n, string what)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new JsonException($"{what} must be an array of {n} numbers");
        var v = new float[n];
        int i = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (i >= n) throw new JsonException($"{what} has more than {n} numbers");
            // Quoted numbers are refused here, although the options accept them for ordinary
            // number fields.
            if (r.TokenType != JsonTokenType.Number) throw new JsonException($"{what} must hold numbers");
            v[i++] = r.GetSingle();
        }
        if (i != n) throw new JsonException($"{what} needs {n} numbers, has {i}");
        return v;
    }

    internal static void WriteFloats(Utf8JsonWriter w, params float[] v)
    {
        w.WriteStartArray();
        // Five decimals are kept, so 0.1234567 is written as 0.12346 and does not read back to the
        // same bits.
        foreach (var f in v) w.WriteNumberValue(MathF.Round(f, 5));
        w.WriteEndArray();
    }
}

sealed class Vector3Converter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        var v = ContentJson.ReadFloats(ref r, 3, "a 3D vector");
        return new Vector3(v[0], v[1], v[2]);
    }
    public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o) => ContentJson.WriteFloats(w, v.X, v.Y, v.Z);
}

sealed class Vector2Converter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        var v = ContentJson.ReadFloats(ref r, 2, "a 2D vector");
        return new Vector2(v[0], v[1]);
    }
    public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o) => ContentJson.WriteFloats(w, v.X, v.Y);
}

/// <summary>Rotations are authored as euler angles in degrees.</summary>
sealed class QuaternionEulerConverter : JsonConverter<Quaternion>
{
    public override Quaternion Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        var v = ContentJson.ReadFloats(ref r, 3, "a rotation (euler degrees)");
        return MathUtil.FromEuler(v[0], v[1], v[2]);
    }
    public override void Write(Utf8JsonWriter w, Quaternion q, JsonSerializerOptions o)
    {
        var e = MathUtil.ToEuler(q);
        ContentJson.WriteFloats(w, e.X, e.Y, e.Z);
    }
}

sealed class ColorConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        if (r.TokenType == JsonTokenType.String)
        {
            var s = r.GetString() ?? "";
            if (Color.TryParseHex(s, out var c)) return c;
            throw new JsonException($"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        if (r.TokenType == JsonTokenType.StartArray)
        {
            var list = new List<float>();
            while (r.Read() && r.TokenType != JsonTokenType.EndArray) list.Add(r.GetSingle());
            // Three numbers give an alpha of 1; a count other than 3 or 4 falls through to the
            // exception below.
            if (list.Count is 3 or 4) return new Color(list[0], list[1], list[2], list.Count == 4 ? list[3] : 1f);
        }
        throw new JsonException("a colour is \"#RRGGBB\" or [r, g, b(, a)]");
    }
    public override void Write(Utf8JsonWriter w, Color c, JsonSerializerOptions o) => w.WriteStringValue(c.ToHex());
}
