/*
 * Checks the plain-text analytics summary against a known set of events. The test writes events
 * and user properties through an outbox into a temporary folder, closes the outbox, then has the
 * report built from that folder alone. The folder is the only link between the two halves, so the
 * outbox has to be flushed and disposed before the report reads it.
 */
using Platform.Services.Analytics;

namespace Game.Tests.Analytics;

public sealed class AnalyticsReportTests : IDisposable
{
    readonly TempFolder data = new();
    public void Dispose() => data.Dispose();

    static AnalyticsParameter[] Place(string location, string button) =>
        new[] { new AnalyticsParameter("location", location), new AnalyticsParameter("button_name", button) };

    [Fact]
    public void The_summary_counts_events_the_ad_funnel_per_placement_levels_properties_and_what_waits()
    {
        using (var o = new AnalyticsOutbox(data.Root))
        {
            o.SetUserProperty("game_count", "02");
            o.LogEvent("level_start", new[] { new AnalyticsParameter("level_id", "01") });
            o.LogEvent("level_end", new[] { new AnalyticsParameter("level_id", "01"), new AnalyticsParameter("result", "win") });
            o.LogEvent("level_start", new[] { new AnalyticsParameter("level_id", "02") });
            o.LogEvent("level_end", new[] { new AnalyticsParameter("level_id", "02"), new AnalyticsParameter("result", "lose") });
            o.LogEvent("ad_interstitial_eligible", Place("WinPopup", "win_close"));
            o.LogEvent("ad_interstitial_show", Place("WinPopup", "win_close"));
            o.LogEvent("ad_interstitial_success", Place("WinPopup", "win_close"));
            o.LogEvent("ad_rv_click", Place("LosePopup", "lose_skip"));
            o.LogEvent("ad_rv_fail", Place("LosePopup", "lose_skip"));
            o.LogEvent("ad_interstitial_request", Place("", ""));
            o.SetUserProperty("game_count", "03");
            o.Flush();
        }

        // Runs of spaces are squeezed to one, so the expected lines do not depend on how wide the
        // columns are padded.
        var lines = AnalyticsReport.Build(data.Root).Split('\n').Select(l => string.Join(' ', l.Split(' ', StringSplitOptions.RemoveEmptyEntries))).ToList();

        Assert.Contains("level_start 2", lines);
        Assert.Contains("ad_rv_click 1", lines);
        // Three different events were sent for this placement and give the three ones; the zero is
        // the step that never happened. The rewarded placement below had only a click and a
        // failure.
        Assert.Contains("interstitial WinPopup/win_close 1 1 1 0", lines);
        Assert.Contains("rewarded LosePopup/lose_skip 1 0 0 1", lines);
        // The request carried an empty location and button, and is counted here as a load.
        Assert.Contains("ad loads asked of the network: interstitial 1, rewarded 0", lines);
        Assert.Contains("levels: started 2, won 1, lost 1", lines);
        Assert.Contains("game_count = 03", lines);
        // Ten events and two property changes. The overwritten game_count still waits as an entry
        // of its own, though the summary shows only its latest value.
        Assert.Contains("waiting to be sent: 12", lines);
    }
}
