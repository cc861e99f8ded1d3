using System.Globalization;

namespace Platform;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>
/// Attack, decay, sustain, release: seconds to full level, seconds down to the sustain level
/// (0..1), held while the note is held, then seconds down to silence.
/// </summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    /// <summary>A plucked note: quick attack, falls to a low sustain.</summary>
    public static readonly Envelope Pluck = new(0.004f, 0.12f, 0.35f, 0.06f);
    /// <summary>An organ-like note: level while held.</summary>
    public static readonly Envelope Organ = new(0.01f, 0.04f, 0.85f, 0.05f);
    /// <summary>A hit: instant attack, gone within its decay.</summary>
    public static readonly Envelope Hit = new(0.001f, 0.09f, 0f, 0.01f);
    /// <summary>A swell: slow in and out.</summary>
    public static readonly Envelope Swell = new(0.2f, 0.05f, 0.9f, 0.25f);

    /// <summary>Level at <paramref name="t"/> seconds after the note began, for a note held <paramref name="held"/> seconds.</summary>
    public float Level(float t, float held)
    {
        if (t < 0) return 0;
        if (t < held) return Held(t);
        if (release <= 0) return 0;
        float r = 1f - (t - held) / release;
        return r <= 0 ? 0 : Held(held) * r;
    }

    float Held(float t)
    {
        if (t < attack) return attack <= 0 ? 1f : t / attack;
        t -= attack;
        if (t < decay) return 1f - (1f - sustain) * (t / decay);
        return sustain;
    }
}

/// <summary>
/// Builds sounds in code: oscillators (sine, square, triangle, saw, filtered noise) shaped by an
/// envelope, placed at times on a mixing buffer, and a small sequencer that plays note lists at a
/// tempo. A synth with a fixed length and <c>wrap</c> folds the tails of late notes onto the start,
/// so a loop joins without a gap. Noise is seeded, so a recipe gives the same clip every time.
/// </summary>
public sealed class AudioSynth
{
    public const int DefaultSampleRate = 22050;

    readonly bool wrap;
    readonly int fixedSamples;
    float[] mix;
    int used;
    uint noiseState;

    /// <param name="sampleRate">Samples per second.</param>
    /// <param name="length">Seconds of the clip; without one the clip lasts until its last sound ends.</param>
    /// <param name="wrap">With a length: sounds that run past the end continue at the start (loops).</param>
    /// <param name="seed">Seed of the noise.</param>
    public AudioSynth(int sampleRate = DefaultSampleRate, float? length = null, bool wrap = false, int seed = 1)
    {
        if (sampleRate < 1000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "a sample rate is 1000 or more");
        SampleRate = sampleRate;
        if (length is { } l)
        {
            if (!(l > 0) || l > 600) throw new ArgumentOutOfRangeException(nameof(length), l, "a clip lasts above 0 and at most 600 seconds");
            fixedSamples = Math.Max(1, (int)MathF.Round(l * sampleRate));
            mix = new float[fixedSamples];
            used = fixedSamples;
        }
        else mix = new float[sampleRate];
        this.wrap = wrap && fixedSamples > 0;
        noiseState = (uint)seed * 2654435761u;
        if (noiseState == 0) noiseState = 0x9E3779B9u;
    }

    public int SampleRate { get; }

    /// <summary>Seconds the clip lasts so far.</summary>
    public float Length => used / (float)SampleRate;

    // ---- sounds ----

    /// <summary>
    /// A tone from <paramref name="start"/> held for <paramref name="duration"/> seconds (its release follows),
    /// gliding to <paramref name="endFrequency"/> when given, with an optional vibrato. A square wave uses <paramref name="duty"/>.
    /// </summary>
    public AudioSynth Tone(float start, float duration, float frequency, Waveform wave = Waveform.Sine, float volume = 0.5f,
        Envelope? envelope = null, float? endFrequency = null, float vibratoHz = 0, float vibratoDepth = 0, float duty = 0.5f)
    {
        var env = envelope ?? Envelope.Organ;
        CheckTime(start, duration);
        if (!(frequency > 0) || float.IsInfinity(frequency)) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "a frequency is above 0");
        float f1 = endFrequency is > 0 ? endFrequency.Value : frequency;
        int first = (int)MathF.Round(start * SampleRate);
        int count = (int)MathF.Ceiling((duration + MathF.Max(0, env.release)) * SampleRate);
        double phase = 0;
        float inv = 1f / SampleRate;
        float ratio = f1 / frequency;
        for (int i = 0; i < count; i++)
        {
            float t = i * inv;
            float along = duration > 0 ? MathF.Min(1f, t / duration) : 1f;
            float f = ratio == 1f ? frequency : frequency * MathF.Pow(ratio, along); // an even glide in pitch
            if (vibratoDepth > 0) f *= 1f + vibratoDepth * MathF.Sin(2 * MathF.PI * vibratoHz * t);
            float level = env.Level(t, duration);
            if (level > 0) Add(first + i, Oscillate(wave, (float)phase, duty) * level * volume);
            phase += f * inv;
            if (phase >= 1) phase -= Math.Floor(phase);
        }
        return this;
    }

    /// <summary>Noise through a low-pass filter whose cutoff moves from <paramref name="cutoff"/> to <paramref name="endCutoff"/> (Hz).</summary>
    public AudioSynth Noise(float start, float duration, float volume = 0.5f, Envelope? envelope = null, float cutoff = 8000, float? endCutoff = null)
    {
        var env = envelope ?? Envelope.Hit;
        CheckTime(start, duration);
        float c0 = Math.Clamp(cutoff, 20f, SampleRate / 2f);
        float c1 = Math.Clamp(endCutoff ?? cutoff, 20f, SampleRate / 2f);
        int first = (int)MathF.Round(start * SampleRate);
        int count = (int)MathF.Ceiling((duration + MathF.Max(0, env.release)) * SampleRate);
        float inv = 1f / SampleRate;
        float y = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i * inv;
            float along = duration > 0 ? MathF.Min(1f, t / duration) : 1f;
            float fc = c0 + (c1 - c0) * along;
            float a = 1f - MathF.Exp(-2f * MathF.PI * fc * inv);
            y += a * (NextNoise() - y);
            float level = env.Level(t, duration);
            // a low cutoff leaves little energy: lift it so the volume means about the same
            if (level > 0) Add(first + i, y * level * volume * MathF.Min(4f, MathF.Sqrt(SampleRate / 2f / fc)));
        }
        return this;
    }

    /// <summary>A note by name ("A4", "C#5", "Bb3").</summary>
    public AudioSynth Note(float start, string note, float duration, Waveform wave = Waveform.Square, float volume = 0.3f, Envelope? envelope = null) =>
        Tone(start, duration, Frequency(note), wave, volume, envelope ?? Envelope.Pluck);

    /// <summary>
    /// Plays a note list from <paramref name="start"/> at <paramref name="bpm"/> beats a minute and returns the time it ends.
    /// Notes are separated by spaces: <c>NOTE:BEATS</c>, where NOTE is a name such as C5, F#4 or Bb3, several joined by
    /// '+' for a chord (C4+E4+G4), or R for a rest; BEATS defaults to 1. Each note is held for <paramref name="gate"/>
    /// of its beats, and its release follows. <paramref name="pitch"/> scales every frequency (0.5 plays an octave lower).
    /// </summary>
    public float Sequence(float start, float bpm, string notes, Waveform wave = Waveform.Square, float volume = 0.3f, Envelope? envelope = null,
        float gate = 0.85f, float pitch = 1f, float vibratoHz = 0, float vibratoDepth = 0)
    {
        if (!(pitch > 0) || float.IsInfinity(pitch)) throw new ArgumentOutOfRangeException(nameof(pitch), pitch, "a pitch factor is above 0");
        if (!(bpm > 0) || float.IsInfinity(bpm)) throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "a tempo is above 0");
        float beat = 60f / bpm;
        float t = start;
        var parsed = ParseNotes(notes).ToList(); // the whole list is checked before anything sounds
        foreach (var (pitches, beats) in parsed)
        {
            float held = beats * beat * Math.Clamp(gate, 0.05f, 1f);
            foreach (var f in pitches) Tone(t, held, f * pitch, wave, volume, envelope ?? Envelope.Pluck, vibratoHz: vibratoHz, vibratoDepth: vibratoDepth);
            t += beats * beat;
        }
        return t;
    }

    /// <summary>Beats in a note list (for laying out loops).</summary>
    public static float CountBeats(string notes)
    {
        float n = 0;
        foreach (var (_, beats) in ParseNotes(notes)) n += beats;
        return n;
    }

    // ---- drums ----

    /// <summary>A bass drum: a sine falling quickly in pitch.</summary>
    public AudioSynth Kick(float start, float volume = 0.8f) =>
        Tone(start, 0.12f, 150f, Waveform.Sine, volume, new Envelope(0.001f, 0.14f, 0f, 0.02f), endFrequency: 45f);

    /// <summary>A snare: a noise hit over a short tone.</summary>
    public AudioSynth Snare(float start, float volume = 0.5f)
    {
        Noise(start, 0.12f, volume, new Envelope(0.001f, 0.12f, 0f, 0.02f), cutoff: 7000, endCutoff: 3000);
        return Tone(start, 0.06f, 190f, Waveform.Triangle, volume * 0.5f, new Envelope(0.001f, 0.06f, 0f, 0.01f));
    }

    /// <summary>A closed hi-hat: a very short bright noise.</summary>
    public AudioSynth HiHat(float start, float volume = 0.2f) =>
        Noise(start, 0.035f, volume, new Envelope(0.001f, 0.035f, 0f, 0.005f), cutoff: 10000);

    // ---- output ----

    /// <summary>
    /// The mixed samples, scaled by <paramref name="gain"/> and brought under full scale when the mix
    /// is louder than that; without a fixed length, the last few milliseconds fade to silence.
    /// </summary>
    public short[] Render(float gain = 1f)
    {
        var outp = new short[used];
        float peak = 0;
        for (int i = 0; i < used; i++) peak = MathF.Max(peak, MathF.Abs(mix[i]));
        float scale = gain;
        if (peak * scale > 0.98f) scale = 0.98f / peak;
        int fade = fixedSamples == 0 ? Math.Min(used, SampleRate / 200) : 0;
        for (int i = 0; i < used; i++)
        {
            float v = mix[i] * scale;
            int left = used - 1 - i;
            if (left < fade) v *= left / (float)fade;
            outp[i] = (short)Math.Clamp((int)MathF.Round(v * 32767f), -32768, 32767);
        }
        return outp;
    }

    public AudioClip ToClip(string name, bool loop = false, float gain = 1f) => new(name, Render(gain), SampleRate, loop);

    // ---- notes ----

    /// <summary>Frequency of a note name in equal temperament with A4 at 440 Hz ("C4" is middle C).</summary>
    public static float Frequency(string note) =>
        TryFrequency(note, out var f) ? f : throw new FormatException($"\"{note}\" is not a note (such as C4, F#5 or Bb3)");

    public static bool TryFrequency(string note, out float frequency)
    {
        frequency = 0;
        if (string.IsNullOrEmpty(note)) return false;
        int semitone = char.ToUpperInvariant(note[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => -1,
        };
        if (semitone < 0) return false;
        int i = 1;
        if (i < note.Length && note[i] == '#') { semitone++; i++; }
        else if (i < note.Length && note[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(note.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave) || octave < 0 || octave > 9) return false;
        int midi = (octave + 1) * 12 + semitone;
        frequency = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return true;
    }

    static IEnumerable<(float[] pitches, float beats)> ParseNotes(string notes)
    {
        foreach (var token in notes.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            float beats = 1;
            if (parts.Length > 2 || (parts.Length == 2 && (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || !(beats > 0) || beats > 64)))
                throw new FormatException($"\"{token}\" is not NOTE:BEATS with beats above 0");
            if (parts[0] is "R" or "r" or "-") { yield return (Array.Empty<float>(), beats); continue; }
            var names = parts[0].Split('+');
            var pitches = new float[names.Length];
            for (int i = 0; i < names.Length; i++)
                if (!TryFrequency(names[i], out pitches[i])) throw new FormatException($"\"{names[i]}\" in \"{token}\" is not a note (such as C4, F#5 or Bb3)");
            yield return (pitches, beats);
        }
    }

    // ---- internals ----

    static void CheckTime(float start, float duration)
    {
        if (!(start >= 0) || float.IsInfinity(start)) throw new ArgumentOutOfRangeException(nameof(start), start, "a start time is 0 or more");
        if (!(duration >= 0) || duration > 600) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a duration is 0 to 600 seconds");
    }

    float Oscillate(Waveform wave, float phase, float duty) => wave switch
    {
        Waveform.Sine => MathF.Sin(2f * MathF.PI * phase),
        Waveform.Square => phase < Math.Clamp(duty, 0.05f, 0.95f) ? 1f : -1f,
        Waveform.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        Waveform.Saw => 2f * phase - 1f,
        _ => NextNoise(),
    };

    float NextNoise()
    {
        // xorshift32: cheap, and the same sequence for the same seed
        uint x = noiseState;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        noiseState = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    void Add(int index, float value)
    {
        if (fixedSamples > 0)
        {
            if (index >= fixedSamples)
            {
                if (!wrap) return;
                index %= fixedSamples;
            }
            mix[index] += value;
            return;
        }
        if (index >= mix.Length)
        {
            int size = mix.Length;
            while (size <= index) size *= 2;
            Array.Resize(ref mix, size);
        }
        mix[index] += value;
        if (index >= used) used = index + 1;
    }
}
