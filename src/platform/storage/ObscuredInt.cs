/*
 * Wraps 32- and 64-bit integers as a random-looking key plus the number XORed with that key, and
 * saves them as JSON. Building from a plain number draws a key from ObscuredKey, and each read of
 * the value XORs the two fields again, so the plain number is computed on demand and not held in a
 * field. Operators, comparison and formatting start from that computed value. The two JSON
 * converters share one pair reader: they write key and hidden part as they are held, and on
 * reading rebuild the number and scramble it anew.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform;

/// <summary>
/// A 32-bit integer that is kept scrambled in memory (the value XOR a key of its own), so memory
/// scanners cannot find balances and levels by their plain value. Converts implicitly to and from
/// <see cref="int"/>; arithmetic and comparisons go through the plain value. Stored as
/// {"currentCryptoKey": k, "hiddenValue": h}; a bare number is read too.
/// </summary>
[JsonConverter(typeof(ObscuredIntJsonConverter))]
public readonly struct ObscuredInt : IEquatable<ObscuredInt>, IComparable<ObscuredInt>, IFormattable
{
    /// <summary>
    /// The two fields only make sense together: the plain value is their XOR. A default instance
    /// has both at 0 and so reads as 0.
    /// </summary>
    readonly int cryptoKey;
    readonly int hiddenValue;

    public ObscuredInt(int value)
    {
        // The key must be set first, because the next line uses it. With value 5 and key 12,
        // hiddenValue is 5 ^ 12 = 9, and Value later gives 9 ^ 12 = 5.
        cryptoKey = ObscuredKey.NextKey32();
        hiddenValue = value ^ cryptoKey;
    }

    /// <summary>
    /// Stores the pair untouched, with no new key drawn; swapping the arguments would still give
    /// the same Value, since XOR is symmetric.
    /// </summary>
    ObscuredInt(int cryptoKey, int hiddenValue)
    {
        this.cryptoKey = cryptoKey;
        this.hiddenValue = hiddenValue;
    }

    /// <summary>Rebuilds a value from its stored pair.</summary>
    public static ObscuredInt FromScrambled(int cryptoKey, int hiddenValue) => new(cryptoKey, hiddenValue);

    public int CryptoKey => cryptoKey;
    public int HiddenValue => hiddenValue;
    public int Value => hiddenValue ^ cryptoKey;

    /// <summary>
    /// Mixed arithmetic goes through this conversion to int, and assigning the result back goes
    /// through the next one, which draws a new key.
    /// </summary>
    public static implicit operator int(ObscuredInt o) => o.Value;
    public static implicit operator ObscuredInt(int value) => new(value);

    /// <summary>
    /// Wraps at the limits even in a checked build: int.MaxValue + 1 gives int.MinValue. The result
    /// gets its own key.
    /// </summary>
    public static ObscuredInt operator ++(ObscuredInt o) => new(unchecked(o.Value + 1));
    public static ObscuredInt operator --(ObscuredInt o) => new(unchecked(o.Value - 1));
    public static bool operator ==(ObscuredInt a, ObscuredInt b) => a.Value == b.Value;
    public static bool operator !=(ObscuredInt a, ObscuredInt b) => a.Value != b.Value;

    /// <summary>
    /// Compares plain values, because two instances of the same number normally differ in both
    /// fields.
    /// </summary>
    public bool Equals(ObscuredInt other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is ObscuredInt o && Equals(o);
    /// <summary>
    /// Must hash the plain value to agree with Equals; hashing the fields would scatter equal
    /// numbers across a dictionary.
    /// </summary>
    public override int GetHashCode() => Value.GetHashCode();
    public int CompareTo(ObscuredInt other) => Value.CompareTo(other.Value);
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// A null provider means the current culture here, unlike the parameterless ToString, which is
    /// invariant.
    /// </summary>
    public string ToString(string? format, IFormatProvider? provider) => Value.ToString(format, provider);
}

/// <summary>
/// A 64-bit integer kept scrambled in memory; the 64-bit counterpart of <see cref="ObscuredInt"/>,
/// used for resource balances.
/// </summary>
[JsonConverter(typeof(ObscuredLongJsonConverter))]
public readonly struct ObscuredLong : IEquatable<ObscuredLong>, IComparable<ObscuredLong>, IFormattable
{
    readonly long cryptoKey;
    readonly long hiddenValue;

    /// <summary>
    /// Same scheme as the 32-bit type, but with a full 64-bit key so that the upper half is
    /// scrambled too.
    /// </summary>
    public ObscuredLong(long value)
    {
        cryptoKey = ObscuredKey.NextKey();
        hiddenValue = value ^ cryptoKey;
    }

    ObscuredLong(long cryptoKey, long hiddenValue)
    {
        this.cryptoKey = cryptoKey;
        this.hiddenValue = hiddenValue;
    }

    public static ObscuredLong FromScrambled(long cryptoKey, long hiddenValue) => new(cryptoKey, hiddenValue);

    public long CryptoKey => cryptoKey;
    public long HiddenValue => hiddenValue;
    public long Value => hiddenValue ^ cryptoKey;

    public static implicit operator long(ObscuredLong o) => o.Value;
    public static implicit operator ObscuredLong(long value) => new(value);

    /// <summary>
    /// Wraps from long.MaxValue to long.MinValue without throwing.
    /// </summary>
    public static ObscuredLong operator ++(ObscuredLong o) => new(unchecked(o.Value + 1));
    public static ObscuredLong operator --(ObscuredLong o) => new(unchecked(o.Value - 1));
    public static bool operator ==(ObscuredLong a, ObscuredLong b) => a.Value == b.Value;
    public static bool operator !=(ObscuredLong a, ObscuredLong b) => a.Value != b.Value;

    public bool Equals(ObscuredLong other) => Value == other.Value;
    public override bool Equals(object? obj) => obj is ObscuredLong o && Equals(o);
    public override int GetHashCode() => Value.GetHashCode();
    public int CompareTo(ObscuredLong other) => Value.CompareTo(other.Value);
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
    public string ToString(string? format, IFormatProvider? provider) => Value.ToString(format, provider);
}

static class ObscuredJson
{
    /// <summary>
    /// These names are part of the saved format; renaming one makes stored pairs unreadable or
    /// wrongly read.
    /// </summary>
    public const string KeyName = "currentCryptoKey";
    public const string HiddenName = "hiddenValue";

    /// <summary>Reads {"currentCryptoKey": k, "hiddenValue": h} (other members skipped) and gives (k, h).</summary>
    public static (long key, long hidden) ReadPair(ref Utf8JsonReader reader, Func<JsonElement, long> number)
    {
        // ParseValue consumes the whole object and leaves the reader on its closing brace, where a
        // converter has to stop.
        using var doc = JsonDocument.ParseValue(ref reader);
        // A missing key stays 0, so the hidden part is then taken as the plain number.
        long key = 0;
        // Nullable so that an absent member differs from a stored 0, which is legitimate whenever
        // the value equals its key.
        long? hidden = null;
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // Names match case-sensitively, and the last of any duplicates wins.
            if (p.NameEquals(KeyName)) key = number(p.Value);
            else if (p.NameEquals(HiddenName)) hidden = number(p.Value);
        }
        if (hidden is null) throw new JsonException($"a scrambled number needs \"{HiddenName}\"");
        return (key, hidden.Value);
    }
}

public sealed class ObscuredIntJsonConverter : JsonConverter<ObscuredInt>
{
    public override ObscuredInt Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                // Fractions fail here as well as overflow: both 1.5 and 2147483648 are rejected.
                if (!reader.TryGetInt32(out var plain)) throw new JsonException("the number does not fit in 32 bits");
                return new ObscuredInt(plain);
            case JsonTokenType.StartObject:
                // The kind is tested first because TryGetInt32 throws InvalidOperationException on
                // a non-number. Since the callback limits both parts to 32 bits, the casts from
                // long below lose nothing.
                var (key, hidden) = ObscuredJson.ReadPair(ref reader, e =>
                    e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : throw new JsonException("not a 32-bit number"));
                // re-scramble with a fresh key so the stored key does not stay in memory
                return new ObscuredInt(ObscuredInt.FromScrambled((int)key, (int)hidden).Value);
            // A quoted number such as "5" ends up here and is refused.
            default:
                throw new JsonException($"expected a scrambled 32-bit number, found {reader.TokenType}");
        }
    }

    /// <summary>
    /// Key and hidden part come from the same copy of the value, so they always match; no new key
    /// is drawn for writing.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, ObscuredInt value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber(ObscuredJson.KeyName, value.CryptoKey);
        writer.WriteNumber(ObscuredJson.HiddenName, value.HiddenValue);
        writer.WriteEndObject();
    }
}

public sealed class ObscuredLongJsonConverter : JsonConverter<ObscuredLong>
{
    public override ObscuredLong Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                if (!reader.TryGetInt64(out var plain)) throw new JsonException("the number does not fit in 64 bits");
                return new ObscuredLong(plain);
            case JsonTokenType.StartObject:
                // Uses the full long range, so the pair needs no narrowing afterwards.
                var (key, hidden) = ObscuredJson.ReadPair(ref reader, e =>
                    e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var v) ? v : throw new JsonException("not a 64-bit number"));
                // Unscrambles with the stored key, then the constructor picks a new one.
                return new ObscuredLong(ObscuredLong.FromScrambled(key, hidden).Value);
            default:
                throw new JsonException($"expected a scrambled 64-bit number, found {reader.TokenType}");
        }
    }

    public override void Write(Utf8JsonWriter writer, ObscuredLong value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber(ObscuredJson.KeyName, value.CryptoKey);
        writer.WriteNumber(ObscuredJson.HiddenName, value.HiddenValue);
        writer.WriteEndObject();
    }
}
