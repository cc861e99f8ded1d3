using Platform;

namespace Game.UI;

/// <summary>The plain click the windows use: the handler at once, no sound, no report.</summary>
public static class ButtonCallBack
{
    public static void AddListener(Button button, Action? callback) => button.onClick.AddListener(() => PlayClick(callback));

    public static void PlayClick(Action? callback) => callback?.Invoke();
}

/// <summary>The window texts every screen shares.</summary>
public static class WindowTexts
{
    /// <summary>"Level {0}" in the player's language, filled with the record's level.</summary>
    public static string Level(int level)
    {
        var pattern = Brackwen.Localization.Localization.Current.Get("localize", "level");
        if (string.IsNullOrEmpty(pattern)) pattern = "Level {0}";
        return UtilityGame.Format(pattern, new object[] { level });
    }

    /// <summary>The player's gold as the short money text; empty when it cannot be formatted.</summary>
    public static string Gold()
    {
        var ledger = ResourcesUtil.Instance;
        if (ledger == null) return "";
        return UtilityGame.ConvertKMT(ledger.GetResourceGold()) ?? "";
    }
}

/// <summary>Texts the code writes (not the labels' own keys), in the player's language.</summary>
public static class GameTexts
{
    /// <summary>The text of <paramref name="key"/>; the fallback (or the key) when the table has none.</summary>
    public static string Get(string key, string? fallback = null)
    {
        var text = Brackwen.Localization.Localization.Current.Get(Brackwen.Localization.LocalizeText.Category, key);
        return string.IsNullOrEmpty(text) ? fallback ?? key : text;
    }

    /// <summary>Switches the interface language now: every shown label and every open window's texts follow.</summary>
    public static void SetLanguage(Engine engine, Brackwen.Localization.SystemLanguage language)
    {
        var localization = Brackwen.Localization.Localization.Current;
        localization.localCultureInfo = Brackwen.Localization.Locale.GetCultureInfoByLanguage(language);
        foreach (var helper in engine.FindObjectsOfType<Brackwen.Localization.LocalizeHelper>()) helper.Refresh();
        var frame = UIController.Instance?.Frame;
        if (frame == null) return;
        foreach (var w in frame.History) if (w is IShowsTexts t) t.RefreshTexts();
    }
}

/// <summary>A window whose code writes texts of its own, rewritten when the language changes.</summary>
public interface IShowsTexts
{
    void RefreshTexts();
}
