using System.Numerics;
using Platform;

namespace Game.Gameplay.Props;

/// <summary>Spins an object about its vertical axis at 100 degrees per second of game time.</summary>
public sealed class Rotate : Behaviour
{
    public const float DegreesPerSecond = 100f;
    public Vector3 angle;

    public override void Start() => angle = transform.eulerAngles;

    public override void Update()
    {
        angle.Y += DegreesPerSecond * Engine.Time.deltaTime;
        transform.eulerAngles = angle;
    }
}
