using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// What the heads-up display shows of the watcher and the runner, so a player reads each moment
/// without sound: a "FREEZE!" banner and the head's one-second turn counted on a ring at the
/// warning, a red screen edge and the scan's three seconds counted down while it watches, "GO!"
/// when the head turns away, a red flash and "CAUGHT!" when the runner is shot, and "FINISH!"
/// with confetti at the finish. Everything runs in game time, so a paused game holds the picture.
/// </summary>
public sealed class LevelCues : Behaviour
{
    public const float BannerSeconds = 1.4f;
    public const float HeadTurnSeconds = 1f;
    public const float ScanSeconds = 3f;
    public const float FlashSeconds = 0.6f;
    public const int ConfettiPieces = 70;

    public UIText? banner;
    public UIText? subBanner;
    public UIImage? edgeTint;
    public UIImage? ring;
    public UIText? ringText;
    public UIImage? flash;
    public UIElement? confetti;

    public enum Phase { Running, Warning, Scanning }

    /// <summary>The part of the watcher's cycle the display shows.</summary>
    public Phase phase { get; private set; } = Phase.Running;
    /// <summary>The banner's key while one shows, else empty.</summary>
    public string bannerKey { get; private set; } = "";

    float phaseAge, bannerAge = float.MaxValue, flashAge = float.MaxValue, confettiAge = float.MaxValue;
    bool caughtShown, finishShown;
    CharacterPlayer? player;
    readonly List<(UIImage img, Vector2 velocity, float spin)> pieces = new();
    Action<Component?, object?>? onRun, onStop, onScan;

    static readonly Color[] ConfettiColors =
    {
        new(1f, 0.35f, 0.37f), new(1f, 0.79f, 0.23f), new(0.54f, 0.79f, 0.15f), new(0.3f, 0.79f, 0.94f), new(0.61f, 0.36f, 0.9f), Color.white,
    };

    public override void Start()
    {
        onRun = (_, _) => Enter(Phase.Running);
        onStop = (_, _) => Enter(Phase.Warning);
        onScan = (_, _) => Enter(Phase.Scanning);
        this.RegisterListener(EventID.RunEnemies, onRun);
        this.RegisterListener(EventID.StopEnemies, onStop);
        this.RegisterListener(EventID.CheckScan, onScan);
        if (confetti != null)
        {
            for (int i = 0; i < ConfettiPieces; i++)
            {
                var go = new GameObject("Piece" + i);
                go.transform.SetParent(confetti.transform, false);
                var img = go.AddComponent<UIImage>();
                img.color = ConfettiColors[i % ConfettiColors.Length];
                img.roundness = i % 3 == 0 ? 1f : 0.2f;
                pieces.Add((img, Vector2.Zero, 0f));
            }
            confetti.gameObject.SetActive(false);
        }
        Reset();
    }

    public override void OnDestroy()
    {
        if (onRun != null) this.RemoveListener(EventID.RunEnemies, onRun);
        if (onStop != null) this.RemoveListener(EventID.StopEnemies, onStop);
        if (onScan != null) this.RemoveListener(EventID.CheckScan, onScan);
    }

    /// <summary>A new level: nothing shows until the watcher moves.</summary>
    public void Reset()
    {
        phase = Phase.Running;
        phaseAge = 0f;
        bannerAge = flashAge = confettiAge = float.MaxValue;
        bannerKey = "";
        caughtShown = finishShown = false;
        player = null;
        if (Engine.HasCurrent) ShowCrowdNumbers(true);
        Show(banner, false);
        Show(subBanner, false);
        Show(edgeTint, false);
        Show(ring, false);
        Show(flash, false);
        Show(confetti, false);
    }

    void Enter(Phase p)
    {
        if (!isActiveAndEnabled || caughtShown || finishShown) return;
        phase = p;
        phaseAge = 0f;
        switch (p)
        {
            case Phase.Warning: ShowBanner("freeze", new Color(1f, 0.2f, 0.2f)); break;
            case Phase.Running: ShowBanner("go", new Color(0.45f, 0.9f, 0.3f)); break;
            case Phase.Scanning:
                if (subBanner != null) subBanner.text = GameTexts.Get("dont_move");
                break;
        }
    }

    void ShowBanner(string key, Color color)
    {
        bannerKey = key;
        bannerAge = 0f;
        if (banner == null) return;
        banner.text = GameTexts.Get(key);
        banner.color = color;
        Show(banner, true);
    }

    public override void Update()
    {
        float dt = Engine.Time.deltaTime;
        phaseAge += dt;
        WatchTheRunner();
        ShowBannerAnimation(dt);
        ShowScan();
        ShowFlash(dt);
        ShowConfetti(dt);
    }

    void WatchTheRunner()
    {
        if (player == null || !player.IsAlive) player = GameController.Instance?.player ?? Engine.FindObjectOfType<CharacterPlayer>();
        if (player == null) return;
        if (player.isDeath && !caughtShown)
        {
            caughtShown = true;
            phase = Phase.Running;
            ShowBanner("caught", new Color(1f, 0.25f, 0.25f));
            flashAge = 0f;
            Engine.FindObjectOfType<FollowCamera>()?.Punch(0.9f);
        }
        else if (player.isFinished && !finishShown && !player.isDeath)
        {
            finishShown = true;
            phase = Phase.Running;
            ShowBanner("finish", new Color(1f, 0.85f, 0.2f));
            StartConfetti();
            HideCrowdNumbers();
        }
    }

    // the race is over: the crowd's numbers leave the picture to the celebration, and none of them
    // shows through the finish arch the camera looks across
    void HideCrowdNumbers() => ShowCrowdNumbers(false);

    void ShowCrowdNumbers(bool on)
    {
        foreach (var runner in Engine.FindObjectsOfType<CharacterEnemy>())
            if (runner.textNumber != null) runner.textNumber.enabled = on;
    }

    void ShowBannerAnimation(float dt)
    {
        if (banner == null || bannerAge == float.MaxValue) return;
        bannerAge += dt;
        // the end-of-level banners stay until their popup covers them
        bool lasting = caughtShown || finishShown;
        if (!lasting && bannerAge > BannerSeconds) { Show(banner, false); bannerKey = ""; bannerAge = float.MaxValue; return; }
        float t = Math.Clamp(bannerAge / 0.25f, 0f, 1f);
        // pops in with an overshoot, then throbs gently
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float pop = 1f + c3 * MathF.Pow(t - 1f, 3) + c1 * MathF.Pow(t - 1f, 2);
        banner.uiScale = 0.4f + 0.6f * pop + 0.04f * MathF.Sin(bannerAge * 12f);
        var c = banner.color;
        float fade = lasting ? 1f : Math.Clamp((BannerSeconds - bannerAge) / 0.25f, 0f, 1f);
        banner.color = new Color(c.r, c.g, c.b, fade);
    }

    void ShowScan()
    {
        bool warning = phase == Phase.Warning && !caughtShown && !finishShown;
        bool scanning = phase == Phase.Scanning && !caughtShown && !finishShown;
        Show(edgeTint, scanning || warning);
        Show(subBanner, scanning);
        Show(ring, scanning || warning);
        if (edgeTint != null && (scanning || warning))
        {
            // orange while the head turns back, a throbbing red while it watches
            float throb = 0.55f + 0.35f * MathF.Abs(MathF.Sin(phaseAge * MathF.PI * 2f));
            edgeTint.outlineColor = scanning ? new Color(1f, 0.12f, 0.12f, throb) : new Color(1f, 0.6f, 0.1f, 0.6f);
        }
        if (ring != null && (scanning || warning))
        {
            float length = scanning ? ScanSeconds : HeadTurnSeconds;
            float left = Math.Clamp(length - phaseAge, 0f, length);
            ring.fillAmount = left / length;
            ring.color = scanning ? new Color(1f, 0.2f, 0.2f) : new Color(1f, 0.6f, 0.1f);
            if (ringText != null) ringText.text = scanning ? SecondsLeft(Math.Max(1, (int)MathF.Ceiling(left))) : "!";
        }
    }

    // the countdown's figures, spelled once: the ring shows one every frame of a scan
    static readonly string[] Figures = Enumerable.Range(0, 100).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    static string SecondsLeft(int n) => (uint)n < (uint)Figures.Length ? Figures[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    void ShowFlash(float dt)
    {
        if (flash == null || flashAge == float.MaxValue) return;
        flashAge += dt;
        float k = 1f - flashAge / FlashSeconds;
        if (k <= 0f) { Show(flash, false); flashAge = float.MaxValue; return; }
        Show(flash, true);
        flash.color = new Color(1f, 0.1f, 0.1f, 0.55f * k);
    }

    void StartConfetti()
    {
        if (confetti == null) return;
        confettiAge = 0f;
        Show(confetti, true);
        var rnd = Engine.Random;
        var area = confetti.WorldRect();
        for (int i = 0; i < pieces.Count; i++)
        {
            var (img, _, _) = pieces[i];
            Vector2 start, velocity;
            if (i % 3 == 0)
            {
                // a burst from each bottom corner toward the middle...
                bool left = i % 2 == 0;
                start = new Vector2(left ? area.x + 40f : area.xMax - 40f, area.yMax + 10f);
                velocity = new Vector2((left ? 1f : -1f) * rnd.Range(180f, 520f), -rnd.Range(800f, 1100f));
            }
            else
            {
                // ...and a shower over the whole width, the later pieces higher up so it keeps falling
                start = new Vector2(area.x + rnd.Range(0f, area.width), area.y - rnd.Range(20f, 900f));
                velocity = new Vector2(rnd.Range(-60f, 60f), rnd.Range(60f, 160f));
            }
            float size = rnd.Range(12f, 22f);
            img.SetFixed(Vector2.Zero, new Vector2(size, size * rnd.Range(0.5f, 1.2f)), start - new Vector2(area.x, area.y));
            pieces[i] = (img, velocity, rnd.Range(-1f, 1f));
        }
    }

    void ShowConfetti(float dt)
    {
        if (confetti == null || confettiAge == float.MaxValue) return;
        confettiAge += dt;
        for (int i = 0; i < pieces.Count; i++)
        {
            var (img, v, spin) = pieces[i];
            // gravity, and air that holds paper back: the pieces settle to a gentle fall and sway
            v.Y += 900f * dt;
            v *= MathF.Exp(-2.2f * dt);
            var shift = v * dt + new Vector2(MathF.Sin(confettiAge * 3f + spin * 6f) * 40f * dt, 0f);
            img.offsetMin += shift;
            img.offsetMax += shift;
            img.uiScale = 0.7f + 0.3f * MathF.Abs(MathF.Sin(confettiAge * 6f + spin * 3f));
            pieces[i] = (img, v, spin);
        }
    }

    /// <summary>How many confetti pieces are inside the screen now (what the player sees of the burst).</summary>
    public int ConfettiOnScreen()
    {
        if (confetti == null || !confetti.gameObject.activeInHierarchy) return 0;
        var area = confetti.WorldRect();
        int n = 0;
        foreach (var (img, _, _) in pieces)
            if (area.Contains(img.WorldRect().center)) n++;
        return n;
    }

    static void Show(Component? c, bool on)
    {
        if (c != null && c.gameObject.activeSelf != on) c.gameObject.SetActive(on);
    }
}
