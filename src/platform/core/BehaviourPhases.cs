using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>The per-frame and per-event calls a behaviour type may have work in.</summary>
[Flags]
internal enum BehaviourCalls
{
    None = 0,
    FixedUpdate = 1 << 0,
    Update = 1 << 1,
    LateUpdate = 1 << 2,
    ApplicationPause = 1 << 3,
    ApplicationQuit = 1 << 4,
    TriggerEnter = 1 << 5,
    TriggerStay = 1 << 6,
    TriggerExit = 1 << 7,
}

/// <summary>
/// Which of the base class's empty calls a behaviour type overrides. A crowd is mostly mesh
/// renderers with nothing to do each frame, so the engine lists a behaviour only in the phases its
/// type has code for. Found by reflection once per type; the answer never changes for a type, so
/// the cache is shared by every engine in the process.
/// </summary>
internal static class BehaviourCallTable
{
    static readonly ConcurrentDictionary<Type, BehaviourCalls> byType = new();

    public static BehaviourCalls Of(Type t) => byType.GetOrAdd(t, Find);

    static BehaviourCalls Find(Type t)
    {
        var calls = BehaviourCalls.None;
        if (Overrides(t, nameof(Behaviour.FixedUpdate))) calls |= BehaviourCalls.FixedUpdate;
        if (Overrides(t, nameof(Behaviour.Update))) calls |= BehaviourCalls.Update;
        if (Overrides(t, nameof(Behaviour.LateUpdate))) calls |= BehaviourCalls.LateUpdate;
        if (Overrides(t, nameof(Behaviour.OnApplicationPause), typeof(bool))) calls |= BehaviourCalls.ApplicationPause;
        if (Overrides(t, nameof(Behaviour.OnApplicationQuit))) calls |= BehaviourCalls.ApplicationQuit;
        if (Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider))) calls |= BehaviourCalls.TriggerEnter;
        if (Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Collider))) calls |= BehaviourCalls.TriggerStay;
        if (Overrides(t, nameof(Behaviour.OnTriggerExit), typeof(Collider))) calls |= BehaviourCalls.TriggerExit;
        return calls;
    }

    static bool Overrides(Type t, string name, params Type[] args)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, null, args, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Where a behaviour sits in each of the engine's phase lists (-1: not listed).</summary>
[InlineArray(PhaseList.Phases)]
internal struct PhaseSlots
{
    int first;
}

/// <summary>
/// The behaviours called in one phase, in the order they joined. Joining appends; a behaviour that
/// is disabled stays (skipped) until the end of the frame, when one pass drops every such behaviour,
/// so a crowd of thousands comes and goes in linear time.
/// </summary>
internal sealed class PhaseList
{
    public const int Phases = 5;
    public const int Fixed = 0, Update = 1, Late = 2, Pause = 3, Quit = 4;

    readonly int phase;
    Behaviour?[] items = new Behaviour?[64];
    int count;

    public PhaseList(int phase) => this.phase = phase;

    /// <summary>Slots in use: walk 0..Count and skip the behaviours no longer enabled.</summary>
    public int Count => count;
    public Behaviour? this[int i] => items[i];

    /// <summary>Room for <paramref name="more"/> behaviours to join without growing the list.</summary>
    public void Reserve(int more)
    {
        if (count + more > items.Length) Array.Resize(ref items, Math.Max(count + more, items.Length * 2));
    }

    public void Add(Behaviour b)
    {
        if (b.phaseSlots[phase] >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count] = b;
        b.phaseSlots[phase] = count++;
    }

    /// <summary>
    /// Drops the behaviours no longer enabled (they stop being listed) and closes the holes, keeping
    /// the order. Never while the list is being walked.
    /// </summary>
    public void RemoveDisabled()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b == null) continue;
            if (!b.enabledCalled)
            {
                b.phaseSlots[phase] = -1;
                b.listed = false;
                continue;
            }
            items[w] = b;
            b.phaseSlots[phase] = w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
    }

    /// <summary>The listed behaviours at this moment (for calls that may change the lists while they run).</summary>
    public Behaviour[] Snapshot()
    {
        var list = new List<Behaviour>(count);
        for (int i = 0; i < count; i++) if (items[i] is { } b) list.Add(b);
        return list.ToArray();
    }
}
