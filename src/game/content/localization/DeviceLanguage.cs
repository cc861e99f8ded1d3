using System.Globalization;

namespace Brackwen.Localization;

/// <summary>
/// The device language on the desktop, read from the locale environment the way programs of the
/// desktop pick their message language: LC_ALL, then LC_MESSAGES, then LANG (the first one set and
/// not empty). The plain "C" or "POSIX" locale says nothing about a language, so then the
/// operating system's interface culture decides.
/// </summary>
public static class DeviceLanguage
{
    static readonly string[] Variables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    public static SystemLanguage Detect() =>
        Detect(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture);

    public static SystemLanguage Detect(Func<string, string?> environment, CultureInfo uiCulture)
    {
        foreach (var name in Variables)
        {
            var value = environment(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            var locale = value.Trim();
            if (IsNeutralLocale(locale)) break;
            return FromLocaleName(locale);
        }
        return FromCulture(uiCulture);
    }

    public static SystemLanguage FromCulture(CultureInfo culture) =>
        culture.Name.Length == 0 ? SystemLanguage.Unknown : FromLocaleName(culture.Name);

    /// <summary>
    /// The language of a locale name such as "ja_JP.UTF-8", "pt_BR", "zh-Hant-HK" or "sr@latin".
    /// Chinese is Traditional for the script Hant and the regions TW, HK and MO, otherwise Simplified.
    /// </summary>
    public static SystemLanguage FromLocaleName(string locale)
    {
        int cut = locale.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) locale = locale[..cut];
        var pieces = locale.Split('_', '-');
        var language = pieces[0].ToLowerInvariant();

        if (language == "zh")
        {
            foreach (var piece in pieces.Skip(1))
            {
                var p = piece.ToUpperInvariant();
                if (p is "HANT" or "TW" or "HK" or "MO") return SystemLanguage.ChineseTraditional;
            }
            return SystemLanguage.ChineseSimplified;
        }

        return ByCode.TryGetValue(language, out var found) ? found : SystemLanguage.Unknown;
    }

    static bool IsNeutralLocale(string locale)
    {
        int cut = locale.IndexOfAny(new[] { '.', '@' });
        var name = cut >= 0 ? locale[..cut] : locale;
        return name is "C" or "POSIX";
    }

    static readonly Dictionary<string, SystemLanguage> ByCode = new()
    {
        ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic,
        ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["hr"] = SystemLanguage.SerboCroatian,
        ["sr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian,
        ["sh"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };
}
