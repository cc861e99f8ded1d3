using System.Numerics;
using Platform;

namespace Game.Gameplay.Traps;

/// <summary>
/// A mine: whatever runner sets it off, every runner within its radius on the masked layers dies at
/// once, the mine is gone and an explosion shows for 2 s.
/// </summary>
public sealed class TrapMine : TrapBase
{
    static readonly NamedLog log = Log.For("TrapMine");

    const float ExplosionLifetime = 2f;

    public float radius = 1f;
    /// <summary>The layers the blast reaches (runners are on layer 8).</summary>
    public LayerMask layermask = 1 << 8;
    /// <summary>The explosion shown (a template path).</summary>
    public string explodeFx = "Prefabs/Effects/Explosion";

    bool exploded;
    // the blast's look-up, made with the mine so that going off allocates nothing
    Collider[] blast = new Collider[64];
    readonly List<CharacterBase> killed = new(16);

    /// <summary>True once the mine has gone off.</summary>
    public bool Exploded => exploded;

    public override void Excute(CharacterBase character)
    {
        // several runners may enter in the same physics step: the mine goes off once
        if (exploded) return;
        exploded = true;
        var center = transform.position;
        int hits = Physics.OverlapSphereNonAlloc(center, radius, blast, layermask);
        // a packed crowd may fill the buffer: then the whole blast is looked up again
        if (hits == blast.Length) { blast = Physics.OverlapSphere(center, radius, layermask); hits = blast.Length; }
        killed.Clear();
        for (int i = 0; i < hits; i++)
        {
            var runner = RunnerOf(blast[i]);
            if (runner != null && !killed.ContainsSame(runner)) { killed.Add(runner); runner.OnDeath(0f); }
        }
        killed.Clear();
        Array.Clear(blast);
        gameObject.SetActive(false);
        SpawnExplosion(center);
    }

    void SpawnExplosion(Vector3 at)
    {
        var template = Engine.Resources.Load<ObjectTemplate>(explodeFx);
        if (template == null)
        {
            log.Error($"{name}: TrapMine.explodeFx: no explosion template at \"{explodeFx}\"");
            return;
        }
        var fx = Pools.Spawn(template, at, Quaternion.Identity);
        Pools.Despawn(fx, ExplosionLifetime);
    }
}
