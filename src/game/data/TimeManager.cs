using System.Collections;
using System.Globalization;
using Platform;
using Platform.Services.WebTime;

namespace Game.Data;

/// <summary>
/// Reads the current time from the web once per scene: the "date" header of the page at the
/// setting "Time:PrimaryUrl", or of "Time:SecondaryUrl" when the first answers with an HTTP error.
/// The web work runs off the main thread; its result is brought back through the engine's
/// dispatcher before <see cref="currentTime"/> and <see cref="check"/> change.
/// The HTTP client is the engine service <see cref="HttpClient"/> when one is set, otherwise its own.
/// </summary>
public sealed class TimeManager : SingletonMono<TimeManager>
{
    public const string PrimaryUrlSetting = "Time:PrimaryUrl";
    public const string SecondaryUrlSetting = "Time:SecondaryUrl";

    static readonly NamedLog log = Log.For("TimeManager");

    /// <summary>The last time fetched from the web, in the device's local time.</summary>
    public DateTime currentTime;
    /// <summary>True once a fetch has succeeded.</summary>
    public bool check;
    /// <summary>The last fetch routine started (done once it has ended).</summary>
    public Coroutine? coroutineGetTime;

    readonly CancellationTokenSource stopping = new();
    IWebTimeSource? client;
    WebTimeClient? ownClient;

    public override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(Instance, this)) return; // a second copy in the scene removes itself
        check = false;
        UpdateTime();
    }

    /// <summary>Fetches the time; a success writes the log line "Current time " and the time.</summary>
    public void UpdateTime()
    {
        coroutineGetTime = StartCoroutine(GetTime(ok =>
        {
            if (ok) log.Info("Current time " + currentTime.ToString(CultureInfo.CurrentCulture));
        }));
    }

    /// <summary>
    /// The fetch routine. Ends by calling <paramref name="callBack"/> with <see cref="check"/>:
    /// true after a success, otherwise whatever an earlier fetch left (false when none succeeded).
    /// Every outcome calls back, a page with an unreadable date included.
    /// </summary>
    public IEnumerator GetTime(Action<bool>? callBack)
    {
        var fetcher = Client();
        if (fetcher == null)
        {
            Finish(callBack);
            yield break;
        }

        WebTimeResult? result = null;
        var dispatcher = Engine.Dispatcher;
        fetcher.FetchAsync(stopping.Token).ContinueWith(t =>
        {
            if (t.IsCanceled) return; // the scene is going; nobody waits for the answer
            var outcome = t.IsCompletedSuccessfully
                ? t.Result
                : new WebTimeResult(false, default, null, WebTimeFailure.NetworkError, t.Exception?.GetBaseException().Message);
            dispatcher.Post(() => result = outcome);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

        while (result == null) yield return null;

        if (result.Success)
        {
            yield return new WaitForSecondsRealtime(0.1f);
            currentTime = result.LocalTime;
            check = true;
        }
        Finish(callBack);
    }

    void Finish(Action<bool>? callBack)
    {
        if (callBack == null) return;
        try { callBack(check); }
        catch (Exception ex) { log.Exception(ex, "the web time callback failed"); }
    }

    IWebTimeSource? Client()
    {
        if (client != null) return client;
        // a source the engine was given (another service, a test's) goes first
        if (Engine.GetService<IWebTimeSource>() is { } given) return client = given;
        var settings = Engine.Settings;
        var primary = settings.GetString(PrimaryUrlSetting, "");
        var secondary = settings.GetString(SecondaryUrlSetting, "");
        if (primary.Length == 0 && secondary.Length == 0)
        {
            // an operator (or a test) that gives no endpoint turns the web time off
            log.Info($"the web time is off: {PrimaryUrlSetting} and {SecondaryUrlSetting} are empty");
            return null;
        }
        try
        {
            client = ownClient = new WebTimeClient(primary, secondary, Engine.GetService<HttpClient>());
        }
        catch (ArgumentException ex)
        {
            log.Error($"the web time is not fetched: the settings {PrimaryUrlSetting} and {SecondaryUrlSetting} must be web addresses ({ex.Message})");
        }
        return client;
    }

    public override void OnDestroy()
    {
        stopping.Cancel();
        ownClient?.Dispose();
        stopping.Dispose();
    }
}
