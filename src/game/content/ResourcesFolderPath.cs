namespace Game.Content;

/// <summary>
/// The resource folders that code loads content from, relative to the resource root. Each ends
/// with "/" so a file name can be appended directly.
/// </summary>
public static class ResourcesFolderPath
{
    /// <summary>The skin catalogue and the sound table.</summary>
    public static readonly string FOLDER_CONFIGURATION = "Configuration/";
    /// <summary>The computer-runner templates "Enemy{id}".</summary>
    public static readonly string FOLDER_ENEMY = "Prefabs/Enemies/";
    /// <summary>The skin card pictures, one sub-folder per slot.</summary>
    public static readonly string FOLDER_SKIN = "Textures/Skins/";
    /// <summary>Reserved for world-map content; nothing ships there yet.</summary>
    public static readonly string FOLDER_WORLD_MAP = "Configuration/WorldMap/";
    /// <summary>Reserved for card icons; nothing ships there yet.</summary>
    public const string FOLDER_ICON_CARD = "Textures/IconCard/";
    /// <summary>Reserved for player templates; nothing ships there yet.</summary>
    public const string FOLDER_PLAYER = "Prefabs/Player/";
}

/// <summary>Tags of card content.</summary>
public static class CardTags
{
    public const string Name = "IconSkill";
}
