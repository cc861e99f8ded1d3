using Platform;

namespace Game.Content.Sounds;

/// <summary>
/// The sounds the game makes in code: the level music, the watcher's song and scan, the cues.
/// Content names them "synth:NAME" (an <see cref="AudioSource"/>'s clip, <see cref="AudioService.GetClip"/>):
/// "synth:BG3" is the level music, "synth:Coin" the coin, and so on. The game teaches them to its
/// engine's audio service (<see cref="Register"/>); each recipe builds a fresh clip and the service
/// keeps the one it built.
/// </summary>
public static class GameSounds
{

    const int Rate = AudioSynth.DefaultSampleRate;

    /// <summary>Every recipe by its name (without the prefix).</summary>
    public static IReadOnlyDictionary<string, Func<AudioClip>> All { get; } = new Dictionary<string, Func<AudioClip>>(StringComparer.Ordinal)
    {
        ["BG3"] = BG3,
        ["BossSong"] = BossSong,
        ["BossScan"] = BossScan,
        ["Gunfire"] = Gunfire,
        ["Click"] = Click,
        ["Win"] = Win,
        ["Lose"] = Lose,
        ["Coin"] = Coin,
        ["Explosion"] = Explosion,
        ["Whoosh"] = Whoosh,
    };

    /// <summary>"synth:" + the recipe's name.</summary>
    public static string Ref(string recipe) => AudioService.RecipePrefix + recipe;

    /// <summary>Teaches every recipe of the game to an audio service.</summary>
    public static void Register(AudioService audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        foreach (var (name, build) in All) audio.RegisterRecipe(name, build);
    }

    /// <summary>
    /// The cheerful level music: eight bars in C at 132 beats a minute (about 14.5 s), a square-wave
    /// tune over a bouncing triangle bass, off-beat chords and a light kit. Loops without a seam.
    /// </summary>
    public static AudioClip BG3()
    {
        const float bpm = 132f;
        const string tune =
            "E5:0.5 G5:0.5 C6:1 B5:0.5 G5:0.5 E5:1 " +
            "D5:0.5 G5:0.5 B5:1 A5:0.5 G5:0.5 D5:1 " +
            "C5:0.5 E5:0.5 A5:1 G5:0.5 E5:0.5 C5:1 " +
            "A4:0.5 C5:0.5 F5:1 E5:0.5 D5:0.5 C5:1 " +
            "E5:0.5 E5:0.5 G5:0.5 E5:0.5 C6:1 G5:1 " +
            "B4:0.5 D5:0.5 G5:0.5 D5:0.5 B5:1 G5:1 " +
            "A5:0.5 G5:0.5 F5:0.5 E5:0.5 D5:0.5 C5:0.5 D5:0.5 E5:0.5 " +
            "D5:1 G4:0.5 B4:0.5 D5:1 R:1";
        string[] roots = { "C3", "G2", "A2", "F2", "C3", "G2", "F2", "G2" };
        string[] fifths = { "G3", "D3", "E3", "C3", "G3", "D3", "C3", "D3" };
        string[] chords = { "C4+E4+G4", "B3+D4+G4", "C4+E4+A4", "A3+C4+F4", "C4+E4+G4", "B3+D4+G4", "A3+C4+F4", "B3+D4+G4" };
        float beat = 60f / bpm;
        int bars = roots.Length;
        var synth = new AudioSynth(Rate, length: bars * 4 * beat, wrap: true, seed: 3);

        synth.Sequence(0, bpm, tune, Waveform.Square, 0.16f, Envelope.Pluck, gate: 0.8f);
        synth.Sequence(0, bpm, tune, Waveform.Triangle, 0.08f, Envelope.Pluck, gate: 0.8f, pitch: 0.5f);
        for (int bar = 0; bar < bars; bar++)
        {
            float t = bar * 4 * beat;
            var r = roots[bar]; var f = fifths[bar];
            synth.Sequence(t, bpm, $"{r}:1 {r}:0.5 {f}:0.5 {r}:1 {f}:0.5 {r}:0.5", Waveform.Triangle, 0.32f, new Envelope(0.005f, 0.1f, 0.6f, 0.05f), gate: 0.9f);
            synth.Sequence(t, bpm, $"R:0.5 {chords[bar]}:0.5 R:0.5 {chords[bar]}:0.5 R:0.5 {chords[bar]}:0.5 R:0.5 {chords[bar]}:0.5",
                Waveform.Square, 0.035f, new Envelope(0.002f, 0.08f, 0.2f, 0.03f), gate: 0.6f);
            for (int b = 0; b < 4; b++)
            {
                float bt = t + b * beat;
                if (b % 2 == 0) synth.Kick(bt, 0.55f); else synth.Snare(bt, 0.3f);
                synth.HiHat(bt + beat * 0.5f, 0.12f);
            }
        }
        return synth.ToClip("BG3", loop: true, gain: 0.9f);
    }

    /// <summary>
    /// The watcher's song, 4.8 s: a sing-song children's tune of ten beats at 125 a minute, sung by a
    /// soft triangle with a little vibrato over a low hum. The watcher turns when it ends.
    /// </summary>
    public static AudioClip BossSong()
    {
        const float bpm = 125f; // ten beats make 4.8 s
        var synth = new AudioSynth(Rate, length: 4.8f, seed: 5);
        // the last note is cut short so that its release ends inside the song
        const string song = "G4:1 A4:0.5 G4:0.5 E4:1 G4:0.5 A4:0.5 C5:1 A4:0.5 G4:0.5 E4:1 D4:1 G4:1.5";
        var voice = new Envelope(0.02f, 0.1f, 0.75f, 0.08f);
        synth.Sequence(0, bpm, song, Waveform.Triangle, 0.45f, voice, gate: 0.9f, vibratoHz: 5.5f, vibratoDepth: 0.006f);
        synth.Sequence(0, bpm, song, Waveform.Sine, 0.08f, voice, gate: 0.9f, pitch: 2f);
        synth.Sequence(0, bpm, "C3:2 G2:2 A2:2 E2:2 G2:1.5", Waveform.Sine, 0.18f, new Envelope(0.05f, 0.2f, 0.7f, 0.2f), gate: 0.9f);
        return synth.ToClip("BossSong");
    }

    /// <summary>The scan sting, about 1.5 s: a warbling rise as the watcher looks, then two sharp beeps.</summary>
    public static AudioClip BossScan()
    {
        var synth = new AudioSynth(Rate, seed: 7);
        synth.Tone(0, 1.1f, 220f, Waveform.Square, 0.22f, new Envelope(0.05f, 0.1f, 0.9f, 0.08f), endFrequency: 880f, vibratoHz: 9f, vibratoDepth: 0.04f, duty: 0.3f);
        synth.Tone(0, 1.1f, 110f, Waveform.Saw, 0.12f, new Envelope(0.05f, 0.1f, 0.8f, 0.08f), endFrequency: 440f);
        synth.Tone(1.18f, 0.08f, 1760f, Waveform.Sine, 0.5f, new Envelope(0.002f, 0.02f, 0.8f, 0.03f));
        synth.Tone(1.34f, 0.12f, 1760f, Waveform.Sine, 0.5f, new Envelope(0.002f, 0.02f, 0.8f, 0.05f));
        return synth.ToClip("BossScan");
    }

    /// <summary>Gunfire, about 0.35 s: three short bursts of noise, each over a low thump.</summary>
    public static AudioClip Gunfire()
    {
        var synth = new AudioSynth(Rate, seed: 11);
        for (int i = 0; i < 3; i++)
        {
            float t = i * 0.11f;
            synth.Noise(t, 0.07f, 0.7f, new Envelope(0.001f, 0.07f, 0f, 0.01f), cutoff: 6500, endCutoff: 900);
            synth.Tone(t, 0.07f, 140f, Waveform.Sine, 0.6f, new Envelope(0.001f, 0.08f, 0f, 0.01f), endFrequency: 50f);
        }
        return synth.ToClip("Gunfire");
    }

    /// <summary>A button click, about 40 ms.</summary>
    public static AudioClip Click()
    {
        var synth = new AudioSynth(Rate, seed: 13);
        synth.Tone(0, 0.025f, 1800f, Waveform.Square, 0.25f, new Envelope(0.0005f, 0.025f, 0f, 0.008f), endFrequency: 1200f);
        synth.Noise(0, 0.01f, 0.2f, new Envelope(0.0005f, 0.01f, 0f, 0.004f), cutoff: 9000);
        return synth.ToClip("Click");
    }

    /// <summary>The win jingle, about 1.6 s: a rising arpeggio and a bright held chord.</summary>
    public static AudioClip Win()
    {
        var synth = new AudioSynth(Rate, seed: 17);
        float end = synth.Sequence(0, 180, "C5:0.5 E5:0.5 G5:0.5 C6:0.5 G5:0.5 C6:0.5", Waveform.Square, 0.2f, Envelope.Pluck, gate: 0.8f);
        synth.Sequence(end, 180, "C5+E5+G5+C6:2.5", Waveform.Square, 0.1f, new Envelope(0.005f, 0.2f, 0.6f, 0.3f), gate: 0.9f);
        synth.Sequence(0, 180, "C4:1 G3:1 C4:1 C3:2.5", Waveform.Triangle, 0.3f, Envelope.Pluck, gate: 0.9f);
        return synth.ToClip("Win");
    }

    /// <summary>The lose sting, about 1.8 s: four falling notes, the last one sagging.</summary>
    public static AudioClip Lose()
    {
        var synth = new AudioSynth(Rate, seed: 19);
        synth.Sequence(0, 120, "G4:0.5 F#4:0.5 F4:0.5", Waveform.Square, 0.18f, Envelope.Organ, gate: 0.85f);
        synth.Tone(0.75f, 0.8f, AudioSynth.Frequency("E4"), Waveform.Square, 0.18f, new Envelope(0.01f, 0.1f, 0.8f, 0.25f), endFrequency: AudioSynth.Frequency("C4"), vibratoHz: 6f, vibratoDepth: 0.02f);
        synth.Sequence(0, 120, "G2:0.5 F#2:0.5 F2:0.5 E2:1.6", Waveform.Triangle, 0.3f, Envelope.Organ, gate: 0.9f);
        return synth.ToClip("Lose");
    }

    /// <summary>A coin, about 0.35 s: two quick rising square notes.</summary>
    public static AudioClip Coin()
    {
        var synth = new AudioSynth(Rate, seed: 23);
        synth.Tone(0, 0.06f, AudioSynth.Frequency("B5"), Waveform.Square, 0.45f, new Envelope(0.001f, 0.02f, 0.9f, 0.01f));
        synth.Tone(0.07f, 0.05f, AudioSynth.Frequency("E6"), Waveform.Square, 0.45f, new Envelope(0.001f, 0.05f, 0.7f, 0.22f));
        return synth.ToClip("Coin");
    }

    /// <summary>An explosion, about 1.3 s: a noise blast closing down over a falling rumble.</summary>
    public static AudioClip Explosion()
    {
        var synth = new AudioSynth(Rate, seed: 29);
        synth.Noise(0, 1.1f, 0.9f, new Envelope(0.002f, 1.0f, 0f, 0.2f), cutoff: 4000, endCutoff: 150);
        synth.Tone(0, 0.9f, 90f, Waveform.Sine, 0.7f, new Envelope(0.002f, 0.8f, 0f, 0.2f), endFrequency: 28f);
        return synth.ToClip("Explosion");
    }

    /// <summary>A whoosh, about 0.55 s: swelling noise whose brightness sweeps up.</summary>
    public static AudioClip Whoosh()
    {
        var synth = new AudioSynth(Rate, seed: 31);
        synth.Noise(0, 0.3f, 0.3f, new Envelope(0.22f, 0.05f, 0.8f, 0.25f), cutoff: 350, endCutoff: 3200);
        return synth.ToClip("Whoosh");
    }
}
