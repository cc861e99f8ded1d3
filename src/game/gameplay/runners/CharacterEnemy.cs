using System.Globalization;
using System.Numerics;
using Platform;

namespace Game.Gameplay.Runners;

/// <summary>
/// A computer runner of the crowd. It runs when the watcher turns away (RunEnemies) and stands
/// still shortly after the warning (StopEnemies); a runner picked as a victim breaks the rule and
/// is handed to a machine gun. Movement comes from the level controller's one physics pass.
/// </summary>
public class CharacterEnemy : CharacterBase, ITakeDamageable
{
    static readonly NamedLog log = Log.For("CharacterEnemy");

    /// <summary>Delay after starting to run before the second random turn.</summary>
    public const float SecondTurnDelay = 2f;
    /// <summary>Share of the way toward a turn target taken per turn, in physics steps.</summary>
    public const float TurnStepsFactor = 5f;
    /// <summary>Highest gun number a victim is handed to.</summary>
    public const int LastGun = 3;

    public AnimType startType;
    /// <summary>Direction used by <see cref="FaceTarget"/>.</summary>
    public Vector3 dirToPlayer;
    /// <summary>The floating number label above the runner (the child "Label").</summary>
    public TextMesh? textNumber;
    /// <summary>Current heading in degrees around the vertical axis; 0 is straight toward the finish.</summary>
    public float angle;

    Action<Component?, object?>? onRunEnemies;
    Action<Component?, object?>? onStopEnemies;
    Action? onStoodUp;
    CharacterAnimation? standUpSource;
    Action? randomTurn;
    Action? standStill;
    Action<int>? victimRunsOn, victimStopsLate;
    Action? stopAfterLine;
    bool labelMissingReported;

    public override void Awake()
    {
        base.Awake();
        textNumber ??= transform.Find("Label")?.GetComponent<TextMesh>();
    }

    /// <summary>The creation hook: a random pace, and the watcher's two calls on the bus.</summary>
    public override void Start()
    {
        base.Start();
        randomTurn = RandomTurn;
        standStill = StandStill;
        victimRunsOn = VictimRunsOn;
        victimStopsLate = VictimStopsLate;
        stopAfterLine = () => isRunning = false;
        speed = Engine.Random.Range(4f, 6f);
        var animator = characterAnimation?.animator;
        if (animator != null) animator.speed = speed * 0.25f;
        else log.Error($"{gameObject.name}: CharacterEnemy.characterAnimation has no animator");

        onRunEnemies = (_, _) => EnemyRun();
        onStopEnemies = (_, _) => EnemyStop();
        this.Listen(EventID.RunEnemies, onRunEnemies);
        this.Listen(EventID.StopEnemies, onStopEnemies);

        if (characterAnimation != null)
        {
            onStoodUp = () =>
            {
                if (GameStates.Instance?.GameState == GameState.Playing) EnemyRun();
            };
            standUpSource = characterAnimation;
            standUpSource.onStandUpComplete += onStoodUp;
        }
    }

    public override void OnDestroy()
    {
        if (standUpSource != null && onStoodUp != null) standUpSource.onStandUpComplete -= onStoodUp;
        base.OnDestroy();
    }

    /// <summary>Writes the runner's number on its label with at least three digits (7 reads 007).</summary>
    public void SetUpText(int id)
    {
        if (textNumber == null)
        {
            if (!labelMissingReported) log.Error($"{gameObject.name}: CharacterEnemy.textNumber is not set and there is no child \"Label\" with a TextMesh");
            labelMissingReported = true;
            return;
        }
        textNumber.text = id.ToString("000", CultureInfo.InvariantCulture);
    }

    /// <summary>Starts running, unless the runner is out of the race or the watcher is looking.</summary>
    public void EnemyRun()
    {
        // a runner on the ground gets up first; standing up sends it running again
        if (isDeath || isFinished || isPushed) return;
        if (GameController.Instance?.isScanning == true) return;
        RandomTurn();
        IsRunning = true;
        characterAnimation?.SetAnimation(AnimType.Running);
        Extensions.StartDelayMethod(this, SecondTurnDelay, randomTurn);
    }

    /// <summary>Stands still within a second, or, for a runner picked this cycle, plays the victim.</summary>
    public void EnemyStop()
    {
        if (isDeath || isFinished) return;
        var victims = GameController.Instance?.nextEnemiesDie;
        int index = victims?.IndexOfSame(this) ?? -1;
        if (index >= 0)
        {
            PlayVictim(Math.Min(index, LastGun));
            return;
        }
        Extensions.StartDelayMethod(this, Engine.Random.Range(0f, 1f), standStill);
    }

    void StandStill()
    {
        // a runner killed, finished or knocked down meanwhile keeps its own animation (a fall must
        // play to its end, or the runner never gets up)
        if (isDeath || isFinished || isPushed) return;
        isRunning = false;
        characterAnimation?.SetAnimation(AnimType.Idle);
    }

    /// <summary>Moves while the watcher looks: either stops now and starts again, or runs on and stops late.</summary>
    void PlayVictim(int gun)
    {
        if (Engine.Random.Range(0, 2) == 1)
        {
            isRunning = false;
            characterAnimation?.SetAnimation(AnimType.Idle);
            Extensions.StartDelayMethod(this, Engine.Random.Range(2f, 2.5f), victimRunsOn ??= VictimRunsOn, gun);
        }
        else
        {
            Extensions.StartDelayMethod(this, Engine.Random.Range(1.25f, 2f), victimStopsLate ??= VictimStopsLate, gun);
        }
    }

    void VictimRunsOn(int gun)
    {
        if (isDeath || isFinished) return;
        IsRunning = true;
        characterAnimation?.SetAnimation(AnimType.Running);
        HandToGun(gun);
    }

    void VictimStopsLate(int gun)
    {
        if (isDeath || isFinished) return;
        IsRunning = false;
        characterAnimation?.SetAnimation(AnimType.Idle);
        HandToGun(gun);
    }

    void HandToGun(int gun)
    {
        var hook = GameController.Instance?.OnGunShoot;
        if (hook != null) hook(this, gun);
    }

    /// <summary>Turns the heading a little toward straight left, straight right or straight ahead.</summary>
    void RandomTurn()
    {
        int k = Engine.Random.Range(0, 3);
        float x = k == 0 ? -1f : k == 1 ? 1f : 0f;
        float target = MathF.Atan2(x, 0f) * MathUtil.Rad2Deg;
        angle = MathUtil.LerpAngle(angle, target, TurnStepsFactor * Engine.Time.fixedDeltaTime);
        transform.rotation = MathUtil.FromEuler(0f, angle, 0f);
    }

    /// <summary>One physics step of movement, driven by the level controller's pass over the crowd.</summary>
    public virtual void BatchFixedUpdate()
    {
        if (!isOnConveyor && !isRunning) return;
        var step = transform.forward * (GetSpeed() * Engine.Time.fixedDeltaTime);
        if (rb != null) rb.MovePosition(rb.position + step);
        else transform.position += step;
    }

    /// <summary>Turns the runner so that its back points along <see cref="dirToPlayer"/>.</summary>
    public virtual void FaceTarget()
    {
        var flat = new Vector3(dirToPlayer.X, 0f, dirToPlayer.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        transform.rotation = MathUtil.LookRotation(-flat, Vector3.UnitY);
    }

    public void OnTakeDamage() => IsDeath = true;

    public bool IsUnitOneDamage() => false;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Finish") && !isFinished && !isDeath) CrossFinish();
        PushOnContact(other);
    }

    /// <summary>The dash past the line, a jump and a win pose. Only the player's runner wins the level.</summary>
    void CrossFinish()
    {
        Extensions.StartDelayMethod(this, Engine.Random.Range(1f, 2f), stopAfterLine ??= () => isRunning = false);
        characterAnimation?.SetAnimation(AnimType.Jump);
        IsFinished = true;
        Extensions.StartDelayMethod(this, 1.5f, PlayWin);
    }
}
