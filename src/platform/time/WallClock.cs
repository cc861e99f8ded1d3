namespace Platform;

/// <summary>
/// The local date and time as the running engine tells it (<see cref="ApplicationInfo.LocalTime"/>),
/// the machine's outside any engine. Game code reads the calendar here, never from the machine
/// directly, so a test can set the day.
/// </summary>
public static class WallClock
{
    public static DateTime LocalNow => Engine.Ambient?.Application.LocalTime() ?? DateTime.Now;
}
