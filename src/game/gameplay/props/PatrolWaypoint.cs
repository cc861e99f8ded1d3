using Platform;

namespace Game.Gameplay.Props;

/// <summary>A point of a patrol with its stop settings (content only: no behaviour of the game reads them).</summary>
public sealed class PatrolWaypoint : Behaviour
{
    public float StopProbability = 0.5f;
    public float StopDuration = 3f;
    public float StopDurationVariation = 2f;
}
