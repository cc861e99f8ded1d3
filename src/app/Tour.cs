/*
 * Runs a scripted walk through the game's screens, one step per call of Drive, and saves a picture
 * of each. Script is a chain of nested iterators: each yield ends the step, and Drive then fills
 * the input frame from either the script's own pointer and typing or the bot held in hand. Waits
 * poll the game's state against a real-time clock, and one that runs out throws a TourFailure,
 * which Drive catches. Whether the walk ends or fails, Drive writes the index and asks the engine
 * to quit; Finish then turns the outcome into an exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Text;
using Game;
using Platform;
using Platform.Services.Ads;

namespace App;

/// <summary>
/// `--tour DIR`: walks, in the window, every screen a player meets and writes a picture of each
/// with a fixed name, plus an index.html that shows them side by side. It gets around like a
/// player: pointer presses and releases on the buttons, typing into fields, and the bot for the
/// levels (a careful run to the win, a reckless one to the loss). Ads always fill, so that both
/// kinds are seen.
/// </summary>
public sealed class Tour : IGameDriver
{
    static readonly NamedLog log = Log.For("Tour");
    /// <summary>Longest wait for any one screen, in real seconds.</summary>
    const double StepTimeout = 120;

    readonly Engine game;
    readonly string dir;
    readonly BotPlayer careful, reckless;
    /// <summary>
    /// Shot adds an entry only once its picture is reported written. The list feeds the index and
    /// the count in Finish, and it tells whether an interstitial has been pictured yet.
    /// </summary>
    readonly List<(string File, string Title)> shots = new();
    /// <summary>
    /// Real time since the tour was built, so time limits and pauses do not depend on the game's
    /// own clock.
    /// </summary>
    readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Null until the first Drive, which creates it; after that each Drive moves it on by one step.
    /// </summary>
    IEnumerator<int>? script;
    /// <summary>
    /// The bot that has the controls, or null while the script itself points and types. Script must
    /// set it back to null before its next Click, or the click never reaches the input.
    /// </summary>
    BotPlayer? hand;
    /// <summary>
    /// Kept between steps, so the pointer rests where the last click left it.
    /// </summary>
    Vector2 pointer;
    bool pointerDown;
    /// <summary>
    /// Characters waiting to be typed. They all go into the next frame the script controls and are
    /// then cleared, so nothing is typed twice.
    /// </summary>
    readonly List<char> typing = new();
    /// <summary>
    /// Null as long as nothing went wrong. When set, it makes Finish return 1 and adds a note to
    /// the index.
    /// </summary>
    string? failure;
    bool done;

    public Tour(Engine game, string dir)
    {
        this.game = game;
        this.dir = dir;
        careful = new BotPlayer(game, BotStyle.Careful);
        reckless = new BotPlayer(game, BotStyle.Reckless);
        // every ad request fills and shows at once, so the tour meets both kinds
        if (game.Settings.SourceOf("Ads:FillRate") is not "command line") game.Settings.Set("Ads:FillRate", "1");
        // As with the fill rate, a value given on the command line wins over the tour's own.
        if (game.Settings.SourceOf("Ads:LatencySeconds") is not "command line") game.Settings.Set("Ads:LatencySeconds", "0.1");
        // short videos: the tour watches a few to the end
        if (game.Settings.SourceOf("Ads:RewardedLength") is not "command line") game.Settings.Set("Ads:RewardedLength", "3");
        // Pictures and index both go here, so the folder has to exist before the first Shot. A
        // folder that is already there is no error.
        Directory.CreateDirectory(dir);
    }

    /// <summary>The screens in the order the tour meets them, with their file names.</summary>
    public static readonly (string File, string Title)[] Screens =
    {
        ("01-loading", "Loading"),
        ("02-menu", "Main menu"),
        ("03-settings", "Settings"),
        ("04-rating", "Rating"),
        ("05-shop-hat", "Shop: hats"),
        ("06-shop-tail", "Shop: tails"),
        ("07-shop-wing", "Shop: wings"),
        ("08-hud-running", "Running, the watcher looks away"),
        ("09-warning", "The warning"),
        ("10-scan-shot", "The scan: a runner is shot"),
        ("11-win-popup", "Win popup"),
        ("12-interstitial", "Interstitial ad"),
        ("13-next-level", "Next level"),
        ("14-rewarded-video", "Rewarded video (a skin's unlock)"),
        ("15-shop-unlocked", "Shop: a skin unlocked and worn, the one worn before owned"),
        ("16-lose-popup", "Lose popup"),
        ("17-test-popup-locked", "Test tools, locked"),
        ("18-test-popup-unlocked", "Test tools, unlocked"),
    };

    /// <summary>
    /// The script moves first and the input is filled afterwards, so a pointer position or press
    /// set in this step arrives in this same frame. The person's input is cleared even once the
    /// tour is done, which keeps stray keys out while the engine shuts down.
    /// </summary>
    public void Drive(Engine engine, InputFrame input)
    {
        // the person at the desk watches; the tour has the pointer and the keys
        input.KeysHeld.Clear();
        Array.Clear(input.MouseButtons);
        input.TextTyped.Clear();
        if (done) return;
        script ??= Script().GetEnumerator();
        bool more;
        // A failure thrown deep in a nested step surfaces here, because each foreach pulls its
        // inner iterator within this one MoveNext. Other exception types pass through to the
        // caller.
        try { more = script.MoveNext(); }
        catch (TourFailure f)
        {
            failure = f.Message;
            log.Error("the tour stopped: " + f.Message);
            more = false;
        }
        if (!more)
        {
            done = true;
            // Written after a failure too, so the pictures taken up to that point can still be
            // looked at.
            WriteIndex();
            engine.RequestQuit();
            return;
        }
        // While a bot plays, the script keeps running and watching the state; only its pointer and
        // typing are left out of the input.
        if (hand != null) hand.Drive(input);
        else
        {
            input.MousePosition = pointer;
            input.MouseButtons[0] = pointerDown;
            input.TextTyped.AddRange(typing);
            typing.Clear();
        }
    }

    public int Finish(TextWriter output)
    {
        if (failure != null)
        {
            Console.Error.WriteLine("fruitrun: the tour stopped: " + failure);
            return 1;
        }
        output.WriteLine($"tour: {shots.Count} screens written to {dir} (index.html)");
        return 0;
    }

    /// <summary>
    /// Signals that the walk cannot go on. Its message ends up in the log, on the error output and
    /// in the index, so it should say what was being waited for or what was missing.
    /// </summary>
    sealed class TourFailure : Exception
    {
        public TourFailure(string message) : base(message) { }
    }

    // ---- the walk ----

    static WindowController? Top => UIController.Instance?.Frame.Top;
    /// <summary>
    /// Falls back to Prepare while no GameStates exists. Prepare alone therefore does not prove
    /// that a level is up, and the waits for it also check the top window.
    /// </summary>
    static GameState State => GameStates.Instance?.GameState ?? GameState.Prepare;
    bool InLevel(int level) => LevelShown() == level;

    /// <summary>The number of the level scene that is up, or 0.</summary>
    int LevelShown()
    {
        var name = game.Scenes.ActiveScene?.name ?? "";
        // "Level12" gives 12, while a name without the prefix, or with something other than a
        // number after it, gives 0.
        return name.StartsWith("Level", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    /// <summary>
    /// The yielded 0 carries no meaning; only the pause counts. Nested steps are spelled out as
    /// foreach loops because C# cannot yield a whole sequence at once. The order matters: each
    /// block begins on the window where the one before it ended.
    /// </summary>
    IEnumerable<int> Script()
    {
        // the loading screen shows while the managers come up
        foreach (var f in Until(() => game.Scenes.ActiveScene?.name == GameBoot.LoadingScene, "the loading screen")) yield return f;
        foreach (var f in Wait(0.4)) yield return f;
        foreach (var f in Shot("01-loading")) yield return f;

        foreach (var f in Until(() => LevelShown() > 0 && Top is MenuWindow && State == GameState.Prepare, "the main menu")) yield return f;
        // The cap matters on the last level: there next equals first, and the later waits look for
        // the same level number again.
        int first = LevelShown(), next = Math.Min(first + 1, UtilityGame.MaxLevel);
        // An ad may already cover the menu. With none open this passes without using a frame.
        foreach (var f in CloseAds()) yield return f;
        foreach (var f in Settle()) yield return f;
        foreach (var f in Shot("02-menu")) yield return f;

        foreach (var f in Click(() => (Top as MenuWindow)?.settingBtn, "the settings button")) yield return f;
        foreach (var f in Until(() => Top is SettingPopup, "the settings popup")) yield return f;
        foreach (var f in Settle()) yield return f;
        foreach (var f in Shot("03-settings")) yield return f;
        foreach (var f in Click(() => (Top as SettingPopup)?.closeBtn, "the settings' close button")) yield return f;
        foreach (var f in Until(() => Top is MenuWindow, "the menu after the settings")) yield return f;

        // no flow of the game opens the rating question; the tour shows it by its screen id
        UIController.Instance!.OpenWindow(ScreenIds.RatePopup);
        foreach (var f in Until(() => Top is RatePopup, "the rating popup")) yield return f;
        foreach (var f in Settle()) yield return f;
        foreach (var f in Shot("04-rating")) yield return f;
        foreach (var f in Click(() => (Top as RatePopup)?.nopeBtn, "the rating popup's no button")) yield return f;
        foreach (var f in Until(() => Top is MenuWindow, "the menu after the rating popup")) yield return f;

        foreach (var f in ShopTabs(new[] { "05-shop-hat", "06-shop-tail", "07-shop-wing" })) yield return f;

        // the first level with the careful bot: the watcher turns away, warns, scans and shoots
        hand = careful;
        foreach (var f in Until(() => State == GameState.Playing, "the level to start")) yield return f;
        foreach (var f in Until(HeadTurnedAway, "the watcher to turn away")) yield return f;
        foreach (var f in Wait(0.6)) yield return f;
        foreach (var f in Shot("08-hud-running")) yield return f;
        // GreenLight alone is not enough: Playing is checked as well, so that a level already over
        // is not taken for the warning.
        foreach (var f in Until(() => State == GameState.Playing && !careful.GreenLight, "the warning")) yield return f;
        foreach (var f in Wait(0.3)) yield return f;
        foreach (var f in Shot("09-warning")) yield return f;
        // Scanning starts before anyone is hit, so the wait also asks for a bullet in the scene.
        foreach (var f in Until(() => GameController.Instance?.isScanning == true && game.FindObjectOfType<Bullet>() != null, "a runner being shot")) yield return f;
        foreach (var f in Wait(0.15)) yield return f;
        foreach (var f in Shot("10-scan-shot")) yield return f;
        // Playing out a whole level gets 240 seconds instead of the usual 120.
        foreach (var f in Until(() => State != GameState.Playing, "the end of the first level", 240)) yield return f;
        // Any end other than a win stops the tour, since the win popup and the next level depend
        // on it.
        if (State != GameState.Win) throw new TourFailure($"the careful bot lost level {first}");
        hand = null;
        foreach (var f in Until(() => Top is WinPopup w && Shown(w.nextBtn), "the win popup's next button")) yield return f;
        foreach (var f in Settle()) yield return f;
        foreach (var f in Shot("11-win-popup")) yield return f;
        // the plain reward: going on asks for an interstitial
        foreach (var f in Click(() => (Top as WinPopup)?.nextBtn, "the win popup's next button")) yield return f;

        // the first interstitial met is pictured
        foreach (var f in Until(() => OpenAd() != null || (InLevel(next) && Top is MenuWindow), "the next level after the win")) yield return f;
        foreach (var f in CloseAds()) yield return f;

        foreach (var f in Until(() => InLevel(next) && Top is MenuWindow && State == GameState.Prepare, "the next level's menu")) yield return f;
        // Catches an ad that opened only after the first round of closing, so it does not cover
        // the menu's picture.
        foreach (var f in CloseAds()) yield return f;
        foreach (var f in Settle()) yield return f;
        foreach (var f in Shot("13-next-level")) yield return f;

        // a skin unlocked by a video
        foreach (var f in ShopPurchase()) yield return f;

        // the next level with the reckless bot: shot, then replayed from the lose popup
        hand = reckless;
        foreach (var f in Until(() => State == GameState.Lose, "the reckless bot to be shot", 120)) yield return f;
        hand = null;
        foreach (var f in Until(() => Top is LosePopup l && Shown(l.replayBtn), "the lose popup")) yield return f;
        foreach (var f in Settle()) yield return f;
        foreach (var f in Shot("16-lose-popup")) yield return f;
        foreach (var f in Click(() => (Top as LosePopup)?.replayBtn, "the lose popup's replay button")) yield return f;
        foreach (var f in Until(() => OpenAd() != null || (Top is MenuWindow && State == GameState.Prepare), "the replay")) yield return f;
        foreach (var f in CloseAds()) yield return f;
        foreach (var f in Until(() => Top is MenuWindow && State == GameState.Prepare, "the menu of the replayed level")) yield return f;
        foreach (var f in Settle()) yield return f;

        // five quick taps on the title open the test tools; the access code unlocks them
        foreach (var f in TapTitle()) yield return f;
        foreach (var f in Until(() => Top is CheatPopup, "the test popup")) yield return f;
        foreach (var f in Settle()) yield return f;
        foreach (var f in Shot("17-test-popup-locked")) yield return f;
        var code = game.Settings.GetString("Cheat:AccessCode", "");
        // Stops at once with a clear reason instead of waiting out the time limit for an unlock
        // that cannot come.
        if (code.Length == 0) throw new TourFailure("the setting Cheat:AccessCode is empty, so the test tools cannot be unlocked");
        foreach (var f in Click(() => (Top as CheatPopup)?.passwordField, "the access code field")) yield return f;
        // Click has already spent its settling frames, so the field has had time to take the focus
        // before the characters arrive.
        typing.AddRange(code);
        yield return 0;
        foreach (var f in Until(() => Top is CheatPopup { isUnlocked: true }, "the test tools to unlock")) yield return f;
        foreach (var f in Settle()) yield return f;
        foreach (var f in Shot("18-test-popup-unlocked")) yield return f;
        // An interstitial may turn up at the first menu, after the win or at the replay, so only
        // the end of the walk can tell that none came.
        if (!shots.Any(x => x.File == InterstitialShot)) throw new TourFailure("no interstitial was shown on the way");
    }

    const string InterstitialShot = "12-interstitial";

    /// <summary>
    /// Starts and ends on the menu. Names are matched to tabs by position, so names[0] is the
    /// picture of the first tab; tabs beyond the list are not visited.
    /// </summary>
    IEnumerable<int> ShopTabs(string[] names)
    {
        foreach (var f in Click(() => (Top as MenuWindow)?.fashionBtn, "the shop button")) yield return f;
        foreach (var f in Until(() => Top is ShopWindow, "the shop")) yield return f;
        foreach (var f in Settle()) yield return f;
        var tabs = Tabs();
        if (tabs.Length < names.Length) throw new TourFailure($"the shop has {tabs.Length} tabs, not {names.Length}");
        for (int i = 0; i < names.Length; i++)
        {
            var tab = tabs[i];
            // The tab that is already open needs no click and goes straight to its picture.
            if (!tab.Active) foreach (var f in Click(() => tab.button, "a shop tab")) yield return f;
            foreach (var f in Until(() => tab.Active, "the tab to open")) yield return f;
            foreach (var f in Settle()) yield return f;
            foreach (var f in Shot(names[i])) yield return f;
        }
        foreach (var f in Click(() => (Top as ShopWindow)?.close, "the shop's close button")) yield return f;
        foreach (var f in Until(() => Top is MenuWindow, "the menu after the shop")) yield return f;
    }

    IEnumerable<int> ShopPurchase()
    {
        foreach (var f in Click(() => (Top as MenuWindow)?.fashionBtn, "the shop button")) yield return f;
        foreach (var f in Until(() => Top is ShopWindow, "the shop")) yield return f;
        foreach (var f in Settle()) yield return f;
        // a skin one video unlocks: the video, then the skin owned and worn, the one worn before only owned
        var card = Cards().FirstOrDefault(c => !c.IsBuy && Shown(c.buttonAds) && c._dataSkin is { numberLimit: 1, isWatchAds: true });
        if (card == null) throw new TourFailure("no skin on the first tab unlocks with one video");
        foreach (var f in Click(() => card.buttonAds, "a skin's video button")) yield return f;
        foreach (var f in Until(() => OpenAd() is { Format: AdFormat.Rewarded }, "the rewarded video")) yield return f;
        foreach (var f in Wait(1.0)) yield return f;
        foreach (var f in Shot("14-rewarded-video")) yield return f;
        foreach (var f in Until(() => OpenAd() is { Completed: true }, "the video's end")) yield return f;
        foreach (var f in Click(() => OpenAd()?.CloseButton, "the video's close button")) yield return f;
        // The ad closing is not proof enough: the card itself must report both owned and worn
        // before the picture is taken.
        foreach (var f in Until(() => OpenAd() == null && card.IsBuy && card.IsUsePack, "the skin to be unlocked and worn")) yield return f;
        foreach (var f in Settle()) yield return f;
        foreach (var f in Shot("15-shop-unlocked")) yield return f;
        foreach (var f in Click(() => (Top as ShopWindow)?.close, "the shop's close button")) yield return f;
        foreach (var f in Until(() => Top is MenuWindow, "the menu after the shop")) yield return f;
    }

    TabItem[] Tabs() => game.FindObjectOfType<TabSystem>()?.tabItems ?? Array.Empty<TabItem>();

    /// <summary>
    /// Only cards that are active and have data count. Sorting by id makes the choice of skin the
    /// same from run to run, whatever order the search returns.
    /// </summary>
    List<UISkinItem> Cards() =>
        game.FindObjectsOfType<UISkinItem>().Where(c => c.isActiveAndEnabled && c._dataSkin != null).OrderBy(c => c._dataID).ToList();

    IEnumerable<int> TapTitle()
    {
        var title = game.FindObjectOfType<CheatButton>();
        if (title?.cheatBtn == null) throw new TourFailure("the menu has no title to tap");
        for (int i = 0; i < CheatButton.TapsNeeded; i++)
        {
            // Two settling frames instead of six make a tap four frames long rather than eight,
            // which keeps the taps quick enough to count as a series.
            foreach (var f in Click(() => title.cheatBtn, "the menu title", settle: 2)) yield return f;
            if (Top is CheatPopup) yield break;
        }
    }

    bool HeadTurnedAway()
    {
        var head = game.FindObjectOfType<Boss>()?.head;
        if (head == null) return false;
        // DeltaAngle turns the yaw into a signed angle from 0, so 185 degrees becomes -175. Both
        // 175 and 185 then count as turned away, and 160 does not.
        float y = MathUtil.DeltaAngle(0f, head.localEulerAngles.Y);
        return MathF.Abs(y) > 170f;
    }

    AdOverlay? OpenAd() => game.FindObjectsOfType<AdOverlay>().FirstOrDefault(a => !a.IsClosed);

    IEnumerable<int> CloseAds()
    {
        // Looks again after each ad, so one that follows another, or one that a click did not
        // close, is dealt with as well.
        while (OpenAd() is { } ad)
        {
            if (ad.Format == AdFormat.Interstitial && !shots.Any(x => x.File == InterstitialShot))
            {
                foreach (var f in Wait(0.5)) yield return f;
                foreach (var f in Shot(InterstitialShot)) yield return f;
            }
            // The wait also ends when the ad goes away by itself, which is why the next line
            // checks again before clicking.
            foreach (var f in Until(() => !ad.IsAlive || ad.IsClosed || ad.CanClose, "an ad's close button")) yield return f;
            if (ad.IsAlive && !ad.IsClosed) foreach (var f in Click(() => ad.CloseButton, "an ad's close button")) yield return f;
            foreach (var f in Wait(0.2)) yield return f;
        }
    }

    /// <summary>
    /// Being interactable is asked of buttons only; other controls, such as the access code field,
    /// need just be alive and active.
    /// </summary>
    static bool Shown(UIElement? b) => b != null && b.IsAlive && b.isActiveAndEnabled && (b is not Button btn || btn.interactable);

    // ---- the hand ----

    /// <summary>Presses and releases the pointer on a control, as a quick click.</summary>
    IEnumerable<int> Click(Func<UIElement?> target, string what, int settle = 6)
    {
        UIElement? b = null;
        // The target is looked up afresh on each check, since its window may not exist yet. The
        // lambda leaves in b the control that passed.
        foreach (var f in Until(() => Shown(b = target()), what)) yield return f;
        if (!BotPointer.TryScreenPoint(game, b!, out var at)) throw new TourFailure($"{what} is on no canvas");
        pointer = at;
        // Moving, pressing and releasing each get a frame of their own: the pointer arrives with
        // the button up, goes down in the next frame, and the first settling frame carries the
        // release.
        pointerDown = false;
        yield return 0;
        pointerDown = true;
        yield return 0;
        pointerDown = false;
        for (int i = 0; i < settle; i++) yield return 0;
    }

    /// <summary>Waits for a popup's scale-in or a window's fade to end.</summary>
    IEnumerable<int> Settle() => Wait(0.6);

    IEnumerable<int> Wait(double seconds)
    {
        var until = clock.Elapsed.TotalSeconds + seconds;
        // at least a few frames, however fast the clock runs
        for (int i = 0; i < 3 || clock.Elapsed.TotalSeconds < until; i++) yield return 0;
    }

    /// <summary>
    /// The condition is tested before the first yield, so a wait that is already met costs no
    /// frame. The text in what completes the failure message, as in "waited 120 s for the shop".
    /// </summary>
    IEnumerable<int> Until(Func<bool> condition, string what, double timeout = StepTimeout)
    {
        var until = clock.Elapsed.TotalSeconds + timeout;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > until) throw new TourFailure($"waited {timeout:0} s for {what}");
            yield return 0;
        }
    }

    IEnumerable<int> Shot(string file)
    {
        var capture = game.GetService<IScreenCapture>() ?? throw new TourFailure("this host takes no pictures (the tour needs the window)");
        // An unknown name finds the default tuple, whose Title is null, so the file name serves as
        // the title.
        var title = Screens.FirstOrDefault(s => s.File == file).Title ?? file;
        // Null means the capture has not reported back yet; true and false are its result. The
        // script stays on this screen until the answer comes, so the next step cannot change the
        // picture.
        bool? written = null;
        capture.CaptureNextFrame(Path.Combine(dir, file + ".png"), ok => written = ok);
        while (written == null) yield return 0;
        if (written == false) throw new TourFailure($"the picture {file}.png could not be written");
        shots.Add((file, title));
    }

    void WriteIndex()
    {
        var sb = new StringBuilder();
        sb.AppendLine("<!DOCTYPE html>");
        sb.AppendLine("<html><head><meta charset=\"utf-8\"><title>Fruit Run: every screen</title>");
        sb.AppendLine("<style>body{font-family:sans-serif;background:#222;color:#eee;margin:16px}" +
                      ".grid{display:grid;grid-template-columns:repeat(auto-fill,minmax(420px,1fr));gap:16px}" +
                      "figure{margin:0;background:#333;padding:8px;border-radius:8px}img{width:100%;display:block}" +
                      "figcaption{padding-top:6px}code{color:#aaa}</style></head><body>");
        var stopped = failure != null ? "; the tour stopped early: " + WebUtility.HtmlEncode(failure) : "";
        sb.AppendLine(CultureInfo.InvariantCulture, $"<h1>Fruit Run: every screen</h1><p>{shots.Count} screens, language {WebUtility.HtmlEncode(game.Settings.GetString("Language:Code", "of the device"))}{stopped}</p>");
        sb.AppendLine("<div class=\"grid\">");
        // Pictures appear in the order they were taken, so an interstitial met at the first menu
        // stands before the later screens despite its number. Titles are encoded; the file names
        // are fixed plain names from the script.
        foreach (var (file, title) in shots)
            sb.AppendLine(CultureInfo.InvariantCulture, $"<figure><a href=\"{file}.png\"><img src=\"{file}.png\" alt=\"{WebUtility.HtmlEncode(title)}\"></a><figcaption>{WebUtility.HtmlEncode(title)} <code>{file}.png</code></figcaption></figure>");
        sb.AppendLine("</div></body></html>");
        File.WriteAllText(Path.Combine(dir, "index.html"), sb.ToString());
    }
}
