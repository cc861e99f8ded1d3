using Platform;

namespace Game.Gameplay.Traps;

/// <summary>
/// A zone's reaction: a runner it touches is knocked down, as by a push from behind (it falls and
/// gets up again; the first seconds of a level refuse pushes). Bound to the zone on the same object.
/// </summary>
public sealed class KnockDown : Behaviour
{
    static readonly NamedLog log = Log.For("KnockDown");

    public Trigger? zone;

    public override void Awake()
    {
        zone ??= GetComponent<Trigger>();
        if (zone == null)
        {
            log.Error($"{name}: KnockDown.zone: no trigger zone on the object; it knocks nobody down");
            return;
        }
        zone.onEnter.AddListener(Hit);
        zone.onStay.AddListener(Hit);
    }

    public override void OnDestroy()
    {
        zone?.onEnter.RemoveListener(Hit);
        zone?.onStay.RemoveListener(Hit);
    }

    void Hit(Collider other)
    {
        var runner = other.GetComponentInParent<CharacterBase>();
        if (runner == null || runner.isPushed || runner.isDeath || runner.isFinished) return;
        runner.IsPushed = true;
    }
}
