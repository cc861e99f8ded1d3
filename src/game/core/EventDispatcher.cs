using Platform;

namespace Game.Core;

/// <summary>
/// The game's publish/subscribe bus. A post calls the event's listeners at once, in registration
/// order, on the caller's thread. A listener that throws is logged and dropped; the post goes on.
/// A post calls the listeners registered when it began: one added during the post is first called
/// by the next post, and one removed during the post (by itself or another) does not disturb the
/// calls of the others. Whoever registers a callback removes it when it is destroyed, most simply
/// by listening through <see cref="EventDispatcherExtension.Listen"/>, whose subscription leaves
/// with its owner.
/// </summary>
public sealed class EventDispatcher : SingletonMonoDontDestroy<EventDispatcher>
{
    static readonly NamedLog log = Log.For("EventDispatcher");

    internal readonly Dictionary<EventID, List<Action<Component?, object?>>> _listenersDict = new(EnumKeys.EventIds);
    readonly ScratchArrays<Action<Component?, object?>> snapshots = new();

    public void RegisterListener(EventID eventID, Action<Component?, object?> callback)
    {
        if (_listenersDict.TryGetValue(eventID, out var list)) list.Add(callback);
        else _listenersDict[eventID] = new List<Action<Component?, object?>> { callback };
    }

    public void PostEvent(EventID eventID, Component? sender = null, object? param = null)
    {
        if (!_listenersDict.TryGetValue(eventID, out var list)) return;
        int n = list.Count;
        // the listeners of the moment the post began; a rented array, so a post allocates nothing
        var snapshot = snapshots.Rent(n);
        list.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var callback = snapshot[i];
                try
                {
                    callback(sender, param);
                }
                catch (Exception ex)
                {
                    // the very callback that failed leaves, wherever it stands now
                    bool removed = Remove(eventID, callback);
                    log.Exception(ex, removed ? $"listener of {eventID} failed and was removed" : $"listener of {eventID} failed (it had already left)");
                }
            }
        }
        finally
        {
            snapshots.Return(snapshot, n);
        }
    }

    /// <summary>Registers <paramref name="callback"/> and gives the handle that removes it again.</summary>
    public IDisposable Subscribe(EventID eventID, Action<Component?, object?> callback)
    {
        RegisterListener(eventID, callback);
        return new Subscription(this, eventID, callback);
    }

    sealed class Subscription(EventDispatcher bus, EventID id, Action<Component?, object?> callback) : IDisposable
    {
        bool disposed;
        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            if (Component.Exists(bus)) bus.RemoveListener(id, callback);
        }
    }

    bool Remove(EventID eventID, Action<Component?, object?> callback)
    {
        if (!_listenersDict.TryGetValue(eventID, out var list)) return false;
        int idx = list.IndexOf(callback);
        if (idx < 0) return false;
        list.RemoveAt(idx);
        if (list.Count == 0) _listenersDict.Remove(eventID);
        return true;
    }

    public void RemoveListener(EventID eventID, Action<Component?, object?> callback) => Remove(eventID, callback);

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

    /// <summary>Listens for as long as <paramref name="owner"/> lives: its destruction takes the callback off the bus.</summary>
    public static IDisposable Listen(this Component owner, EventID eventID, Action<Component?, object?> callback) =>
        owner.DisposeOnDestroy(EventDispatcher.Instance!.Subscribe(eventID, callback));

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
