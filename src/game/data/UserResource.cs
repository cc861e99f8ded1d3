namespace Game.Data;

/// <summary>
/// The ledger's store for one kind of holding. A store is bound to a list of the live save
/// record, so its changes are the record's changes.
/// </summary>
public abstract class UserResource
{
    public TypeResources type;
    /// <summary>Told about each change with the id and the signed amount; may be empty.</summary>
    public Action<int, long>? eventChangeValue;

    /// <summary>Binds the store to a list of the save record.</summary>
    public abstract void SetValue(object? valueSet);
    public abstract void AddValue(int idAdd, long valueAdd);
    public abstract void SubValue(int idSub, long valueSub);
    public abstract long GetValue(int id);

    public void InvokeEventChange(int id, long value) => eventChangeValue?.Invoke(id, value);
}

/// <summary>A store over a list of inventory items; elements are matched by their id (the first one wins).</summary>
public abstract class UserResourceInventory<T> : UserResource where T : ItemInventory
{
    public List<T> itemCollections = new();

    public virtual List<T> CollectionsValue => itemCollections;

    /// <summary>The first element whose id is <paramref name="id"/>, or none.</summary>
    public T? GetItemById(int id)
    {
        foreach (var item in itemCollections)
            if (item.idItem == id) return item;
        return null;
    }

    protected List<T> RequireList(object? valueSet) => valueSet as List<T>
        ?? throw new ArgumentException(valueSet is null
            ? $"the {type} store needs a list of {typeof(T).Name} to bind to, got none"
            : $"the {type} store needs a list of {typeof(T).Name}, got {valueSet.GetType().Name}", nameof(valueSet));
}

/// <summary>Balances of countable resources (gold, gems, ...), one element per id. Every change is announced.</summary>
public class UserResourceItem<T> : UserResourceInventory<T> where T : ItemResources, new()
{
    public override void SetValue(object? valueSet) => itemCollections = RequireList(valueSet);

    public override void AddValue(int idItem, long valueAdd)
    {
        var item = GetItemById(idItem);
        if (item != null) item.Add(valueAdd);
        else itemCollections.Add(new T { type = type, idItem = idItem, value = valueAdd });
        InvokeEventChange(idItem, valueAdd);
    }

    /// <summary>Takes from the balance (never below 0). An id with no element changes and announces nothing.</summary>
    public override void SubValue(int id, long value)
    {
        var item = GetItemById(id);
        if (item == null) return;
        item.Sub(value);
        InvokeEventChange(id, -value);
    }

    public override long GetValue(int id) => GetItemById(id)?.value ?? 0L;

    /// <summary>Sets a balance outright; a new balance is reported to analytics as a starting gift.</summary>
    public void AddOrOverrideValue(int id, long value)
    {
        var item = GetItemById(id);
        if (item != null)
        {
            item.value = value;
            InvokeEventChange(id, value);
            return;
        }
        AddValue(id, value);
        BaseTracking.Current?.UpdateResource(type.ToString(), ResourcesUtil.ItemName(type, id), "Newbie",
            ResourcesUtil.NarrowForReport(value), TypeActionResources.Earn);
    }
}

/// <summary>
/// Artifacts or fragments: stackable holdings counted in fragments, capped at
/// <see cref="limitStackCount"/>. Changes are not announced.
/// </summary>
public class UserResourceCollectionItem<T> : UserResourceInventory<T> where T : ItemArtifact, new()
{
    public int limitStackCount = int.MaxValue;
    bool isCanStack;

    public override void SetValue(object? valueSet)
    {
        var list = RequireList(valueSet);
        itemCollections = list;
        foreach (var item in list) item.type = type;
        isCanStack = new T().IsCanStack;
    }

    /// <summary>
    /// Adds fragments to the element of the id, or appends a new element with the amount; either
    /// way the count stays within the stack limit. A store of distinct artifacts takes nothing.
    /// </summary>
    public override void AddValue(int idItem, long valueAdd)
    {
        if (!isCanStack) return;
        var item = GetItemById(idItem);
        // counted in 64 bits, so a large add stops at the limit instead of wrapping negative
        if (item != null)
            item.fragment = (int)Math.Clamp((long)item.fragment + valueAdd, int.MinValue, limitStackCount);
        else
            itemCollections.Add(new T { type = type, idItem = idItem, fragment = (int)Math.Clamp(valueAdd, int.MinValue, limitStackCount), level = 1 });
    }

    public override void SubValue(int idItem, long number)
    {
        var item = GetItemById(idItem);
        if (item != null && item.IsCanStack) item.Sub(number);
    }

    /// <summary>The fragments of the id's element; for distinct artifacts the total over all elements of the id.</summary>
    public override long GetValue(int id)
    {
        if (isCanStack) return GetItemById(id)?.Value ?? 0L;
        long total = 0;
        foreach (var item in itemCollections)
            if (item.idItem == id) total += item.Value;
        return total;
    }
}
