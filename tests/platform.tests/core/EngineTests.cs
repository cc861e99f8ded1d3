/*
 * Drives whole engines frame by frame and checks what behaviours, physics steps, routines, scenes
 * and templates do in them. The tests make their own temporary resource folder and an engine on
 * it, create objects, and call Step with a chosen frame length, so no real time passes. The engine
 * must exist before the first GameObject, which joins it without being told. Order is read from
 * the LifecycleRecorder journal, physics steps from a counter, and content failures from captured
 * errors.
 */
using System.Collections;
using Platform;

namespace Platform.Tests;

public class EngineLifecycleTests
{
    [Fact]
    public void Behaviour_hears_its_lifecycle_in_order_from_creation_to_destruction()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var journal = LifecycleRecorder.JournalOf(engine);

        var go = new GameObject("Recorder");
        go.AddComponent<LifecycleRecorder>();
        // Both calls come from inside AddComponent, before a frame has run; Start waits for the
        // first Step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, journal);

        // 0.02 s holds exactly one physics step, so FixedUpdate shows up once.
        engine.Step(1, 0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, journal);

        journal.Clear();
        engine.Destroy(go);
        Assert.Empty(journal); // destruction waits for the end of the frame
        engine.Step(1, 0.02f);
        // The doomed object still gets its full last frame; OnDisable and OnDestroy follow after
        // LateUpdate.
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, journal);
        Assert.True(go.IsDestroyed);

        journal.Clear();
        // Two more frames show that a destroyed behaviour is no longer called.
        engine.Step(2, 0.02f);
        Assert.Empty(journal);
    }

    [Fact]
    public void Start_runs_once_even_when_the_behaviour_is_disabled_and_enabled_again()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var journal = LifecycleRecorder.JournalOf(engine);
        var rec = new GameObject("Recorder").AddComponent<LifecycleRecorder>();
        engine.Step(1, 0.01f);
        // Start has already run in the first frame. Switching off and on adds one OnDisable and a
        // second OnEnable, but no second Awake or Start.
        rec.enabled = false;
        rec.enabled = true;
        engine.Step(1, 0.01f);

        Assert.Single(journal, s => s == "Start");
        Assert.Single(journal, s => s == "Awake");
        Assert.Equal(2, journal.Count(s => s == "OnEnable"));
        Assert.Equal(1, journal.Count(s => s == "OnDisable"));
    }

    [Fact]
    public void A_behaviour_switched_off_in_the_frame_it_was_made_and_on_again_mid_frame_starts_in_the_next_frame()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var journal = LifecycleRecorder.JournalOf(engine);
        new GameObject("Toggler").AddComponent<RecorderToggler>();

        engine.Step(4, 0.02f);

        // The first two lines carry no number, because AddComponent runs them before withFrame is
        // set. Frame 2 leaves no line, since the recorder is off. Switched on during frame 3, it
        // gets OnEnable at once but no update in that frame; Start opens frame 4.
        Assert.Equal(new[]
        {
            "Awake", "OnEnable", "OnDisable@1",
            "OnEnable@3",
            "Start@4", "FixedUpdate@4", "Update@4", "LateUpdate@4",
        }, journal);
    }

    /// <summary>
    /// The spawner makes its object in the given phase of frame 1. Even after a spawn in
    /// FixedUpdate, the newcomer must not hear the Update and LateUpdate still to come in that
    /// frame.
    /// </summary>
    [Theory]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void An_object_made_during_a_frame_starts_in_the_next_frame_before_its_first_update(string phase)
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var journal = LifecycleRecorder.JournalOf(engine);
        var spawner = new GameObject("Spawner").AddComponent<RecorderSpawner>();
        spawner.phase = phase;
        spawner.inFrame = 1;

        engine.Step(3, 0.02f);

        // made and woken inside frame 1 (before it is told to write frame numbers); nothing more of it until Start opens frame 2
        Assert.Equal(new[]
        {
            "Awake", "OnEnable",
            "Start@2", "FixedUpdate@2", "Update@2", "LateUpdate@2",
            "FixedUpdate@3", "Update@3", "LateUpdate@3",
        }, journal);
    }
}

public class FixedStepTests
{
    /// <summary>
    /// A physics step takes 0.02 s, and only whole steps count. 0.05 s holds two with 0.01 s left
    /// over, 0.01 s holds none, and 0.1 s at half speed counts as 0.05 s and again gives two.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f, 2)]
    [InlineData(0.02f, 1f, 1)]
    [InlineData(0.01f, 1f, 0)]
    [InlineData(0.05f, 0f, 0)]
    [InlineData(0.1f, 0.5f, 2)]
    public void A_frame_runs_the_whole_physics_steps_its_scaled_time_holds(float frameSeconds, float timeScale, int expectedSteps)
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var counter = new GameObject("Counter").AddComponent<FixedStepCounter>();
        engine.Time.timeScale = timeScale;

        engine.Step(1, frameSeconds);

        Assert.Equal(expectedSteps, counter.Steps);
    }

    [Fact]
    public void The_rest_of_a_frame_carries_into_the_next_frame()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var counter = new GameObject("Counter").AddComponent<FixedStepCounter>();

        engine.Step(1, 0.05f);
        Assert.Equal(2, counter.Steps);

        // 0.01 left over plus 0.01 more makes one whole step
        engine.Step(1, 0.01f);
        Assert.Equal(3, counter.Steps);
    }

    [Fact]
    public void A_frozen_time_scale_keeps_the_carried_rest_until_time_moves_again()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var counter = new GameObject("Counter").AddComponent<FixedStepCounter>();

        // Leaves 0.01 s over after two steps, the rest that the frozen frames must keep.
        engine.Step(1, 0.05f);
        engine.Time.timeScale = 0f;
        // At normal speed these 30 frames would be 1.5 s, or 75 steps. Frozen, they add nothing
        // and lose nothing.
        engine.Step(30, 0.05f);
        Assert.Equal(2, counter.Steps);

        engine.Time.timeScale = 1f;
        // 0.01 s kept plus 0.01 s new makes the third step. Had the freeze dropped the rest, the
        // count would stay at two.
        engine.Step(1, 0.01f);
        Assert.Equal(3, counter.Steps);
    }
}

public class RoutineTests
{
    /// <summary>
    /// Calls done only when the routine is resumed after its wait, so the flag a test sets there
    /// tells whether the wait ran to its end. As an iterator, it runs nothing until it is first
    /// advanced.
    /// </summary>
    static IEnumerator WaitThen(YieldInstruction wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void Scaled_wait_stands_still_while_time_is_frozen_and_ends_once_time_moves()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var host = new GameObject("Host").AddComponent<RoutineHost>();
        bool done = false;
        engine.Time.timeScale = 0f;
        host.StartCoroutine(WaitThen(new WaitForSeconds(0.5f), () => done = true));

        engine.Step(120, 1f / 60f); // two real seconds
        Assert.False(done);

        engine.Time.timeScale = 1f;
        // 20 frames are 0.33 s, short of the 0.5 s wait; the next 20 bring it to 0.67 s. The
        // frozen two seconds must not count towards it.
        engine.Step(20, 1f / 60f);
        Assert.False(done);
        engine.Step(20, 1f / 60f);
        Assert.True(done);
    }

    [Fact]
    public void Real_time_wait_ends_while_time_is_frozen()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var host = new GameObject("Host").AddComponent<RoutineHost>();
        bool done = false;
        engine.Time.timeScale = 0f;
        host.StartCoroutine(WaitThen(new WaitForSecondsRealtime(0.5f), () => done = true));

        // The scale is still 0, but the wait goes by unscaled frame time: 0.33 s is too short,
        // 0.67 s is enough.
        engine.Step(20, 1f / 60f);
        Assert.False(done);
        engine.Step(20, 1f / 60f);
        Assert.True(done);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("deactivate parent")]
    public void Routine_ends_when_its_host_object_goes(string how)
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var parent = new GameObject("Parent");
        var go = new GameObject("Host");
        go.transform.SetParent(parent.transform, false);
        var host = go.AddComponent<RoutineHost>();
        bool done = false;
        var routine = host.StartCoroutine(WaitThen(new WaitForSeconds(0.2f), () => done = true));
        // Three frames are 0.05 s, so the routine is in the middle of its 0.2 s wait when the host
        // goes.
        engine.Step(3, 1f / 60f);

        switch (how)
        {
            case "deactivate": go.SetActive(false); break;
            case "destroy": engine.Destroy(go); break;
            // The host's own switch isn't touched here; it becomes inactive only through its
            // parent.
            case "deactivate parent": parent.SetActive(false); break;
        }
        // A full second passes with the host gone and another after it is back, both far longer
        // than the wait. A routine that was merely paused would finish in the second one.
        engine.Step(60, 1f / 60f);
        if (how != "destroy") go.SetActive(true);
        if (how == "deactivate parent") parent.SetActive(true);
        engine.Step(60, 1f / 60f);

        Assert.False(done);
        // IsDone also holds for a routine that was cut short, so it doesn't mean that the code
        // after the wait has run.
        Assert.True(routine.IsDone);
    }
}

public class SceneLoadTests
{
    [Fact]
    public void Loading_a_scene_by_name_replaces_the_old_scene_but_keeps_surviving_objects()
    {
        using var res = new TempResources();
        res.Write("Scenes/Meadow.json", """{ "objects": [ { "name": "Tree" }, { "name": "Rock" } ] }""");
        res.Write("Scenes/Cave.json", """{ "objects": [ { "name": "Stalactite" } ] }""");
        var engine = res.CreateEngine();

        Assert.NotNull(engine.Scenes.LoadSceneAsync("Meadow"));
        // The load isn't finished when LoadSceneAsync returns; the objects are looked for after a
        // frame.
        engine.Step(1);
        Assert.Equal("Meadow", engine.Scenes.ActiveScene?.name);
        Assert.NotNull(engine.Find("Tree"));
        var keeper = new GameObject("Keeper");
        engine.DontDestroyOnLoad(keeper);
        // Made in code and not by the scene file, like the keeper, but without DontDestroyOnLoad.
        // It shows that the call alone decides who survives.
        var passer = new GameObject("Passer");

        var op = engine.Scenes.LoadSceneAsync("Cave");
        Assert.NotNull(op);
        // Gives up after 10 frames and returns false, so a load that hangs fails the test instead
        // of blocking it.
        Assert.True(engine.StepUntil(() => op!.isDone, 10));

        Assert.Equal("Cave", engine.Scenes.ActiveScene?.name);
        Assert.False(op!.failed);
        Assert.Null(engine.Find("Tree"));
        Assert.Null(engine.Find("Rock"));
        Assert.True(passer.IsDestroyed);
        Assert.NotNull(engine.Find("Stalactite"));
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, engine.Find("Keeper"));
    }

    /// <summary>
    /// The second name would lead back to the existing Meadow file if it were taken as a path, and
    /// must still be refused.
    /// </summary>
    [ExpectErrorLog("Scenes")]
    [Theory]
    [InlineData("Nowhere")]
    [InlineData("../Scenes/Meadow")]
    [InlineData("")]
    public void An_unknown_scene_name_gives_no_load_and_an_error_line(string name)
    {
        using var res = new TempResources();
        res.Write("Scenes/Meadow.json", """{ "objects": [ { "name": "Tree" } ] }""");
        var engine = res.CreateEngine();
        // A good scene is loaded first, so that the failed load has something it could wrongly
        // remove.
        engine.Scenes.LoadSceneAsync("Meadow");
        engine.Step(1);
        using var logs = new EngineLogCapture();

        var op = engine.Scenes.LoadSceneAsync(name);
        // Two frames give a load that was wrongly started time to replace the scene.
        engine.Step(2);

        Assert.Null(op);
        Assert.Contains(logs.Errors, e => e.Message.Contains($"'{name}'") && e.Message.Contains("couldn't be loaded"));
        Assert.Equal("Meadow", engine.Scenes.ActiveScene?.name);
        Assert.NotNull(engine.Find("Tree"));
    }
}

public class TemplateContentTests
{
    /// <summary>
    /// The cases are a value of the wrong kind, an unknown field of a component, an unknown field
    /// of the object, an unknown component type, and a fault in a child, which has to be named by
    /// its path Crate/Lid.
    /// </summary>
    [ExpectErrorLog("Resources")]
    [Theory]
    [InlineData("""{ "name": "Crate", "components": [ { "type": "WeightedCrate", "weight": "heavy" } ] }""", "WeightedCrate.weight")]
    [InlineData("""{ "name": "Crate", "components": [ { "type": "WeightedCrate", "heft": 3 } ] }""", "WeightedCrate.heft")]
    [InlineData("""{ "name": "Crate", "colour": "#FFFFFF" }""", "colour")]
    [InlineData("""{ "name": "Crate", "components": [ { "type": "NoSuchThing" } ] }""", "NoSuchThing")]
    [InlineData("""{ "name": "Crate", "children": [ { "name": "Lid", "components": [ { "type": "WeightedCrate", "weight": [1] } ] } ] }""", "Crate/Lid")]
    public void A_malformed_template_loads_as_null_with_an_error_naming_file_and_field(string json, string field)
    {
        // Templates name components by text. Without this assembly registered, WeightedCrate would
        // itself be unknown, and the cases about its fields would fail for another reason.
        ComponentTypes.Register(typeof(TemplateContentTests).Assembly);
        using var res = new TempResources();
        var file = res.Write("Props/Broken.json", json);
        var engine = res.CreateEngine();
        using var logs = new EngineLogCapture();

        var template = engine.Resources.Load<ObjectTemplate>("Props/Broken");

        Assert.Null(template);
        // One fault gives one line, which holds both the full file path and the field.
        var error = Assert.Single(logs.Errors);
        Assert.Contains(file, error.Message);
        Assert.Contains(field, error.Message);
    }

    [Fact]
    public void A_valid_template_instantiates_with_its_field_values()
    {
        ComponentTypes.Register(typeof(TemplateContentTests).Assembly);
        using var res = new TempResources();
        res.Write("Props/Crate.json", """{ "name": "Crate", "components": [ { "type": "WeightedCrate", "weight": 7 } ], "children": [ { "name": "Lid" } ] }""");
        var engine = res.CreateEngine();

        var template = engine.Resources.Load<ObjectTemplate>("Props/Crate");
        Assert.NotNull(template);
        var go = engine.Instantiate(template!);

        // The field starts at -1, so 7 can only come from the template.
        Assert.Equal(7, go.GetComponent<WeightedCrate>()!.weight);
        Assert.NotNull(go.transform.Find("Lid"));
    }
}
