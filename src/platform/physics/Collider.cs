using System.Numerics;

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

    internal override void OnAttached()
    {
        base.OnAttached();
        Id = gameObject.Engine.NextObjectId();
    }

    // ---- state kept by the world ----
    internal PhysicsWorld? World;
    internal int WorldIndex = -1;
    internal WorldShape Shape;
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

    Vector3 centerValue;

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
        var t = transform;
        Vector3 pos, scale;
        Quaternion rot;
        if (t.parent == null)
        {
            pos = t.localPosition;
            rot = t.localRotation;
            scale = t.localScale;
        }
        else
        {
            pos = t.position;
            rot = t.rotation;
            scale = t.lossyScale;
        }
        return ComputeShape(pos, rot, scale);
    }

    internal abstract WorldShape ComputeShape(Vector3 position, Quaternion rotation, Vector3 scale);

    internal static Vector3 PlaceCenter(Vector3 center, Vector3 position, Quaternion rotation, Vector3 scale) =>
        position + Vector3.Transform(center * scale, rotation);

    public sealed override void OnEnable() => PhysicsWorld.For(gameObject.Engine).Register(this);

    public sealed override void OnDisable() => World?.Unregister(this);
}

/// <summary>A ball of <see cref="radius"/> around <see cref="Collider.center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    float r = 0.5f;

    public float radius { get => r; set { r = MathF.Max(0f, value); Changed(); } }

    internal override WorldShape ComputeShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return WorldShape.Sphere(PlaceCenter(center, position, rotation, scale), r * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>, turned with the object and scaled by its scale.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 sz = Vector3.One;

    public Vector3 size { get => sz; set { sz = Vector3.Abs(value); Changed(); } }

    internal override WorldShape ComputeShape(Vector3 position, Quaternion rotation, Vector3 scale) =>
        WorldShape.Box(PlaceCenter(center, position, rotation, scale), rotation, Vector3.Abs(sz * scale) * 0.5f);
}

/// <summary>
/// A capsule around <see cref="Collider.center"/>: a cylinder of <see cref="radius"/> capped by half
/// balls, <see cref="height"/> long from end to end, along the object's y axis (or the axis named by
/// <see cref="direction"/>: 0 x, 1 y, 2 z). The height follows the object's scale along that axis, the
/// radius the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float r = 0.5f, h = 2f;
    int dir = 1;

    public float radius { get => r; set { r = MathF.Max(0f, value); Changed(); } }
    public float height { get => h; set { h = MathF.Max(0f, value); Changed(); } }

    public int direction
    {
        get => dir;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(direction), value, "a capsule's direction is 0 (x), 1 (y) or 2 (z)");
            dir = value;
            Changed();
        }
    }

    internal override WorldShape ComputeShape(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        Vector3 axis;
        float along, across;
        switch (dir)
        {
            case 0: axis = Vector3.UnitX; along = s.X; across = MathF.Max(s.Y, s.Z); break;
            case 2: axis = Vector3.UnitZ; along = s.Z; across = MathF.Max(s.X, s.Y); break;
            default: axis = Vector3.UnitY; along = s.Y; across = MathF.Max(s.X, s.Z); break;
        }
        float wr = r * across;
        float half = MathF.Max(h * along * 0.5f - wr, 0f);
        var c = PlaceCenter(center, position, rotation, scale);
        var a = Vector3.Transform(axis, rotation) * half;
        return WorldShape.Capsule(c - a, c + a, wr);
    }
}
