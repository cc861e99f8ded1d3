/*
 * Builds small worlds, sends bodies somewhere, calls PhysicsStep and compares the colliders'
 * shapes, or the trigger events a journal took, with wanted values. Place and Expected work those
 * values out from the transform, so they have to run after the step that moved it. AssertSame
 * compares bit for bit where the step's arithmetic must match, while AssertNear leaves a small
 * margin where a pose has gone through a moving parent. Two further tests cover forces added
 * before a body turns kinematic, and overlaps at coordinates where float rounding or cell
 * numbering matters.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>
/// The shapes a step syncs from the transforms, against the shape worked out here from the object's world pose
/// the long way (every turn through Vector3.Transform): the step's own short cuts (an unturned object, a collider
/// on a root object, the shape written in place) must give the same numbers to the last bit.
/// </summary>
public class ShapeSyncTests
{
    /// <summary>
    /// The centre is scaled first, then turned, then moved. The scale keeps its sign here, so a
    /// mirrored object carries its centre to the other side: 0.65 times -1.875 lands 1.21875 below
    /// the position. The result is compared to the bit, so regrouping this sum can make the tests
    /// fail.
    /// </summary>
    static Vector3 Place(Collider c, Vector3 pos, Quaternion rot, Vector3 scale) => pos + Vector3.Transform(c.center * scale, rot);

    /// <summary>The capsule's segment and radius as the world pose gives them.</summary>
    static (Vector3 P0, Vector3 P1, float R) Expected(CapsuleCollider c)
    {
        var t = c.transform;
        // Without the absolute value a mirrored object would get a negative radius and length;
        // only Place needs the sign.
        var s = Vector3.Abs(t.lossyScale);
        // Length follows the scale along the capsule's axis, radius the larger of the two scales
        // across it. For direction 2 and scale (0.7, 0.875, 0.7), along is 0.7 and across 0.875,
        // so a radius of 0.5 becomes 0.4375.
        var (axis, along, across) = c.direction switch
        {
            0 => (Vector3.UnitX, s.X, MathF.Max(s.Y, s.Z)),
            2 => (Vector3.UnitZ, s.Z, MathF.Max(s.X, s.Y)),
            _ => (Vector3.UnitY, s.Y, MathF.Max(s.X, s.Z)),
        };
        float r = c.radius * across;
        // Half the segment is half the scaled height less one round cap: 1.3 * 0.7 * 0.5 - 0.4375
        // = 0.0175. A capsule no taller than its own diameter stops at 0, which makes both ends
        // meet in the middle as a ball.
        float half = MathF.Max(c.height * along * 0.5f - r, 0f);
        var mid = Place(c, t.position, t.rotation, t.lossyScale);
        // The axis is only turned, because half already holds the scale. A negative scale
        // therefore does not swap P0 and P1.
        var a = Vector3.Transform(axis, t.rotation) * half;
        return (mid - a, mid + a, r);
    }

    /// <summary>
    /// A plain float comparison takes 0 and -0 as equal; comparing the bits tells them apart, which
    /// the negative zero case depends on.
    /// </summary>
    static void AssertSame(Vector3 want, Vector3 got, string what)
    {
        Assert.True(BitConverter.SingleToInt32Bits(want.X) == BitConverter.SingleToInt32Bits(got.X)
                 && BitConverter.SingleToInt32Bits(want.Y) == BitConverter.SingleToInt32Bits(got.Y)
                 && BitConverter.SingleToInt32Bits(want.Z) == BitConverter.SingleToInt32Bits(got.Z),
            $"{what}: want {want:R}, got {got:R}");
    }

    // pose: "root" (an object of its own), "child" (under a moved, turned and scaled parent)
    [Theory]
    [InlineData("root", 0f, 1f, 1, -3.25f)]   // unturned, unit scale: the crowd's runner
    [InlineData("root", 0f, 1f, 0, -3.25f)]
    [InlineData("root", 0f, 1f, 2, -3.25f)]
    [InlineData("root", 0f, -1.5f, 1, -0f)]   // unturned, mirrored, on a negative zero: the centre's zeros are negative too
    [InlineData("root", 37f, 1f, 1, -3.25f)]  // turned
    [InlineData("root", 200f, 0.7f, 2, 0f)]
    [InlineData("child", 0f, 1f, 1, -3.25f)]
    [InlineData("child", 65f, 2f, 0, -3.25f)]
    public void A_capsule_is_synced_where_its_world_pose_puts_it(string pose, float yaw, float scale, int direction, float x)
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        // Near 10000 neighbouring floats lie about 0.001 apart, so sums on z round coarsely and a
        // different order of operations can show in the result.
        var go = PhysicsTestKit.Object("Runner", new Vector3(x, 0.5f, 1e4f + 0.1f));
        go.transform.rotation = MathUtil.FromEuler(0, yaw, 0);
        go.transform.localScale = new Vector3(scale, scale * 1.25f, scale);
        if (pose == "child")
        {
            var parent = PhysicsTestKit.Object("Crowd", new Vector3(5, 1, -2));
            parent.transform.rotation = MathUtil.FromEuler(10, 30, 0);
            parent.transform.localScale = new Vector3(1.5f, 0.5f, 2f);
            // The child keeps its local numbers, so the parent's turn and uneven scale come on top
            // of its own pose instead of being cancelled out.
            go.transform.SetParent(parent.transform, worldPositionStays: false);
        }
        var c = go.Capsule(0.5f, 1.3f, direction, trigger: true);
        c.center = new Vector3(0, 0.65f, 0);
        var body = go.Body();

        for (int step = 0; step < 3; step++)
        {
            body.MovePosition(go.transform.position + new Vector3(step == 0 ? -0f : 0.05f, 0, -0.3f)); // x stays put once (a negative zero stays one)
            engine.PhysicsStep();
            var (p0, p1, r) = Expected(c);
            AssertSame(p0, c.Shape.P0, $"step {step} end 0");
            AssertSame(p1, c.Shape.P1, $"step {step} end 1");
            Assert.Equal(r, c.Shape.Radius);
            // The box's low corner is the smaller end on each axis, less the radius.
            AssertSame(Vector3.Min(p0, p1) - new Vector3(r), c.bounds.min, "bounds");
            Assert.True(c.Shape.Valid);
        }
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0f, -2f)]
    [InlineData(48f, 1.5f)]
    public void Balls_and_boxes_are_synced_where_their_world_pose_puts_them(float yaw, float scale)
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var a = PhysicsTestKit.Object("Mine", new Vector3(7.5f, 0, -12.25f));
        var b = PhysicsTestKit.Object("Crate", new Vector3(-1f, 2f, 30f));
        foreach (var go in new[] { a, b })
        {
            go.transform.rotation = MathUtil.FromEuler(0, yaw, 0);
            // The three scales differ in size, so taking the wrong axis shows up: a scale of -2
            // gives (-2, 1, -1), mirrored on x and z.
            go.transform.localScale = new Vector3(scale, 1f, scale * 0.5f);
        }
        var ball = a.Sphere(0.75f, trigger: true);
        ball.center = new Vector3(0.25f, 0.5f, 0);
        var box = b.Box(new Vector3(2f, 1f, 0.5f));
        box.center = new Vector3(0, 0.5f, 1f);
        // Only the ball's object gets a body; the crate's box has to be synced from its transform
        // without one.
        a.Body();

        engine.PhysicsStep();

        var s = Vector3.Abs(a.transform.lossyScale);
        AssertSame(Place(ball, a.transform.position, a.transform.rotation, a.transform.lossyScale), ball.Shape.Center, "ball centre");
        // A ball stays round under uneven scale by taking the largest of the three: for (1.5, 1,
        // 0.75) the radius is 0.75 * 1.5 = 1.125.
        Assert.Equal(0.75f * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), ball.Shape.Radius);
        var boxCentre = Place(box, b.transform.position, b.transform.rotation, b.transform.lossyScale);
        AssertSame(boxCentre, box.Shape.Center, "box centre");
        AssertSame(Vector3.Transform(Vector3.UnitX, b.transform.rotation), box.Shape.AxisX, "box x axis");
        // Half sizes stay positive when mirrored: (2, 1, 0.5) times (-2, 1, -1) gives (2, 0.5,
        // 0.25).
        AssertSame(Vector3.Abs(box.size * b.transform.lossyScale) * 0.5f, box.Shape.Half, "box half size");
    }

    [Fact]
    public void A_body_on_a_child_lands_where_it_was_sent_while_its_parent_moves_and_then_goes_with_the_parent()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var parent = PhysicsTestKit.Object("Platform", new Vector3(0, 0, 0));
        parent.transform.rotation = MathUtil.FromEuler(0, 90, 0);
        parent.transform.localScale = new Vector3(2f);
        var rider = PhysicsTestKit.Object("Rider", Vector3.Zero);
        rider.transform.SetParent(parent.transform, worldPositionStays: false);
        // The parent's scale of 2 and quarter turn put the rider two units away from it along the
        // z axis.
        rider.transform.localPosition = new Vector3(1, 0, 0);
        var body = rider.Body();
        var c = rider.Capsule(0.25f, 1f, trigger: true);
        var zone = PhysicsTestKit.Object("Zone", new Vector3(4, 0.5f, 10));
        zone.Sphere(0.5f, trigger: true);
        var log = zone.Journal();

        // the parent moves in the same frame as the body is sent (before the step)
        parent.transform.position = new Vector3(0, 0, 5);
        // The target is a world position, so the parent's move, turn and scale must not shift
        // where the rider lands.
        body.MovePosition(new Vector3(4, 0.5f, 10));
        engine.PhysicsStep();
        AssertNear(new Vector3(4, 0.5f, 10), rider.transform.position);
        AssertNear(new Vector3(4, 0.5f, 10), (c.Shape.P0 + c.Shape.P1) * 0.5f);
        Assert.Equal("Enter:Rider", log.Take());

        // then the parent carries it away, out of the zone
        parent.transform.position += new Vector3(0, 0, 3);
        engine.PhysicsStep();
        // No new target was given, so the rider keeps its local pose and follows the parent from z
        // 10 to 13. The zone and the scaled capsule, both of radius 0.5, reach only 1 unit between
        // them, hence the Exit.
        AssertNear(new Vector3(4, 0.5f, 13), rider.transform.position);
        Assert.Equal("Exit:Rider", log.Take());
    }

    [Fact]
    public void Forces_added_before_a_body_turns_kinematic_are_gone_when_it_turns_back()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var go = PhysicsTestKit.Object("Crate", new Vector3(0, 1, 0));
        var body = go.Body(kinematic: false);
        body.AddForce(new Vector3(50, 0, 0), ForceMode.VelocityChange);
        body.isKinematic = true;
        // This step runs while the body is kinematic. Had the push survived it, the next step
        // would move the crate along x at 50 units a second.
        engine.PhysicsStep();
        body.isKinematic = false;
        engine.PhysicsStep();
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.Equal(new Vector3(0, 1, 0), go.transform.position);
    }

    // far beyond the grid's last cell (about a million cells out), and just past a cell edge on the negative side
    [Theory]
    [InlineData(5e6f, 0.5f)]
    [InlineData(-5e6f, 0.5f)]
    [InlineData(-4.0001f, 2f)]
    public void Shapes_far_out_or_on_a_cell_edge_still_meet(float x, float cell)
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        PhysicsWorld.For(engine).cellSize = cell;
        var zone = PhysicsTestKit.Object("Zone", new Vector3(x, 0, 0));
        zone.Sphere(0.5f, trigger: true);
        var log = zone.Journal();
        // At 5e6 floats are 0.5 apart, so x + 0.75 rounds to 5000001: the centres are exactly 1
        // apart, the sum of both radii, and that still counts as touching. In the -4.0001 case,
        // rounding down by cells of 2 puts the zone's centre in cell -3 and the runner's in -2.
        var runner = PhysicsTestKit.Object("Runner", new Vector3(x + 0.75f, 0, 0));
        runner.Capsule(0.5f, 1.3f, trigger: true);
        runner.Body();

        engine.PhysicsStep();

        Assert.Equal("Enter:Runner", log.Take());
        // The query ball must find the zone alone: in the cell edge case it ends at x - 0.15,
        // while the runner begins at x + 0.25.
        Assert.Equal("Zone", PhysicsTestKit.Names(Physics.OverlapSphere(new Vector3(x - 0.25f, 0, 0), 0.1f)));
    }

    static void AssertNear(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-4f, $"want {want}, got {got}");
}
