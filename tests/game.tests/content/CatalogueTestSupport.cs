using Platform;

namespace Game.Tests.Content;

/// <summary>
/// A game engine over a throw-away resources folder that holds the game manager's template, for
/// tests that author their own skin table, card pictures and runner templates.
/// </summary>
sealed class CatalogueWorld : IDisposable
{
    public const string Header = "skin_id,skin_type,cost_resource,is_watch_ads,number_limit,time_delay_ads";
    public const string TablePath = "Configuration/SkinDataConfig";

    public TempFolder Folder { get; } = new();
    public Engine Engine { get; }

    public CatalogueWorld()
    {
        ComponentTypes.Register(typeof(GameManager).Assembly);
        Folder.Write("Managers/GameManager.json", """{ "name": "GameManager", "components": [ { "type": "GameManager" } ] }""");
        Engine = Folder.CreateEngine();
    }

    public string FileOf(string resourcePath, string extension) =>
        Path.Combine(Folder.Root, resourcePath.Replace('/', Path.DirectorySeparatorChar) + extension);

    /// <summary>Writes the skin table: the header line, then the rows.</summary>
    public void WriteTable(params string[] rows) =>
        Folder.Write(TablePath + ".csv", Header + "\n" + string.Join("\n", rows) + "\n");

    /// <summary>Writes a picture at a resource path: the start of a 256 x 256 PNG, which is all the store reads.</summary>
    public void WritePicture(string resourcePath)
    {
        var file = FileOf(resourcePath, ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        byte[] head =
        {
            0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A,
            0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
            0, 0, 1, 0, 0, 0, 1, 0, 8, 6, 0, 0, 0, 0, 0, 0, 0,
        };
        File.WriteAllBytes(file, head);
    }

    public void Dispose() => Folder.Dispose();
}
