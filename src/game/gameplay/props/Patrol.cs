using System.Numerics;
using Platform;

namespace Game.Gameplay.Props;

/// <summary>
/// Moves its object to and fro along a route of waypoints, in their order and back, pausing at a
/// waypoint as that waypoint's stop settings say (a chance to stop, and for how long). A patrolling
/// obstacle of the field uses it. With a kinematic rigid body on the object it moves through the
/// physics steps, so the runners' triggers see it.
/// </summary>
public sealed class Patrol : Behaviour
{
    static readonly NamedLog log = Log.For("Patrol");

    public List<PatrolWaypoint> waypoints = new();
    /// <summary>Units per second between waypoints.</summary>
    public float speed = 3f;
    public Rigidbody? rb;

    int next = 1, step = 1;
    float pause;
    bool reported;

    public override void Awake() => rb ??= GetComponent<Rigidbody>();

    public override void Start()
    {
        waypoints.RemoveAll(w => !Component.Exists(w));
        if (waypoints.Count > 0) Place(Flat(waypoints[0]));
    }

    public override void FixedUpdate()
    {
        if (waypoints.Count < 2)
        {
            if (!reported) log.Error($"{name}: Patrol.waypoints: a route needs two waypoints at least ({waypoints.Count} given); it stands still");
            reported = true;
            return;
        }
        float dt = Engine.Time.fixedDeltaTime;
        if (pause > 0f)
        {
            pause -= dt;
            return;
        }
        var at = rb != null ? rb.position : transform.position;
        var goal = Flat(waypoints[next]);
        var to = goal - at;
        float reach = speed * dt;
        if (to.Length() > reach)
        {
            Place(at + Vector3.Normalize(to) * reach);
            return;
        }
        Place(goal);
        var waypoint = waypoints[next];
        if (Engine.Random.value < waypoint.StopProbability)
            pause = MathF.Max(0f, waypoint.StopDuration + Engine.Random.Range(-waypoint.StopDurationVariation, waypoint.StopDurationVariation));
        if (next + step < 0 || next + step >= waypoints.Count) step = -step;
        next += step;
    }

    // the obstacle keeps its own height; the waypoints give the way across the ground
    Vector3 Flat(PatrolWaypoint w)
    {
        var p = w.transform.position;
        return new Vector3(p.X, transform.position.Y, p.Z);
    }

    void Place(Vector3 p)
    {
        if (rb != null) rb.MovePosition(p);
        else transform.position = p;
    }
}
