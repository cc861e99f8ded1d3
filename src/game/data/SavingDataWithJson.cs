using System.Text;
using System.Text.Json;
using Platform;

namespace Game.Data;

/// <summary>
/// Typed JSON files in the data folder, plain or scrambled with <see cref="EncryptHelper"/>. Every
/// path is relative to the folder given to <see cref="Configure"/> (except in
/// <see cref="SaveAsset{T}"/>). Files are written whole and atomically as UTF-8. Errors (missing
/// file, bad JSON) reach the caller.
/// </summary>
public static class SavingDataWithJson
{
    sealed class Folder
    {
        public string? dataFolder;
    }

    /// <summary>Sets the persistent data folder of the running engine; called once at start-up.</summary>
    public static void Configure(string persistentDataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(persistentDataFolder);
        Engine.Current.State<Folder>().dataFolder = persistentDataFolder;
    }

    internal static string InDataFolder(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folder = Engine.CurrentOrNull?.State<Folder>().dataFolder ?? throw new InvalidOperationException("SavingDataWithJson.Configure has not been given the data folder");
        return Path.Join(folder, path);
    }

    static string ReadText(string path) => File.ReadAllText(InDataFolder(path), Encoding.UTF8);
    static void WriteText(string path, string text) => AtomicFile.WriteAllText(InDataFolder(path), text);

    public static void SaveData<T>(T data, string path) =>
        WriteText(path, JsonSerializer.Serialize(data, GameJson.Compact));

    public static void SaveDataWithEncrypt<T>(T data, string path) =>
        WriteText(path, EncryptHelper.EncryptString(JsonSerializer.Serialize(data, GameJson.Compact)));

    /// <summary>Writes to <paramref name="path"/> as given, not under the data folder.</summary>
    public static void SaveAsset<T>(T data, string path) =>
        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(data, GameJson.Compact));

    public static T? LoadData<T>(string path) =>
        GameJson.Read<T>(ReadText(path));

    public static T? LoadDataWithEncrypt<T>(string path) =>
        GameJson.Read<T>(EncryptHelper.DecryptString(ReadText(path)));

    public static void SaveListData<T>(List<T> data, string path) =>
        WriteText(path, JsonHelper.ToJson(data));

    public static void SaveListDataWithEncrypt<T>(List<T> data, string path) =>
        WriteText(path, EncryptHelper.EncryptString(JsonHelper.ToJson(data)));

    public static List<T> LoadListData<T>(string path) => JsonHelper.FromJson<T>(ReadText(path));

    /// <summary>
    /// The list in the file; when there is no file yet, writes <paramref name="defaultValue"/> and
    /// returns a copy of it, the same list every later call reads.
    /// </summary>
    public static List<T> LoadListData<T>(string path, List<T> defaultValue)
    {
        ArgumentNullException.ThrowIfNull(defaultValue);
        if (!File.Exists(InDataFolder(path)))
        {
            SaveListData(defaultValue, path);
            return new List<T>(defaultValue);
        }
        return LoadListData<T>(path);
    }

    /// <summary>As <see cref="LoadListData{T}(string, List{T})"/> for a scrambled file.</summary>
    public static List<T> LoadListDataWithDecrypt<T>(string path, List<T> defaultValue)
    {
        ArgumentNullException.ThrowIfNull(defaultValue);
        if (!File.Exists(InDataFolder(path)))
        {
            SaveListDataWithEncrypt(defaultValue, path);
            return new List<T>(defaultValue);
        }
        return JsonHelper.FromJson<T>(EncryptHelper.DecryptString(ReadText(path)));
    }
}
