namespace Platform;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InQuart,
    OutQuart,
    InExpo,
    OutExpo,
    InOutCirc,
    /// <summary>Overshoots the end a little, then settles back (pop-ins).</summary>
    OutBack,
    /// <summary>Pulls back a little before leaving the start.</summary>
    InBack,
    OutBounce,
}

/// <summary>How a looping tween begins its next loop.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start values.</summary>
    Restart,
    /// <summary>Every other loop plays backwards, so the tween goes to the end and back.</summary>
    Yoyo,
}

/// <summary>How a path tween joins its waypoints.</summary>
public enum PathType
{
    /// <summary>Straight lines between the waypoints.</summary>
    Linear,
    /// <summary>A smooth curve through every waypoint.</summary>
    CatmullRom,
}

/// <summary>How a rotation tween turns toward its target.</summary>
public enum RotateMode
{
    /// <summary>Along the shortest arc between the start and the target orientation.</summary>
    Fast,
    /// <summary>
    /// Through the euler angles as written: a target of 720 degrees of yaw turns twice around.
    /// With <c>SetRelative()</c> this spins the object by the given angles.
    /// </summary>
    FastBeyond360,
}

/// <summary>Tween defaults of the calling flow's engine. Changes apply to tweens made afterwards in that engine.</summary>
public static class TweenSettings
{
    sealed class Defaults
    {
        public Ease ease = Ease.OutQuad;
    }

    /// <summary>The ease a new tween gets unless it is given one (OutQuad outside any engine).</summary>
    public static Ease DefaultEase
    {
        get => Engine.Ambient?.State<Defaults>().ease ?? Ease.OutQuad;
        set => (Engine.Ambient ?? throw new InvalidOperationException("no engine is running")).State<Defaults>().ease = value;
    }
}

/// <summary>The ease curves: progress 0..1 in, eased progress out (0 at the start, 1 at the end).</summary>
public static class EaseMath
{
    const float BackOvershoot = 1.70158f;
    const float BounceStrength = 7.5625f;
    const float BounceSpan = 2.75f;

    /// <summary>The eased progress for a linear progress <paramref name="t"/> (clamped to 0..1). The ends are exact.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f; // NaN too
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: { float u = 1f - t; return 1f - u * u; }
            case Ease.InOutQuad:
                if (t < 0.5f) return 2f * t * t;
                { float u = -2f * t + 2f; return 1f - u * u / 2f; }
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutCirc:
                if (t < 0.5f) { float a = 2f * t; return (1f - MathF.Sqrt(1f - a * a)) / 2f; }
                { float b = -2f * t + 2f; return (MathF.Sqrt(1f - b * b) + 1f) / 2f; }
            case Ease.OutBack:
                {
                    float u = t - 1f;
                    return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
                }
            case Ease.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBounce: return OutBounce(t);
            default: return t;
        }
    }

    static float OutBounce(float t)
    {
        if (t < 1f / BounceSpan) return BounceStrength * t * t;
        if (t < 2f / BounceSpan)
        {
            t -= 1.5f / BounceSpan;
            return BounceStrength * t * t + 0.75f;
        }
        if (t < 2.5f / BounceSpan)
        {
            t -= 2.25f / BounceSpan;
            return BounceStrength * t * t + 0.9375f;
        }
        t -= 2.625f / BounceSpan;
        return BounceStrength * t * t + 0.984375f;
    }
}
