namespace Platform;

/// <summary>
/// Sees every frame at the door of the engine: what the devices gave, the time step, the window's
/// size and whether the game is in the background. A recorder writes it down; a replay replaces it
/// with what was written.
/// </summary>
public interface IFrameTap
{
    /// <summary>Before the frame runs; may change <paramref name="frame"/>. False ends the run (a replay that reached its end).</summary>
    bool BeforeFrame(Engine engine, FrameInput frame);
    /// <summary>After the frame ran.</summary>
    void AfterFrame(Engine engine);
}

/// <summary>
/// The one path by which a host hands a frame to the engine, so that what a recording holds is
/// exactly what the engine received, and a replay feeds the engine the same way.
/// </summary>
public static class FrameRunner
{
    /// <summary>
    /// Runs one frame. <paramref name="input"/> holds the devices' state; <paramref name="frame"/>
    /// the time step, clock reading, window size and background flag the host saw. Returns false
    /// when a tap ended the run before the frame.
    /// </summary>
    public static bool Run(Engine engine, InputFrame input, FrameInput frame, IFrameTap? tap)
    {
        if (tap != null)
        {
            frame.Capture(input);
            if (!tap.BeforeFrame(engine, frame)) return false;
            frame.ApplyTo(input);
            if (engine.Time.Clock is ManualClock mc) mc.Now = frame.Clock;
        }
        if (frame.Width > 0) engine.Application.screenWidth = frame.Width;
        if (frame.Height > 0) engine.Application.screenHeight = frame.Height;
        if (frame.Background == engine.Application.isFocused) engine.SetPaused(frame.Background);
        engine.Input.BeginFrame(input);
        engine.Frame(frame.Delta);
        tap?.AfterFrame(engine);
        return true;
    }
}

/// <summary>Several taps in a row (the flight recorder and a recording asked for on the command line).</summary>
public sealed class TapChain : IFrameTap
{
    readonly IFrameTap[] taps;
    public TapChain(params IFrameTap[] taps) => this.taps = taps;

    public bool BeforeFrame(Engine engine, FrameInput frame)
    {
        foreach (var t in taps) if (!t.BeforeFrame(engine, frame)) return false;
        return true;
    }

    public void AfterFrame(Engine engine)
    {
        foreach (var t in taps) t.AfterFrame(engine);
    }
}
