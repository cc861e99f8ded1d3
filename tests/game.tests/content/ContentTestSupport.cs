using System.Globalization;
using Brackwen.Localization;
using Platform;

namespace Game.Tests.Content;

/// <summary>Collects log lines for the life of a test.</summary>
sealed class LogCapture : IDisposable
{
    public MemoryLogSink Sink { get; } = new();
    public LogCapture() => Log.Logger.AddSink(Sink);
    public void Dispose() => Log.Logger.RemoveSink(Sink);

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
/// Swaps the text-table loader (and remembers the resources root and the culture of
/// <see cref="Localization.Current"/>) and puts everything back afterwards.
/// </summary>
sealed class TableLoaderScope : IDisposable
{
    readonly Func<string, LanguageData?> loader = LocalizeProvider.TableLoader;
    readonly string root = ContentResources.ResourcesRoot;
    readonly CultureInfo currentCulture = Localization.Current.localCultureInfo;

    public List<string> Requested { get; } = new();

    public TableLoaderScope(Dictionary<string, Dictionary<string, string>>? tables = null)
    {
        if (tables is not null)
        {
            LocalizeProvider.TableLoader = path =>
            {
                Requested.Add(path);
                return tables.TryGetValue(path, out var t) ? Table(t) : null;
            };
        }
        Localization.Current.Provider.ClearData();
    }

    public static LanguageData Table(Dictionary<string, string> pairs) => new() { data = new(pairs) };

    public void Dispose()
    {
        LocalizeProvider.TableLoader = loader;
        ContentResources.ResourcesRoot = root;
        Localization.Current.localCultureInfo = currentCulture;
        Localization.Current.Provider.ClearData();
    }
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
