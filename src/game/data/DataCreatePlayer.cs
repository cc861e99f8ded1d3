using System.Text.Json.Serialization;

namespace Game.Data;

/// <summary>
/// The player's whole progress: one live instance owned by the game manager, stored as JSON under
/// one key of the sealed preference store (see <see cref="SaveRecordIO"/>). The stored member names
/// and their order are those of the fields below; absent members keep the constructor values.
/// </summary>
[Serializable]
public partial class DataCreatePlayer
{
    /// <summary>First run, in whole seconds since the Unix epoch; 0 or less means not stamped yet.</summary>
    public long createdTimestamp;
    /// <summary>Reserved; left out of the stored text while unset.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public TimeInGame? lastTimeLogin;
    /// <summary>Interstitial ads that completed.</summary>
    public int interstitialAds;
    /// <summary>Rewarded videos that completed.</summary>
    public int numberAds;
    /// <summary>Current level; the scene loaded is "Level{level}".</summary>
    public int level;
    public bool isRate;
    /// <summary>Equipped skin ids per slot; -1 means none.</summary>
    public int currentHatIdEquip;
    public int currentWingIdEquip;
    public int currentTailIdEquip;
    /// <summary>Per skin, the rewarded videos watched toward unlocking it; at most one entry per id.</summary>
    public List<CountAdsSkin> countAdsSkins;
    public Inventory inventoryNew;

    public DataCreatePlayer()
    {
        createdTimestamp = 0;
        lastTimeLogin = null;
        interstitialAds = 0;
        numberAds = 0;
        level = 1;
        isRate = false;
        currentHatIdEquip = -1;
        currentWingIdEquip = -1;
        currentTailIdEquip = -1;
        countAdsSkins = new List<CountAdsSkin>();
        inventoryNew = new Inventory();
    }

    [JsonIgnore]
    public Inventory Inventory
    {
        get => inventoryNew;
        set => inventoryNew = value;
    }

    /// <summary>Writing it also reports the value to analytics as the created-timestamp user property.</summary>
    [JsonIgnore]
    public long CreatedTimestamp
    {
        get => createdTimestamp;
        set
        {
            createdTimestamp = value;
            OnCreatedTimestampReported(value);
        }
    }

    /// <summary>Writing it also reports the value to analytics as the rewarded-video count property.</summary>
    [JsonIgnore]
    public int NumberAds
    {
        get => numberAds;
        set
        {
            numberAds = value;
            OnNumberAdsReported(value);
        }
    }

    /// <summary>Writing it also reports the value to analytics as the interstitial count property.</summary>
    [JsonIgnore]
    public int InterstititialAdsCount
    {
        get => interstitialAds;
        set
        {
            interstitialAds = value;
            OnInterstitialAdsCountReported(value);
        }
    }

    // Analytics hooks, implemented next to the tracker (SetProperty_CreatedTimestamp,
    // SetProperty_RewardAdsWatchCount, SetProperty_InterstitialAdsCount).
    partial void OnCreatedTimestampReported(long value);
    partial void OnNumberAdsReported(int value);
    partial void OnInterstitialAdsCountReported(int value);

    /// <summary>Equips the skin in its slot (hat, tail or wing). Another slot value changes nothing. Does not save.</summary>
    public void SetCurrentEquip(DataSkinItem data)
    {
        ArgumentNullException.ThrowIfNull(data);
        switch (data.skinType)
        {
            case SkinType.SkinHat: currentHatIdEquip = data.id; break;
            case SkinType.SkinTail: currentTailIdEquip = data.id; break;
            case SkinType.SkinWing: currentWingIdEquip = data.id; break;
        }
    }

    /// <summary>Whether the skin is the one equipped in its own slot; false for any other slot value.</summary>
    public bool GetCurrentEquip(DataSkinItem data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return data.skinType switch
        {
            SkinType.SkinHat => currentHatIdEquip == data.id,
            SkinType.SkinTail => currentTailIdEquip == data.id,
            SkinType.SkinWing => currentWingIdEquip == data.id,
            _ => false,
        };
    }
}

/// <summary>Rewarded videos watched so far toward unlocking one skin.</summary>
[Serializable]
public class CountAdsSkin
{
    public int count;
    public int id;

    public CountAdsSkin() { }

    public CountAdsSkin(int count, int id)
    {
        this.count = count;
        this.id = id;
    }
}
