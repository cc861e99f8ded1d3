using Platform;

namespace Game.Gameplay.Traps;

/// <summary>
/// A flat zone: runs its enter, stay and leave reactions for activators. The engine has one kind of
/// collider for flat and solid volumes, so the zone listens to the ordinary trigger events.
/// </summary>
public sealed class Trigger2D : Trigger
{
    public List<Collider> activators = new();

    public override bool IsActivator(GameObject other) =>
        activators.Exists(c => Component.Exists(c) && ReferenceEquals(c.gameObject, other));

    public override void OnTriggerEnter(Collider other)
    {
        if (FilterActivator(other.gameObject)) onEnter.Invoke(other);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (FilterActivator(other.gameObject)) onStay.Invoke(other);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (FilterActivator(other.gameObject)) onExit.Invoke(other);
    }
}
