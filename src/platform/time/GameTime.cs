namespace Platform;

/// <summary>A source of real (wall) time in seconds. The windowed host uses a stopwatch; tests and the headless host a manual clock.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class StopwatchClock : IClock
{
    readonly System.Diagnostics.Stopwatch sw = System.Diagnostics.Stopwatch.StartNew();
    public double Now => sw.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>
/// Frame and physics time of one engine. Scaled time follows <see cref="timeScale"/> (0 freezes
/// it, the physics steps and every scaled wait); unscaled and real time never stop.
/// Physics runs at a fixed step: a frame's scaled time is accumulated and spent in whole steps,
/// so a slow frame runs several steps and a fast one may run none.
/// </summary>
public sealed class GameTime
{
    /// <summary>Longest frame the simulation accepts; a longer stall (a debugger, a dragged window) is cut to this.</summary>
    public const float MaximumDeltaTime = 0.1f;

    float scale = 1f;

    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public float time { get; private set; }
    public float unscaledTime { get; private set; }
    public float fixedDeltaTime { get; set; } = 0.02f;
    public float fixedTime { get; private set; }
    public int frameCount { get; private set; }
    public bool inFixedTimeStep { get; internal set; }

    /// <summary>Seconds of real time since the engine started (the clock's own, never cut or scaled).</summary>
    public float realtimeSinceStartup => (float)(clock.Now - startReal);

    /// <summary>
    /// Frames per second the host aims at; 0 or less means as fast as it can (or vsync). As fast as it can
    /// until a game asks for a rate: a loading screen before the first level is not held to 60 frames.
    /// </summary>
    public int targetFrameRate { get; set; } = -1;

    public float timeScale
    {
        get => scale;
        set => scale = float.IsFinite(value) && value >= 0 ? value : 0f;
    }

    readonly IClock clock;
    readonly double startReal;
    internal double fixedAccumulator;

    public GameTime(IClock clock)
    {
        this.clock = clock;
        startReal = clock.Now;
    }

    public IClock Clock => clock;

    /// <summary>The clock's reading when this engine was made; real time counts from it.</summary>
    public double ClockStart => startReal;

    /// <summary>The calendar when the engine was made (UTC); the game's dates run on from it with the engine's clock.</summary>
    public DateTime WallStartUtc { get; internal set; } = DateTime.UnixEpoch;

    /// <summary>The calendar now (UTC), on the engine's clock: a replay sees the dates the recording saw.</summary>
    public DateTime utcNow => WallStartUtc.AddSeconds(clock.Now - startReal);

    /// <summary>Local calendar time on the engine's clock.</summary>
    public DateTime now => utcNow.ToLocalTime();

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        unscaledDeltaTime = MathF.Min(realDelta, MaximumDeltaTime);
        deltaTime = unscaledDeltaTime * scale;
        unscaledTime += unscaledDeltaTime;
        time += deltaTime;
        fixedAccumulator += deltaTime;
        frameCount++;
    }

    /// <summary>Takes one physics step out of the accumulator if a whole one is there.</summary>
    internal bool TryTakeFixedStep()
    {
        // a small tolerance so that 0.02 accumulated from float frame times is not lost to rounding
        if (fixedAccumulator + 1e-6 < fixedDeltaTime) return false;
        fixedAccumulator -= fixedDeltaTime;
        fixedTime += fixedDeltaTime;
        return true;
    }

    internal void DropBacklog()
    {
        fixedAccumulator = Math.Min(fixedAccumulator, fixedDeltaTime);
    }
}
