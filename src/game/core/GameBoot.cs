using System.Text.Json;
using Platform;

namespace Game;

/// <summary>Builds a game engine from a resource root, a data folder and settings, and starts the loading scene.</summary>
public static class GameBoot
{
    public const string LoadingScene = "Loading";
    static readonly NamedLog log = Log.For("Boot");

    public static Engine Create(string resourcesRoot, string dataDir, Settings settings, int seed, bool headless, IClock? clock = null)
    {
        ComponentTypes.Register(typeof(GameBoot).Assembly);
        Directory.CreateDirectory(dataDir);
        var engine = new Engine(new EngineOptions
        {
            ResourcesRoot = resourcesRoot,
            DataFolder = dataDir,
            Settings = settings,
            Clock = clock ?? new ManualClock(),
            Seed = seed,
            Headless = headless,
            Prefs = OpenPrefs(dataDir),
            SecurePrefs = OpenSecurePrefs(dataDir, settings),
        });
        engine.AddSystem(new UIEventSystem());
        ContentResources.ResourcesRoot = engine.Resources.Root;
        return engine;
    }

    static IPreferenceStore OpenPrefs(string dataDir) => new MemoryPreferenceStore();

    static IPreferenceStore OpenSecurePrefs(string dataDir, Settings settings) => new MemoryPreferenceStore();

    /// <summary>Opens the loading scene, whose start-up brings up the managers and the first level.</summary>
    public static void Start(Engine engine)
    {
        if (engine.Scenes.LoadSceneAsync(LoadingScene) == null)
            throw new InvalidOperationException("the loading scene is missing from the resources");
    }

    /// <summary>Writes the decoded save record as JSON (the operator's view of a player's progress).</summary>
    public static int PrintSave(Engine engine, TextWriter output)
    {
        var record = UtilityGame.LoadDataCreatePlayer();
        output.WriteLine(JsonSerializer.Serialize(record, new JsonSerializerOptions { IncludeFields = true, WriteIndented = true }));
        return 0;
    }
}
