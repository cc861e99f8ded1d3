namespace Platform;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Build it right after <see cref="Tween.Sequence"/>:
/// <see cref="Append"/> puts a tween after everything so far, <see cref="Join"/> runs one alongside the last
/// appended or inserted tween, <see cref="Insert"/> places one at a time, and intervals and callbacks fill the
/// gaps. The tweens it holds are played by the sequence alone: each reads its start values when the
/// sequence reaches it (a move appended after another move starts where the first one ended), and their own
/// time-scale setting is not used. Callbacks at the same time run in the order they were added.
/// <para>
/// A sequence starts at the tween manager's next update and plays on linear time (its tweens have their own
/// eases). With <c>SetLoops(n, LoopType.Restart)</c> every loop starts from the values the first loop started
/// from; with <see cref="LoopType.Yoyo"/> every other loop plays backwards, calling the callbacks on the way back.
/// A sequence cannot be changed once it has started.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    readonly struct Item
    {
        public readonly double Start;
        public readonly Tween Tween;
        public Item(double start, Tween tween) { Start = start; Tween = tween; }
    }

    readonly struct Cue
    {
        public readonly double Time;
        public readonly Action Action;
        public Cue(double time, Action action) { Time = time; Action = action; }
    }

    /// <summary>Ordered by start time; tweens starting together keep the order they were added in.</summary>
    readonly List<Item> items = new();
    /// <summary>Ordered by time; callbacks at the same time keep the order they were added in.</summary>
    readonly List<Cue> cues = new();
    /// <summary>The next callback to call when playing forward (the one before it when playing backward).</summary>
    int nextCue;
    /// <summary>Where the last appended or inserted tween starts (a joined tween starts there too).</summary>
    double lastStart;
    bool started;

    internal Sequence(TweenManager? manager)
    {
        RegisterWith(manager, "Tween.Sequence");
    }

    /// <summary>Number of tweens in the timeline.</summary>
    public int TweenCount => items.Count;

    // ---- building ----

    /// <summary>Puts <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (CanChange("Append") && Adopt(tween, "Append")) Place(duration, tween);
        return this;
    }

    /// <summary>Runs <paramref name="tween"/> at the same time as the last appended (or inserted) tween.</summary>
    public Sequence Join(Tween tween)
    {
        if (CanChange("Join") && Adopt(tween, "Join")) Place(lastStart, tween);
        return this;
    }

    /// <summary>Puts <paramref name="tween"/> at <paramref name="atTime"/> seconds into the timeline.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        if (!CanChange("Insert") || !CheckTime(ref atTime, "Insert")) return this;
        if (Adopt(tween, "Insert")) Place(atTime, tween);
        return this;
    }

    /// <summary>Adds <paramref name="seconds"/> of nothing at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanChange("AppendInterval") || !CheckInterval(seconds, "AppendInterval")) return this;
        duration += seconds;
        return this;
    }

    /// <summary>Adds <paramref name="seconds"/> of nothing at the start: everything placed so far moves later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanChange("PrependInterval") || !CheckInterval(seconds, "PrependInterval")) return this;
        for (int i = 0; i < items.Count; i++) items[i] = new Item(items[i].Start + seconds, items[i].Tween);
        for (int i = 0; i < cues.Count; i++) cues[i] = new Cue(cues[i].Time + seconds, cues[i].Action);
        lastStart += seconds;
        duration += seconds;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (CanChange("AppendCallback") && CheckCallback(callback, "AppendCallback")) PlaceCue(duration, callback);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches <paramref name="atTime"/> seconds.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        if (!CanChange("InsertCallback") || !CheckTime(ref atTime, "InsertCallback") || !CheckCallback(callback, "InsertCallback")) return this;
        PlaceCue(atTime, callback);
        duration = Math.Max(duration, atTime);
        return this;
    }

    bool CanChange(string what)
    {
        if (killed)
        {
            log.Warning($"{what}: the sequence has been killed; nothing is added");
            return false;
        }
        if (started)
        {
            log.Error($"{what}: a sequence cannot change once it has started; build it in the frame it is made");
            return false;
        }
        if (parent != null)
        {
            log.Error($"{what}: this sequence is already inside another one; build it before adding it");
            return false;
        }
        return true;
    }

    static bool CheckTime(ref float atTime, string what)
    {
        if (!float.IsFinite(atTime))
        {
            log.Error($"{what}: the time {atTime} is not a number; nothing is added");
            return false;
        }
        if (atTime < 0)
        {
            log.Error($"{what}: the time {atTime} is before the start of the sequence; it is placed at 0");
            atTime = 0;
        }
        return true;
    }

    static bool CheckInterval(float seconds, string what)
    {
        if (float.IsFinite(seconds) && seconds >= 0) return true;
        log.Error($"{what}: an interval must be 0 or more seconds, not {seconds}; nothing is added");
        return false;
    }

    static bool CheckCallback(Action? callback, string what)
    {
        if (callback != null) return true;
        log.Error($"{what}: no callback was given; nothing is added");
        return false;
    }

    bool Adopt(Tween? tween, string what)
    {
        if (tween == null)
        {
            log.Error($"{what}: no tween was given; nothing is added");
            return false;
        }
        if (ReferenceEquals(tween, this))
        {
            log.Error($"{what}: a sequence cannot hold itself");
            return false;
        }
        for (var p = parent; p != null; p = p.parent)
            if (ReferenceEquals(p, tween))
            {
                log.Error($"{what}: a sequence cannot hold the sequence it sits in");
                return false;
            }
        if (tween.killed)
        {
            // bad input to the tween itself is reported where it was made
            return false;
        }
        if (tween.parent != null)
        {
            log.Error($"{what}: {tween.Describe()} is already inside a sequence");
            return false;
        }
        if (tween.begun || tween.captured || tween.completed)
        {
            log.Error($"{what}: {tween.Describe()} is already playing; add tweens to a sequence in the frame they are made");
            return false;
        }
        if (tween.loops < 0)
        {
            log.Error($"{what}: {tween.Describe()} loops endlessly, which would hold up the sequence; it plays once");
            tween.loops = 1;
        }
        tween.parent = this;
        tween.paused = false;
        return true;
    }

    void Place(double at, Tween tween)
    {
        // the tween's own delay becomes a gap before it in the timeline
        double start = at + tween.delay;
        int i = items.Count;
        while (i > 0 && items[i - 1].Start > start) i--;
        items.Insert(i, new Item(start, tween));
        lastStart = at;
        duration = Math.Max(duration, start + tween.Span);
    }

    void PlaceCue(double at, Action callback)
    {
        int i = cues.Count;
        while (i > 0 && cues[i - 1].Time > at) i--;
        cues.Insert(i, new Cue(at, callback));
    }

    // ---- playing ----

    internal override bool Capture()
    {
        started = true;
        return true;
    }

    internal override void RenderSegment(double from, double to, bool reversed)
    {
        double a = reversed ? duration - from : from;
        double b = reversed ? duration - to : to;
        if (b >= a)
        {
            while (nextCue < cues.Count && cues[nextCue].Time <= b + Epsilon)
            {
                var cue = cues[nextCue++];
                // tweens that end at the callback's time have ended when it runs; those that start then
                // begin after it, so that they read what the callback has set up
                SeekItemsBefore(Math.Min(cue.Time, b));
                if (killed) return;
                Fire(cue.Action, "a sequence callback");
                if (killed) return;
            }
            SeekItems(b, forward: true);
        }
        else
        {
            while (nextCue > 0 && cues[nextCue - 1].Time >= b - Epsilon)
            {
                var cue = cues[--nextCue];
                SeekItems(Math.Max(cue.Time, b), forward: false);
                if (killed) return;
                Fire(cue.Action, "a sequence callback");
                if (killed) return;
            }
            SeekItems(b, forward: false);
        }
    }

    void SeekItemsBefore(double at)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Start >= at - Epsilon) break; // ordered by start
            item.Tween.SeekNested(at - item.Start);
            if (killed) return;
        }
    }

    void SeekItems(double at, bool forward)
    {
        if (forward)
        {
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                item.Tween.SeekNested(at - item.Start);
                if (killed) return;
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                item.Tween.SeekNested(at - item.Start);
                if (killed) return;
            }
        }
    }

    internal override void BeginLoop(bool reversed)
    {
        if (loopType == LoopType.Restart)
        {
            RewindItems();
            nextCue = 0;
        }
        else if (reversed)
        {
            // turning back at the end: the callbacks there have just run
            while (nextCue > 0 && cues[nextCue - 1].Time >= duration - Epsilon) nextCue--;
        }
        else
        {
            while (nextCue < cues.Count && cues[nextCue].Time <= Epsilon) nextCue++;
        }
    }

    /// <summary>Puts every tween back to its start values, the latest first so that the earliest has the last word.</summary>
    void RewindItems()
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var t = items[i].Tween;
            if (!t.killed && (t.begun || t.completed)) t.Rewind();
        }
    }

    internal override void Rewind()
    {
        RewindItems();
        nextCue = 0;
        base.Rewind();
    }

    internal override void SeekBackward(double t)
    {
        // replays the run up to t without its callbacks, so that every tween is where it was then
        Rewind();
        muted = true;
        try
        {
            begun = true;
            StepForward(t, finishLoop: false);
        }
        finally
        {
            muted = false;
        }
    }

    internal void KillItems()
    {
        for (int i = 0; i < items.Count; i++) items[i].Tween.Kill();
    }

    /// <summary>Kills the tweens in this timeline (and in the sequences it holds) that animate <paramref name="target"/>.</summary>
    internal int KillNested(object target)
    {
        int n = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i].Tween;
            if (t.killed) continue;
            if (ReferenceEquals(t.target, target)) { t.Kill(); n++; }
            else if (t is Sequence s) n += s.KillNested(target);
        }
        return n;
    }

    internal bool HasNested(object target)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i].Tween;
            if (t.killed) continue;
            if (ReferenceEquals(t.target, target) || (t is Sequence s && s.HasNested(target))) return true;
        }
        return false;
    }
}
