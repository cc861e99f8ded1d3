using Platform;

namespace Game.Core;

/// <summary>
/// Plays the game's sound cues. Each cue is looked up once in the sound table
/// ("Configuration/SoundData") and remembered for the whole run, found or not; it then plays as
/// music (alone, each music fading out with its own fade) or as an effect beside the others, on
/// the engine's audio service. One per engine, made on first use and kept across scene loads.
/// </summary>
public sealed class SoundManager
{
    public const string TablePath = "Configuration/SoundData";
    static readonly NamedLog log = Log.For("SoundManager");

    readonly Engine engine;
    readonly AudioService audio;
    Func<SoundData?> dataSource;

    /// <summary>The entry found for each cue played so far (none when the table has no entry for it).</summary>
    // compared as numbers: the default comparer of an enum key boxes it until the look-up is compiled hot
    public readonly Dictionary<SoundName, SoundElement?> soundDict = new(EnumKeys.SoundNames);

    /// <summary>Scales every cue on top of its channel's volume.</summary>
    public float overallVolume = 1f;
    /// <summary>Interface sounds; cues of that type are silent through <see cref="PlaySound"/>.</summary>
    public float uiVolume = 1f;

    SoundHandle musicHandle;
    float musicFadeOut;

    SoundManager(Engine engine)
    {
        this.engine = engine;
        audio = AudioService.For(engine);
        // the two channel volumes come from the preferences, read once as the service starts
        audio.ReloadVolumes();
        dataSource = ReadTable;
    }

    /// <summary>The sound service of an engine (made on first use).</summary>
    public static SoundManager For(Engine engine)
    {
        var m = engine.GetService<SoundManager>();
        if (m == null)
        {
            m = new SoundManager(engine);
            engine.SetService(m);
        }
        return m;
    }

    /// <summary>The sound service of the running game, or none when no engine runs.</summary>
    public static SoundManager? Instance => Engine.HasCurrent ? For(Engine.Current) : null;

    /// <summary>Plays a cue. False (logged) when it cannot: no entry, no clip, or an unknown type.</summary>
    public static bool PlaySound(SoundName soundName)
    {
        var m = Instance;
        if (m == null)
        {
            log.Error($"cue {soundName} played with no game running");
            return false;
        }
        return m.Play(soundName);
    }

    public float MusicVolume => audio.MusicVolume;
    public float EffectsVolume => audio.EffectsVolume;

    /// <summary>Where the sound table is read from (the resource loader; tests give their own).</summary>
    public Func<SoundData?> DataSource
    {
        get => dataSource;
        set => dataSource = value ?? ReadTable;
    }

    static SoundData? ReadTable() => LoadResourcesController.Instance.LoadSoundData();

    public SoundElement? Find(SoundName soundName)
    {
        if (soundDict.TryGetValue(soundName, out var cached)) return cached;
        return Look(soundName);
    }

    // apart from the look-up: its lambda's capture would be made on every call, hits too
    SoundElement? Look(SoundName soundName)
    {
        SoundData? data = null;
        try { data = dataSource(); }
        catch (Exception ex) { log.Exception(ex, $"reading {TablePath}"); }
        if (data == null) log.Error($"{TablePath}: no sound table (looking for {soundName})");
        var entry = data?.soundElements?.FirstOrDefault(e => e != null && e.soundName == soundName);
        soundDict[soundName] = entry;
        return entry;
    }

    public bool Play(SoundName soundName)
    {
        var e = Find(soundName);
        if (e == null)
        {
            log.Error($"{TablePath}: soundElements has no entry with soundName {soundName}");
            return false;
        }
        switch (e.audioType)
        {
            case AudioType.Music: return PlayMusic(e);
            case AudioType.Sound:
                return audio.PlayEffect(Clip(e), Volume(e)).IsValid;
            case AudioType.UISound:
                return false;
            default:
                log.Error($"{TablePath}: entry {soundName}: audioType {(int)e.audioType} is not Music, Sound or UISound");
                return false;
        }
    }

    bool PlayMusic(SoundElement e)
    {
        var clip = Clip(e);
        if (clip == null) return false;
        if (audio.IsMusicPlaying && !ReferenceEquals(audio.CurrentMusic, clip))
        {
            // the music playing leaves with its own fade-out; one we did not start crossfades with the new one
            float fadeOut = audio.MusicHandle == musicHandle ? musicFadeOut : e.fadeInSeconds;
            audio.StopMusic(MathF.Max(0f, fadeOut));
        }
        musicHandle = audio.PlayMusic(clip, e.loop, MathF.Max(0f, e.fadeInSeconds), e.persist, Volume(e));
        musicFadeOut = e.fadeOutSeconds;
        return musicHandle.IsValid;
    }

    AudioClip? Clip(SoundElement e)
    {
        if (string.IsNullOrEmpty(e.clip))
        {
            log.Error($"{TablePath}: entry {e.soundName}: clip is empty");
            return null;
        }
        return audio.GetClip(e.clip);
    }

    float Volume(SoundElement e) => Math.Clamp(e.volume, 0f, 1f) * Math.Clamp(overallVolume, 0f, 1f);
}
