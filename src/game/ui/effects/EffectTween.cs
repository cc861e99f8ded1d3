using System.Collections;
using System.Numerics;
using Platform;

namespace Game.UI.Effects;

/// <summary>
/// Short animations for interface elements and small scene objects: button pops, pulses, moves,
/// paths, spins, fades, a shadow blob and a burst of reward coins flying to a counter. Each effect
/// builds its own sequence and plays it at once; the first instance is <see cref="Ins"/>.
/// </summary>
public sealed class EffectTween : Behaviour
{
    static readonly NamedLog log = Log.For("EffectTween");

    sealed class First
    {
        public EffectTween? ins;
    }

    /// <summary>The first live effect of the running engine.</summary>
    public static EffectTween? Ins => Engine.CurrentOrNull?.State<First>().ins;

    /// <summary>The shadow blob grown by <see cref="PlayShadow"/>.</summary>
    public Transform? shadow;
    /// <summary>The burst played where each reward coin lands (replayed by re-activating it).</summary>
    public GameObject? coinEffect;

    /// <summary>The sequence of the latest general effect.</summary>
    public Sequence? s;
    /// <summary>The sequence of the latest move; the one stopped, paused and resumed.</summary>
    public Sequence? sMove;
    public Coroutine? iWait;
    /// <summary>False while a push runs.</summary>
    public bool isDone = true;

    static readonly Vector3 Left = new(-1, 0, 0);

    public override void Awake()
    {
        var first = Engine.State<First>();
        if (first.ins == null || !first.ins.IsAlive) first.ins = this;
    }

    static bool Missing(object? target, string effect)
    {
        if (target is Component c ? c.IsAlive : target != null) return false;
        log.Error($"{effect}: no object to animate; the effect is skipped");
        return true;
    }

    static void Run(Action? action, string what)
    {
        try { action?.Invoke(); }
        catch (Exception ex) { log.Exception(ex, what); }
    }

    Sequence Start(Sequence seq)
    {
        seq.Restart();
        return seq;
    }

    // ---- pops and pulses ----

    public void Click(Transform obj, Vector3 startScale)
    {
        if (Missing(obj, nameof(Click))) return;
        var seq = Tween.Sequence();
        seq.Append(obj.DOScale(startScale * 0.8f, 0.1f).SetEase(Ease.Linear));
        seq.Append(obj.DOScale(startScale, 0.1f).SetEase(Ease.Linear));
        s = Start(seq);
    }

    public void ShowButton(Transform obj, float time)
    {
        if (Missing(obj, nameof(ShowButton))) return;
        var seq = Tween.Sequence();
        seq.Append(obj.DOScale(Vector3.One * 1.5f, time + 0.2f).SetEase(Ease.Linear));
        seq.Append(obj.DOScale(Vector3.One * 0.9f, 0.15f).SetEase(Ease.Linear));
        seq.Append(obj.DOScale(Vector3.One * 1.2f, 0.1f).SetEase(Ease.Linear));
        seq.Append(obj.DOScale(Vector3.One, 0.1f).SetEase(Ease.Linear));
        s = Start(seq);
    }

    /// <summary>After <paramref name="wait"/> s the object swells by a fifth and shrinks away; it is set back to (1,1,1) before the action.</summary>
    public void CloseButton(Transform obj, Action action, float wait)
    {
        if (Missing(obj, nameof(CloseButton))) return;
        if (action == null) log.Error("CloseButton: no action given; the button closes with nothing after it");
        var seq = Tween.Sequence();
        seq.AppendInterval(Math.Max(0, wait));
        seq.Append(obj.DOScale(obj.localScale * 1.2f, 0.2f).SetEase(Ease.Linear));
        seq.Append(obj.DOScale(Vector3.Zero, 0.3f).SetEase(Ease.Linear));
        seq.OnComplete(() =>
        {
            if (obj.IsAlive) obj.localScale = Vector3.One;
            Run(action, "CloseButton action");
        });
        s = Start(seq);
    }

    public void EffectTarget(Transform obj, Action? action)
    {
        if (Missing(obj, nameof(EffectTarget))) return;
        obj.localScale = Vector3.One;
        var seq = Tween.Sequence();
        seq.Append(obj.DOScale(Vector3.One * 1.1f, 0.2f).SetEase(Ease.Linear));
        seq.Append(obj.DOScale(Vector3.One * 0.9f, 0.15f).SetEase(Ease.Linear));
        seq.Append(obj.DOScale(Vector3.One * 1.05f, 0.1f).SetEase(Ease.Linear));
        seq.Append(obj.DOScale(Vector3.One, 0.1f).SetEase(Ease.Linear));
        seq.OnComplete(() => Run(action, "EffectTarget action"));
        s = Start(seq);
    }

    // ---- moves ----

    public void MoveToPos(Transform obj, Vector3 target, float time, Action action)
    {
        if (Missing(obj, nameof(MoveToPos))) return;
        if (action == null) log.Error("MoveToPos: no action given");
        var seq = Tween.Sequence();
        seq.Append(obj.DOMove(target, time).SetEase(Ease.Linear));
        seq.OnComplete(() => Run(action, "MoveToPos action"));
        sMove = Start(seq);
    }

    public void MoveToPosY(Transform obj, float targetY, float time, Action? callback, Ease ease, float delay)
    {
        if (Missing(obj, nameof(MoveToPosY))) return;
        var seq = Tween.Sequence();
        seq.AppendInterval(Math.Max(0, delay));
        seq.Append(obj.DOMoveY(targetY, time).SetEase(ease));
        seq.OnComplete(() => Run(callback, "MoveToPosY callback"));
        sMove = Start(seq);
    }

    public void SpawnBall(Transform obj, Vector3 target, Action? callback)
    {
        if (Missing(obj, nameof(SpawnBall))) return;
        var seq = Tween.Sequence();
        seq.Append(obj.DOMove(target, 0.5f).SetEase(Ease.Linear));
        seq.AppendCallback(() => Run(callback, "SpawnBall callback"));
        s = Start(seq);
    }

    public void ChangeBallFollowPath(Transform obj, Vector3[] path, Action? callback, float time)
    {
        if (Missing(obj, nameof(ChangeBallFollowPath)) || MissingPath(path, nameof(ChangeBallFollowPath))) return;
        var seq = Tween.Sequence();
        seq.Append(obj.DOPath(path, time, PathType.CatmullRom).SetEase(Ease.Linear));
        seq.AppendCallback(() => Run(callback, "ChangeBallFollowPath callback"));
        s = Start(seq);
    }

    /// <summary>A bounce through the four points around the target (up, left, down, right) onto it.</summary>
    public void ExcuteTrippleBomb(Transform obj, Vector3 target, Action? callback)
    {
        if (Missing(obj, nameof(ExcuteTrippleBomb))) return;
        var path = new[]
        {
            obj.position, target + Vector3.UnitY, target + Left, target - Vector3.UnitY, target - Left, target,
        };
        var seq = Tween.Sequence();
        seq.Append(obj.DOPath(path, 0.5f, PathType.CatmullRom).SetEase(Ease.OutQuad));
        seq.OnComplete(() => Run(callback, "ExcuteTrippleBomb callback"));
        s = Start(seq);
    }

    /// <summary>A short push away from <paramref name="pushPoint"/> and back; <see cref="isDone"/> is false meanwhile.</summary>
    public void PushEffect(Transform obj, Vector3 pushPoint, Action? callback)
    {
        if (Missing(obj, nameof(PushEffect))) return;
        var p = obj.position;
        var away = p - pushPoint;
        var u = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.Zero;
        isDone = false;
        var seq = Tween.Sequence();
        seq.Append(obj.DOMove(p + u * 0.1f, 0.15f).SetEase(Ease.OutQuart));
        seq.Append(obj.DOMove(p - u * 0.05f, 0.15f).SetEase(Ease.Linear));
        seq.Append(obj.DOMove(p, 0.15f).SetEase(Ease.Linear));
        seq.AppendCallback(() => Run(callback, "PushEffect callback"));
        seq.OnComplete(() => isDone = true);
        seq.OnKill(() => isDone = true); // a push cut short must not hold a waiting helper for ever
        s = Start(seq);
    }

    public void SpinRotate(Transform obj, float time, Vector3 angles, Action? callback)
    {
        if (Missing(obj, nameof(SpinRotate))) return;
        var seq = Tween.Sequence();
        seq.Append(obj.DORotate(angles, time, RotateMode.Fast).SetEase(Ease.InOutCirc));
        seq.OnComplete(() => Run(callback, "SpinRotate callback"));
        s = Start(seq);
    }

    /// <summary>Flies along the points while spinning three turns, over and over; it never completes.</summary>
    public void StarEffect(Transform obj, Vector3[] path, Action? callback)
    {
        if (Missing(obj, nameof(StarEffect)) || MissingPath(path, nameof(StarEffect))) return;
        var seq = Tween.Sequence();
        seq.Append(obj.DOPath(path, 2.0f, PathType.CatmullRom).SetEase(Ease.InExpo));
        seq.Join(obj.DORotate(new Vector3(0, 0, -1080), 2.0f, RotateMode.FastBeyond360).SetEase(Ease.InExpo));
        seq.SetLoops(-1, LoopType.Restart);
        seq.OnComplete(() => Run(callback, "StarEffect callback"));
        s = Start(seq);
    }

    // ---- shadow, fill and fade ----

    public void PlayShadow(Vector3 position)
    {
        if (shadow == null || !shadow.IsAlive) { log.Error("PlayShadow: no shadow is set"); return; }
        var blob = shadow;
        blob.position = position;
        blob.localScale = Vector3.Zero;
        blob.DOScale(Vector3.One * 0.7f, 0.2f).OnComplete(() => { if (blob.IsAlive) blob.localScale = Vector3.Zero; });
    }

    public void FillAmount(UIImage image, float target, Action action, float time)
    {
        if (Missing(image, nameof(FillAmount))) return;
        if (action == null) log.Error("FillAmount: no action given");
        image.DOFillAmount(target, time).OnComplete(() => Run(action, "FillAmount action"));
    }

    public void FadePage(CanvasGroup group, Action? callback)
    {
        if (Missing(group, nameof(FadePage))) return;
        var seq = Tween.Sequence();
        seq.Append(group.DOFade(0f, 0.2f).SetEase(Ease.Linear));
        seq.OnComplete(() => Run(callback, "FadePage callback"));
        s = Start(seq);
    }

    // ---- reward coins ----

    /// <summary>
    /// Flies <paramref name="count"/> coins from <paramref name="position"/> to <paramref name="target"/>. With
    /// <paramref name="timed"/> they leave one by one, 0.075 s apart, and the action runs 1.25 s after the last
    /// one left; otherwise they burst out together and the action is not run.
    /// </summary>
    public void SpawnCoinReward(bool timed, ObjectTemplate? coin, Vector3 position, Transform target, int count, Action? action)
    {
        if (target == null || !target.IsAlive)
        {
            log.Error("SpawnCoinReward: no counter to fly the coins to; no coins fly");
            if (timed) WaitTime(1.25f, action);
            return;
        }
        if (count > 0 && coin == null)
        {
            log.Error("SpawnCoinReward: no coin template; no coins fly");
            count = 0;
        }
        count = Math.Max(0, count);
        if (coinEffect != null) coinEffect.transform.position = target.position + Left * 0.65f;
        if (timed) { StartCoroutine(CoinRoutine(coin, position, target, count, action)); return; }
        float hold = 0.2f;
        for (int i = 0; i < count; i++)
        {
            var go = Pools.Spawn(coin!, position, Quaternion.Identity);
            go.transform.localScale = Vector3.One * Engine.Random.Range(0.5f, 0.8f);
            var c = Engine.Random.insideUnitCircle;
            var spread = new Vector3(position.X + c.X, position.Y + c.Y, 0);
            var seq = Tween.Sequence();
            seq.Append(go.transform.DOMove(spread, 0.1f));
            seq.Append(go.transform.DOMove(spread, hold));
            seq.Append(go.transform.DOMove(target.position + Left * 0.7f, 0.75f));
            seq.Join(go.transform.DOScale(0.1f, 0.75f));
            seq.OnComplete(() => CoinLanded(go, target));
            s = Start(seq);
            hold += 0.05f;
        }
    }

    IEnumerator CoinRoutine(ObjectTemplate? coin, Vector3 position, Transform target, int count, Action? action)
    {
        // waits are measured from the call, so frame rounding does not add up from coin to coin
        float start = Engine.Time.time;
        int sent = 0;
        while (count > 0)
        {
            sent++;
            float due = start + 0.075f * sent;
            yield return new WaitUntil(() => Engine.Time.time >= due - 1e-4f);
            if (coin != null && target.IsAlive)
            {
                var go = Pools.Spawn(coin, position, Quaternion.Identity);
                go.transform.localScale = Vector3.One * 0.8f;
                var seq = Tween.Sequence();
                seq.Append(go.transform.DOMove(target.position + Left * 0.7f, 1.0f));
                seq.Join(go.transform.DOScale(0.1f, 1.0f));
                seq.OnComplete(() => CoinLanded(go, target));
                s = Start(seq);
            }
            count--;
        }
        float end = start + 0.075f * sent + 1.25f;
        yield return new WaitUntil(() => Engine.Time.time >= end - 1e-4f);
        Run(action, "SpawnCoinReward action");
    }

    void CoinLanded(GameObject go, Transform target)
    {
        if (GameObject.Exists(go)) go.SetActive(false);
        if (coinEffect != null && GameObject.Exists(coinEffect))
        {
            coinEffect.SetActive(false);
            coinEffect.SetActive(true);
        }
        if (target.IsAlive) EffectTarget(target, null);
    }

    // ---- timing ----

    /// <summary>Runs the callback after <paramref name="time"/> s of game time; a new call replaces the waiting one.</summary>
    public void WaitTime(float time, Action? callback)
    {
        if (iWait != null) StopCoroutine(iWait);
        iWait = StartCoroutine(WaitRoutine(time, callback));
    }

    IEnumerator WaitRoutine(float time, Action? callback)
    {
        yield return new WaitForSeconds(time);
        Run(callback, "WaitTime callback");
    }

    /// <summary>Runs the callback once the running push (if any) has finished.</summary>
    public void Helper(Action? callback) => StartCoroutine(HelperRoutine(callback));

    IEnumerator HelperRoutine(Action? callback)
    {
        yield return new WaitUntil(() => isDone);
        Run(callback, "Helper callback");
    }

    public void ExcuteCallBack(Action? main, Action? callback)
    {
        Run(main, "ExcuteCallBack main");
        Run(callback, "ExcuteCallBack callback");
    }

    public void StopSequence() => sMove?.Kill(false);
    public void PauseSequence() => sMove?.Pause();
    public void PlaySequence() => sMove?.Play();

    static bool MissingPath(Vector3[]? path, string effect)
    {
        if (path is { Length: > 0 }) return false;
        log.Error($"{effect}: no path points; the effect is skipped");
        return true;
    }
}
