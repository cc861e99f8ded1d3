using System.Globalization;
using Brackwen.Localization;
using Platform;
using Platform.Services.Ads;

namespace Game.Ads;

/// <summary>The sponsors of the simulated ads, as content: text keys of their name and line, and their card colour.</summary>
public sealed class AdSponsorTable
{
    public sealed class Entry
    {
        public string name = "";
        public string line = "";
        public Color card = Color.white;
    }

    public List<Entry> sponsors = new();
}

/// <summary>
/// The simulated ads' words in the player's language, looked up when each ad opens: the sponsors of
/// Configuration/AdSponsors and the ad texts of the text tables.
/// </summary>
public sealed class GameAdCopy : IAdCopy
{
    public const string TablePath = "Configuration/AdSponsors";
    static readonly NamedLog log = Log.For("Ads");
    readonly List<AdSponsorTable.Entry> sponsors;

    public GameAdCopy(Resources resources)
    {
        sponsors = resources.Load<AdSponsorTable>(TablePath)?.sponsors.Where(e => e.name.Length > 0).ToList() ?? new();
        if (sponsors.Count == 0) log.Error($"{TablePath} has no sponsor; the ads show plain wording");
    }

    static string T(string key) => Localization.Current.Get(LocalizeText.Category, key);
    static string F(string key, int n) => string.Format(Localization.Current.localCultureInfo, T(key), n);

    public int SponsorCount => Math.Max(1, sponsors.Count);

    public AdSponsor Sponsor(int index)
    {
        if (sponsors.Count == 0) return PlainAdCopy.Instance.Sponsor(0);
        var e = sponsors[index % sponsors.Count];
        return new AdSponsor(T(e.name), T(e.line), e.card);
    }

    public string Tag(AdFormat format) => T(format == AdFormat.Rewarded ? "ad_tag_video" : "ad_tag_ad");
    public string Skip => T("ad_skip");
    public string Close => T("ad_close");
    public string RewardIn(int seconds) => F("ad_reward_in", seconds);
    public string RewardEarned => T("ad_reward_earned");
    public string CloseIn(int seconds) => F("ad_close_in", seconds);
    public string Thanks => T("ad_thanks");
}
