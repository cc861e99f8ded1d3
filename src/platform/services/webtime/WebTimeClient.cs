using System.Globalization;
using System.Net;
using Platform;
using Platform.Services;

namespace Platform.Services.WebTime;

public enum WebTimeFailure
{
    None,
    /// <summary>No answer: no connection, name lookup or TLS failure, time-out.</summary>
    NetworkError,
    /// <summary>Both endpoints answered with an HTTP error status.</summary>
    HttpError,
    /// <summary>An answer came without a "date" header in the expected form.</summary>
    BadDateHeader,
}

/// <summary>The outcome of one fetch. <see cref="UtcTime"/> is meaningful only when <see cref="Success"/> is true.</summary>
public sealed record WebTimeResult(bool Success, DateTime UtcTime, string? SourceUrl, WebTimeFailure Failure, string? Detail)
{
    /// <summary>The fetched moment in the device's local time.</summary>
    public DateTime LocalTime => UtcTime.ToLocalTime();
}

/// <summary>Where the game reads the current time of the world from (its own clock may be set to anything).</summary>
public interface IWebTimeSource
{
    /// <summary>Fetches the time once; completes with a failed result rather than throwing.</summary>
    Task<WebTimeResult> FetchAsync(CancellationToken cancellationToken = default);
}

/// <summary>
/// Reads the current time from the web: the standard "date" response header of an ordinary web
/// page. The first endpoint is asked first; the second only when the first answers with an HTTP
/// error status. Every fetch completes with a result (it never leaves its caller waiting), whatever
/// went wrong. The completion may run on a worker thread: the caller brings it back to the main
/// thread before touching game state.
/// </summary>
public sealed class WebTimeClient : IWebTimeSource, IDisposable
{
    /// <summary>The form of the header, for example "Tue, 15 Nov 1994 08:12:31 GMT".</summary>
    public const string DateHeaderPattern = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";

    static readonly NamedLog log = Log.For("WebTime");

    readonly Uri primary, secondary;
    readonly HttpClient http;
    readonly bool ownsClient;
    readonly object gate = new();
    DateTime currentTime;
    bool check;

    /// <param name="primaryUrl">First page to ask (setting "Time:PrimaryUrl"); normally https.</param>
    /// <param name="secondaryUrl">Page asked when the first answers with an HTTP error (setting "Time:SecondaryUrl").</param>
    /// <param name="httpClient">A shared client; when none is given the fetcher makes its own with <paramref name="timeout"/>.</param>
    public WebTimeClient(string primaryUrl, string secondaryUrl, HttpClient? httpClient = null, TimeSpan? timeout = null)
    {
        primary = ParseUrl(primaryUrl, nameof(primaryUrl));
        secondary = ParseUrl(secondaryUrl, nameof(secondaryUrl));
        if (httpClient is null)
        {
            // a redirect would take the request to a host the address rule never saw: the answer that came is the one read
            http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = timeout ?? TimeSpan.FromSeconds(10) };
            ownsClient = true;
        }
        else
        {
            http = httpClient;
        }
    }

    static Uri ParseUrl(string url, string name)
    {
        if (!OutsideAddress.TryParse(url, out var uri, out var reason))
            throw new ArgumentException($"\"{url}\" is not used for the web time: {reason}", name);
        return uri;
    }

    /// <summary>Earliest moment a page's clock is believed: a date before it is a broken or forged clock.</summary>
    public static readonly DateTime EarliestPlausible = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>Moments from here on are not believed either.</summary>
    public static readonly DateTime LatestPlausible = new(2100, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static bool IsPlausible(DateTime utc) => utc >= EarliestPlausible && utc < LatestPlausible;

    /// <summary>True once a fetch has succeeded.</summary>
    public bool Check { get { lock (gate) return check; } }

    /// <summary>The last fetched time in the device's local time (default until <see cref="Check"/> is true).</summary>
    public DateTime CurrentTime { get { lock (gate) return currentTime; } }

    /// <summary>Fetches the time once. Completes with a failed result (never throws) unless <paramref name="cancellationToken"/> is cancelled.</summary>
    public async Task<WebTimeResult> FetchAsync(CancellationToken cancellationToken = default)
    {
        var first = await GetAsync(primary, cancellationToken).ConfigureAwait(false);
        var answer = first;
        if (first.Status is HttpStatusCode status && !IsSuccess(status))
        {
            answer = await GetAsync(secondary, cancellationToken).ConfigureAwait(false);
            if (answer.Status is HttpStatusCode second && !IsSuccess(second))
            {
                log.Debug($"time pages answered {(int)status} and {(int)second}");
                return new WebTimeResult(false, default, null, WebTimeFailure.HttpError, $"HTTP {(int)status}, then HTTP {(int)second}");
            }
        }
        if (answer.Status is null)
        {
            log.Debug($"time page {answer.Url} could not be reached: {answer.Error}");
            return new WebTimeResult(false, default, answer.Url.ToString(), WebTimeFailure.NetworkError, answer.Error);
        }

        if (TryParseDateHeader(answer.DateHeader, out var implausible) && !IsPlausible(implausible))
        {
            log.Error($"time page {answer.Url} sent the date {implausible.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}, outside {EarliestPlausible.Year}-{LatestPlausible.Year}; it is not believed");
            return new WebTimeResult(false, default, answer.Url.ToString(), WebTimeFailure.BadDateHeader, "implausible date");
        }
        if (!TryParseDateHeader(answer.DateHeader, out var utc))
        {
            var shown = answer.DateHeader is null ? "no date header" : $"date header \"{answer.DateHeader}\"";
            log.Error($"time page {answer.Url} sent {shown}, expected the form {DateHeaderPattern}");
            return new WebTimeResult(false, default, answer.Url.ToString(), WebTimeFailure.BadDateHeader, shown);
        }

        lock (gate)
        {
            currentTime = utc.ToLocalTime();
            check = true;
        }
        return new WebTimeResult(true, utc, answer.Url.ToString(), WebTimeFailure.None, null);
    }

    /// <summary>
    /// Reads a header value such as "Tue, 15 Nov 1994 08:12:31 GMT" as universal time, in the
    /// invariant culture.
    /// </summary>
    public static bool TryParseDateHeader(string? value, out DateTime utc)
    {
        if (value is not null && DateTime.TryParseExact(value, DateHeaderPattern, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc))
            return true;
        utc = default;
        return false;
    }

    // a redirect is an answer of the host that was asked: its date is as good as a page's
    static bool IsSuccess(HttpStatusCode status) => (int)status is >= 200 and <= 399;

    readonly record struct Answer(Uri Url, HttpStatusCode? Status, string? DateHeader, string? Error);

    async Task<Answer> GetAsync(Uri url, CancellationToken cancellationToken)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            string? date = response.Headers.NonValidated.TryGetValues("date", out var values) ? values.FirstOrDefault() : null;
            return new Answer(url, response.StatusCode, date, null);
        }
        catch (HttpRequestException ex)
        {
            return new Answer(url, null, null, ex.Message);
        }
        catch (OperationCanceledException ex) when (!cancellationToken.IsCancellationRequested)
        {
            return new Answer(url, null, null, "timed out (" + ex.Message + ")");
        }
    }

    public void Dispose()
    {
        if (ownsClient) http.Dispose();
    }
}
