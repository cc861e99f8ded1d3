using System.Diagnostics;
using System.Globalization;

namespace Platform;

/// <summary>
/// Where the launch's time goes: <see cref="Mark"/> logs, at Debug level, the time since the process
/// started and how much of it the runtime spent compiling code on this thread (what was not compiled
/// ahead of time). Nothing is kept between marks; the log's lines are the record.
/// </summary>
public static class LaunchTrace
{
    static readonly NamedLog log = Log.For("Launch");

    /// <summary>Milliseconds since the process started (the launcher that exec'd it shares its start).</summary>
    public static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    public static void Mark(string what)
    {
        if (!log.IsEnabled(LogLevel.Debug)) return;
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        log.Debug(string.Create(CultureInfo.InvariantCulture, $"launch: {what} at {SinceProcessStart():0} ms ({jit:0} ms compiling on this thread)"));
    }
}
