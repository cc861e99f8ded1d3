namespace Platform;

/// <summary>
/// A device that plays nothing but keeps time as if it did: voices run for their clip's length
/// (looping ones until stopped), so the game behaves the same with or without sound. Used headless
/// and whenever the real device is not there. Tests read what would be heard from it.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    /// <summary>What one voice would be playing.</summary>
    public sealed class Voice
    {
        internal Voice() { }
        internal void Begin(VoiceId id, DeviceClip clip, float length, float volume, bool loop)
        {
            Id = id; Clip = clip; Length = length; Volume = volume; Loop = loop; Paused = false; Position = 0f;
        }
        public VoiceId Id { get; private set; }
        public DeviceClip Clip { get; private set; }
        public float Length { get; private set; }
        public float Volume { get; internal set; }
        public bool Loop { get; private set; }
        public bool Paused { get; internal set; }
        /// <summary>Seconds into the clip.</summary>
        public float Position { get; internal set; }
    }

    readonly Dictionary<int, float> clips = new(); // id -> length in seconds
    readonly Dictionary<int, Voice> voices = new();
    readonly List<int> ended = new();
    /// <summary>Voices that ended, kept for the next ones: a level plays a sound every few frames.</summary>
    readonly Stack<Voice> spare = new();
    int voicesMade;
    int nextClip, nextVoice;

    public bool IsAudible => false;

    /// <summary>Makes voices until <paramref name="count"/> have been made, with room for as many playing at once.</summary>
    public void Reserve(int count)
    {
        spare.EnsureCapacity(count);
        voices.EnsureCapacity(count);
        ended.EnsureCapacity(count);
        for (; voicesMade < count; voicesMade++) spare.Push(new Voice());
    }

    /// <summary>Voices started since the device was made.</summary>
    public int PlaysStarted { get; private set; }

    public int LoadedClips => clips.Count;

    /// <summary>Voices playing or paused now.</summary>
    public IReadOnlyCollection<Voice> Voices => voices.Values;

    public Voice? Find(VoiceId id) => voices.TryGetValue(id.Id, out var v) ? v : null;

    public DeviceClip LoadClip(ReadOnlySpan<short> samples, int sampleRate)
    {
        if (samples.IsEmpty || sampleRate <= 0) return default;
        clips[++nextClip] = samples.Length / (float)sampleRate;
        return new DeviceClip(nextClip);
    }

    public void UnloadClip(DeviceClip clip)
    {
        if (!clips.Remove(clip.Id)) return;
        foreach (var v in voices.Values) if (v.Clip == clip) ended.Add(v.Id.Id);
        foreach (var id in ended) Drop(id);
        ended.Clear();
    }

    void Drop(int id)
    {
        if (voices.Remove(id, out var v)) spare.Push(v);
    }

    public VoiceId Play(DeviceClip clip, float volume, bool loop)
    {
        if (!clips.TryGetValue(clip.Id, out var length)) return default;
        var id = new VoiceId(++nextVoice);
        Voice v;
        if (spare.Count > 0) v = spare.Pop();
        else
        {
            v = new Voice();
            spare.EnsureCapacity(++voicesMade); // every voice made fits back in
        }
        v.Begin(id, clip, length, Math.Clamp(volume, 0f, 1f), loop);
        voices[id.Id] = v;
        PlaysStarted++;
        return id;
    }

    public void Stop(VoiceId voice) => Drop(voice.Id);

    public void Pause(VoiceId voice)
    {
        if (voices.TryGetValue(voice.Id, out var v)) v.Paused = true;
    }

    public void Resume(VoiceId voice)
    {
        if (voices.TryGetValue(voice.Id, out var v)) v.Paused = false;
    }

    public void SetVolume(VoiceId voice, float volume)
    {
        if (voices.TryGetValue(voice.Id, out var v)) v.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public VoiceState GetState(VoiceId voice) =>
        !voices.TryGetValue(voice.Id, out var v) ? VoiceState.Stopped : v.Paused ? VoiceState.Paused : VoiceState.Playing;

    public void Update(float realDeltaSeconds)
    {
        if (!(realDeltaSeconds > 0)) return;
        foreach (var v in voices.Values)
        {
            if (v.Paused) continue;
            float p = v.Position + realDeltaSeconds;
            if (p >= v.Length)
            {
                if (!v.Loop || v.Length <= 0) { ended.Add(v.Id.Id); continue; }
                p %= v.Length;
            }
            v.Position = p;
        }
        if (ended.Count == 0) return;
        foreach (var id in ended) Drop(id);
        ended.Clear();
    }

    public void Dispose()
    {
        voices.Clear();
        spare.Clear();
        clips.Clear();
    }
}
