using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Platform;

/// <summary>A clip tied to the transforms of one animated object: each curve finds its target once.</summary>
internal sealed class ClipBinding
{
    static readonly NamedLog log = Log.For("Animation");
    readonly Transform?[] targets;

    public AnimationClip Clip { get; }

    public ClipBinding(AnimationClip clip, Transform root)
    {
        Clip = clip;
        targets = new Transform?[clip.curves.Count];
        for (int i = 0; i < targets.Length; i++)
        {
            var path = clip.curves[i].path;
            var t = path.Length == 0 ? root : root.Find(path);
            if (t == null)
                log.Error($"{clip.File}: curves[{i}].path \"{path}\" not found under '{root.GetPath()}'; curve skipped");
            targets[i] = t;
        }
    }

    /// <summary>Poses the bound transforms as the clip is at <paramref name="time"/>.</summary>
    public void Apply(float time)
    {
        var curves = Clip.curves;
        for (int i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (t == null || !t.IsAlive) continue;
            var c = curves[i];
            var v = c.Evaluate(time);
            switch (c.property)
            {
                case AnimatedProperty.LocalPosition: t.localPosition = v; break;
                case AnimatedProperty.LocalEulerAngles: t.localEulerAngles = v; break;
                case AnimatedProperty.LocalScale: t.localScale = v; break;
            }
        }
    }
}

/// <summary>
/// The playhead of one clip: moves through time, wraps a looping clip, stops a one-shot at its end,
/// and sends the events it passes. An event fires when the playhead moves over its time: each
/// step covers [from, to), and the step that reaches a clip's end covers its end time as well, so
/// every event fires once per pass and once per loop.
/// </summary>
internal sealed class ClipCursor
{
    /// <summary>Loops a single step may run through; a step longer than that (a tiny clip, a huge speed) skips the rest.</summary>
    const int MaxWrapsPerStep = 16;

    public ClipBinding? Binding;
    public float Time;
    public int Loops;
    public bool Finished;
    /// <summary>Changes whenever a clip is (re)started, so a step notices that an event handler started another.</summary>
    public int Version;

    public void Start(ClipBinding? binding)
    {
        Binding = binding;
        Time = 0;
        Loops = 0;
        Finished = false;
        Version++;
    }

    public float Length => Binding?.Clip.length ?? 0f;

    /// <summary>Time through the clip: 0..1 for a one-shot; for a looping clip the whole number counts the loops done.</summary>
    public float NormalizedTime
    {
        get
        {
            float len = Length;
            if (len <= 0) return Finished || Binding == null ? 1f : 0f;
            return Loops + Time / len;
        }
    }

    /// <summary>
    /// Moves the playhead by <paramref name="delta"/> seconds, sending events to <paramref name="owner"/>.
    /// True when a one-shot reached its end in this step (and no event started another clip meanwhile).
    /// </summary>
    public bool Advance(float delta, GameObject owner)
    {
        if (Finished || !(delta > 0)) return false; // nothing moves, ends or fires while time stands still
        var clip = Binding?.Clip;
        if (clip == null)
        {
            Finished = true;
            return true;
        }
        float len = clip.length;
        int version = Version;
        if (!clip.loop)
        {
            float from = Time;
            float to = Time + delta;
            if (to >= len)
            {
                Time = len;
                Finished = true;
                return Fire(clip, owner, from, len, inclusiveEnd: true, version);
            }
            Time = to;
            Fire(clip, owner, from, to, inclusiveEnd: false, version);
            return false;
        }
        float remaining = delta;
        for (int wraps = 0; ; wraps++)
        {
            float from = Time;
            float to = from + remaining;
            if (to < len)
            {
                Time = to;
                Fire(clip, owner, from, to, inclusiveEnd: false, version);
                return false;
            }
            remaining = to - len;
            Time = 0;
            Loops++;
            if (!Fire(clip, owner, from, len, inclusiveEnd: true, version)) return false;
            if (wraps >= MaxWrapsPerStep)
            {
                Time = remaining % len;
                return false;
            }
        }
    }

    /// <summary>Sends the events in [from, to) (or [from, to]); false when a handler started another clip.</summary>
    bool Fire(AnimationClip clip, GameObject owner, float from, float to, bool inclusiveEnd, int version)
    {
        var events = clip.events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.time < from) continue;
            if (e.time > to || (e.time == to && !inclusiveEnd)) break;
            AnimationEvents.Send(owner, e.function);
            if (Version != version) return false;
        }
        return Version == version;
    }
}

/// <summary>
/// Delivers animation events: the parameterless method of that name on every enabled behaviour of
/// the object, the way a message is sent. A behaviour without the method is skipped; a method that
/// returns a routine is started as one. Lookups are cached per behaviour type.
/// </summary>
public static class AnimationEvents
{
    static readonly NamedLog log = Log.For("Animation");
    static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> handlers = new();

    public static void Send(GameObject target, string function)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            var key = (b.GetType(), function);
            if (!handlers.TryGetValue(key, out var handler))
            {
                handler = Build(key.Item1, function);
                handlers.TryAdd(key, handler);
            }
            if (handler == null) continue;
            try
            {
                handler(b);
            }
            catch (Exception ex)
            {
                log.Exception(ex, $"animation event {function} on {b}");
            }
        }
    }

    static Action<Behaviour>? Build(Type type, string function)
    {
        MethodInfo? method = null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // the engine's own lifecycle methods are not animation events
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            method = t.GetMethod(function, flags, binder: null, Type.EmptyTypes, modifiers: null);
            if (method != null && !method.ContainsGenericParameters) break;
            method = null;
        }
        if (method == null) return null;
        var self = Expression.Parameter(typeof(Behaviour), "b");
        var call = Expression.Call(Expression.Convert(self, type), method);
        if (typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            var routine = Expression.Lambda<Func<Behaviour, IEnumerator?>>(Expression.Convert(call, typeof(IEnumerator)), self).Compile();
            return b =>
            {
                var r = routine(b);
                if (r != null) b.StartCoroutine(r);
            };
        }
        Expression body = method.ReturnType == typeof(void) ? call : Expression.Block(typeof(void), call);
        return Expression.Lambda<Action<Behaviour>>(body, self).Compile();
    }
}
