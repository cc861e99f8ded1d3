using Microsoft.Extensions.Logging;
using OpenTelemetry;
using OpenTelemetry.Exporter;
using OpenTelemetry.Logs;
using OpenTelemetry.Resources;

namespace Platform.Services.Analytics;

public sealed record OtlpAnalyticsOptions
{
    /// <summary>The collector's OTLP/HTTP base address ("/v1/logs" is added unless it is there).</summary>
    public required Uri Endpoint { get; init; }
    public required string ServiceName { get; init; }
    public string ServiceVersion { get; init; } = "";
    /// <summary>The platform the game runs on, a resource attribute.</summary>
    public string Platform { get; init; } = "";
    public string InstallationId { get; init; } = "";
    /// <summary>How long one request may take before it counts as not accepted.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);
}

/// <summary>
/// Sends outbox records as OpenTelemetry log records over OTLP/HTTP with the OpenTelemetry SDK and
/// its OTLP exporter: body the event name, attributes its typed parameters, the user properties in
/// force ("user." and the name), the session, installation and record ids; resource the service
/// name, version and platform. The record's own time is kept as the log record's time.
///
/// The SDK's batch processor drops what its exporter could not send; the outbox must know. So each
/// batch is emitted and flushed at once (one export, one request), and the answer of that request,
/// seen by our own HTTP handler, says whether the collector accepted it. Redirects are not followed.
/// </summary>
public sealed class OtlpAnalyticsExporter : IAnalyticsExporter
{
    const int MaxBatch = 2048;

    readonly ILoggerFactory factory;
    readonly ILogger logger;
    readonly BatchLogRecordExportProcessor processor;
    readonly RecordTime stamp = new();
    readonly AnswerWatch answers = new();
    readonly int timeoutMs;
    readonly object gate = new();

    public OtlpAnalyticsExporter(OtlpAnalyticsOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        if (!OutsideAddress.IsAllowed(o.Endpoint, out var reason))
            throw new ArgumentException($"the analytics collector address {o.Endpoint} is refused: {reason}", nameof(o));
        var logs = o.Endpoint.AbsolutePath.TrimEnd('/').EndsWith("/v1/logs", StringComparison.Ordinal)
            ? o.Endpoint
            : new Uri(o.Endpoint.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/v1/logs");
        Destination = logs.GetLeftPart(UriPartial.Path);
        timeoutMs = (int)Math.Clamp(o.Timeout.TotalMilliseconds, 100, 120_000);
        var watch = answers;
        var exporter = new OtlpLogExporter(new OtlpExporterOptions
        {
            Endpoint = logs,
            Protocol = OtlpExportProtocol.HttpProtobuf,
            TimeoutMilliseconds = timeoutMs,
            HttpClientFactory = () => new HttpClient(new AnswerHandler(watch) { InnerHandler = new SocketsHttpHandler { AllowAutoRedirect = false } })
            {
                Timeout = TimeSpan.FromMilliseconds(timeoutMs),
            },
        });
        processor = new BatchLogRecordExportProcessor(exporter, maxQueueSize: MaxBatch, scheduledDelayMilliseconds: int.MaxValue / 2,
            exporterTimeoutMilliseconds: timeoutMs, maxExportBatchSize: MaxBatch);
        var resource = new Dictionary<string, object>
        {
            ["os.type"] = OperatingSystem.IsLinux() ? "linux" : OperatingSystem.IsMacOS() ? "darwin" : OperatingSystem.IsWindows() ? "windows" : "other",
        };
        if (o.Platform.Length > 0) resource["app.platform"] = o.Platform;
        factory = LoggerFactory.Create(b => b.AddOpenTelemetry(l =>
        {
            l.SetResourceBuilder(ResourceBuilder.CreateEmpty()
                .AddService(o.ServiceName, serviceVersion: o.ServiceVersion.Length > 0 ? o.ServiceVersion : null,
                    autoGenerateServiceInstanceId: false, serviceInstanceId: o.InstallationId.Length > 0 ? o.InstallationId : null)
                .AddAttributes(resource));
            l.IncludeFormattedMessage = false;
            l.IncludeScopes = false;
            l.AddProcessor(stamp);
            l.AddProcessor(processor);
        }));
        logger = factory.CreateLogger("analytics");
    }

    public string Destination { get; }

    public bool Export(IReadOnlyList<AnalyticsRecord> batch)
    {
        if (batch.Count == 0) return true;
        if (batch.Count > MaxBatch) throw new ArgumentException($"at most {MaxBatch} records at once", nameof(batch));
        lock (gate)
        {
            answers.Reset();
            foreach (var r in batch)
            {
                stamp.Next = DateTime.SpecifyKind(r.AtUtc, DateTimeKind.Utc);
                logger.Log(Microsoft.Extensions.Logging.LogLevel.Information, default, Attributes(r), null, static (s, _) => (string)s[0].Value!);
            }
            bool flushed = processor.ForceFlush(timeoutMs * 2);
            return flushed && answers.Accepted;
        }
    }

    static List<KeyValuePair<string, object?>> Attributes(AnalyticsRecord r)
    {
        // the SDK takes "{OriginalFormat}" as the body and leaves it out of the attributes
        var list = new List<KeyValuePair<string, object?>>(r.Parameters.Count + r.Properties.Count + 4)
        {
            new("{OriginalFormat}", r.Body),
        };
        foreach (var p in r.Parameters)
            list.Add(new(p.Name, p.Kind switch
            {
                AnalyticsValueKind.Integer => p.IntegerValue,
                AnalyticsValueKind.Floating => p.FloatingValue,
                _ => p.TextValue ?? "",
            }));
        foreach (var (k, v) in r.Properties) list.Add(new("user." + k, v));
        list.Add(new("session.id", r.SessionId));
        list.Add(new("record.id", r.Id));
        return list;
    }

    public void Dispose()
    {
        processor.Shutdown(1000);
        factory.Dispose();
    }

    /// <summary>Gives each log record the time its report was made, not the time it is sent.</summary>
    sealed class RecordTime : BaseProcessor<LogRecord>
    {
        public DateTime Next;
        public override void OnEnd(LogRecord data) => data.Timestamp = Next;
    }

    /// <summary>What the collector answered since the last reset: accepted only when the last answer was a success.</summary>
    sealed class AnswerWatch
    {
        int answered;
        int lastOk;
        public void Reset() { Volatile.Write(ref answered, 0); Volatile.Write(ref lastOk, 0); }
        public void Saw(bool ok) { Volatile.Write(ref lastOk, ok ? 1 : 0); Volatile.Write(ref answered, 1); }
        public bool Accepted => Volatile.Read(ref answered) == 1 && Volatile.Read(ref lastOk) == 1;
    }

    sealed class AnswerHandler : DelegatingHandler
    {
        readonly AnswerWatch watch;
        public AnswerHandler(AnswerWatch watch) => this.watch = watch;

        // the exporter sends synchronously from its own thread; both ways are watched
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            try
            {
                var response = base.Send(request, cancellationToken);
                watch.Saw((int)response.StatusCode is >= 200 and <= 299);
                return response;
            }
            catch
            {
                watch.Saw(false);
                throw;
            }
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            try
            {
                var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
                int code = (int)response.StatusCode;
                watch.Saw(code is >= 200 and <= 299);
                return response;
            }
            catch
            {
                watch.Saw(false);
                throw;
            }
        }
    }
}
