using System.Globalization;
using Platform;

namespace Game.Content;

/// <summary>
/// Loads content by folder and file name (the skin catalogue, the sound table, the computer-runner
/// templates, the skin card pictures) and keeps every result, found or not, for the life of the
/// scene. A path that was not found stays "none" until the next scene: there is no retry.
/// </summary>
public sealed partial class LoadResourcesController : SingletonMono<LoadResourcesController>
{
    public const string SKIN_DATA_CONFIG = "SkinDataConfig";
    public const string SOUND_DATA = "SoundData";
    /// <summary>File name of a computer-runner template, filled with the runner's template id.</summary>
    public const string ENEMY_FORMAT = "Enemy{0}";
    /// <summary>File name of a card picture, followed by the skin's number within its slot.</summary>
    public const string SKIN_CARD = "skinCard_";

    readonly Dictionary<string, object?> resourceCache = new();
    bool catalogueLoaderReady;

    /// <summary>
    /// The resource at <paramref name="path"/> + <paramref name="fileName"/> as a <typeparamref name="T"/>:
    /// loaded on the first request, from the cache afterwards. None when nothing of that kind is there.
    /// </summary>
    public T? Load<T>(string path, string fileName) where T : class
    {
        var key = path + fileName;
        if (!resourceCache.TryGetValue(key, out var cached))
        {
            cached = Engine.Resources.Load<T>(key);
            resourceCache[key] = cached;
        }
        return cached as T;
    }

    /// <summary>The skin catalogue, read from the skin table "Configuration/SkinDataConfig".</summary>
    public SkinDataConfig? LoadSkinDataConfig()
    {
        if (!catalogueLoaderReady)
        {
            SkinDataConfig.RegisterLoader(Engine.Resources);
            catalogueLoaderReady = true;
        }
        return Load<SkinDataConfig>(ResourcesFolderPath.FOLDER_CONFIGURATION, SKIN_DATA_CONFIG);
    }

    /// <summary>The sound table "Configuration/SoundData" as the sound side's data type.</summary>
    public T? LoadSoundData<T>() where T : class =>
        Load<T>(ResourcesFolderPath.FOLDER_CONFIGURATION, SOUND_DATA);

    /// <summary>The computer-runner template "Prefabs/Enemies/Enemy{id}".</summary>
    public ObjectTemplate? LoadCharacterEnemy(int id) =>
        Load<ObjectTemplate>(ResourcesFolderPath.FOLDER_ENEMY, string.Format(CultureInfo.InvariantCulture, ENEMY_FORMAT, id));

    /// <summary>The card picture of a skin (see <see cref="SpriteSkinPath"/>).</summary>
    public Texture2D? LoadSpriteSkin(SkinType type, int id)
    {
        var (folder, file) = SpriteSkinPath(type, id);
        return Load<Texture2D>(folder, file);
    }

    /// <summary>
    /// Folder and file of a skin's card picture: the slot's folder under "Textures/Skins/" and
    /// "skinCard_" followed by id mod 1000 in at least two digits (1012 gives Hats/skinCard_12,
    /// 2003 gives Wings/skinCard_03). An unknown slot gives "Textures/Skins/skinCard_00".
    /// </summary>
    public static (string folder, string file) SpriteSkinPath(SkinType type, int id)
    {
        var number = (id % 1000).ToString("00", CultureInfo.InvariantCulture);
        var sub = type switch
        {
            SkinType.SkinHat => "Hats/",
            SkinType.SkinTail => "Tails/",
            SkinType.SkinWing => "Wings/",
            _ => null,
        };
        return sub is null
            ? (ResourcesFolderPath.FOLDER_SKIN, SKIN_CARD + "00")
            : (ResourcesFolderPath.FOLDER_SKIN + sub, SKIN_CARD + number);
    }
}
