using System.Globalization;
using System.Numerics;
using Platform;

namespace Game.Gameplay;

/// <summary>
/// The persistent level controller: prepares every loaded level (crowd, music, main menu), moves the
/// whole crowd in one pass per physics step, keeps the scan bookkeeping, carries the level's two
/// hooks and reloads the level for the popups.
/// </summary>
public sealed class GameController : SingletonMonoDontDestroy<GameController>
{
    static readonly NamedLog log = Log.For("GameController");

    public static readonly Vector3 SpawnCenter = new(0f, 0f, -70f);
    public const float SpawnSpread = 10f;

    public int numberEnemySpawn = 100;
    /// <summary>The computer-runner templates, used in turn.</summary>
    public int[] enemyTemplateIds = { 1000, 1001, 1002 };
    public bool isScanning;
    public List<CharacterEnemy> enemies = new();
    public List<CharacterBase> nextEnemiesDie = new();
    readonly List<CharacterBase> victimsA = new(4), victimsB = new(4);
    public CharacterPlayer? player;

    /// <summary>A runner must be shot by the gun with that number.</summary>
    public delegate void GunShoot(CharacterBase c, int idGun);
    public GunShoot? OnGunShoot;

    sealed class Hooks
    {
        public Action? playGame;
    }

    /// <summary>
    /// Hooks <paramref name="onPlay"/> on <see cref="PlayGame"/> for as long as <paramref name="owner"/>
    /// lives: the owner's destruction unhooks it.
    /// </summary>
    public static IDisposable HookPlayGame(Component owner, Action onPlay)
    {
        var engine = owner.Engine;
        engine.State<Hooks>().playGame += onPlay;
        return owner.DisposeOnDestroy(new Unhook(() => engine.State<Hooks>().playGame -= onPlay));
    }

    /// <summary>Hooks <paramref name="onShoot"/> on <see cref="OnGunShoot"/> until the returned handle is disposed.</summary>
    public IDisposable HookGunShoot(GunShoot onShoot)
    {
        OnGunShoot += onShoot;
        return new Unhook(() => OnGunShoot -= onShoot);
    }

    sealed class Unhook(Action undo) : IDisposable
    {
        Action? undo = undo;
        public void Dispose()
        {
            var u = undo;
            undo = null;
            u?.Invoke();
        }
    }

    /// <summary>Play was tapped on the main menu (the hook of the running engine's level).</summary>
    public static Action? PlayGame
    {
        get => Engine.Current.State<Hooks>().playGame;
        set => Engine.Current.State<Hooks>().playGame = value;
    }

    Action<Component?, object?>? onUpdateSkinView;
    SceneManager? scenes;

    /// <summary>The player's runner of the loaded level (searched anew on every access).</summary>
    public CharacterPlayer? Player => player = Engine.FindObjectOfType<CharacterPlayer>();

    public override void Awake()
    {
        // a crowd size chosen at launch (--crowd N, or the Level:Crowd setting) replaces the template's
        int crowd = Engine.Settings.GetInt("Level:Crowd", -1);
        if (crowd >= 0) numberEnemySpawn = crowd;
        onUpdateSkinView = (_, param) => PreviewSkin(param as DataSkinItem);
        this.Listen(EventID.UpdateSkinView, onUpdateSkinView);
        scenes = Engine.Scenes;
        scenes.sceneLoaded += OnSceneLoaded;
    }

    public override void OnDestroy()
    {
        if (scenes != null) scenes.sceneLoaded -= OnSceneLoaded;
        base.OnDestroy();
    }

    /// <summary>Shows a skin bought, unlocked or chosen in the shop on the player's runner.</summary>
    void PreviewSkin(DataSkinItem? skin)
    {
        if (skin == null) return;
        Player?.characterSkin?.EquipSkin(skin.skinType, skin.id);
    }

    // ---- level set-up ----

    /// <summary>Prepares a freshly loaded level: the crowd on its disc, the level music and the main menu.</summary>
    public void SetUpGame()
    {
        Engine.Time.targetFrameRate = 60;
        GameStates.Instance!.GameState = GameState.Prepare;
        UIController.Instance!.Frame.CloseCurrent();
        SpawnCrowd();
        FillEffectPools();
        PlayLevelMusic();
        // the level's own web time service: it reads the time once, in the background
        _ = TimeManager.Instance;
        log.Info($"level set up in scene {Engine.Scenes.ActiveScene?.name} ({enemies.Count} runners)");
        UIController.Instance!.OpenWindow(ScreenIds.MenuWindow);
    }

    /// <summary>About what building one runner allocates (its parts, their components and lists).</summary>
    const long BytesPerRunner = 72_000;

    void SpawnCrowd()
    {
        if (numberEnemySpawn <= 0) return;
        var loader = LoadResourcesController.Instance;
        var templates = new CharacterEnemyTemplate<CharacterEnemy>?[enemyTemplateIds.Length];
        for (int t = 0; t < templates.Length; t++) templates[t] = loader.LoadCharacterEnemy<CharacterEnemy>(enemyTemplateIds[t]);

        var rnd = Engine.Random;
        using var burst = Platform.AllocationBurst.Begin(numberEnemySpawn * BytesPerRunner);
        for (int i = 0; i < numberEnemySpawn; i++)
        {
            var template = templates[i % templates.Length];
            var position = SpawnPosition(rnd, numberEnemySpawn);
            var enemy = template?.Spawn(position, Quaternion.Identity);
            if (enemy == null)
            {
                // the loader has named the missing template; the level goes on with the runners it has
                log.Error($"crowd spawning stopped at runner {i + 1} of {numberEnemySpawn}: no runner from template {enemyTemplateIds[i % templates.Length]}");
                return;
            }
            enemy.SetUpText(i + 1);
            enemies.Add(enemy);
        }
    }

    /// <summary>Blood effects kept at most: a burst of more deaths than this within a blood's ten seconds reuses the oldest.</summary>
    public const int BloodLimit = 1024;

    /// <summary>Bullets kept at most: beyond, a shot takes back the bullet fired longest ago (it is only seen, and near the end of its flight).</summary>
    public const int BulletLimit = 2048;

    /// <summary>
    /// Builds, while the level loads, every effect and bullet the level can have out at once, so a death,
    /// a blast or a shot during play only reuses them: a blood per runner who can die (up to
    /// <see cref="BloodLimit"/>), a blast per mine, and a gun's bullets in flight (one every tenth of a
    /// second for their two seconds, and one for every runner handed to a gun at once).
    /// </summary>
    void FillEffectPools()
    {
        var pool = ObjectPool.For(Engine);
        var resources = Engine.Resources;
        int deaths = enemies.Count + 1;
        var blood = resources.Load<ObjectTemplate>(Player?.bloodFx ?? (enemies.Count > 0 ? enemies[0].bloodFx : "Prefabs/Effects/Blood"));
        int delays = 0;
        // a trap's first catch starts its first timed step (a clamp waits for its closing clip)
        foreach (var trap in Engine.FindObjectsOfType<Game.Gameplay.Traps.TrapBase>(includeInactive: true)) Engine.Routines.ReserveFor(trap);
        var mines = Engine.FindObjectsOfType<Game.Gameplay.Traps.TrapMine>(includeInactive: true);
        foreach (var mine in mines)
        {
            var blast = resources.Load<ObjectTemplate>(mine.explodeFx);
            if (blast == null) continue;
            pool.Fill(blast, pool.CountFree(blast) + pool.CountSpawned(blast) + 1);
            delays++;
        }
        if (blood != null)
        {
            int n = Math.Min(deaths, BloodLimit);
            pool.Fill(blood, n, BloodLimit, delays + deaths);
        }
        var bullets = new Dictionary<ObjectTemplate, int>();
        foreach (var gun in Engine.FindObjectsOfType<Game.Gameplay.Guns.MachineGun>(includeInactive: true))
        {
            // every runner caught at once may be queued on one gun
            gun.listTargets.EnsureCapacity(deaths);
            Engine.Routines.ReserveFor(gun);
            var b = resources.Load<ObjectTemplate>(gun.bullet);
            if (b != null) bullets[b] = bullets.GetValueOrDefault(b) + Game.Gameplay.Guns.MachineGun.BulletsInFlight;
        }
        // a gun fires at once at every runner handed to it, besides its steady fire, so a scan that
        // catches many sends a bullet per runner caught
        foreach (var (b, n) in bullets) pool.Fill(b, n + deaths, BulletLimit);
        // a runner knocked forward or dashing past the line moves on a spare tween
        TweenManager.For(Engine)?.ReserveMoves(deaths);
        // a runner's timed steps (pushes, death, finish) and every bullet's return to the pool
        int inFlight = 0;
        foreach (var n in bullets.Values) inFlight += Math.Min(n + deaths, BulletLimit);
        Engine.Routines.ReserveCalls(2 * deaths + inFlight);
        // a runner caught in several scans, or by a blast while a gun has it, waits for more than one ending
        foreach (var enemy in enemies) Engine.Routines.ReserveFor(enemy, 8);
        if (Player != null) Engine.Routines.ReserveFor(Player, 8);
        // a gun's fire starts with every runner handed to it
        AudioService.For(Engine).Reserve(deaths + 16);
    }

    /// <summary>Half the width of the field the crowd may stand on.</summary>
    public const float FieldHalfWidth = 17f;

    /// <summary>
    /// Where a runner of a crowd of <paramref name="runners"/> starts: on the level's disc for the usual
    /// hundred or fewer; a bigger crowd fills the field's width behind the disc's front edge, as densely
    /// as the usual one stands, so that each runner touches a few neighbours rather than hundreds and no
    /// runner starts closer to the traps than the usual front row.
    /// </summary>
    public static Vector3 SpawnPosition(GameRandom rnd, int runners)
    {
        if (runners <= 100)
        {
            var r = rnd.insideUnitSphere;
            return new Vector3(r.X * SpawnSpread + SpawnCenter.X, 0f, r.Z * SpawnSpread + SpawnCenter.Z);
        }
        // the usual crowd has a disc of radius SpawnSpread per hundred runners
        float depth = runners * MathF.PI * SpawnSpread * SpawnSpread / 100f / (2f * FieldHalfWidth);
        float front = SpawnCenter.Z + SpawnSpread;
        return new Vector3(rnd.Range(-FieldHalfWidth, FieldHalfWidth), 0f, front - rnd.value * depth);
    }

    /// <summary>The level's music.</summary>
    static void PlayLevelMusic() => SoundManager.PlaySound(SoundName.BG3);

    // ---- per physics step ----

    /// <summary>The one pass that moves the whole crowd; nothing moves while the level is being prepared.</summary>
    public override void FixedUpdate()
    {
        if (GameStates.Instance?.GameState == GameState.Prepare) return;
        for (int i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy.IsAlive) enemy.BatchFixedUpdate();
        }
    }

    // ---- scan bookkeeping ----

    /// <summary>Starts a scan cycle's bookkeeping: clears the scan flag and picks 2 to 4 victims.</summary>
    public void GetNextEnemiesDie()
    {
        isScanning = false;
        if (enemies.Count == 0) return;
        int k = Engine.Random.Range(2, 5);
        // two lists taken in turn: each cycle's pick is a list of its own, and none is made during a run
        var pick = ReferenceEquals(nextEnemiesDie, victimsA) ? victimsB : victimsA;
        pick.Clear();
        nextEnemiesDie = pick;
        for (int i = 0; i < k; i++) nextEnemiesDie.Add(enemies[Engine.Random.Range(0, enemies.Count)]);
    }

    /// <summary>A runner that died or finished leaves the crowd.</summary>
    public void RemoveEnemy(CharacterEnemy enemy) => enemies.RemoveSame(enemy);

    // ---- reloading ----

    /// <summary>Reloads the level scene of the save record's level.</summary>
    public void LoadLevel()
    {
        PlayGame = null;
        enemies = new List<CharacterEnemy>();
        GameManager.Instance!.LoadScene(string.Format(CultureInfo.InvariantCulture, "Level{0}", GameManager.Instance!.dataCreatePlayer.level));
    }

    /// <summary>
    /// However a scene was loaded, nothing of the scene that went may stay in the crowd lists (the
    /// hooks and the bus let go of the objects that went by themselves: their subscriptions leave with them).
    /// </summary>
    void OnSceneLoaded(Scene scene)
    {
        enemies.RemoveAll(e => !e.IsAlive);
        nextEnemiesDie.RemoveAll(e => !e.IsAlive);
    }
}
