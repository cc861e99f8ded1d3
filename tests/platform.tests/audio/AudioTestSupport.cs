using Platform;

namespace Platform.Tests;

/// <summary>An engine with its audio service on a silent device the test can listen to.</summary>
sealed class AudioRig : IDisposable
{
    /// <summary>A sixteenth of a second, exact in binary, so fades land on their ends.</summary>
    public const float Frame = 1f / 16f;

    public TempResources Res { get; } = new();
    public EngineLogCapture Logs { get; } = new();
    public Engine Engine { get; }
    public AudioService Audio { get; }
    public SilentAudioDevice Device { get; } = new();

    public AudioRig(Action<TempResources>? content = null)
    {
        content?.Invoke(Res);
        Engine = Res.CreateEngine();
        Engine.SetService<IAudioDevice>(Device);
        Audio = Engine.GetSystem<AudioService>()!;
        // a game teaches the service its sounds; these stand in for one
        Audio.RegisterRecipe("Click", () => Tone("Click", 0.05f));
        Audio.RegisterRecipe("Coin", () => Tone("Coin", 0.3f));
        Audio.RegisterRecipe("Whoosh", () => Tone("Whoosh", 0.5f));
        Audio.RegisterRecipe("BossSong", () => Tone("BossSong", 4.8f));
    }

    /// <summary>A clip of a steady tone.</summary>
    public static AudioClip Tone(string name, float seconds, bool loop = false) =>
        new AudioSynth(length: seconds).Tone(0, seconds, 440f, Waveform.Sine, 0.5f).ToClip(name, loop);

    public void Run(float seconds) => Engine.Step((int)MathF.Round(seconds / Frame), Frame);

    /// <summary>The device's voices playing a clip.</summary>
    public List<SilentAudioDevice.Voice> VoicesOf(AudioClip clip)
    {
        var id = clip.On(Device);
        return Device.Voices.Where(v => v.Clip == id).ToList();
    }

    /// <summary>The volume the device plays a clip at; fails unless exactly one voice plays it.</summary>
    public float VolumeOf(AudioClip clip) => Assert.Single(VoicesOf(clip)).Volume;

    public void Dispose()
    {
        Logs.Dispose();
        Res.Dispose();
    }
}
