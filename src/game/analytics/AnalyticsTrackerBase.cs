using System.Collections;
using System.Globalization;
using Platform;

namespace Game;

/// <summary>One event logged before the analytics service was ready, kept until it is.</summary>
public sealed class AnalyticsEventRecord
{
    public readonly string eventName;
    public readonly AnalyticsParameter[] args;

    public AnalyticsEventRecord(string eventName, AnalyticsParameter[] args)
    {
        this.eventName = eventName;
        this.args = args;
    }

    /// <summary>Sends the event as it is, with no gate.</summary>
    public void LogEvent(IAnalyticsService service) => service.LogEvent(eventName, args);
}

/// <summary>
/// The game's reporting operations: each builds its event or user property from the name tables
/// and hands it to the gate. Nothing reaches the service before <see cref="BaseTracking.IsReady"/>:
/// events logged earlier are cached and sent in order at readiness; user properties and the user
/// id set earlier are dropped. Inside the editor every report is dropped. Main thread only.
/// </summary>
public abstract class AnalyticsTrackerBase
{
    static readonly NamedLog log = Log.For("Analytics");

    readonly BaseTracking owner;
    readonly IAnalyticsService service;

    /// <summary>Set when the tracker is built and at every level start; level ends measure from it.</summary>
    public DateTime current_level_time;
    /// <summary>Events logged before readiness, in logging order.</summary>
    public readonly List<AnalyticsEventRecord> listEventCache = new();

    protected AnalyticsTrackerBase(BaseTracking owner, IAnalyticsService service)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(service);
        this.owner = owner;
        this.service = service;
        current_level_time = WallClock.LocalNow;
        SetAnalyticsCollectionEnabled(true);
    }

    bool IsValidTracking => owner.IsValidTracking;
    bool IsReady => owner.IsReady;

    void SetAnalyticsCollectionEnabled(bool enabled) => Deliver(() => service.SetCollectionEnabled(enabled), "collection switch");

    /// <summary>Names the current screen; not gated.</summary>
    public void SetCurrentScreen(string screenName, string screenClass) =>
        Deliver(() => service.SetCurrentScreen(screenName, screenClass), "screen name");

    public void SetUserId(string userId)
    {
        if (!IsValidTracking || !IsReady) return;
        Deliver(() => service.SetUserId(userId), "user id");
    }

    /// <summary>Sets a user property on a later frame, name and value in lower case; dropped before readiness.</summary>
    protected void SetUserProperty(string name, string property)
    {
        if (!IsValidTracking || !IsReady) return;
        if (!owner.IsAlive || !owner.gameObject.activeInHierarchy)
        {
            log.Warning($"user property {name} dropped: the tracking object is gone");
            return;
        }
        owner.StartCoroutine(SetUserPropertyLater(name.ToLowerInvariant(), (property ?? "").ToLowerInvariant()));
    }

    IEnumerator SetUserPropertyLater(string name, string property)
    {
        yield return new WaitForSeconds(0f);
        Deliver(() => service.SetUserProperty(name, property), "user property " + name);
    }

    /// <summary>Sends the event when ready, caches it before; drops it inside the editor.</summary>
    protected void LogEvent(string eventName, params AnalyticsParameter[] args)
    {
        if (!IsValidTracking) return;
        args ??= Array.Empty<AnalyticsParameter>();
        if (IsReady) Deliver(() => service.LogEvent(eventName, args), "event " + eventName);
        else listEventCache.Add(new AnalyticsEventRecord(eventName, args));
    }

    /// <summary>Sends every cached event in logging order, then empties the cache so none goes twice.</summary>
    public void PushEventCachedToServer()
    {
        var cached = listEventCache.ToArray();
        listEventCache.Clear();
        foreach (var record in cached) Deliver(() => record.LogEvent(service), "event " + record.eventName);
    }

    /// <summary>A failing back end is logged and never reaches the game.</summary>
    static void Deliver(Action send, string what)
    {
        try { send(); }
        catch (Exception ex) { log.Exception(ex, $"analytics {what} could not be sent"); }
    }

    // ---- user properties ----

    public void SetProperty_CreatedTimestamp(long created_timestamp) =>
        SetUserProperty(BasePropertyNames.CREATED_TIMESTAMP, created_timestamp.ToString(CultureInfo.InvariantCulture));

    public void SetProperty_RewardAdsWatchCount(int count) =>
        SetUserProperty(BasePropertyNames.RV_WATCHED, TwoDigits(count));

    public void SetProperty_InterstitialAdsCount(int count) =>
        SetUserProperty(BasePropertyNames.INTER_WATCHED, TwoDigits(count));

    // ---- events ----

    /// <summary>A tracked tap: "button_click_" followed by the button's name, no parameters.</summary>
    public void ButtonClick(string buttonName) => LogEvent(QuorvelEventName.BUTTON_CLICK + buttonName);

    /// <summary>A tracked tap by category: "button_click_" with the category and name parameters.</summary>
    public void ButtonClick(string buttonCategory, string buttonName) =>
        LogEvent(QuorvelEventName.BUTTON_CLICK,
            new AnalyticsParameter(QuorvelParamNames.CATEGORY, buttonCategory ?? ""),
            new AnalyticsParameter(QuorvelParamNames.NAME, buttonName ?? ""));

    /// <summary>A gain or spending of a resource: "update_resouce" with category, name, source, amount and direction.</summary>
    public void UpdateResource(string itemCategory, string itemName, string source, int value, TypeActionResources type) =>
        LogEvent(QuorvelEventName.UPDATE_RESOURCE,
            new AnalyticsParameter(QuorvelParamNames.ITEM_CATEGORY, itemCategory ?? ""),
            new AnalyticsParameter(QuorvelParamNames.ITEM_NAME, itemName ?? ""),
            new AnalyticsParameter(QuorvelParamNames.SOURCE, source ?? ""),
            new AnalyticsParameter(QuorvelParamNames.VALUE, (long)value),
            new AnalyticsParameter(QuorvelParamNames.TYPE, type.ToString()));

    // ---- the ad funnel ----

    /// <summary>One step of the ad funnel: the event named <paramref name="paramName"/> with the placement's location and button name.</summary>
    public void EventAdsCheck(string paramName, string location, string buttonName) =>
        LogEvent(paramName,
            new AnalyticsParameter(QuorvelParamNames.LOCATION, location ?? ""),
            new AnalyticsParameter(QuorvelParamNames.BUTTON_NAME, buttonName ?? ""));

    /// <summary>
    /// "ads_impression" with the ad type and the ad location, then every custom pair as text.
    /// The category and the request outcome are not sent.
    /// </summary>
    public void EventAdsImpression(string category, string adsType, string source, bool isRequestSuccess, Dictionary<string, string>? custom)
    {
        var args = new List<AnalyticsParameter>
        {
            new(QuorvelParamNames.AD_TYPE, adsType ?? ""),
            new(QuorvelParamNames.AD_LOCATION, source ?? ""),
        };
        if (custom != null)
            foreach (var pair in custom) args.Add(new AnalyticsParameter(pair.Key, pair.Value ?? ""));
        LogEvent(QuorvelEventName.ADS_IMPRESSION, args.ToArray());
    }

    /// <summary>The player has seen ten ads in all.</summary>
    public void AdsComplete10() => LogEvent(QuorvelEventName.ADS_COMPLETE_10);

    /// <summary>The player has seen twenty ads in all.</summary>
    public void AdsComplete20() => LogEvent(QuorvelEventName.ADS_COMPLETE_20);

    /// <summary>At least two digits: 7 gives "07", 123 gives "123".</summary>
    protected static string TwoDigits(long value) => value.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>A purchase in the shop: "purchase_item" with the item id and its price.</summary>
    public void EventPurchaseItem(string purChaseItemId, int price) =>
        LogEvent(QuorvelEventName.PURCHASE_ITEM,
            new AnalyticsParameter(QuorvelParamNames.PURCHASE_ITEM_ID, purChaseItemId ?? ""),
            new AnalyticsParameter(QuorvelParamNames.PRICE, (double)price));
}
