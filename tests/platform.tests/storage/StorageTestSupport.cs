using System.Globalization;

namespace Platform.Tests.Storage;

/// <summary>A fresh folder per test, removed afterwards.</summary>
sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("fruitrun-storage-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public string[] Names() => Directory.GetFiles(Path).Select(f => System.IO.Path.GetFileName(f)!).OrderBy(n => n, StringComparer.Ordinal).ToArray();
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
}

/// <summary>Collects log lines written while the test runs.</summary>
sealed class LogCapture : IDisposable
{
    public MemoryLogSink Sink { get; } = new();
    readonly IDisposable capture;
    public LogCapture() => capture = Log.CaptureFlow(Sink);
    public void Dispose() => capture.Dispose();
    public string AllText => string.Join("\n", Sink.Entries.Select(e => e.Message));
}

/// <summary>Runs the test under another system culture (decimal comma) and restores the old one.</summary>
sealed class CultureScope : IDisposable
{
    readonly CultureInfo old = CultureInfo.CurrentCulture, oldUi = CultureInfo.CurrentUICulture;
    public CultureScope(string name)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
    }
    public void Dispose()
    {
        CultureInfo.CurrentCulture = old;
        CultureInfo.CurrentUICulture = oldUi;
    }
}
