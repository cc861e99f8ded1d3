using Platform;

namespace Game.Gameplay.Traps;

/// <summary>
/// A zone's reaction: a lamp that glows while a runner is inside the zone (a patrolling log's lane,
/// say), and dims once the last one has left. Bound to the zone on the same object.
/// </summary>
public sealed class ZoneLamp : Behaviour
{
    static readonly NamedLog log = Log.For("ZoneLamp");

    public Trigger? zone;
    public MeshRenderer? lamp;
    public float onEmission = 1f;
    public float offEmission = 0.05f;

    readonly HashSet<Collider> inside = new();
    Action<Collider>? onEnter, onExit;

    public override void Awake()
    {
        zone ??= GetComponent<Trigger>();
        if (zone == null || lamp == null)
        {
            log.Error($"{name}: ZoneLamp: {(zone == null ? "no trigger zone on the object" : "ZoneLamp.lamp is not set")}; no lamp follows the zone");
            return;
        }
        onEnter = c => { inside.Add(c); Show(); };
        onExit = c => { inside.Remove(c); Show(); };
        zone.onEnter.AddListener(onEnter);
        zone.onExit.AddListener(onExit);
        Show();
    }

    public override void OnDestroy()
    {
        if (zone == null) return;
        if (onEnter != null) zone.onEnter.RemoveListener(onEnter);
        if (onExit != null) zone.onExit.RemoveListener(onExit);
    }

    public override void Update()
    {
        // a runner taken away inside the zone (back to the pool, its level gone) never leaves it
        if (inside.RemoveWhere(c => !Component.Exists(c) || !c.gameObject.activeInHierarchy) > 0) Show();
    }

    /// <summary>Whether a runner is in the zone now.</summary>
    public bool Lit => inside.Count > 0;

    void Show()
    {
        if (lamp != null) lamp.emission = Lit ? onEmission : offEmission;
    }
}
