using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform;

namespace Game;

/// <summary>Outcome of the analytics service's dependency check; only <see cref="Available"/> lets reports through.</summary>
public enum AnalyticsDependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableMissing,
    UnavailableOther,
}

public enum AnalyticsValueKind
{
    Text,
    Integer,
    Floating,
}

/// <summary>One named, typed value of an analytics event: text, 64-bit integer or double.</summary>
public readonly struct AnalyticsParameter : IEquatable<AnalyticsParameter>
{
    public string Name { get; }
    public AnalyticsValueKind Kind { get; }
    public string? TextValue { get; }
    public long IntegerValue { get; }
    public double FloatingValue { get; }

    AnalyticsParameter(string name, AnalyticsValueKind kind, string? text, long integer, double floating)
    {
        Name = name;
        Kind = kind;
        TextValue = text;
        IntegerValue = integer;
        FloatingValue = floating;
    }

    public AnalyticsParameter(string name, string value) : this(name, AnalyticsValueKind.Text, value ?? "", 0, 0) { }
    public AnalyticsParameter(string name, long value) : this(name, AnalyticsValueKind.Integer, null, value, 0) { }
    public AnalyticsParameter(string name, double value) : this(name, AnalyticsValueKind.Floating, null, 0, value) { }

    /// <summary>The value as written in reports and logs (invariant culture).</summary>
    public string ValueText => Kind switch
    {
        AnalyticsValueKind.Text => TextValue ?? "",
        AnalyticsValueKind.Integer => IntegerValue.ToString(CultureInfo.InvariantCulture),
        _ => FloatingValue.ToString("R", CultureInfo.InvariantCulture),
    };

    public bool Equals(AnalyticsParameter other) =>
        Name == other.Name && Kind == other.Kind && TextValue == other.TextValue &&
        IntegerValue == other.IntegerValue && FloatingValue.Equals(other.FloatingValue);

    public override bool Equals(object? obj) => obj is AnalyticsParameter p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(Name, Kind, TextValue, IntegerValue, FloatingValue);
    public static bool operator ==(AnalyticsParameter a, AnalyticsParameter b) => a.Equals(b);
    public static bool operator !=(AnalyticsParameter a, AnalyticsParameter b) => !a.Equals(b);
    public override string ToString() => $"{Name}={ValueText} ({Kind})";
}

/// <summary>
/// The analytics back end the tracker talks to. The tracker decides what may be sent and when;
/// the service only delivers. Called on the main thread, except that the dependency check may
/// complete on another thread.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>Checks that the service can work at all; the tracker sends nothing before this says available.</summary>
    Task<AnalyticsDependencyStatus> CheckDependenciesAsync();
    void SetCollectionEnabled(bool enabled);
    void LogEvent(string eventName, IReadOnlyList<AnalyticsParameter> args);
    void SetUserProperty(string name, string value);
    void SetUserId(string userId);
    void SetCurrentScreen(string screenName, string screenClass);
    /// <summary>Writes out anything buffered. Called at the end of frames and when the game saves or leaves.</summary>
    void Flush() { }
}

/// <summary>
/// The local analytics back end: one JSON object per line appended to "analytics/events.jsonl"
/// in the data folder. Lines are buffered in memory and appended on <see cref="Flush"/>; when the
/// disk refuses, they stay buffered (up to a limit) and the next flush tries again.
/// </summary>
public sealed class JsonLinesAnalyticsService : IAnalyticsService
{
    public const string FolderName = "analytics";
    public const string FileName = "events.jsonl";
    /// <summary>Lines kept while the disk refuses; the oldest go first beyond it.</summary>
    public const int MaxBufferedLines = 10_000;

    static readonly NamedLog log = Log.For("Analytics");

    readonly object gate = new();
    readonly List<string> pending = new();
    bool collecting = true;
    bool diskTroubleLogged;

    public JsonLinesAnalyticsService(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        FolderPath = Path.Combine(dataFolder, FolderName);
        FilePath = Path.Combine(FolderPath, FileName);
    }

    public string FolderPath { get; }
    public string FilePath { get; }

    public int PendingLines { get { lock (gate) return pending.Count; } }

    /// <summary>Available when the analytics folder can be created in the data folder.</summary>
    public Task<AnalyticsDependencyStatus> CheckDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            Directory.CreateDirectory(FolderPath);
            return AnalyticsDependencyStatus.Available;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the analytics folder {FolderPath} cannot be created: {ex.Message}");
            return AnalyticsDependencyStatus.UnavailableMissing;
        }
    });

    public void SetCollectionEnabled(bool enabled)
    {
        lock (gate) collecting = enabled;
    }

    public void LogEvent(string eventName, IReadOnlyList<AnalyticsParameter> args)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        Append(w =>
        {
            w.WriteString("event", eventName);
            w.WriteStartObject("params");
            if (args != null)
                foreach (var p in args)
                {
                    switch (p.Kind)
                    {
                        case AnalyticsValueKind.Text: w.WriteString(p.Name, p.TextValue); break;
                        case AnalyticsValueKind.Integer: w.WriteNumber(p.Name, p.IntegerValue); break;
                        default:
                            if (double.IsFinite(p.FloatingValue)) w.WriteNumber(p.Name, p.FloatingValue);
                            else w.WriteString(p.Name, p.ValueText); // JSON has no NaN or infinity
                            break;
                    }
                }
            w.WriteEndObject();
        });
    }

    public void SetUserProperty(string name, string value) => Append(w =>
    {
        w.WriteString("user_property", name);
        w.WriteString("value", value);
    });

    public void SetUserId(string userId) => Append(w => w.WriteString("user_id", userId));

    public void SetCurrentScreen(string screenName, string screenClass) => Append(w =>
    {
        w.WriteString("screen", screenName);
        w.WriteString("screen_class", screenClass);
    });

    void Append(Action<Utf8JsonWriter> body)
    {
        lock (gate)
        {
            if (!collecting) return;
        }
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("at", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            body(w);
            w.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.ToArray());
        lock (gate)
        {
            pending.Add(line);
            if (pending.Count > MaxBufferedLines) pending.RemoveRange(0, pending.Count - MaxBufferedLines);
        }
    }

    public void Flush()
    {
        string[] lines;
        lock (gate)
        {
            if (pending.Count == 0) return;
            lines = pending.ToArray();
        }
        try
        {
            Directory.CreateDirectory(FolderPath);
            File.AppendAllLines(FilePath, lines, new UTF8Encoding(false));
            lock (gate)
            {
                pending.RemoveRange(0, Math.Min(lines.Length, pending.Count));
                diskTroubleLogged = false;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // analytics must never stop the game; keep the lines and try again on the next flush
            if (!diskTroubleLogged) log.Error($"analytics lines could not be written to {FilePath} ({ex.Message}); they are kept for the next try");
            diskTroubleLogged = true;
        }
    }
}
