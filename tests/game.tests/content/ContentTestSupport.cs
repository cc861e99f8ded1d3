using System.Globalization;
using Brackwen.Localization;
using Platform;

namespace Game.Tests.Content;

/// <summary>Collects log lines for the life of a test.</summary>
sealed class LogCapture : IDisposable
{
    public MemoryLogSink Sink { get; } = new();
    readonly IDisposable capture;
    public LogCapture() => capture = Log.CaptureFlow(Sink);
    public void Dispose() => capture.Dispose();

    public List<LogEntry> Lines(string containing) =>
        Sink.Entries.Where(e => e.Message.Contains(containing, StringComparison.Ordinal)).ToList();
}

/// <summary>Runs a test under another current culture (number formats, letter case).</summary>
sealed class CultureScope : IDisposable
{
    readonly CultureInfo culture, uiCulture;
    public CultureScope(string name)
    {
        culture = CultureInfo.CurrentCulture;
        uiCulture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
    }
    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = uiCulture;
    }
}

/// <summary>
/// An engine of the test's own whose text tables come from <paramref name="tables"/> (by resource
/// path, each request recorded) or, without tables, from the resources folder <c>root</c>.
/// </summary>
sealed class TableLoaderScope : IDisposable
{
    public List<string> Requested { get; } = new();
    public Engine Engine { get; }

    public TableLoaderScope(Dictionary<string, Dictionary<string, string>>? tables = null, string? root = null)
    {
        Engine = new Engine(new EngineOptions { ResourcesRoot = root ?? RepoPaths.Resources });
        if (tables is not null)
        {
            LocalizeProvider.TableLoader = path =>
            {
                lock (Requested) Requested.Add(path);
                return tables.TryGetValue(path, out var t) ? Table(t) : null;
            };
        }
    }

    public static LanguageData Table(Dictionary<string, string> pairs) => new() { data = new(pairs) };

    public void Dispose() { }
}

static class RepoPaths
{
    /// <summary>The repository's resources folder, found above the test's output folder.</summary>
    public static string Resources
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "resources", "Localization");
                if (Directory.Exists(candidate)) return Path.Combine(dir.FullName, "resources");
            }
            throw new DirectoryNotFoundException("resources/Localization not found above " + AppContext.BaseDirectory);
        }
    }
}
