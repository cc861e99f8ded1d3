using Platform;

namespace Game.Gameplay.Traps;

/// <summary>A conveyor belt: carries the runners on it at its own speed (and makes them visible to the scan).</summary>
public sealed class BoosterConveyor : TrapBase
{
    /// <summary>The belt's speed, given to the runners on it.</summary>
    public float speedChange;

    public override void Excute(CharacterBase character)
    {
        character.isOnConveyor = true;
        character.tempSpeed = speedChange;
    }

    /// <summary>Leaving a belt clears the flag even when the runner still stands on another one; the speed stays.</summary>
    public override void Exit(CharacterBase character)
    {
        character.isOnConveyor = false;
    }
}
