/*
 * Covers recording a game's input frame by frame and replaying it so that the run comes out the
 * same. The format tests write frames into memory with RecordingWriter and read them back with
 * RecordingReader. The replay tests run one engine under a Recorder with scripted input, then a
 * second under a Replayer, and compare state digests taken along the way; Walker supplies state
 * that depends on input and timing, and WalkerDigest hashes it. The last tests cover the flight
 * recorder, which holds on to the latest segments of a run, and the engine's calendar.
 */
using System.Numerics;
using System.Text;
using Platform;

namespace Platform.Tests;

/// <summary>A little walker steered by the keys and the pointer: where it ends up depends on every input and on when it came.</summary>
sealed class Walker : Behaviour
{
    /// <summary>
    /// Counts updates, so a walker that appears a frame early or late gives another digest even if
    /// it stands in the same place.
    /// </summary>
    public int framesSinceStart;
    public override void Update()
    {
        framesSinceStart++;
        var input = Engine.Input;
        // Space shows in the position only while just one of Left and Right is held; both together
        // cancel out.
        float step = Engine.Time.deltaTime * (input.GetKey(KeyCode.Space) ? 4f : 1f);
        var p = transform.position;
        if (input.GetKey(KeyCode.Left)) p.X -= step;
        if (input.GetKey(KeyCode.Right)) p.X += step;
        // Adds a hundredth of the pointer's X on the frame a press begins, so a click on another
        // frame lands elsewhere: at X 245 it adds 2.45, at 246 it adds 2.46.
        if (input.GetMouseButtonDown(0)) p.Z += input.mousePosition.X * 0.01f;
        // Takes the height from the clock, which puts the engine's time into the digest: a replay
        // whose clock started or ran differently would diverge even with the same input.
        p.Y = Engine.Time.realtimeSinceStartup;
        transform.position = p;
    }
}

/// <summary>The test's state digest: every walker's place, to the bit, and how long it has lived.</summary>
sealed class WalkerDigest : IStateDigestSource
{
    readonly Engine engine;
    public WalkerDigest(Engine engine) => this.engine = engine;
    public void Write(StateDigest d)
    {
        var h = d.Hash("walkers");
        foreach (var w in engine.FindObjectsOfType<Walker>()) { h.Item(); h.Add(w.transform.position); h.Add(w.framesSinceStart); }
        h.Done();
        d.Add("scene", engine.Scenes.ActiveScene?.name ?? "-");
    }
}

public class RecordingFormatTests
{
    /// <summary>
    /// Holds what a line-based text format finds hard: a setting name with a colon and spaces, a
    /// value with a line break, and a file's raw bytes.
    /// </summary>
    static RecordingHeader Header() => new()
    {
        GameVersion = "1.2.3", Seed = 77, Headless = false, ClockStart = 0.125, WallStart = 1_798_000_000.5,
        Settings = { ["Ads:FillRate"] = "0.5", ["Game:Name With Space"] = "two words\nand a line" },
        Files = { ["prefs.json"] = Encoding.UTF8.GetBytes("{\"a\":1}") },
    };

    static List<FrameInput> Frames()
    {
        var list = new List<FrameInput>();
        for (int i = 0; i < 5; i++)
        {
            // Adds a ten-millionth of a second per frame, so the five deltas differ only in their
            // last digits and read back equal only if they are written with full precision.
            var f = new FrameInput { Delta = 1f / 60f + i * 1e-7f, Clock = 0.125 + i / 60.0, Width = i < 3 ? 1280 : 800, Height = i < 3 ? 720 : 600 };
            f.Mouse = new Vector2(10.5f * i, 700.25f - i);
            // Held over frames 1 and 2, so the list has a press, a frame where the button stays as
            // it was, and a release.
            f.Buttons = i is 1 or 2 ? 1 : 0;
            if (i >= 2) f.Keys.Add(KeyCode.Space);
            if (i == 3) f.Keys.Add(KeyCode.Left);
            // The space, the backslash and the line break would upset a line of space-separated
            // fields if they were written as they are.
            if (i == 1) f.Text = "a b\\c\n";
            if (i == 4) { f.Scroll = -1.5f; f.Background = true; }
            list.Add(f);
        }
        return list;
    }

    static byte[] Write(RecordingHeader h, List<FrameInput> frames)
    {
        var ms = new MemoryStream();
        var w = new RecordingWriter(ms, h);
        for (int i = 0; i < frames.Count; i++)
        {
            w.Frame(i, frames[i]);
            // Events and digests belong to the frame just written, so they follow it; the reader
            // refuses a load line with no frame before it.
            if (i == 1) w.Events(i, new FrameEvents { Loads = 1, Posts = 2 });
            if (i == 3) { var d = new StateDigest(); d.Add("gold", 300); d.Add("windows", "Menu Window"); w.Digest(i, d); }
        }
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void Quick_clicks_and_key_taps_come_back_from_a_recording_as_they_were_fed()
    {
        var live = new InputFrame();
        live.MouseButtons[1] = true;
        // Two presses while MouseButtons[0] stays false: clicks that began and ended between two
        // samples, which the held state alone would lose.
        live.MousePresses[0] = 2;
        live.MousePresses[2] = 1;
        live.KeysHeld.Add(KeyCode.Left);
        live.KeysPressed.Add(KeyCode.Space);
        var captured = new FrameInput();
        captured.Capture(live);
        var quiet = new FrameInput();
        quiet.Capture(new InputFrame());

        var read = RecordingReader.Read(new MemoryStream(Write(Header(), new List<FrameInput> { captured, quiet })), "test");
        var replayed = new InputFrame();
        read.Frames[0].Input.ApplyTo(replayed);

        Assert.Equal(new[] { false, true, false }, replayed.MouseButtons);
        Assert.Equal(new[] { 2, 0, 1 }, replayed.MousePresses);
        // Space was only tapped, yet it comes back among the held keys: a replayed tap counts as a
        // key held for that frame.
        Assert.Equal(new[] { KeyCode.Space, KeyCode.Left }.Order(), replayed.KeysHeld.Order());
        // The quiet frame goes into the same InputFrame, so ApplyTo has to overwrite the counts
        // left by the frame before, or the clicks would repeat.
        read.Frames[1].Input.ApplyTo(replayed);
        Assert.Equal(new[] { 0, 0, 0 }, replayed.MousePresses);
    }

    [Fact]
    public void Every_input_of_every_frame_reads_back_exactly()
    {
        var frames = Frames();
        var r = RecordingReader.Read(new MemoryStream(Write(Header(), frames)), "test");

        Assert.False(r.Truncated);
        Assert.Equal("1.2.3", r.Header.GameVersion);
        Assert.Equal(77, r.Header.Seed);
        Assert.Equal(0.125, r.Header.ClockStart);
        Assert.Equal("two words\nand a line", r.Header.Settings["Game:Name With Space"]);
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(r.Header.Files["prefs.json"]));
        Assert.Equal(frames.Count, r.Frames.Count);
        for (int i = 0; i < frames.Count; i++)
        {
            var a = frames[i]; var b = r.Frames[i].Input;
            Assert.Equal(i, r.Frames[i].Index);
            // Compared with no tolerance: a small rounding error in each delta would add up over a
            // replay and change its digests.
            Assert.Equal(a.Delta, b.Delta);
            Assert.Equal(a.Clock, b.Clock);
            Assert.Equal(a.Mouse, b.Mouse);
            Assert.Equal(a.Buttons, b.Buttons);
            Assert.Equal(a.Keys, b.Keys);
            Assert.Equal(a.Text, b.Text);
            Assert.Equal(a.Scroll, b.Scroll);
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            Assert.Equal(a.Background, b.Background);
        }
        Assert.Equal(new FrameEvents { Loads = 1, Posts = 2 }, r.Frames[1].Events);
        Assert.Equal("Menu Window", r.Frames[3].Digest!.Get("windows"));
    }

    [Fact]
    public void Writing_a_frame_allocates_nothing_since_every_run_records_itself()
    {
        // Stream.Null drops the output, so the bytes measured are the writer's own and not those
        // of a growing stream.
        var w = new RecordingWriter(Stream.Null, Header());
        var f = new FrameInput { Delta = 1f / 60f, Width = 1280, Height = 720 };
        f.Keys.Add(KeyCode.Space);
        w.Frame(0, f); // the first frame writes every field
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 200; i++)
        {
            // The one FrameInput is reused and Keys.Clear keeps the list's capacity, so the loop
            // itself allocates nothing, while the changing keys, buttons and width (800 at frames
            // 50, 100, 150 and 200) still give the writer new values to write.
            f.Clock = i / 60.0;
            f.Mouse = new Vector2(i * 1.5f, 300.25f);
            f.Buttons = i % 7 == 0 ? 1 : 0;
            f.Keys.Clear();
            if (i % 3 == 0) f.Keys.Add(KeyCode.Left);
            f.Width = i % 50 == 0 ? 800 : 1280;
            w.Frame(i, f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_file_cut_in_the_middle_of_a_line_reads_up_to_its_last_whole_frame()
    {
        var bytes = Write(Header(), Frames());
        var text = Encoding.UTF8.GetString(bytes);
        // The mark is 5 characters long, so keeping 6 leaves one character of the first field. A
        // position in the text serves as one in the bytes because the sample data is plain ASCII.
        int lastFrame = text.LastIndexOf("\nF 4 ", StringComparison.Ordinal);
        var cut = bytes.AsSpan(0, lastFrame + 6).ToArray(); // inside the fifth frame's line

        var r = RecordingReader.Read(new MemoryStream(cut), "cut");

        Assert.True(r.Truncated);
        Assert.Equal(4, r.Frames.Count);
        Assert.Equal(KeyCode.Left, r.Frames[3].Input.Keys[1]);
    }

    /// <summary>
    /// Each text breaks one rule: the first line names the format, its version must be known,
    /// header values must parse, `begin` ends the header, frame numbers go up by one, keys must
    /// have known names, and a load line needs its frame.
    /// </summary>
    [Theory]
    [InlineData("not a recording\nbegin\n", "not a recording of this game")]
    [InlineData("FRUITRUN-RECORDING 9\nbegin\n", "format 9 is not supported")]
    [InlineData("FRUITRUN-RECORDING 1\nseed x\nbegin\n", "bad header line 'seed'")]
    [InlineData("FRUITRUN-RECORDING 1\nseed 1\n", "ends inside the header")]
    [InlineData("FRUITRUN-RECORDING 1\nbegin\nF 0 dt=0.1 c=0\nF 2 dt=0.1 c=0\n", "frame 2 follows frame 0")]
    [InlineData("FRUITRUN-RECORDING 1\nbegin\nF 0 dt=0.1 c=0 k=Space,Jump\n", "unknown key Jump")]
    [InlineData("FRUITRUN-RECORDING 1\nbegin\nL 0 1\n", "outside that frame")]
    public void A_damaged_recording_is_refused_with_the_line_and_the_reason(string text, string reason)
    {
        var ex = Assert.Throws<RecordingFormatException>(() => RecordingReader.Read(new MemoryStream(Encoding.UTF8.GetBytes(text)), "bad.rec"));
        Assert.Contains(reason, ex.Message);
        Assert.StartsWith("bad.rec", ex.Message);
    }

    [Fact]
    public void Digests_name_the_parts_that_differ_with_both_values()
    {
        var a = new StateDigest(); a.Add("gold", 300); a.Add("level", 2);
        var h = a.Hash("runners"); h.Item(); h.Add(new Vector3(1, 2, 3)); h.Done();
        var b = StateDigest.Decode(a.Encode());
        Assert.Empty(StateDigest.Differences(a, b));

        var c = new StateDigest(); c.Add("gold", 200); c.Add("level", 2);
        // Moves Z by a ten-thousandth, which is enough to change the hash; `level`, equal in both,
        // is left out of the differences.
        var h2 = c.Hash("runners"); h2.Item(); h2.Add(new Vector3(1, 2, 3.0001f)); h2.Done();
        var diff = StateDigest.Differences(a, c);
        Assert.Equal(2, diff.Count);
        Assert.Equal("gold: recorded 300, replayed 200", diff[0]);
        Assert.StartsWith("runners: recorded 1:", diff[1]);
    }
}

public class ReplayTests
{
    const string FieldScene = """{ "objects": [ { "name": "Walker", "components": [ { "type": "Walker" } ] } ] }""";

    sealed class Rig : IDisposable
    {
        public readonly TempResources Res = new();
        public Rig()
        {
            // Lets the scene's JSON find Walker by its type name, so it has to come before a scene
            // is loaded.
            ComponentTypes.Register(typeof(ReplayTests).Assembly);
            Res.Write("Scenes/Field.json", FieldScene);
        }
        public Engine Engine(bool headless, IClock clock, int seed = 3)
        {
            var e = new Engine(new EngineOptions { ResourcesRoot = Res.Root, DataFolder = Path.Combine(Res.Root, "_data"), Headless = headless, Clock = clock, Seed = seed });
            // The recorded and the replaying engine both come through here, so they hash the same
            // parts under the same names, which the comparison needs.
            e.SetService<IStateDigestSource>(new WalkerDigest(e));
            return e;
        }
        public void Dispose() => Res.Dispose();
    }

    /// <summary>Presses and releases in a pattern, moving the pointer, over the given frames.</summary>
    static void Script(int frame, InputFrame input)
    {
        // The periods differ (50, 70, 90, 40 and 110 frames), so keys and clicks overlap in
        // shifting combinations. The input depends on the frame number alone.
        if (frame % 50 < 30) input.KeysHeld.Add(KeyCode.Space);
        if (frame % 70 < 20) input.KeysHeld.Add(KeyCode.Left);
        if (frame % 90 > 60) input.KeysHeld.Add(KeyCode.Right);
        input.MouseButtons[0] = frame % 40 is 5 or 6;
        // quick clicks and key taps: pressed and let go again before the frame was sampled
        if (frame % 40 == 25) input.MousePresses[0] = 1;
        if (frame % 110 == 100) input.KeysPressed.Add(KeyCode.Left);
        input.MousePosition = new Vector2(frame % 300, 200);
    }

    static byte[] RecordHeadless(Rig rig, int frames)
    {
        var engine = rig.Engine(headless: true, new ManualClock());
        var ms = new MemoryStream();
        var recorder = new Recorder(engine);
        // The seed must equal the one the engine was made with, 3 by default in Rig.Engine,
        // because Replay builds its engine from the header.
        var header = Recorder.HeaderFor(engine, 3, new Dictionary<string, string>(), new Dictionary<string, byte[]>());
        recorder.Add(new StreamOutput(new RecordingWriter(ms, header)));
        engine.Scenes.LoadSceneAsync("Field");
        int f = 0;
        var host = new HeadlessHost { Tap = recorder, Drive = (_, input) => Script(f++, input) };
        host.Run(engine, frames);
        recorder.Dispose();
        return ms.ToArray();
    }

    /// <summary>
    /// Hands what the recorder reports straight to a RecordingWriter, so a run can land in memory;
    /// disposing flushes the writer and leaves the stream to the test that made it.
    /// </summary>
    sealed class StreamOutput : IRecordingOutput
    {
        readonly RecordingWriter w;
        public StreamOutput(RecordingWriter w) => this.w = w;
        public void Frame(int frame, FrameInput input) => w.Frame(frame, input);
        public void Events(int frame, FrameEvents events) => w.Events(frame, events);
        public void Digest(int frame, StateDigest digest) => w.Digest(frame, digest);
        public void Dispose() => w.Flush();
    }

    static ReplayOutcome Replay(Rig rig, byte[] recording)
    {
        var rec = RecordingReader.Read(new MemoryStream(recording), "run.rec");
        // Starts from the recorded clock and seed. The host below gets no Drive, so the input
        // comes from the recording.
        var engine = rig.Engine(headless: true, new ManualClock { Now = rec.Header.ClockStart }, rec.Header.Seed);
        var replayer = new Replayer(engine, rec);
        engine.Scenes.LoadSceneAsync("Field");
        // With a count of 0 the replayer decides when to stop: at the end of the recording, or at
        // a digest that differs.
        new HeadlessHost { Tap = replayer }.Run(engine, 0);
        return replayer.Outcome;
    }

    [Fact]
    public void A_recorded_run_replays_with_every_digest_equal()
    {
        using var rig = new Rig();
        var bytes = RecordHeadless(rig, 600);

        var o = Replay(rig, bytes);

        // Makes sure the digests saw a walker; those of an empty scene would agree and prove
        // nothing.
        Assert.Contains(" walkers=1:", Encoding.UTF8.GetString(bytes));
        Assert.False(o.Diverged, string.Join("; ", o.Differences));
        Assert.True(o.ReachedEnd);
        Assert.Equal(600, o.FramesReplayed);
        Assert.Equal(10, o.DigestsCompared);
    }

    /// <summary>
    /// At frame 160 Left is let go (160 % 70 is 20), so moving that input holds the key a frame
    /// longer. At 245 a click begins (245 % 40 is 5), so moving it makes the click land with the
    /// pointer at 246.
    /// </summary>
    [Theory]
    [InlineData(160)] // a steering key held one frame longer
    [InlineData(245)] // a click one frame late
    public void An_input_moved_by_one_frame_stops_the_replay_at_the_next_digest(int frame)
    {
        using var rig = new Rig();
        var bytes = RecordHeadless(rig, 600);
        var rec = RecordingReader.Read(new MemoryStream(bytes), "run.rec");
        var original = rec.Frames[frame].Input;

        // move the input of frame N to frame N+1 (frame N repeats what came before)
        var text = Encoding.UTF8.GetString(bytes).Split('\n').ToList();
        int at = text.FindIndex(l => l.StartsWith($"F {frame} ", StringComparison.Ordinal));
        int next = text.FindIndex(l => l.StartsWith($"F {frame + 1} ", StringComparison.Ordinal));
        // After the number, dt and c, a line holds the fields that changed, so what remains here
        // is this frame's change of input.
        var fieldsN = text[at].Split(' ').Skip(2).Where(p => !p.StartsWith("dt=", StringComparison.Ordinal) && !p.StartsWith("c=", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(fieldsN); // the test needs a frame whose input changed
        text[at] = string.Join(' ', text[at].Split(' ').Take(4));
        // Moves over just the fields the next line lacks: where it has its own value, as for the
        // pointer, the later one stands.
        text[next] = text[next] + " " + string.Join(' ', fieldsN.Where(p => !text[next].Contains(p.Split('=')[0] + "=")));
        var altered = Encoding.UTF8.GetBytes(string.Join('\n', text));

        var o = Replay(rig, altered);

        Assert.True(o.Diverged);
        // Digests fall on the last frame of each stretch, so this finds the end of the stretch
        // that holds the change: with a DigestEvery of 60, frame 160 gives 179 and frame 245 gives
        // 299.
        int expected = (frame / Recorder.DigestEvery + 1) * Recorder.DigestEvery - 1;
        Assert.Equal(expected, o.Frame);
        Assert.Contains(o.Differences, d => d.StartsWith("walkers:", StringComparison.Ordinal));
        Assert.NotNull(original);
    }

    [Fact]
    public void A_scene_that_loaded_late_in_the_window_loads_on_the_same_frame_in_the_replay()
    {
        using var rig = new Rig();
        // the window's loads finish whenever the worker is done; hold this one back a while
        var clock = new ManualClock();
        var engine = rig.Engine(headless: false, clock);
        var ms = new MemoryStream();
        var recorder = new Recorder(engine);
        recorder.Add(new StreamOutput(new RecordingWriter(ms, Recorder.HeaderFor(engine, 3, new Dictionary<string, string>(), new Dictionary<string, byte[]>()))));
        int held = 0;
        // Stays true for its first 37 calls, which holds the scene back even if the worker
        // finishes at once, so the load lands well after the first frame.
        engine.Scenes.HoldActivation = () => held++ < 37;
        engine.Scenes.LoadSceneAsync("Field");
        int f = 0;
        // The counter f lives outside the host, so the pattern carries on across the many
        // one-frame runs below instead of starting over.
        var host = new HeadlessHost { Tap = recorder, Drive = (_, input) => Script(f++, input) };
        // frames run far faster than the worker reads the file: go on until it has landed
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (engine.FindObjectOfType<Walker>() == null && waited.Elapsed < TimeSpan.FromSeconds(20)) host.Run(engine, 1);
        // Leaves room for at least five digests after the load, however long the worker took.
        host.Run(engine, 300);
        var bytes = ms.ToArray();
        var rec = RecordingReader.Read(new MemoryStream(bytes), "run.rec");
        int loadFrame = rec.Frames.Single(x => x.Events.Loads > 0).Index;
        Assert.True(loadFrame >= 36, $"loaded at {loadFrame}");

        // the replay's loads are instant, yet the walker appears on the recorded frame
        var o = Replay(rig, bytes);

        Assert.False(o.Diverged, string.Join("; ", o.Differences));
        // The length of the run depends on the worker, so the expected count comes from the
        // recording itself.
        Assert.Equal(rec.Frames.Count(x => x.Digest != null), o.DigestsCompared);
        Assert.True(o.DigestsCompared >= 5);
    }

    [Fact]
    public void Work_handed_back_from_another_thread_runs_on_the_recorded_frame()
    {
        using var rig = new Rig();
        var engine = rig.Engine(headless: true, new ManualClock());
        var ms = new MemoryStream();
        var recorder = new Recorder(engine);
        recorder.Add(new StreamOutput(new RecordingWriter(ms, Recorder.HeaderFor(engine, 3, new Dictionary<string, string>(), new Dictionary<string, byte[]>()))));
        engine.Scenes.LoadSceneAsync("Field");
        int f = 0;
        new HeadlessHost
        {
            Tap = recorder,
            Drive = (e, input) =>
            {
                // an answer from the network arrives at frame 77 and moves the walker
                if (f++ == 77) e.Dispatcher.Post(() => { var w = e.FindObjectOfType<Walker>()!; w.transform.position += new Vector3(0, 0, 5); });
                // f has already moved on, so frame 77 gets the pattern of 78; the replay is
                // unaffected, as it takes its input from the recording.
                Script(f, input);
            },
        }.Run(engine, 240);
        var bytes = ms.ToArray();
        Assert.Contains("\nP 77 1\n", Encoding.UTF8.GetString(bytes));

        // in the replay the same work is posted early (as a fast machine would); it still runs at 77
        var rec = RecordingReader.Read(new MemoryStream(bytes), "run.rec");
        var replayEngine = rig.Engine(headless: true, new ManualClock { Now = rec.Header.ClockStart });
        var replayer = new Replayer(replayEngine, rec);
        replayEngine.Scenes.LoadSceneAsync("Field");
        int g = 0;
        // Posts the work 27 frames early. If it ran at once, the walker would stand 5 further
        // along Z by the next digest and the replay would diverge.
        var host = new HeadlessHost { Tap = replayer, Drive = (e, _) => { if (g++ == 50) e.Dispatcher.Post(() => { var w = e.FindObjectOfType<Walker>()!; w.transform.position += new Vector3(0, 0, 5); }); } };
        host.Run(replayEngine, 0);

        Assert.False(replayer.Outcome.Diverged, string.Join("; ", replayer.Outcome.Differences));
        Assert.Equal(4, replayer.Outcome.DigestsCompared);
    }
}

public class FlightRecorderTests
{
    [Fact]
    public void The_ring_holds_two_segments_and_a_kept_short_run_replays_from_its_start()
    {
        using var res = new TempResources();
        var folder = Path.Combine(res.Root, "recordings");
        var flight = new FlightRecorder(folder, new RecordingHeader { Seed = 9 }, segmentFrames: 60);
        var f = new FrameInput { Delta = 0.02f };
        for (int i = 0; i < 50; i++) { f.Clock = i * 0.02; flight.Frame(i, f); }
        // Keeps the run in mid-segment; the same recorder then goes on with frame 50.
        var early = flight.Keep("test");
        Assert.NotNull(early);
        var r = RecordingReader.Read(early!);
        Assert.Equal(0, r.Header.FirstFrame);
        Assert.Equal(50, r.Frames.Count);

        // Segments of 60 start at 0, 60, 120 and 180. With two held, stopping after frame 199
        // leaves 120 to 179 and 180 to 199, the 80 frames expected below.
        for (int i = 50; i < 200; i++) { f.Clock = i * 0.02; f.Keys.Clear(); if (i % 3 == 0) f.Keys.Add(KeyCode.Space); flight.Frame(i, f); }
        var late = flight.Keep("test");
        flight.Dispose();

        Assert.Equal(2, Directory.GetFiles(folder, "flight-?.rec").Length);
        var kept = RecordingReader.Read(late!);
        // the oldest segment went: the file starts at a later frame and runs to the last one, unbroken
        Assert.Equal(120, kept.Header.FirstFrame);
        Assert.Equal(Enumerable.Range(120, 80), kept.Frames.Select(x => x.Index));
        Assert.Equal(KeyCode.Space, kept.Frames.Single(x => x.Index == 150).Input.Keys.Single());
        // Letting go of the last key has to be recorded too, or Space would still be held from
        // frame 150.
        Assert.Empty(kept.Frames.Single(x => x.Index == 151).Input.Keys);
    }

    [Fact]
    public void An_error_logged_keeps_the_ring_at_the_next_frame()
    {
        using var res = new TempResources();
        var folder = Path.Combine(res.Root, "recordings");
        var flight = new FlightRecorder(folder, new RecordingHeader(), segmentFrames: 600);
        var sink = new FlightRecorderLogSink(flight);
        var f = new FrameInput();
        flight.Frame(0, f);
        sink.Write(new LogEntry(DateTime.UtcNow, LogLevel.Warning, "Test", "only a warning"));
        f.Clock = 1; flight.Frame(1, f);
        // Checked after another frame, because keeping happens on a frame: straight after the
        // warning, a null would prove nothing.
        Assert.Null(flight.LastKept);
        sink.Write(new LogEntry(DateTime.UtcNow, LogLevel.Error, "Test", "something broke"));
        f.Clock = 2; flight.Frame(2, f);
        Assert.NotNull(flight.LastKept);
        // The kept file includes the frame that set off the keeping, so 0, 1 and 2 make 3.
        Assert.Equal(3, RecordingReader.Read(flight.LastKept!).Frames.Count);
        flight.Dispose();
    }
}

public class EngineCalendarTests
{
    [Fact]
    public void The_calendar_runs_on_the_engine_clock_from_the_start_it_was_given()
    {
        using var res = new TempResources();
        var start = new DateTime(2026, 12, 31, 23, 59, 0, DateTimeKind.Utc);
        // Starts at 5 rather than 0, so the calendar has to count the time passed since the start
        // and not the clock's raw reading.
        var clock = new ManualClock { Now = 5 };
        var engine = new Engine(new EngineOptions { ResourcesRoot = res.Root, Clock = clock, WallClockStartUtc = start });
        engine.Step(60 * 90); // a minute and a half of frames: the new year begins on the engine's time, not the machine's
        // 5400 frames of a sixtieth of a second make 90 seconds, from 23:59:00 to 00:00:30; the
        // millisecond of tolerance absorbs rounding in the sum.
        Assert.Equal(start.AddSeconds(90), engine.Time.utcNow, TimeSpan.FromMilliseconds(1));
        Assert.Equal(2027, engine.Time.utcNow.Year);
    }
}
