using System.Numerics;
using Platform;

namespace Game.Gameplay.Guns;

/// <summary>
/// A gun's bullet, taken from the pool: pushed once along its shot and back in the pool 2 s later.
/// Its template's mass sets its speed: the victim falls half a second after the first shot, and a
/// bullet must cross the whole field (about 190 units from a gun to the far corner) before that.
/// </summary>
public sealed class Bullet : Behaviour, IPoolWarmable
{
    const float Force = 10000f;
    public const float Lifetime = 2f;

    public Rigidbody? rb;
    Action? backToPool;

    public override void Awake() => Warm();

    /// <summary>The body, the return to the pool and the list its timed return waits in, looked up and made once (while the pool fills at load).</summary>
    public void Warm()
    {
        rb ??= GetComponent<Rigidbody>();
        backToPool ??= BackToPool;
        gameObject.Engine.Routines.ReserveFor(this, 2);
    }

    void BackToPool()
    {
        if (rb != null) rb.velocity = Vector3.Zero;
        Pools.Despawn(gameObject);
    }

    /// <summary>Pushes the bullet along <paramref name="dir"/> for one physics step and returns it to the pool after its lifetime.</summary>
    public void Shoot(Vector3 dir)
    {
        if (rb == null)
        {
            Log.Error($"{name}: Bullet.rb: the bullet has no rigid body; it stays where it appeared", "Bullet");
        }
        else if (dir.LengthSquared() > 0f)
        {
            rb.AddForce(Vector3.Normalize(dir) * Force, ForceMode.Force);
            // the bullet is drawn as a streak along its flight
            transform.rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        }
        Extensions.StartDelayMethod(this, Lifetime, backToPool ??= BackToPool);
    }
}
