using System.Globalization;

namespace Platform.Services.RemoteConfig;

public enum RemoteFetchStatus { NoFetchYet, Success, Failure, Pending }

public enum RemoteFetchFailureReason { None, Throttled, Error, Other }

/// <summary>What the last fetch came to, and until when fetching is throttled.</summary>
public sealed record RemoteFetchInfo(RemoteFetchStatus LastFetchStatus, RemoteFetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime);

public enum RemoteValueSource { Static, Default, Remote }

/// <summary>One looked-up value: its text and where it came from. A key nobody knows has the empty static value.</summary>
public readonly record struct RemoteConfigValue(string StringValue, RemoteValueSource Source)
{
    public static readonly RemoteConfigValue Static = new("", RemoteValueSource.Static);

    public bool TryGetDouble(out double value) =>
        double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    public bool TryGetLong(out long value) =>
        long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public bool TryGetBool(out bool value) => bool.TryParse(StringValue, out value);
}

/// <summary>A fetch that did not bring values; the service's fetch information says why.</summary>
public sealed class RemoteFetchException : Exception
{
    public RemoteFetchException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Values the operators can change without a new build: in-app defaults, a fetch from the server,
/// activation of what was fetched, and look-ups by key. Look-ups are synchronous and come from the
/// main thread; the tasks may complete on other threads.
/// </summary>
public interface IRemoteConfigService
{
    Task SetDefaultsAsync(IDictionary<string, object> defaults);
    /// <summary>Fetches unless values younger than <paramref name="cacheExpiration"/> are held; faults when nothing came.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);
    /// <summary>Makes the last fetched values the active ones; true when that changed anything.</summary>
    Task<bool> ActivateAsync();
    RemoteConfigValue GetValue(string key);
    RemoteFetchInfo Info { get; }
    Task<string> GetInstallationTokenAsync(bool forceRefresh);
}
