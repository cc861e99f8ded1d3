namespace Platform;

/// <summary>
/// The fluent settings of a tween: each returns the tween it was given, so they chain
/// (<c>t.DOMove(p, 1f).SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(Done)</c>).
/// Timing settings (delay, loops) belong before the tween begins; a tween inside a sequence takes them
/// from the moment it was added. A callback setting replaces the callback set before.
/// </summary>
public static class TweenSetup
{
    static readonly NamedLog log = Log.For("Tween");

    public static T SetEase<T>(this T tween, Ease ease) where T : Tweener
    {
        tween.ease = ease;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before the tween begins (and before each restart).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!CanRetime(tween, "SetDelay")) return tween;
        if (!float.IsFinite(seconds) || seconds < 0)
        {
            log.Error($"SetDelay: a delay must be 0 or more seconds, not {seconds}; {tween.Describe()} starts without one");
            seconds = 0;
        }
        tween.delay = seconds;
        return tween;
    }

    /// <summary>Plays the tween <paramref name="loops"/> times (-1: endlessly); Yoyo plays every other loop backwards.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (!CanRetime(tween, "SetLoops")) return tween;
        if (loops < -1)
        {
            log.Error($"SetLoops: {loops} is not a loop count (-1 loops endlessly); {tween.Describe()} plays once");
            loops = 1;
        }
        tween.loops = loops == 0 ? 1 : loops;
        tween.loopType = loopType;
        return tween;
    }

    /// <summary>With true the tween follows unscaled time and keeps playing while the game's time scale is 0 (menus, pauses).</summary>
    public static T SetUpdate<T>(this T tween, bool unscaledTime) where T : Tween
    {
        tween.unscaled = unscaledTime;
        return tween;
    }

    /// <summary>Takes the end value as an offset from the start value.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tweener
    {
        if (tween.captured)
        {
            log.Warning($"SetRelative: {tween.Describe()} has already read its start value; set it up before it begins");
            return tween;
        }
        tween.relative = relative;
        return tween;
    }

    /// <summary>With false the tween stays alive after it completes, so that it can be restarted; kill it when done with it.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.autoKill = autoKill;
        return tween;
    }

    /// <summary>
    /// Ties the tween to an object: <c>DOKill(target)</c> finds it, and when the object (a component or a scene
    /// object) is destroyed the tween is killed. The shortcut tweens of transforms and interface elements set it themselves.
    /// </summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.target = target;
        return tween;
    }

    /// <summary>Called once when the tween begins, after its delay (again after a restart).</summary>
    public static T OnStart<T>(this T tween, Action? action) where T : Tween
    {
        tween.onStart = action;
        return tween;
    }

    /// <summary>Called every frame the tween sets its value.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.onUpdate = action;
        return tween;
    }

    /// <summary>Called once when the last loop ends (not when the tween is killed before that).</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.onComplete = action;
        return tween;
    }

    /// <summary>Called once when the tween is killed, whether it completed, was killed or lost its target.</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        tween.onKill = action;
        return tween;
    }

    static bool CanRetime(Tween tween, string what)
    {
        if (tween.parent != null)
        {
            log.Warning($"{what}: {tween.Describe()} is already inside a sequence, which has placed it; set it up before adding it");
            return false;
        }
        if (tween.begun)
        {
            log.Warning($"{what}: {tween.Describe()} is already playing; set it up in the frame it is made");
            return false;
        }
        return true;
    }
}
