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

    /// <summary>True once the mine has gone off.</summary>
    public bool Exploded => exploded;

    public override void Excute(CharacterBase character)
    {
        // several runners may enter in the same physics step: the mine goes off once
        if (exploded) return;
        exploded = true;
        var center = transform.position;
        var killed = new HashSet<CharacterBase>();
        foreach (var hit in Physics.OverlapSphere(center, radius, layermask))
        {
            var runner = RunnerOf(hit);
            if (runner != null && killed.Add(runner)) runner.OnDeath(0f);
        }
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
