/*
 * Turns a device language into a .NET culture through one table, built once when the type
 * initialises and only read afterwards. Support checks and lookups both consult that table, so a
 * new row reaches them together. A lookup that finds no row logs the reason and hands back the
 * caller's default, or English if the caller names none. The culture's name matters beyond
 * formatting: LocalizeProvider derives the table folder from it, so zh-TW reads from "zhtw".
 */
using System.Globalization;
using Platform;

namespace Brackwen.Localization;

/// <summary>Which culture the game's texts use for each device language.</summary>
public static class Locale
{
    public static readonly CultureInfo DefaultCultureInfo = CultureInfo.GetCultureInfo("en");

    /// <summary>
    /// Must stay above SupportLanguages: static initialisers run in textual order, and that list
    /// filters the enum through this dictionary.
    /// </summary>
    public static readonly IReadOnlyDictionary<SystemLanguage, CultureInfo> Languages = BuildLanguages();

    /// <summary>The device languages that have a culture, in enumeration order.</summary>
    public static IReadOnlyList<SystemLanguage> SupportLanguages { get; } =
        Enum.GetValues<SystemLanguage>().Where(Languages.ContainsKey).ToArray();

    public static bool IsSupportLanguage(SystemLanguage systemLanguage) => Languages.ContainsKey(systemLanguage);

    /// <summary>
    /// Takes no account of the device language; callers wanting that use GetCultureInfoByLanguage.
    /// </summary>
    public static CultureInfo GetCultureInfo() => DefaultCultureInfo;

    public static CultureInfo GetCultureInfoByLanguage(SystemLanguage language) =>
        GetCultureInfoByLanguage(language, DefaultCultureInfo);

    /// <summary>
    /// Does not throw for an unmapped language. The default comes back untouched, so a caller can
    /// pass its own marker culture to detect a miss.
    /// </summary>
    public static CultureInfo GetCultureInfoByLanguage(SystemLanguage language, CultureInfo defaultValue)
    {
        // Tested before the lookup because Unknown has no row and would otherwise end in the
        // warning below; the returned value would be the same.
        if (language == SystemLanguage.Unknown)
        {
            // LANG=C or no LANG at all is a normal set-up, not a fault: say it quietly
            Log.Info("the system names no language (LANG unset or C); the default language is used", Localization.LogSource);
            return defaultValue;
        }
        if (Languages.TryGetValue(language, out var culture)) return culture;
        Log.Warning("The system language of this application cannot be found!", Localization.LogSource);
        return defaultValue;
    }

    static Dictionary<SystemLanguage, CultureInfo> BuildLanguages()
    {
        // Several languages may share a culture, as Chinese and ChineseSimplified share zh-CN, but
        // each language may appear only once: ToDictionary throws on a repeated key, which would
        // make the whole type fail to initialise.
        var names = new (SystemLanguage Language, string Culture)[]
        {
            (SystemLanguage.Afrikaans, "af"),
            (SystemLanguage.Arabic, "ar"),
            (SystemLanguage.Basque, "eu"),
            (SystemLanguage.Belarusian, "be"),
            (SystemLanguage.Bulgarian, "bg"),
            (SystemLanguage.Catalan, "ca"),
            (SystemLanguage.Chinese, "zh-CN"),
            (SystemLanguage.ChineseSimplified, "zh-CN"),
            (SystemLanguage.ChineseTraditional, "zh-TW"),
            (SystemLanguage.Czech, "cs"),
            (SystemLanguage.Danish, "da"),
            (SystemLanguage.Dutch, "nl"),
            (SystemLanguage.English, "en"),
            (SystemLanguage.Estonian, "et"),
            (SystemLanguage.Faroese, "fo"),
            (SystemLanguage.Finnish, "fi"),
            (SystemLanguage.French, "fr"),
            (SystemLanguage.German, "de"),
            (SystemLanguage.Greek, "el"),
            (SystemLanguage.Hebrew, "he"),
            (SystemLanguage.Hungarian, "hu"),
            (SystemLanguage.Icelandic, "is"),
            (SystemLanguage.Indonesian, "id"),
            (SystemLanguage.Italian, "it"),
            (SystemLanguage.Japanese, "ja"),
            (SystemLanguage.Korean, "ko"),
            (SystemLanguage.Latvian, "lv"),
            (SystemLanguage.Lithuanian, "lt"),
            (SystemLanguage.Norwegian, "no"),
            (SystemLanguage.Polish, "pl"),
            (SystemLanguage.Portuguese, "pt"),
            (SystemLanguage.Romanian, "ro"),
            (SystemLanguage.Russian, "ru"),
            (SystemLanguage.SerboCroatian, "hr"),
            (SystemLanguage.Slovak, "sk"),
            (SystemLanguage.Slovenian, "sl"),
            (SystemLanguage.Spanish, "es"),
            (SystemLanguage.Swedish, "sv"),
            (SystemLanguage.Thai, "th"),
            (SystemLanguage.Turkish, "tr"),
            (SystemLanguage.Ukrainian, "uk"),
            (SystemLanguage.Vietnamese, "vi"),
        };
        return names.ToDictionary(n => n.Language, n => CultureInfo.GetCultureInfo(n.Culture));
    }
}
