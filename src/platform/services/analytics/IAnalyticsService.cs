using System.Globalization;

namespace Platform.Services.Analytics;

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
    /// <summary>Reports an event. <paramref name="args"/> is read during the call only (a caller may reuse its array): keep a copy to hold it.</summary>
    void LogEvent(string eventName, IReadOnlyList<AnalyticsParameter> args);
    void SetUserProperty(string name, string value);
    void SetUserId(string userId);
    void SetCurrentScreen(string screenName, string screenClass);
    /// <summary>Writes out anything buffered. Called at the end of frames and when the game saves or leaves.</summary>
    void Flush() { }
    /// <summary>The game is leaving: write everything out and give sending up to <paramref name="grace"/> to finish.</summary>
    void Close(TimeSpan grace) => Flush();
}

