using System.Globalization;
using System.Text.Json;
using Platform;
using Platform.Services;

namespace Platform.Services.RemoteConfig;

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
    // redirects are followed by hand, each hop checked against the address rule
    static readonly HttpClient sharedClient = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>An answer larger than this is refused unread: the few values the game needs fit many times over.</summary>
    public const int MaxAnswerBytes = 64 * 1024;
    public const int MaxRedirects = 3;
    public const int MaxValues = 256;
    public const int MaxValueLength = 1024;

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
        if (OutsideAddress.TryParse(endpoint, out var uri, out var reason))
            this.endpoint = uri;
        else
            log.Error($"the remote configuration endpoint must be an https address (http only on this machine): {reason}; remote configuration is offline");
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
                var body = await ReadAnswer(from).ConfigureAwait(false);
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

    /// <summary>The body of the answer, at most <see cref="MaxAnswerBytes"/>, after at most <see cref="MaxRedirects"/> checked redirects.</summary>
    async Task<string> ReadAnswer(Uri from)
    {
        var at = from;
        for (int hop = 0; ; hop++)
        {
            using var response = await client.GetAsync(at, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is >= 300 and <= 399 && response.Headers.Location is Uri next)
            {
                if (hop >= MaxRedirects) throw new RemoteFetchException($"more than {MaxRedirects} redirects");
                var target = next.IsAbsoluteUri ? next : new Uri(at, next);
                if (!OutsideAddress.IsAllowed(target, out var why))
                {
                    log.Error($"the remote configuration server redirected to an address that is not used ({why}); the current values stay");
                    throw new RemoteFetchException("redirected to an address that is not used");
                }
                at = target;
                continue;
            }
            if (!response.IsSuccessStatusCode)
                throw new RemoteFetchException($"the server answered {code} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength is long announced && announced > MaxAnswerBytes)
                throw TooLarge();
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            var buffer = new byte[MaxAnswerBytes + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(total, buffer.Length - total)).ConfigureAwait(false);
                if (n == 0) break;
                total += n;
            }
            // an answer that does not end within the limit (an endless one included) is not read further
            if (total > MaxAnswerBytes) throw TooLarge();
            try { return new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, total); }
            catch (System.Text.DecoderFallbackException) { throw new RemoteFetchException("the answer is not UTF-8 text"); }
        }
    }

    static RemoteFetchException TooLarge()
    {
        log.Error($"the remote configuration answer is larger than {MaxAnswerBytes / 1024} KB; it is refused and the current values stay");
        return new RemoteFetchException("the answer is too large");
    }

    /// <summary>Reads an answer's values (one JSON object of texts, numbers and true/false); anything else is a <see cref="RemoteFetchException"/>.</summary>
    public static Dictionary<string, string> Parse(string body)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body); }
        // a text with broken UTF-16 cannot even be handed to the reader
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            log.Error($"the remote configuration is not JSON ({ex.Message}); the current values stay");
            throw new RemoteFetchException("the answer is not JSON", ex);
        }
        using (doc)
        try
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Error($"the remote configuration must be one JSON object of values, not {doc.RootElement.ValueKind}; the current values stay");
                throw new RemoteFetchException("the answer is not an object");
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (values.Count >= MaxValues)
                {
                    log.Error($"the remote configuration holds more than {MaxValues} values; the rest are ignored");
                    break;
                }
                if (p.Value.ValueKind == JsonValueKind.String && (p.Value.GetString() ?? "").Length > MaxValueLength)
                {
                    log.Error($"the remote value of '{Shorten(p.Name)}' is longer than {MaxValueLength} characters; it is ignored");
                    continue;
                }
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
        catch (InvalidOperationException ex)
        {
            // text JSON itself allows but no string can hold, such as a lone surrogate escape
            log.Error($"the remote configuration holds text that cannot be read ({ex.Message}); the current values stay");
            throw new RemoteFetchException("the answer holds unreadable text", ex);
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
