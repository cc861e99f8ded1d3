using Platform;

namespace Game.Tests.Stats;

/// <summary>Collects the lines the stats framework writes while a test runs.</summary>
sealed class StatLogCapture : IDisposable
{
    readonly MemoryLogSink sink = new();
    readonly IDisposable capture;

    // a flow capture hears every level, debug lines included
    public StatLogCapture() => capture = Log.CaptureFlow(sink);

    public List<string> Lines => sink.Entries.Where(e => e.Source == "Stats").Select(e => e.Message).ToList();

    public List<LogEntry> Entries => sink.Entries.Where(e => e.Source == "Stats").ToList();

    public void Dispose() => capture.Dispose();
}
