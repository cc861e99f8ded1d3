using Platform;

namespace Game.Gameplay.Runners;

/// <summary>
/// The player's runner: runs while the pointer (or the run key) is held, is caught when it moves
/// while the watcher looks, wins at the finish and loses when it dies while playing.
/// </summary>
public class CharacterPlayer : CharacterBase
{
    static readonly NamedLog log = Log.For("Player");

    public CharacterMove? characterMove;
    /// <summary>The runner's skin slots; found on the runner when the template does not name them.</summary>
    public CharacterSkin? characterSkin;
    /// <summary>Caught by a scan; once set it stays set for the level.</summary>
    public bool isScanned;

    bool touchOnInterface;

    public override void Awake()
    {
        characterSkin ??= GetComponent<CharacterSkin>();
        base.Awake();
        characterMove ??= GetComponent<CharacterMove>();
    }

    public override void Start()
    {
        base.Start();
        isScanned = false;
        if (characterAnimation != null)
        {
            characterAnimation.onFallDownStarted = () => SetSteering(false);
            characterAnimation.onStandUpComplete += () =>
            {
                if (State == GameState.Playing) SetSteering(true);
            };
        }
        GameController.HookPlayGame(this, () => SetSteering(true));
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
    }

    static GameState State => GameStates.Instance?.GameState ?? GameState.Prepare;

    void SetSteering(bool on)
    {
        if (characterMove != null) characterMove.enabled = on;
    }

    /// <summary>A finger (or the left mouse button) rests on the field, or a run key is held.</summary>
    public bool PointerHeld()
    {
        var input = Engine.Input;
        if (CharacterMove.RunKeyHeld(input)) return true;
        if (input.touchCount == 0 || touchOnInterface) return false;
        return input.GetTouch(0).phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
    }

    public override void Update()
    {
        var input = Engine.Input;
        // a press that lands on an interface control never starts a run
        if (input.touchCount > 0 && input.GetTouch(0).phase == TouchPhase.Began)
            touchOnInterface = CharacterMove.PressOnInterface(Engine);

        if (isPushed || State != GameState.Playing || isDeath) return;
        if (!PointerHeld())
        {
            IsRunning = false;
            characterAnimation?.SetAnimation(AnimType.Idle);
            return;
        }
        IsRunning = true;
        characterAnimation?.SetAnimation(AnimType.Running);
        if (GameController.Instance is { isScanning: true }) Scanned();
    }

    /// <summary>The watcher's head has just turned to the field.</summary>
    public override void CheckScan()
    {
        if (isDeath || isFinished) return;
        if (isRunning || isOnConveyor) Scanned();
        base.CheckScan();
    }

    /// <summary>Caught moving: handed to a gun once, and the steering stops.</summary>
    public void Scanned()
    {
        if (isScanned) return;
        isScanned = true;
        var gc = GameController.Instance;
        if (gc?.OnGunShoot != null) gc.OnGunShoot(this, Engine.Random.Range(0, 4));
        else log.Warning("caught by the scan, but no gun listens");
        SetSteering(false);
    }

    public override void OnDeath(float timeDelay)
    {
        // a runner that has already won or lost cannot die
        if (State != GameState.Playing) return;
        base.OnDeath(timeDelay);
        SetSteering(false);
        LevelFunnel.PlayerDied();
        GameStates.Instance!.GameState = GameState.Lose;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (State == GameState.Lose) return;
        if (other.CompareTag("Finish") && !isFinished)
        {
            GameStates.Instance!.GameState = GameState.Win;
            characterAnimation?.SetAnimation(AnimType.Jump);
            IsFinished = true;
            // the dash carries the runner now; steering would fight it
            SetSteering(false);
            Extensions.StartDelayMethod(this, 1.5f, PlayWin);
        }
        PushOnContact(other);
    }
}
