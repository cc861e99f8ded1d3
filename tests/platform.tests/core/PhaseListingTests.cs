/*
 * Checks the lists an engine keeps of its active behaviours, running routines and drawn meshes
 * while members leave and return. Small behaviours write their name and the call they heard into a
 * journal shared by a test, so one string shows both who was called and in what order. Tests
 * switch members off, on or destroy them between frames, step the engine so that removals take
 * effect, and compare what is left.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>Writes the per-frame calls it hears into a journal it is given.</summary>
class PhaseBase : Behaviour
{
    /// <summary>
    /// Starts as a list of its own so that it is never null before a test puts in the shared one.
    /// Awake runs inside AddComponent, before that swap, but only the per-frame calls write here.
    /// </summary>
    public List<string> Journal = new();
    public override void FixedUpdate() => Journal.Add(name + ".Fixed");
    public override void Update() => Journal.Add(name + ".Update");
    public override void LateUpdate() => Journal.Add(name + ".Late");
}

/// <summary>Overrides nothing itself: the base class's calls must still be made.</summary>
sealed class InheritsPhases : PhaseBase { }

/// <summary>Overrides only Update, and still calls the base one.</summary>
sealed class OverridesUpdateOnly : PhaseBase
{
    /// <summary>
    /// The base call writes first, so ".Update" comes before ".Own" in the journal.
    /// </summary>
    public override void Update() { base.Update(); Journal.Add(name + ".Own"); }
}

sealed class QuitListener : Behaviour
{
    public List<string> Journal = new();
    public override void OnApplicationQuit() => Journal.Add(name + ".Quit");
    public override void OnApplicationPause(bool pause) => Journal.Add(name + (pause ? ".Paused" : ".Back"));
}

public class PhaseListingTests
{
    /// <summary>
    /// Makes a named object with one behaviour and hands it the journal. The two types have no
    /// common base with a Journal, so both are tried; another behaviour type would simply get none.
    /// </summary>
    static T Add<T>(string name, List<string> journal) where T : Behaviour, new()
    {
        var b = new GameObject(name).AddComponent<T>();
        if (b is PhaseBase p) p.Journal = journal;
        if (b is QuitListener q) q.Journal = journal;
        return b;
    }

    [Theory]
    [InlineData(typeof(InheritsPhases), "A.Fixed A.Update A.Late")]
    [InlineData(typeof(OverridesUpdateOnly), "A.Fixed A.Update A.Own A.Late")]
    public void A_behaviour_hears_every_phase_its_type_or_a_base_type_has_code_for(Type type, string expected)
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var journal = new List<string>();
        // The type is only known at run time, so the helper Add, which needs it at compile time,
        // can't be used.
        var b = (PhaseBase)new GameObject("A").AddComponent(type);
        b.Journal = journal;

        engine.Step(1, 0.02f);

        Assert.Equal(expected, string.Join(" ", journal));
    }

    [Fact]
    public void Behaviours_keep_the_order_they_became_active_in_through_removals_and_returns()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var journal = new List<string>();
        var all = Enumerable.Range(0, 40).Select(i => Add<InheritsPhases>("B" + i, journal)).ToList();
        engine.Step(1, 0.01f);

        // most leave at the end of the frame; one that comes back within the frame keeps its place,
        // one that comes back later joins at the end of the line
        for (int i = 0; i < 40; i++) if (i % 4 != 0) all[i].enabled = false;
        // B8 is a multiple of four and so still on: it leaves by destruction, the others by being
        // disabled.
        engine.Destroy(all[8].gameObject);
        // No frame has run since B3 was switched off, so it keeps its place between B0 and B4.
        all[3].enabled = true;
        engine.Step(1, 0.01f); // the removals take effect
        // B5 was already taken out by the step above, so it comes back behind B36.
        all[5].enabled = true;
        journal.Clear();
        engine.Step(1, 0.01f);

        // The journal also holds the other phases; only the updates are kept, cut down to the name
        // before the dot.
        var updated = journal.Where(s => s.EndsWith(".Update", StringComparison.Ordinal)).Select(s => s[..s.IndexOf('.')]);
        Assert.Equal(new[] { "B0", "B3", "B4", "B12", "B16", "B20", "B24", "B28", "B32", "B36", "B5" }, updated);
    }

    [Fact]
    public void A_behaviour_disabled_during_the_frame_is_not_called_later_in_it()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var journal = new List<string>();
        var first = Add<InheritsPhases>("A", journal);
        var second = Add<InheritsPhases>("B", journal);
        engine.Step(1, 0.01f);
        journal.Clear();
        // Joins last, so its FixedUpdate runs after B's. That is why B.Fixed is still heard, while
        // B's Update and LateUpdate in the same frame are not.
        first.gameObject.AddComponent<DisablesOnFixedStep>().Target = second;

        engine.Step(1, 0.02f);

        Assert.Equal("A.Fixed B.Fixed A.Update A.Late", string.Join(" ", journal));
        journal.Clear();
        engine.Step(1, 0.02f);
        Assert.Equal("A.Fixed A.Update A.Late", string.Join(" ", journal));
    }

    [Fact]
    public void Quit_and_background_reach_the_behaviours_that_listen_in_the_order_they_became_active()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var journal = new List<string>();
        var a = Add<QuitListener>("A", journal);
        // Doesn't listen for quit or pause, and gets a list of its own so that its per-frame lines
        // stay out of the one compared.
        Add<InheritsPhases>("Mute", new List<string>());
        Add<QuitListener>("B", journal);
        engine.Step(1, 0.01f);
        a.enabled = false;
        // The step lets the removal take effect. Without it A would keep its first place and the
        // expected order would be wrong.
        engine.Step(1, 0.01f);
        a.enabled = true; // back at the end of the line
        engine.Step(1, 0.01f);

        engine.SetPaused(true);
        engine.SetPaused(false);
        engine.Quit();

        Assert.Equal("B.Paused A.Paused B.Back A.Back B.Quit A.Quit", string.Join(" ", journal));
    }
}

sealed class DisablesOnFixedStep : Behaviour
{
    public Behaviour? Target;
    /// <summary>
    /// Acts once: the target is cleared after the first physics step, so a behaviour switched on
    /// again later would be left alone.
    /// </summary>
    public override void FixedUpdate() { if (Target != null) Target.enabled = false; Target = null; }
}

public class LinearCrowdTests
{
    [Fact]
    public void Deactivating_one_object_ends_only_its_own_routines()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var ticks = new int[3];
        var hosts = Enumerable.Range(0, 3).Select(i => new GameObject("H" + i).AddComponent<RoutineHost>()).ToArray();
        for (int i = 0; i < 3; i++)
        {
            // The loop has a single i that its lambdas would share. By the time they run it would
            // be 3, past the end of ticks, so each round takes a copy.
            int k = i;
            hosts[i].StartCoroutine(Tick(() => ticks[k]++));
            hosts[i].StartCoroutine(Tick(() => ticks[k]++));
        }
        engine.Step(1, 0.01f);
        hosts[1].gameObject.SetActive(false);
        // Drops the ticks made so far, leaving only the three frames below: two routines times
        // three frames makes 6 for an active host.
        Array.Clear(ticks);

        engine.Step(3, 0.01f);

        Assert.Equal(new[] { 6, 0, 6 }, ticks);
        hosts[1].gameObject.SetActive(true); // routines do not come back with their object
        engine.Step(1, 0.01f);
        Assert.Equal(0, ticks[1]);
    }

    /// <summary>
    /// Never ends by itself, running its action once each time it is resumed. Only the loss of its
    /// host stops it.
    /// </summary>
    static System.Collections.IEnumerator Tick(Action a)
    {
        while (true) { a(); yield return null; }
    }

    [Fact]
    public void After_most_of_a_crowd_is_destroyed_searches_find_the_rest_in_their_order()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var objects = Enumerable.Range(0, 200).Select(i => new GameObject("R" + i)).ToList();
        for (int i = 0; i < 200; i++) objects[i].AddComponent<FixedStepCounter>();
        // Keeps the numbers ending in 7: 20 of 200, from R7 to R197.
        for (int i = 0; i < 200; i++) if (i % 10 != 7) engine.Destroy(objects[i]);
        engine.Step(1, 0.01f);

        var left = engine.FindObjectsOfType<FixedStepCounter>().Select(c => c.name);

        Assert.Equal(Enumerable.Range(0, 20).Select(i => "R" + (i * 10 + 7)), left);
        Assert.Equal("R7", engine.FindObjectOfType<FixedStepCounter>()!.name);
        Assert.Same(objects[197], engine.Find("R197"));
        Assert.Null(engine.Find("R196"));
        // Counts only names starting with R, so another root object in the scene wouldn't disturb
        // the result.
        Assert.Equal(20, engine.Scenes.ActiveSceneOrDefault.GetRootGameObjects().Count(o => o.name.StartsWith('R')));
    }

    [Fact]
    public void A_renderer_that_leaves_the_drawn_list_leaves_every_other_one_in_it_once()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var meshes = Enumerable.Range(0, 50).Select(i => new GameObject("M" + i).AddComponent<MeshRenderer>()).ToList();
        // Switches off the multiples of three, 0 to 48, which are 17 of the 50.
        for (int i = 0; i < 50; i += 3) meshes[i].enabled = false;
        meshes[0].enabled = true;
        // Set a second time on purpose: switching on what is already on must not list the renderer
        // twice.
        meshes[0].enabled = true;
        engine.Destroy(meshes[49].gameObject);
        engine.Step(1, 0.01f);

        var drawn = RenderLists.Of(engine).Meshes;
        var expected = meshes.Where((m, i) => i == 0 || (i % 3 != 0 && i != 49));
        // 50 - 17 + 1 - 1 = 33 names remain. Both sides are sorted, so the order in the drawn list
        // is left open, but a missing or doubled entry still fails.
        Assert.Equal(expected.Select(m => m.name).Order(), drawn.Select(m => m.name).Order());
    }
}
