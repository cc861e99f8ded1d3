/*
 * Passes engine stay events through the inherited activator filter, which picks listed colliders
 * or the layer mask, to the bound reactions.
 */
using Platform;

namespace Game.Gameplay.Traps;

/// <summary>A 3D zone: only its stay reaction runs; entering and leaving are tested and nothing follows.</summary>
public sealed class Trigger3D : Trigger
{
    public List<Collider> activators = new();
    public TriggerType _triggerType;
    public bool isOrderPole;

    /// <summary>
    /// Compares the collider's own object, so a listed child collider does not match its parent.
    /// </summary>
    public override bool IsActivator(GameObject other) =>
        activators.Exists(c => Component.Exists(c) && ReferenceEquals(c.gameObject, other));

    public override void OnTriggerEnter(Collider other)
    {
        if (GameStates.Instance!.GameState != GameState.Playing || isOrderPole) return;
        FilterActivator(other.gameObject);
    }

    public override void OnTriggerStay(Collider other)
    {
        // Unlike entering, this checks neither game state nor isOrderPole.
        if (FilterActivator(other.gameObject)) onStay.Invoke(other);
    }

    public override void OnTriggerExit(Collider other)
    {
        FilterActivator(other.gameObject);
    }
}
