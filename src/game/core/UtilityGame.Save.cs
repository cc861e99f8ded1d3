using Platform;

namespace Game.Core;

public static partial class UtilityGame
{
    /// <summary>The stored save record, or a fresh one when nothing (or nothing readable) is stored.</summary>
    public static DataCreatePlayer LoadDataCreatePlayer()
    {
        var engine = Engine.Current;
        return SaveRecordIO.Load(engine.SecurePrefs, engine.DataFolder);
    }

    /// <summary>Writes the record into the save store; the caller flushes the store.</summary>
    public static void SaveUserData(DataCreatePlayer userData) => SaveRecordIO.Save(Engine.Current.SecurePrefs, userData);
}
