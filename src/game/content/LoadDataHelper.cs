using Platform;

namespace Game.Content;

/// <summary>
/// Authoring helper for the skin table: reads table files from disk and makes output folders.
/// The game reads the shipped table directly at run time, so nothing has to be prepared from it.
/// </summary>
public sealed class LoadDataHelper : Behaviour
{
    /// <summary>The skin table being worked on.</summary>
    public TextAsset? csvSkin;

    /// <summary>The whole text of the file at a file-system path.</summary>
    public string ReadDataText(string pathFile) => File.ReadAllText(pathFile);

    /// <summary>Creates the directory when it does not exist yet.</summary>
    public void CreateDirectory(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>
    /// Prepares content from the tables. The catalogue is read from the skin table when the game
    /// first asks for it (<see cref="LoadResourcesController.LoadSkinDataConfig"/>), so there is no
    /// prepared form to write.
    /// </summary>
    public void LoadAllData() { }
}
