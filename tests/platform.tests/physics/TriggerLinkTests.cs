/*
 * Checks that trigger pairs keep following their colliders, bodies and listeners when these are
 * switched, re-parented, moved or destroyed between physics steps. Each test makes its own engine
 * over temporary resources, places objects through PhysicsTestKit, runs PhysicsStep and reads what
 * the two sides heard. Take empties a journal as it reads it, so an assertion covers the steps
 * since the previous Take. Changes made between steps are heard during the next PhysicsStep, not
 * when they are made.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>Hears only entries: a pair of these never needs a Stay.</summary>
sealed class EnterOnly : Behaviour
{
    /// <summary>
    /// Nothing empties this list, so one assertion after several steps covers them all.
    /// </summary>
    public readonly List<string> Events = new();
    public override void OnTriggerEnter(Collider other) => Events.Add("Enter:" + other.name);
}

public class TriggerLinkTests
{
    [Fact]
    public void A_stay_listener_added_to_a_touching_pair_hears_stay_from_the_next_step()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var a = PhysicsTestKit.Object("A", Vector3.Zero);
        a.Sphere(1f, trigger: true);
        a.Body();
        var enters = a.AddComponent<EnterOnly>();
        var b = PhysicsTestKit.Object("B", new Vector3(0.5f, 0, 0));
        b.Sphere(1f, trigger: true);
        b.Body();
        engine.PhysicsStep();
        // The second step finds the pair still touching, but EnterOnly has no Stay callback, so
        // the list keeps its single entry.
        engine.PhysicsStep();
        Assert.Equal(new[] { "Enter:B" }, enters.Events);

        // The pair has already entered, so this listener gets no Enter; its first event has to be
        // the Stay of a pair that began without it.
        var late = b.Journal();
        engine.PhysicsStep();

        Assert.Equal("Stay:A", late.Take());
        // The spheres still overlap, so the silence that follows comes from the listener being off
        // and not from the pair ending.
        late.enabled = false;
        engine.PhysicsStep();
        Assert.Equal("", late.Take());
    }

    [Fact]
    public void A_collider_moved_under_a_body_reports_to_the_body_and_leaves_with_it()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var zone = PhysicsTestKit.Object("Zone", new Vector3(10, 0, 0));
        zone.Sphere(1f, trigger: true);
        var zoneLog = zone.Journal();
        var runner = PhysicsTestKit.Object("Runner", Vector3.Zero);
        // Runner has a body but no collider of its own; whatever it hears must come through Part.
        var body = runner.Body();
        var runnerLog = runner.Journal();
        var part = PhysicsTestKit.Object("Part", new Vector3(10, 0, 0));
        part.Sphere(0.5f);
        engine.PhysicsStep();
        Assert.Equal("", zoneLog.Take()); // a static solid meets no static trigger

        // Part stays at x = 10 in the world, inside the zone. What changes is that its collider
        // now belongs to Runner's body, which is enough to make the overlap report.
        part.transform.SetParent(runner.transform);
        engine.PhysicsStep();
        Assert.Equal("Enter:Part", zoneLog.Take());
        Assert.Equal("Enter:Zone", runnerLog.Take());

        // Moving Runner from 0 to -20 carries Part from 10 to -10, which is 20 away from the zone
        // and far beyond the reach of 1 + 0.5.
        body.MovePosition(new Vector3(-20, 0, 0));
        engine.PhysicsStep();
        Assert.Equal("Exit:Part", zoneLog.Take());
        Assert.Equal("Exit:Zone", runnerLog.Take());
    }

    [Fact]
    public void A_body_switched_off_stops_moving_its_colliders_into_events()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var zone = PhysicsTestKit.Object("Zone", Vector3.Zero);
        zone.Sphere(1f, trigger: true);
        var zoneLog = zone.Journal();
        var runner = PhysicsTestKit.Object("Runner", new Vector3(5, 0, 0));
        runner.Sphere(0.5f);
        var body = runner.Body();
        engine.PhysicsStep();

        body.enabled = false;
        // The ball now sits in the middle of the zone, but with its body off neither side has a
        // working body, so no pair starts.
        runner.transform.position = Vector3.Zero;
        engine.PhysicsStep();
        Assert.Equal("", zoneLog.Take());

        // Nothing moves here: switching the body on is what turns the existing overlap into an
        // Enter.
        body.enabled = true;
        engine.PhysicsStep();
        Assert.Equal("Enter:Runner", zoneLog.Take());
    }

    [Fact]
    public void Bodies_leaving_and_joining_keep_every_collider_told_apart_from_the_others_bodies()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var bodies = new List<Rigidbody>();
        var logs = new List<TriggerJournal>();
        // A and C are 0.8 apart and the radii add up to 1, so all three balls touch each other and
        // make three pairs.
        foreach (var (name, x) in new[] { ("A", 0f), ("B", 0.4f), ("C", 0.8f) })
        {
            var go = PhysicsTestKit.Object(name, new Vector3(x, 0, 0));
            go.Sphere(0.5f, trigger: true);
            bodies.Add(go.Body());
            logs.Add(go.Journal());
        }
        engine.PhysicsStep();
        Assert.Equal(3, PhysicsWorld.For(engine).PairCount);
        logs.ForEach(l => l.Take());

        // A's body goes (the last body takes its place in the world's list), then comes back (last again)
        bodies[0].enabled = false;
        engine.PhysicsStep();
        // A has lost its body, yet A-B and A-C still count through the bodies of B and C, so the
        // pairs go on with Stay instead of ending.
        Assert.Equal("Stay:B Stay:C", logs[0].Take());
        Assert.Equal("Stay:A Stay:C", logs[1].Take());
        Assert.Equal("Stay:A Stay:B", logs[2].Take());
        bodies[0].enabled = true;
        // A has its body back and B loses its own: A-B now rests on A's body and B-C on C's, so
        // again no pair may end.
        bodies[1].enabled = false;
        engine.PhysicsStep();

        Assert.Equal(3, PhysicsWorld.For(engine).PairCount);
        Assert.Equal("Stay:B Stay:C", logs[0].Take());
        Assert.Equal("Stay:A Stay:C", logs[1].Take());
        Assert.Equal("Stay:A Stay:B", logs[2].Take());
    }

    [Fact]
    public void A_collider_switched_off_and_on_within_a_frame_exits_and_enters_again()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var zone = PhysicsTestKit.Object("Zone", Vector3.Zero);
        zone.Sphere(1f, trigger: true);
        var zoneLog = zone.Journal();
        var runner = PhysicsTestKit.Object("Runner", Vector3.Zero);
        var ball = runner.Sphere(0.5f);
        runner.Body();
        engine.PhysicsStep();
        Assert.Equal("Enter:Runner", zoneLog.Take());

        // The collider ends up as it began, but the pair was ended by the first line, so the next
        // step owes an Exit as well as a new Enter.
        ball.enabled = false;
        ball.enabled = true;
        engine.PhysicsStep();

        Assert.Equal("Exit:Runner Enter:Runner", zoneLog.Take());
        engine.PhysicsStep();
        Assert.Equal("Stay:Runner", zoneLog.Take());
    }

    [Fact]
    public void A_crowd_leaving_at_once_reports_every_exit_once()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var zone = PhysicsTestKit.Object("Zone", Vector3.Zero);
        zone.Box(new Vector3(40, 2, 40), trigger: true);
        var counter = zone.AddComponent<TriggerCounter>();
        var crowd = new List<GameObject>();
        for (int i = 0; i < 300; i++)
        {
            // The grid has 20 columns (x from -10 to 9) and 15 rows (z from -8 to 6), all inside
            // the box. Neighbours are 1 apart with radii of 0.3, so they do not touch each other
            // and the zone's 300 pairs are the whole count.
            var r = PhysicsTestKit.Object("R" + i, new Vector3(i % 20 - 10, 0, i / 20 - 8));
            r.Sphere(0.3f, trigger: true);
            r.Body();
            crowd.Add(r);
        }
        engine.PhysicsStep();
        Assert.Equal(300, counter.Enter);

        foreach (var r in crowd) engine.Destroy(r);
        // Destroyed objects go at the end of the frame, so this step still finds the crowd inside;
        // the exits are heard in the second one.
        engine.PhysicsStep();
        engine.PhysicsStep();

        Assert.Equal(300, counter.Exit);
        Assert.Equal(0, PhysicsWorld.For(engine).PairCount);
    }
}
