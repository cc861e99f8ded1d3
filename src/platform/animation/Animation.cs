namespace Platform;

/// <summary>One clip of an <see cref="Animation"/> player, by name.</summary>
public sealed class AnimationState
{
    readonly Animation owner;

    internal AnimationState(Animation owner, string name, AnimationClip clip, ClipBinding binding)
    {
        this.owner = owner; this.name = name; this.clip = clip; Binding = binding;
    }

    internal ClipBinding Binding { get; }
    public string name { get; }
    public AnimationClip clip { get; }
    /// <summary>Playback speed of this clip; below 0 counts as 0.</summary>
    public float speed { get; set; } = 1f;
    public float length => clip.length;
    /// <summary>Seconds into the clip while it plays, else 0.</summary>
    public float time => owner.PlayingState == this ? owner.Cursor.Time : 0f;
    public float normalizedTime => owner.PlayingState == this ? owner.Cursor.NormalizedTime : 0f;
}

/// <summary>
/// The simple clip player: plays one of a few named clips on its object, without states or
/// transitions (a trap's closing motion, a door). A one-shot clip stops on its last pose; a looping
/// one plays until <see cref="Stop"/>. With <see cref="playAutomatically"/> the default clip starts
/// when the object first becomes active.
/// </summary>
public sealed class Animation : Behaviour, IAnimated
{
    static readonly NamedLog log = Log.For("Animation");

    /// <summary>Resource path of the default clip.</summary>
    public string clip = "";
    /// <summary>Resource paths of every clip the player knows (the default clip is added when missing).</summary>
    public List<string> clips = new();
    public bool playAutomatically = true;

    readonly List<AnimationState> states = new();
    // what the clip list was built from, so clips set from code after Awake are picked up
    string? resolvedClip;
    List<string>? resolvedList;
    int resolvedCount = -1;
    bool autoPlayed;
    AnimationState? playing;
    HashSet<string>? warned;
    int slot = -1;

    internal readonly ClipCursor Cursor = new();
    internal AnimationState? PlayingState => playing;

    int IAnimated.SystemSlot { get => slot; set => slot = value; }

    /// <summary>True while a clip plays (a one-shot stops being played at its end).</summary>
    public bool isPlaying => playing != null;

    public bool IsPlaying(string clipName) => playing != null && playing.name == clipName;

    /// <summary>The clip of that name, null when the player has none.</summary>
    public AnimationState? this[string clipName]
    {
        get
        {
            Resolve();
            foreach (var s in states) if (s.name == clipName) return s;
            return null;
        }
    }

    public int GetClipCount()
    {
        Resolve();
        return states.Count;
    }

    public override void Awake() => Resolve();

    public override void OnEnable()
    {
        AnimationSystem.For(Engine).Add(this);
        AutoPlay();
    }

    public override void Start() => AutoPlay();

    void AutoPlay()
    {
        if (!playAutomatically || autoPlayed || string.IsNullOrEmpty(clip)) return;
        autoPlayed = true;
        if (playing == null) Play();
    }

    public override void OnDisable() => AnimationSystem.For(Engine).Remove(this);

    /// <summary>Plays the default clip from its beginning; false when there is none.</summary>
    public bool Play()
    {
        if (string.IsNullOrEmpty(clip))
        {
            WarnOnce("", $"Animation on '{Where()}' has no default clip; Play ignored");
            return false;
        }
        return Play(AnimationClipReader.NameOf(clip));
    }

    /// <summary>Plays a clip by name (the file name of its path) from its beginning; false for an unknown name.</summary>
    public bool Play(string clipName)
    {
        var s = this[clipName];
        if (s == null)
        {
            WarnOnce(clipName, $"Animation on '{Where()}' has no clip \"{clipName}\"; Play ignored");
            return false;
        }
        playing = s;
        Cursor.Start(s.Binding);
        return true;
    }

    /// <summary>Stops playing; the objects keep the pose they have.</summary>
    public void Stop()
    {
        playing = null;
        Cursor.Start(null);
    }

    void IAnimated.Step(float deltaTime)
    {
        var s = playing;
        if (s == null) return;
        float d = deltaTime * s.speed;
        if (!(d > 0)) d = 0;
        bool ended = Cursor.Advance(d, gameObject);
        var now = playing;
        if (now == null || !IsAlive) return;
        now.Binding.Apply(Cursor.Time);
        if (ended && ReferenceEquals(now, s)) playing = null;
    }

    void Resolve()
    {
        clips ??= new List<string>();
        if (!IsAlive || (ReferenceEquals(resolvedClip, clip) && ReferenceEquals(resolvedList, clips) && resolvedCount == clips.Count)) return;
        resolvedClip = clip;
        resolvedList = clips;
        resolvedCount = clips.Count;
        states.Clear();
        var paths = new List<string>();
        if (!string.IsNullOrEmpty(clip)) paths.Add(clip);
        foreach (var p in clips) if (!string.IsNullOrEmpty(p) && !paths.Contains(p)) paths.Add(p);
        foreach (var p in paths)
        {
            var c = Engine.Resources.Load<AnimationClip>(p);
            if (c == null)
            {
                log.Error($"Animation on '{Where()}': clip \"{p}\" could not be loaded");
                continue;
            }
            var name = AnimationClipReader.NameOf(p);
            if (states.Exists(x => x.name == name))
            {
                log.Error($"Animation on '{Where()}': two clips are named \"{name}\"; \"{p}\" is left out");
                continue;
            }
            states.Add(new AnimationState(this, name, c, new ClipBinding(c, transform)));
        }
    }

    void WarnOnce(string key, string message)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(key)) log.Warning(message);
    }

    string Where() => IsAlive ? transform.GetPath() : "?";
}
