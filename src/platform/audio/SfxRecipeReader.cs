/*
 * Turns the JSON text of a sound recipe into an AudioClip. Read checks the root settings, creates
 * one AudioSynth from them, passes the layers in file order to AddLayer, which calls the synth,
 * and finally asks the synth for the clip. Errors have three weights: Number and EnvelopeOf log
 * and fall back to a default, a BadLayer exception drops one layer, and a ContentException gives
 * up the whole recipe. The class keeps no state between calls apart from its log; the file name
 * and the layer's path are handed down so that messages can point at the field.
 */
using System.Text.Json;

namespace Platform;

/// <summary>
/// Reads a sound recipe file ("Audio/Door.sfx.json") into a clip made by <see cref="AudioSynth"/>:
/// <code>
/// {"length": 1.0, "loop": false, "gain": 1.0, "seed": 1, "sampleRate": 22050,
///  "layers": [
///    {"kind": "tone", "wave": "square", "start": 0, "duration": 0.2, "frequency": "A5", "endFrequency": 440,
///     "volume": 0.4, "envelope": [0.005, 0.1, 0.5, 0.05], "vibratoHz": 6, "vibratoDepth": 0.02, "duty": 0.5},
///    {"kind": "noise", "start": 0, "duration": 0.3, "volume": 0.5, "envelope": "hit", "cutoff": 5000, "endCutoff": 400},
///    {"kind": "notes", "start": 0, "bpm": 140, "notes": "C5:0.5 E5:0.5 G5:1", "wave": "triangle", "volume": 0.3, "gate": 0.8, "pitch": 1},
///    {"kind": "kick", "start": 0, "volume": 0.6}, {"kind": "snare", "start": 0.5}, {"kind": "hihat", "start": 0.25} ] }
/// </code>
/// Everything but the layers is optional. An envelope is [attack, decay, sustain, release] or one of
/// "pluck", "organ", "hit", "swell". A bad field is logged with the file and the field: a bad layer is
/// left out, a bad setting falls back to its default; a file with no usable layer gives no clip.
/// </summary>
public static class SfxRecipeReader
{
    public const string Extension = ".sfx.json";
    static readonly NamedLog log = Log.For("Audio");

    /// <summary>
    /// Carries a message that already contains the layer's path, from the helpers up to the loop in
    /// Read, which logs it and goes on with the next layer.
    /// </summary>
    sealed class BadLayer : Exception
    {
        public BadLayer(string message) : base(message) { }
    }

    /// <summary>
    /// The clip's name comes from the resource path, while the file path serves for reading and for
    /// messages. Failures to read the file pass through to the caller.
    /// </summary>
    public static AudioClip ReadFile(string resourcePath, string file) =>
        Read(File.ReadAllText(file), file, AnimationClipReader.NameOf(resourcePath));

    /// <summary>
    /// Throws ContentException when the root is not an object, layers is not an array or no layer
    /// succeeds. Malformed JSON surfaces as the parser's own JsonException, which is not caught
    /// here.
    /// </summary>
    public static AudioClip Read(string json, string file, string name)
    {
        // The JsonElements used below are views into this document, so all reading must be done
        // before the method returns and disposes it.
        using var doc = JsonDocument.Parse(json, AnimationClipReader.DocumentOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{file}: a sound recipe is a JSON object");
        // Covers the root's members only, and just warns. A new root setting has to be added to
        // this list too, or recipes using it will log a warning.
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("length" or "loop" or "gain" or "seed" or "sampleRate" or "layers"))
                log.Warning($"{file}: unknown member \"{p.Name}\" ignored");

        int rate = (int)Number(root, "sampleRate", AudioSynth.DefaultSampleRate, 8000, 48000, file, "sampleRate");
        float gain = Number(root, "gain", 1f, 0f, 4f, file, "gain");
        int seed = (int)Number(root, "seed", 1, int.MinValue, int.MaxValue, file, "seed");
        // The default of 0 lies below the permitted range, so it can only mean that a length was
        // present but bad. The next line turns it into null, the same as a missing length:
        // "length": -2 is logged and then treated as not given.
        float? length = root.TryGetProperty("length", out _) ? Number(root, "length", 0, 0.001f, 600f, file, "length") : null;
        if (length <= 0) length = null;
        bool loop = false;
        if (root.TryGetProperty("loop", out var lp))
        {
            if (lp.ValueKind is JsonValueKind.True or JsonValueKind.False) loop = lp.GetBoolean();
            else log.Error($"{file}: loop must be true or false; the sound plays once");
        }
        // Tested after the clean-up above, so a looping recipe whose length was rejected gets this
        // warning as well.
        if (loop && length == null) log.Warning($"{file}: a looping sound without a length ends with its last note, so the loop may not keep the beat");

        if (!root.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{file}: layers must be an array of sounds");
        // Wrapping is requested only for a loop with a known length; a loop without one is still
        // marked as looping in ToClip.
        var synth = new AudioSynth(rate, length, wrap: loop && length != null, seed: seed);
        int good = 0, i = 0;
        foreach (var layer in layers.EnumerateArray())
        {
            // The index advances before anything can fail, so it matches the position in the file:
            // if layers[0] is skipped, the next one is still reported as layers[1].
            var where = $"layers[{i++}]";
            try
            {
                AddLayer(synth, layer, file, where);
                good++;
            }
            catch (BadLayer ex)
            {
                log.Error($"{file}: {ex.Message}; layer skipped");
            }
            catch (Exception ex) when (ex is FormatException or ArgumentException)
            {
                // These exceptions come without the layer's path, so it is added here; BadLayer
                // messages bring their own.
                log.Error($"{file}: {where}: {ex.Message}; layer skipped");
            }
        }
        // Also reached by an empty layers array.
        if (good == 0) throw new ContentException($"{file}: layers has no usable sound");
        return synth.ToClip(name, loop, gain);
    }

    /// <summary>
    /// Adds one layer to the synth or throws BadLayer. The helpers run while the arguments are
    /// evaluated, before the synth is called, so a layer they reject leaves nothing in the mix.
    /// </summary>
    static void AddLayer(AudioSynth synth, JsonElement layer, string file, string where)
    {
        if (layer.ValueKind != JsonValueKind.Object) throw new BadLayer($"{where} must be an object");
        var kind = Text(layer, "kind") ?? throw new BadLayer($"{where}.kind must be \"tone\", \"noise\", \"notes\", \"kick\", \"snare\" or \"hihat\"");
        float start = Number(layer, "start", 0, 0, 600, file, where + ".start");
        switch (kind)
        {
            case "tone":
            {
                float duration = Required(layer, "duration", 0, 600, where);
                float freq = Pitch(layer, "frequency", where) ?? throw new BadLayer($"{where}.frequency must be a number of Hz or a note such as \"A4\"");
                // Optional, unlike frequency: a missing value stays null, but one that is present
                // and unreadable drops the layer.
                float? end = Pitch(layer, "endFrequency", where);
                synth.Tone(start, duration, freq, Wave(layer, Waveform.Sine, where), Number(layer, "volume", 0.5f, 0, 2, file, where + ".volume"),
                    EnvelopeOf(layer, Envelope.Organ, file, where), end,
                    Number(layer, "vibratoHz", 0, 0, 100, file, where + ".vibratoHz"), Number(layer, "vibratoDepth", 0, 0, 1, file, where + ".vibratoDepth"),
                    Number(layer, "duty", 0.5f, 0.05f, 0.95f, file, where + ".duty"));
                break;
            }
            case "noise":
            {
                float duration = Required(layer, "duration", 0, 600, where);
                float cutoff = Number(layer, "cutoff", 8000, 20, 24000, file, where + ".cutoff");
                // Null when absent. A bad value falls back to the layer's own cutoff instead of a
                // fixed number, so start and end are then equal.
                float? endCutoff = layer.TryGetProperty("endCutoff", out _) ? Number(layer, "endCutoff", cutoff, 20, 24000, file, where + ".endCutoff") : null;
                synth.Noise(start, duration, Number(layer, "volume", 0.5f, 0, 2, file, where + ".volume"), EnvelopeOf(layer, Envelope.Hit, file, where), cutoff, endCutoff);
                break;
            }
            case "notes":
            {
                var notes = Text(layer, "notes") ?? throw new BadLayer($"{where}.notes must be a note list such as \"C5:0.5 E5:0.5 G5:1\"");
                float bpm = Required(layer, "bpm", 1, 1000, where);
                try
                {
                    synth.Sequence(start, bpm, notes, Wave(layer, Waveform.Square, where), Number(layer, "volume", 0.3f, 0, 2, file, where + ".volume"),
                        EnvelopeOf(layer, Envelope.Pluck, file, where), Number(layer, "gate", 0.85f, 0.05f, 1f, file, where + ".gate"),
                        Number(layer, "pitch", 1f, 0.01f, 100f, file, where + ".pitch"));
                }
                catch (FormatException ex)
                {
                    // Rewrapped so the log names the notes field; the handler in Read would name
                    // just the layer.
                    throw new BadLayer($"{where}.notes: {ex.Message}");
                }
                break;
            }
            case "kick": synth.Kick(start, Number(layer, "volume", 0.8f, 0, 2, file, where + ".volume")); break;
            case "snare": synth.Snare(start, Number(layer, "volume", 0.5f, 0, 2, file, where + ".volume")); break;
            case "hihat": synth.HiHat(start, Number(layer, "volume", 0.2f, 0, 2, file, where + ".volume")); break;
            // Matching is case-sensitive, so "Kick" ends up here.
            default: throw new BadLayer($"{where}.kind \"{kind}\" is not \"tone\", \"noise\", \"notes\", \"kick\", \"snare\" or \"hihat\"");
        }
    }

    /// <summary>
    /// Gives null both for a missing member and for one that is not a string; Wave has to tell the
    /// two apart itself. The element must be an object, as TryGetProperty throws on other kinds,
    /// which is why Read and AddLayer check that first.
    /// </summary>
    static string? Text(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>An optional number: missing gives the default, a bad one is logged and gives the default.</summary>
    static float Number(JsonElement o, string key, float def, float min, float max, string file, string field)
    {
        if (!o.TryGetProperty(key, out var v)) return def;
        // The range is tested on the double, before narrowing to float. A cutoff of 30000 fails
        // against 24000, is logged, and the layer plays with 8000.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && d >= min && d <= max) return (float)d;
        log.Error($"{file}: {field} must be a number from {min} to {max}; using {def}");
        return def;
    }

    /// <summary>
    /// For fields with no sensible default: missing and bad values alike drop the layer. It takes
    /// no file name because Read adds that when logging.
    /// </summary>
    static float Required(JsonElement o, string key, float min, float max, string where)
    {
        if (o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && d >= min && d <= max) return (float)d;
        throw new BadLayer($"{where}.{key} must be a number from {min} to {max}");
    }

    static float? Pitch(JsonElement o, string key, string where)
    {
        if (!o.TryGetProperty(key, out var v)) return null;
        // Both ends are excluded: 0 and 24000 are refused.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d > 0 && d < 24000) return (float)d;
        if (v.ValueKind == JsonValueKind.String && AudioSynth.TryFrequency(v.GetString()!, out var f)) return f;
        throw new BadLayer($"{where}.{key} must be a number of Hz or a note such as \"A4\"");
    }

    static Waveform Wave(JsonElement o, Waveform def, string where)
    {
        var w = Text(o, "wave");
        // Separates a missing wave, which takes the default, from one that is not a string:
        // "wave": 5 leaves w null and falls to the throwing arm below.
        if (!o.TryGetProperty("wave", out _)) return def;
        return w switch
        {
            "sine" => Waveform.Sine,
            "square" => Waveform.Square,
            "triangle" => Waveform.Triangle,
            "saw" => Waveform.Saw,
            "noise" => Waveform.Noise,
            _ => throw new BadLayer($"{where}.wave must be \"sine\", \"square\", \"triangle\", \"saw\" or \"noise\""),
        };
    }

    /// <summary>
    /// More lenient than Wave: a bad envelope is logged and replaced by the kind's default, and the
    /// layer stays.
    /// </summary>
    static Envelope EnvelopeOf(JsonElement o, Envelope def, string file, string where)
    {
        if (!o.TryGetProperty("envelope", out var e)) return def;
        if (e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "pluck": return Envelope.Pluck;
                case "organ": return Envelope.Organ;
                case "hit": return Envelope.Hit;
                case "swell": return Envelope.Swell;
            }
        }
        else if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4)
        {
            Span<float> v = stackalloc float[4];
            int i = 0;
            bool ok = true;
            foreach (var x in e.EnumerateArray())
            {
                // The &= does not short-circuit, so the loop visits all four elements and one bad
                // element keeps ok false. Within an element the && chain reads v[i] only after it
                // was parsed.
                ok &= x.ValueKind == JsonValueKind.Number && x.TryGetSingle(out v[i]) && float.IsFinite(v[i]) && v[i] >= 0 && v[i] <= 60;
                i++;
            }
            // Sustain is a level, not a time, so it has the tighter limit: [0.01, 0.1, 1.5, 0.2]
            // passes the 0 to 60 test in the loop but is refused here.
            if (ok && v[2] <= 1) return new Envelope(v[0], v[1], v[2], v[3]);
        }
        // Unknown names, arrays of another length, bad elements and other JSON kinds all fall
        // through to this point.
        log.Error($"{file}: {where}.envelope must be [attack, decay, sustain 0..1, release] in seconds or \"pluck\", \"organ\", \"hit\", \"swell\"; using the default");
        return def;
    }
}
