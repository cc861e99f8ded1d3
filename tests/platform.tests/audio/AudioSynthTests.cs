/*
 * Checks sound synthesis from single notes up to clips played by the audio service. The lower
 * tests call AudioSynth and Envelope directly and measure samples with Loudest. The others go
 * through an AudioRig, which writes the sound file before its engine exists, and then ask the
 * resource store or the service for the clip. Broken files are judged by the errors the rig
 * captured and the voices on its silent device.
 */
using Platform;

namespace Platform.Tests;

public class AudioRecipeTests
{
    [Fact]
    public void A_recipe_registered_in_code_is_found_by_its_name()
    {
        using var rig = new AudioRig();
        // The recipe is registered under the bare name, while lookups add the "synth:" prefix. The
        // clip's own name comes from the string given to ToClip.
        rig.Audio.RegisterRecipe("Chirp", () => new AudioSynth().Tone(0, 0.1f, 2000f, Waveform.Sine, 0.5f).ToClip("Chirp"));

        var clip = rig.Audio.GetClip("synth:Chirp");

        Assert.Equal("Chirp", clip?.name);
        // No frame is stepped in between, so the effect has to count as playing as soon as
        // PlayEffect returns.
        Assert.True(rig.Audio.IsPlaying(rig.Audio.PlayEffect("synth:Chirp")));
    }
}

public class AudioSynthTests
{
    /// <summary>
    /// A semitone is a factor of 2^(1/12). C4 lies nine below A4, so 440 * 2^(-9/12) = 261.626; A0
    /// lies four octaves below, so 440 / 16 = 27.5.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.626f)]
    [InlineData("C#5", 554.365f)]
    [InlineData("Bb3", 233.082f)]
    [InlineData("A0", 27.5f)]
    [InlineData("c6", 1046.502f)]
    public void Notes_are_tuned_to_a_440_hertz_a(string note, float hertz)
    {
        Assert.True(AudioSynth.TryFrequency(note, out var f));
        Assert.Equal(hertz, f, 0.01f);
    }

    [Theory]
    [InlineData("H2")]
    [InlineData("C")]
    [InlineData("C10")]
    [InlineData("A#")]
    [InlineData("")]
    public void Other_names_are_not_notes(string note)
    {
        Assert.False(AudioSynth.TryFrequency(note, out _));
        // The bad token follows a good one: a valid start doesn't save the sequence.
        Assert.Throws<FormatException>(() => new AudioSynth().Sequence(0, 120, $"C4:1 {note}:1"));
    }

    [Fact]
    public void A_sequence_places_notes_and_rests_on_the_beat()
    {
        var synth = new AudioSynth();
        // At 120 beats a minute a beat lasts 0.5 s, so 2.5 beats end at 1.25 s. The gate holds a
        // note for 0.8 of its time: the first A4 is held to 0.4 s and has faded by 0.42 s.
        float end = synth.Sequence(0, 120, "A4:1 R:1 A4+E5:0.5", Waveform.Sine, 0.5f, new Envelope(0.001f, 0.01f, 1f, 0.02f), gate: 0.8f);
        var clip = synth.ToClip("Beeps");

        Assert.Equal(1.25f, end, 4);
        Assert.Equal(2.5f, AudioSynth.CountBeats("A4:1 R:1 A4+E5:0.5"));
        Assert.True(Loudest(clip, 0.05f, 0.35f) > 0.3f);  // the first note
        Assert.Equal(0f, Loudest(clip, 0.45f, 0.95f));    // the rest, after the first note's release
        Assert.True(Loudest(clip, 1.02f, 1.18f) > 0.3f);  // the chord
        Assert.InRange(clip.length, 1.2f + 0.019f, 1.2f + 0.021f); // held 0.2 s from 1.0, then released
    }

    [Fact]
    public void A_wrapping_synth_carries_late_tails_round_to_the_start()
    {
        // The tone runs from 0.9 s to 1.2 s in a clip of 1 s. Wrapped, its last 0.2 s land on the
        // start; otherwise they are cut and the early window stays silent.
        var wrapped = new AudioSynth(length: 1f, wrap: true).Tone(0.9f, 0.3f, 440f).ToClip("Loop", loop: true);
        var cut = new AudioSynth(length: 1f).Tone(0.9f, 0.3f, 440f).ToClip("Once");

        Assert.Equal(1f, wrapped.length, 4);
        Assert.Equal(1f, cut.length, 4);
        Assert.True(Loudest(wrapped, 0.05f, 0.15f) > 0.2f);
        Assert.Equal(0f, Loudest(cut, 0.05f, 0.15f));
    }

    [Theory]
    [InlineData(0.05f, 0.5f)]  // halfway up the attack
    [InlineData(0.1f, 1f)]     // the top
    [InlineData(0.2f, 0.75f)]  // halfway down the decay to 0.5
    [InlineData(0.5f, 0.5f)]   // held at the sustain level
    [InlineData(1.1f, 0.25f)]  // halfway through the release
    [InlineData(1.3f, 0f)]     // after it
    public void An_envelope_rises_falls_holds_and_releases(float t, float level)
    {
        // The attack ends at 0.1 s, the decay at 0.3 s and the release at 1.2 s. At 1.1 s the
        // level is 0.5 * (1 - 0.1 / 0.2) = 0.25.
        var env = new Envelope(attack: 0.1f, decay: 0.2f, sustain: 0.5f, release: 0.2f);

        Assert.Equal(level, env.Level(t, held: 1f), 4);
    }

    /// <summary>
    /// Gives the peak between two times as a fraction of full scale. Only the end is clamped to the
    /// data, so a window past the clip's end gives 0, just as silence does.
    /// </summary>
    static float Loudest(AudioClip clip, float from, float to)
    {
        var data = clip.Data;
        int a = (int)(from * clip.frequency), b = Math.Min(data.Length, (int)(to * clip.frequency));
        int peak = 0;
        // Widened to int first, because Math.Abs on a 16-bit -32768 throws.
        for (int i = a; i < b; i++) peak = Math.Max(peak, Math.Abs((int)data[i]));
        return peak / 32768f;
    }
}

public class SoundRecipeFileTests
{
    /// <summary>
    /// Mixes the accepted spellings: a frequency as note name or number, an envelope as name or
    /// four numbers. The notes end at 0.3 + 0.25 = 0.55 s, inside the stated length.
    /// </summary>
    const string Door = """
        {"length": 0.6, "seed": 4,
         "layers": [
           {"kind": "tone", "wave": "square", "start": 0, "duration": 0.2, "frequency": "A4", "endFrequency": 220, "volume": 0.4, "envelope": "pluck"},
           {"kind": "noise", "start": 0.1, "duration": 0.3, "volume": 0.5, "envelope": [0.01, 0.2, 0.2, 0.05], "cutoff": 3000, "endCutoff": 400},
           {"kind": "notes", "start": 0.3, "bpm": 240, "notes": "C5:0.5 G5:0.5", "wave": "triangle"},
           {"kind": "kick", "start": 0} ] }
        """;

    [Fact]
    public void A_recipe_file_becomes_a_clip_through_the_resource_store_and_the_service()
    {
        using var rig = new AudioRig(r => r.Write("Audio/Door.sfx.json", Door));

        var clip = rig.Engine.Resources.Load<AudioClip>("Audio/Door");

        Assert.NotNull(clip);
        Assert.Equal("Door", clip!.name);
        Assert.Equal(0.6f, clip.length, 3);
        Assert.InRange(clip.Peak, 0.1f, 1f);
        // The service must hand out the store's own clip, not build a second one.
        Assert.Same(clip, rig.Audio.GetClip("Audio/Door"));
        Assert.Empty(rig.Logs.Errors);
    }

    /// <summary>
    /// The bad layer comes second, so its errors say layers[1]. Errors from "Audio" are declared as
    /// expected, or logging them would fail the test.
    /// </summary>
    [ExpectErrorLog("Audio")]
    [Theory]
    [InlineData("""{"kind": "tone", "duration": 0.2}""", "layers[1].frequency")]
    [InlineData("""{"kind": "tone", "duration": 0.2, "frequency": "Z9"}""", "layers[1].frequency")]
    [InlineData("""{"kind": "notes", "bpm": 120, "notes": "C4:1 Q4:1"}""", "layers[1].notes")]
    [InlineData("""{"kind": "notes", "notes": "C4:1"}""", "layers[1].bpm")]
    [InlineData("""{"kind": "banjo"}""", "layers[1].kind")]
    [InlineData("""{"kind": "tone", "duration": 0.2, "frequency": 440, "wave": "zigzag"}""", "layers[1].wave")]
    public void A_bad_layer_is_logged_with_file_and_field_and_the_rest_still_sounds(string badLayer, string field)
    {
        using var rig = new AudioRig(r => r.Write("Audio/Bell.sfx.json", $$"""
            {"layers": [ {"kind": "tone", "duration": 0.3, "frequency": 880}, {{badLayer}} ]}
            """));

        var clip = rig.Audio.GetClip("Audio/Bell");

        Assert.NotNull(clip);
        // The file states no length, so it follows from the layers that sound: 0.3 s of the good
        // tone, with 0.1 s of room for a tail.
        Assert.InRange(clip!.length, 0.3f, 0.4f);
        var error = Assert.Single(rig.Logs.Errors);
        Assert.Contains(Path.Combine(rig.Res.Root, "Audio/Bell.sfx.json"), error.Message);
        Assert.Contains(field, error.Message);
    }

    /// <summary>
    /// Unlike a missing frequency, a bad volume or envelope has a default to fall back on, so the
    /// layer itself must still sound.
    /// </summary>
    [ExpectErrorLog("Audio")]
    [Theory]
    [InlineData("""{"kind": "tone", "duration": 0.3, "frequency": 880, "volume": "loud"}""", "layers[0].volume")]
    [InlineData("""{"kind": "tone", "duration": 0.3, "frequency": 880, "envelope": [1, 2]}""", "layers[0].envelope")]
    public void A_bad_setting_of_a_layer_is_logged_and_its_default_used(string layer, string field)
    {
        using var rig = new AudioRig(r => r.Write("Audio/Bell.sfx.json", $$"""{"layers": [ {{layer}} ]}"""));

        var clip = rig.Audio.GetClip("Audio/Bell");

        Assert.NotNull(clip);
        Assert.InRange(clip!.Peak, 0.1f, 1f);
        Assert.Contains(rig.Logs.Errors, e => e.Message.Contains(field) && e.Message.Contains("Bell.sfx.json"));
    }

    [ExpectErrorLog("Audio", "Resources")]
    [Theory]
    [InlineData("""{"layers": []}""")]
    [InlineData("""{"layers": [ {"kind": "banjo"} ]}""")]
    [InlineData("""{"length": 1}""")]
    [InlineData("""{"layers": [ """)]
    public void A_recipe_file_with_no_usable_layer_gives_no_clip_and_an_error_naming_it(string json)
    {
        using var rig = new AudioRig(r => r.Write("Audio/Bell.sfx.json", json));

        var clip = rig.Audio.GetClip("Audio/Bell");
        // Playing the missing clip must neither throw nor start a voice on the device.
        rig.Audio.PlayEffect("Audio/Bell");

        Assert.Null(clip);
        Assert.Contains(rig.Logs.Errors, e => e.Message.Contains(Path.Combine(rig.Res.Root, "Audio/Bell.sfx.json")));
        Assert.Empty(rig.Device.Voices);
    }
}
