using System.Numerics;
using Platform;

namespace Platform.RaylibHost.Tests;

/// <summary>
/// A crowd running in the window allocates nothing frame after frame once it is warm: the window's
/// own frame loop, the drawing of the field, the crowd's numbers and the interface over them reuse
/// what earlier frames left, so the collector never cuts into a run.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowAllocationTests : IDisposable
{
    readonly ScratchEngine scratch = new("window-alloc");
    Engine engine => scratch.Engine;
    string root => scratch.Root;

    public void Dispose()
    {
        scratch.Dispose();
    }

    /// <summary>Runs round the field in a circle of its own, bobbing as a runner's body does.</summary>
    sealed class Lap : Behaviour
    {
        public float Radius, Phase, Speed;
        Transform? body;
        public override void Start() => body = transform.Find("Body");
        public override void Update()
        {
            float a = Phase + Engine.Time.time * Speed;
            transform.position = new Vector3(MathF.Cos(a) * Radius, 0.5f, 14f + MathF.Sin(a) * Radius);
            transform.rotation = Quaternion.CreateFromYawPitchRoll(-a, 0, 0);
            if (body != null) body.localScale = new Vector3(1f, 1f + 0.1f * MathF.Sin(a * 9f), 1f);
        }
    }

    /// <summary>Stays near the camera, then leaves for the far end of the field once the crowd is warm.</summary>
    sealed class Leaver : Behaviour
    {
        public int LeaveAtFrame;
        public override void Update()
        {
            bool gone = Engine.Time.frameCount >= LeaveAtFrame;
            transform.position = gone ? new Vector3(3f, 0.5f, 70f) : new Vector3(-1.5f, 0.5f, 1f);
        }
    }

    static void Part(Transform parent, string name, PrimitiveMesh mesh, Vector3 at, Vector3 scale, Platform.Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
    }

    static void Build(int runners, int leaveAtFrame)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 9, -6);
        cam.transform.rotation = Quaternion.CreateFromYawPitchRoll(0, 0.55f, 0);
        cam.backgroundColor = new Platform.Color(0.5f, 0.7f, 0.9f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.9f, 0);
        var ground = new GameObject("Ground");
        ground.transform.localScale = new Vector3(60, 1, 60);
        ground.transform.position = new Vector3(0, 0, 14);
        ground.AddComponent<MeshRenderer>().mesh = PrimitiveMesh.Plane;
        var rng = new Random(3);
        for (int i = 0; i < runners; i++)
        {
            var runner = new GameObject("Runner");
            runner.AddComponent<Rigidbody>().isKinematic = true;
            float radius = 2 + rng.NextSingle() * 10, phase = rng.NextSingle() * MathF.Tau, speed = 0.3f + rng.NextSingle() * 0.4f;
            if (i == 0)
            {
                // one runner is first seen far away only in the measured frames, drawn as a picture then
                runner.AddComponent<Leaver>().LeaveAtFrame = leaveAtFrame;
            }
            else
            {
                var lap = runner.AddComponent<Lap>();
                lap.Radius = radius;
                lap.Phase = phase;
                lap.Speed = speed;
            }
            var fruit = new Platform.Color(0.4f + rng.NextSingle() * 0.6f, 0.3f + rng.NextSingle() * 0.5f, 0.1f);
            Part(runner.transform, "Body", PrimitiveMesh.Sphere, new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), fruit);
            Part(runner.transform, "Hat", PrimitiveMesh.Cylinder, new Vector3(0, 1.1f, 0), new Vector3(0.5f, 0.3f, 0.5f), Platform.Color.black);
            Part(runner.transform, "LeftFoot", PrimitiveMesh.Capsule, new Vector3(-0.2f, 0, 0), new Vector3(0.15f, 0.3f, 0.15f), Platform.Color.black);
            Part(runner.transform, "RightFoot", PrimitiveMesh.Capsule, new Vector3(0.2f, 0, 0), new Vector3(0.15f, 0.3f, 0.15f), Platform.Color.black);
            var label = new GameObject("Label");
            label.transform.SetParent(runner.transform, false);
            label.transform.localPosition = new Vector3(0, 1.6f, 0);
            var number = label.AddComponent<TextMesh>();
            number.text = (i + 1).ToString("000", System.Globalization.CultureInfo.InvariantCulture);
            number.characterSize = 0.4f;
            number.outlineColor = new Platform.Color(0.35f, 0.12f, 0.02f);
        }
        // the interface over the field: a panel, an outlined title and a button
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        UIElement Place<T>(Vector2 centre, Vector2 size) where T : UIElement, new()
        {
            var go = new GameObject(typeof(T).Name);
            go.transform.SetParent(canvas.transform, false);
            var el = go.AddComponent<T>();
            el.SetFixed(Vector2.Zero, size, centre);
            return el;
        }
        var panel = (UIImage)Place<UIImage>(new Vector2(640, 680), new Vector2(400, 60));
        panel.color = new Platform.Color(0.3f, 0.2f, 0.1f, 0.8f);
        panel.roundness = 0.5f;
        var title = (UIText)Place<UIText>(new Vector2(640, 680), new Vector2(400, 60));
        title.text = "Level 1";
        title.outlineColor = new Platform.Color(0.3f, 0.1f, 0f);
        title.outlineWidth = 3;
        var button = (Button)Place<Button>(new Vector2(640, 80), new Vector2(300, 90));
        button.color = new Platform.Color(0.3f, 0.8f, 0.3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // as the game runs: every frame recorded into the flight ring, a digest every second
    public void A_running_crowd_with_its_numbers_and_interface_allocates_nothing_per_frame_once_warm(bool recorded)
    {
        Build(100, leaveAtFrame: 450);
        using var recorder = recorded ? new Recorder(engine) : null;
        recorder?.Add(new FlightRecorder(Path.Combine(root, "recordings"),
            Recorder.HeaderFor(engine, 1, new Dictionary<string, string>(), new Dictionary<string, byte[]>())));
        long last = 0, allocated = 0;
        int frame = 0, measured = 0, drawnLabels = 0;
        bool wasFocused = true;
        var host = new RaylibHost(new RaylibHostOptions
        {
            Title = "allocation", Width = 1280, Height = 720,
            Tap = recorder,
            Drive = (e, _) =>
            {
                // the same point of every frame: what lies between two of them is a whole frame. The
                // window logs its frame times every 300 frames (a line of text): these lie between two
                // such lines. A frame in which the window went to the background or came back is left
                // out: the game pauses or resumes and says so in the log (other windows on the same
                // screen take the focus while the suite runs)
                frame++;
                long now = GC.GetAllocatedBytesForCurrentThread();
                bool focused = e.Application.isFocused;
                if (frame > 305 && frame <= 595 && focused == wasFocused)
                {
                    allocated += now - last;
                    measured++;
                }
                wasFocused = focused;
                last = now;
            },
        });

        // warm-up: the atlas takes the numbers' digits, the draw lists and batches reach their sizes
        host.Run(engine, 600);

        foreach (var label in RenderLists.Of(engine).Labels) if (label.isActiveAndEnabled) drawnLabels++;
        Assert.Equal(100, drawnLabels);
        Assert.True(measured > 250, $"{measured} frames measured");
        Assert.Equal(0, allocated);
    }
}
