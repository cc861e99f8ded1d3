/*
 * Checks how the device language is worked out from the locale environment and how it then becomes
 * a culture and a table folder. LocaleTests covers the second half, including the default culture
 * and the log line for languages that have none. DeviceLanguageTests hands Detect a made-up
 * environment and interface culture, so its rows give the same result on any machine. Its last
 * test runs both halves on the real environment and therefore checks only that a named culture
 * comes out.
 */
using System.Globalization;
using Brackwen.Localization;
using Platform;

namespace Game.Tests.Content;

public class LocaleTests
{
    /// <summary>
    /// Several languages can share a culture, as Chinese and ChineseSimplified do with zh-CN. The
    /// folder is derived from the culture name, so zh-TW becomes zhtw.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Chinese, "zh-CN", "zhcn")]
    [InlineData(SystemLanguage.ChineseSimplified, "zh-CN", "zhcn")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-TW", "zhtw")]
    [InlineData(SystemLanguage.SerboCroatian, "hr", "hr")]
    [InlineData(SystemLanguage.Norwegian, "no", "no")]
    [InlineData(SystemLanguage.Spanish, "es", "es")]
    [InlineData(SystemLanguage.Hebrew, "he", "he")]
    [InlineData(SystemLanguage.English, "en", "en")]
    public void Device_languages_map_to_their_culture_and_table_folder(SystemLanguage language, string culture, string folder)
    {
        using var log = new LogCapture();
        var found = Locale.GetCultureInfoByLanguage(language);
        Assert.Equal(culture, found.Name);
        Assert.Equal(folder, LocalizeProvider.CultureFolder(found));
        Assert.DoesNotContain(log.Sink.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// A system that names no language is an expected state and logs at Info, while a value with no
    /// mapping, such as 99, logs a Warning. Both give the same default.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Unknown, "the system names no language (LANG unset or C); the default language is used", LogLevel.Info)]
    [InlineData((SystemLanguage)99, "The system language of this application cannot be found!", LogLevel.Warning)]
    public void Languages_without_a_culture_give_the_default_with_a_line_saying_so(SystemLanguage language, string warning, LogLevel level)
    {
        using var log = new LogCapture();
        var ja = CultureInfo.GetCultureInfo("ja");

        Assert.Equal("en", Locale.GetCultureInfoByLanguage(language).Name);
        // A default passed by the caller replaces "en" and comes back as the same object. The call
        // still logs, which is why two lines are expected below.
        Assert.Same(ja, Locale.GetCultureInfoByLanguage(language, ja));

        var lines = log.Lines(warning);
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(level, l.Level));
    }

    [Fact]
    public void Every_device_language_but_unknown_is_supported()
    {
        var all = Enum.GetValues<SystemLanguage>();
        // The comparison is ordered, so SupportLanguages has to follow the order of the enum
        // values. A language added to the enum without an entry there fails here.
        Assert.Equal(all.Where(l => l != SystemLanguage.Unknown), Locale.SupportLanguages);
        Assert.False(Locale.IsSupportLanguage(SystemLanguage.Unknown));
        Assert.True(Locale.IsSupportLanguage(SystemLanguage.Thai));
        Assert.Equal("en", Locale.GetCultureInfo().Name);
    }
}

public class DeviceLanguageTests
{
    /// <summary>
    /// The first variable that is not blank decides, in the order LC_ALL, LC_MESSAGES, LANG; the
    /// encoding and the @ modifier are ignored. C or POSIX ends that search and hands over to the
    /// interface culture: LC_ALL=C with a Korean LANG and vi-VN gives Vietnamese. A language that
    /// is named but not known gives Unknown instead, so "tlh" with fr-FR does not become French.
    /// For Chinese the region or script picks the writing: HK, TW and Hant are Traditional, CN or
    /// nothing is Simplified.
    /// </summary>
    public static TheoryData<string?, string?, string?, string, SystemLanguage> Cases => new()
    {
        // LC_ALL, LC_MESSAGES, LANG, interface culture of the system, expected
        { "ja_JP.UTF-8", "fr_FR", "de_DE", "en-US", SystemLanguage.Japanese },
        { "", "zh_TW", "en_US.UTF-8", "en-US", SystemLanguage.ChineseTraditional },
        { null, null, "zh_CN.UTF-8", "en-US", SystemLanguage.ChineseSimplified },
        { null, null, "zh", "en-US", SystemLanguage.ChineseSimplified },
        { null, null, "zh_HK.UTF-8", "en-US", SystemLanguage.ChineseTraditional },
        { null, null, "zh-Hant", "en-US", SystemLanguage.ChineseTraditional },
        { null, null, "pt_BR", "en-US", SystemLanguage.Portuguese },
        { null, null, "de_DE@euro", "en-US", SystemLanguage.German },
        { null, null, "nb_NO.UTF-8", "en-US", SystemLanguage.Norwegian },
        { null, null, "sr_RS@latin", "en-US", SystemLanguage.SerboCroatian },
        { null, "  ", "ES_es", "en-US", SystemLanguage.Spanish },
        { null, null, "C.UTF-8", "fr-FR", SystemLanguage.French },
        { null, null, "POSIX", "ja-JP", SystemLanguage.Japanese },
        { "C", null, "ko_KR.UTF-8", "vi-VN", SystemLanguage.Vietnamese },
        { null, null, null, "zh-Hant-TW", SystemLanguage.ChineseTraditional },
        { null, null, null, "", SystemLanguage.Unknown },
        { null, null, "xx_YY.UTF-8", "en-US", SystemLanguage.Unknown },
        { null, null, "tlh", "fr-FR", SystemLanguage.Unknown },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_locale_environment_names_the_device_language(string? lcAll, string? lcMessages, string? lang, string uiCulture, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // An empty name in a row stands for the invariant culture, which names no language and so
        // leaves Unknown when no variable is set.
        var culture = uiCulture.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(uiCulture);
        Assert.Equal(expected, DeviceLanguage.Detect(name => env.GetValueOrDefault(name), culture));
    }

    [Fact]
    public void Detecting_on_this_machine_gives_a_language_the_locale_table_accepts()
    {
        using var _ = new LogCapture();
        var culture = Locale.GetCultureInfoByLanguage(DeviceLanguage.Detect());
        // The invariant culture has an empty name, so this rules it out without fixing which
        // language the machine uses.
        Assert.False(string.IsNullOrEmpty(culture.Name));
    }
}
