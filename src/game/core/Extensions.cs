using System.Collections;
using Platform;

namespace Game.Core;

/// <summary>The delay utility behind every timed step of the game, and list replacement.</summary>
public static class Extensions
{
    /// <summary>After <paramref name="time"/> seconds of scaled game time, calls <paramref name="callback"/> — unless the host's object goes first.</summary>
    /// <remarks>Always at least until the next frame, even for a zero wait. Pass a delegate the caller keeps: the wait itself allocates nothing.</remarks>
    public static DelayedCall StartDelayMethod(Behaviour host, float time, Action? callback) =>
        host.CallLater(time, callback);

    /// <summary>As <see cref="StartDelayMethod(Behaviour, float, Action?)"/>, handing <paramref name="arg"/> to the callback.</summary>
    public static DelayedCall StartDelayMethod(Behaviour host, float time, Action<int> callback, int arg) =>
        host.CallLater(time, callback, arg);

    /// <summary>As <see cref="StartDelayMethod"/> in real time; a time of 0 or less calls back within the call.</summary>
    public static Coroutine StartDelayMethodRealTime(Behaviour host, float time, Action? callback)
    {
        var clock = host.Engine.Time;
        float end = clock.realtimeSinceStartup + time;
        return host.StartCoroutine(DelayReal(clock, end, callback));
    }

    static IEnumerator DelayReal(GameTime clock, float end, Action? callback)
    {
        while (clock.realtimeSinceStartup < end) yield return null;
        callback?.Invoke();
    }

    /// <summary>Replaces the first element equal to oldValue; returns its index or -1.</summary>
    public static int Replace<T>(this IList<T> source, T oldValue, T newValue)
    {
        ArgumentNullException.ThrowIfNull(source, nameof(source));
        var cmp = EqualityComparer<T>.Default;
        for (int i = 0; i < source.Count; i++)
        {
            if (cmp.Equals(source[i], oldValue))
            {
                source[i] = newValue;
                return i;
            }
        }
        return -1;
    }

    public static void ReplaceAll<T>(this IList<T> source, T oldValue, T newValue)
    {
        ArgumentNullException.ThrowIfNull(source, nameof(source));
        var cmp = EqualityComparer<T>.Default;
        if (cmp.Equals(oldValue, newValue)) return;
        for (int i = 0; i < source.Count; i++)
            if (cmp.Equals(source[i], oldValue)) source[i] = newValue;
    }

    /// <summary>A lazy sequence with every element equal to oldValue replaced by newValue.</summary>
    public static IEnumerable<T> Replace<T>(this IEnumerable<T> source, T oldValue, T newValue)
    {
        ArgumentNullException.ThrowIfNull(source, nameof(source));
        return Iterate(source, oldValue, newValue);
    }

    static IEnumerable<T> Iterate<T>(IEnumerable<T> source, T oldValue, T newValue)
    {
        var cmp = EqualityComparer<T>.Default;
        foreach (var x in source) yield return cmp.Equals(x, oldValue) ? newValue : x;
    }
}
