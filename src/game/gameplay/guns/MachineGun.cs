using System.Numerics;
using Platform;

namespace Game.Gameplay.Guns;

/// <summary>
/// One of the level's four guns. Every caught runner is announced to all guns with a gun number;
/// the addressed gun queues it (the player's runner in front), fires three bullets at it a tenth of
/// a second apart and then tells it to die. The bullets only show the shots: the kill is the call.
/// </summary>
public sealed class MachineGun : Behaviour
{
    static readonly NamedLog log = Log.For("MachineGun");

    const float ShotInterval = 0.1f;
    /// <summary>The most bullets of one gun in flight at once: one every shot interval for a bullet's lifetime, and the one fired as the oldest goes back.</summary>
    public const int BulletsInFlight = (int)(Bullet.Lifetime / ShotInterval) + 2;
    const float DeathDelay = 0.2f;
    const float TurnRate = 14f;

    /// <summary>The gun's number, 0 to 3.</summary>
    public int numberGun;
    /// <summary>The bullet fired (a template path).</summary>
    public string bullet = "Prefabs/Bullet";
    /// <summary>The muzzle: where bullets appear.</summary>
    public Transform? pointShoot;
    /// <summary>The part that turns toward the target.</summary>
    public Transform? turret;
    public int numberShoot = 3;
    public List<CharacterBase> listTargets = new();
    /// <summary>The next step of the shooting under way (a shot or the kill after the last), none while idle.</summary>
    public DelayedCall? shoot;

    // the runner being shot and the bullets it has had; the steps are kept delegates, so a gun
    // shooting all through a level allocates nothing
    CharacterBase? current;
    int shotsFired;
    Action? afterShot;

    IDisposable? onGunShoot;
    Transform? aim;
    bool reportedBullet;

    public override void Awake()
    {
        turret ??= transform.Find("Turret");
        pointShoot ??= turret?.Find("Muzzle") ?? turret ?? transform;
        afterShot = AfterShot;
    }

    /// <summary>While enabled the gun hears every shot request of the level; disabled it hears none.</summary>
    public override void OnEnable()
    {
        onGunShoot ??= GameController.Instance?.HookGunShoot(RandomShoot);
    }

    public override void OnDisable()
    {
        onGunShoot?.Dispose();
        onGunShoot = null;
    }

    /// <summary>Queues a caught runner on this gun when the request is addressed to it, and (re)starts shooting.</summary>
    public void RandomShoot(CharacterBase c, int idGun)
    {
        if (idGun != numberGun || c == null) return;
        if (c is CharacterPlayer) listTargets.Insert(0, c);
        else listTargets.Add(c);
        // a new request starts the shooting over from the front of the queue
        shoot?.Cancel();
        shoot = null;
        if (!gameObject.activeInHierarchy) return;
        PlayGunfire();
        NextTarget();
    }

    /// <summary>Takes the front of the queue and fires its first bullet; with the queue empty the gun rests.</summary>
    void NextTarget()
    {
        while (listTargets.Count > 0)
        {
            var target = listTargets[0];
            if (!Component.Exists(target))
            {
                // a runner whose object is gone (its scene unloaded) cannot be shot or told to die
                listTargets.RemoveAt(0);
                continue;
            }
            aim = target.transform;
            current = target;
            shotsFired = 0;
            if (numberShoot > 0) { FireOne(); return; }
            Kill(target);
        }
        listTargets.Clear();
        aim = null;
        current = null;
        shoot = null;
    }

    void FireOne()
    {
        if (Component.Exists(current)) Shoot(current!.transform);
        shotsFired++;
        var next = CallLater(ShotInterval, afterShot ??= AfterShot);
        shoot = next.IsDone ? null : next;
    }

    /// <summary>A tenth of a second after a bullet: the next bullet, or after the last the runner dies and the next is served.</summary>
    void AfterShot()
    {
        shoot = null;
        if (current == null) return;
        if (shotsFired < numberShoot) { FireOne(); return; }
        Kill(current);
        NextTarget();
    }

    void Kill(CharacterBase target)
    {
        if (Component.Exists(target)) target.OnDeath(DeathDelay);
        listTargets.RemoveSame(target);
    }

    /// <summary>Fires one bullet from the muzzle toward a point one unit above the target.</summary>
    public void Shoot(Transform target)
    {
        AimAt(target, 1f);
        var template = Engine.Resources.Load<ObjectTemplate>(bullet);
        if (template == null)
        {
            if (!reportedBullet) log.Error($"{name}: MachineGun.bullet: no bullet template at \"{bullet}\"; the gun fires nothing");
            reportedBullet = true;
            return;
        }
        var muzzle = pointShoot!.position;
        var go = Pools.Spawn(template, muzzle, Quaternion.Identity);
        var b = go.GetComponent<Bullet>();
        if (b == null)
        {
            log.Error($"{bullet}: the bullet template has no Bullet component");
            Pools.Despawn(go);
            return;
        }
        b.Shoot(target.position + new Vector3(0f, 1f, 0f) - muzzle);
    }

    public override void Update()
    {
        // between shots the turret keeps following the runner it is killing
        if (aim != null && Component.Exists(aim)) AimAt(aim, Math.Clamp(TurnRate * Engine.Time.deltaTime, 0f, 1f));
    }

    void AimAt(Transform target, float blend)
    {
        if (turret == null) return;
        var dir = target.position + new Vector3(0f, 1f, 0f) - turret.position;
        if (dir.LengthSquared() < 1e-6f) return;
        var want = MathUtil.LookRotation(dir, Vector3.UnitY);
        turret.rotation = blend >= 1f ? want : Quaternion.Slerp(turret.rotation, want, blend);
    }

    static void PlayGunfire() => SoundManager.PlaySound(SoundName.GunFire);
}
