/*
 * Builds a plain-text summary from the analytics records stored in a data folder. Build reads the
 * records once, narrows them to events and derives each section from that list; the user
 * properties and the waiting count come from an AnalyticsOutbox opened on the same folder and
 * disposed on return. Ad events pass through FunnelSteps, which maps an event name to an ad kind
 * and a column, and are added up per placement. Numbers use the invariant culture and names
 * ordinal order, so the layout doesn't vary with the machine's language.
 */
using System.Globalization;
using System.Text;
using Platform.Services.Analytics;

namespace Game.Analytics;

/// <summary>
/// An operator's summary of the local analytics outbox, without a dashboard: event counts by name,
/// the ad funnel per placement, the levels started, won and lost, the user properties in force and
/// the records still waiting for a collector.
/// </summary>
public static class AnalyticsReport
{
    sealed class Funnel
    {
        public int Requested, Shown, Completed, Failed;
    }

    /// <summary>
    /// Step is the column: 0 requested, 1 shown, 2 completed, 3 failed. The two kinds reach columns
    /// 0 and 1 through differently named events, so check both when changing one.
    /// </summary>
    static readonly Dictionary<string, (string Kind, int Step)> FunnelSteps = new(StringComparer.Ordinal)
    {
        [QuorvelEventName.AD_INTERSTITIAL_ELIGIBLE] = ("interstitial", 0),
        [QuorvelEventName.AD_INTERSTITIAL_SHOW] = ("interstitial", 1),
        [QuorvelEventName.AD_INTERSTITIAL_SUCCESS] = ("interstitial", 2),
        [QuorvelEventName.AD_INTERSTITIAL_FAIL] = ("interstitial", 3),
        [QuorvelEventName.AD_RV_CLICK] = ("rewarded", 0),
        [QuorvelEventName.AD_RV_IMPRESS] = ("rewarded", 1),
        [QuorvelEventName.AD_RV_SUCCESS] = ("rewarded", 2),
        [QuorvelEventName.AD_RV_FAIL] = ("rewarded", 3),
    };

    public static string Build(string dataFolder)
    {
        var records = AnalyticsOutbox.ReadStored(dataFolder);
        using var outbox = new AnalyticsOutbox(dataFolder);
        var o = new StringBuilder();
        o.Append("Analytics outbox ").Append(outbox.FolderPath).Append('\n');
        o.Append(CultureInfo.InvariantCulture, $"records in the local file: {records.Count}, installation {outbox.InstallationId}\n");

        var events = records.Where(r => r.IsEvent).ToList();
        o.Append("events by name:\n");
        // The most frequent names come first; equal counts are ordered by name, which keeps the
        // output stable.
        foreach (var g in events.GroupBy(r => r.Body, StringComparer.Ordinal).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal))
            o.Append(CultureInfo.InvariantCulture, $"  {g.Key,-32} {g.Count(),6}\n");
        if (events.Count == 0) o.Append("  (none)\n");

        var funnels = new SortedDictionary<string, Funnel>(StringComparer.Ordinal);
        foreach (var r in events)
        {
            if (!FunnelSteps.TryGetValue(r.Body, out var step)) continue;
            string location = Text(r, QuorvelParamNames.LOCATION), button = Text(r, QuorvelParamNames.BUTTON_NAME);
            // The key is also the printed label: an interstitial from "MenuWindow" without a
            // button becomes "interstitial MenuWindow/-".
            var key = $"{step.Kind} {(location.Length > 0 ? location : "-")}/{(button.Length > 0 ? button : "-")}";
            if (!funnels.TryGetValue(key, out var f)) funnels[key] = f = new Funnel();
            switch (step.Step)
            {
                case 0: f.Requested++; break;
                case 1: f.Shown++; break;
                case 2: f.Completed++; break;
                // Reached by step 3 alone, as the table holds only 0 to 3; a new step number would
                // be counted as failed until it has its own case.
                default: f.Failed++; break;
            }
        }
        // Load requests are absent from FunnelSteps, so they are counted here without adding to
        // the "requested" column.
        o.Append(CultureInfo.InvariantCulture, $"ad loads asked of the network: interstitial {events.Count(r => r.Body == QuorvelEventName.AD_INTERSTITIAL_REQUEST)}, rewarded {events.Count(r => r.Body == QuorvelEventName.AD_RV_REQUEST)}\n");
        o.Append("ad funnel by placement (requested by the game, shown, completed, failed):\n");
        foreach (var (key, f) in funnels)
            o.Append(CultureInfo.InvariantCulture, $"  {key,-40} {f.Requested,4} {f.Shown,4} {f.Completed,4} {f.Failed,4}\n");
        if (funnels.Count == 0) o.Append("  (none)\n");

        int started = events.Count(r => r.Body == QuorvelEventName.LEVEL_START);
        int won = events.Count(r => r.Body == QuorvelEventName.LEVEL_END && Text(r, QuorvelParamNames.RESULT) == LevelFunnel.ResultWin);
        int lost = events.Count(r => r.Body == QuorvelEventName.LEVEL_END && Text(r, QuorvelParamNames.RESULT) == LevelFunnel.ResultLose);
        o.Append(CultureInfo.InvariantCulture, $"levels: started {started}, won {won}, lost {lost}\n");

        o.Append("user properties in force:\n");
        var props = outbox.UserProperties;
        foreach (var (k, v) in props.OrderBy(p => p.Key, StringComparer.Ordinal)) o.Append(CultureInfo.InvariantCulture, $"  {k} = {v}\n");
        if (props.Count == 0) o.Append("  (none)\n");

        o.Append(CultureInfo.InvariantCulture, $"waiting to be sent: {outbox.WaitingRecords}\n");
        return o.ToString();
    }

    static string Text(AnalyticsRecord r, string name)
    {
        // The first parameter of that name wins, and a missing one yields an empty text, which
        // Build prints as "-" in a placement.
        foreach (var p in r.Parameters) if (p.Name == name) return p.ValueText;
        return "";
    }
}
