namespace Platform;

/// <summary>
/// A sound: 16-bit mono samples at a sample rate, made by <see cref="AudioSynth"/> from a recipe.
/// It is handed to the audio device the first time it plays there.
/// </summary>
public sealed class AudioClip
{
    readonly short[] data;
    IAudioDevice? loadedOn;
    DeviceClip loaded;

    public AudioClip(string name, short[] samples, int sampleRate, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "a sample rate is above 0");
        this.name = name;
        data = samples;
        frequency = sampleRate;
        this.loop = loop;
    }

    public string name { get; }
    /// <summary>Samples per second.</summary>
    public int frequency { get; }
    public int samples => data.Length;
    public int channels => 1;
    /// <summary>Seconds.</summary>
    public float length => data.Length / (float)frequency;
    /// <summary>Whether the clip is made to loop (music); a player may still play it once.</summary>
    public bool loop { get; }
    public ReadOnlySpan<short> Data => data;

    /// <summary>The loudest sample, 0..1.</summary>
    public float Peak
    {
        get
        {
            int peak = 0;
            foreach (var s in data) peak = Math.Max(peak, Math.Abs((int)s));
            return peak / 32768f;
        }
    }

    /// <summary>The clip on a device, loaded the first time it is asked for there.</summary>
    internal DeviceClip On(IAudioDevice device)
    {
        if (!ReferenceEquals(loadedOn, device))
        {
            loadedOn = device;
            loaded = device.LoadClip(data, frequency);
        }
        return loaded;
    }

    public override string ToString() => name;
}
