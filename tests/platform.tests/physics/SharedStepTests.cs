using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>
/// A big world shares its step among helper threads; what every object hears, and in which order, must be exactly
/// what the same world stepped on one thread hears, step after step, while colliders come and go.
/// </summary>
public class SharedStepTests
{
    /// <summary>Writes every event it hears into one list shared by the whole world, in the order heard.</summary>
    sealed class Recorder : Behaviour
    {
        public List<string>? Log;
        public override void OnTriggerEnter(Collider other) => Log!.Add(name + ">Enter:" + other.name);
        public override void OnTriggerStay(Collider other) => Log!.Add(name + ">Stay:" + other.name);
        public override void OnTriggerExit(Collider other) => Log!.Add(name + ">Exit:" + other.name);
    }

    /// <summary>Hears only Enter and Exit (its side does not ask for Stay).</summary>
    sealed class EnterExitRecorder : Behaviour
    {
        public List<string>? Log;
        public override void OnTriggerEnter(Collider other) => Log!.Add(name + ">Enter:" + other.name);
        public override void OnTriggerExit(Collider other) => Log!.Add(name + ">Exit:" + other.name);
    }

    /// <summary>
    /// A crowd of runner capsules wandering at random among solid posts, turned mine boxes, bodies with their
    /// collider on a child, and a volume too wide for the grid (for the first ten steps); some colliders are switched off and on, some objects
    /// destroyed and new ones made during the run. Returns every event heard, step by step.
    /// </summary>
    static (List<string> events, int shared) Run(bool clustered, bool share)
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var world = PhysicsWorld.For(engine);
        world.parallelFrom = share ? 0 : int.MaxValue;
        world.helperThreads = 3;
        var log = new List<string>();
        var rng = new Random(20240611);
        const int Runners = 2400;
        float field = clustered ? 3000f : 60f;
        var pos = new List<Vector3>();
        var bodies = new List<Rigidbody>();
        var objects = new List<GameObject>();

        Vector3 Spot(int i) => clustered
            // clumps of six far apart: a sparse grid with pairs in it
            ? new Vector3((i / 6 % 40) * 75f + (float)rng.NextDouble() * 2f, 0f, (i / 240) * 75f + (float)rng.NextDouble() * 2f)
            : new Vector3((float)rng.NextDouble() * field, 0f, (float)rng.NextDouble() * field);

        GameObject Runner(int i)
        {
            var go = PhysicsTestKit.Object("R" + i, Spot(i));
            var c = go.AddComponent<CapsuleCollider>();
            c.isTrigger = true; c.radius = 0.5f; c.height = 1.3f; c.center = new Vector3(0, 0.65f, 0);
            if (i % 3 == 0) go.AddComponent<EnterExitRecorder>().Log = log;
            else go.AddComponent<Recorder>().Log = log;
            if (i % 50 == 7)
            {
                // the body's collider on a child: it hears through the body's object
                var child = new GameObject("R" + i + "/hand");
                child.transform.SetParent(go.transform, false);
                child.transform.localPosition = new Vector3(0.6f, 0.4f, 0);
                child.Sphere(0.3f, trigger: true);
            }
            pos.Add(go.transform.position);
            bodies.Add(go.Body(kinematic: true));
            objects.Add(go);
            return go;
        }

        for (int i = 0; i < Runners; i++) Runner(i);
        for (int i = 0; i < 300; i++)
        {
            var post = PhysicsTestKit.Object("P" + i, Spot(i * 8) + new Vector3(0, 0.5f, 0));
            post.Sphere(0.4f); // solid, no body: runners pass through it as a trigger meets a solid
            post.AddComponent<Recorder>().Log = log;
        }
        for (int i = 0; i < 60; i++)
        {
            var mine = PhysicsTestKit.Object("M" + i, Spot(i * 40 + 3));
            mine.transform.rotation = MathUtil.FromEuler(0, 17f * i, 0);
            mine.Box(new Vector3(1.2f, 0.3f, 0.8f), trigger: true);
            mine.AddComponent<Recorder>().Log = log;
        }
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 120; i++)
        {
            // balls falling onto the crowd, pushed by forces: bodies that are not kinematic
            var ball = PhysicsTestKit.Object("F" + i, Spot(i * 20 + 11) + new Vector3(0, 3f + i % 5, 0));
            ball.Sphere(0.35f, trigger: true);
            ball.AddComponent<Recorder>().Log = log;
            var rb = ball.Body(kinematic: false, gravity: true);
            rb.velocity = new Vector3(i % 3 - 1, 0, i % 2) * 0.8f;
            balls.Add(rb);
        }
        var zone = PhysicsTestKit.Object("Zone", new Vector3(100f, 0.5f, 1f));
        zone.Box(new Vector3(200f, 1f, 30f), trigger: true);
        zone.AddComponent<Recorder>().Log = log;

        for (int step = 0; step < 24; step++)
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                if (bodies[i] == null || !bodies[i].gameObject.activeSelf) continue;
                pos[i] += new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f) * 0.6f;
                bodies[i].MovePosition(pos[i]);
            }
            if (step == 5) for (int i = 0; i < 400; i += 9) objects[i].SetActive(false);
            if (step == 9) for (int i = 0; i < 400; i += 9) objects[i].SetActive(true);
            if (step == 10) engine.Destroy(zone); // from here on every collider is in the grid
            if (step == 12) for (int i = 1000; i < 1060; i++) { engine.Destroy(objects[i]); bodies[i] = null!; }
            if (step == 14) for (int i = 0; i < 80; i++) Runner(Runners + i);
            // bodies carried under others for a few steps: a move reads the transform of the body above, which
            // one thread has moved or not by then depending on the order of the bodies
            if (step == 16) for (int i = 0; i < 16; i++) objects[830 + i].transform.SetParent(objects[850 + i].transform, true);
            if (step == 16) balls[3].transform.SetParent(objects[20].transform, true);
            if (step == 20) for (int i = 0; i < 16; i++) objects[830 + i].transform.SetParent(null, true);
            if (step == 20) balls[3].transform.SetParent(null, true);
            for (int i = 0; i < balls.Count; i += 4) balls[i].AddForce(new Vector3(0.5f, 0, -0.3f));
            log.Add("step " + step);
            engine.PhysicsStep();
        }
        int shared = world.StepsShared;
        engine.Quit();
        return (log, shared);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_world_shared_among_threads_hears_what_one_thread_hears_in_the_same_order(bool clustered)
    {
        var (alone, sharedAlone) = Run(clustered, share: false);
        var (together, sharedTogether) = Run(clustered, share: true);

        Assert.Equal(0, sharedAlone);
        Assert.True(sharedTogether >= 24, $"the helpers shared {sharedTogether} steps");
        // the run must be rich enough to tell: many pairs starting, staying and ending, and the wide volume's
        Assert.True(alone.Count(e => e.Contains(">Enter:", StringComparison.Ordinal)) > 500, "too few Enters");
        Assert.True(alone.Count(e => e.Contains(">Exit:", StringComparison.Ordinal)) > 300, "too few Exits");
        Assert.True(alone.Count(e => e.Contains(">Stay:", StringComparison.Ordinal)) > 500, "too few Stays");
        Assert.Contains(alone, e => e.StartsWith("Zone>", StringComparison.Ordinal));
        Assert.Contains(alone, e => e.StartsWith('M'));
        Assert.Contains(alone, e => e.Contains("/hand", StringComparison.Ordinal));
        Assert.Equal(alone.Count, together.Count);
        for (int i = 0; i < alone.Count; i++)
            if (alone[i] != together[i]) Assert.Fail($"event {i}: one thread heard \"{alone[i]}\", the shared step \"{together[i]}\"");
    }

    [Fact]
    public void A_steady_shared_step_allocates_nothing_on_any_thread()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var world = PhysicsWorld.For(engine);
        world.parallelFrom = 0;
        world.helperThreads = 3;
        var rng = new Random(5);
        var bodies = new Rigidbody[3000];
        var spots = new Vector3[bodies.Length];
        for (int i = 0; i < bodies.Length; i++)
        {
            spots[i] = new Vector3((float)rng.NextDouble() * 60f, 0f, (float)rng.NextDouble() * 60f);
            var go = PhysicsTestKit.Object("R" + i, spots[i]);
            go.Capsule(0.5f, 1.3f, trigger: true);
            go.AddComponent<TriggerCounter>();
            bodies[i] = go.Body();
        }
        int next = 0;
        void Sway()
        {
            // the crowd sways back and forth, so cells and pairs change as in a run
            float dx = (next++ & 1) == 0 ? 0.3f : -0.3f;
            for (int i = 0; i < bodies.Length; i++) { spots[i].X += dx; bodies[i].MovePosition(spots[i]); }
            engine.PhysicsStep();
        }
        for (int k = 0; k < 10; k++) Sway();
        long helpersBefore = world.HelperBytes;

        long allocated = Allocations.LeastOf(3, () => { for (int k = 0; k < 10; k++) Sway(); });

        Assert.True(world.StepsShared >= 40, $"the helpers shared {world.StepsShared} steps");
        Assert.True(world.PairCount > 500, $"only {world.PairCount} pairs touching");
        Assert.Equal(0, allocated);
        Assert.Equal(0, world.HelperBytes - helpersBefore);
        engine.Quit(); // ends the helper threads
    }
}
