using System.Numerics;
using Raylib_cs;
using Platform;

namespace Platform.RaylibHost;

/// <summary>A failure of the host itself (no display, no OpenGL); the app reports it in one line.</summary>
public sealed class HostException : Exception
{
    public HostException(string message) : base(message) { }
}

public sealed class RaylibHostOptions
{
    public string Title { get; init; } = "Game";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>When set, a PNG of the last frame is written here before the window closes.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Multisampled edges; costly on a software OpenGL, so a setting (Window:Msaa).</summary>
    public bool Msaa { get; init; }
    /// <summary>Called before each frame with the input read from the window (a bot drives the game through it).</summary>
    public Action<Engine, InputFrame>? Drive { get; init; }
    /// <summary>
    /// When above 0: a frame-time report. The frames are uncapped; once <see cref="MeasureWhen"/> holds,
    /// this many frames are timed as drawn, then as many on a cleared screen (the game still steps), the
    /// two tables are printed and the run ends.
    /// </summary>
    public int ReportFrames { get; init; }
    /// <summary>Frames count toward the report only while this holds (e.g. a level is up); always when unset.</summary>
    public Func<bool>? MeasureWhen { get; init; }
    /// <summary>Where the report goes (the console by default).</summary>
    public TextWriter? ReportTo { get; init; }
    /// <summary>Sees every frame at the engine's door (a recorder, a replay).</summary>
    public IFrameTap? Tap { get; init; }
    /// <summary>
    /// When set, the first frame on screen for which <c>When</c> holds is logged once with the time
    /// since the process started (the launch to the first screen a player can use).
    /// </summary>
    public (string What, Func<bool> When)? FirstShown { get; init; }
}

/// <summary>
/// The windowed host: a resizable native window through raylib. Closing the window quits;
/// minimising it or losing focus sends the game to the background, restoring it brings it back.
/// </summary>
public sealed class RaylibHost : IHost, IScreenCapture
{
    static readonly NamedLog log = Log.For("Window");
    readonly RaylibHostOptions options;
    readonly List<(string Path, Action<bool>? Done)> captures = new();
    public RaylibHost(RaylibHostOptions options) => this.options = options;

    public void CaptureNextFrame(string path, Action<bool>? done = null) => captures.Add((path, done));

    public int Run(Engine engine, int maxFrames)
    {
        if (DisplayProbe.WhyNoDisplay(out var probe) is { } noDisplay) throw new HostException(noDisplay);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool reporting = options.ReportFrames > 0;
        var flags = ConfigFlags.ResizableWindow;
        if (!reporting) flags |= ConfigFlags.VSyncHint; // a report times the work, not the wait for the screen
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        // the font files are found and read (fontconfig, their character maps) while the window opens
        var systemFonts = Task.Run(SystemFonts.Find);
        LaunchTrace.Mark("opening the window");
        try { Raylib.InitWindow(options.Width, options.Height, options.Title); }
        finally { probe?.Dispose(); } // the window's own connection keeps the display up from here
        if (!Raylib.IsWindowReady()) throw new HostException("the window could not be opened (no OpenGL 3.3?)");
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null);
        log.Info($"window {options.Width}x{options.Height} open");
        LaunchTrace.Mark("window open");
        int frames = 0;
        Renderer? renderer = null;
        engine.SetService<IDisplayMode>(new RaylibDisplayMode());
        ClickCounter? clicks = null;
        IAudioDevice? audio = null;
        try
        {
            // inside the try: whatever fails from here on, the window's callback is handed back and the window closed
            clicks = new ClickCounter(GetWindowHandle());
            audio = RaylibAudioDevice.Open();
            engine.SetService<IAudioDevice>(audio);
            engine.SetService<IScreenCapture>(this);
            LaunchTrace.Mark("sound device asked for");
            renderer = new Renderer(engine, systemFonts.GetAwaiter().GetResult());
            LaunchTrace.Mark("renderer ready");
            var input = new InputFrame();
            var frame = new FrameInput();
            bool background = false;
            bool shown = false;
            int fps = -1;
            var drawn = reporting ? new FrameTimes(options.ReportFrames) : null;
            // the cleared screen needs fewer frames for steady figures
            var cleared = reporting ? new FrameTimes(Math.Min(options.ReportFrames, 600)) : null;
            // what the drawn, measured frames allocate on this thread, whole frames from one start to the next
            long allocatedAt = 0;
            var perFrame = reporting ? new long[options.ReportFrames] : null;
            int allocFrames = 0;
            bool allocCounting = false;
            while (true)
            {
                long allocNow = GC.GetAllocatedBytesForCurrentThread();
                if (allocCounting && allocFrames < perFrame!.Length) perFrame[allocFrames++] = allocNow - allocatedAt;
                allocatedAt = allocNow;
                if (Raylib.WindowShouldClose()) { log.Info("window closed by the player"); break; }
                if (engine.Application.QuitRequested) break;
                if (maxFrames > 0 && frames >= maxFrames) break;
                if (cleared != null && cleared.Count == cleared.Capacity) break;
                if (reporting) { if (fps != 0) { fps = 0; Raylib.SetTargetFPS(0); } }
                else if (engine.Time.targetFrameRate != fps) { fps = engine.Time.targetFrameRate; Raylib.SetTargetFPS(Math.Max(0, fps)); }

                bool nowBackground = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
                // under a bare X server nothing has focus; only a change counts
                bool sentToBackground = !engine.Application.isFocused;
                if (frames > 0 && nowBackground != background) sentToBackground = nowBackground;
                background = nowBackground;

                ReadInput(input, Raylib.GetScreenHeight(), clicks);
                options.Drive?.Invoke(engine, input);
                frame.Delta = frames == 0 ? 1f / 60f : Raylib.GetFrameTime();
                frame.Clock = engine.Time.Clock.Now;
                frame.Width = Raylib.GetScreenWidth();
                frame.Height = Raylib.GetScreenHeight();
                frame.Background = sentToBackground;
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                if (!FrameRunner.Run(engine, input, frame, options.Tap)) break;
                frames++;
                long t1 = System.Diagnostics.Stopwatch.GetTimestamp();

                bool last = maxFrames > 0 && frames >= maxFrames;
                bool measuring = reporting && (options.MeasureWhen?.Invoke() ?? true);
                bool clearOnly = measuring && drawn!.Count == drawn.Capacity;
                Raylib.BeginDrawing();
                try
                {
                    if (clearOnly) Raylib.ClearBackground(Raylib_cs.Color.Black);
                    else renderer.Draw();
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    // a bad frame must not end the game; the same fault is logged once
                    var key = ex.GetType().Name + ex.Message;
                    if (drawFaults.Add(key)) log.Exception(ex, "drawing a frame");
                }
                // a frame report's picture is its last drawn frame (the cleared ones follow it)
                bool lastDrawn = measuring && !clearOnly && drawn!.Count == drawn.Capacity - 1;
                if ((last || lastDrawn) && options.ScreenshotPath != null) WriteScreenshot(options.ScreenshotPath);
                if (captures.Count > 0)
                {
                    var served = captures.ToArray();
                    captures.Clear();
                    foreach (var (path, done) in served)
                    {
                        bool ok = WriteScreenshot(path);
                        try { done?.Invoke(ok); }
                        catch (Exception ex) { log.Exception(ex, "after a screenshot"); }
                    }
                }
                long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
                stats.Add(t1 - t0, t2 - t1, t3 - t2, t3);
                // the launch's frames, until the first screen a player can use is up
                if (!shown && options.FirstShown != null && log.IsEnabled(LogLevel.Debug))
                    LaunchTrace.Mark(FormattableString.Invariant($"frame {frames} (game {Ms(t1 - t0):0.0} ms, draw {Ms(t2 - t1):0.0} ms, present {Ms(t3 - t2):0.0} ms)"));
                if (!shown && options.FirstShown is { } first && first.When())
                {
                    shown = true;
                    // from the process's start, which the launcher that built and exec'd it shares
                    log.Info(FormattableString.Invariant($"{first.What} on screen {LaunchTrace.SinceProcessStart():0} ms after the process started (frame {frames})"));
                    // what the runtime still compiled on the way (the rest was compiled ahead of time)
                    log.Debug(FormattableString.Invariant($"launch: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled as they ran, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms of compiling"));
                }
                if (stats.Frames >= 300) stats.Report();
                var c = clearOnly ? default : renderer.LastCounts;
                allocCounting = measuring && !clearOnly;
                if (measuring) (clearOnly ? cleared! : drawn!).Add(Ms(t1 - t0), Ms(t2 - t1), Ms(t3 - t2), c.Calls, c.Triangles, c.Vertices);
            }
            if (drawn != null && cleared != null)
            {
                var to = options.ReportTo ?? Console.Out;
                to.WriteLine(FormattableString.Invariant($"frame times at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, renderer {Rlgl.GetVersion()}"));
                to.WriteLine(drawn.Table("drawn"));
                to.WriteLine(cleared.Table("cleared screen"));
                if (allocFrames > 0)
                {
                    // the median is the steady frame; the most is a level starting or an atlas growing
                    var a = perFrame.AsSpan(0, allocFrames);
                    double mean = 0;
                    foreach (var x in a) mean += x;
                    a.Sort();
                    to.WriteLine(FormattableString.Invariant($"allocated on the main thread per drawn frame: median {a[a.Length / 2]} bytes, mean {mean / a.Length:0}, most {a[^1]}, over {a.Length} frames"));
                }
                to.Flush();
            }
        }
        finally
        {
            renderer?.Dispose();
            engine.SetService<IAudioDevice>(new SilentAudioDevice());
            audio?.Dispose();
            // the press counter hands the window's callback back while the window still exists
            clicks?.Dispose();
            Raylib.CloseWindow();
        }
        return frames;
    }

    /// <summary>Fullscreen as a borderless window over the whole monitor: no video mode change, so switching is quick and safe.</summary>
    sealed class RaylibDisplayMode : IDisplayMode
    {
        public bool Fullscreen
        {
            get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            set { if (value != Fullscreen) Raylib.ToggleBorderlessWindowed(); }
        }
    }

    readonly FrameStats stats = new();
    readonly HashSet<string> drawFaults = new();

    static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Where a frame's time goes (game, draw calls, presenting), logged every few seconds.</summary>
    sealed class FrameStats
    {
        long update, draw, present, start, end;
        public int Frames;
        public void Add(long u, long d, long p, long frameEnd)
        {
            if (Frames == 0) start = frameEnd - u - d - p;
            update += u; draw += d; present += p; end = frameEnd; Frames++;
        }
        public void Report()
        {
            double ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / Frames;
            // the rate of these frames themselves, from their own clock (raylib's figure is a short running average)
            double seconds = (end - start) / (double)System.Diagnostics.Stopwatch.Frequency;
            double fps = seconds > 0 ? Frames / seconds : 0;
            log.Info(FormattableString.Invariant($"frame: game {ms(update):0.0} ms, draw {ms(draw):0.0} ms, present {ms(present):0.0} ms ({fps:0.0} fps over {Frames} frames in {seconds:0.0} s)"));
            update = draw = present = 0; Frames = 0;
        }
    }

    static bool WriteScreenshot(string path)
    {
        // TakeScreenshot keeps only the file name and writes into the working folder, so read the
        // frame ourselves and export it where we were asked to
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive(); // 2D draws wait in raylib's batch until flushed
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (ok) log.Info($"screenshot written to {path}");
        else log.Error($"screenshot could not be written to {path}");
        return ok;
    }

    static readonly (KeyboardKey rl, KeyCode key)[] keyMap = BuildKeyMap();

    static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Enter), (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right), (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }

    static unsafe IntPtr GetWindowHandle() => (IntPtr)Raylib.GetWindowHandle();

    static readonly MouseButton[] buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    static void ReadInput(InputFrame f, int screenH, ClickCounter clicks)
    {
        var m = Raylib.GetMousePosition();
        f.MousePosition = new Vector2(m.X, screenH - m.Y); // the engine's screen space is y up
        for (int b = 0; b < 3; b++)
        {
            f.MouseButtons[b] = Raylib.IsMouseButtonDown(buttons[b]);
            // raylib keeps only states, so a press let go before this frame shows up in the counter
            // (or, when it could not be installed, as a press raylib still saw)
            int presses = clicks.Active ? clicks.TakePresses(b) : Raylib.IsMouseButtonPressed(buttons[b]) ? 1 : 0;
            f.MousePresses[b] += presses;
        }
        f.KeysHeld.Clear();
        foreach (var (rl, key) in keyMap) if (Raylib.IsKeyDown(rl)) f.KeysHeld.Add(key);
        // raylib queues the keys pressed since the last poll, short taps included
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            foreach (var (rl, key) in keyMap) if ((int)rl == k) { f.KeysPressed.Add(key); break; }
        f.TextTyped.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) f.TextTyped.Add((char)c);
        f.Scroll = Raylib.GetMouseWheelMove();
    }
}
