namespace Platform;

/// <summary>
/// The frame on which outside work lands (a scene file read on a worker, an answer handed back to
/// the main thread) depends on the machine, not on the game. While recording, the gate notes on
/// which frame each such completion ran; while replaying, it lets each one run on exactly that
/// frame, waiting for the work if it is not done yet, and holds back any that come early.
/// </summary>
public sealed class ReplayGate
{
    /// <summary>How long a replay waits for outside work that the recording says was done by now.</summary>
    public TimeSpan Patience { get; set; } = TimeSpan.FromSeconds(30);

    public bool Replaying { get; }
    FrameEvents thisFrame;

    public ReplayGate(bool replaying) => Replaying = replaying;

    /// <summary>Replay: the completions the coming frame is allowed. Record: clears the count.</summary>
    public void BeginFrame(FrameEvents allowed) => thisFrame = Replaying ? allowed : default;

    /// <summary>Record: what the frame that just ran completed.</summary>
    public FrameEvents Taken => thisFrame;

    // ---- scene loads ----

    /// <summary>Whether a scene load may finish now (always while recording).</summary>
    public bool MayFinishLoad => !Replaying || thisFrame.Loads > 0;

    public void LoadFinished()
    {
        if (Replaying) thisFrame.Loads--;
        else thisFrame.Loads++;
    }

    // ---- work handed back to the main thread ----

    /// <summary>Replay: how many posted items the frame runs (waiting for them if needed); record: null, run what is there.</summary>
    public int? PostsToRun => Replaying ? thisFrame.Posts : null;

    public void PostsRan(int n)
    {
        if (Replaying) thisFrame.Posts -= n;
        else thisFrame.Posts += n;
    }
}
