using Raylib_cs;
using Platform;

namespace Platform.RaylibHost;

/// <summary>
/// The sound card through raylib. A clip becomes a raylib sound built from its samples; a clip
/// played several times at once gets more instances (aliases sharing the samples). Looping voices
/// are started again when they end, checked once a frame. Open it with <see cref="Open"/>, which
/// gives a silent device instead when the machine has no sound output (CI, containers).
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    static readonly NamedLog log = Log.For("Audio");

    /// <summary>Instances of one clip playing at the same time, at most.</summary>
    const int MaxInstancesPerClip = 16;

    sealed class Clip
    {
        public required Sound Main;
        public readonly List<Sound> Instances = new();
        public readonly List<int> HeldBy = new(); // voice id per instance, 0 when free
    }

    sealed class Voice
    {
        public required Clip Clip;
        public int Instance;
        public bool Loop, Paused;
        public Sound Sound => Clip.Instances[Instance];
    }

    readonly Dictionary<int, Clip> clips = new();
    readonly Dictionary<int, Voice> voices = new();
    readonly List<int> ended = new();
    int nextClip, nextVoice;
    bool closed;

    RaylibAudioDevice() { }

    /// <summary>Opens the sound device; a <see cref="SilentAudioDevice"/> (with a warning) when there is none.</summary>
    public static IAudioDevice Open()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Warning("no sound device could be opened; the game plays silently");
                return new SilentAudioDevice();
            }
            log.Info("sound device open");
            return new RaylibAudioDevice();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning($"the sound library is not usable ({ex.Message}); the game plays silently");
            return new SilentAudioDevice();
        }
    }

    public bool IsAudible => !closed;

    public DeviceClip LoadClip(ReadOnlySpan<short> samples, int sampleRate)
    {
        if (closed || samples.IsEmpty || sampleRate <= 0) return default;
        Sound sound;
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // the sound takes a copy of the samples in the device's own format
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            log.Error($"the sound device refused a clip of {samples.Length} samples at {sampleRate} Hz");
            return default;
        }
        var clip = new Clip { Main = sound };
        clip.Instances.Add(sound);
        clip.HeldBy.Add(0);
        clips[++nextClip] = clip;
        return new DeviceClip(nextClip);
    }

    public void UnloadClip(DeviceClip id)
    {
        if (!clips.Remove(id.Id, out var clip)) return;
        foreach (var (vid, v) in voices) if (v.Clip == clip) ended.Add(vid);
        foreach (var vid in ended) voices.Remove(vid);
        ended.Clear();
        Free(clip);
    }

    public VoiceId Play(DeviceClip id, float volume, bool loop)
    {
        if (closed || !clips.TryGetValue(id.Id, out var clip)) return default;
        int instance = clip.HeldBy.IndexOf(0);
        if (instance < 0)
        {
            if (clip.Instances.Count >= MaxInstancesPerClip) return default;
            var alias = Raylib.LoadSoundAlias(clip.Main);
            if (!Raylib.IsSoundValid(alias)) return default;
            clip.Instances.Add(alias);
            clip.HeldBy.Add(0);
            instance = clip.Instances.Count - 1;
        }
        var voiceId = ++nextVoice;
        clip.HeldBy[instance] = voiceId;
        var voice = new Voice { Clip = clip, Instance = instance, Loop = loop };
        voices[voiceId] = voice;
        Raylib.SetSoundVolume(voice.Sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice.Sound);
        return new VoiceId(voiceId);
    }

    public void Stop(VoiceId id)
    {
        if (!voices.Remove(id.Id, out var v)) return;
        if (!closed) Raylib.StopSound(v.Sound);
        v.Clip.HeldBy[v.Instance] = 0;
    }

    public void Pause(VoiceId id)
    {
        if (closed || !voices.TryGetValue(id.Id, out var v) || v.Paused) return;
        v.Paused = true;
        Raylib.PauseSound(v.Sound);
    }

    public void Resume(VoiceId id)
    {
        if (closed || !voices.TryGetValue(id.Id, out var v) || !v.Paused) return;
        v.Paused = false;
        Raylib.ResumeSound(v.Sound);
    }

    public void SetVolume(VoiceId id, float volume)
    {
        if (!closed && voices.TryGetValue(id.Id, out var v)) Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public VoiceState GetState(VoiceId id)
    {
        if (closed || !voices.TryGetValue(id.Id, out var v)) return VoiceState.Stopped;
        if (v.Paused) return VoiceState.Paused;
        return v.Loop || Raylib.IsSoundPlaying(v.Sound) ? VoiceState.Playing : VoiceState.Stopped;
    }

    public void Update(float realDeltaSeconds)
    {
        if (closed) return;
        foreach (var (vid, v) in voices)
        {
            if (v.Paused || Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound); // raylib sounds do not loop: start it over
            else ended.Add(vid);
        }
        foreach (var vid in ended)
            if (voices.Remove(vid, out var v)) v.Clip.HeldBy[v.Instance] = 0;
        ended.Clear();
    }

    static void Free(Clip clip)
    {
        for (int i = clip.Instances.Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(clip.Instances[i]);
        Raylib.UnloadSound(clip.Main);
    }

    /// <summary>Stops everything, frees the clips and closes the device.</summary>
    public void Dispose()
    {
        if (closed) return;
        foreach (var v in voices.Values) Raylib.StopSound(v.Sound);
        voices.Clear();
        foreach (var c in clips.Values) Free(c);
        clips.Clear();
        Raylib.CloseAudioDevice();
        closed = true;
        log.Info("sound device closed");
    }
}
