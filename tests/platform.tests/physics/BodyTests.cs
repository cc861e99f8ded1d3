/*
 * Checks rigidbody motion, ground contact and trigger timing, then the collision grid against
 * brute force and the cost of a steady step. Scenes are built with PhysicsTestKit on a fresh
 * engine and advanced one fixed step of 0.02 s at a time, so the expected numbers can be worked
 * out by hand. Moves and forces are only requests until a step runs, so tests set them first,
 * step, and then read the body.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

public class RigidbodyTests
{
    [Fact]
    public void A_kinematic_move_waits_for_the_physics_step()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var go = PhysicsTestKit.Object("Clamp", Vector3.Zero);
        var body = go.Body(kinematic: true);
        var turn = MathUtil.FromEuler(0, 90, 0);

        body.MovePosition(new Vector3(3, 1, 2));
        body.MoveRotation(turn);
        Assert.Equal(Vector3.Zero, body.position);
        Assert.Equal(Quaternion.Identity, body.rotation);

        // Time adds up across frames: two frames of 0.01 s make one physics step of 0.02 s, so the
        // requested move shows only after the second.
        engine.Step(1, 0.01f); // half a step: no physics step yet
        Assert.Equal(Vector3.Zero, go.transform.position);

        engine.Step(1, 0.01f);
        Assert.Equal(new Vector3(3, 1, 2), go.transform.position);
        // The absolute value is needed because q and -q are the same rotation, and their dot
        // product is -1.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, go.transform.rotation)) > 0.9999f);

        // forces and gravity leave a kinematic body alone
        body.useGravity = true;
        body.AddForce(new Vector3(100, 0, 0), ForceMode.VelocityChange);
        engine.PhysicsStep();
        Assert.Equal(new Vector3(3, 1, 2), body.position);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N / 2 kg * 0.02 s
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² * 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N s / 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Each_force_mode_changes_the_velocity_at_the_next_step(ForceMode mode, float expectedSpeed)
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var go = PhysicsTestKit.Object("Ball", new Vector3(0, 10, 0));
        var body = go.Body(kinematic: false, gravity: false);
        body.mass = 2f;

        body.AddForce(new Vector3(10, 0, 0), mode);
        // AddForce only stores the force; the velocity is still zero until the step applies it.
        Assert.Equal(Vector3.Zero, body.velocity);
        engine.PhysicsStep();

        Assert.Equal(expectedSpeed, body.velocity.X, 4);
        // The step updates velocity before position. For Impulse that is 5 m/s * 0.02 s = 0.1 m in
        // the first step; moving with the old velocity would give 0.
        Assert.Equal(expectedSpeed * 0.02f, body.position.X, 4); // moved with its new velocity
        Assert.Equal(10f, body.position.Y, 4);

        // a force lasts one step; the velocity stays
        engine.PhysicsStep();
        Assert.Equal(expectedSpeed, body.velocity.X, 4);
        Assert.Equal(expectedSpeed * 0.04f, body.position.X, 4);
    }

    [Fact]
    public void Drag_slows_the_velocity_each_step()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var body = PhysicsTestKit.Object("Ball", new Vector3(0, 10, 0)).Body(kinematic: false, gravity: false);
        body.drag = 5f;
        body.velocity = new Vector3(10, 0, 0);
        engine.PhysicsStep();
        // Drag divides the velocity by 1 + drag * dt = 1 + 5 * 0.02 = 1.1, giving 9.0909.
        // Multiplying by 1 - 0.1 would give 9 and fail.
        Assert.Equal(10f / 1.1f, body.velocity.X, 4);
    }

    [Fact]
    public void Gravity_pulls_a_body_down_until_it_lies_on_the_ground()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var go = PhysicsTestKit.Object("Bullet", new Vector3(0, 5, 0));
        go.Sphere(0.25f);
        var body = go.Body(kinematic: false, gravity: true);
        body.velocity = new Vector3(3, 0, 0);

        engine.PhysicsStep();
        Assert.Equal(-9.81f * 0.02f, body.velocity.Y, 4);
        // The new velocity, -0.1962 m/s, moves the body within the same step: 5 - 0.003924 =
        // 4.996076.
        Assert.Equal(5f - 9.81f * 0.02f * 0.02f, body.position.Y, 4);

        float lowest = float.MaxValue;
        // 250 steps are 5 s. The drop of 4.75 m takes about 1 s, and the rest is time for the
        // sideways 3 m/s to die out on the ground.
        for (int i = 0; i < 250; i++)
        {
            engine.PhysicsStep();
            // Tracked at each step, since a body that sank and was lifted later would still end at
            // the right height.
            lowest = MathF.Min(lowest, body.position.Y);
        }
        Assert.Equal(0.25f, lowest, 4);             // its ball rests on y = 0, never below
        Assert.Equal(0.25f, body.position.Y, 4);
        Assert.Equal(Vector3.Zero, body.velocity);  // and has stopped sliding
        var x = body.position.X;
        engine.PhysicsStep();
        Assert.Equal(x, body.position.X);
    }

    [Fact]
    public void A_body_without_gravity_floats_and_one_without_colliders_rests_its_origin_on_the_ground()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var floating = PhysicsTestKit.Object("Float", new Vector3(0, -3, 0)).Body(kinematic: false, gravity: false);
        var falling = PhysicsTestKit.Object("Fall", new Vector3(0, 1, 0)).Body(kinematic: false, gravity: true);
        // 2 s, while a 1 m fall takes under half a second. The floating body stays at -3: without
        // gravity it is not lifted to the ground at y = 0.
        for (int i = 0; i < 100; i++) engine.PhysicsStep();
        Assert.Equal(-3f, floating.position.Y);
        Assert.Equal(0f, falling.position.Y);
    }

    [Fact]
    public void A_body_under_the_ground_is_lifted_onto_it()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var go = PhysicsTestKit.Object("Crate", new Vector3(0, -2, 0));
        go.Box(new Vector3(1, 2, 1));
        var body = go.Body(kinematic: false, gravity: true);
        engine.PhysicsStep();
        // The box is 2 high, so its origin rests 1 above the ground, reached from -2 in a single
        // step.
        Assert.Equal(1f, body.position.Y, 4);
    }

    [Fact]
    public void A_body_that_falls_into_a_trigger_enters_it_in_the_step_it_arrives()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var pad = PhysicsTestKit.Object("Pad", Vector3.Zero);
        pad.Box(new Vector3(2, 0.2f, 2), trigger: true);
        var log = pad.Journal();
        var go = PhysicsTestKit.Object("Ball", new Vector3(0, 2, 0));
        go.Sphere(0.25f);
        var body = go.Body(kinematic: false, gravity: true);
        int steps = 0;
        // The cap of 200 steps ends the loop if no event comes; Take then returns "" and the next
        // assert fails.
        while (log.Events.Count == 0 && steps < 200) { engine.PhysicsStep(); steps++; }
        Assert.Equal("Enter:Ball", log.Take());
        Assert.True(body.position.Y - 0.25f <= 0.1f); // touched the pad's top (y = 0.1) this very step
    }
}

public class BroadphaseTests
{
    [Fact]
    public void The_grid_finds_exactly_the_pairs_a_test_of_every_pair_finds()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var world = PhysicsWorld.For(engine);
        // A fixed seed makes the scene repeatable. Adding, removing or reordering a draw below
        // changes the whole scene and the number of pairs in it.
        var rng = new Random(12345);
        var all = new List<Collider>();
        for (int i = 0; i < 600; i++)
        {
            var go = PhysicsTestKit.Object("C" + i, new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 4 - 2, rng.NextSingle() * 60 - 30));
            go.transform.rotation = MathUtil.FromEuler(rng.NextSingle() * 360, rng.NextSingle() * 360, 0);
            bool trigger = rng.Next(3) == 0;
            float size = rng.Next(20) == 0 ? 10 + rng.NextSingle() * 30 : 0.2f + rng.NextSingle() * 2.5f; // some wider than many cells
            Collider c = rng.Next(3) switch
            {
                0 => go.Sphere(size * 0.5f, trigger),
                1 => go.Box(new Vector3(size, 0.5f + rng.NextSingle(), 0.3f + rng.NextSingle()), trigger),
                _ => go.Capsule(0.2f + rng.NextSingle() * 0.5f, size, rng.Next(3), trigger),
            };
            // Body() defaults to kinematic without gravity, so nothing moves in a step. That keeps
            // the count below valid for the later steps with other cell sizes.
            if (rng.Next(2) == 0) go.Body();
            all.Add(c);
        }
        engine.PhysicsStep();

        int expected = 0;
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                var a = all[i]; var b = all[j];
                // A pair counts only if at least one side is a trigger and at least one side has a
                // rigidbody; the same collider may supply both.
                if (!a.isTrigger && !b.isTrigger) continue;
                if (a.attachedRigidbody == null && b.attachedRigidbody == null) continue;
                if (Geometry.Overlap(a.Shape, b.Shape)) expected++;
            }
        // Guards against an empty success: with no pairs in the scene, the grid would agree by
        // finding nothing.
        Assert.True(expected > 50, $"the scene should have plenty of pairs, has {expected}");
        Assert.Equal(expected, world.PairCount);

        foreach (var cell in new[] { 0.5f, 7f })
        {
            // Cells smaller and larger than most shapes: the cell size may change the cost of a
            // step but not the pairs found.
            world.cellSize = cell;
            engine.PhysicsStep();
            Assert.Equal(expected, world.PairCount);
        }

        // queries agree with a test of every collider too
        for (int q = 0; q < 50; q++)
        {
            var p = new Vector3(rng.NextSingle() * 60 - 30, 0, rng.NextSingle() * 60 - 30);
            float r = rng.NextSingle() * 5;
            // Sorted the same way as PhysicsTestKit.Names, because the order in which a query
            // returns its hits is not part of the check.
            var want = all.Where(c => Geometry.OverlapSphere(c.Shape, p, r)).Select(c => c.name).Order(StringComparer.Ordinal);
            Assert.Equal(string.Join(",", want), PhysicsTestKit.Names(Physics.OverlapSphere(p, r)));
        }
    }

    [Fact]
    public void A_steady_physics_step_allocates_nothing()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var world = PhysicsWorld.For(engine);
        var rng = new Random(7);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 1000; i++)
        {
            var go = PhysicsTestKit.Object("R" + i, new Vector3(rng.NextSingle() * 100, 0.5f, rng.NextSingle() * 100));
            go.Sphere(0.5f, trigger: i % 2 == 0);
            go.AddComponent<TriggerCounter>();
            // Each fourth body is dynamic with gravity and, having an even index, also a trigger.
            // Its ball of radius 0.5 starts at y = 0.5, already resting on the ground.
            var body = go.Body(kinematic: i % 4 != 0, gravity: i % 4 == 0);
            bodies.Add(body);
        }
        var results = new Collider[64];
        // One frame of load: kinematic bodies sway in x and drift along z, dynamic ones are pushed
        // along z, so pairs keep changing. The query reuses one array to stay free of allocations.
        void Frame(int k)
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (b.isKinematic) b.MovePosition(b.position + new Vector3(MathF.Sin(k + i) * 0.05f, 0, 0.05f));
                else b.AddForce(new Vector3(0, 0, 1), ForceMode.Acceleration);
            }
            world.Step(0.02f);
            Physics.OverlapSphereNonAlloc(new Vector3(50, 0, 50), 3f, results, -1);
        }
        for (int k = 0; k < 60; k++) Frame(k); // warm up: lists and tables reach their size
        // Carries on counting after the warm-up, so a repeated measurement continues the motion
        // instead of replaying the same frames.
        int next = 60;
        long allocated = Allocations.LeastOf(3, () => { for (int k = 0; k < 20; k++) Frame(next++); });

        Assert.True(world.PairCount > 0);
        // Proves that trigger callbacks really ran, so the low figure is not that of an idle
        // world.
        Assert.True(bodies.Sum(b => b.GetComponent<TriggerCounter>()!.Stay) > 0);
        // The limit covers all 20 frames together. Even one object per body would cost at least
        // 1,000 * 24 bytes in a single frame.
        Assert.True(allocated < 1024, $"a steady step allocated {allocated} bytes");
    }
}
