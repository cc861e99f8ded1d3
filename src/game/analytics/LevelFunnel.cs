using System.Globalization;
using System.Text;
using Platform;

namespace Game.Analytics;

/// <summary>
/// The reports an operator reads a level by: its start, its win, its end with the result, the
/// player's death, the loading screen's hand-over and the windows shown and closed. Called from
/// the places those happen; nothing is reported when the game has no tracker (tools, some tests).
/// </summary>
public static class LevelFunnel
{
    public const string ResultWin = "win";
    public const string ResultLose = "lose";

    static int CurrentLevel => GameManager.Instance?.dataCreatePlayer?.level ?? 0;

    /// <summary>The game state changed from <paramref name="previous"/> to <paramref name="next"/>.</summary>
    public static void StateChanged(GameState previous, GameState next)
    {
        if (previous == next) return;
        var tracker = BaseTracking.Current;
        if (tracker == null) return;
        int level = CurrentLevel;
        switch (next)
        {
            case GameState.Playing when previous == GameState.Prepare:
                tracker.EventLevelCheck(QuorvelEventName.LEVEL_START, level, 0);
                break;
            case GameState.Win when previous == GameState.Playing:
                tracker.EventLevelCheck(QuorvelEventName.LEVEL_WIN, level, 0);
                tracker.EventLevelEnd(level, 0, ResultWin);
                break;
            case GameState.Lose when previous == GameState.Playing:
                tracker.EventLevelEnd(level, 0, ResultLose);
                break;
        }
    }

    /// <summary>The player's runner was shot or killed by a trap while playing.</summary>
    public static void PlayerDied()
    {
        var tracker = BaseTracking.Current;
        if (tracker == null) return;
        int level = CurrentLevel;
        tracker.EventInGameDie(level, Math.Max(0, tracker.LevelStartCount(level) - 1), tracker.SecondsSinceLevelStart());
    }

    /// <summary>The loading screen hands over to the first level after <paramref name="seconds"/> of start-up.</summary>
    public static void LoadingDone(float seconds) => BaseTracking.Current?.EventSpashLoading(seconds);

    public static void WindowShown(WindowController w) => BaseTracking.Current?.PopupShow(PopupName(w.ScreenId));

    public static void WindowClosed(WindowController w) => BaseTracking.Current?.PopupClose(PopupName(w.ScreenId));

    /// <summary>"Screens/WinPopup" gives "win_popup": analytics names are lower case with underscores.</summary>
    public static string PopupName(string screenId)
    {
        var name = screenId ?? "";
        int slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        var b = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsUpper(c))
            {
                if (i > 0 && b.Length > 0 && b[^1] != '_') b.Append('_');
                b.Append(char.ToLower(c, CultureInfo.InvariantCulture));
            }
            else if (char.IsAsciiLetterOrDigit(c)) b.Append(c);
            else if (b.Length > 0 && b[^1] != '_') b.Append('_');
        }
        return b.ToString().Trim('_');
    }
}
