using System.Text.Json.Serialization;
using Platform;

namespace Game.Data;

/// <summary>
/// A stored holding inside the save record. The id (and the amounts of the subclasses) are kept
/// scrambled so they cannot be found or edited in memory by their plain value.
/// </summary>
[Serializable]
public abstract class ItemInventory
{
    [JsonPropertyOrder(0)] public TypeResources type;
    [JsonPropertyOrder(1)] public ObscuredInt idItem;

    /// <summary>The amount held.</summary>
    [JsonIgnore] public abstract long Value { get; }
    public abstract void Add(long number);
    public abstract void Sub(long number);
}

/// <summary>The balance of one countable resource (gold, gems...), in 64 bits.</summary>
[Serializable]
public class ItemResources : ItemInventory
{
    [JsonPropertyOrder(2)] public ObscuredLong value;

    public ItemResources() { }

    public ItemResources(TypeResources type, int idItem, long value)
    {
        this.type = type;
        this.idItem = idItem;
        this.value = value;
    }

    [JsonIgnore] public override long Value => value;

    /// <summary>Adds <paramref name="number"/>; a balance pinned at the 64-bit limit stays there instead of wrapping.</summary>
    public override void Add(long number) => value = SaturatingAdd(value, number);

    /// <summary>Takes <paramref name="number"/> away; the balance never goes below 0.</summary>
    public override void Sub(long number) => value = Math.Max(0L, SaturatingAdd(value, number == long.MinValue ? long.MaxValue : -number));

    static long SaturatingAdd(long a, long b)
    {
        long sum = unchecked(a + b);
        // overflow only when both have the same sign and the sum's sign differs
        if (((a ^ sum) & (b ^ sum)) < 0) return a < 0 ? long.MinValue : long.MaxValue;
        return sum;
    }
}

/// <summary>An artifact holding: a count of fragments and a level.</summary>
[Serializable]
[JsonPolymorphic(TypeDiscriminatorPropertyName = "$kind")]
[JsonDerivedType(typeof(ItemStack), "stack")]
[JsonDerivedType(typeof(ItemDistinc), "distinct")]
public abstract class ItemArtifact : ItemInventory
{
    [JsonPropertyOrder(2)] public int idOnInventory;
    [JsonPropertyOrder(3)] public int fragment;
    [JsonPropertyOrder(4)] public ObscuredInt level;

    /// <summary>Cached stackability; not stored.</summary>
    protected bool canStackCache;

    protected ItemArtifact() => level = 1;

    [JsonIgnore] public virtual bool IsCanStack => canStackCache;
}

/// <summary>A stackable artifact: its fragment count goes up and down freely (32-bit).</summary>
[Serializable]
public class ItemStack : ItemArtifact
{
    public ItemStack() { }

    public ItemStack(TypeResources type, int idItem, int fragment)
    {
        this.type = type;
        this.idItem = idItem;
        this.fragment = fragment;
    }

    [JsonIgnore] public override long Value => fragment;
    public override void Add(long number) => fragment = unchecked(fragment + (int)number);
    public override void Sub(long number) => fragment = unchecked(fragment - (int)number);
    [JsonIgnore] public override bool IsCanStack => true;
}

/// <summary>A distinct (one-of-a-kind) artifact; amounts do not apply to it.</summary>
[Serializable]
public class ItemDistinc : ItemArtifact
{
    [JsonIgnore] public override long Value => fragment;
    public override void Add(long number) => throw new NotImplementedException("a distinct artifact has no amount to add to");
    public override void Sub(long number) => throw new NotImplementedException("a distinct artifact has no amount to take from");
}

[Serializable]
public class DataItemArtifact
{
    public int level;
    public ItemArtifact? itemArtifact;

    public DataItemArtifact() { }

    public DataItemArtifact(int level, ItemArtifact itemArtifact)
    {
        this.level = level;
        this.itemArtifact = itemArtifact;
    }
}
