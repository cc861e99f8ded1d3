namespace Platform;

/// <summary>
/// A sound on a scene object, played through the <see cref="AudioService"/>. On the music channel
/// it plays as the one music (replacing the one before); on the effects channel beside other
/// effects. With <see cref="playOnAwake"/> it starts each time it is enabled; it stops when disabled
/// or destroyed. Its sound survives a scene change when <see cref="persistent"/> is set or its object
/// is kept across loads.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>"synth:NAME" or the resource path of a ".sfx.json" recipe.</summary>
    public string clip = "";
    public bool loop;
    public bool playOnAwake = true;
    public AudioChannel channel = AudioChannel.Effects;
    public bool persistent;
    /// <summary>Seconds a music source fades in (and the music before it out).</summary>
    public float fadeSeconds;

    float vol = 1f;
    AudioClip? resolved;
    string? resolvedName;
    SoundHandle handle;

    /// <summary>0..1, on top of the channel volume; applies to the sound playing as well.</summary>
    public float volume
    {
        get => vol;
        set
        {
            vol = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            if (handle.IsValid && IsAlive) Service.SetVolume(handle, vol);
        }
    }

    /// <summary>The clip to play: set directly, or found from <see cref="clip"/>.</summary>
    public AudioClip? Clip
    {
        get
        {
            if (!ReferenceEquals(resolvedName, clip))
            {
                resolvedName = clip;
                resolved = string.IsNullOrEmpty(clip) || !IsAlive ? null : Service.GetClip(clip);
            }
            return resolved;
        }
        set
        {
            resolved = value;
            resolvedName = clip;
        }
    }

    public bool isPlaying => handle.IsValid && IsAlive && Service.IsPlaying(handle);

    public SoundHandle Handle => handle;

    AudioService Service => AudioService.For(Engine);

    public override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    public override void OnDisable() => Stop();

    /// <summary>Plays the clip from its beginning (stopping this source's sound before).</summary>
    public void Play()
    {
        if (!IsAlive) return;
        var c = Clip;
        if (c == null) return;
        var service = Service;
        bool keep = persistent || gameObject.Scene is { IsPersistent: true };
        if (channel == AudioChannel.Music)
        {
            handle = service.PlayMusicFor(this, c, loop, fadeSeconds, keep, vol);
            return;
        }
        if (handle.IsValid) service.Stop(handle);
        handle = service.PlayEffectFor(this, c, vol, loop, keep);
    }

    /// <summary>Stops this source's sound (a music source fades out over <see cref="fadeSeconds"/>).</summary>
    public void Stop()
    {
        if (!handle.IsValid) return;
        Service.Stop(handle, channel == AudioChannel.Music ? fadeSeconds : 0f);
        handle = default;
    }

    public void Pause()
    {
        if (handle.IsValid) Service.Pause(handle);
    }

    public void UnPause()
    {
        if (handle.IsValid) Service.Resume(handle);
    }

    /// <summary>Plays a clip once as an effect, beside whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !IsAlive) return;
        Service.PlayEffectFor(this, oneShot, vol * volumeScale, loop: false, persistent || gameObject.Scene is { IsPersistent: true });
    }
}
