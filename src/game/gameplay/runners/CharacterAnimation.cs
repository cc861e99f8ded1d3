using System.Globalization;
using Platform;

namespace Game.Gameplay.Runners;

public enum AnimType
{
    Idle = 0,
    Pose = 1,
    Running = 2,
    Jump = 3,
    Win = 4,
    Die = 5,
    FallDown = 6,
    StandUp = 7,
}

/// <summary>
/// Turns an animation kind into the runner model's animator state, with random variants for idle,
/// pose, win and death, and relays the ends of the fall and stand-up clips.
/// </summary>
public sealed class CharacterAnimation : Behaviour
{
    public Animator? animator;
    public AnimType currentAnimType;
    public string currentAnim = "";
    public Action? onStandUpComplete;
    public Action? onFallDownStarted;
    bool anyPlayed;

    public AnimType CurrentAnimType => currentAnimType;

    public override void Awake() => animator ??= GetComponent<Animator>();

    public void SetAnimation(AnimType type)
    {
        // the variant is drawn only when the kind changes, so a repeated request keeps it
        if (type == currentAnimType && anyPlayed) return;
        currentAnimType = type;
        anyPlayed = true;
        var rnd = Engine.Random;
        string state = type switch
        {
            AnimType.Idle => Idles[rnd.Range(1, 7) - 1],
            AnimType.Pose => Poses[rnd.Range(1, 8) - 1],
            AnimType.Running => "Running1",
            AnimType.Win => Wins[rnd.Range(1, 4) - 1],
            AnimType.Die => Deaths[rnd.Range(1, 4) - 1],
            _ => (uint)type < (uint)Names.Length ? Names[(int)type] : type.ToString(),
        };
        if (type == AnimType.FallDown) onFallDownStarted?.Invoke();
        animator?.Play(state);
    }

    // the state names, spelled once: a crowd changes animation many times a second
    static readonly string[] Idles = Variants("Idle", 6), Poses = Variants("Pose", 7), Wins = Variants("Win", 3), Deaths = Variants("Die", 3);
    static readonly string[] Names = Enum.GetNames<AnimType>();

    static string[] Variants(string name, int n) =>
        Enumerable.Range(1, n).Select(i => string.Format(CultureInfo.InvariantCulture, "{0}{1}", name, i)).ToArray();

    public void SetAnimation(string triggerName)
    {
        if (currentAnim == triggerName || (currentAnim.Contains("idle") && triggerName.Contains("idle"))) return;
        currentAnim = triggerName;
        animator?.SetTrigger(triggerName);
    }

    /// <summary>Event at the end of the fall clip.</summary>
    public void OnFallDownComplete() => SetAnimation(AnimType.StandUp);

    /// <summary>Event at the end of the stand-up clip.</summary>
    public void OnStandUpComplete() => onStandUpComplete?.Invoke();

    /// <summary>Relayed to the runner (the game sets no handler for them).</summary>
    public void OnAttack() => GetComponent<CharacterBase>()?.OnAttack();
    public void OnFinishAnimation() => GetComponent<CharacterBase>()?.OnFinishAnimation();
}
