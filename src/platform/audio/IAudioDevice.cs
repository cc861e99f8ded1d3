namespace Platform;

/// <summary>A clip loaded into a device; 0 is none.</summary>
public readonly record struct DeviceClip(int Id)
{
    public bool IsValid => Id > 0;
}

/// <summary>One playing instance of a clip on a device; 0 is none.</summary>
public readonly record struct VoiceId(int Id)
{
    public bool IsValid => Id > 0;
}

public enum VoiceState
{
    /// <summary>Stopped, played out, or never started.</summary>
    Stopped,
    Playing,
    Paused,
}

/// <summary>
/// The sound hardware as the audio service sees it: clips of 16-bit mono samples, and voices that
/// play them once or looping at a volume. The windowed host attaches the real device as an engine
/// service; without one the service uses a <see cref="SilentAudioDevice"/>. Calls come from the main thread.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False for a device that only pretends (headless runs, machines without sound).</summary>
    bool IsAudible { get; }

    /// <summary>Copies the samples into the device. An invalid clip when the device refuses them.</summary>
    DeviceClip LoadClip(ReadOnlySpan<short> samples, int sampleRate);

    /// <summary>Frees a clip, stopping its voices.</summary>
    void UnloadClip(DeviceClip clip);

    /// <summary>Starts a voice at a volume (0..1); a looping voice starts over each time it ends. An invalid voice when it cannot play.</summary>
    VoiceId Play(DeviceClip clip, float volume, bool loop);

    void Stop(VoiceId voice);
    void Pause(VoiceId voice);
    void Resume(VoiceId voice);
    void SetVolume(VoiceId voice, float volume);
    VoiceState GetState(VoiceId voice);
    bool IsPlaying(VoiceId voice) => GetState(voice) == VoiceState.Playing;

    /// <summary>Once per frame with the real seconds since the last: restarts looping voices and lets go of finished ones.</summary>
    void Update(float realDeltaSeconds);
}
