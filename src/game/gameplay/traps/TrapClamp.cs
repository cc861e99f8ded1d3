using System.Collections;
using Platform;

namespace Game.Gameplay.Traps;

/// <summary>A clamp: the runner that steps in dies at once and the jaws snap shut (clip "TrapClamp").</summary>
public sealed class TrapClamp : TrapBase
{
    const string ClipName = "TrapClamp";

    public Animation? animation;

    int queued;
    Coroutine? queue;
    // the wait for the clip, made once: a clamp catches runner after runner
    WaitWhile? clipPlaying;

    public override void Awake()
    {
        base.Awake();
        animation ??= GetComponent<Animation>();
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
        if (queue == null || queue.IsDone) queue = StartCoroutine(PlayQueue());
    }

    IEnumerator PlayQueue()
    {
        while (queued > 0)
        {
            yield return clipPlaying ??= new WaitWhile(() => Component.Exists(animation) && animation!.isPlaying);
            queued--;
            if (!Component.Exists(animation) || !animation!.Play(ClipName)) queued = 0;
        }
        queue = null;
    }
}
