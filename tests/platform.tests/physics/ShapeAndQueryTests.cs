/*
 * Checks collider geometry and the overlap queries of Physics. The shape tests build colliders
 * from short text descriptions through Make and place them just inside or just outside touching
 * distance, so a small error in size, turn or scale flips the result. The query tests cover layer
 * masks, caller-owned arrays, and when a change becomes visible: enabling, creating and resizing
 * show at once, while moves wait for a step or a sync. Queries go to the current engine's world,
 * so each test creates its engine before its objects.
 */
using System.Globalization;
using System.Numerics;
using Platform;

namespace Platform.Tests;

public class ShapeOverlapTests
{
    /// <summary>
    /// Builds a collider from "sphere r", "box sx sy sz", "capsule r h [dir]" at a position, turned
    /// about y by yaw degrees (then about z by roll degrees) and scaled.
    /// </summary>
    static Collider Make(string name, string shape, Vector3 position, float yaw = 0, float roll = 0, float scale = 1, bool trigger = false)
    {
        // Position, rotation and scale are set before the collider is added, so it starts out with
        // its final transform. Callers that want a parent or a centre offset set those afterwards.
        var go = PhysicsTestKit.Object(name, position);
        go.transform.rotation = MathUtil.FromEuler(0, yaw, roll);
        go.transform.localScale = new Vector3(scale);
        var p = shape.Split(' ');
        // Reads the number at word i of the description. The invariant culture keeps "0.5"
        // readable on machines that use a decimal comma.
        float F(int i) => float.Parse(p[i], System.Globalization.CultureInfo.InvariantCulture);
        return p[0] switch
        {
            "sphere" => go.Sphere(F(1), trigger),
            "box" => go.Box(new Vector3(F(1), F(2), F(3)), trigger),
            "capsule" => go.Capsule(F(1), F(2), p.Length > 3 ? int.Parse(p[3], CultureInfo.InvariantCulture) : 1, trigger),
            _ => throw new ArgumentException(shape),
        };
    }

    // a sits at the origin (turned by yawA), b at (bx, by, bz) turned by yawB
    [Theory]
    [InlineData("sphere 0.5", 0, "sphere 0.5", 0.99f, 0, 0, 0, true)]
    [InlineData("sphere 0.5", 0, "sphere 0.5", 1.01f, 0, 0, 0, false)]
    [InlineData("sphere 0.5", 0, "box 1 1 1", 0.99f, 0, 0, 0, true)]
    [InlineData("sphere 0.5", 0, "box 1 1 1", 1.01f, 0, 0, 0, false)]
    [InlineData("sphere 0.5", 0, "box 1 1 1", 0.9f, 0.9f, 0, 0, false)]  // near the box's edge, outside the ball
    [InlineData("sphere 0.5", 0, "box 1 1 1", 0.8f, 0.8f, 0, 0, true)]
    [InlineData("sphere 0.5", 0, "box 1 1 1", 1.2f, 0, 0, 0, false)]     // face on: 0.7 away
    [InlineData("sphere 0.5", 0, "box 1 1 1", 1.2f, 0, 0, 45, true)]     // turned, its edge reaches 0.707 toward the ball
    [InlineData("capsule 0.5 2", 0, "sphere 0.5", 0, 1.4f, 0, 0, true)]  // above the upper cap
    [InlineData("capsule 0.5 2", 0, "sphere 0.5", 0, 1.6f, 0, 0, false)]
    [InlineData("capsule 0.5 2", 0, "sphere 0.5", 0.99f, 0.5f, 0, 0, true)] // beside the straight part
    [InlineData("capsule 0.5 2", 0, "sphere 0.5", 1.01f, 0.5f, 0, 0, false)]
    [InlineData("capsule 0.5 2", 0, "sphere 0.5", 0.8f, 1.2f, 0, 0, false)] // diagonal off the cap: 0.94 from its centre
    [InlineData("capsule 0.5 2", 0, "box 1 1 1", 0.99f, 0, 0, 0, true)]
    [InlineData("capsule 0.5 2", 0, "box 1 1 1", 1.01f, 0, 0, 0, false)]
    [InlineData("capsule 0.5 2", 0, "box 1 1 1", 0, 1.49f, 0, 0, true)]
    [InlineData("capsule 0.5 2", 0, "box 1 1 1", 0, 1.51f, 0, 0, false)]
    [InlineData("capsule 0.5 2", 0, "box 1 1 1", 0.9f, 1.4f, 0, 0, false)] // off the cap's rim, beside the box corner
    [InlineData("capsule 0.5 4 0", 0, "box 1 1 1", 2.49f, 0, 0, 0, true)]  // lying along x
    [InlineData("capsule 0.5 4 0", 0, "box 1 1 1", 2.51f, 0, 0, 0, false)]
    [InlineData("capsule 0.5 4 0", 90, "box 1 1 1", 2.49f, 0, 0, 0, false)] // turned to lie along z
    [InlineData("capsule 0.5 4 0", 90, "box 1 1 1", 0, 0, 2.49f, 0, true)]
    [InlineData("capsule 0.5 2", 0, "capsule 0.5 2", 0.99f, 0.9f, 0, 0, true)]   // side by side, straight parts level
    [InlineData("capsule 0.5 2", 0, "capsule 0.5 2", 0.99f, 1.9f, 0, 0, false)]  // caps apart diagonally: 1.34
    [InlineData("capsule 0.5 2", 0, "capsule 0.5 2", 0, 1.99f, 0, 0, true)]      // cap on cap
    [InlineData("capsule 0.5 2", 0, "capsule 0.5 2", 0, 2.01f, 0, 0, false)]
    [InlineData("capsule 0.5 2", 0, "capsule 0.5 2", 1.01f, 0, 0, 0, false)]
    [InlineData("capsule 0.5 4 0", 0, "capsule 0.5 4 2", 0, 0.99f, 0, 0, true)] // crossed, one above the other
    [InlineData("capsule 0.5 4 0", 0, "capsule 0.5 4 2", 0, 1.01f, 0, 0, false)]
    [InlineData("box 1 1 1", 0, "box 1 1 1", 0.99f, 0, 0, 0, true)]
    [InlineData("box 1 1 1", 0, "box 1 1 1", 1.01f, 0, 0, 0, false)]
    [InlineData("box 1 1 1", 45, "box 1 1 1", 1.15f, 0, 0, 0, true)]   // a corner 0.707 out meets a face 0.5 back
    [InlineData("box 1 1 1", 45, "box 1 1 1", 1.25f, 0, 0, 0, false)]
    [InlineData("box 1 1 1", 45, "box 1 1 1", 1.25f, 0, 0, 45, true)]  // corner to corner along x: 0.707 each
    [InlineData("box 1 1 1", 45, "box 1 1 1", 1.45f, 0, 0, 45, false)]
    [InlineData("box 4 0.2 0.2", 45, "box 0.2 0.2 4", 1f, 0, -1f, 0, true)] // two thin bars crossing: one turned to the diagonal
    [InlineData("box 4 0.2 0.2", 45, "box 0.2 0.2 4", 1f, 0.5f, -1f, 0, false)] // one above the other
    public void Shapes_touch_when_they_overlap(string a, float yawA, string b, float bx, float by, float bz, float yawB, bool expected)
    {
        // Rounded corners decide several cases. A ball of 0.5 at (0.9, 0.9) is (0.4, 0.4) from the
        // box's edge, 0.566 away, so it misses; at (0.8, 0.8) the distance is 0.424 and it
        // touches. Likewise the cap centred at (0, 0.5) is 0.566 from the box corner at (0.4,
        // 0.9), more than its radius of 0.5. A test by bounding boxes alone would report a touch
        // in both misses.
        using var res = new TempResources();
        var engine = res.CreateEngine();
        // A is the trigger and also has the body, which is what a pair needs to raise events; B
        // stays a plain collider.
        var ca = Make("A", a, Vector3.Zero, yawA, trigger: true);
        ca.gameObject.Body();
        var la = ca.gameObject.Journal();
        var cb = Make("B", b, new Vector3(bx, by, bz), yawB);
        var lb = cb.gameObject.Journal();

        engine.PhysicsStep();

        // The first step of an overlap gives just Enter, with no Stay in the same step. Both sides
        // hear it, each naming the other, although only A is a trigger.
        Assert.Equal(expected ? "Enter:B" : "", la.Take());
        Assert.Equal(expected ? "Enter:A" : "", lb.Take());
    }

    [Theory]
    [InlineData("sphere 0.5", 1, 1.49f, true)]
    [InlineData("sphere 0.5", 1, 1.51f, false)]
    [InlineData("sphere 0.5", 2, 1.99f, true)]  // scale 2: radius 1
    [InlineData("sphere 0.5", 2, 2.01f, false)]
    [InlineData("box 1 1 1", 1, 1.49f, true)]
    [InlineData("box 1 1 1", 2, 1.99f, true)]
    [InlineData("box 1 1 1", 2, 2.01f, false)]
    [InlineData("capsule 0.5 2", 1, 1.49f, true)] // query beside the capsule's middle
    [InlineData("capsule 0.5 2", 1, 1.51f, false)]
    [InlineData("capsule 0.5 2", 3, 2.49f, true)] // scale 3: radius 1.5
    [InlineData("capsule 0.5 2", 3, 2.51f, false)]
    public void OverlapSphere_finds_each_shape_by_its_scaled_size(string shape, float scale, float queryX, bool expected)
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        Make("Target", shape, Vector3.Zero, scale: scale);

        // The query radius is 1, so the limit for queryX is 1 plus the scaled half width: 1 + 0.5
        // * 3 = 2.5 for the capsule at scale 3. No step has run, so this also relies on new
        // colliders being visible at once.
        var hits = Physics.OverlapSphere(new Vector3(queryX, 0, 0), 1f);

        Assert.Equal(expected ? "Target" : "", PhysicsTestKit.Names(hits));
    }

    [Fact]
    public void Bounds_follow_the_transform_position_rotation_and_scale()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var box = Make("Box", "box 2 1 1", new Vector3(10, 0, 0), yaw: 90);
        engine.PhysicsStep();
        AssertNear(new Vector3(10, 0, 0), box.bounds.center);
        // Half sizes are (1, 0.5, 0.5) before the turn; 90 degrees about y swaps x and z.
        AssertNear(new Vector3(0.5f, 0.5f, 1f), box.bounds.extents); // turned: the long side lies along z

        var parent = PhysicsTestKit.Object("Parent", new Vector3(0, 5, 0));
        parent.transform.localScale = new Vector3(2);
        var ball = Make("Ball", "sphere 0.5", Vector3.Zero);
        ball.center = new Vector3(1, 0, 0);
        // With worldPositionStays false the ball keeps its local position of zero and lands on the
        // parent's origin, taking on its scale of 2. The centre is then (0, 5, 0) + 2 * (1, 0, 0),
        // and the radius 0.5 * 2 = 1.
        ball.transform.SetParent(parent.transform, worldPositionStays: false);
        engine.PhysicsStep();
        AssertNear(new Vector3(2, 5, 0), ball.bounds.center); // centre offset scaled by the parent
        AssertNear(new Vector3(1, 1, 1), ball.bounds.extents);
    }

    [Fact]
    public void ClosestPoint_lies_on_the_shape_or_is_the_point_itself_inside()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var box = Make("Box", "box 2 2 2", Vector3.Zero);
        var cap = Make("Cap", "capsule 0.5 3", new Vector3(10, 0, 0));
        // Outside, each axis is clamped to the half size of 1, so (5, 3, 0) becomes (1, 1, 0). The
        // next point is inside and comes back unchanged, not pushed to the surface.
        AssertNear(new Vector3(1, 1, 0), box.ClosestPoint(new Vector3(5, 3, 0)));
        AssertNear(new Vector3(0.5f, 0.2f, 0), box.ClosestPoint(new Vector3(0.5f, 0.2f, 0)));
        // Height 3 with radius 0.5 leaves a straight part from y = -1 to 1. From above, the
        // nearest point is the tip at 1 + 0.5; from the side at y = 0.3 it is 0.5 out from the
        // axis.
        AssertNear(new Vector3(10, 1.5f, 0), cap.ClosestPoint(new Vector3(10, 9, 0)));
        AssertNear(new Vector3(10.5f, 0.3f, 0), cap.ClosestPoint(new Vector3(12, 0.3f, 0)));
    }

    /// <summary>
    /// Compares by distance rather than per component, with room for the rounding that rotations
    /// bring in.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

public class OverlapQueryTests
{
    [Fact]
    public void OverlapSphere_keeps_the_colliders_whose_layer_is_in_the_mask()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        PhysicsTestKit.Object("Ground0", new Vector3(0, 0, 0), layer: 0).Sphere(0.5f);
        PhysicsTestKit.Object("Runner3", new Vector3(1, 0, 0), layer: 3).Sphere(0.5f);
        PhysicsTestKit.Object("Mine8", new Vector3(0, 0, 1), layer: 8).Sphere(0.5f, trigger: true);
        PhysicsTestKit.Object("Far3", new Vector3(30, 0, 0), layer: 3).Sphere(0.5f);
        PhysicsTestKit.Object("Top31", new Vector3(-1, 0, 0), layer: 31).Box(Vector3.One);

        // A mask has one bit per layer, and -1 sets all 32. Far3 is left out by distance alone, so
        // in the masked queries below it shows that the layer does not replace the range test.
        Assert.Equal("Ground0,Mine8,Runner3,Top31", PhysicsTestKit.Names(Physics.OverlapSphere(Vector3.Zero, 2f, -1)));
        Assert.Equal("Mine8,Runner3", PhysicsTestKit.Names(Physics.OverlapSphere(Vector3.Zero, 2f, LayerMask.GetMask(3, 8))));
        Assert.Equal("Runner3", PhysicsTestKit.Names(Physics.OverlapSphere(Vector3.Zero, 2f, 1 << 3)));
        // Layer 31 is the sign bit, so this mask is a negative int. A test such as (mask & bit) >
        // 0 would lose the layer; it has to compare with != 0.
        Assert.Equal("Top31", PhysicsTestKit.Names(Physics.OverlapSphere(Vector3.Zero, 2f, LayerMask.GetMask(31))));
        Assert.Equal("", PhysicsTestKit.Names(Physics.OverlapSphere(Vector3.Zero, 2f, 0)));
        // Mine8 is the one trigger here, so it alone drops out.
        Assert.Equal("Ground0,Runner3,Top31", PhysicsTestKit.Names(Physics.OverlapSphere(Vector3.Zero, 2f, -1, QueryTriggerInteraction.Ignore)));
        // An unknown name gives -1, while a number written as text gives that layer.
        Assert.Equal(-1, LayerMask.NameToLayer("Runners"));
        Assert.Equal(3, LayerMask.NameToLayer("3"));
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
    }

    [Fact]
    public void OverlapSphereNonAlloc_fills_the_given_array_up_to_its_length()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        for (int i = 0; i < 5; i++) PhysicsTestKit.Object("R" + i, new Vector3(i * 0.1f, 0, 0)).Sphere(0.5f);
        var results = new Collider[3];
        // The result is the number of entries written, not the number of overlaps: five balls are
        // in range but the array holds three.
        Assert.Equal(3, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, results, -1));
        Assert.All(results, Assert.NotNull);
        var big = new Collider[10];
        // Only the first five of the ten slots are filled, so callers must go by the returned
        // count and not by the array's length.
        Assert.Equal(5, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, big, -1));
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(50, 0, 0), 1f, big, -1));
        Assert.True(Physics.CheckSphere(Vector3.Zero, 0.1f));
        Assert.False(Physics.CheckSphere(new Vector3(50, 0, 0), 1f));
    }

    [Fact]
    public void Queries_leave_out_disabled_colliders_and_inactive_objects_and_see_new_ones_at_once()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var a = PhysicsTestKit.Object("A", Vector3.Zero);
        var ca = a.Sphere(0.5f);
        var b = PhysicsTestKit.Object("B", Vector3.UnitX);
        b.Sphere(0.5f);
        engine.PhysicsStep();
        Assert.Equal("A,B", PhysicsTestKit.Names(Physics.OverlapSphere(Vector3.Zero, 1f)));
        // No step runs from here on: disabling, deactivating, adding and enabling again must each
        // show in the very next query.
        ca.enabled = false;
        b.SetActive(false);
        Assert.Equal("", PhysicsTestKit.Names(Physics.OverlapSphere(Vector3.Zero, 1f)));
        PhysicsTestKit.Object("C", new Vector3(0, 0.5f, 0)).Sphere(0.1f);
        Assert.Equal("C", PhysicsTestKit.Names(Physics.OverlapSphere(Vector3.Zero, 1f)));
        ca.enabled = true;
        Assert.Equal("A,C", PhysicsTestKit.Names(Physics.OverlapSphere(Vector3.Zero, 1f)));
    }

    [Fact]
    public void Queries_see_moves_at_the_next_step_or_at_once_with_sync()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var a = PhysicsTestKit.Object("A", Vector3.Zero);
        var col = a.Sphere(0.5f);
        engine.PhysicsStep();
        // Unlike enabling or disabling, a move through the transform is not seen yet: the query
        // still finds A at its old place.
        a.transform.position = new Vector3(20, 0, 0);
        Assert.Equal("A", PhysicsTestKit.Names(Physics.OverlapSphere(Vector3.Zero, 1f))); // as of the last step
        Physics.SyncTransforms();
        Assert.Equal("", PhysicsTestKit.Names(Physics.OverlapSphere(Vector3.Zero, 1f)));
        Assert.Equal("A", PhysicsTestKit.Names(Physics.OverlapSphere(new Vector3(20, 0, 0), 1f)));

        // With this on, a query takes up moved transforms by itself, so neither a step nor
        // SyncTransforms is needed.
        Physics.autoSyncTransforms = true;
        a.transform.position = new Vector3(-20, 0, 0);
        Assert.Equal("A", PhysicsTestKit.Names(Physics.OverlapSphere(new Vector3(-20, 0, 0), 1f)));

        col.radius = 5f; // a changed size is seen at once
        // Switched off before the query, so that the new radius is found without the help of
        // syncing.
        Physics.autoSyncTransforms = false;
        // The query point is 5.5 from A at x = -20. The reach is 5 + 1 = 6 with the new radius but
        // would be 1.5 with the old one.
        Assert.Equal("A", PhysicsTestKit.Names(Physics.OverlapSphere(new Vector3(-14.5f, 0, 0), 1f)));
    }

    [Fact]
    public void The_facade_reaches_the_current_engine_world()
    {
        using var res = new TempResources();
        var first = res.CreateEngine();
        PhysicsTestKit.Object("InFirst", Vector3.Zero).Sphere(1f);
        // Creating an engine makes it the current one, and new objects join the current engine.
        // InFirst therefore has to be made before this line.
        var second = res.CreateEngine();
        PhysicsTestKit.Object("InSecond", Vector3.Zero).Sphere(1f);

        Assert.NotNull(first.GetSystem<PhysicsWorld>());
        Assert.NotSame(first.GetSystem<PhysicsWorld>(), second.GetSystem<PhysicsWorld>());
        Assert.Same(second.GetSystem<PhysicsWorld>(), Physics.World);
        Assert.Equal("InSecond", PhysicsTestKit.Names(Physics.OverlapSphere(Vector3.Zero, 1f)));
        // Switching back must bring the first world's colliders with it, with nothing carried over
        // from the second.
        first.MakeCurrent();
        Assert.Equal("InFirst", PhysicsTestKit.Names(Physics.OverlapSphere(Vector3.Zero, 1f)));
    }

    [Fact]
    public void A_volume_wider_than_many_cells_is_still_found_and_still_meets_bodies()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var finish = PhysicsTestKit.Object("Finish", new Vector3(0, 0, 100));
        // Spans x from -100 to 100 and z from 99 to 101. The runner starts at z = 90 with radius
        // 0.5, well short of it.
        finish.Box(new Vector3(200, 4, 2), trigger: true);
        var log = finish.Journal();
        var runner = PhysicsTestKit.Object("Runner", new Vector3(80, 0, 90));
        runner.Sphere(0.5f);
        var body = runner.Body();
        engine.PhysicsStep();
        Assert.Equal("", log.Take());
        body.MovePosition(new Vector3(80, 0, 100));
        engine.PhysicsStep();
        // The meeting is at x = 80, far from the volume's centre, so registering it only around
        // its centre would miss the runner.
        Assert.Equal("Enter:Runner", log.Take());
        Assert.Equal("Finish,Runner", PhysicsTestKit.Names(Physics.OverlapSphere(new Vector3(80, 0, 100), 1f)));
        // Near the other end, 175 away from the runner, so the volume is found by its extent
        // alone.
        Assert.Equal("Finish", PhysicsTestKit.Names(Physics.OverlapSphere(new Vector3(-95, 0, 100), 1f)));
    }
}
