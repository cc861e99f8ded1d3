using Platform;

namespace Game.Tests.Stats;

/// <summary>Collects the lines the stats framework writes while a test runs.</summary>
sealed class StatLogCapture : IDisposable
{
    readonly MemoryLogSink sink = new();
    readonly LogLevel previousMinimum = Log.Logger.MinimumLevel;

    public StatLogCapture()
    {
        Log.Logger.MinimumLevel = LogLevel.Debug;
        Log.Logger.AddSink(sink);
    }

    public List<string> Lines => sink.Entries.Where(e => e.Source == "Stats").Select(e => e.Message).ToList();

    public List<LogEntry> Entries => sink.Entries.Where(e => e.Source == "Stats").ToList();

    public void Dispose()
    {
        Log.Logger.RemoveSink(sink);
        Log.Logger.MinimumLevel = previousMinimum;
    }
}
