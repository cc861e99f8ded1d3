using System.Numerics;
using System.Text.Json;

namespace Platform;

/// <summary>The transform property a curve drives.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    LocalEulerAngles,
    LocalScale,
}

/// <summary>
/// Keys of one property of one object in a clip: times ascending, a 3D value per key, linear in
/// between. Euler angles are interpolated per component as authored, so keys 0 → 360 make a full turn.
/// </summary>
public sealed class TransformCurve
{
    readonly float[] times;
    readonly Vector3[] values;

    public TransformCurve(string path, AnimatedProperty property, float[] times, Vector3[] values)
    {
        if (times.Length == 0 || times.Length != values.Length) throw new ArgumentException("a curve needs one value per key and at least one key");
        this.path = path;
        this.property = property;
        this.times = times;
        this.values = values;
    }

    /// <summary>Path of the driven object below the animated object ("" is the object itself).</summary>
    public string path { get; }
    public AnimatedProperty property { get; }
    public int keyCount => times.Length;
    public float KeyTime(int i) => times[i];
    public Vector3 KeyValue(int i) => values[i];

    /// <summary>The value at a time; before the first key it holds the first value, after the last the last.</summary>
    public Vector3 Evaluate(float t)
    {
        int n = times.Length;
        if (n == 1 || t <= times[0]) return values[0];
        if (t >= times[n - 1]) return values[n - 1];
        int lo = 0, hi = n - 1; // times[lo] <= t < times[hi]
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        float span = times[hi] - times[lo];
        float f = span > 0 ? (t - times[lo]) / span : 1f;
        return Vector3.Lerp(values[lo], values[hi], f);
    }
}

/// <summary>A named method called on the animated object's behaviours when the playhead passes a time.</summary>
public readonly record struct AnimationEvent(float time, string function);

/// <summary>Keyframes on an object and its children, loaded from a clip file of the resource store.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, IReadOnlyList<TransformCurve> curves, IReadOnlyList<AnimationEvent> events, string file = "")
    {
        this.name = name;
        this.length = MathF.Max(0f, length);
        this.loop = loop;
        this.curves = curves;
        this.events = events.OrderBy(e => e.time).ToArray();
        File = file;
    }

    /// <summary>The file name of the clip's path ("Animations/Runner/Idle1" gives "Idle1").</summary>
    public string name { get; }
    public float length { get; }
    public bool loop { get; }
    public IReadOnlyList<TransformCurve> curves { get; }
    /// <summary>Events ordered by time.</summary>
    public IReadOnlyList<AnimationEvent> events { get; }
    /// <summary>The file the clip came from, for messages about its content.</summary>
    public string File { get; }

    public override string ToString() => name;
}

/// <summary>
/// Reads clip files:
/// <c>{"length": 1.0, "loop": true, "curves": [{"path": "Body/ArmL", "property": "localEulerAngles", "keys": [[t, x, y, z], ...]}],
/// "events": [{"time": 1.0, "function": "OnFallDownComplete"}]}</c>.
/// A file that is not a JSON object fails to load; a bad curve, key or event is logged with the file
/// and the field and left out, and the rest of the clip still plays.
/// </summary>
public static class AnimationClipReader
{
    static readonly NamedLog log = Log.For("Animation");
    internal static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    static readonly HashSet<string> rootKeys = new(StringComparer.Ordinal) { "length", "loop", "curves", "events" };

    public static AnimationClip ReadFile(string resourcePath, string file) =>
        Read(System.IO.File.ReadAllText(file), file, NameOf(resourcePath));

    /// <summary>The clip's name: the last name of its resource path.</summary>
    public static string NameOf(string resourcePath)
    {
        var p = resourcePath.Replace('\\', '/');
        int slash = p.LastIndexOf('/');
        return slash >= 0 ? p[(slash + 1)..] : p;
    }

    public static AnimationClip Read(string json, string file, string name)
    {
        using var doc = JsonDocument.Parse(json, DocumentOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{file}: an animation clip is a JSON object");
        foreach (var p in root.EnumerateObject())
            if (!rootKeys.Contains(p.Name)) log.Warning($"{file}: unknown member \"{p.Name}\" ignored");

        var curves = new List<TransformCurve>();
        if (root.TryGetProperty("curves", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) log.Error($"{file}: curves must be an array; the clip has no curves");
            else
            {
                int i = 0;
                foreach (var c in cs.EnumerateArray())
                {
                    var curve = ReadCurve(c, file, $"curves[{i}]");
                    if (curve != null) curves.Add(curve);
                    i++;
                }
            }
        }

        var events = new List<AnimationEvent>();
        if (root.TryGetProperty("events", out var es))
        {
            if (es.ValueKind != JsonValueKind.Array) log.Error($"{file}: events must be an array; the clip has no events");
            else
            {
                int i = 0;
                foreach (var e in es.EnumerateArray())
                {
                    var ev = ReadEvent(e, file, $"events[{i}]");
                    if (ev.HasValue) events.Add(ev.Value);
                    i++;
                }
            }
        }

        // a clip without a usable length lasts until its last key or event
        float latest = 0;
        foreach (var c in curves) latest = MathF.Max(latest, c.KeyTime(c.keyCount - 1));
        foreach (var e in events) latest = MathF.Max(latest, e.time);
        float length = latest;
        if (!root.TryGetProperty("length", out var len))
            log.Error($"{file}: length is missing; using {latest:0.###} s (the last key or event)");
        else if (len.ValueKind != JsonValueKind.Number || !len.TryGetSingle(out length) || !float.IsFinite(length) || length < 0)
        {
            log.Error($"{file}: length must be a number of seconds, 0 or more; using {latest:0.###} s (the last key or event)");
            length = latest;
        }

        bool loop = false;
        if (root.TryGetProperty("loop", out var lp))
        {
            if (lp.ValueKind is JsonValueKind.True or JsonValueKind.False) loop = lp.GetBoolean();
            else log.Error($"{file}: loop must be true or false; the clip plays once");
        }
        if (loop && length <= 0)
        {
            log.Error($"{file}: a looping clip needs a length above 0; it plays once");
            loop = false;
        }
        for (int i = 0; i < events.Count; i++)
            if (events[i].time > length)
            {
                log.Error($"{file}: event {events[i].function} at {events[i].time:0.###} s is past the clip's length {length:0.###} s; it fires at the end");
                events[i] = events[i] with { time = length };
            }
        return new AnimationClip(name, length, loop, curves, events, file);
    }

    static TransformCurve? ReadCurve(JsonElement c, string file, string where)
    {
        if (c.ValueKind != JsonValueKind.Object) { log.Error($"{file}: {where} must be an object; curve skipped"); return null; }
        if (!c.TryGetProperty("path", out var pathE) || pathE.ValueKind != JsonValueKind.String)
        {
            log.Error($"{file}: {where}.path must be a string (\"\" for the animated object itself); curve skipped");
            return null;
        }
        var path = pathE.GetString()!;
        if (!c.TryGetProperty("property", out var propE) || propE.ValueKind != JsonValueKind.String)
        {
            log.Error($"{file}: {where}.property must be \"localPosition\", \"localEulerAngles\" or \"localScale\"; curve skipped");
            return null;
        }
        AnimatedProperty prop;
        switch (propE.GetString())
        {
            case "localPosition": prop = AnimatedProperty.LocalPosition; break;
            case "localEulerAngles": prop = AnimatedProperty.LocalEulerAngles; break;
            case "localScale": prop = AnimatedProperty.LocalScale; break;
            default:
                log.Error($"{file}: {where}.property \"{propE.GetString()}\" is not \"localPosition\", \"localEulerAngles\" or \"localScale\"; curve skipped");
                return null;
        }
        if (!c.TryGetProperty("keys", out var keysE) || keysE.ValueKind != JsonValueKind.Array)
        {
            log.Error($"{file}: {where}.keys must be an array of [t, x, y, z]; curve skipped");
            return null;
        }
        var keys = new List<(float t, Vector3 v)>();
        int k = 0;
        foreach (var key in keysE.EnumerateArray())
        {
            if (TryReadKey(key, out var t, out var v)) keys.Add((t, v));
            else log.Error($"{file}: {where}.keys[{k}] must be [t, x, y, z] with finite numbers and t of 0 or more; key skipped");
            k++;
        }
        if (keys.Count == 0) { log.Error($"{file}: {where}.keys has no usable key; curve skipped"); return null; }
        for (int i = 1; i < keys.Count; i++)
            if (keys[i].t < keys[i - 1].t)
            {
                log.Error($"{file}: {where}.keys are not in time order; sorted by time");
                keys = keys.OrderBy(x => x.t).ToList(); // stable: equal times keep their order
                break;
            }
        return new TransformCurve(path, prop, keys.Select(x => x.t).ToArray(), keys.Select(x => x.v).ToArray());
    }

    static bool TryReadKey(JsonElement key, out float t, out Vector3 v)
    {
        t = 0; v = default;
        if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 4) return false;
        Span<float> n = stackalloc float[4];
        int i = 0;
        foreach (var x in key.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out n[i]) || !float.IsFinite(n[i])) return false;
            i++;
        }
        if (n[0] < 0) return false;
        t = n[0];
        v = new Vector3(n[1], n[2], n[3]);
        return true;
    }

    static AnimationEvent? ReadEvent(JsonElement e, string file, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) { log.Error($"{file}: {where} must be an object; event skipped"); return null; }
        if (!e.TryGetProperty("time", out var tE) || tE.ValueKind != JsonValueKind.Number || !tE.TryGetSingle(out var t) || !float.IsFinite(t) || t < 0)
        {
            log.Error($"{file}: {where}.time must be a number of seconds, 0 or more; event skipped");
            return null;
        }
        if (!e.TryGetProperty("function", out var fE) || fE.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(fE.GetString()))
        {
            log.Error($"{file}: {where}.function must name a method; event skipped");
            return null;
        }
        return new AnimationEvent(t, fE.GetString()!);
    }
}
