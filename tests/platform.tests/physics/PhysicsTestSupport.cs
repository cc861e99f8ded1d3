/*
 * Shared helpers for the physics tests: behaviours that record, count or throw on trigger events,
 * and extension methods that build objects with colliders and bodies. A test typically creates an
 * object, adds shapes and perhaps a body, attaches a journal, calls PhysicsStep and compares what
 * the journal took.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>Writes the trigger events its object hears as "Enter:Other", "Stay:Other", "Exit:Other".</summary>
sealed class TriggerJournal : Behaviour
{
    /// <summary>
    /// Kept in the order heard. Take empties it, so a test that wants to peek reads Count here
    /// instead.
    /// </summary>
    public readonly List<string> Events = new();
    public override void OnTriggerEnter(Collider other) => Events.Add("Enter:" + other.name);
    public override void OnTriggerStay(Collider other) => Events.Add("Stay:" + other.name);
    public override void OnTriggerExit(Collider other) => Events.Add("Exit:" + other.name);

    /// <summary>The events since the last call, joined by spaces ("" for none).</summary>
    public string Take()
    {
        var s = string.Join(" ", Events);
        Events.Clear();
        return s;
    }
}

/// <summary>Counts trigger events without allocating (for the allocation check).</summary>
sealed class TriggerCounter : Behaviour
{
    /// <summary>
    /// Plain fields, so counting an event creates no string or list entry as the journal would.
    /// </summary>
    public int Enter, Stay, Exit;
    public override void OnTriggerEnter(Collider other) => Enter++;
    public override void OnTriggerStay(Collider other) => Stay++;
    public override void OnTriggerExit(Collider other) => Exit++;
}

/// <summary>Throws from every trigger event.</summary>
sealed class ThrowingTrigger : Behaviour
{
    /// <summary>
    /// Entering throws; stay and exit are not overridden here.
    /// </summary>
    public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom on enter");
}

/// <summary>
/// Setters run after AddComponent, so a collider exists with its default size for a moment before
/// it gets the one asked for.
/// </summary>
static class PhysicsTestKit
{
    /// <summary>One frame of exactly one physics step.</summary>
    public static void PhysicsStep(this Engine engine) => engine.Step(1, engine.Time.fixedDeltaTime);

    public static GameObject Object(string name, Vector3 position, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        return go;
    }

    public static SphereCollider Sphere(this GameObject go, float radius, bool trigger = false)
    {
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    public static BoxCollider Box(this GameObject go, Vector3 size, bool trigger = false)
    {
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Height is the full length with both caps: radius 0.5 and height 2 reach 1 either way from
    /// the centre. Direction 0, 1 or 2 lays it along x, y or z.
    /// </summary>
    public static CapsuleCollider Capsule(this GameObject go, float radius, float height, int direction = 1, bool trigger = false)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.direction = direction;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>
    /// The defaults give a body that stays put until told to move, enough to make its colliders
    /// eligible for trigger events.
    /// </summary>
    public static Rigidbody Body(this GameObject go, bool kinematic = true, bool gravity = false)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return rb;
    }

    public static TriggerJournal Journal(this GameObject go) => go.AddComponent<TriggerJournal>();

    /// <summary>
    /// Sorted by ordinal, so tests compare sets of hits whatever order the query found them in; no
    /// hits give "".
    /// </summary>
    public static string Names(IEnumerable<Collider> colliders) => string.Join(",", colliders.Select(c => c.name).Order(StringComparer.Ordinal));
}
