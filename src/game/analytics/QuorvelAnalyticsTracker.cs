using Platform.Services.Analytics;
namespace Game.Analytics;

/// <summary>The game's tracker; every report it makes is one of the base's.</summary>
public sealed class QuorvelAnalyticsTracker : AnalyticsTrackerBase
{
    public QuorvelAnalyticsTracker(BaseTracking owner, IAnalyticsService service) : base(owner, service) { }
}
