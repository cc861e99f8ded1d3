using Platform;

namespace Game.Gameplay.Traps;

/// <summary>An obstacle on the field that acts on the runners entering and leaving its trigger volume.</summary>
public class TrapBase : Behaviour
{
    /// <summary>The obstacle's trigger volume.</summary>
    public Collider? collider;

    public override void Awake()
    {
        collider ??= GetComponent<Collider>();
    }

    /// <summary>A runner stepped into the volume.</summary>
    public virtual void Excute(CharacterBase character) { }

    /// <summary>A runner left the volume.</summary>
    public virtual void Exit(CharacterBase character) { }

    public override void OnTriggerEnter(Collider other)
    {
        var character = RunnerOf(other);
        if (character != null) Excute(character);
    }

    public override void OnTriggerExit(Collider other)
    {
        var character = RunnerOf(other);
        if (character != null) Exit(character);
    }

    /// <summary>The runner a collider belongs to; none for anything else on the field.</summary>
    protected static CharacterBase? RunnerOf(Collider other) =>
        Component.Exists(other) ? other.GetComponentInParent<CharacterBase>() : null;
}
