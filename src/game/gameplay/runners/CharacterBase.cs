using System.Numerics;
using Platform;

namespace Game.Gameplay.Runners;

/// <summary>
/// Every runner on the field: its condition flags, its two speeds, death with blood, the push
/// and fall reaction, the reaction to the start of a scan and the dash past the finish.
/// </summary>
public abstract class CharacterBase : Behaviour
{
    public CharacterAnimation? characterAnimation;
    public Action? onAttack;
    public Action? onFinishAnimation;
    public bool isRunning;
    public bool isDeath;
    public bool isFinished;
    public bool isPushed;
    /// <summary>The blood burst shown at death (a template path).</summary>
    public string bloodFx = "Prefabs/Effects/Blood";
    public float speed = 5f;
    public float tempSpeed;
    public bool isOnConveyor;
    public Rigidbody? rb;
    public bool isAllowPush;

    Action<Component?, object?>? onCheckScan;
    // the timed steps' callbacks, made once per runner: a crowd starts several a second
    Action? allowPush, dieNow, playWin;

    /// <summary>The win pose, shown a moment after crossing the line.</summary>
    protected Action PlayWin => playWin ??= () => characterAnimation?.SetAnimation(AnimType.Win);
    Action DieNow => dieNow ??= () =>
    {
        characterAnimation?.SetAnimation(AnimType.Die);
        SpawnBlood();
    };

    public bool IsRunning
    {
        get => isRunning;
        set => isRunning = value && !isFinished;
    }

    public bool IsDeath
    {
        get => isDeath;
        set
        {
            isDeath = value;
            if (value && this is CharacterEnemy enemy) GameController.Instance?.RemoveEnemy(enemy);
        }
    }

    public bool IsFinished
    {
        get => isFinished;
        set
        {
            isFinished = value;
            if (!value) return;
            float z = transform.position.Z;
            transform.PlayMoveZ(z + Engine.Random.Range(6f, 15f), 1.5f, Ease.InQuad);
            if (this is CharacterEnemy enemy) GameController.Instance?.RemoveEnemy(enemy);
        }
    }

    public bool IsPushed
    {
        get => isPushed;
        set
        {
            if (!isAllowPush) return;
            isPushed = value;
            if (!value || isDeath) return;
            isRunning = false;
            characterAnimation?.SetAnimation(AnimType.FallDown);
            float z = transform.position.Z;
            transform.PlayMoveZ(z + 5f, 1.5f);
        }
    }

    public override void Awake()
    {
        characterAnimation ??= GetComponent<CharacterAnimation>() ?? GetComponentInChildren<CharacterAnimation>();
        rb ??= GetComponent<Rigidbody>();
    }

    /// <summary>The creation hook: runs once, before the runner's first frame.</summary>
    public override void Start()
    {
        isRunning = false;
        isDeath = false;
        isFinished = false;
        isAllowPush = false;
        characterAnimation?.SetAnimation(AnimType.Idle);
        // every callback a runner may need, made now with the level rather than at its first death or finish
        _ = PlayWin;
        _ = DieNow;
        Extensions.StartDelayMethod(this, 5f, allowPush ??= () => isAllowPush = true);
        onCheckScan = (_, _) => CheckScan();
        this.Listen(EventID.CheckScan, onCheckScan);
        if (characterAnimation != null)
            characterAnimation.onStandUpComplete += () => { if (isAllowPush) isPushed = false; };
    }

    // a runner of an old level never hears the bus again: its subscriptions leave with it
    public override void OnDestroy() { }

    /// <summary>At the start of a scan, a runner carried by a conveyor is always shot.</summary>
    public virtual void CheckScan()
    {
        if (!isOnConveyor || isDeath) return;
        var gc = GameController.Instance;
        if (gc?.OnGunShoot != null) gc.OnGunShoot(this, Engine.Random.Range(0, 4));
    }

    public virtual void OnDeath(float timeDelay)
    {
        IsDeath = true;
        Extensions.StartDelayMethod(this, timeDelay, DieNow);
    }

    public void SpawnBlood()
    {
        var template = Engine.Resources.Load<ObjectTemplate>(bloodFx);
        if (template == null)
        {
            Log.Error($"{name}: no blood effect at {bloodFx}", "Runner");
            return;
        }
        var fx = Pools.Spawn(template, transform.position + new Vector3(0, 2, 0) + new Vector3(0, 0, -0.3f), Quaternion.Identity);
        Pools.Despawn(fx, 10f);
    }

    /// <summary>Running speed now: a conveyor adds its own speed, and carries a standing runner.</summary>
    public float GetSpeed()
    {
        if (isOnConveyor) return isRunning ? speed + tempSpeed : tempSpeed;
        return speed;
    }

    public void OnAttack() => onAttack?.Invoke();
    public void OnFinishAnimation() => onFinishAnimation?.Invoke();

    /// <summary>The runner behind knocks down the runner in front; the pusher is not affected.</summary>
    protected void PushOnContact(Collider other)
    {
        if (!other.CompareTag("Character") || isPushed) return;
        var front = other.GetComponentInParent<CharacterBase>();
        if (front == null || ReferenceEquals(front, this) || front.isPushed) return;
        if (front.transform.position.Z > transform.position.Z) front.IsPushed = true;
    }
}
