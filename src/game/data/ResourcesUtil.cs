using System.Globalization;
using Platform;

namespace Game.Data;

/// <summary>
/// The only way to check, grant and spend resources. One store per kind, bound to the lists of the
/// live save record. Around every change it posts the bus event of the changed resource, stores the
/// record and reports the change to analytics: a grant changes, posts, stores, then reports; a
/// spend reports, then changes, posts and (when asked) stores.
/// Nothing here throws at its caller. A change that cannot be made (no store for the kind, a
/// resource id the game does not know, a negative amount, a spend larger than the holding) is
/// refused whole: nothing changes, nothing is posted, stored or reported, and the refusal is logged.
/// </summary>
public sealed class ResourcesUtil : SingletonMonoDontDestroy<ResourcesUtil>
{
    static readonly NamedLog log = Log.For("Ledger");

    public readonly Dictionary<TypeResources, UserResource> resourceDict = new();

    /// <summary>Creates the three stores (or reuses them) and binds them to the live save record.</summary>
    public void InitResources()
    {
        var record = GameManager.Instance!.dataCreatePlayer;
        var inventory = RepairedInventory(record);

        var resources = CreateOrGetResource<UserResourceItem<ItemResources>>(TypeResources.Resources);
        resources.SetValue(inventory.resources);
        resources.eventChangeValue = PostChangeEvent;

        var artifacts = CreateOrGetResource<UserResourceCollectionItem<ItemStack>>(TypeResources.Artifact);
        artifacts.SetValue(inventory.artifacts);
        artifacts.eventChangeValue = SaveOnChange;

        var fragments = CreateOrGetResource<UserResourceCollectionItem<ItemStack>>(TypeResources.Fragment);
        fragments.SetValue(inventory.fragments);
        fragments.eventChangeValue = SaveOnChange;

        log.Info($"ledger bound to the save record (gold {resources.GetValue((int)TypeResourcesValue.Gold)})");
    }

    /// <summary>The record's inventory with every list present, so the stores always hold the record's own lists.</summary>
    static Inventory RepairedInventory(DataCreatePlayer record)
    {
        if (record.inventoryNew == null)
        {
            log.Error("the save record has no inventory; it starts with an empty one");
            record.inventoryNew = new Inventory();
        }
        var inv = record.inventoryNew;
        if (inv.resources == null || inv.artifacts == null || inv.fragments == null)
        {
            log.Error("the save record's inventory misses a list; the missing ones start empty");
            inv.resources ??= new List<ItemResources>();
            inv.artifacts ??= new List<ItemStack>();
            inv.fragments ??= new List<ItemStack>();
        }
        return inv;
    }

    void PostChangeEvent(int id, long amount)
    {
        switch ((TypeResourcesValue)id)
        {
            case TypeResourcesValue.Gold: this.PostEvent(EventID.ChangeGold); break;
            case TypeResourcesValue.Gem: this.PostEvent(EventID.ChangeGem); break;
            case TypeResourcesValue.Stamina: this.PostEvent(EventID.ChangeStamina); break;
        }
    }

    static void SaveOnChange(int id, long amount) => GameManager.Instance!.SaveDataCreatePlayer();

    // ---- checks ----

    /// <summary>Whether the player holds at least <paramref name="value"/> of the resource. Kind <c>None</c> costs nothing: always true.</summary>
    public bool CheckResource(TypeResources type, int id, long value)
    {
        if (type == TypeResources.None) return true;
        var store = GetStore(type);
        if (store == null)
        {
            log.Error($"cannot check {type}:{id}: the ledger has no {type} store");
            return false;
        }
        return store.GetValue(id) >= value;
    }

    public bool CheckResource(Item item)
    {
        if (item == null)
        {
            log.Error("cannot check a missing item");
            return false;
        }
        return CheckResource(item.type, item.id, item.value);
    }

    public bool ContainStat(TypeResources statType) => resourceDict.ContainsKey(statType);

    // ---- grants ----

    /// <summary>
    /// Grants <paramref name="value"/> of the resource: the store changes (gold, gems and stamina
    /// post their bus event), the record is stored, then the grant is reported (<c>Buy</c> when
    /// <paramref name="isBuy"/>, else <c>Earn</c>). The record is stored on every grant, whatever
    /// <paramref name="isSave"/> says, so no granted amount can be lost.
    /// </summary>
    public void AddResource(TypeResources resourcesType, int id, long value, string source, bool isBuy, bool isSave)
    {
        if (!Accepts("grant", resourcesType, id, value, out var store)) return;
        try
        {
            store.AddValue(id, value);
            GameManager.Instance!.SaveDataCreatePlayer();
        }
        catch (Exception ex)
        {
            log.Exception(ex, $"the grant of {value} {resourcesType}:{id} did not complete");
        }
        Report(resourcesType, id, value, source, isBuy ? TypeActionResources.Buy : TypeActionResources.Earn);
    }

    public void AddResource(Item item, string source, bool isBuy, bool isSave)
    {
        if (item == null)
        {
            log.Error("a missing item cannot be granted");
            return;
        }
        AddResource(item.type, item.id, item.value, source, isBuy, isSave);
    }

    /// <summary>Grants each item in list order (one change, store and report each).</summary>
    public void AddResource(List<Item> items, string source, bool isBuy, bool isSave)
    {
        if (items == null)
        {
            log.Error("a missing item list cannot be granted");
            return;
        }
        foreach (var item in items) AddResource(item, source, isBuy, isSave);
    }

    // ---- spending ----

    /// <summary>
    /// Spends <paramref name="value"/> of the resource: the spend is reported first, then the store
    /// changes (gold, gems and stamina post their bus event) and, when <paramref name="save"/> is
    /// set, the record is stored. A spend larger than the holding is refused. <paramref name="sourceId"/>
    /// is not used.
    /// </summary>
    public void SubResource(TypeResources type, int idItemOrIdInventory, long value, string source, string sourceId, bool save)
    {
        if (!Accepts("spend", type, idItemOrIdInventory, value, out var store)) return;
        long held = store.GetValue(idItemOrIdInventory);
        if (held < value)
        {
            log.Warning($"spend of {value} {type}:{idItemOrIdInventory} refused: only {held} held");
            return;
        }
        Report(type, idItemOrIdInventory, value, source, TypeActionResources.Spend);
        try
        {
            store.SubValue(idItemOrIdInventory, value);
            if (save) GameManager.Instance!.SaveDataCreatePlayer();
        }
        catch (Exception ex)
        {
            log.Exception(ex, $"the spend of {value} {type}:{idItemOrIdInventory} did not complete");
        }
    }

    public void SubResource(Item item, string source, string sourceId, bool save)
    {
        if (item == null)
        {
            log.Error("a missing item cannot be spent");
            return;
        }
        SubResource(item.type, item.id, item.value, source, sourceId, save);
    }

    /// <summary>Whether a change may go ahead; logs why not. Kind <c>None</c> is nothing to move and is passed over quietly.</summary>
    bool Accepts(string what, TypeResources type, int id, long value, out UserResource store)
    {
        store = null!;
        if (type == TypeResources.None) return false;
        if (value < 0)
        {
            log.Error($"{what} of {value} {type}:{id} refused: amounts are never negative");
            return false;
        }
        var found = GetStore(type);
        if (found == null)
        {
            log.Error($"{what} of {value} {type}:{id} refused: the ledger has no {type} store");
            return false;
        }
        if (type == TypeResources.Resources && !IsKnownResource(id))
        {
            log.Error($"{what} of {value} {type}:{id} refused: {id} is no resource of the game");
            return false;
        }
        store = found;
        return true;
    }

    static bool IsKnownResource(int id) => id != (int)TypeResourcesValue.None && Enum.IsDefined((TypeResourcesValue)id);

    void Report(TypeResources type, int id, long value, string source, TypeActionResources action)
    {
        var tracker = BaseTracking.Instance?.tracker;
        if (tracker == null)
        {
            log.Warning($"analytics is not started; the {action} of {value} {type}:{id} is not reported");
            return;
        }
        tracker.UpdateResource(type.ToString(), ItemName(type, id), source ?? "", NarrowForReport(value), action);
    }

    /// <summary>The reported name of a resource id: the resource's name for kind Resources ("Gold"), otherwise its number.</summary>
    internal static string ItemName(TypeResources type, int id) =>
        type == TypeResources.Resources && Enum.IsDefined((TypeResourcesValue)id)
            ? ((TypeResourcesValue)id).ToString()
            : id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reports carry 32-bit amounts; a larger one is reported as the largest, never wrapped into a negative.</summary>
    internal static int NarrowForReport(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    // ---- balances ----

    public long GetResource(TypeResourcesValue type)
    {
        var store = GetStore(TypeResources.Resources);
        if (store == null)
        {
            log.Error($"the balance of {type} is asked before the ledger is bound; 0 is shown");
            return 0;
        }
        return store.GetValue((int)type);
    }

    public long GetResourceGold() => GetResource(TypeResourcesValue.Gold);
    public long GetResourceGem() => GetResource(TypeResourcesValue.Gem);
    public long GetResourceStamina() => GetResource(TypeResourcesValue.Stamina);
    public long GetResourceKey() => GetResource(TypeResourcesValue.KeyGacha);

    public List<ItemStack> GetResourceArtifact() => ArtifactList(TypeResources.Artifact);
    public List<ItemStack> GetResourceArtifactFragment() => ArtifactList(TypeResources.Fragment);

    List<ItemStack> ArtifactList(TypeResources kind)
    {
        var store = GetStore<UserResourceCollectionItem<ItemStack>>(kind);
        if (store == null)
        {
            log.Error($"the {kind} list is asked before the ledger is bound; an empty list is given");
            return new List<ItemStack>();
        }
        return store.CollectionsValue;
    }

    // ---- stores ----

    T CreateResource<T>(TypeResources kind) where T : UserResource, new()
    {
        var store = new T { type = kind };
        resourceDict[kind] = store;
        return store;
    }

    T CreateOrGetResource<T>(TypeResources kind) where T : UserResource, new() =>
        GetStore<T>(kind) ?? CreateResource<T>(kind);

    T? GetStore<T>(TypeResources kind) where T : UserResource => GetStore(kind) as T;

    UserResource? GetStore(TypeResources kind) => resourceDict.TryGetValue(kind, out var store) ? store : null;
}
