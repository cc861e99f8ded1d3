using System.Globalization;
using Platform;

namespace Game.Core;

/// <summary>Constants and small helpers shared across the game.</summary>
public static partial class UtilityGame
{
    public const int MaxLevel = 6;
    public const string LanguageSetting = "LanguageSetting";
    public const string VolumeMusic = "VolumeMusic";
    public const string VolumeSoundFx = "VolumeSoundFx";
    public const string DataCreatePlayerObscured = "dataCreatePlayerObscured";

    sealed class PauseState
    {
        public bool paused;
    }

    /// <summary>True between <see cref="PauseGame"/> and <see cref="UnPauseGame"/> in the running engine.</summary>
    public static bool IsGamePause => Engine.CurrentOrNull?.State<PauseState>().paused ?? false;

    /// <summary>Freezes scaled time: delays, tweens, physics and the watcher stop.</summary>
    public static void PauseGame()
    {
        var engine = Engine.Current;
        engine.Time.timeScale = 0f;
        engine.State<PauseState>().paused = true;
    }

    public static void UnPauseGame()
    {
        var engine = Engine.Current;
        engine.Time.timeScale = 1f;
        engine.State<PauseState>().paused = false;
    }

    public static bool IsNoneConnectInternet => !Engine.Current.Application.HasNetwork();

    /// <summary>Composite formatting that never fails: "Error Content!" on a bad format or arguments.</summary>
    public static string Format(string format, object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (Exception)
        {
            return "Error Content!";
        }
    }

    /// <summary>Reads a "yyyyMMddHHmmss" stamp by position.</summary>
    public static DateTime ConvertStringTime(string time)
    {
        ArgumentNullException.ThrowIfNull(time);
        if (time.Length < 14) throw new FormatException($"a time stamp has 14 digits, '{time}' has {time.Length} characters");
        static int Part(string s, int start, int len)
        {
            int v = 0;
            for (int i = start; i < start + len; i++)
            {
                char c = s[i];
                if (c < '0' || c > '9') throw new FormatException($"'{s}' is not a time stamp: '{c}' at {i} is not a digit");
                v = v * 10 + (c - '0');
            }
            return v;
        }
        int year = Part(time, 0, 4), month = Part(time, 4, 2), day = Part(time, 6, 2);
        int hour = Part(time, 8, 2), minute = Part(time, 10, 2), second = Part(time, 12, 2);
        // a stamp from a file or a server can name month 13 or February 30: that is a bad stamp, not a crash
        if (year < 1 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month) || hour > 23 || minute > 59 || second > 59)
            throw new FormatException($"'{time}' is not a time stamp: no such date or time");
        return new DateTime(year, month, day, hour, minute, second, DateTimeKind.Unspecified);
    }

    public static int GetEnemyID(int id) => id + 1000;

    /// <summary>Short money text: 12345 gives "12.3K". Truncated to the unit's tenth, never rounded up.</summary>
    public static string ConvertKMT(float num)
    {
        if (num < 1e4f) return num.ToString(CultureInfo.InvariantCulture);
        float unit; float step; string suffix;
        if (num < 1e6f) { step = 100f; unit = 1000f; suffix = "K"; }
        else if (num < 1e9f) { step = 1e5f; unit = 1e6f; suffix = "M"; }
        else if (num < 1e12f) { step = 1e8f; unit = 1e9f; suffix = "B"; }
        else { step = 1e11f; unit = 1e12f; suffix = "T"; }
        float shown = MathF.Truncate(num / step) * step / unit;
        return shown.ToString("0.#", CultureInfo.InvariantCulture) + suffix;
    }
}
