using System.Globalization;

namespace Game.Data;

/// <summary>Strict, culture-independent reading of the small texts found in content tables and save data.</summary>
static class DataText
{
    /// <summary>A decimal 32-bit integer: optional sign and digits, nothing else, any system language.</summary>
    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// A member of <typeparamref name="TEnum"/> by its name, or by a decimal number that is the
    /// value of one of its members. Unlike <see cref="Enum.TryParse{TEnum}(string, out TEnum)"/> it
    /// refuses undefined numbers, comma lists and padded names.
    /// </summary>
    public static bool TryParseMember<TEnum>(string? text, bool ignoreCase, out TEnum value) where TEnum : struct, Enum
    {
        value = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (TryParseInt(text, out var number))
        {
            foreach (var v in Enum.GetValues<TEnum>())
            {
                if (Convert.ToInt32(v, CultureInfo.InvariantCulture) == number) { value = v; return true; }
            }
            return false;
        }
        var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        foreach (var name in Enum.GetNames<TEnum>())
        {
            if (string.Equals(name, text, comparison)) { value = Enum.Parse<TEnum>(name); return true; }
        }
        return false;
    }
}
