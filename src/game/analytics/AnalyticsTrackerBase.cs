using System.Collections;
using System.Globalization;
using Platform;
using Platform.Services.Analytics;

namespace Game.Analytics;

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
    readonly Func<DateTime> now;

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
        // the engine's calendar runs on its real clock, so a test's manual clock measures levels too
        var engine = owner.gameObject.Engine;
        now = () => engine.Time.now;
        Prefs = () => engine.Prefs;
        current_level_time = now();
        SetAnalyticsCollectionEnabled(true);
    }

    /// <summary>The engine's plain preference store, where the level start counters live.</summary>
    readonly Func<IPreferenceStore> Prefs;

    /// <summary>Key of the start count of one level.</summary>
    public const string COUNT_LEVEL = "count_level_";
    /// <summary>Key of the start count of all levels.</summary>
    public const string COUNT_NUMBER_LEVEL = "CountNumberlevel";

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
        if (IsReady) Send(eventName, args);
        else listEventCache.Add(new AnalyticsEventRecord(eventName, args));
    }

    // the ad funnel reports every load and retry of a run (an offline player's every few minutes):
    // its two values go through one kept array, which the service reads during the call and keeps no
    // longer; an event cached before readiness gets an array of its own
    readonly AnalyticsParameter[] funnelArgs = new AnalyticsParameter[2];

    void LogFunnelEvent(string eventName, string location, string buttonName)
    {
        if (!IsValidTracking) return;
        funnelArgs[0] = new AnalyticsParameter(QuorvelParamNames.LOCATION, location);
        funnelArgs[1] = new AnalyticsParameter(QuorvelParamNames.BUTTON_NAME, buttonName);
        if (IsReady) Send(eventName, funnelArgs);
        else listEventCache.Add(new AnalyticsEventRecord(eventName, (AnalyticsParameter[])funnelArgs.Clone()));
    }

    /// <summary>A failing back end is logged and never reaches the game (called directly: a lambda here would be a new closure per event).</summary>
    void Send(string eventName, AnalyticsParameter[] args)
    {
        try { service.LogEvent(eventName, args); }
        catch (Exception ex) { log.Exception(ex, $"analytics event {eventName} could not be sent"); }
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

    public void SetProperty_Level(int level) =>
        SetUserProperty(BasePropertyNames.LEVEL, level.ToString(CultureInfo.InvariantCulture));

    public void SetProperty_TestSegment(int value) => SetUserProperty(BasePropertyNames.TEST_SEGMENT, TwoDigits(value));

    public void SetProperty_BestLevel(int value) => SetUserProperty(BasePropertyNames.BEST_LEVEL, TwoDigits(value));

    public void SetProperty_Coin(int value) => SetUserProperty(BasePropertyNames.COIN, TwoDigits(value));

    public void SetProperty_CoinConsumed(int value) => SetUserProperty(BasePropertyNames.COIN_CONSUMED, TwoDigits(value));

    public void SetProperty_CurrentLevelTime(float value) => SetUserProperty(BasePropertyNames.CURRENT_LEVEL_TIME, TwoDigits(value));

    public void SetProperty_GameCount(int value) => SetUserProperty(BasePropertyNames.GAME_COUNT, TwoDigits(value));

    public void SetProperty_LoginDayCount(int value) => SetUserProperty(BasePropertyNames.LOGIN_DAY_COUNT, TwoDigits(value));

    public void SetProperty_LevelIdOrigin(int value) => SetUserProperty(BasePropertyNames.LEVEL_ID_ORIGIN, TwoDigits(value));

    public void SetProperty_PlayTime(float value) => SetUserProperty(BasePropertyNames.PLAY_TIME, TwoDigits(value));

    // ---- events ----

    /// <summary>"tab_to_play" with every custom pair as text, in the dictionary's order.</summary>
    public void TabToPlay(Dictionary<string, string>? custom)
    {
        var args = new List<AnalyticsParameter>();
        if (custom != null)
            foreach (var pair in custom) args.Add(new AnalyticsParameter(pair.Key, pair.Value ?? ""));
        LogEvent(QuorvelEventName.TAB_TO_PLAY, args.ToArray());
    }

    public void StageStart(int stage, float atk, float hp, float moveSpeed, float attackSpd, float critChance, float critDamage,
        string artifact1, string artifact2, string artifact3, string artifact4,
        int levelArtifact1, int levelArtifact2, int levelArtifact3, int levelArtifact4) =>
        LogEvent(QuorvelEventName.STAGE_START,
            new AnalyticsParameter(QuorvelParamNames.STAGE, (long)stage),
            new AnalyticsParameter(QuorvelParamNames.ATTACK, (double)atk),
            new AnalyticsParameter(QuorvelParamNames.HP, (double)hp),
            new AnalyticsParameter(QuorvelParamNames.MOVE_SPEED, (double)moveSpeed),
            new AnalyticsParameter(QuorvelParamNames.ATTACK_SPEED, (double)attackSpd),
            new AnalyticsParameter(QuorvelParamNames.CRIT_CHANCE, (double)critChance),
            new AnalyticsParameter(QuorvelParamNames.CRIT_DAMAGE, (double)critDamage),
            new AnalyticsParameter(QuorvelParamNames.ARTIFACT_1, artifact1 ?? ""),
            new AnalyticsParameter(QuorvelParamNames.ARTIFACT_2, artifact2 ?? ""),
            new AnalyticsParameter(QuorvelParamNames.ARTIFACT_3, artifact3 ?? ""),
            new AnalyticsParameter(QuorvelParamNames.ARTIFACT_4, artifact4 ?? ""),
            new AnalyticsParameter(QuorvelParamNames.LEVEL_ARTIFACT_1, (long)levelArtifact1),
            new AnalyticsParameter(QuorvelParamNames.LEVEL_ARTIFACT_2, (long)levelArtifact2),
            new AnalyticsParameter(QuorvelParamNames.LEVEL_ARTIFACT_3, (long)levelArtifact3),
            new AnalyticsParameter(QuorvelParamNames.LEVEL_ARTIFACT_4, (long)levelArtifact4));

    public void SkillPick(int stage, string skill) =>
        LogEvent(QuorvelEventName.SKILL_PICK,
            new AnalyticsParameter(QuorvelParamNames.STAGE, (long)stage),
            new AnalyticsParameter(QuorvelParamNames.SKILL, skill ?? ""));

    public void StageEnd(int stage, bool win, bool revive, float atk, float hp, float moveSpeed, float attackSpd, float critChance, float critDamage) =>
        LogEvent(QuorvelEventName.STAGE_END,
            new AnalyticsParameter(QuorvelParamNames.STAGE, (long)stage),
            new AnalyticsParameter(QuorvelParamNames.REVIVE, revive ? 1L : 0L),
            new AnalyticsParameter(QuorvelParamNames.WIN, win ? 1L : 0L),
            new AnalyticsParameter(QuorvelParamNames.ATTACK, (double)atk),
            new AnalyticsParameter(QuorvelParamNames.HP, (double)hp),
            new AnalyticsParameter(QuorvelParamNames.MOVE_SPEED, (double)moveSpeed),
            new AnalyticsParameter(QuorvelParamNames.ATTACK_SPEED, (double)attackSpd),
            new AnalyticsParameter(QuorvelParamNames.CRIT_CHANCE, (double)critChance),
            new AnalyticsParameter(QuorvelParamNames.CRIT_DAMAGE, (double)critDamage));

    /// <summary>"popup_show_" followed by the popup's name.</summary>
    public void PopupShow(string popupName) => LogEvent(QuorvelEventName.POPUP_SHOW + popupName);

    /// <summary>"popup_close_" followed by the popup's name.</summary>
    public void PopupClose(string popupName) => LogEvent(QuorvelEventName.POPUP_CLOSE + popupName);

    /// <summary>"splash_to_home": the seconds the loading screen took.</summary>
    public void EventSpashLoading(float loading_time) =>
        LogEvent(QuorvelEventName.SPLASH_LOADING, new AnalyticsParameter(QuorvelParamNames.LOADING_TIME, (double)loading_time));

    /// <summary>Start count of a level, from the plain preference store (0 when never started).</summary>
    public int LevelStartCount(int levelID) => Prefs().GetInt(COUNT_LEVEL + levelID.ToString(CultureInfo.InvariantCulture), 0);

    /// <summary>
    /// The event named <paramref name="paramName"/> for a level. A "level_start" counts the start
    /// (of this level and of all levels), restarts the level clock and sets "game_count"; a
    /// "level_win" sets "best_level". Sends "level_id" and "level_retry" (starts before this one).
    /// </summary>
    public void EventLevelCheck(string paramName, int levelID, int levelRetry)
    {
        var prefs = Prefs();
        var key = COUNT_LEVEL + levelID.ToString(CultureInfo.InvariantCulture);
        int count = prefs.GetInt(key, 0);
        if (paramName == QuorvelEventName.LEVEL_START)
        {
            count++;
            prefs.SetInt(key, count);
            int total = prefs.GetInt(COUNT_NUMBER_LEVEL, 0) + 1;
            prefs.SetInt(COUNT_NUMBER_LEVEL, total);
            current_level_time = now();
            SetProperty_GameCount(total);
        }
        else if (paramName == QuorvelEventName.LEVEL_WIN)
        {
            SetProperty_BestLevel(levelID);
        }
        LogEvent(paramName,
            new AnalyticsParameter(QuorvelParamNames.LEVEL_ID, TwoDigits(levelID)),
            new AnalyticsParameter(QuorvelParamNames.LEVEL_RETRY, TwoDigits(count - 1)));
    }

    /// <summary>"level_end" with the level, its start count and the result; sets "current_level_time" to the level's seconds.</summary>
    public void EventLevelEnd(int levelID, int levelRetry, string result)
    {
        SetProperty_CurrentLevelTime(SecondsSinceLevelStart());
        int count = LevelStartCount(levelID);
        LogEvent(QuorvelEventName.LEVEL_END,
            new AnalyticsParameter(QuorvelParamNames.LEVEL_ID, TwoDigits(levelID)),
            new AnalyticsParameter(QuorvelParamNames.LEVEL_RETRY, TwoDigits(count)),
            new AnalyticsParameter(QuorvelParamNames.RESULT, result ?? ""));
    }

    /// <summary>Seconds since the last level start (or since the tracker was made).</summary>
    public float SecondsSinceLevelStart() => (float)Math.Max(0, (now() - current_level_time).TotalSeconds);

    public void EventInGameAction(int levelID, int levelRetry, float ingameDuration, int actionIndex) =>
        LogEvent(QuorvelEventName.IN_GAME_ACTION,
            new AnalyticsParameter(QuorvelParamNames.LEVEL_ID, TwoDigits(levelID)),
            new AnalyticsParameter(QuorvelParamNames.LEVEL_RETRY, TwoDigits(levelRetry)),
            new AnalyticsParameter(QuorvelParamNames.IN_GAME_DURATION, (double)ingameDuration),
            new AnalyticsParameter(QuorvelParamNames.ACTION_INDEX, TwoDigits(actionIndex)));

    public void EventInGameDie(int levelID, int levelRetry, float ingameDuration) =>
        LogEvent(QuorvelEventName.IN_GAME_DIE,
            new AnalyticsParameter(QuorvelParamNames.LEVEL_ID, TwoDigits(levelID)),
            new AnalyticsParameter(QuorvelParamNames.LEVEL_RETRY, TwoDigits(levelRetry)),
            new AnalyticsParameter(QuorvelParamNames.IN_GAME_DURATION, (double)ingameDuration));

    /// <summary>"test_segment" with the segment as text.</summary>
    public void EventTestSegment(int value) =>
        LogEvent(BasePropertyNames.TEST_SEGMENT, new AnalyticsParameter(QuorvelParamNames.VALUE, TwoDigits(value)));

    public void EventPrepareLevel(int levelID) =>
        LogEvent(QuorvelEventName.PREPARE_LEVEL, new AnalyticsParameter(QuorvelParamNames.LEVEL_ID, TwoDigits(levelID)));

    /// <summary>The service's campaign-details event from an attribution record.</summary>
    public void EventCampaignDetails(AttributionRecord attribution) => LogEvent(BaseEventNames.CampaignDetails, CampaignParameters(attribution));

    /// <summary>The service's app-open event, with the same five parameters.</summary>
    public void EventAppOpen(AttributionRecord attribution) => LogEvent(BaseEventNames.AppOpen, CampaignParameters(attribution));

    static AnalyticsParameter[] CampaignParameters(AttributionRecord? a) => new[]
    {
        new AnalyticsParameter(BaseParamNames.ParameterMedium, a?.trackerName ?? ""),
        new AnalyticsParameter(BaseParamNames.ParameterSource, a?.network ?? ""),
        new AnalyticsParameter(BaseParamNames.ParameterCampaign, a?.campaign ?? ""),
        new AnalyticsParameter(BaseParamNames.ParameterGroupId, a?.adgroup ?? ""),
        new AnalyticsParameter(BaseParamNames.ParameterCreativeName, a?.creative ?? ""),
    };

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
        LogFunnelEvent(paramName, location ?? "", buttonName ?? "");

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

    /// <summary>Rounded to a whole number, halves away from zero, then at least two digits: 4.6 gives "05".</summary>
    protected static string TwoDigits(float value)
    {
        if (!float.IsFinite(value)) return "00";
        var whole = Math.Round((double)value, MidpointRounding.AwayFromZero);
        return TwoDigits((long)Math.Clamp(whole, long.MinValue, long.MaxValue));
    }

    /// <summary>A purchase in the shop: "purchase_item" with the item id and its price.</summary>
    public void EventPurchaseItem(string purChaseItemId, int price) =>
        LogEvent(QuorvelEventName.PURCHASE_ITEM,
            new AnalyticsParameter(QuorvelParamNames.PURCHASE_ITEM_ID, purChaseItemId ?? ""),
            new AnalyticsParameter(QuorvelParamNames.PRICE, (double)price));
}

/// <summary>What the attribution service knows of how the player came to the game; any part may be absent.</summary>
public sealed record AttributionRecord(string? trackerName, string? network, string? campaign, string? adgroup, string? creative);
