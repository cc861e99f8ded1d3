using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Platform;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsWorld.queriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>
/// A shape attached to a scene object that takes part in the physics world while it is enabled and
/// its object active. Its world shape follows the object's transform (position, rotation, scale) as
/// it was when the world last synced: at every physics step, when the collider is enabled, and on
/// <see cref="Physics.SyncTransforms"/>. A trigger collider reports overlaps through
/// <see cref="Behaviour.OnTriggerEnter"/>, <see cref="Behaviour.OnTriggerStay"/> and
/// <see cref="Behaviour.OnTriggerExit"/> (see <see cref="PhysicsWorld"/>); solid colliders are not
/// pushed apart, they only meet triggers and queries.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A number unique to this collider in its engine; pairs are keyed by it.</summary>
    internal int Id;

    private protected Collider(ShapeKind kind) => Kind = kind;

    internal override void OnAttached()
    {
        base.OnAttached();
        Id = gameObject.Engine.NextObjectId();
        Tr = gameObject.transform;
    }

    /// <summary>The object's transform, kept here: a sync reads the collider and the transform, not the object between.</summary>
    internal Transform? Tr;

    // ---- state kept by the world ----
    internal PhysicsWorld? World;
    internal int WorldIndex = -1;
    internal int CellX0, CellY0, CellZ0, CellX1, CellY1, CellZ1;
    internal Rigidbody? Body;
    /// <summary>The world's index of <see cref="Body"/> + 1 (0: none), as of link <see cref="BodyKeyVersion"/>.</summary>
    internal int BodyKey, BodyKeyVersion = -1;
    internal int PairCount;
    internal int QueryStamp;
    /// <summary>Counts joins and departures, so that a pair made before the collider left is told from one made after.</summary>
    internal int Joins;
    internal int LinkVersion = -1;
    internal Engine? LinkEngine;
    /// <summary>Whether a behaviour on this collider's object or its body's object has an OnTriggerStay.</summary>
    internal bool HearsStay;

    /// <summary>A trigger reports overlaps as events instead of being solid.</summary>
    public bool isTrigger { get; set; }

    // The sizes of every kind live here, before the shape, and the kind is a field rather than a virtual call:
    // a sync of a crowd then reads one run of each collider's memory (the runtime lays out a class's numbers
    // and flags first, then its structs in the order written, and a derived class's fields after all of these).
    internal readonly ShapeKind Kind;
    private protected float radiusValue = 0.5f, heightValue = 2f;
    private protected int directionValue = 1;
    Vector3 centerValue;
    internal WorldShape Shape;
    private protected Vector3 sizeValue = Vector3.One;

    /// <summary>The bytes of a capsule collider a step reads (its transform link to the end of a capsule's shape), from the object's start.</summary>
    internal static readonly int HotFrom, HotTo;

    static Collider()
    {
        var c = (Collider)RuntimeHelpers.GetUninitializedObject(typeof(CapsuleCollider));
        HotFrom = CacheAhead.OffsetOf(c, ref Unsafe.As<Transform?, byte>(ref c.Tr));
        HotTo = CacheAhead.OffsetOf(c, ref Unsafe.As<Vector3, byte>(ref c.Shape.P1)) + Unsafe.SizeOf<Vector3>();
    }

    /// <summary>Offset of the shape from the object's origin, in the object's own (scaled, rotated) space.</summary>
    public Vector3 center { get => centerValue; set { centerValue = value; Changed(); } }

    /// <summary>A size changed: the world sees the new shape at once (at the object's current pose).</summary>
    internal void Changed() => World?.ShapeChanged(this);

    /// <summary>True while the collider is in the physics world (enabled, and its object active).</summary>
    public bool IsInWorld => World != null;

    /// <summary>The body that moves this collider: one on its own object or the nearest above it (null for a static collider).</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            var rb = IsAlive ? gameObject.GetComponentInParent<Rigidbody>() : null;
            return rb != null && rb.IsInWorld ? rb : null;
        }
    }

    /// <summary>The world-space box around the shape, as of the last sync.</summary>
    public Bounds bounds => EnsureShape().Bounds;

    /// <summary>The point of the shape (as of the last sync) nearest to <paramref name="position"/>; the position itself when it is inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => Geometry.ClosestPoint(EnsureShape(), position);

    ref readonly WorldShape EnsureShape()
    {
        if (World == null && IsAlive) Shape = ComputeShape();
        return ref Shape;
    }

    /// <summary>The shape placed by the object's current transform.</summary>
    internal WorldShape ComputeShape()
    {
        var s = default(WorldShape);
        PlaceFromTransform(ref s);
        return s;
    }

    /// <summary>Places <see cref="Shape"/> in place by the object's current transform (the world's sync; it may throw, leaving it half written).</summary>
    internal void SyncShape() => PlaceFromTransform(ref Shape);

    void PlaceFromTransform(ref WorldShape s)
    {
        var t = Tr ?? transform;
        if (t.parent == null) Place(ref s, t.localPosition, t.localRotation, t.localScale);
        else Place(ref s, t.position, t.rotation, t.lossyScale);
    }

    /// <summary>The shape placed at a pose (a body's next pose, before its transform is written).</summary>
    internal WorldShape ComputeShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var s = default(WorldShape);
        Place(ref s, position, rotation, scale);
        return s;
    }

    /// <summary>Writes this collider's kind of shape into <paramref name="shape"/> at a pose.</summary>
    internal void Place(ref WorldShape shape, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        switch (Kind)
        {
            case ShapeKind.Capsule: PlaceCapsule(ref shape, position, rotation, scale); break;
            case ShapeKind.Sphere: PlaceSphere(ref shape, position, rotation, scale); break;
            default: PlaceBox(ref shape, position, rotation, scale); break;
        }
    }

    void PlaceSphere(ref WorldShape shape, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        WorldShape.SetSphere(ref shape, PlaceCenter(centerValue, position, rotation, scale), radiusValue * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }

    void PlaceBox(ref WorldShape shape, Vector3 position, Quaternion rotation, Vector3 scale) =>
        WorldShape.SetBox(ref shape, PlaceCenter(centerValue, position, rotation, scale), rotation, Vector3.Abs(sizeValue * scale) * 0.5f);

    void PlaceCapsule(ref WorldShape shape, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        Vector3 axis;
        float along, across;
        switch (directionValue)
        {
            case 0: axis = Vector3.UnitX; along = s.X; across = MathF.Max(s.Y, s.Z); break;
            case 2: axis = Vector3.UnitZ; along = s.Z; across = MathF.Max(s.X, s.Y); break;
            default: axis = Vector3.UnitY; along = s.Y; across = MathF.Max(s.X, s.Z); break;
        }
        float wr = radiusValue * across;
        float half = MathF.Max(heightValue * along * 0.5f - wr, 0f);
        Vector3 c, a;
        if (System.Runtime.Intrinsics.Vector128.EqualsAll(rotation.AsVector128().AsInt32(), Quaternion.Identity.AsVector128().AsInt32()))
        {
            c = position + (centerValue * scale + Vector3.Zero);
            a = (axis + Vector3.Zero) * half;
        }
        else
        {
            c = PlaceCenter(centerValue, position, rotation, scale);
            a = Vector3.Transform(axis, rotation) * half;
        }
        WorldShape.SetCapsule(ref shape, c - a, c + a, wr);
    }

    internal static Vector3 PlaceCenter(Vector3 center, Vector3 position, Quaternion rotation, Vector3 scale) =>
        position + Vector3.Transform(center * scale, rotation);

    public sealed override void OnEnable() => PhysicsWorld.For(gameObject.Engine).Register(this);

    public sealed override void OnDisable() => World?.Unregister(this);
}

/// <summary>A ball of <see cref="radius"/> around <see cref="Collider.center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public SphereCollider() : base(ShapeKind.Sphere) { }

    public float radius { get => radiusValue; set { radiusValue = MathF.Max(0f, value); Changed(); } }
}

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>, turned with the object and scaled by its scale.</summary>
public sealed class BoxCollider : Collider
{
    public BoxCollider() : base(ShapeKind.Box) { }

    public Vector3 size { get => sizeValue; set { sizeValue = Vector3.Abs(value); Changed(); } }
}

/// <summary>
/// A capsule around <see cref="Collider.center"/>: a cylinder of <see cref="radius"/> capped by half
/// balls, <see cref="height"/> long from end to end, along the object's y axis (or the axis named by
/// <see cref="direction"/>: 0 x, 1 y, 2 z). The height follows the object's scale along that axis, the
/// radius the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public CapsuleCollider() : base(ShapeKind.Capsule) { }

    public float radius { get => radiusValue; set { radiusValue = MathF.Max(0f, value); Changed(); } }
    public float height { get => heightValue; set { heightValue = MathF.Max(0f, value); Changed(); } }

    public int direction
    {
        get => directionValue;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(direction), value, "a capsule's direction is 0 (x), 1 (y) or 2 (z)");
            directionValue = value;
            Changed();
        }
    }
}
