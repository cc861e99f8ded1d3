namespace Platform;

/// <summary>Runs an engine's frames until the run ends. The windowed host and the headless host share this contract.</summary>
public interface IHost
{
    /// <summary>Runs until quit; <paramref name="maxFrames"/> of 0 or less means no frame limit. Returns the frames run.</summary>
    int Run(Engine engine, int maxFrames);
}

/// <summary>
/// Runs the game with no window and no sound, on a manual clock: every frame advances time by a
/// fixed step, whatever the machine's speed, so a run is the same every time for the same seed.
/// </summary>
public sealed class HeadlessHost : IHost
{
    readonly float frameSeconds;
    readonly InputFrame emptyInput = new();

    /// <summary>Called before each frame with the input to feed (bots drive the game through it).</summary>
    public Action<Engine, InputFrame>? Drive { get; set; }

    /// <summary>Sees every frame at the engine's door (a recorder, a replay).</summary>
    public IFrameTap? Tap { get; set; }

    /// <summary>
    /// When set, frames keep the game's own pace in real time (a frame no sooner than its time has
    /// come), as a soak run or a machine without a screen would run the game; otherwise frames run
    /// back to back (tests, bots, replays, reports). The game's time is the same either way.
    /// </summary>
    public bool Paced { get; set; }

    public HeadlessHost(float frameSeconds = 1f / 60f) => this.frameSeconds = frameSeconds;

    public int Run(Engine engine, int maxFrames)
    {
        int frames = 0;
        var input = new InputFrame();
        var frame = new FrameInput();
        var pace = System.Diagnostics.Stopwatch.StartNew();
        while (!engine.Application.QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            if (Paced)
            {
                // catch up after a slow frame rather than drift; never run ahead of the frame's time
                double ahead = frames * (double)frameSeconds - pace.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
            input.KeysHeld.Clear(); input.TextTyped.Clear(); input.Scroll = 0;
            input.MousePosition = emptyInput.MousePosition;
            Array.Clear(input.MouseButtons);
            Drive?.Invoke(engine, input);
            if (engine.Time.Clock is ManualClock mc) mc.Advance(frameSeconds);
            frame.Delta = frameSeconds;
            frame.Clock = engine.Time.Clock.Now;
            frame.Width = engine.Application.screenWidth;
            frame.Height = engine.Application.screenHeight;
            frame.Background = !engine.Application.isFocused;
            if (!FrameRunner.Run(engine, input, frame, Tap)) break;
            frames++;
        }
        return frames;
    }
}

/// <summary>
/// Pictures of the window, offered by a host that draws one. A request is served after the next
/// frame has been drawn, so the picture shows what the player saw in that frame.
/// </summary>
public interface IScreenCapture
{
    /// <summary>Writes the next drawn frame as a PNG at <paramref name="path"/>; <paramref name="done"/> hears whether it was written.</summary>
    void CaptureNextFrame(string path, Action<bool>? done = null);
}
