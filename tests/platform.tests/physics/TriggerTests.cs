/*
 * Pins down which collider pairs report trigger events, to which objects, and when. Each test
 * builds a small scene on its own engine, changes it by moving, switching or destroying something,
 * runs PhysicsStep and compares the journals of both sides with the expected text. A journal entry
 * reads "Kind:Other", entries are joined by spaces in the order heard, and Take empties the
 * journal for the next check. Events are delivered inside PhysicsStep, so a change shows up in a
 * journal after the following step at the earliest.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>
/// A pair reports when at least one collider is a trigger, at least one side has a body and the two
/// do not belong to the same body. Several tests below take away one of these conditions while the
/// shapes still overlap, so a silent journal can be blamed on that condition.
/// </summary>
public class TriggerEventTests
{
    // A trigger box of size 2 at the origin covers x in [-1, 1]; the mover's ball of radius 0.5 touches it while |x| <= 1.5.
    public static TheoryData<string, float[], string[]> Movements => new()
    {
        {
            "passes through",
            new[] { -5f, -1.2f, 0f, 1.0f, 2f, 5f },
            new[] { "", "Enter", "Stay", "Stay", "Exit", "" }
        },
        {
            "touches the edge exactly, then leaves",
            new[] { -1.5f, -1.5f, -1.6f },
            new[] { "Enter", "Stay", "Exit" }
        },
        {
            "jumps over in one step: no sweep, so nothing is seen",
            new[] { -5f, 5f },
            new[] { "", "" }
        },
        {
            "leaves and comes back",
            new[] { 0f, 3f, 0.5f, 0.5f },
            new[] { "Enter", "Exit", "Enter", "Stay" }
        },
        {
            "starts inside",
            new[] { 0f, 0f },
            new[] { "Enter", "Stay" }
        },
    };

    /// <summary>
    /// Entry i of xs and entry i of expected describe the same step, so both arrays in a row need
    /// the same length. In "passes through", x = -1.2 puts the ball over -1.7 to -0.7, which
    /// touches the box and gives Enter; 0 and 1.0 give Stay; at 2 the ball covers 1.5 to 2.5 and
    /// gives Exit; at 5 there is no pair left to report.
    /// </summary>
    [Theory]
    [MemberData(nameof(Movements))]
    public void A_body_moving_through_a_trigger_hears_enter_then_stay_then_exit_and_so_does_the_trigger(string what, float[] xs, string[] expected)
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var zone = PhysicsTestKit.Object("Zone", Vector3.Zero);
        zone.Box(new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.Journal();
        // The mover is created at the first position, so the first MovePosition leaves it in
        // place. A row that begins at 0 thus tests an overlap that exists before any step has run.
        var mover = PhysicsTestKit.Object("Mover", new Vector3(xs[0], 0, 0));
        mover.Sphere(0.5f);
        var body = mover.Body(kinematic: true);
        var moverLog = mover.Journal();

        for (int i = 0; i < xs.Length; i++)
        {
            body.MovePosition(new Vector3(xs[i], 0, 0));
            engine.PhysicsStep();
            // "Enter" becomes "Enter:" and then gets the other side's name, giving "Enter:Mover"
            // on the zone and "Enter:Zone" on the mover. An empty expectation must stay empty, or
            // it would turn into a bare name and never match a silent journal.
            string want = expected[i] == "" ? "" : expected[i] + ":";
            // Assert.True accepts a message, so a failure names the row, the step and the
            // position, which the two compared strings alone would not tell.
            Assert.True((want == "" ? "" : want + "Mover") == zoneLog.Take(), $"{what}: step {i} (x = {xs[i]}) on the zone");
            Assert.True((want == "" ? "" : want + "Zone") == moverLog.Take(), $"{what}: step {i} (x = {xs[i]}) on the mover");
        }
    }

    [Fact]
    public void Exit_comes_before_enter_and_enter_before_stay_within_a_step()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var zone = PhysicsTestKit.Object("Zone", Vector3.Zero);
        zone.Sphere(2f, trigger: true);
        var log = zone.Journal();
        // The zone reaches 2 and a ball 0.5, so a runner is inside while its distance is at most
        // 2.5: 0 and 1 start inside, 9 starts outside.
        Rigidbody Runner(string name, float x)
        {
            var go = PhysicsTestKit.Object(name, new Vector3(x, 0, 0));
            go.Sphere(0.5f);
            return go.Body();
        }
        var leaving = Runner("Leaving", 0f);
        var staying = Runner("Staying", 1f);
        var coming = Runner("Coming", 9f);
        engine.PhysicsStep();
        Assert.Equal("Enter:Leaving Enter:Staying", log.Take());

        // One step now holds all three kinds: -9 is out of reach, -1 is within it, and Staying is
        // left alone.
        leaving.MovePosition(new Vector3(-9, 0, 0));
        coming.MovePosition(new Vector3(-1, 0, 0));
        engine.PhysicsStep();

        // Staying was made before Coming but is heard after it, so the kind of event decides the
        // order before the age of the colliders does.
        Assert.Equal("Exit:Leaving Enter:Coming Stay:Staying", log.Take());
        // Being reported does not move a body: Staying is still exactly where it was placed.
        Assert.Equal(1f, staying.position.X);
    }

    [Fact]
    public void A_body_object_moved_by_its_transform_is_seen_where_it_is_at_the_next_step()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var zone = PhysicsTestKit.Object("Zone", Vector3.Zero);
        zone.Sphere(1f, trigger: true);
        var log = zone.Journal();
        var runner = PhysicsTestKit.Object("Runner", new Vector3(0, 0, -10));
        // Along z the zone's 1 and the capsule's 0.3 add up to a reach of 1.3, so -1.2 below is
        // just inside and 1.31 just outside.
        runner.Capsule(0.3f, 1.8f);
        runner.Body(kinematic: true);
        engine.PhysicsStep();
        runner.transform.position = new Vector3(0, 0, -1.2f);
        // Writing the transform raises no event by itself; the overlap is found when the step
        // runs.
        Assert.Equal("", log.Take());
        engine.PhysicsStep();
        Assert.Equal("Enter:Runner", log.Take());
        runner.transform.position = new Vector3(0, 0, 1.31f);
        engine.PhysicsStep();
        Assert.Equal("Exit:Runner", log.Take());
    }

    [Fact]
    public void Two_colliders_without_a_body_never_report_and_a_body_on_either_side_is_enough()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var zone = PhysicsTestKit.Object("Zone", Vector3.Zero);
        zone.Box(Vector3.One * 2, trigger: true);
        var zoneLog = zone.Journal();
        var post = PhysicsTestKit.Object("Post", new Vector3(0.5f, 0, 0));
        post.Capsule(0.25f, 2f);
        var postLog = post.Journal();

        engine.PhysicsStep();
        // A second step rules out an Enter that merely comes late.
        engine.PhysicsStep();
        Assert.Equal("", zoneLog.Take());
        Assert.Equal("", postLog.Take());

        // a body on the trigger's side (static solid on the other) counts too
        zone.Body(kinematic: true);
        // Neither object has moved. The new body makes the pair count from this step on, so it
        // starts with Enter even though the shapes have overlapped since the beginning.
        engine.PhysicsStep();
        Assert.Equal("Enter:Post", zoneLog.Take());
        Assert.Equal("Enter:Zone", postLog.Take());
    }

    [Fact]
    public void Two_solid_colliders_never_report_even_with_bodies()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var a = PhysicsTestKit.Object("A", Vector3.Zero);
        a.Sphere(1f);
        a.Body();
        var b = PhysicsTestKit.Object("B", Vector3.UnitX);
        b.Sphere(1f);
        // The spheres are 1 apart with radii of 1 each and both have bodies, so the missing
        // trigger is the sole reason for silence.
        b.Body(kinematic: false);
        var log = a.Journal();
        engine.PhysicsStep();
        Assert.Equal("", log.Take());
        // The count shows that a pair of solids is not tracked at all, beyond its events not being
        // heard.
        Assert.Equal(0, PhysicsWorld.For(engine).PairCount);
    }

    [Fact]
    public void Two_triggers_report_to_each_other_when_one_has_a_body()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var a = PhysicsTestKit.Object("A", Vector3.Zero);
        a.Sphere(1f, trigger: true);
        a.Body();
        var b = PhysicsTestKit.Object("B", Vector3.UnitX);
        // B has no body; A's is enough for both sides to hear the pair.
        b.Sphere(1f, trigger: true);
        var la = a.Journal();
        var lb = b.Journal();
        engine.PhysicsStep();
        Assert.Equal("Enter:B", la.Take());
        Assert.Equal("Enter:A", lb.Take());
    }

    [Fact]
    public void A_disabled_collider_ends_its_pairs_with_exit_on_both_sides_and_enters_again_when_enabled()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var zone = PhysicsTestKit.Object("Zone", Vector3.Zero);
        zone.Sphere(2f, trigger: true);
        var zoneLog = zone.Journal();
        var runner = PhysicsTestKit.Object("Runner", Vector3.Zero);
        var col = runner.Sphere(0.5f);
        runner.Body();
        var runnerLog = runner.Journal();
        engine.PhysicsStep();
        engine.PhysicsStep();
        // The two steps gave one entry each, Enter on the first contact and Stay while it lasts.
        Assert.Equal("Enter:Zone Stay:Zone", runnerLog.Take());
        // Clears the zone's copy of the same two events, so the check right after the switch
        // starts from an empty journal.
        zoneLog.Take();

        col.enabled = false;
        Assert.Equal("", zoneLog.Take()); // events wait for the step
        engine.PhysicsStep();
        Assert.Equal("Exit:Runner", zoneLog.Take());
        Assert.Equal("Exit:Zone", runnerLog.Take());
        // The Exit is heard once; with the collider still off, a further step has nothing to say.
        engine.PhysicsStep();
        Assert.Equal("", zoneLog.Take());

        // Runner never moved, so this Enter comes from the collider returning in place, as a new
        // pair and not as a Stay of the old one.
        col.enabled = true;
        engine.PhysicsStep();
        Assert.Equal("Enter:Runner", zoneLog.Take());
        Assert.Equal("Enter:Zone", runnerLog.Take());
    }

    [Fact]
    public void Disabling_and_enabling_again_between_steps_gives_exit_then_enter()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var zone = PhysicsTestKit.Object("Zone", Vector3.Zero);
        var trigger = zone.Sphere(2f, trigger: true);
        var zoneLog = zone.Journal();
        var runner = PhysicsTestKit.Object("Runner", Vector3.Zero);
        runner.Sphere(0.5f);
        runner.Body();
        engine.PhysicsStep();
        zoneLog.Take();

        // The trigger's own collider is toggled here, not the visitor's. The pair ends at the
        // first line, and the overlap found by the step starts a new one, so both events are due
        // and Exit comes first.
        trigger.enabled = false;
        trigger.enabled = true;
        engine.PhysicsStep();
        Assert.Equal("Exit:Runner Enter:Runner", zoneLog.Take());
    }

    [Fact]
    public void A_deactivated_object_leaves_with_exit_to_the_other_side_only()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var zone = PhysicsTestKit.Object("Zone", Vector3.Zero);
        zone.Sphere(2f, trigger: true);
        var zoneLog = zone.Journal();
        var runner = PhysicsTestKit.Object("Runner", Vector3.Zero);
        runner.Sphere(0.5f);
        runner.Body();
        var runnerLog = runner.Journal();
        engine.PhysicsStep();
        zoneLog.Take(); runnerLog.Take();

        // Deactivating takes the collider out along with the listeners on the object. In the test
        // that switches off a collider alone, the runner's journal stays enabled and still hears
        // its own Exit.
        runner.SetActive(false);
        engine.PhysicsStep();
        Assert.Equal("Exit:Runner", zoneLog.Take());
        Assert.Equal("", runnerLog.Take()); // its behaviours are disabled with it

        runner.SetActive(true);
        // The journal is enabled again before the step runs, so this time Runner hears its side of
        // the new pair.
        engine.PhysicsStep();
        Assert.Equal("Enter:Runner", zoneLog.Take());
        Assert.Equal("Enter:Zone", runnerLog.Take());
    }

    [Fact]
    public void A_destroyed_object_leaves_with_exit_to_the_other_side()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var zone = PhysicsTestKit.Object("Zone", Vector3.Zero);
        zone.Sphere(2f, trigger: true);
        var zoneLog = zone.Journal();
        var runner = PhysicsTestKit.Object("Runner", Vector3.Zero);
        runner.Sphere(0.5f);
        runner.Body();
        engine.PhysicsStep();
        zoneLog.Take();

        engine.Destroy(runner);
        engine.PhysicsStep(); // destroyed at the end of this frame
        Assert.Equal("Stay:Runner", zoneLog.Take());
        engine.PhysicsStep();
        Assert.Equal("Exit:Runner", zoneLog.Take());
        // Hearing the Exit and dropping the pair go together: nothing is kept for the destroyed
        // collider.
        Assert.Equal(0, PhysicsWorld.For(engine).PairCount);
        // One more step shows that the Exit is not repeated.
        engine.PhysicsStep();
        Assert.Equal("", zoneLog.Take());
    }

    [ExpectErrorLog("Physics")]
    [Fact]
    public void Events_go_only_to_enabled_behaviours_and_a_throwing_callback_does_not_stop_the_step()
    {
        using var res = new TempResources();
        using var logs = new EngineLogCapture();
        var engine = res.CreateEngine();
        var zone = PhysicsTestKit.Object("Zone", Vector3.Zero);
        zone.Sphere(2f, trigger: true);
        // The thrower shares the zone with zoneLog. Its exception may cut off neither the other
        // behaviours on this object nor the runner on the other side.
        zone.AddComponent<ThrowingTrigger>();
        var zoneLog = zone.Journal();
        var quiet = zone.Journal();
        // A second journal on the same object is switched off by its own flag, while the object
        // and the first journal stay active.
        quiet.enabled = false;
        var runner = PhysicsTestKit.Object("Runner", Vector3.Zero);
        runner.Sphere(0.5f);
        runner.Body();
        var runnerLog = runner.Journal();

        engine.PhysicsStep();

        Assert.Equal("Enter:Runner", zoneLog.Take());
        Assert.Equal("Enter:Zone", runnerLog.Take());
        Assert.Equal("", quiet.Take());
        // The exception does not come out of PhysicsStep; its message ends up in the error log
        // instead.
        Assert.Contains(logs.Errors, e => e.Message.Contains("boom on enter"));
    }

    [Fact]
    public void A_collider_on_a_child_of_a_body_reports_to_the_child_and_to_the_body_object()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var zone = PhysicsTestKit.Object("Zone", Vector3.Zero);
        zone.Sphere(1f, trigger: true);
        var zoneLog = zone.Journal();
        var runner = PhysicsTestKit.Object("Runner", new Vector3(5, 0, 0));
        var body = runner.Body();
        var runnerLog = runner.Journal();
        var feet = new GameObject("Feet");
        // Passing false keeps the local position, so Feet lands on Runner at x = 5, outside the
        // zone. Keeping the world position would leave it at the origin, already inside.
        feet.transform.SetParent(runner.transform, false);
        feet.Sphere(0.25f);
        var feetLog = feet.Journal();

        body.MovePosition(Vector3.Zero);
        engine.PhysicsStep();

        // The zone is told the object that carries the collider, Feet, and not the object that
        // carries the body.
        Assert.Equal("Enter:Feet", zoneLog.Take());
        Assert.Equal("Enter:Zone", feetLog.Take());
        // The body's object hears the event too, although it has no collider of its own.
        Assert.Equal("Enter:Zone", runnerLog.Take());
    }

    [Fact]
    public void Colliders_on_one_object_or_one_body_do_not_meet_each_other()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var runner = PhysicsTestKit.Object("Runner", Vector3.Zero);
        runner.Body();
        runner.Sphere(1f, trigger: true);
        runner.Box(Vector3.One);
        var child = new GameObject("Arm");
        child.transform.SetParent(runner.transform, false);
        // All three shapes overlap at the origin, two are triggers and a body is present, so
        // sharing that one body is what keeps them from pairing.
        child.Sphere(1f, trigger: true);
        var log = runner.Journal();
        engine.PhysicsStep();
        Assert.Equal("", log.Take());
        Assert.Equal(0, PhysicsWorld.For(engine).PairCount);
    }

    [Fact]
    public void A_scene_load_ends_the_pairs_of_its_objects_and_keeps_persistent_ones_hearing_exit()
    {
        using var res = new TempResources();
        // Mine is a static trigger with no body, so its events depend on the body the player
        // brings.
        res.Write("Scenes/Field.json", """{ "objects": [ { "name": "Mine", "components": [ { "type": "SphereCollider", "radius": 1, "isTrigger": true } ] } ] }""");
        res.Write("Scenes/Empty.json", """{ "objects": [] }""");
        var engine = res.CreateEngine();
        engine.Scenes.LoadSceneAsync("Field");
        // The load is only requested by the call before; running a frame lets it finish, so Mine
        // exists before the player is placed.
        engine.Step(1);
        var player = PhysicsTestKit.Object("Player", Vector3.Zero);
        player.Sphere(0.5f);
        player.Body();
        var log = player.Journal();
        // The player has to be marked before the next load is requested, or it would go away with
        // the Field scene and leave no one to hear the Exit.
        engine.DontDestroyOnLoad(player);
        engine.PhysicsStep();
        Assert.Equal("Enter:Mine", log.Take());

        engine.Scenes.LoadSceneAsync("Empty");
        // One call covers both the scene change and the Exit. An object removed through Destroy,
        // by contrast, is still heard as staying in the step that ends its frame.
        engine.PhysicsStep();
        Assert.Equal("Exit:Mine", log.Take());
        // The one collider left is the player's; Mine's was taken out with its scene.
        Assert.Equal(1, PhysicsWorld.For(engine).ColliderCount);
    }
}
