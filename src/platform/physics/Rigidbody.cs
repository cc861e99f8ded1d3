using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector. Every kind takes effect at the next physics step.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over one step: velocity changes by force / mass * step.</summary>
    Force = 0,
    /// <summary>An acceleration, applied over one step whatever the mass: velocity changes by acceleration * step.</summary>
    Acceleration = 5,
    /// <summary>A push in newton seconds: velocity changes by impulse / mass.</summary>
    Impulse = 1,
    /// <summary>A change of velocity whatever the mass.</summary>
    VelocityChange = 2,
}

/// <summary>
/// A body the physics world moves. A kinematic body moves only where it is told with
/// <see cref="MovePosition"/> and <see cref="MoveRotation"/> (or by its transform), applied at the next
/// physics step; forces and gravity do not touch it. Any other body carries a <see cref="velocity"/>
/// that forces, gravity and drag change each step, and the world writes the moved position into the
/// transform. With gravity on, the body does not sink below the ground plane y = 0: its lowest
/// collider point (colliders on its own object; its origin when it has none) stops there and it slides
/// to rest with <see cref="PhysicsWorld.groundFriction"/>. A body makes the triggers it meets report
/// (see <see cref="PhysicsWorld"/>). It is part of the world while enabled and its object active.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    internal PhysicsWorld? World;
    internal int WorldIndex = -1;
    /// <summary>The object's transform, kept here: a crowd's step then reads the body and the transform, not the object between.</summary>
    internal Transform? Tr;

    // What a kinematic step reads comes first, so that it shares the body's first lines with the flags (the
    // runtime lays out a class's numbers and flags before its structs, and structs in the order written).
    Vector3 moveTarget;
    Quaternion rotateTarget = Quaternion.Identity;
    bool hasMoveTarget, hasRotateTarget, forcesPending;
    float massValue = 1f;
    float dragValue, angularDragValue = 0.05f;
    Vector3 pendingForce, pendingAcceleration, pendingImpulse, pendingVelocityChange;

    public bool isKinematic { get; set; }
    public bool useGravity { get; set; } = true;

    /// <summary>The bytes a kinematic step reads (the transform link to the move waiting), from the object's start.</summary>
    internal static readonly int HotFrom, HotTo;

    static Rigidbody()
    {
        var b = (Rigidbody)RuntimeHelpers.GetUninitializedObject(typeof(Rigidbody));
        int a = CacheAhead.OffsetOf(b, ref Unsafe.As<Transform?, byte>(ref b.Tr));
        int z = CacheAhead.OffsetOf(b, ref Unsafe.As<Vector3, byte>(ref b.moveTarget)) + 12;
        HotFrom = Math.Min(a, z - 12);
        HotTo = Math.Max(z, a + 8);
    }

    /// <summary>Metres per second; changed by forces and gravity at each step (kept as set on a kinematic body).</summary>
    public Vector3 velocity { get; set; }

    /// <summary>Radians per second about the world axes; turns a non-kinematic body each step.</summary>
    public Vector3 angularVelocity { get; set; }

    /// <summary>Kilograms; at least 1e-7.</summary>
    public float mass
    {
        get => massValue;
        set => massValue = float.IsFinite(value) ? MathF.Max(value, 1e-7f) : 1f;
    }

    /// <summary>Slowing of the velocity: each step it is multiplied by 1 / (1 + drag * step).</summary>
    public float drag
    {
        get => dragValue;
        set => dragValue = float.IsFinite(value) ? MathF.Max(value, 0f) : 0f;
    }

    /// <summary>The same for <see cref="angularVelocity"/>.</summary>
    public float angularDrag
    {
        get => angularDragValue;
        set => angularDragValue = float.IsFinite(value) ? MathF.Max(value, 0f) : 0f;
    }

    /// <summary>The newer names of <see cref="velocity"/> and <see cref="drag"/>.</summary>
    public Vector3 linearVelocity { get => velocity; set => velocity = value; }
    public float linearDamping { get => drag; set => drag = value; }
    public float angularDamping { get => angularDrag; set => angularDrag = value; }

    /// <summary>The object's world position (setting it moves the object at once).</summary>
    public Vector3 position { get => transform.position; set => transform.position = value; }

    /// <summary>The object's world rotation (setting it turns the object at once).</summary>
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    /// <summary>True while the body is in the physics world (enabled, and its object active).</summary>
    public bool IsInWorld => World != null;

    /// <summary>Moves the body to <paramref name="position"/> at the next physics step (its velocity is kept).</summary>
    public void MovePosition(Vector3 position)
    {
        moveTarget = position;
        hasMoveTarget = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> at the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        rotateTarget = Quaternion.Normalize(rotation);
        hasRotateTarget = true;
    }

    /// <summary>Adds a force to be applied at the next physics step. A kinematic body ignores it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !Geometry.IsFinite(force)) return;
        forcesPending = true;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: pendingImpulse += force; break;
            case ForceMode.VelocityChange: pendingVelocityChange += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Forgets the forces added since the last step.</summary>
    public void ClearForces()
    {
        pendingForce = pendingAcceleration = pendingImpulse = pendingVelocityChange = Vector3.Zero;
        forcesPending = false;
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        Tr = gameObject.transform;
    }

    public override void OnEnable() => PhysicsWorld.For(gameObject.Engine).Register(this);

    public override void OnDisable() => World?.Unregister(this);

    /// <summary>One physics step of this body (called by the world, before the trigger pairs are found).</summary>
    internal void Step(float dt, Vector3 gravity, float groundFriction)
    {
        var t = Tr ?? transform;
        if (isKinematic)
        {
            // a crowd of kinematic runners: only the move waiting is read, and the transform written once
            if (forcesPending) ClearForces();
            if (hasMoveTarget) { t.position = moveTarget; hasMoveTarget = false; }
            if (hasRotateTarget) { t.rotation = rotateTarget; hasRotateTarget = false; }
            return;
        }

        var pos = hasMoveTarget ? moveTarget : t.position;
        var rot = hasRotateTarget ? rotateTarget : t.rotation;
        bool rotated = hasRotateTarget;
        hasMoveTarget = hasRotateTarget = false;

        float inv = 1f / massValue;
        var v = velocity + pendingImpulse * inv + pendingVelocityChange
              + (pendingForce * inv + pendingAcceleration + (useGravity ? gravity : Vector3.Zero)) * dt;
        ClearForces();
        if (dragValue > 0) v *= 1f / (1f + dragValue * dt);

        var w = angularVelocity;
        if (w != Vector3.Zero)
        {
            if (angularDragValue > 0) w *= 1f / (1f + angularDragValue * dt);
            float speed = w.Length();
            if (speed > 1e-9f && float.IsFinite(speed))
            {
                rot = Quaternion.Normalize(Quaternion.Concatenate(rot, Quaternion.CreateFromAxisAngle(w / speed, speed * dt)));
                rotated = true;
            }
            angularVelocity = w;
        }

        pos += v * dt;
        if (useGravity)
        {
            float lowest = LowestPointBelowOrigin(pos, rot);
            if (pos.Y + lowest < 0f)
            {
                pos.Y = -lowest;
                if (v.Y < 0f) v.Y = 0f;
            }
            if (pos.Y + lowest <= 1e-4f && v.Y <= 0f && groundFriction > 0f)
            {
                // resting on the ground: sliding slows by friction * g * step until it stops
                var horizontal = new Vector3(v.X, 0, v.Z);
                float hs = horizontal.Length();
                float loss = groundFriction * MathF.Abs(gravity.Y) * dt;
                if (hs <= loss) { v.X = 0; v.Z = 0; }
                else { var keep = (hs - loss) / hs; v.X *= keep; v.Z *= keep; }
            }
        }
        if (!Geometry.IsFinite(pos) || !Geometry.IsFinite(v)) return; // a broken body stays where it was
        velocity = v;
        t.position = pos;
        if (rotated) t.rotation = rot;
    }

    /// <summary>How far below the origin the object's colliders reach at this pose (0 when it has none).</summary>
    float LowestPointBelowOrigin(Vector3 pos, Quaternion rot)
    {
        float lowest = float.PositiveInfinity;
        var comps = gameObject.Components;
        Vector3 scale = default;
        bool haveScale = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || !c.IsInWorld) continue;
            if (!haveScale) { scale = transform.lossyScale; haveScale = true; }
            var s = c.ComputeShape(pos, rot, scale);
            if (!s.Valid) continue;
            lowest = MathF.Min(lowest, s.Min.Y - pos.Y);
        }
        return float.IsPositiveInfinity(lowest) ? 0f : lowest;
    }
}
