using Platform;

namespace Game;

/// <summary>
/// The game's publish/subscribe bus. A post calls the event's listeners at once, in registration
/// order, on the caller's thread. A listener that throws is logged and dropped; the post goes on.
/// Listeners appended during a post are first called by the next post.
/// Whoever registers a callback removes it when it is destroyed.
/// </summary>
public sealed class EventDispatcher : SingletonMonoDontDestroy<EventDispatcher>
{
    static readonly NamedLog log = Log.For("EventDispatcher");

    internal readonly Dictionary<EventID, List<Action<Component?, object?>>> _listenersDict = new();

    public void RegisterListener(EventID eventID, Action<Component?, object?> callback)
    {
        if (_listenersDict.TryGetValue(eventID, out var list)) list.Add(callback);
        else _listenersDict[eventID] = new List<Action<Component?, object?>> { callback };
    }

    public void PostEvent(EventID eventID, Component? sender = null, object? param = null)
    {
        if (!_listenersDict.TryGetValue(eventID, out var list)) return;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            try
            {
                list[i](sender, param);
            }
            catch (Exception ex)
            {
                log.Exception(ex, $"listener of {eventID} failed and was removed");
                // the list may have been changed by the failing callback itself; remove that very callback
                if (i < list.Count) list.RemoveAt(i);
                if (list.Count == 0) _listenersDict.Remove(eventID);
                n--; i--;
                if (list.Count == 0) break;
            }
        }
    }

    public void RemoveListener(EventID eventID, Action<Component?, object?> callback)
    {
        if (!_listenersDict.TryGetValue(eventID, out var list)) return;
        int idx = list.IndexOf(callback);
        if (idx < 0) return;
        list.RemoveAt(idx);
        if (list.Count == 0) _listenersDict.Remove(eventID);
    }

    /// <summary>Drops callbacks that are empty or whose owner no longer exists.</summary>
    public void RemoveRedundancies()
    {
        var emptied = new List<EventID>();
        foreach (var (id, list) in _listenersDict)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var cb = list[i];
                if (cb == null || IsOwnerGone(cb)) list.RemoveAt(i);
            }
            if (list.Count == 0) emptied.Add(id);
        }
        foreach (var id in emptied) _listenersDict.Remove(id);
    }

    static bool IsOwnerGone(Delegate cb) => cb.Target switch
    {
        Component c => !c.IsAlive,
        GameObject g => g.IsDestroyed,
        _ => false,
    };

    public void ClearAllListener() => _listenersDict.Clear();

    /// <summary>The number of events that have listeners (not the number of callbacks).</summary>
    public int ListenerCount() => _listenersDict.Count;

    /// <summary>How many callbacks an event has (diagnostics and tests).</summary>
    public int CallbackCount(EventID eventID) => _listenersDict.TryGetValue(eventID, out var l) ? l.Count : 0;
}

/// <summary>Shorthands so any behaviour can use the bus in one call.</summary>
public static class EventDispatcherExtension
{
    public static void RegisterListener(this Component self, EventID eventID, Action<Component?, object?> callback) =>
        EventDispatcher.Instance!.RegisterListener(eventID, callback);

    public static void PostEvent(this Component self, EventID eventID, object? param) =>
        EventDispatcher.Instance!.PostEvent(eventID, self, param);

    public static void PostEvent(this Component self, EventID eventID) =>
        EventDispatcher.Instance!.PostEvent(eventID, self, null);

    public static void RemoveListener(this Component self, EventID eventID, Action<Component?, object?> callback)
    {
        // during quit the bus may already be gone; a listener leaving then has nothing to leave
        EventDispatcher.Instance?.RemoveListener(eventID, callback);
    }
}
