using System.Globalization;
using Platform;
using System.Text.Json.Serialization;

namespace Game.Data;

/// <summary>
/// A calendar moment kept as six separate integers (no time zone). The members are not checked;
/// <see cref="DateTime"/> falls back to the current local time when they do not form a moment.
/// </summary>
[Serializable]
public class TimeInGame : IComparable<TimeInGame>
{
    public int Day;
    public int Month;
    public int Year;
    public int Minutes;
    public int Hours;
    public int Second;

    /// <summary>The latest representable moment: 31/12/9999 23:59:59.</summary>
    public TimeInGame() : this(System.DateTime.MaxValue) { }

    public TimeInGame(DateTime dateTime) => SetTime(dateTime);

    public TimeInGame(int year, int month, int day, int hours, int minutes, int second) =>
        SetTime(day, month, year, minutes, hours, second);

    /// <summary>A copy; a missing <paramref name="time"/> gives all zeros.</summary>
    public TimeInGame(TimeInGame? time)
    {
        if (time is null) return;
        SetTime(time.Day, time.Month, time.Year, time.Minutes, time.Hours, time.Second);
    }

    public void SetTime(int day, int month, int year, int minutes, int hours, int second)
    {
        Day = day;
        Month = month;
        Year = year;
        Minutes = minutes;
        Hours = hours;
        Second = second;
    }

    /// <summary>Takes the fields of <paramref name="dataTime"/> as they are (no time-zone conversion).</summary>
    public void SetTime(DateTime dataTime) =>
        SetTime(dataTime.Day, dataTime.Month, dataTime.Year, dataTime.Minute, dataTime.Hour, dataTime.Second);

    bool IsValidMoment =>
        Year is >= 1 and <= 9999 && Month is >= 1 and <= 12 &&
        Day >= 1 && Day <= System.DateTime.DaysInMonth(Year, Month) &&
        Hours is >= 0 and <= 23 && Minutes is >= 0 and <= 59 && Second is >= 0 and <= 59;

    /// <summary>The stored moment with no time zone, or the current local time when the members are not a valid moment.</summary>
    [JsonIgnore]
    public DateTime DateTime => DateTimeOr(WallClock.LocalNow);

    DateTime DateTimeOr(DateTime fallback) =>
        IsValidMoment ? new System.DateTime(Year, Month, Day, Hours, Minutes, Second, DateTimeKind.Unspecified) : fallback;

    public bool IsSameDay(DateTime dataTime) =>
        Day == dataTime.Day && Month == dataTime.Month && Year == dataTime.Year;

    /// <summary>Days from midnight of the stored date to now (local time).</summary>
    public float CountDays() => CountDays(WallClock.LocalNow);

    public float CountDays(DateTime now) => (float)(now - DateTimeOr(now).Date).TotalDays;

    /// <summary>Minutes from midnight of the stored date (not its time of day) to now (local time).</summary>
    public float CountMinutes() => CountMinutes(WallClock.LocalNow);

    public float CountMinutes(DateTime now) => (float)(now - DateTimeOr(now).Date).TotalMinutes;

    /// <summary>
    /// Orders by year, month, day, hours, minutes, second: the order of the moments for valid
    /// members, and still a consistent order when they are not.
    /// </summary>
    public int CompareTo(TimeInGame? other)
    {
        if (other is null) return 1;
        int c = Year.CompareTo(other.Year);
        if (c == 0) c = Month.CompareTo(other.Month);
        if (c == 0) c = Day.CompareTo(other.Day);
        if (c == 0) c = Hours.CompareTo(other.Hours);
        if (c == 0) c = Minutes.CompareTo(other.Minutes);
        if (c == 0) c = Second.CompareTo(other.Second);
        return c;
    }

    /// <summary>Day/Month/Year, for example "7/3/2021".</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Day}/{Month}/{Year}");

    // Differences c2 - c1 on a fixed calendar: 12 months a year, 30 days a month.
    public static int GetYear(TimeInGame c1, TimeInGame c2) => unchecked(c2.Year - c1.Year);
    public static int GetMonth(TimeInGame c1, TimeInGame c2) => unchecked(GetYear(c1, c2) * 12 + (c2.Month - c1.Month));
    public static int GetDay(TimeInGame c1, TimeInGame c2) => unchecked(GetMonth(c1, c2) * 30 + (c2.Day - c1.Day));
    public static int GetHours(TimeInGame c1, TimeInGame c2) => unchecked(GetDay(c1, c2) * 24 + (c2.Hours - c1.Hours));
    public static int GetMinutes(TimeInGame c1, TimeInGame c2) => unchecked(GetHours(c1, c2) * 60 + (c2.Minutes - c1.Minutes));
    public static int GetSecond(TimeInGame c1, TimeInGame c2) => unchecked(GetMinutes(c1, c2) * 60 + (c2.Second - c1.Second));
}

/// <summary>A <see cref="TimeInGame"/> with short member names.</summary>
[Serializable]
public class ShortTimeInGame
{
    public int d;
    public int mo;
    public int y;
    public int mi;
    public int h;
    public int s;

    public ShortTimeInGame() { }

    public ShortTimeInGame(TimeInGame? t)
    {
        if (t is null) return;
        d = t.Day;
        mo = t.Month;
        y = t.Year;
        h = t.Hours;
        mi = t.Minutes;
        s = t.Second;
    }
}

/// <summary>An hours:minutes:seconds countdown, ticked once per second by its owner.</summary>
[Serializable]
public class TimeCoolDown
{
    public int minute;
    public int second;
    public int hours;

    public TimeCoolDown() { }

    public TimeCoolDown(int hour, int min, int sec)
    {
        hours = hour;
        minute = min;
        second = sec;
    }

    /// <summary>
    /// One second less. A component borrows from the next one only when it would go below zero,
    /// so every tick takes exactly one second off (1:00:00 ticks to 0:59:59). The tick after
    /// 0:00:00 leaves the second at -1, which <see cref="isFinishCount"/> reports as finished.
    /// </summary>
    public void CoolDownSec()
    {
        second--;
        if (second >= 0 || (minute <= 0 && hours <= 0)) return;
        second = 59;
        minute--;
        if (minute >= 0) return;
        minute = 59;
        hours--;
    }

    public bool isFinishCount() => hours < 0 || minute < 0 || second < 0;

    public int GetSecondTime() => hours * 3600 + minute * 60 + second;
}
