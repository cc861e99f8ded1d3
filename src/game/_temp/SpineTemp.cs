// Temporary stand-ins until the data and localization branches land; removed at their merge.
using System.Text.Json;
using Platform;

namespace Game
{
    public sealed partial class DataCreatePlayer
    {
        public long createdTimestamp;
        public int level = 1;
        public int currentHatIdEquip = -1, currentWingIdEquip = -1, currentTailIdEquip = -1;
        public Inventory inventoryNew = new();
        public long CreatedTimestamp { get => createdTimestamp; set => createdTimestamp = value; }
    }
    public sealed class Inventory { public List<int> ownedSkins = new(); }
    public static partial class UtilityGame
    {
        /// <summary>
        /// The record keeps its data in public fields, which System.Text.Json skips unless
        /// IncludeFields is set; without it the level and the owned skins would be missing from the
        /// saved text. Loading and saving must share these options.
        /// </summary>
        static readonly JsonSerializerOptions o = new() { IncludeFields = true };
        /// <summary>
        /// An empty stored text, or one holding the JSON null, gives a new record with its field
        /// defaults; text that is not valid JSON throws.
        /// </summary>
        public static DataCreatePlayer LoadDataCreatePlayer()
        {
            var s = Engine.Current.SecurePrefs.GetString(DataCreatePlayerObscured, "");
            return s.Length == 0 ? new DataCreatePlayer() : JsonSerializer.Deserialize<DataCreatePlayer>(s, o) ?? new DataCreatePlayer();
        }
        public static void SaveUserData(DataCreatePlayer d) => Engine.Current.SecurePrefs.SetString(DataCreatePlayerObscured, JsonSerializer.Serialize(d, o));
    }
}
