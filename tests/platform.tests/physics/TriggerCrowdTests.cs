/*
 * Steps worlds of trigger colliders and compares the events in their journals, the pair count or
 * the query results with what plain geometry calls for. The crowd test takes its layouts from
 * Crowds and keeps its own positions and a table of who touched whom after the previous step, from
 * which it derives the wanted Enter, Stay and Exit. The capsule test takes its rows from
 * CapsulePairs and checks each against Geometry.Overlap too. The remaining tests cover a volume
 * far wider than a cell, and queries made before any step has seen the new colliders.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>
/// Crowds of trigger balls walking over the grid's cells: every object must hear exactly the events that the
/// distances between the balls call for, step after step, whether they share one cell, cross cell borders,
/// stand on negative coordinates or meet a volume too wide for the grid.
/// </summary>
public class TriggerCrowdTests
{
    /// <summary>
    /// Two balls touch while their centres are at most 2 * Radius = 1 apart, the limit itself
    /// included.
    /// </summary>
    const float Radius = 0.5f;

    /// <summary>A crowd layout: where ball i starts, and how far it moves each step.</summary>
    public static TheoryData<string, int, Func<int, Vector3>, Func<int, Vector3>> Crowds => new()
    {
        // a dozen balls inside one 2 m cell, drifting apart in a fan
        { "many in one cell", 12, i => new Vector3(0.2f + 0.1f * (i % 4), 0.5f, 0.2f + 0.12f * (i / 4)), i => new Vector3(0.07f * (i % 4 - 1.5f), 0f, 0.05f * (i / 4 - 1f)) },
        // two lines walking into each other across cell borders at x = 2, 4, 6
        { "lines crossing cell borders", 10, i => new Vector3(i < 5 ? 0.5f : 7.5f, 0.5f, 0.9f * (i % 5)), i => new Vector3(i < 5 ? 0.35f : -0.35f, 0f, 0f) },
        // a ring around the origin, on negative and positive cells, closing in and passing through
        { "ring over negative cells", 16, i => Ring(i, 16, 6f), i => -Ring(i, 16, 6f) * 0.06f },
        // balls climbing and falling through cells in y as well
        { "moving in three axes", 9, i => new Vector3(1.9f, 1.9f * (i % 3), 1.9f * (i / 3)), i => new Vector3(0.1f * (i % 2 == 0 ? 1 : -1), 0.23f * (i % 3 - 1), -0.17f * (i / 3 - 1)) },
    };

    /// <summary>
    /// Spreads n points evenly on a circle about the y axis, at height 0.5. Used as a velocity,
    /// -Ring * 0.06 also sinks the balls by 0.03 a step, equally for the whole ring, so their
    /// distances don't change by it. The radius shrinks by 0.36 a step: neighbours among 16 balls
    /// first touch on the tenth step, at radius 2.4, where they are about 0.94 apart.
    /// </summary>
    static Vector3 Ring(int i, int n, float r)
    {
        float a = MathF.Tau * i / n;
        return new Vector3(MathF.Cos(a) * r, 0.5f, MathF.Sin(a) * r);
    }

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Each_ball_hears_the_events_its_distances_call_for(string what, int n, Func<int, Vector3> start, Func<int, Vector3> velocity)
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var pos = new Vector3[n];
        var bodies = new Rigidbody[n];
        var logs = new TriggerJournal[n];
        for (int i = 0; i < n; i++)
        {
            pos[i] = start(i);
            var go = PhysicsTestKit.Object("B" + i, pos[i]);
            go.Sphere(Radius, trigger: true);
            bodies[i] = go.Body(kinematic: true);
            logs[i] = go.Journal();
        }
        // Starts out all false, so balls that already overlap at the first step are expected to
        // hear Enter, not Stay.
        var touching = new bool[n, n];
        int contacts = 0;
        for (int step = 0; step < 30; step++)
        {
            // Every ball gets its target before the one step, so the events belong to a single set
            // of positions, the same one that pos holds.
            for (int i = 0; i < n; i++) { pos[i] += velocity(i); bodies[i].MovePosition(pos[i]); }
            engine.PhysicsStep();
            for (int i = 0; i < n; i++)
            {
                var want = new List<string>();
                for (int j = 0; j < n; j++)
                {
                    if (i == j) continue;
                    bool now = Vector3.Distance(pos[i], pos[j]) <= 2 * Radius;
                    bool was = touching[i, j];
                    // Touching now but not before means Enter, now and before Stay, before but not
                    // now Exit; a pair apart both times must stay silent.
                    if (now && !was) want.Add("Enter:B" + j);
                    else if (now) want.Add("Stay:B" + j);
                    else if (was) want.Add("Exit:B" + j);
                }
                // Both lists are sorted, so the order of events is not tested here, but an event
                // heard twice, missing or unexpected still makes the texts differ.
                var got = logs[i].Events.Order(StringComparer.Ordinal).ToList();
                // Left uncleared, this step's events would be counted again in the next one.
                logs[i].Events.Clear();
                Assert.True(string.Join(" ", want.Order(StringComparer.Ordinal)) == string.Join(" ", got), $"{what}: step {step}, B{i}");
            }
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                {
                    // A ball is at distance 0 from itself, so i != j is needed to keep the
                    // diagonal false. Each meeting raises contacts twice, once from either side.
                    bool now = i != j && Vector3.Distance(pos[i], pos[j]) <= 2 * Radius;
                    if (now && !touching[i, j]) contacts++;
                    touching[i, j] = now;
                }
        }
        // With no contact at all the comparisons above would pass on empty lists and prove
        // nothing.
        Assert.True(contacts > 0, $"{what}: the layout never brings two balls together");
    }

    [Fact]
    public void A_volume_wider_than_the_grid_takes_meets_a_crowd_once_per_ball_and_the_crowd_still_meets_itself()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var zone = PhysicsTestKit.Object("Zone", new Vector3(0, 0.5f, 0));
        zone.Box(new Vector3(40, 1, 40), trigger: true);
        var zoneLog = zone.Journal();
        // A and B stand 0.2 apart on either side of x = 2, both well inside the zone, which spans
        // -20 to 20.
        var a = PhysicsTestKit.Object("A", new Vector3(1.9f, 0.5f, 0));
        a.Sphere(Radius, trigger: true); a.Body(); var aLog = a.Journal();
        var b = PhysicsTestKit.Object("B", new Vector3(2.1f, 0.5f, 0));
        b.Sphere(Radius, trigger: true); b.Body();
        var far = PhysicsTestKit.Object("Far", new Vector3(60f, 0.5f, 0));
        far.Sphere(Radius, trigger: true); far.Body();

        engine.PhysicsStep();

        // A ball reported once per cell instead of once per pair would repeat its Enter here. Far
        // begins at x = 59.5, so its name must not appear.
        Assert.Equal("Enter:A Enter:B", string.Join(" ", zoneLog.Events.Order(StringComparer.Ordinal)));
        Assert.Equal("Enter:B Enter:Zone", string.Join(" ", aLog.Events.Order(StringComparer.Ordinal)));
    }

    /// <summary>Two runner capsules (radius 0.5, height 2: their segments reach 0.5 above and below their positions).</summary>
    public static TheoryData<string, Vector3, float, float, bool> CapsulePairs => new()
    {
        { "side by side, touching", new Vector3(1f, 0, 0), 0f, 0f, true },
        { "side by side, just apart", new Vector3(1.01f, 0, 0), 0f, 0f, false },
        { "stacked, caps touching", new Vector3(0, 2f, 0), 0f, 0f, true },
        { "stacked, caps just apart", new Vector3(0, 2.01f, 0), 0f, 0f, false },
        { "across and above, in reach", new Vector3(0.6f, 1.79f, 0), 0f, 0f, true },
        { "across and above, out of reach", new Vector3(0, 1.81f, 0.6f), 0f, 0f, false },
        { "one turned about y, in reach", new Vector3(0.6f, 1.79f, 0), 37f, 0f, true },
        { "one leaning, in reach", new Vector3(0.9f, 0.5f, 0), 0f, 30f, true },
        { "one leaning away, out of reach", new Vector3(1.3f, 0.5f, 0), 0f, -30f, false },
    };

    /// <summary>
    /// The reach is the distance between the two segments against a radius sum of 1. For offset
    /// (0.6, 1.79, 0) the facing ends are 0.79 apart in height and 0.6 across, about 0.992, so they
    /// touch; 1.81 in height gives about 1.008, so they don't.
    /// </summary>
    [Theory]
    [MemberData(nameof(CapsulePairs))]
    public void Capsules_pair_exactly_as_far_as_their_shapes_reach(string what, Vector3 offset, float yaw, float roll, bool touching)
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var a = PhysicsTestKit.Object("A", Vector3.Zero);
        var ca = a.Capsule(0.5f, 2f, trigger: true);
        a.Body();
        var b = PhysicsTestKit.Object("B", offset);
        b.transform.rotation = MathUtil.FromEuler(0, yaw, roll);
        var cb = b.Capsule(0.5f, 2f, trigger: true);
        b.Body();
        var log = a.Journal();

        engine.PhysicsStep();

        // Tests the row before the step: if the synced shapes disagree with the expected flag, the
        // numbers in the table are to blame, not the pairing. It needs the shapes from the step
        // above.
        Assert.True(touching == Geometry.Overlap(ca.Shape, cb.Shape), $"{what}: the case itself is wrong");
        Assert.True((touching ? "Enter:B" : "") == log.Take(), what);
        // A touching pair is held once, not once for each side.
        Assert.Equal(touching ? 1 : 0, PhysicsWorld.For(engine).PairCount);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(200)]
    public void Colliders_enabled_between_steps_are_found_by_queries_before_the_next_step(int count)
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var old = PhysicsTestKit.Object("Old", new Vector3(-10, 0, 0));
        old.Sphere(Radius);
        // Only Old has been through a step; the colliders added below meet the queries without
        // one.
        engine.PhysicsStep();
        for (int i = 0; i < count; i++) PhysicsTestKit.Object("N" + i, new Vector3(i * 3f, 0, 0)).Sphere(Radius);

        // Neighbours stand 3 apart and a query reaches 0.2 + 0.5 = 0.7 from its point, so exactly
        // one name may come back.
        for (int i = 0; i < count; i++)
            Assert.Equal("N" + i, PhysicsTestKit.Names(Physics.OverlapSphere(new Vector3(i * 3f, 0, 0), 0.2f)));
        Assert.Equal("Old", PhysicsTestKit.Names(Physics.OverlapSphere(new Vector3(-10, 0, 0), 0.2f)));
        // The nearest balls are more than 5 away, so a hit here would mean that candidates are
        // returned without a distance check.
        Assert.Empty(Physics.OverlapSphere(new Vector3(1.5f, 0, 5f), 0.2f));
    }
}
