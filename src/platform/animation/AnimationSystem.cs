namespace Platform;

/// <summary>Something the animation system moves each frame.</summary>
internal interface IAnimated
{
    /// <summary>Where it sits in the system's list, -1 when it is not there.</summary>
    int SystemSlot { get; set; }
    void Step(float deltaTime);
}

/// <summary>
/// Moves every enabled <see cref="Animator"/> and <see cref="Animation"/> once per frame in scaled
/// time, after Update and the routines (a time scale of 0 holds every pose). It also teaches the
/// resource store to read clip files and controller files.
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    readonly List<IAnimated?> players = new();
    bool holes;

    /// <summary>Adds the system to an engine and registers the animation resource kinds.</summary>
    public static AnimationSystem Install(Engine engine)
    {
        var existing = engine.GetSystem<AnimationSystem>();
        if (existing != null) return existing;
        var resources = engine.Resources;
        resources.Register<AnimationClip>(new[] { ".json" }, AnimationClipReader.ReadFile);
        resources.Register<AnimatorController>(new[] { ".json" }, (path, file) => AnimatorControllerReader.ReadFile(path, file, resources.Load<AnimationClip>));
        var system = new AnimationSystem();
        engine.AddSystem(system);
        return system;
    }

    internal static AnimationSystem For(Engine engine) => engine.GetSystem<AnimationSystem>() ?? Install(engine);

    /// <summary>Players moved each frame.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var p in players) if (p != null) n++;
            return n;
        }
    }

    internal void Add(IAnimated player)
    {
        if (player.SystemSlot >= 0) return;
        player.SystemSlot = players.Count;
        players.Add(player);
    }

    internal void Remove(IAnimated player)
    {
        int slot = player.SystemSlot;
        if (slot < 0 || slot >= players.Count || !ReferenceEquals(players[slot], player)) return;
        players[slot] = null; // the list is compacted after the step, so a step in progress is not disturbed
        player.SystemSlot = -1;
        holes = true;
    }

    public void FrameStep(Engine engine)
    {
        float dt = engine.Time.deltaTime;
        // players enabled by an event during the step join it at the end of the list
        for (int i = 0; i < players.Count; i++) players[i]?.Step(dt);
        if (!holes) return;
        int w = 0;
        for (int r = 0; r < players.Count; r++)
        {
            var p = players[r];
            if (p == null) continue;
            p.SystemSlot = w;
            players[w++] = p;
        }
        players.RemoveRange(w, players.Count - w);
        holes = false;
    }
}
