using System.Numerics;
using Game;
using Platform;

namespace Game.Tests;

/// <summary>
/// What the player sees of a shooting: on every level, from every gun, the bullets reach the runner
/// they are fired at, near or far, before it falls.
/// </summary>
public sealed class GunReachTests : IDisposable
{
    const float Frame = 1f / 60f;
    // a bullet passing this close to the aim point (a runner's chest) is seen to hit it
    const float HitRadius = 0.8f;
    readonly BootedGame game = new(s => s.Set("Ads:FillRate", "0"));
    Engine E => game.Engine;

    public void Dispose() => game.Dispose();

    void OpenLevel(int level) => game.OpenLevel(level);

    /// <summary>Fires the gun at the runner and counts the bullets that reach it before its death clip plays.</summary>
    int BulletsSeenToHit(MachineGun gun, CharacterEnemy victim, out float farthest)
    {
        var animator = victim.characterAnimation!.animator!;
        var aim = victim.transform.position + Vector3.UnitY;
        farthest = Vector3.Distance(gun.pointShoot!.position, aim);
        var last = new Dictionary<GameObject, Vector3>();
        var hit = new HashSet<GameObject>();
        // bullets of earlier shots are still flying; a new one starts from the muzzle
        foreach (var b in E.FindObjectsOfType<Bullet>()) last[b.gameObject] = b.transform.position;
        GameController.Instance!.OnGunShoot!(victim, gun.numberGun);
        for (int f = 0; f < 90; f++)
        {
            E.Step(1, Frame);
            if (animator.CurrentStateName.StartsWith("Die", StringComparison.Ordinal)) return hit.Count;
            var flying = E.FindObjectsOfType<Bullet>();
            // a bullet back in the pool and fired again starts afresh from the muzzle
            foreach (var gone in last.Keys.Where(k => !flying.Any(b => b.gameObject == k)).ToList()) last.Remove(gone);
            foreach (var b in flying)
            {
                var p = b.transform.position;
                var before = last.TryGetValue(b.gameObject, out var seen) ? seen : gun.pointShoot!.position;
                if (SegmentDistance(before, p, aim) < HitRadius) hit.Add(b.gameObject);
                last[b.gameObject] = p;
            }
        }
        return -1; // never fell
    }

    static float SegmentDistance(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-9f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(a + ab * t, p);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Every_gun_hits_a_runner_at_the_far_corner_and_one_at_the_finish_with_all_three_bullets_before_it_falls(int level)
    {
        OpenLevel(level);
        var finish = E.FindObjectsOfType<Collider>().First(c => c.CompareTag("Finish")).transform.position;
        var guns = E.FindObjectsOfType<MachineGun>().OrderBy(g => g.numberGun).ToList();
        Assert.Equal(new[] { 0, 1, 2, 3 }, guns.Select(g => g.numberGun));
        var crowd = GameController.Instance!.enemies.ToList();
        int next = 0;
        float longest = 0f;
        foreach (var gun in guns)
        {
            float side = gun.transform.position.X > 0 ? 1f : -1f;
            // the far corner of the start area on the other side of the field, and the finish line on the gun's side
            foreach (var spot in new[] { new Vector3(-side * 10f, 0f, GameController.SpawnCenter.Z - 10f), new Vector3(side * 15f, 0f, finish.Z - 1.5f) })
            {
                var victim = crowd[next++];
                victim.transform.position = spot;
                int hits = BulletsSeenToHit(gun, victim, out float distance);
                longest = MathF.Max(longest, distance);
                Assert.True(hits == 3, $"Level{level} gun {gun.numberGun}: {hits} of 3 bullets reached the runner {distance:0} units away before it fell");
            }
        }
        // the far corner really is far: the whole field lies between it and the guns
        Assert.True(longest > 100f, $"longest shot {longest}");
    }
}
