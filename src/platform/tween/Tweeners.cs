using System.Numerics;

namespace Platform;

/// <summary>
/// A tween of one value (a position, a rotation, a colour, a float ...) from where it is when the tween
/// begins to an end value, shaped by an ease. The start value is read after the delay, at the tween's
/// first update (in a sequence: when the sequence reaches it); the last step sets the end value exactly.
/// </summary>
public abstract class Tweener : Tween
{
    internal Ease ease = TweenSettings.DefaultEase;
    /// <summary>The end value is an offset from the start value.</summary>
    internal bool relative;

    private protected Tweener() { }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        ease = TweenSettings.DefaultEase;
        relative = false;
    }

    public Ease Ease => ease;
    public bool IsRelative => relative;

    internal sealed override void RenderSegment(double from, double to, bool reversed)
    {
        double linear = duration <= 0 ? 1 : to / duration;
        float p = (float)(reversed ? 1 - linear : linear);
        float eased = EaseMath.Evaluate(ease, p);
        try
        {
            Apply(eased);
        }
        catch (Exception ex)
        {
            log.Exception(ex, $"{Describe()} could not set its value and stops");
            Kill();
        }
    }

    internal sealed override void SeekBackward(double t)
    {
        int k;
        double l;
        if (duration <= 0 || t >= Span) { k = Math.Max(1, loops) - 1; l = duration; }
        else
        {
            k = (int)Math.Floor(t / duration);
            l = t - k * duration;
        }
        loop = k;
        local = l;
        RenderSegment(l, l, loopType == LoopType.Yoyo && (k & 1) == 1);
    }

    internal sealed override void Rewind()
    {
        if (captured)
        {
            try
            {
                Apply(0f);
            }
            catch (Exception ex)
            {
                log.Exception(ex, $"{Describe()} could not set its value and stops");
                Kill();
            }
        }
        base.Rewind();
    }

    internal sealed override bool Capture()
    {
        try
        {
            return CaptureStart();
        }
        catch (Exception ex)
        {
            log.Exception(ex, $"{Describe()} could not read its start value and stops");
            return false;
        }
    }

    /// <summary>Reads the start value and works out the end value.</summary>
    private protected abstract bool CaptureStart();

    /// <summary>Sets the value for an eased progress: exactly the start at 0 and exactly the end at 1.</summary>
    private protected abstract void Apply(float eased);
}

/// <summary>Arithmetic a value tween needs from its value type.</summary>
internal interface ITweenMath<T>
{
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
    static abstract bool IsFinite(T v);
}

internal struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
    public static bool IsFinite(float v) => float.IsFinite(v);
}

internal struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}

internal struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

internal struct ColorMath : ITweenMath<Color>
{
    // colours do not overshoot: an ease past the end stops at the end colour
    public static Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);
    public static Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static bool IsFinite(Color v) => float.IsFinite(v.r) && float.IsFinite(v.g) && float.IsFinite(v.b) && float.IsFinite(v.a);
}

/// <summary>A value read and written through a getter and a setter.</summary>
internal sealed class ValueTweener<T, TMath> : Tweener where T : struct where TMath : struct, ITweenMath<T>
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly T endValue;
    T from, to;

    internal ValueTweener(Func<T> getter, Action<T> setter, T endValue)
    {
        this.getter = getter;
        this.setter = setter;
        this.endValue = endValue;
    }

    private protected override bool CaptureStart()
    {
        from = getter();
        to = relative ? TMath.Add(from, endValue) : endValue;
        return true;
    }

    private protected override void Apply(float eased)
    {
        if (eased == 0f) setter(from);
        else if (eased == 1f) setter(to);
        else setter(TMath.Lerp(from, to, eased));
    }
}

/// <summary>
/// One axis of a transform's world position, as DOMoveX/Y/Z move it, without a getter and a setter to
/// make: the tween the game fires and forgets (a runner knocked forward), reused by the manager.
/// </summary>
internal sealed class PositionAxisTweener : Tweener
{
    internal Transform? transform;
    internal int axis;
    internal float endValue;
    float from, to;

    float Read()
    {
        var p = transform!.position;
        return axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
    }

    void Write(float v)
    {
        var p = transform!.position;
        if (axis == 0) p.X = v; else if (axis == 1) p.Y = v; else p.Z = v;
        transform.position = p;
    }

    private protected override bool CaptureStart()
    {
        from = Read();
        to = relative ? from + endValue : endValue;
        return true;
    }

    private protected override void Apply(float eased)
    {
        if (eased == 0f) Write(from);
        else if (eased == 1f) Write(to);
        else Write(FloatMath.Lerp(from, to, eased));
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        transform = null;
    }
}

/// <summary>A rotation toward euler angles: along the shortest arc, or through the angles as written.</summary>
internal sealed class RotationTweener : Tweener
{
    readonly Func<Quaternion> getter;
    readonly Action<Quaternion> setter;
    readonly Vector3 euler;
    readonly RotateMode mode;
    Quaternion qFrom, qTo;
    Vector3 eFrom, eTo;

    internal RotationTweener(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 euler, RotateMode mode)
    {
        this.getter = getter;
        this.setter = setter;
        this.euler = euler;
        this.mode = mode;
    }

    private protected override bool CaptureStart()
    {
        qFrom = getter();
        if (mode == RotateMode.Fast)
        {
            // relative turns are about the object's own axes, as Transform.Rotate does
            qTo = relative ? Quaternion.Normalize(Quaternion.Concatenate(MathUtil.FromEuler(euler), qFrom)) : MathUtil.FromEuler(euler);
        }
        else
        {
            eFrom = MathUtil.ToEuler(qFrom);
            eTo = relative ? eFrom + euler : euler;
        }
        return true;
    }

    private protected override void Apply(float eased)
    {
        if (eased == 0f) { setter(qFrom); return; }
        if (mode == RotateMode.Fast)
        {
            // Slerp takes the shorter of the two arcs between the orientations
            setter(eased == 1f ? qTo : Quaternion.Normalize(Quaternion.Slerp(qFrom, qTo, eased)));
        }
        else
        {
            setter(MathUtil.FromEuler(eased == 1f ? eTo : eFrom + (eTo - eFrom) * eased));
        }
    }
}

/// <summary>A position along a path from where the object is through the waypoints, at an even speed.</summary>
internal sealed class PathTweener : Tweener
{
    const int SamplesPerCurve = 16;

    readonly Func<Vector3> getter;
    readonly Action<Vector3> setter;
    readonly Vector3[] waypoints;
    readonly PathType type;
    Vector3[] points = Array.Empty<Vector3>();
    /// <summary>Distance along the path at each sample; sample i sits at curve parameter i / samples-per-segment.</summary>
    float[] distances = Array.Empty<float>();
    int samplesPerSegment;

    internal PathTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, PathType type)
    {
        this.getter = getter;
        this.setter = setter;
        this.waypoints = waypoints;
        this.type = type;
    }

    private protected override bool CaptureStart()
    {
        var start = getter();
        points = new Vector3[waypoints.Length + 1];
        points[0] = start;
        for (int i = 0; i < waypoints.Length; i++) points[i + 1] = relative ? start + waypoints[i] : waypoints[i];

        int segments = points.Length - 1;
        samplesPerSegment = type == PathType.Linear ? 1 : SamplesPerCurve;
        distances = new float[segments * samplesPerSegment + 1];
        var prev = points[0];
        for (int i = 1; i < distances.Length; i++)
        {
            var p = PointAt(i / (float)samplesPerSegment);
            distances[i] = distances[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
        return true;
    }

    private protected override void Apply(float eased)
    {
        if (eased <= 0f) { setter(points[0]); return; }
        if (eased >= 1f) { setter(points[^1]); return; }
        float total = distances[^1];
        if (total <= 0f) { setter(points[0]); return; }
        float d = eased * total;
        // the sample span holding the distance d
        int lo = 0, hi = distances.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (distances[mid] <= d) lo = mid; else hi = mid;
        }
        float span = distances[hi] - distances[lo];
        float f = span > 0f ? (d - distances[lo]) / span : 0f;
        setter(PointAt((lo + f) / samplesPerSegment));
    }

    /// <summary>The point at curve parameter u: segment floor(u), fraction u - floor(u).</summary>
    Vector3 PointAt(float u)
    {
        int segments = points.Length - 1;
        int i = Math.Clamp((int)MathF.Floor(u), 0, segments - 1);
        float t = Math.Clamp(u - i, 0f, 1f);
        var p1 = points[i];
        var p2 = points[i + 1];
        if (type == PathType.Linear) return p1 + (p2 - p1) * t;
        // the curve's ends are extended by mirroring the neighbouring point
        var p0 = i > 0 ? points[i - 1] : 2 * p1 - p2;
        var p3 = i + 2 < points.Length ? points[i + 2] : 2 * p2 - p1;
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}

/// <summary>Builds tweeners from checked input; bad input is logged and gives a tween that does nothing.</summary>
internal static class Tweeners
{
    static readonly NamedLog log = Log.For("Tween");

    internal sealed class Inert : Tweener
    {
        internal Inert() => MakeInert();
        private protected override bool CaptureStart() => false;
        private protected override void Apply(float eased) { }
    }

    /// <summary>Checks a duration: a negative or unreadable one is logged and taken as 0 (the tween jumps to its end).</summary>
    internal static double CheckDuration(float duration, string what)
    {
        if (float.IsFinite(duration) && duration >= 0) return duration;
        log.Error($"{what}: the duration must be 0 or more seconds, not {duration}; the tween jumps to its end");
        return 0;
    }

    static Tweener Finish(Tweener t, TweenManager? manager, float duration, object? target, string what)
    {
        t.duration = CheckDuration(duration, what);
        t.target = target;
        t.RegisterWith(manager, what);
        return t;
    }

    internal static Tweener Value<T, TMath>(TweenManager? manager, Func<T>? getter, Action<T>? setter, T endValue, float duration, object? target, string what)
        where T : struct where TMath : struct, ITweenMath<T>
    {
        if (getter == null || setter == null)
        {
            log.Error($"{what}: a getter and a setter are needed; the tween does nothing");
            return new Inert();
        }
        if (!TMath.IsFinite(endValue))
        {
            log.Error($"{what}: the end value {endValue} is not a number; the tween does nothing");
            return new Inert();
        }
        return Finish(new ValueTweener<T, TMath>(getter, setter, endValue), manager, duration, target, what);
    }

    internal static Tweener Rotation(TweenManager? manager, Func<Quaternion> getter, Action<Quaternion> setter, Vector3 euler, float duration, RotateMode mode, object target, string what)
    {
        if (!Vector3Math.IsFinite(euler))
        {
            log.Error($"{what}: the angles {euler} are not numbers; the tween does nothing");
            return new Inert();
        }
        return Finish(new RotationTweener(getter, setter, euler, mode), manager, duration, target, what);
    }

    internal static Tweener Path(TweenManager? manager, Func<Vector3> getter, Action<Vector3> setter, Vector3[]? waypoints, float duration, PathType type, object target, string what)
    {
        if (waypoints == null || waypoints.Length == 0)
        {
            log.Error($"{what}: a path needs at least one waypoint; the tween does nothing");
            return new Inert();
        }
        foreach (var w in waypoints)
            if (!Vector3Math.IsFinite(w))
            {
                log.Error($"{what}: the waypoint {w} is not a number; the tween does nothing");
                return new Inert();
            }
        // a copy: the caller may reuse its array for the next path
        return Finish(new PathTweener(getter, setter, (Vector3[])waypoints.Clone(), type), manager, duration, target, what);
    }
}
