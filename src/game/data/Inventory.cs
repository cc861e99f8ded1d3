using System.Collections;
using System.Text.Json.Serialization;

namespace Game.Data;

/// <summary>
/// Owned resources and skins. The resource ledger binds its stores to these very lists, so its
/// changes are the record's changes.
/// </summary>
[Serializable]
public class Inventory
{
    public List<ItemResources> resources;
    public List<ItemStack> artifacts;
    public List<ItemStack> fragments;
    /// <summary>Owned skin ids in the order they were obtained.</summary>
    public List<int> ownedSkins;

    /// <summary>The pending sort routine, if any (not stored).</summary>
    IRoutineHandle? sortRoutine;

    public Inventory()
    {
        resources = new List<ItemResources>();
        artifacts = new List<ItemStack>();
        fragments = new List<ItemStack>();
        ownedSkins = new List<int>();
    }

    [JsonIgnore] public bool IsEmptyArtifact => artifacts.Count == 0;

    /// <summary>
    /// Replaces any pending sort routine by a new one on <paramref name="scheduler"/>. The routine
    /// waits one frame and ends; the lists keep their order.
    /// </summary>
    public void SortAll(IRoutineScheduler scheduler)
    {
        ArgumentNullException.ThrowIfNull(scheduler);
        sortRoutine?.Cancel();
        sortRoutine = scheduler.StartRoutine(SortRoutine());
    }

    static IEnumerator SortRoutine()
    {
        yield return null; // one frame
    }
}

/// <summary>The engine's per-frame routine runner, as far as the data layer needs it.</summary>
public interface IRoutineScheduler
{
    /// <summary>Starts <paramref name="routine"/>; each <c>yield return null</c> waits one frame.</summary>
    IRoutineHandle StartRoutine(IEnumerator routine);
}

public interface IRoutineHandle
{
    /// <summary>Stops the routine if it is still running.</summary>
    void Cancel();
}
