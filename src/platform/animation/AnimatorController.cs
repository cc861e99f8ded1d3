/*
 * Turns a controller file into a checked, shared description of states and transitions that
 * animators play from. The reader parses the JSON, builds the states first, then resolves the
 * default, the trigger targets and the exit targets from names to positions in that state list.
 * The controller keeps the lists and adds name lookups, so an animator works with plain indexes
 * while it steps. A document without a usable state throws, while smaller faults are logged and
 * replaced by a default or left out. Playback position and pending triggers live in the animator;
 * what changes in a finished controller here is its record of warnings already given.
 */
using System.Text.Json;

namespace Platform;

/// <summary>One state of a controller: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    /// <summary>
    /// The exit target is not a parameter because it may be a state listed later; the reader sets
    /// it once the whole list exists.
    /// </summary>
    internal AnimatorState(string name, string clipPath, AnimationClip? clip, float speed)
    {
        this.name = name; this.clipPath = clipPath; this.clip = clip; this.speed = speed;
    }
    public string name { get; }
    /// <summary>
    /// Empty when the file gave no clip string.
    /// </summary>
    public string clipPath { get; }
    /// <summary>Null when the clip could not be loaded: the state then holds its pose and ends at once.</summary>
    public AnimationClip? clip { get; }
    /// <summary>
    /// Multiplied with the animator's own speed and the frame time. At 0 the playhead stands still,
    /// so a one-shot never reaches its end, fires no events and takes no exit transition.
    /// </summary>
    public float speed { get; }
    /// <summary>Index of the state a one-shot clip goes on to when it ends, or -1 to stay on its last pose.</summary>
    public int exitTo { get; internal set; } = -1;
}

/// <summary>A trigger that moves an animator from whatever state it is in to a state.</summary>
public readonly record struct AnimatorTransition(string trigger, int to);

/// <summary>
/// States, trigger transitions and exit transitions of animators, read from a controller file:
/// <c>{"default": "Idle1", "states": [{"name": "Idle1", "clip": "Animations/Runner/Idle1", "speed": 1.0}],
/// "transitions": [{"trigger": "idle", "to": "Idle1"}], "exitTransitions": [{"from": "Jump", "to": "Running1"}]}</c>.
/// Shared by every animator that names it; each animator keeps its own playback.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Maps a name to its position in the state list; animators index their clip bindings by the
    /// same number.
    /// </summary>
    readonly Dictionary<string, int> stateIndex;
    readonly Dictionary<string, int> triggerIndex;

    /// <summary>
    /// Keeps the given lists rather than copying them and indexes them once, so they must not be
    /// reordered or resized afterwards. The default index must be valid, since an animator enters
    /// it without a check.
    /// </summary>
    internal AnimatorController(string path, string file, List<AnimatorState> states, int defaultState, List<AnimatorTransition> transitions)
    {
        Path = path; File = file;
        this.states = states;
        this.defaultState = defaultState;
        this.transitions = transitions;
        stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < states.Count; i++) stateIndex.TryAdd(states[i].name, i);
        triggerIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        // The stored position is also the animator's slot in its pending trigger array, so both
        // must follow the order of this list.
        for (int i = 0; i < transitions.Count; i++) triggerIndex.TryAdd(transitions[i].trigger, i);
    }

    public string Path { get; }
    public string File { get; }
    public IReadOnlyList<AnimatorState> states { get; }
    public int defaultState { get; }
    /// <summary>Trigger transitions in file order; when several triggers are set, the first listed is taken first.</summary>
    public IReadOnlyList<AnimatorTransition> transitions { get; }

    readonly HashSet<string> warned = new(StringComparer.Ordinal);

    /// <summary>Logs a warning about this controller once per key, however many animators use it.</summary>
    internal void WarnOnce(string key, string message)
    {
        // The lock covers just the set; the message is logged after it is released.
        lock (warned)
            if (!warned.Add(key)) return;
        Log.For("Animator").Warning(message);
    }

    /// <summary>
    /// Matches the exact, case-sensitive name and gives -1 for an unknown one, which callers test
    /// before using the result.
    /// </summary>
    public int IndexOfState(string name) => stateIndex.TryGetValue(name, out var i) ? i : -1;
    public int IndexOfTrigger(string trigger) => triggerIndex.TryGetValue(trigger, out var i) ? i : -1;
}

/// <summary>Reads controller files. A bad state, transition or field is logged with the file and the field and left out.</summary>
public static class AnimatorControllerReader
{
    static readonly NamedLog log = Log.For("Animation");
    static readonly HashSet<string> rootKeys = new(StringComparer.Ordinal) { "default", "states", "transitions", "exitTransitions" };

    public static AnimatorController ReadFile(string resourcePath, string file, Func<string, AnimationClip?> loadClip) =>
        Read(System.IO.File.ReadAllText(file), resourcePath, file, loadClip);

    /// <summary>
    /// Malformed JSON, a root that is not an object, a missing states array or no usable state ends
    /// the read with an exception. The clip loader may return null, which keeps the state without a
    /// clip.
    /// </summary>
    public static AnimatorController Read(string json, string resourcePath, string file, Func<string, AnimationClip?> loadClip)
    {
        using var doc = JsonDocument.Parse(json, AnimationClipReader.DocumentOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{file}: an animator controller is a JSON object");
        // Checks root members only; an unknown member inside a state or transition passes without
        // a message.
        foreach (var p in root.EnumerateObject())
            if (!rootKeys.Contains(p.Name)) log.Warning($"{file}: unknown member \"{p.Name}\" ignored");
        if (!root.TryGetProperty("states", out var statesE) || statesE.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{file}: states must be an array of {{\"name\", \"clip\", \"speed\"}}");

        var states = new List<AnimatorState>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        foreach (var s in statesE.EnumerateArray())
        {
            // Counts skipped entries too, so messages give the position in the file. That can
            // differ from the final index: if states[1] is skipped, states[2] ends up at index 1.
            var where = $"states[{i++}]";
            if (s.ValueKind != JsonValueKind.Object) { log.Error($"{file}: {where} must be an object; state skipped"); continue; }
            var name = ReadString(s, "name");
            if (string.IsNullOrEmpty(name)) { log.Error($"{file}: {where}.name must be a non-empty string; state skipped"); continue; }
            if (!names.Add(name)) { log.Error($"{file}: {where}.name \"{name}\" is already a state; the first one is kept"); continue; }
            var clipPath = ReadString(s, "clip") ?? "";
            AnimationClip? clip = null;
            if (clipPath.Length == 0) log.Error($"{file}: {where}.clip must name a clip; state {name} has none and ends at once");
            else
            {
                clip = loadClip(clipPath);
                if (clip == null) log.Error($"{file}: {where}.clip \"{clipPath}\" could not be loaded; state {name} has no clip and ends at once");
            }
            float speed = 1f;
            // A missing speed keeps 1. TryGetSingle writes into the variable even when a later
            // test rejects the value, for example -2, so the branch has to set 1 again.
            if (s.TryGetProperty("speed", out var sp) && (sp.ValueKind != JsonValueKind.Number || !sp.TryGetSingle(out speed) || !float.IsFinite(speed) || speed < 0))
            {
                log.Error($"{file}: {where}.speed must be a number, 0 or more; using 1");
                speed = 1f;
            }
            states.Add(new AnimatorState(name, clipPath, clip, speed));
        }
        // From here on index 0 exists, which the fallbacks for the default state rely on.
        if (states.Count == 0) throw new ContentException($"{file}: states has no usable state");

        int defaultState = 0;
        // A default that is not a string reads as null and is reported like a missing one.
        var def = ReadString(root, "default");
        if (def == null) log.Error($"{file}: default must name a state; starting in {states[0].name}");
        else
        {
            defaultState = states.FindIndex(x => x.name == def);
            if (defaultState < 0)
            {
                log.Error($"{file}: default \"{def}\" is not a state; starting in {states[0].name}");
                defaultState = 0;
            }
        }

        var transitions = new List<AnimatorTransition>();
        if (root.TryGetProperty("transitions", out var tr))
        {
            if (tr.ValueKind != JsonValueKind.Array) log.Error($"{file}: transitions must be an array; none are used");
            else
            {
                var triggers = new HashSet<string>(StringComparer.Ordinal);
                i = 0;
                foreach (var t in tr.EnumerateArray())
                {
                    var where = $"transitions[{i++}]";
                    // TryGetProperty throws on anything but an object, so such an entry yields
                    // nulls here and is skipped by the trigger check below.
                    var trigger = t.ValueKind == JsonValueKind.Object ? ReadString(t, "trigger") : null;
                    var to = t.ValueKind == JsonValueKind.Object ? ReadString(t, "to") : null;
                    if (string.IsNullOrEmpty(trigger)) { log.Error($"{file}: {where}.trigger must be a non-empty string; transition skipped"); continue; }
                    int target = to == null ? -1 : states.FindIndex(x => x.name == to);
                    if (target < 0) { log.Error($"{file}: {where}.to \"{to}\" is not a state; transition skipped"); continue; }
                    // Runs after the target check, so an entry with a bad target does not claim
                    // its trigger and a later valid entry can still use it.
                    if (!triggers.Add(trigger)) { log.Error($"{file}: {where}.trigger \"{trigger}\" already has a transition; the first one is kept"); continue; }
                    transitions.Add(new AnimatorTransition(trigger, target));
                }
            }
        }

        if (root.TryGetProperty("exitTransitions", out var ex))
        {
            if (ex.ValueKind != JsonValueKind.Array) log.Error($"{file}: exitTransitions must be an array; none are used");
            else
            {
                i = 0;
                foreach (var t in ex.EnumerateArray())
                {
                    var where = $"exitTransitions[{i++}]";
                    var from = t.ValueKind == JsonValueKind.Object ? ReadString(t, "from") : null;
                    var to = t.ValueKind == JsonValueKind.Object ? ReadString(t, "to") : null;
                    int f = from == null ? -1 : states.FindIndex(x => x.name == from);
                    int target = to == null ? -1 : states.FindIndex(x => x.name == to);
                    if (f < 0) { log.Error($"{file}: {where}.from \"{from}\" is not a state; exit transition skipped"); continue; }
                    if (target < 0) { log.Error($"{file}: {where}.to \"{to}\" is not a state; exit transition skipped"); continue; }
                    // An index of 0 or more doubles as the mark that an exit is set. With Jump to
                    // Running1 followed by Jump to Idle1, the second entry is skipped.
                    if (states[f].exitTo >= 0) { log.Error($"{file}: {where}: state {from} already has an exit transition; the first one is kept"); continue; }
                    // Only a warning: the exit is still stored below. A state without a clip does
                    // not match here, and it takes its exit on the first step that moves time.
                    if (states[f].clip is { loop: true }) log.Warning($"{file}: {where}: state {from} loops, so it never ends and never takes its exit transition");
                    states[f].exitTo = target;
                }
            }
        }
        return new AnimatorController(resourcePath, file, states, defaultState, transitions);
    }

    /// <summary>
    /// The element must be an object. A missing member and one of another type both give null, so a
    /// clip of 5 is treated as no clip.
    /// </summary>
    static string? ReadString(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
