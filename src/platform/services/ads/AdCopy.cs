namespace Platform.Services.Ads;

/// <summary>One sponsor of the simulated network: its name, its line and the colour of its card.</summary>
public sealed record AdSponsor(string Name, string Line, Color Card);

/// <summary>
/// The words of the simulated full-screen ads, in the player's language. The game supplies them
/// (an engine service); without one the ads show plain neutral wording.
/// </summary>
public interface IAdCopy
{
    int SponsorCount { get; }
    AdSponsor Sponsor(int index);
    string Tag(AdFormat format);
    string Skip { get; }
    string Close { get; }
    string RewardIn(int seconds);
    string RewardEarned { get; }
    string CloseIn(int seconds);
    string Thanks { get; }
}

/// <summary>Neutral English wording with no sponsor of its own, for a game that gives no copy.</summary>
public sealed class PlainAdCopy : IAdCopy
{
    public static readonly PlainAdCopy Instance = new();
    static readonly AdSponsor Nobody = new("Advertisement", "", new Color(0.38f, 0.47f, 0.96f));
    public int SponsorCount => 1;
    public AdSponsor Sponsor(int index) => Nobody;
    public string Tag(AdFormat format) => format == AdFormat.Rewarded ? "VIDEO" : "ADVERTISEMENT";
    public string Skip => "Skip";
    public string Close => "Close";
    public string RewardIn(int seconds) => FormattableString.Invariant($"Reward in {seconds} s");
    public string RewardEarned => "Reward earned!";
    public string CloseIn(int seconds) => FormattableString.Invariant($"You can close this ad in {seconds} s");
    public string Thanks => "Thanks for watching!";
}
