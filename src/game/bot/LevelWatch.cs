using System.Numerics;
using Platform;

namespace Game;

/// <summary>What ended the player's runner.</summary>
public enum DeathCause { None, Shot, Mine, Clamp, ConveyorPush }

/// <summary>What one watched level showed.</summary>
public sealed class LevelReport
{
    public int level;
    public bool won;
    public bool ended;
    public float seconds;
    public DeathCause cause;
    public int cycles;
    public int crowdKilled;
    public int crowdFinished;
    /// <summary>Crowd runners seen outside the walls at any moment of the level.</summary>
    public int crowdLeftField;
    /// <summary>Crowd runners past the whole finish volume without having finished.</summary>
    public int crowdPastLineUnfinished;
    public bool playerLeftField;
}

/// <summary>
/// Watches a level as a referee would, without touching it: where every runner is, who finished,
/// who died and of what. Called once per frame; <see cref="Report"/> is filled when the level ends.
/// The field is what its walls enclose (the objects "WallLeft", "WallRight", "WallBack").
/// </summary>
public sealed class LevelWatch
{
    /// <summary>One turn of the watcher: run, warn, turn back, scan.</summary>
    public const float CycleSeconds = 9.8f;

    readonly Engine engine;
    readonly HashSet<CharacterEnemy> leftField = new();
    readonly HashSet<CharacterEnemy> pastLine = new();
    List<CharacterEnemy> crowd = new();
    List<TrapMine> mines = new();
    List<TrapClamp> clamps = new();
    HashSet<TrapMine> exploded = new();
    float minX, maxX, minZ, lineZ;
    bool watching;
    float start;
    bool scanSeen, scannedOnBelt;

    public LevelReport? Report { get; private set; }
    /// <summary>Heard when a watched level ends.</summary>
    public event Action<LevelReport>? Ended;

    public LevelWatch(Engine engine) => this.engine = engine;

    public void Frame()
    {
        if (engine.Scenes.ActiveScene?.name.StartsWith("Level", StringComparison.Ordinal) != true) return;
        var state = GameStates.Instance?.GameState ?? GameState.Prepare;
        if (!watching)
        {
            if (state == GameState.Playing) Begin();
            else return;
        }
        var player = GameController.Instance?.Player;
        foreach (var r in crowd)
        {
            if (!r.IsAlive) continue;
            var p = r.transform.position;
            if (p.X < minX || p.X > maxX || p.Z < minZ) leftField.Add(r);
            if (p.Z > lineZ && !r.isFinished && !r.isDeath) pastLine.Add(r);
        }
        if (player != null)
        {
            var p = player.transform.position;
            if (p.X < minX || p.X > maxX || p.Z < minZ) Report!.playerLeftField = true;
            if (player.isScanned && !scanSeen) { scanSeen = true; scannedOnBelt = player.isOnConveyor; }
        }
        if (state != GameState.Playing) End(state == GameState.Win, player);
        else
        {
            foreach (var m in mines) if (m.IsAlive && m.Exploded) exploded.Add(m);
        }
    }

    void Begin()
    {
        watching = true;
        start = engine.Time.time;
        scanSeen = scannedOnBelt = false;
        leftField.Clear(); pastLine.Clear(); exploded.Clear();
        crowd = new List<CharacterEnemy>(GameController.Instance?.enemies ?? new List<CharacterEnemy>());
        mines = engine.FindObjectsOfType<TrapMine>();
        clamps = engine.FindObjectsOfType<TrapClamp>();
        minX = InnerFace("WallLeft", +1, x: true, fallback: -18f);
        maxX = InnerFace("WallRight", -1, x: true, fallback: 18f);
        minZ = InnerFace("WallBack", +1, x: false, fallback: -90f);
        var finish = engine.Find("Finish")?.GetComponent<Collider>();
        lineZ = finish != null ? finish.bounds.max.Z : float.PositiveInfinity;
        Report = new LevelReport { level = GameManager.Instance?.dataCreatePlayer.level ?? 0 };
    }

    /// <summary>The face of a wall turned to the field (side +1: its larger coordinate).</summary>
    float InnerFace(string wall, int side, bool x, float fallback)
    {
        var t = engine.Find(wall)?.transform;
        if (t == null) return fallback;
        float c = x ? t.position.X : t.position.Z;
        float half = (x ? t.lossyScale.X : t.lossyScale.Z) / 2f;
        return c + side * half;
    }

    void End(bool won, CharacterPlayer? player)
    {
        watching = false;
        var r = Report!;
        r.ended = true;
        r.won = won;
        r.seconds = engine.Time.time - start;
        r.cycles = Math.Max(1, (int)MathF.Ceiling(r.seconds / CycleSeconds));
        r.crowdKilled = crowd.Count(c => c.IsAlive && c.isDeath);
        r.crowdFinished = crowd.Count(c => c.IsAlive && c.isFinished);
        r.crowdLeftField = leftField.Count;
        r.crowdPastLineUnfinished = pastLine.Count(c => c.IsAlive && !c.isFinished);
        if (!won && player != null) r.cause = CauseOf(player);
        Ended?.Invoke(r);
    }

    DeathCause CauseOf(CharacterPlayer player)
    {
        var p = player.transform.position;
        // a mine that went off in the last frame, close by
        foreach (var m in mines)
            if (m.IsAlive && m.Exploded && !exploded.Contains(m) && Vector3.Distance(m.transform.position, p) < m.radius + 1.5f) return DeathCause.Mine;
        foreach (var c in clamps)
            if (c.IsAlive && Vector3.Distance(c.transform.position, p) < 1.6f) return DeathCause.Clamp;
        if (scanSeen) return scannedOnBelt ? DeathCause.ConveyorPush : DeathCause.Shot;
        return DeathCause.None;
    }
}
