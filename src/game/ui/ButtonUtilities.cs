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
