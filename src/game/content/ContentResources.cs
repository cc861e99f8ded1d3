namespace Game;

/// <summary>
/// Text content read by resource path ("Localization/en/localize", "Configuration/skins") from the
/// game's resources folder on disk, until the engine's resource store takes this job over.
/// </summary>
public static class ContentResources
{
    /// <summary>The folder that resource paths are relative to. The app sets it at start-up.</summary>
    public static string ResourcesRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>The file a resource path names, with the given extension (".json", ".csv").</summary>
    public static string FilePath(string resourcePath, string extension) =>
        Path.Combine(ResourcesRoot, resourcePath.Replace('/', Path.DirectorySeparatorChar) + extension);

    /// <summary>
    /// Finds the text resource at <paramref name="resourcePath"/>: the path with ".csv", ".txt" or no
    /// extension under <see cref="ResourcesRoot"/>. Null when there is no such file.
    /// </summary>
    public static TextAsset? LoadText(string resourcePath)
    {
        foreach (var ext in TextExtensions)
        {
            var file = FilePath(resourcePath, ext);
            if (File.Exists(file))
                return new TextAsset(Path.GetFileNameWithoutExtension(resourcePath), File.ReadAllText(file));
        }
        return null;
    }

    static readonly string[] TextExtensions = { ".csv", ".txt", "" };
}

/// <summary>A text resource: its name (file name without extension) and its whole text.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public string Name { get; }
    public string Text { get; }
}
