namespace Platform;

/// <summary>
/// The local date and time of the running engine's calendar (<see cref="GameTime.now"/>, which a
/// replay starts where its recording did), the machine's outside any engine. Game code reads the
/// calendar here or from its engine, never from the machine directly.
/// </summary>
public static class WallClock
{
    public static DateTime LocalNow => Engine.Ambient?.Time.now ?? DateTime.Now;
}
