using System.Numerics;
using Platform;

namespace Game.Gameplay;

/// <summary>
/// The watcher at the far end of the field. Once play begins it keeps one endless 9.8 s cycle:
/// picks the cycle's victims and lets the crowd run with its head turned away (song at 1 s), warns
/// with the scan sound and stops the crowd at 5.8 s, turns its head back and scans from 6.8 s to 9.8 s.
/// It detects nothing itself: it only keeps time, posts the crowd events and sets the scan flag.
/// </summary>
public sealed class Boss : Behaviour
{
    static readonly NamedLog log = Log.For("Boss");

    /// <summary>The head, turned about its vertical axis in local space.</summary>
    public Transform? head;
    /// <summary>The running cycle; made when play begins.</summary>
    public Sequence? s;

    public override void Awake()
    {
        head ??= transform.Find("Head");
    }

    /// <summary>The creation hook: the cycle starts when play is tapped.</summary>
    public override void Start()
    {
        GameController.HookPlayGame(this, BossSequence);
    }

    public override void OnDisable()
    {
        s?.Kill();
    }


    /// <summary>Builds the endless cycle and lets it run from the tween manager's next update.</summary>
    public void BossSequence()
    {
        if (head == null) log.Error($"{name}: no head to turn (a child named \"Head\"); the cycle runs without turning it");
        // one watcher, one cycle: a second start must not run beside the first out of step
        s?.Kill();
        var seq = Tween.Sequence();
        seq.AppendCallback(() => GameController.Instance!.GetNextEnemiesDie());
        seq.AppendCallback(() => this.PostEvent(EventID.RunEnemies));
        TurnHead(seq, new Vector3(0f, -180f, 0f));
        seq.AppendCallback(PlayBossSong);
        seq.AppendInterval(4.8f);
        seq.AppendCallback(PlayBossScan);
        seq.AppendCallback(() => this.PostEvent(EventID.StopEnemies));
        TurnHead(seq, Vector3.Zero);
        seq.AppendCallback(() =>
        {
            this.PostEvent(EventID.CheckScan);
            GameController.Instance!.isScanning = true;
        });
        seq.AppendInterval(3f);
        seq.SetLoops(-1, LoopType.Restart);
        s = seq;
    }

    void TurnHead(Sequence seq, Vector3 localEuler)
    {
        if (head != null) seq.Append(head.DOLocalRotate(localEuler, 1f));
        else seq.AppendInterval(1f);
    }

    // the watcher's two cues; they go to the sound service's effect channel
    static void PlayBossSong() => SoundManager.PlaySound(SoundName.BossSong);
    static void PlayBossScan() => SoundManager.PlaySound(SoundName.BossScan);
}
