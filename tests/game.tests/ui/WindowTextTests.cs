/*
 * Gathers layout faults as lines of text, so that one run for a language lists them together
 * instead of stopping at the first. A nested Session boots the game in that language, plays mouse
 * and keyboard through a single InputFrame and holds the list of faults. The tests open a window,
 * let frames pass, then call Check, which lays the same state out at several sizes and compares
 * texts, buttons and images by their rectangles. Those rectangles come from a Recorder sent
 * through the interface walk, whose visiting order is taken as the drawing order. A window must
 * have settled before it is checked, and must be closed before the next one opens.
 */
using System.Numerics;
using Game;
using Game.Tests.Analytics;
using Platform;
using Platform.Services.Ads;
using Platform.Services.Analytics;

namespace Game.Tests;

/// <summary>
/// Every window of the game, opened in every language and laid out with the fonts the window draws with,
/// at the sizes a desktop player uses: no text may overflow its box, shrink past reading, lack a font
/// or a place in the glyph atlas, run over a button it does not belong to, or sit under another canvas.
/// </summary>
public sealed class WindowTextTests
{
    /// <summary>
    /// The search for fonts runs on first use and its result is shared by the test cases, since
    /// xUnit makes a new instance of the class for each.
    /// </summary>
    static readonly Lazy<SystemFonts> fonts = new(SystemFonts.Find);

    /// <summary>
    /// Yields one case per entry of GameLanguages.All; the string is the one Session writes to the
    /// language setting.
    /// </summary>
    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var l in GameLanguages.All) data.Add(l.SystemLanguage);
        return data;
    }

    /// <summary>
    /// The shop and the test tools are left out because the test has to drive them through their
    /// tabs and their lock by hand.
    /// </summary>
    static readonly string[] Windows =
    {
        ScreenIds.MenuWindow, ScreenIds.GamePlayWindow, ScreenIds.SettingPopup, ScreenIds.WinPopup,
        ScreenIds.LosePopup, ScreenIds.NextPopup, ScreenIds.SkinClaimPopup, ScreenIds.WinSkinPopup, ScreenIds.RatePopup,
        ScreenIds.EndingSceneWindow,
    };

    /// <summary>
    /// Handed to the layout and the walk as plain numbers, so one settled state is measured at each
    /// size without booting again.
    /// </summary>
    static readonly (int w, int h)[] Screens = { (1280, 720), (800, 600), (1920, 1080) };

    /// <summary>Text smaller than this share of its authored size reads as a mistake, not a fit.</summary>
    const float ReadableShare = 0.75f;

    sealed class Session : IDisposable
    {
        readonly BootedGame game = new(s => s.Set("Ads:FillRate", "1"));
        readonly InputFrame input = new();
        public Engine E => game.Engine;
        public readonly List<string> Faults = new();

        readonly RecordingAnalytics analytics = new();

        /// <summary>
        /// Analytics and the language are in place before GameBoot.Start, so the boot and its
        /// loading screen already run with them.
        /// </summary>
        public Session(string language, bool checkLoading = false)
        {
            E.SetService<IAnalyticsService>(analytics);
            analytics.Answer(AnalyticsDependencyStatus.Available);
            E.Prefs.SetString(UtilityGame.LanguageSetting, language);
            GameBoot.Start(E);
            if (checkLoading)
            {
                // The loading scene is passed through only during the boot, so it has to be caught
                // here, before the wait for the menu.
                Assert.True(E.StepUntil(() => E.Scenes.ActiveScene?.name == GameBoot.LoadingScene, 60));
                Settle(3);
                Check("loading screen");
            }
            // Scene and menu are awaited together, up to 600 frames; a boot that stalls fails here
            // and not later on a missing window.
            Assert.True(E.StepUntil(() => E.Scenes.ActiveScene?.name == "Level1" && UIController.Instance!.Frame.IsOpen(ScreenIds.MenuWindow), 600));
        }

        public void Frame()
        {
            // Input has to be handed over before the step that reads it. The same InputFrame is
            // reused, so a button stays held until it is cleared.
            E.Input.BeginFrame(input);
            E.Step(1);
        }

        /// <summary>
        /// Gives opening and closing animations time to end; a check in the middle of one would
        /// measure boxes that are still moving.
        /// </summary>
        public void Settle(int frames = 40)
        {
            for (int i = 0; i < frames; i++) Frame();
        }

        /// <summary>A press and release on the middle of an element, as the mouse gives them.</summary>
        public void Click(UIElement target)
        {
            var px = RectOf(E, target, E.Application.screenWidth, E.Application.screenHeight);
            Assert.True(px.HasValue, $"{target.name} is not on screen");
            var r = px.Value;
            // Rectangles count y down from the top, the mouse counts it up from the bottom. On a
            // 720 pixel high screen a button at y 100 with height 40 has its middle at 120, so the
            // mouse goes to 600.
            input.MousePosition = new Vector2(r.x + r.width / 2, E.Application.screenHeight - (r.y + r.height / 2));
            input.MouseButtons[0] = true;
            Frame();
            // Press and release take a frame each, because the engine would see no change if both
            // happened before one step.
            input.MouseButtons[0] = false;
            Frame();
        }

        public void Type(string text)
        {
            input.TextTyped.AddRange(text);
            Frame();
            // Cleared before the second frame, or the same text would be typed twice.
            input.TextTyped.Clear();
            Frame();
        }

        public void Check(string state)
        {
            // Faults are added to the list and not asserted, so the remaining sizes and windows
            // are still checked.
            foreach (var (w, h) in Screens) Faults.AddRange(WindowTextTests.Check(E, state, w, h));
        }

        public void Dispose() => game.Dispose();
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_window_shows_its_text_whole_in_its_box(string language)
    {
        using var s = new Session(language, checkLoading: true);
        var frame = UIController.Instance!.Frame;
        foreach (var id in Windows)
        {
            UIController.Instance!.OpenWindow(id);
            s.Settle();
            s.Check(id);
            frame.CloseAll();
            s.Settle(2);
        }

        // the shop on each of its tabs
        UIController.Instance!.OpenWindow(ScreenIds.SkinWindow);
        s.Settle();
        var tabs = s.E.FindObjectOfType<TabSystem>()!;
        foreach (var tab in tabs.tabItems)
        {
            s.Click(tab.button!);
            s.Settle(10);
            // Proves that the click reached the tab; otherwise the check below would measure the
            // former page once more.
            Assert.Same(tab, tabs.itemSelected);
            s.Check($"{ScreenIds.SkinWindow} tab {tab.name}");
        }
        frame.CloseAll();
        s.Settle(2);

        // the test tools, locked and then unlocked with the log on
        UIController.Instance!.OpenWindow(ScreenIds.CheatPopup);
        s.Settle();
        s.Check(ScreenIds.CheatPopup + " locked");
        var cheat = Assert.IsType<CheatPopup>(frame.Top);
        // The click gives the field the focus, so that the typed code lands in it.
        s.Click(cheat.passwordField!);
        // The code is read from the game's own settings, so the test follows a change of
        // configuration.
        s.Type(s.E.Settings.GetString("Cheat:AccessCode", ""));
        s.Settle(10);
        Assert.True(cheat.isUnlocked);
        s.Check(ScreenIds.CheatPopup + " unlocked");
        frame.CloseAll();
        s.Settle(2);

        // the simulated ads, every sponsor in both kinds
        for (int sponsor = 0; sponsor < 4; sponsor++)
            foreach (var format in new[] { AdFormat.Interstitial, AdFormat.Rewarded })
            {
                // Opened directly with a sponsor index rather than through the shop, which makes
                // each of the eight pairs of sponsor and format come up.
                var ad = AdOverlay.Open(s.E, format, 5f, sponsor, null, _ => { });
                s.Settle(5);
                s.Check($"ad {format} {sponsor} {ad.Sponsor}");
                // Check prefers an AdOverlay as its focus, so one left behind would be taken for
                // the subject of the next check.
                s.E.Destroy(ad.gameObject);
                s.Settle(2);
            }

        Assert.True(s.Faults.Count == 0, $"{language}:\n" + string.Join("\n", s.Faults.Distinct()));
    }

    [Theory]
    [InlineData("Russian", "СПОНСОРСКОЕ ВИДЕО", "Пропустить")]
    [InlineData("Japanese", "スポンサー動画", "スキップ")]
    [InlineData("Thai", "วิดีโอ\u200bจาก\u200bผู้สนับสนุน", "ข้าม")]
    public void A_video_from_the_shop_speaks_the_players_language(string language, string tag, string skip)
    {
        using var s = new Session(language);
        s.Settle(240); // the first video loads
        UIController.Instance!.OpenWindow(ScreenIds.SkinWindow);
        s.Settle();
        // Takes a card whose video button can really be clicked: active, with no video counted
        // yet, and lying wholly between the top and bottom of the screen. A button the walk does
        // not visit gives null and fails the pattern.
        var card = s.E.FindObjectsOfType<UISkinItem>().First(c => c.buttonAds != null && c.buttonAds.gameObject.activeInHierarchy && c.textNumberAds?.text.StartsWith("0/", StringComparison.Ordinal) == true
            && RectOf(s.E, c.buttonAds, 1280, 720) is { } r && r.y > 0 && r.y + r.height < 720);
        s.Click(card.buttonAds!);
        Assert.True(s.E.StepUntil(() => s.E.FindObjectOfType<AdOverlay>() != null, 600), "no video came up");
        s.Settle(5);
        var shown = InterfaceText.LayOut(s.E, 1280, 720, fonts.Value).Select(t => t.Text).ToList();
        // Whole strings are compared, so the Thai tag must keep its zero-width spaces (U+200B).
        Assert.Contains(tag, shown);
        Assert.Contains(skip, shown);
        // Catches English wording that stayed on the overlay, even as part of a longer text.
        Assert.DoesNotContain(shown, t => t.Contains("Reward in", StringComparison.Ordinal) || t.Contains("SPONSORED", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Russian", "Код доступа", "Введите код доступа, чтобы открыть")]
    [InlineData("Korean", "접근 코드", "잠금을 해제하려면 접근 코드를 입력하세요")]
    [InlineData("French", "Code d'accès", "Entrez le code d'accès pour déverrouiller")]
    public void The_locked_test_tools_ask_for_the_code_in_the_players_language(string language, string placeholder, string lockLine)
    {
        using var s = new Session(language);
        UIController.Instance!.OpenWindow(ScreenIds.CheatPopup);
        s.Settle();
        var shown = InterfaceText.LayOut(s.E, 1280, 720, fonts.Value).Select(t => t.Text).ToList();
        Assert.Contains(placeholder, shown);
        Assert.Contains(lockLine, shown);
        Assert.DoesNotContain("Access code", shown);
    }

    /// <summary>
    /// Null means that the walk did not visit the component, which Click turns into a failed
    /// assertion.
    /// </summary>
    static UIRectF? RectOf(Engine e, Component target, int w, int h)
    {
        var v = new Recorder();
        InterfaceWalk.Walk(e, w, h, v);
        foreach (var (c, r, _, _) in v.Seen) if (ReferenceEquals(c, target)) return r;
        return null;
    }

    /// <summary>
    /// Keeps the visits in walk order, which Check relies on. Clips are ignored, so a rectangle
    /// also covers what a clip would cut away.
    /// </summary>
    sealed class Recorder : IInterfaceVisitor
    {
        public readonly List<(Component c, UIRectF r, float alpha, Canvas canvas)> Seen = new();
        public void Visit(Component c, UIRectF r, float scale, float alpha) => Seen.Add((c, r, alpha, CanvasOf(c)));
        public void PushClip(UIRectF pixels) { }
        public void PopClip() { }
    }

    /// <summary>
    /// Climbs from the component itself, so the nearest canvas wins when canvases are nested.
    /// </summary>
    static Canvas CanvasOf(Component c)
    {
        for (var t = c.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } canvas) return canvas;
        throw new InvalidOperationException($"{c.name} is on no canvas");
    }

    /// <summary>
    /// The climb starts at the inner component's own transform, so a component counts as within
    /// itself.
    /// </summary>
    static bool IsWithin(Component inner, Component outer)
    {
        for (var t = inner.transform; t != null; t = t.parent) if (ReferenceEquals(t, outer.transform)) return true;
        return false;
    }

    /// <summary>
    /// The rectangle the lines really cover, usually smaller than the box. With the text at (100,
    /// 50) and size 20, a line at X 10, Y 0, width 80 and another at X 30, Y 24, width 40 give x
    /// 110 to 190 and y 50 to 94.
    /// </summary>
    static UIRectF Ink(LaidOutText t)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var l in t.Layout.Lines)
        {
            if (l.Width <= 0) continue;
            x0 = MathF.Min(x0, t.Pixels.x + l.X); x1 = MathF.Max(x1, t.Pixels.x + l.X + l.Width);
            y0 = MathF.Min(y0, t.Pixels.y + l.Y); y1 = MathF.Max(y1, t.Pixels.y + l.Y + t.Layout.Size);
        }
        // When no line has any width the bounds keep their start values, x0 above x1, and the
        // empty rectangle returned overlaps nothing.
        return x0 > x1 ? default : new UIRectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Shared area in square pixels; edges that merely touch give 0. Spans of 0 to 10 and 8 to 20
    /// over the same ten rows give 2 × 10 = 20.
    /// </summary>
    static float Overlap(UIRectF a, UIRectF b)
    {
        float w = MathF.Min(a.x + a.width, b.x + b.width) - MathF.Max(a.x, b.x);
        float h = MathF.Min(a.y + a.height, b.y + b.height) - MathF.Max(a.y, b.y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>
    /// An iterator: nothing is measured until the caller enumerates it, so that must happen while
    /// the state is still on screen, as AddRange does.
    /// </summary>
    internal static IEnumerable<string> Check(Engine e, string state, int w, int h)
    {
        var repertoire = GlyphRepertoire.Of(e);
        var texts = InterfaceText.LayOut(e, w, h, fonts.Value);
        // Without this a blank screen would pass, as the loop below would have nothing to look at.
        if (texts.Count == 0) yield return $"{state} {w}x{h}: no text on screen";
        var seen = new Recorder();
        InterfaceWalk.Walk(e, w, h, seen);
        // what the player is looking at: an ad over everything, else the window on top
        Component? focus = e.FindObjectOfType<AdOverlay>() ?? (Component?)UIController.Instance?.Frame.Top;
        // Gives -1 for a component that was not visited, which leaves the loop over earlier
        // buttons empty.
        int Order(Component c) => seen.Seen.FindIndex(s => ReferenceEquals(s.c, c));
        foreach (var t in texts)
        {
            var at = $"{state} {w}x{h} {t.Where} \"{t.Text}\"";
            if (t.Layout.Missing.Count > 0)
                yield return $"{at}: no font has {string.Join(" ", t.Layout.Missing.Select(c => $"U+{c:X4}"))}";
            // Shrinking is judged only for text that fits. Authored at 40, text laid out at 30
            // passes and at 29.9 is reported.
            if (t.Layout.Overflows)
                yield return $"{at}: overflows its {t.Box.Width:0}x{t.Box.Height:0} box";
            else if (t.Layout.Size < t.Box.FontSize * ReadableShare)
                yield return $"{at}: shrinks to {t.Layout.Size:0.0} px of {t.Box.FontSize:0.0}";
            var notInAtlas = t.Layout.Lines.SelectMany(l => l.Glyphs).Where(g => g.Face >= 0 && !repertoire.Contains(g.Codepoint)).Select(g => g.Codepoint).Distinct().ToList();
            if (notInAtlas.Count > 0)
                yield return $"{at}: not in the glyph atlas: {string.Join(" ", notInAtlas.Select(char.ConvertFromUtf32))}";
            // Windows below the focus may rightly be covered, so their texts stop here; so do all
            // texts when there is no focus, as on the loading screen.
            if (focus == null || !IsWithin(t.Owner, focus)) continue;
            var ink = Ink(t);
            int order = Order(t.Owner);
            // drawn over a button of someone else (a label across a button under it)
            for (int i = 0; i < order; i++)
            {
                var b = seen.Seen[i];
                // Leaves out nearly transparent buttons, a button's own label, and buttons inside
                // the text's owner. Up to 4 square pixels of overlap are let through.
                if (b.c is Button { color.a: > 0.05f } && IsWithin(b.c, focus) && !IsWithin(t.Owner, b.c) && !IsWithin(b.c, t.Owner) && Overlap(ink, b.r) > 4f)
                    yield return $"{at}: runs over the button {b.c.name}";
            }
            // a later canvas drawn over the text hides it (the log panel over a popup's fields)
            var own = CanvasOf(t.Owner);
            // Opacity is the image's alpha times the inherited one: 0.5 × 0.5 = 0.25 does not
            // count as hiding, 0.8 × 0.5 = 0.4 does. The first such image ends the search, so a
            // text is reported once.
            foreach (var s in seen.Seen)
                if (s.canvas.sortingOrder > own.sortingOrder && s.c is UIImage img && img.color.a * s.alpha > 0.3f && Overlap(ink, s.r) > 4f)
                {
                    yield return $"{at}: under {s.c.name} of another canvas";
                    break;
                }
        }
    }
}
