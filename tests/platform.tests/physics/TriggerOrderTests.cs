using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>Writes every trigger event its object hears into one list shared by a whole world, as "Self<Other:Kind".</summary>
sealed class WorldJournal : Behaviour
{
    public List<string>? Heard;
    /// <summary>Runs (once) when this object hears Enter from an object of this name, before the entry is written.</summary>
    public string? OnEnterFrom;
    public Action? Then;

    public override void OnTriggerEnter(Collider other)
    {
        Heard!.Add($"{name}<{other.name}:Enter");
        if (other.name != OnEnterFrom || Then == null) return;
        var then = Then;
        Then = null;
        then();
    }

    public override void OnTriggerStay(Collider other) => Heard!.Add($"{name}<{other.name}:Stay");
    public override void OnTriggerExit(Collider other) => Heard!.Add($"{name}<{other.name}:Exit");
}

/// <summary>
/// The order trigger events are heard in is set by the colliders' creation order alone: every Exit, then every
/// Enter, then every Stay, each kind pair by pair from the oldest collider's pairs on, the older side first.
/// </summary>
public class TriggerOrderTests
{
    sealed class Ball
    {
        public required GameObject Object;
        public required Rigidbody Body;
        public required SphereCollider Collider;
        public required WorldJournal Journal;
    }

    static Ball MakeBall(string name, Vector3 at, List<string> heard)
    {
        var go = PhysicsTestKit.Object(name, at);
        var c = go.Sphere(0.5f, trigger: true);
        var body = go.Body();
        var j = go.AddComponent<WorldJournal>();
        j.Heard = heard;
        return new Ball { Object = go, Body = body, Collider = c, Journal = j };
    }

    public static TheoryData<float, float, float, bool> Layouts => new()
    {
        // cell size, where the scene stands (x, z), whether the colliders were switched off and on before the first step
        { 2f, 0f, 0f, false },
        { 0.5f, 0f, 0f, false },
        { 7f, -7.3f, 3.1f, false },
        { 2f, 1000f, -1000f, true },
        { 0.3f, -55.5f, 12.25f, true },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Pairs_starting_staying_and_ending_in_one_step_are_heard_by_kind_then_by_the_colliders_creation_order(
        float cell, float ox, float oz, bool shuffled)
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var world = PhysicsWorld.For(engine);
        world.cellSize = cell;
        var heard = new List<string>();
        var o = new Vector3(ox, 0, oz);
        // made A to F, laid out F to A along x, so that neither the world's lists nor the grid's cells meet them in creation order
        var a = MakeBall("A", o + new Vector3(20.8f, 0, 0), heard);
        var b = MakeBall("B", o + new Vector3(20f, 0, 0), heard);
        var c = MakeBall("C", o + new Vector3(10.8f, 0, 0), heard);
        var d = MakeBall("D", o + new Vector3(10f, 0, 0.3f), heard);
        var e = MakeBall("E", o + new Vector3(0.8f, 0, 0), heard);
        var f = MakeBall("F", o + new Vector3(0f, 0, -0.3f), heard);
        if (shuffled)
            foreach (var ball in new[] { a, c, e, b })
            {
                ball.Collider.enabled = false;
                ball.Collider.enabled = true;
            }
        engine.PhysicsStep();
        Assert.Equal("A<B:Enter B<A:Enter C<D:Enter D<C:Enter E<F:Enter F<E:Enter", string.Join(" ", heard));
        heard.Clear();

        a.Body.MovePosition(o + new Vector3(0.4f, 0, 0));      // leaves B, meets E and F
        b.Body.MovePosition(o + new Vector3(10.4f, 0, 0.1f));  // meets C and D
        engine.PhysicsStep();

        Assert.Equal(
            "A<B:Exit B<A:Exit " +
            "A<E:Enter E<A:Enter A<F:Enter F<A:Enter B<C:Enter C<B:Enter B<D:Enter D<B:Enter " +
            "C<D:Stay D<C:Stay E<F:Stay F<E:Stay",
            string.Join(" ", heard));
        Assert.Equal(6, world.PairCount);
    }

    [Fact]
    public void Exits_heard_out_of_the_order_they_were_found_in_allocate_nothing_step_after_step()
    {
        // a collider leaving is ended before the step, a pair parting in it: the step puts the two kinds of
        // exit in order, and does so without allocating, however often it happens in a level
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var world = PhysicsWorld.For(engine);
        var balls = new (GameObject Object, Rigidbody Body, SphereCollider Collider)[4];
        for (int i = 0; i < balls.Length; i++)
        {
            var go = PhysicsTestKit.Object("Ball" + i, new Vector3(i < 2 ? 0.5f * i : 5f + 0.5f * (i - 2), 0, 0));
            balls[i] = (go, go.Body(), go.Sphere(0.5f, trigger: true));
            go.AddComponent<TriggerCounter>();
        }
        var parting = balls[1]; var leaving = balls[3];
        void Cycle()
        {
            leaving.Collider.enabled = true;
            parting.Body.MovePosition(new Vector3(0.5f, 0, 0));
            engine.PhysicsStep();
            leaving.Collider.enabled = false;             // its pair ends now, before the step
            parting.Body.MovePosition(new Vector3(-5f, 0, 0)); // the older pair parts in the step
            engine.PhysicsStep();
        }
        for (int i = 0; i < 3; i++) Cycle();
        long allocated = global::Tests.Shared.Allocations.LeastOf(3, () => { for (int i = 0; i < 10; i++) Cycle(); });

        Assert.Equal(0, world.PairCount);
        Assert.Equal(2 * 33, balls[0].Object.GetComponent<TriggerCounter>()!.Exit + balls[2].Object.GetComponent<TriggerCounter>()!.Exit);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Exits_of_colliders_that_left_and_of_pairs_that_parted_are_heard_together_in_creation_order()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var heard = new List<string>();
        var a = MakeBall("A", new Vector3(0, 0, 0), heard);
        var b = MakeBall("B", new Vector3(0.5f, 0, 0), heard);
        var c = MakeBall("C", new Vector3(5f, 0, 0), heard);
        var d = MakeBall("D", new Vector3(5.5f, 0, 0), heard);
        engine.PhysicsStep();
        heard.Clear();

        d.Collider.enabled = false;                       // C-D ends by leaving, before the step
        Assert.Equal(1, PhysicsWorld.For(engine).PairCount); // settled at once (A-B is left)
        b.Body.MovePosition(new Vector3(-5f, 0, 0));      // A-B ends by parting, in the step
        engine.PhysicsStep();

        Assert.Equal("A<B:Exit B<A:Exit C<D:Exit D<C:Exit", string.Join(" ", heard));
        Assert.Equal(0, PhysicsWorld.For(engine).PairCount);
    }

    /// <summary>A zone (made first) that R1 enters while R2 enters and R3 stays: what R1's Enter does to the others.</summary>
    static (List<string> heard, Ball zone, Ball r1, Ball r2, Ball r3, Engine engine, TempResources res) ZoneWithThree()
    {
        var res = new TempResources();
        var engine = res.CreateEngine();
        var heard = new List<string>();
        var zone = MakeBall("Z", Vector3.Zero, heard);
        zone.Collider.radius = 2f;
        var r1 = MakeBall("R1", new Vector3(10, 0, 0), heard);
        var r2 = MakeBall("R2", new Vector3(12, 0, 0), heard);
        var r3 = MakeBall("R3", new Vector3(0, 0, 1.2f), heard); // clear of R1 and R2 when they come in at x = 1 and -1
        engine.PhysicsStep();
        Assert.Equal("Z<R3:Enter R3<Z:Enter", string.Join(" ", heard));
        heard.Clear();
        return (heard, zone, r1, r2, r3, engine, res);
    }

    [Fact]
    public void A_collider_that_leaves_during_an_earlier_callback_misses_its_enter_and_stay_and_only_an_entered_pair_exits()
    {
        var (heard, zone, r1, r2, r3, engine, res) = ZoneWithThree();
        using var _ = res;
        zone.Journal.OnEnterFrom = "R1";
        zone.Journal.Then = () => { r2.Collider.enabled = false; engine.Destroy(r3.Object); };
        r1.Body.MovePosition(new Vector3(1, 0, 0));
        r2.Body.MovePosition(new Vector3(-1, 0, 0));
        engine.PhysicsStep(); // R3 goes at the end of this frame; its collider leaves then

        // Z<R1 first: the zone's callback takes R2 out, so Z-R2 is not heard; R3 is still there and stays
        Assert.Equal("Z<R1:Enter R1<Z:Enter Z<R3:Stay R3<Z:Stay", string.Join(" ", heard));
        heard.Clear();

        engine.PhysicsStep();
        Assert.Equal("Z<R3:Exit Z<R1:Stay R1<Z:Stay", string.Join(" ", heard)); // R3's object is gone: only the zone hears
        Assert.Equal(1, PhysicsWorld.For(engine).PairCount);
        heard.Clear();

        r2.Collider.enabled = true;
        engine.PhysicsStep();
        Assert.Equal("Z<R2:Enter R2<Z:Enter Z<R1:Stay R1<Z:Stay", string.Join(" ", heard));
        Assert.Equal(2, PhysicsWorld.For(engine).PairCount);
    }

    [Fact]
    public void A_staying_collider_switched_off_during_a_callback_hears_no_stay_and_exits_at_the_next_step()
    {
        var (heard, zone, r1, _, r3, engine, res) = ZoneWithThree();
        using var _r = res;
        zone.Journal.OnEnterFrom = "R1";
        zone.Journal.Then = () => r3.Collider.enabled = false;
        r1.Body.MovePosition(new Vector3(1, 0, 0));
        engine.PhysicsStep();

        Assert.Equal("Z<R1:Enter R1<Z:Enter", string.Join(" ", heard));
        Assert.Equal(1, PhysicsWorld.For(engine).PairCount);
        heard.Clear();

        engine.PhysicsStep();
        Assert.Equal("Z<R3:Exit R3<Z:Exit Z<R1:Stay R1<Z:Stay", string.Join(" ", heard));
    }

    [Fact]
    public void A_collider_switched_off_and_on_during_a_callback_enters_once_at_the_next_step_without_an_exit()
    {
        var (heard, zone, r1, r2, _, engine, res) = ZoneWithThree();
        using var _r = res;
        zone.Journal.OnEnterFrom = "R1";
        zone.Journal.Then = () => { r2.Collider.enabled = false; r2.Collider.enabled = true; };
        r1.Body.MovePosition(new Vector3(1, 0, 0));
        r2.Body.MovePosition(new Vector3(-1, 0, 0));
        engine.PhysicsStep();

        Assert.Equal("Z<R1:Enter R1<Z:Enter Z<R3:Stay R3<Z:Stay", string.Join(" ", heard));
        heard.Clear();

        engine.PhysicsStep();
        Assert.Equal("Z<R2:Enter R2<Z:Enter Z<R1:Stay R1<Z:Stay Z<R3:Stay R3<Z:Stay", string.Join(" ", heard));
        Assert.Equal(3, PhysicsWorld.For(engine).PairCount);
    }

    [Fact]
    public void A_step_cannot_be_run_from_a_trigger_callback()
    {
        var (heard, zone, r1, _, _, engine, res) = ZoneWithThree();
        using var _r = res;
        Exception? thrown = null;
        zone.Journal.OnEnterFrom = "R1";
        zone.Journal.Then = () => thrown = Record.Exception(() => PhysicsWorld.For(engine).Simulate(0.02f));
        r1.Body.MovePosition(new Vector3(1, 0, 0));
        engine.PhysicsStep();

        Assert.IsType<InvalidOperationException>(thrown);
        Assert.Equal("Z<R1:Enter R1<Z:Enter Z<R3:Stay R3<Z:Stay", string.Join(" ", heard));
    }
}
