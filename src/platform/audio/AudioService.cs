namespace Platform;

/// <summary>The two volume channels of the game's sound.</summary>
public enum AudioChannel
{
    Music,
    Effects,
}

/// <summary>A sound started by the audio service; 0 is none. It goes stale once the sound has ended.</summary>
public readonly record struct SoundHandle(int Id)
{
    public bool IsValid => Id > 0;
}

/// <summary>
/// The game's sound. Music plays alone: a new music fades the old one out (and itself in) over the
/// fade given. Effects play side by side up to <see cref="EffectVoiceLimit"/>; one more replaces
/// the oldest. Each channel has a volume from the preferences (under the keys the game names,
/// <see cref="UsePreferenceKeys"/>; 0..1, 1 when unset), applied on top of each sound's own. Fades run in real time, so a paused
/// game can still fade its music. When a scene replaces another, every sound not marked
/// persistent is stopped (sounds started while the new scene is built are kept).
/// Clips are named "synth:NAME" for a recipe the game added with <see cref="RegisterRecipe"/>, or by
/// the resource path of a ".sfx.json" recipe file.
/// The device is the engine's <see cref="IAudioDevice"/> service, a silent one when there is none.
/// </summary>
public sealed class AudioService : IEngineSystem
{
    public const int EffectVoiceLimit = 16;
    /// <summary>What a clip name starts with when it names a recipe instead of a file.</summary>
    public const string RecipePrefix = "synth:";

    static readonly NamedLog log = Log.For("Audio");

    sealed class Sound
    {
        public int Id;
        public AudioClip Clip = null!;
        public AudioChannel Channel;
        public float Volume;
        public bool Loop, Persistent, Paused, Ending, HeldInBackground;
        public VoiceId Voice;
        public int StartFrame;
        public float Gain, FadeFrom, FadeTo, FadeTime, FadeLength;
        public float Applied;
        public Behaviour? Owner;
    }

    readonly Engine engine;
    readonly List<Sound> sounds = new();
    readonly Stack<Sound> spare = new();
    readonly Dictionary<string, Func<AudioClip>> recipes = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);
    readonly SilentAudioDevice silent = new();
    IAudioDevice? device;
    IPreferenceStore? prefsRead;
    Sound? music;
    int nextId;
    float musicVolume = 1f, effectsVolume = 1f;

    AudioService(Engine engine) => this.engine = engine;

    /// <summary>The preference key of the music volume ("MusicVolume" until the game names its own).</summary>
    public string MusicVolumeKey { get; private set; } = "MusicVolume";
    /// <summary>The preference key of the effects volume ("EffectsVolume" until the game names its own).</summary>
    public string EffectsVolumeKey { get; private set; } = "EffectsVolume";

    /// <summary>Names the preference keys the channel volumes live under, and reads them.</summary>
    public void UsePreferenceKeys(string musicKey, string effectsKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(musicKey);
        ArgumentException.ThrowIfNullOrEmpty(effectsKey);
        MusicVolumeKey = musicKey;
        EffectsVolumeKey = effectsKey;
        ReloadVolumes();
    }

    /// <summary>Adds the service to an engine and teaches its resource store to read ".sfx.json" recipes.</summary>
    public static AudioService Install(Engine engine)
    {
        var existing = engine.GetSystem<AudioService>();
        if (existing != null) return existing;
        engine.Resources.Register<AudioClip>(new[] { SfxRecipeReader.Extension }, SfxRecipeReader.ReadFile);
        var service = new AudioService(engine);
        engine.AddSystem(service);
        return service;
    }

    /// <summary>The engine's audio service (added when missing).</summary>
    public static AudioService For(Engine engine) => engine.GetSystem<AudioService>() ?? Install(engine);

    /// <summary>The device sounds go to now.</summary>
    public IAudioDevice Device => engine.GetService<IAudioDevice>() ?? silent;

    // ---- volumes ----

    public float MusicVolume
    {
        get { EnsureVolumes(); return musicVolume; }
        set { EnsureVolumes(); musicVolume = Clamp01(value); engine.Prefs.SetFloat(MusicVolumeKey, musicVolume); }
    }

    public float EffectsVolume
    {
        get { EnsureVolumes(); return effectsVolume; }
        set { EnsureVolumes(); effectsVolume = Clamp01(value); engine.Prefs.SetFloat(EffectsVolumeKey, effectsVolume); }
    }

    public float ChannelVolume(AudioChannel channel) => channel == AudioChannel.Music ? MusicVolume : EffectsVolume;

    /// <summary>Reads the channel volumes from the preferences again (after a settings screen changed them).</summary>
    public void ReloadVolumes()
    {
        var prefs = engine.Prefs;
        prefsRead = prefs;
        musicVolume = ReadVolume(prefs, MusicVolumeKey);
        effectsVolume = ReadVolume(prefs, EffectsVolumeKey);
    }

    static float ReadVolume(IPreferenceStore prefs, string key)
    {
        float v = prefs.GetFloat(key, 1f);
        if (float.IsFinite(v) && v >= 0 && v <= 1) return v;
        log.Warning($"preference {key} is {v}, not a volume from 0 to 1; using {Clamp01(v)}");
        return Clamp01(v);
    }

    static float Clamp01(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);

    void EnsureVolumes()
    {
        if (!ReferenceEquals(prefsRead, engine.Prefs)) ReloadVolumes();
    }

    // ---- clips ----

    /// <summary>Makes "synth:NAME" build with <paramref name="build"/> (replacing a recipe of that name).</summary>
    public void RegisterRecipe(string name, Func<AudioClip> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        recipes[name] = build;
        clips.Remove(RecipePrefix + name);
    }

    /// <summary>A clip by name: "synth:NAME" for a recipe, else the resource path of a ".sfx.json" file. Null (logged once) when there is none.</summary>
    public AudioClip? GetClip(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (clips.TryGetValue(name, out var known)) return known;
        AudioClip? clip = null;
        if (name.StartsWith(RecipePrefix, StringComparison.Ordinal))
        {
            var recipe = name[RecipePrefix.Length..];
            if (!recipes.TryGetValue(recipe, out var build))
                log.Error($"no sound recipe \"{recipe}\" (for \"{name}\"); known: {string.Join(", ", recipes.Keys.Order(StringComparer.Ordinal))}");
            else
            {
                try { clip = build(); }
                catch (Exception ex) { log.Exception(ex, $"sound recipe {recipe}"); }
            }
        }
        else
        {
            clip = engine.Resources.Load<AudioClip>(name);
            if (clip == null) log.Error($"no sound \"{name}\": neither \"synth:NAME\" nor a file {name}{SfxRecipeReader.Extension} under the resources");
        }
        clips[name] = clip;
        return clip;
    }

    /// <summary>
    /// Builds clips and hands them to the device ahead of time (the level music takes a few tens of
    /// milliseconds to build), so that their first play does not stall a frame. Returns how many were found.
    /// </summary>
    public int Preload(params string[] names)
    {
        int found = 0;
        var dev = Device;
        foreach (var n in names)
        {
            var c = GetClip(n);
            if (c == null) continue;
            found++;
            try { c.On(dev); }
            catch (Exception ex) { log.Exception(ex, $"loading {c.name}"); }
        }
        return found;
    }

    // ---- music ----

    /// <summary>The music playing (not the one fading out), null when none.</summary>
    public AudioClip? CurrentMusic => music?.Clip;

    public bool IsMusicPlaying => music != null;

    public SoundHandle MusicHandle => music == null ? default : new SoundHandle(music.Id);

    /// <summary>
    /// Plays a music alone: the one playing fades out over <paramref name="fadeSeconds"/> while this
    /// one fades in (at once with 0). The same clip already playing just goes on.
    /// </summary>
    public SoundHandle PlayMusic(AudioClip? clip, bool loop = true, float fadeSeconds = 0f, bool persistent = false, float volume = 1f) =>
        PlayMusicFor(null, clip, loop, fadeSeconds, persistent, volume);

    public SoundHandle PlayMusic(string clipName, bool loop = true, float fadeSeconds = 0f, bool persistent = false, float volume = 1f) =>
        PlayMusic(GetClip(clipName), loop, fadeSeconds, persistent, volume);

    internal SoundHandle PlayMusicFor(Behaviour? owner, AudioClip? clip, bool loop, float fadeSeconds, bool persistent, float volume)
    {
        if (clip == null) return default;
        if (music != null && ReferenceEquals(music.Clip, clip) && music.Loop == loop)
        {
            music.Volume = Clamp01(volume);
            music.Persistent |= persistent;
            if (owner != null) music.Owner = owner;
            FadeTo(music, 1f, fadeSeconds, stop: false);
            return new SoundHandle(music.Id);
        }
        if (music != null) FadeTo(music, 0f, fadeSeconds, stop: true);
        music = null;
        var s = Start(clip, AudioChannel.Music, volume, loop, persistent, owner);
        if (s == null) return default;
        music = s;
        if (fadeSeconds > 0)
        {
            s.Gain = 0;
            FadeTo(s, 1f, fadeSeconds, stop: false);
            Apply(s);
        }
        return new SoundHandle(s.Id);
    }

    /// <summary>Fades the music out over <paramref name="fadeSeconds"/> and stops it (at once with 0).</summary>
    public void StopMusic(float fadeSeconds = 0f)
    {
        if (music == null) return;
        FadeTo(music, 0f, fadeSeconds, stop: true);
        music = null;
    }

    // ---- effects ----

    /// <summary>Plays an effect beside the others; at the voice limit the oldest effect makes room.</summary>
    public SoundHandle PlayEffect(AudioClip? clip, float volume = 1f, bool loop = false, bool persistent = false) =>
        PlayEffectFor(null, clip, volume, loop, persistent);

    public SoundHandle PlayEffect(string clipName, float volume = 1f, bool loop = false, bool persistent = false) =>
        PlayEffect(GetClip(clipName), volume, loop, persistent);

    internal SoundHandle PlayEffectFor(Behaviour? owner, AudioClip? clip, float volume, bool loop, bool persistent)
    {
        if (clip == null) return default;
        int effects = 0;
        Sound? oldest = null;
        foreach (var x in sounds)
        {
            if (x.Channel != AudioChannel.Effects || x.Ending) continue;
            effects++;
            oldest ??= x;
        }
        if (effects >= EffectVoiceLimit && oldest != null) Finish(oldest);
        var s = Start(clip, AudioChannel.Effects, volume, loop, persistent, owner);
        return s == null ? default : new SoundHandle(s.Id);
    }

    /// <summary>Effects sounding now (not counting ones fading out).</summary>
    public int EffectsPlaying
    {
        get
        {
            int n = 0;
            foreach (var s in sounds) if (s.Channel == AudioChannel.Effects && !s.Ending) n++;
            return n;
        }
    }

    // ---- any sound ----

    public bool IsPlaying(SoundHandle h) => Find(h) is { Ending: false };

    /// <summary>Stops a sound, fading it out over <paramref name="fadeSeconds"/> when above 0.</summary>
    public void Stop(SoundHandle h, float fadeSeconds = 0f)
    {
        var s = Find(h);
        if (s == null) return;
        if (ReferenceEquals(s, music)) music = null;
        FadeTo(s, 0f, fadeSeconds, stop: true);
    }

    public void SetVolume(SoundHandle h, float volume)
    {
        var s = Find(h);
        if (s == null) return;
        s.Volume = Clamp01(volume);
        Apply(s);
    }

    public void Pause(SoundHandle h)
    {
        var s = Find(h);
        if (s == null || s.Paused) return;
        s.Paused = true;
        Guard(() => Device.Pause(s.Voice), "pause");
    }

    public void Resume(SoundHandle h)
    {
        var s = Find(h);
        if (s == null || !s.Paused) return;
        s.Paused = false;
        Guard(() => Device.Resume(s.Voice), "resume");
    }

    public bool IsPaused(SoundHandle h) => Find(h) is { Paused: true };

    /// <summary>The game went to the background: everything playing holds until it comes back.</summary>
    void IEngineSystem.ApplicationPause(Engine e, bool paused)
    {
        foreach (var snd in sounds)
        {
            if (paused && !snd.Paused)
            {
                snd.HeldInBackground = true;
                Guard(() => Device.Pause(snd.Voice), "pause");
            }
            else if (!paused && snd.HeldInBackground)
            {
                snd.HeldInBackground = false;
                if (!snd.Paused) Guard(() => Device.Resume(snd.Voice), "resume");
            }
        }
    }

    /// <summary>Stops every sound at once.</summary>
    public void StopAll()
    {
        for (int i = sounds.Count - 1; i >= 0; i--) Finish(sounds[i]);
        music = null;
    }

    /// <summary>Sounds playing or fading out.</summary>
    public int Count => sounds.Count;

    // ---- the frame ----

    public void FrameStep(Engine e)
    {
        EnsureVolumes();
        var dev = Device;
        if (!ReferenceEquals(dev, device)) SwitchDevice(dev);
        float real = e.Time.unscaledDeltaTime;
        try { dev.Update(real); }
        catch (Exception ex) { log.Exception(ex, "audio device update"); }
        for (int i = sounds.Count - 1; i >= 0; i--)
        {
            var s = sounds[i];
            if (s.FadeLength > 0 && !s.Paused)
            {
                s.FadeTime += real;
                float f = Math.Min(1f, s.FadeTime / s.FadeLength);
                s.Gain = s.FadeFrom + (s.FadeTo - s.FadeFrom) * f;
                if (f >= 1f)
                {
                    s.FadeLength = 0;
                    if (s.Ending) { Finish(s); continue; }
                }
            }
            if (!s.Paused && dev.GetState(s.Voice) == VoiceState.Stopped) { Finish(s); continue; }
            Apply(s);
        }
    }

    public void SceneChanged(Engine e)
    {
        // sounds begun while the new scene was being built (its Awake and OnEnable) belong to it
        int frame = e.Time.frameCount;
        for (int i = sounds.Count - 1; i >= 0; i--)
        {
            var s = sounds[i];
            if (s.Persistent || s.StartFrame >= frame) continue;
            if (s.Owner != null && s.Owner.IsAlive && s.Owner.gameObject.Scene is { IsPersistent: true }) continue;
            Finish(s);
        }
        if (music != null && !sounds.Contains(music)) music = null;
    }

    /// <summary>
    /// Room for <paramref name="count"/> sounds playing at once, made now (with a level at load) so that
    /// starting them in play allocates nothing; a silent device makes its voices too.
    /// </summary>
    public void Reserve(int count)
    {
        sounds.EnsureCapacity(count);
        spare.EnsureCapacity(count);
        for (int n = sounds.Count + spare.Count; n < count; n++) spare.Push(new Sound());
        if (Device is SilentAudioDevice d) d.Reserve(count);
    }

    // ---- internals ----

    Sound? Start(AudioClip clip, AudioChannel channel, float volume, bool loop, bool persistent, Behaviour? owner)
    {
        var dev = Device;
        if (!ReferenceEquals(dev, device)) SwitchDevice(dev);
        var s = spare.Count > 0 ? spare.Pop() : new Sound();
        s.Id = ++nextId;
        s.Clip = clip;
        s.Channel = channel;
        s.Volume = Clamp01(volume);
        s.Loop = loop;
        s.Persistent = persistent;
        s.Paused = s.Ending = false;
        s.StartFrame = engine.Time.frameCount;
        s.Gain = 1f;
        s.FadeLength = s.FadeTime = 0;
        s.Owner = owner;
        s.Voice = default;
        try
        {
            var dc = clip.On(dev);
            if (dc.IsValid) s.Voice = dev.Play(dc, Target(s), loop);
        }
        catch (Exception ex)
        {
            log.Exception(ex, $"playing {clip.name}");
        }
        if (!s.Voice.IsValid)
        {
            log.Warning($"sound {clip.name} could not start on the audio device");
            Recycle(s);
            return null;
        }
        s.Applied = Target(s);
        sounds.Add(s);
        return s;
    }

    void SwitchDevice(IAudioDevice dev)
    {
        var old = device;
        device = dev;
        if (old == null) return;
        // a new device (the window's, after start-up): looping sounds go on there, one-shots end
        log.Info($"audio now on {(dev.IsAudible ? "the sound device" : "no sound device")}");
        for (int i = sounds.Count - 1; i >= 0; i--)
        {
            var s = sounds[i];
            var voice = s.Voice;
            Guard(() => old.Stop(voice), "stop on the old device");
            if (!s.Loop || s.Ending) { Finish(s, stopVoice: false); continue; }
            try
            {
                var dc = s.Clip.On(dev);
                s.Voice = dc.IsValid ? dev.Play(dc, Target(s), true) : default;
            }
            catch (Exception ex)
            {
                log.Exception(ex, $"moving {s.Clip.name}");
                s.Voice = default;
            }
            if (!s.Voice.IsValid) { Finish(s, stopVoice: false); continue; }
            if (s.Paused) Guard(() => dev.Pause(s.Voice), "pause");
            s.Applied = Target(s);
        }
    }

    void FadeTo(Sound s, float gain, float seconds, bool stop)
    {
        if (stop) s.Ending = true;
        if (!(seconds > 0))
        {
            s.Gain = gain;
            s.FadeLength = 0;
            if (stop) Finish(s);
            else Apply(s);
            return;
        }
        s.FadeFrom = s.Gain;
        s.FadeTo = gain;
        s.FadeTime = 0;
        s.FadeLength = seconds;
    }

    float Target(Sound s) => s.Volume * s.Gain * ChannelVolume(s.Channel);

    void Apply(Sound s)
    {
        float v = Target(s);
        if (v == s.Applied) return;
        s.Applied = v;
        var dev = Device;
        try { dev.SetVolume(s.Voice, v); }
        catch (Exception ex) { log.Exception(ex, "sound volume"); }
    }

    void Finish(Sound s, bool stopVoice = true)
    {
        int i = sounds.IndexOf(s);
        if (i < 0) return;
        sounds.RemoveAt(i);
        if (ReferenceEquals(music, s)) music = null;
        if (stopVoice)
        {
            var voice = s.Voice;
            var dev = Device;
            try { dev.Stop(voice); }
            catch (Exception ex) { log.Exception(ex, "stopping a sound"); }
        }
        Recycle(s);
    }

    void Recycle(Sound s)
    {
        s.Id = 0;
        s.Clip = null!;
        s.Owner = null;
        spare.Push(s);
    }

    Sound? Find(SoundHandle h)
    {
        if (!h.IsValid) return null;
        foreach (var s in sounds) if (s.Id == h.Id) return s;
        return null;
    }

    static void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception ex) { log.Exception(ex, what); }
    }
}
