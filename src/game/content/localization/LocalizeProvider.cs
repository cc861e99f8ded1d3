using System.Globalization;
using Platform;

namespace Brackwen.Localization;

/// <summary>
/// Loads the text table of each category for the current culture on its first lookup and answers
/// lookups from it. A culture without a table of its own for a category uses the English table, so
/// players of languages the game is not translated into still read real texts.
/// </summary>
public sealed class LocalizeProvider
{
    const string FallbackFolder = "en";

    /// <summary>
    /// Loads the table at a resource path such as "Localization/zhcn/localize" for the running engine;
    /// null when there is none. By default the engine's resource store reads it; a tool or a test may
    /// give its engine another source.
    /// </summary>
    public static Func<string, LanguageData?> TableLoader
    {
        get => Engine.Current.State<Localization.EngineTexts>().loader ?? FromResources;
        set => Engine.Current.State<Localization.EngineTexts>().loader = value;
    }

    static LanguageData? FromResources(string path)
    {
        var store = Engine.Current.Resources;
        if (!store.Knows<LanguageData>()) LanguageData.RegisterLoader(store);
        return store.Load<LanguageData>(path);
    }

    readonly Localization localization;
    readonly Dictionary<string, LanguageData?> data = new();

    public LocalizeProvider(Localization localization) => this.localization = localization;

    /// <summary>"Localization/" + culture name in lower case without "-" + "/" + category (zh-CN gives zhcn).</summary>
    public static string TablePath(CultureInfo culture, string category) =>
        "Localization/" + CultureFolder(culture) + "/" + category;

    public static string CultureFolder(CultureInfo culture) =>
        culture.Name.ToLowerInvariant().Replace("-", "");

    /// <summary>
    /// The text of <paramref name="key"/> in <paramref name="category"/>. A missing key or table logs
    /// "Key is not exist: category-key reason" and gives the empty text. An empty category fails.
    /// </summary>
    public string Get(string category, string key)
    {
        if (string.IsNullOrEmpty(category) || !data.TryGetValue(category, out var table))
        {
            table = LoadTable(category);
            data[category] = table;
        }

        try
        {
            if (table is null) throw new KeyNotFoundException("no text table at " + TablePath(localization.localCultureInfo, category));
            return table.data[key];
        }
        catch (Exception e)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Key is not exist: {0}-{1} {2}", category, key, e.Message), Localization.LogSource);
            return "";
        }
    }

    /// <summary>Forgets every loaded table; each category loads again on its next lookup.</summary>
    public void ClearData() => data.Clear();

    internal LanguageData? LoadTable(string category)
    {
        if (string.IsNullOrEmpty(category)) throw new ArgumentException("category is empty");
        if (data.ContainsKey(category)) throw new InvalidOperationException("category is exist: " + category);

        var culture = localization.localCultureInfo;
        var path = TablePath(culture, category);
        var loader = TableLoader;
        var table = loader(path);
        if (table is null && CultureFolder(culture) != FallbackFolder)
        {
            var fallback = "Localization/" + FallbackFolder + "/" + category;
            table = loader(fallback);
            Log.Info(table is null
                ? $"no text table at {path} nor at {fallback}"
                : $"no text table at {path}, using {fallback}", Localization.LogSource);
        }
        return table;
    }
}
