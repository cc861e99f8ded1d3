using Platform;

namespace Game.Gameplay.Traps;

/// <summary>A clamp: the runner that steps in dies at once and the jaws snap shut (clip "TrapClamp").</summary>
public sealed class TrapClamp : TrapBase
{
    const string ClipName = "TrapClamp";

    public Animation? animation;

    int queued;
    /// <summary>The wait for the clip playing to end before the next closing, none while nothing is queued.</summary>
    DelayedCall? queue;
    // the frame-by-frame look at the clip, made once: a clamp catches runner after runner
    Action? watchClip;

    public override void Awake()
    {
        base.Awake();
        animation ??= GetComponent<Animation>();
        watchClip = WatchClip;
    }

    public override void Excute(CharacterBase character)
    {
        character.OnDeath(0f);
        PlayQueued();
    }

    /// <summary>Plays the closing clip after any clip that is playing (each runner caught plays it once more).</summary>
    void PlayQueued()
    {
        if (animation == null)
        {
            Log.Error($"{name}: TrapClamp.animation: no clip player for \"{ClipName}\"", "TrapClamp");
            return;
        }
        if (!animation.isPlaying && queued == 0)
        {
            animation.Play(ClipName);
            return;
        }
        queued++;
        if (queue is not { IsDone: false }) LookAgainNextFrame();
    }

    void LookAgainNextFrame()
    {
        var next = CallLater(0f, watchClip ??= WatchClip);
        queue = next.IsDone ? null : next;
    }

    /// <summary>From the frame after a runner is queued, each frame until the clip ends; then plays it again for the next runner queued.</summary>
    void WatchClip()
    {
        queue = null;
        if (queued <= 0) return;
        if (!Component.Exists(animation) || !animation!.isPlaying)
        {
            queued--;
            if (!Component.Exists(animation) || !animation!.Play(ClipName)) queued = 0;
            if (queued <= 0) return;
        }
        LookAgainNextFrame();
    }
}
