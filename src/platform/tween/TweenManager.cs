namespace Platform;

/// <summary>
/// Plays the tweens of one engine. Each frame, after Update and the timed routines, every tween advances by
/// the frame's scaled time (or its unscaled time, for tweens set so). Tweens made during this update (from a
/// callback) begin at the next one. Tweens whose target has been destroyed are killed quietly.
/// The update allocates nothing: tweens sit in one list that is compacted in place.
/// </summary>
public sealed class TweenManager : IEngineSystem
{
    static readonly NamedLog log = Log.For("Tween");

    readonly List<Tween> tweens = new();
    readonly Stack<PositionAxisTweener> spareMoves = new();
    int movesMade;

    /// <summary>The tween manager of <paramref name="engine"/>, or null if it has none.</summary>
    public static TweenManager? For(Engine engine) => engine.GetSystem<TweenManager>();

    /// <summary>Tweens the manager plays (not counting those inside sequences), killed ones aside.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in tweens) if (!t.killed && t.parent == null) n++;
            return n;
        }
    }

    internal void Add(Tween t) => tweens.Add(t);

    /// <summary>A move along one axis that nobody keeps a handle to, taken from the spares when one is free.</summary>
    internal PositionAxisTweener RentMove()
    {
        PositionAxisTweener t;
        if (spareMoves.Count > 0) t = spareMoves.Pop();
        else
        {
            t = new PositionAxisTweener();
            spareMoves.EnsureCapacity(++movesMade); // every move made fits back in
        }
        t.ResetForReuse();
        t.recycled = true;
        return t;
    }

    /// <summary>Makes spare moves until <paramref name="count"/> have been made, and room for as many tweens playing (a level's crowd, made at load rather than in play).</summary>
    public void ReserveMoves(int count)
    {
        spareMoves.EnsureCapacity(count);
        while (movesMade < count)
        {
            spareMoves.Push(new PositionAxisTweener());
            movesMade++;
        }
        tweens.EnsureCapacity(tweens.Count + count);
    }

    public void FrameStep(Engine engine)
    {
        double scaled = engine.Time.deltaTime;
        double unscaled = engine.Time.unscaledDeltaTime;
        int count = tweens.Count; // tweens made by callbacks below begin at the next update
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent != null) continue;
            try
            {
                t.Advance(t.unscaled ? unscaled : scaled);
            }
            catch (Exception ex)
            {
                log.Exception(ex, $"{t.Describe()} failed and stops");
                t.killed = true;
            }
        }
        Compact();
    }

    public void SceneChanged(Engine engine)
    {
        // tweens of objects the old scene took with it let go of them now rather than at the next update
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.killed && t.parent == null && t.TargetGone()) t.Kill();
        }
        Compact();
    }

    /// <summary>Drops killed tweens and those a sequence has taken over, keeping the order of the rest.</summary>
    void Compact()
    {
        int w = 0;
        for (int r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (t.killed || t.parent != null)
            {
                if (t.killed && t is PositionAxisTweener { recycled: true } move)
                {
                    move.ResetForReuse();
                    spareMoves.Push(move);
                }
                continue;
            }
            tweens[w++] = t;
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }

    /// <summary>Kills every tween animating <paramref name="target"/>, inside sequences too; returns how many.</summary>
    public int Kill(object? target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0;
        // by index: a kill callback may start new tweens
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent != null) continue;
            if (ReferenceEquals(t.target, target)) { t.Kill(complete); n++; }
            else if (t is Sequence s) n += s.KillNested(target);
        }
        return n;
    }

    /// <summary>Kills every tween; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent != null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Whether a live tween (or one inside a live sequence) animates <paramref name="target"/>.</summary>
    public bool IsTweening(object? target)
    {
        if (target == null) return false;
        foreach (var t in tweens)
        {
            if (t.killed || t.parent != null) continue;
            if (ReferenceEquals(t.target, target) || (t is Sequence s && s.HasNested(target))) return true;
        }
        return false;
    }
}
