using Brackwen.Localization;
using System.Text.Json;
using Platform;

namespace Game.Core;

/// <summary>Builds a game engine from a resource root, a data folder and settings, and starts the loading scene.</summary>
public static class GameBoot
{
    public const string LoadingScene = "Loading";
    static readonly NamedLog log = Log.For("Boot");

    public static Engine Create(string resourcesRoot, string dataDir, Settings settings, int seed, bool headless, IClock? clock = null, Logger? logger = null, DateTime? wallClockStartUtc = null)
    {
        ComponentTypes.Register(typeof(GameBoot).Assembly);
        Directory.CreateDirectory(dataDir);
        // the engine first, so the lines of opening the stores go to its log
        var engine = new Engine(new EngineOptions
        {
            Logger = logger,
            ResourcesRoot = resourcesRoot,
            DataFolder = dataDir,
            Settings = settings,
            Clock = clock ?? new ManualClock(),
            Seed = seed,
            Headless = headless,
            WallClockStartUtc = wallClockStartUtc,
        });
        var scramble = settings.GetString("Storage:ScrambleKey", "");
        if (scramble.Length > 0) ObscuredKey.Configure(engine, scramble);
        engine.Prefs = OpenPrefs(dataDir);
        engine.SecurePrefs = OpenSecurePrefs(dataDir, settings);
        engine.Application.identifier = Identifier;
        engine.AddSystem(new UIEventSystem());
        var audio = AudioService.For(engine);
        audio.UsePreferenceKeys(UtilityGame.VolumeMusic, UtilityGame.VolumeSoundFx);
        GameSounds.Register(audio);
        engine.SetService<IStateDigestSource>(new GameStateDigest(engine));
        SkinDataConfig.RegisterLoader(engine.Resources);
        LanguageData.RegisterLoader(engine.Resources);
        ConfigureScrambler(engine, dataDir, settings);
        GameGlyphs.Fill(engine);
        return engine;
    }

    public const string TextScrambleKeySetting = "Storage:TextScrambleKey";

    /// <summary>The scrambled text and number stores: their key comes from the settings, their files go to the data folder.</summary>
    static void ConfigureScrambler(Engine engine, string dataDir, Settings settings)
    {
        SavingDataWithJson.Configure(dataDir);
        var key = settings.GetString(TextScrambleKeySetting, "");
        try
        {
            EncryptHelper.Configure(key, engine.Prefs);
        }
        catch (ArgumentException ex)
        {
            // without a usable key the scrambled stores refuse every call rather than write what nobody can read
            log.Error($"the setting {TextScrambleKeySetting} is unusable ({ex.Message}); scrambled values cannot be read or written");
        }
    }

    public const string PrefsFile = "prefs.json";
    /// <summary>The save store's salt. Every save ever written was sealed with it: it never changes.</summary>
    public const string SaveStoreSalt = "fruitrun/secure-preferences";
    /// <summary>The game's identifier on the stores (the store page opened for rating).</summary>
    public const string Identifier = "com.brackwen.fruitrun";
    public const string SaveFile = "save.dat";

    static IPreferenceStore OpenPrefs(string dataDir)
    {
        var store = new PlainPreferenceStore(Path.Combine(dataDir, PrefsFile));
        if (store.LoadOutcome == StoreLoadOutcome.StartedEmptyAfterCorruption) log.Error("the preferences file was damaged; it was kept aside and defaults are used");
        return store;
    }

    static IPreferenceStore OpenSecurePrefs(string dataDir, Settings settings)
    {
        var key = settings.GetString("Storage:SecureKey", "");
        // no key in code: a build without one must not write saves nobody can read back
        if (key.Length == 0) throw new InvalidOperationException("the setting Storage:SecureKey is not set; the save store cannot be opened");
        var store = new SecurePreferenceStore(Path.Combine(dataDir, SaveFile), key, SaveStoreSalt, PreviousKeys(settings));
        switch (store.LoadOutcome)
        {
            case StoreLoadOutcome.RecoveredFromBackup:
                log.Error($"the save store was damaged; recovered from its last good copy (damaged data kept at {string.Join(", ", store.KeptAsidePaths)})");
                break;
            case StoreLoadOutcome.StartedEmptyAfterCorruption:
                log.Error($"the save store was damaged and no good copy exists; starting fresh (damaged data kept at {string.Join(", ", store.KeptAsidePaths)})");
                break;
            default:
                log.Info($"save store: {store.LoadOutcome}");
                break;
        }
        return store;
    }

    public const string PreviousKeysSetting = "Storage:PreviousSecureKeys";

    /// <summary>
    /// Keys the save store was written with before the current one, newest first: a list in a
    /// settings file ("PreviousSecureKeys": ["old"]), indexed switches (--Storage:PreviousSecureKeys:0=old)
    /// or one plain value.
    /// </summary>
    public static List<string> PreviousKeys(Settings settings)
    {
        var keys = new List<(int Order, string Key)>();
        foreach (var (name, value) in settings.All)
        {
            if (value.Length == 0) continue;
            if (name.Equals(PreviousKeysSetting, StringComparison.OrdinalIgnoreCase)) keys.Add((-1, value));
            else if (name.StartsWith(PreviousKeysSetting + ":", StringComparison.OrdinalIgnoreCase)
                     && int.TryParse(name.AsSpan(PreviousKeysSetting.Length + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
                keys.Add((n, value));
        }
        return keys.OrderBy(k => k.Order).Select(k => k.Key).ToList();
    }

    /// <summary>Opens the loading scene, whose start-up brings up the managers and the first level.</summary>
    public static void Start(Engine engine)
    {
        // Game:StartScene opens another scene first (content checks: the model showcase)
        var first = engine.Settings.GetString("Game:StartScene", LoadingScene);
        if (engine.Scenes.LoadSceneAsync(first) == null)
            throw new InvalidOperationException($"the scene {first} is missing from the resources");
    }

    /// <summary>Writes the decoded save record as JSON (the operator's view of a player's progress).</summary>
    public static int PrintSave(Engine engine, TextWriter output)
    {
        var record = UtilityGame.LoadDataCreatePlayer();
        output.WriteLine(JsonSerializer.Serialize(record, GameJson.Indented));
        return 0;
    }
}
