namespace Game.Data;

// The record's reporting properties tell the analytics tracker about their new values. A record
// changed when no game is running (tools, print-save) has no tracker and reports nothing.
public partial class DataCreatePlayer
{
    partial void OnCreatedTimestampReported(long value) => BaseTracking.Current?.SetProperty_CreatedTimestamp(value);

    partial void OnNumberAdsReported(int value) => BaseTracking.Current?.SetProperty_RewardAdsWatchCount(value);

    partial void OnInterstitialAdsCountReported(int value) => BaseTracking.Current?.SetProperty_InterstitialAdsCount(value);
}
