using Game;
using Platform;

namespace Game.Tests;

/// <summary>
/// A silent sound device that remembers every sound started on it and when, so a test hears what
/// the player would: the cue that reached the speakers, not the call that asked for it.
/// </summary>
sealed class CueRecorder : IAudioDevice
{
    readonly SilentAudioDevice device = new();
    readonly Engine engine;
    readonly Dictionary<int, string> fingerprints = new();
    readonly List<(float time, string print)> started = new();

    CueRecorder(Engine engine) => this.engine = engine;

    /// <summary>Listens to an engine's sound from now on.</summary>
    public static CueRecorder On(Engine engine)
    {
        var r = new CueRecorder(engine);
        engine.SetService<IAudioDevice>(r);
        return r;
    }

    static string Print(ReadOnlySpan<short> samples)
    {
        var h = new HashCode();
        h.Add(samples.Length);
        foreach (var s in samples) h.Add(s);
        return h.ToHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The game times at which the named clip ("synth:BossScan") started playing.</summary>
    public List<float> Starts(string clip)
    {
        var c = AudioService.For(engine).GetClip(clip) ?? throw new ArgumentException($"no clip {clip}");
        var print = Print(c.Data);
        return started.Where(s => s.print == print).Select(s => s.time).ToList();
    }

    public bool IsAudible => false;

    public DeviceClip LoadClip(ReadOnlySpan<short> samples, int sampleRate)
    {
        var id = device.LoadClip(samples, sampleRate);
        if (id.IsValid) fingerprints[id.Id] = Print(samples);
        return id;
    }

    public VoiceId Play(DeviceClip clip, float volume, bool loop)
    {
        var v = device.Play(clip, volume, loop);
        if (v.IsValid) started.Add((engine.Time.time, fingerprints[clip.Id]));
        return v;
    }

    public void UnloadClip(DeviceClip clip) => device.UnloadClip(clip);
    public void Stop(VoiceId voice) => device.Stop(voice);
    public void Pause(VoiceId voice) => device.Pause(voice);
    public void Resume(VoiceId voice) => device.Resume(voice);
    public void SetVolume(VoiceId voice, float volume) => device.SetVolume(voice, volume);
    public VoiceState GetState(VoiceId voice) => device.GetState(voice);
    public void Update(float realDeltaSeconds) => device.Update(realDeltaSeconds);
    public void Dispose() => device.Dispose();
}
