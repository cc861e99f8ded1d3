using System.Numerics;
using Platform;

namespace Game;

/// <summary>
/// A wall around the field: a runner (the player's or the crowd's) that runs into it stops at its
/// face and slides along it, so no runner ever leaves the field. The wall's solid collider meets the
/// runners' trigger volumes; each physics step a runner overlapping it is put back just outside it,
/// along the axis it went in least.
/// </summary>
public sealed class FieldWall : Behaviour
{
    public Collider? wall;

    public override void Awake()
    {
        wall ??= GetComponent<Collider>();
        if (wall == null) Log.Error($"{name}: FieldWall has no collider; runners will pass through it", "FieldWall");
    }

    public override void OnTriggerEnter(Collider other) => HoldBack(other);

    public override void OnTriggerStay(Collider other) => HoldBack(other);

    void HoldBack(Collider other)
    {
        if (wall == null || !Component.Exists(other)) return;
        var runner = other.GetComponentInParent<CharacterBase>();
        if (runner == null) return;
        var w = wall.bounds;
        var r = other.bounds;
        float pushX = r.center.X < w.center.X ? w.min.X - r.max.X : w.max.X - r.min.X;
        float pushZ = r.center.Z < w.center.Z ? w.min.Z - r.max.Z : w.max.Z - r.min.Z;
        var shift = MathF.Abs(pushX) <= MathF.Abs(pushZ) ? new Vector3(pushX, 0f, 0f) : new Vector3(0f, 0f, pushZ);
        runner.transform.position += shift;
    }
}
