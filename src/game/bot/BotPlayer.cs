using System.Numerics;
using Platform;
using Platform.Services.Ads;

namespace Game.Bot;

/// <summary>How a bot plays a level.</summary>
public enum BotStyle
{
    /// <summary>Runs while the watcher looks away, freezes at the warning, steers around traps and belts.</summary>
    Careful,
    /// <summary>Steers like the careful one but never lets go: the scan always catches it.</summary>
    Reckless,
    /// <summary>Freezes at the warning like the careful one but never steers (the balance report's plain runner).</summary>
    Straight,
}

/// <summary>How one level played by the bot ended.</summary>
public readonly record struct BotLevelEnd(int Level, bool Won, float Seconds);

/// <summary>
/// A player made of code. It sees what a person sees (the open window, the watcher's calls, where
/// the traps lie) and acts only through the input a person gives: each frame it writes the pointer
/// and the keys into the frame the host feeds to the engine. It taps play on the menu, holds the
/// pointer on the field to run and drags it sideways to steer, lets go at the warning, takes the
/// plain reward after a win, replays after a loss and closes ads once they offer their close button.
/// </summary>
public sealed class BotPlayer
{
    static readonly NamedLog log = Log.For("Bot");

    /// <summary>Pixels the pointer moves per frame while steering (any drag is a full turn wish).</summary>
    const float DragPixels = 2f;
    /// <summary>A person looks at a screen for a moment before tapping (and waits out its pop-in).</summary>
    const int LookFrames = 24;

    readonly Engine engine;
    public BotStyle Style { get; }

    public int LevelsWon { get; private set; }
    public int LevelsLost { get; private set; }
    public int Replays { get; private set; }
    /// <summary>Heard at the end of every level the bot played.</summary>
    public event Action<BotLevelEnd>? LevelEnded;

    bool greenLight;
    bool listening;
    Action<Component?, object?>? onRun, onStop;

    // the click in progress: pressed this frame at this point, released at the next
    Vector2 clickAt;
    int clickPhase;
    Button? clickTarget;
    object? lookingAt;
    int lookFrames;

    // the run in progress
    bool playing;
    int playLevel;
    float playStart;
    bool pointerDown;
    Vector2 pointer;
    List<Transform>? hazards;

    public BotPlayer(Engine engine, BotStyle style)
    {
        this.engine = engine;
        Style = style;
    }

    /// <summary>Parses "careful", "reckless" or "straight".</summary>
    public static bool TryParseStyle(string text, out BotStyle style) =>
        Enum.TryParse(text, ignoreCase: true, out style) && Enum.IsDefined(style);

    /// <summary>The watcher has let the crowd run and not yet warned (as heard by the bot).</summary>
    public bool GreenLight => greenLight;

    /// <summary>The level being played, or -1 between levels.</summary>
    public int PlayingLevel => playing ? playLevel : -1;

    /// <summary>Fills this frame's input; the host hands it to the engine right after.</summary>
    public void Drive(Engine e, InputFrame input) => Drive(input);

    /// <summary>
    /// One frame played on the engine's own clock, with no host around it (tests and tools stepping a
    /// game themselves): a fresh input frame, the bot's hands on it, the engine's step.
    /// </summary>
    public void PlayFrame(InputFrame input)
    {
        input.KeysHeld.Clear();
        Array.Clear(input.MouseButtons);
        Drive(input);
        engine.Input.BeginFrame(input);
        engine.Step(1);
    }

    public void Drive(InputFrame input)
    {
        // nothing to do (and no manager to wake early) until a level scene is up
        if (!IsLevelScene()) return;
        Listen();
        if (clickPhase > 0) { ContinueClick(input); return; }

        var states = GameStates.Instance;
        var state = states?.GameState ?? GameState.Prepare;
        if (playing && state != GameState.Playing) EndLevel(state == GameState.Win);

        var ad = state == GameState.Playing ? null : OpenAd();
        if (ad != null)
        {
            if (ad.CanClose) LookThenClick(ad, ad.CloseButton, input);
            return;
        }
        var top = UIController.Instance?.Frame.Top;
        switch (top)
        {
            case MenuWindow menu when state == GameState.Prepare:
                LookThenClick(menu, menu.playBtn, input);
                break;
            case GamePlayWindow when state == GameState.Playing:
                Run(input);
                break;
            case WinPopup win when Shown(win.nextBtn):
                LookThenClick(win, win.nextBtn, input);
                break;
            case LosePopup lose when Shown(lose.replayBtn):
                if (LookThenClick(lose, lose.replayBtn, input)) Replays++;
                break;
            default:
                lookingAt = null;
                break;
        }
    }

    bool IsLevelScene() => engine.Scenes.ActiveScene?.name.StartsWith("Level", StringComparison.Ordinal) == true;

    static bool Shown(Button? b) => b != null && b.IsAlive && b.isActiveAndEnabled && b.interactable;

    AdOverlay? OpenAd()
    {
        foreach (var ad in engine.FindObjectsOfType<AdOverlay>())
            if (!ad.IsClosed) return ad;
        return null;
    }

    /// <summary>The watcher's calls, heard as a person hears the song stop and sees the head turn.</summary>
    void Listen()
    {
        if (listening || EventDispatcher.Instance == null) return;
        onRun = (_, _) => greenLight = true;
        onStop = (_, _) => greenLight = false;
        EventDispatcher.Instance.RegisterListener(EventID.RunEnemies, onRun);
        EventDispatcher.Instance.RegisterListener(EventID.StopEnemies, onStop);
        listening = true;
    }

    /// <summary>Stops listening to the watcher (a bot leaving a running game).</summary>
    public void Detach()
    {
        if (!listening || EventDispatcher.Instance == null) return;
        EventDispatcher.Instance.RemoveListener(EventID.RunEnemies, onRun!);
        EventDispatcher.Instance.RemoveListener(EventID.StopEnemies, onStop!);
        listening = false;
    }

    // ---- clicks ----

    /// <summary>Waits a moment on a newly shown screen, then clicks the button; true on the frame the click starts.</summary>
    bool LookThenClick(object screen, Button? button, InputFrame input)
    {
        if (button == null || !Shown(button)) return false;
        if (!ReferenceEquals(lookingAt, screen)) { lookingAt = screen; lookFrames = 0; }
        if (++lookFrames < LookFrames) return false;
        lookFrames = 0;
        if (!BotPointer.TryScreenPoint(engine, button, out var at)) return false;
        clickAt = at;
        clickTarget = button;
        clickPhase = 1;
        ContinueClick(input);
        return true;
    }

    void ContinueClick(InputFrame input)
    {
        input.MousePosition = clickAt;
        input.MouseButtons[0] = clickPhase == 1;
        clickPhase = clickPhase == 1 ? 2 : 0;
        if (clickPhase == 0) clickTarget = null;
    }

    // ---- a level ----

    void Run(InputFrame input)
    {
        var gc = GameController.Instance;
        var player = gc?.Player;
        if (player == null) return;
        if (!playing) StartLevel();

        bool run = Style == BotStyle.Reckless || greenLight;
        if (!run || player.isDeath)
        {
            pointerDown = false;
            return;
        }
        int steer = Style == BotStyle.Straight ? 0 : Dodge(player.transform, hazards!);
        if (!pointerDown)
        {
            // every press starts from the same free spot of the field
            pointer = BotPointer.FieldPoint(engine);
            pointerDown = true;
        }
        else
        {
            var next = pointer + new Vector2(steer * DragPixels, 0f);
            if (next.X < 8f || next.X > engine.Application.screenWidth - 8f)
            {
                // the pointer reached the window's edge: lift the finger for a frame and start again in the middle
                pointerDown = false;
                return;
            }
            pointer = next;
        }
        input.MousePosition = pointer;
        input.MouseButtons[0] = true;
    }

    void StartLevel()
    {
        playing = true;
        playLevel = GameManager.Instance?.dataCreatePlayer.level ?? 0;
        playStart = engine.Time.time;
        pointerDown = false;
        hazards = engine.FindObjectsOfType<TrapBase>().Select(t => t.transform).ToList();
        log.Info($"{Style.ToString().ToLowerInvariant()} bot plays level {playLevel}");
    }

    void EndLevel(bool won)
    {
        playing = false;
        pointerDown = false;
        greenLight = false;
        float seconds = engine.Time.time - playStart;
        if (won) LevelsWon++; else LevelsLost++;
        log.Info(FormattableString.Invariant($"bot {(won ? "won" : "lost")} level {playLevel} after {seconds:0.0} s"));
        LevelEnded?.Invoke(new BotLevelEnd(playLevel, won, seconds));
    }

    /// <summary>
    /// -1 to steer left, +1 right, 0 straight: away from the nearest trap or belt ahead, else back
    /// toward straight ahead. A mine is given a berth wider than its blast, since a crowd runner may
    /// set it off as the bot passes.
    /// </summary>
    public static int Dodge(Transform runner, List<Transform> hazards)
    {
        var p = runner.position;
        // the nearest hazard ahead decides; one further on waits its turn
        Transform? nearest = null;
        float nearestZ = float.MaxValue;
        foreach (var h in hazards)
        {
            if (!h.gameObject.activeInHierarchy) continue;
            var d = h.position - p;
            float halfWidth, behind, reach;
            if (h.GetComponent<BoosterConveyor>() != null)
            {
                // belts are long: their middle is far ahead of their near end
                halfWidth = 3.6f; behind = -7f; reach = 16f;
            }
            else if (h.GetComponent<TrapMine>() is { } mine)
            {
                halfWidth = mine.radius + 1.2f; behind = -mine.radius; reach = 8f + mine.radius;
            }
            else
            {
                halfWidth = 2f; behind = -1f; reach = 8f;
            }
            if (d.Z > behind && d.Z < reach && MathF.Abs(d.X) < halfWidth && d.Z < nearestZ) { nearest = h; nearestZ = d.Z; }
        }
        if (nearest != null)
        {
            float dx = nearest.position.X - p.X;
            return MathF.Abs(p.X) > 14f ? (p.X > 0 ? -1 : 1) : (dx >= 0 ? -1 : 1);
        }
        float heading = MathUtil.DeltaAngle(0f, runner.eulerAngles.Y);
        if (heading > 12f) return -1;
        if (heading < -12f) return 1;
        return 0;
    }
}

/// <summary>Where on the window a bot puts the pointer.</summary>
public static class BotPointer
{
    /// <summary>The window pixel (y up, as the input frame takes it) at the centre of an interface element.</summary>
    public static bool TryScreenPoint(Engine engine, UIElement element, out Vector2 point)
    {
        point = default;
        var canvas = element.GetComponentInParent<Canvas>();
        if (canvas == null) return false;
        var app = engine.Application;
        float s = canvas.Scale(app.screenWidth, app.screenHeight);
        var c = element.WorldRect().center;
        point = new Vector2(c.X * s, app.screenHeight - c.Y * s);
        return true;
    }

    /// <summary>A point of the field under no interface control, low in the middle of the window, where a thumb rests.</summary>
    public static Vector2 FieldPoint(Engine engine)
    {
        var app = engine.Application;
        var ui = UIEventSystem.Of(engine);
        foreach (var fy in new[] { 0.3f, 0.45f, 0.2f, 0.6f })
            foreach (var fx in new[] { 0.5f, 0.35f, 0.65f })
            {
                var p = new Vector2(app.screenWidth * fx, app.screenHeight * fy);
                if (ui == null || ui.HitTest(engine, p) == null) return p;
            }
        return new Vector2(app.screenWidth * 0.5f, app.screenHeight * 0.3f);
    }
}
