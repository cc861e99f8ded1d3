using System.Globalization;
using System.Text.Json;
using Platform;

namespace Game;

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

/// <summary>
/// Remote settings over HTTP: a GET of the endpoint answers one JSON object of key to value
/// (text, number or true/false). Fetches closer together than the minimum interval are refused as
/// throttled without touching the network; fetched values younger than the cache expiry are reused.
/// A fetched value whose kind does not match its in-app default (a number expected) is logged and
/// dropped, so the default keeps answering. Without an endpoint the service is offline and answers
/// with the defaults. Only https endpoints are used, and plain http for this machine alone.
/// </summary>
public sealed class HttpRemoteConfigService : IRemoteConfigService
{
    static readonly NamedLog log = Log.For("RemoteConfig");
    static readonly HttpClient sharedClient = new() { Timeout = TimeSpan.FromSeconds(10) };

    readonly object gate = new();
    readonly Uri? endpoint;
    readonly double minFetchInterval;
    readonly Func<double> clock;
    readonly Func<bool> hasNetwork;
    readonly HttpClient client;
    readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    readonly HashSet<string> numericDefaults = new(StringComparer.Ordinal);
    Dictionary<string, string> active = new(StringComparer.Ordinal);
    Dictionary<string, string>? fetched;
    double? lastAttemptAt;
    double? lastSuccessAt;
    Task? inFlight;
    RemoteFetchInfo info = new(RemoteFetchStatus.NoFetchYet, RemoteFetchFailureReason.None, DateTime.MinValue);
    readonly string installationToken = Guid.NewGuid().ToString("N");

    /// <param name="endpoint">The address of the values; empty means offline.</param>
    /// <param name="minFetchIntervalSeconds">Fetches closer together than this are throttled.</param>
    /// <param name="clock">Real seconds (the engine's real time), for throttling and cache expiry.</param>
    public HttpRemoteConfigService(string? endpoint, double minFetchIntervalSeconds, Func<double> clock, Func<bool>? hasNetwork = null, HttpClient? client = null)
    {
        this.clock = clock;
        this.hasNetwork = hasNetwork ?? (() => true);
        this.client = client ?? sharedClient;
        minFetchInterval = double.IsFinite(minFetchIntervalSeconds) && minFetchIntervalSeconds > 0 ? minFetchIntervalSeconds : 0;
        if (string.IsNullOrWhiteSpace(endpoint)) return;
        if (Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) &&
            (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) && string.IsNullOrEmpty(uri.UserInfo))
            this.endpoint = uri;
        else
            log.Error("the remote configuration endpoint must be an https address (http only on this machine); remote configuration is offline");
    }

    public bool IsOffline => endpoint == null;

    public RemoteFetchInfo Info { get { lock (gate) return info; } }

    public Task SetDefaultsAsync(IDictionary<string, object> values)
    {
        lock (gate)
            foreach (var (key, value) in values)
            {
                defaults[key] = Text(value);
                if (value is int or long or short or byte or float or double or decimal) numericDefaults.Add(key);
                else numericDefaults.Remove(key);
            }
        return Task.CompletedTask;
    }

    public RemoteConfigValue GetValue(string key)
    {
        if (key == null) return RemoteConfigValue.Static;
        lock (gate)
        {
            if (active.TryGetValue(key, out var v)) return new RemoteConfigValue(v, RemoteValueSource.Remote);
            if (defaults.TryGetValue(key, out var d)) return new RemoteConfigValue(d, RemoteValueSource.Default);
        }
        return RemoteConfigValue.Static;
    }

    public Task<string> GetInstallationTokenAsync(bool forceRefresh) => Task.FromResult(installationToken);

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        double now = clock();
        lock (gate)
        {
            if (inFlight != null) return inFlight;
            if (lastSuccessAt is double ok && cacheExpiration > TimeSpan.Zero && now - ok < cacheExpiration.TotalSeconds)
                return Task.CompletedTask; // what was fetched is fresh enough
            if (lastAttemptAt is double last && now - last < minFetchInterval)
            {
                var until = WallClock.LocalNow.AddSeconds(minFetchInterval - (now - last));
                info = new RemoteFetchInfo(RemoteFetchStatus.Failure, RemoteFetchFailureReason.Throttled, until);
                return Task.FromException(new RemoteFetchException("fetching is throttled"));
            }
            if (endpoint == null || !hasNetwork())
            {
                info = info with { LastFetchStatus = RemoteFetchStatus.Failure, LastFetchFailureReason = RemoteFetchFailureReason.Error };
                return Task.FromException(new RemoteFetchException(endpoint == null ? "remote configuration is offline" : "no network"));
            }
            lastAttemptAt = now;
            info = info with { LastFetchStatus = RemoteFetchStatus.Pending, LastFetchFailureReason = RemoteFetchFailureReason.None };
            var task = Download(endpoint, now);
            if (!task.IsCompleted) inFlight = task; // a download that ended at once has cleared itself already
            return task;
        }
    }

    async Task Download(Uri from, double startedAt)
    {
        try
        {
            Dictionary<string, string> values;
            try
            {
                using var response = await client.GetAsync(from).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    throw new RemoteFetchException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
                var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                values = Parse(body);
            }
            catch (Exception ex) when (ex is not RemoteFetchException)
            {
                throw new RemoteFetchException("the server could not be reached: " + ex.Message, ex);
            }
            lock (gate)
            {
                fetched = values;
                lastSuccessAt = startedAt;
                info = info with { LastFetchStatus = RemoteFetchStatus.Success, LastFetchFailureReason = RemoteFetchFailureReason.None };
            }
        }
        catch (RemoteFetchException ex)
        {
            log.Warning("remote configuration fetch failed: " + ex.Message);
            lock (gate) info = info with { LastFetchStatus = RemoteFetchStatus.Failure, LastFetchFailureReason = RemoteFetchFailureReason.Error };
            throw;
        }
        finally
        {
            lock (gate) inFlight = null;
        }
    }

    static Dictionary<string, string> Parse(string body)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body); }
        catch (JsonException ex)
        {
            log.Error($"the remote configuration is not JSON ({ex.Message}); the current values stay");
            throw new RemoteFetchException("the answer is not JSON", ex);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Error($"the remote configuration must be one JSON object of values, not {doc.RootElement.ValueKind}; the current values stay");
                throw new RemoteFetchException("the answer is not an object");
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: values[p.Name] = p.Value.GetString() ?? ""; break;
                    case JsonValueKind.Number: values[p.Name] = p.Value.GetRawText(); break;
                    case JsonValueKind.True: values[p.Name] = "true"; break;
                    case JsonValueKind.False: values[p.Name] = "false"; break;
                    default:
                        log.Error($"the remote value of '{p.Name}' is {p.Value.ValueKind}, not a text, number or true/false; it is ignored");
                        break;
                }
            }
            return values;
        }
    }

    public Task<bool> ActivateAsync()
    {
        lock (gate)
        {
            if (fetched == null) return Task.FromResult(false);
            var next = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in fetched)
            {
                if (numericDefaults.Contains(key) &&
                    !(double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && double.IsFinite(n)))
                {
                    log.Error($"the remote value of '{key}' is not a number ('{Shorten(value)}'); the in-app default {defaults[key]} stays");
                    continue;
                }
                next[key] = value;
            }
            fetched = null;
            bool changed = next.Count != active.Count || next.Any(p => !active.TryGetValue(p.Key, out var old) || old != p.Value);
            active = next;
            return Task.FromResult(changed);
        }
    }

    static string Shorten(string s) => s.Length <= 40 ? s : s.Substring(0, 40) + "…";

    static string Text(object value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
