using Platform;

namespace Game.Gameplay.Traps;

/// <summary>The reactions a scene binds to a zone; each gets the collider that activated it.</summary>
public sealed class TriggerReactions
{
    static readonly NamedLog log = Log.For("Trigger");
    readonly List<Action<Collider>> handlers = new();

    public void AddListener(Action<Collider> handler) => handlers.Add(handler);
    public void RemoveListener(Action<Collider> handler) => handlers.Remove(handler);
    public void RemoveAllListeners() => handlers.Clear();
    public int Count => handlers.Count;

    /// <summary>Runs every reaction in the order bound; a failing one is logged and the others still run.</summary>
    public void Invoke(Collider other)
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(other); }
            catch (Exception ex) { log.Exception(ex, "zone reaction"); }
        }
    }
}

/// <summary>
/// A zone that runs its scene's reactions when an activator enters, stays in or leaves it. An
/// activator is an object on one of <see cref="activatorLayers"/>, or, with
/// <see cref="explicitActivator"/>, one of the zone's listed colliders.
/// </summary>
public abstract class Trigger : Behaviour
{
    public LayerMask activatorLayers;
    public bool explicitActivator;
    public readonly TriggerReactions onEnter = new();
    public readonly TriggerReactions onStay = new();
    public readonly TriggerReactions onExit = new();

    /// <summary>True when one of the zone's listed colliders belongs to <paramref name="other"/>.</summary>
    public abstract bool IsActivator(GameObject other);

    /// <summary>The activator test: the listed colliders when explicit, else the layer mask.</summary>
    public bool FilterActivator(GameObject other)
    {
        if (other == null) return false;
        if (explicitActivator) return IsActivator(other);
        // read as a signed number, the bit of layer 31 is negative and never passes
        int bit = activatorLayers.value & (1 << (other.layer % 32));
        return bit > 0;
    }
}
