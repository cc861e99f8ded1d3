/*
 * Covers three kinds of singleton: a durable manager built from a JSON template, a scene service
 * that lives and dies with its scene, and a lazy one made persistent on first use. The constructor
 * writes the template and a second scene into a temporary folder before creating the engine, and
 * tests load that scene to see what survives. Instances are reached through static properties, so
 * the outcome depends on when Instance is first read and on whether the engine has stepped since a
 * destruction.
 */
using Game;
using Platform;

namespace Game.Tests;

public class SingletonTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly Engine engine;

    public SingletonTests()
    {
        // The template names its component by a string, so the types of the test assembly are
        // registered before any template is used.
        ComponentTypes.Register(typeof(SingletonTests).Assembly);
        folder.Write("Managers/DurableTestManager.json", """{ "name": "Durable", "components": [ { "type": "DurableTestManager" } ] }""");
        folder.Write("Scenes/Elsewhere.json", """{ "objects": [ { "name": "Stone" } ] }""");
        engine = folder.CreateEngine();
    }

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Durable_manager_is_made_from_its_template_named_and_kept_across_a_scene_load()
    {
        var first = DurableTestManager.Instance;

        Assert.NotNull(first);
        // The name from the template, "Durable", has been replaced by one built from the type.
        Assert.Equal("(singleton) DurableTestManager", first!.gameObject.name);
        Assert.Same(engine.Scenes.PersistentScene, first.gameObject.Scene);
        Assert.Same(first, DurableTestManager.Instance);

        var op = engine.Scenes.LoadSceneAsync("Elsewhere");
        Assert.True(engine.StepUntil(() => op!.isDone, 10));

        Assert.True(first.IsAlive);
        Assert.Same(first, DurableTestManager.Instance);
        // Exactly one must exist, so the scene load neither lost the manager nor made a second.
        Assert.Single(engine.FindObjectsOfType<DurableTestManager>());
    }

    [Fact]
    public void Durable_manager_already_in_the_scene_is_the_instance()
    {
        // Placed before Instance is first read, so the lookup finds this one and leaves its name
        // unchanged.
        var placed = new GameObject("Placed").AddComponent<DurableTestManager>();

        Assert.Same(placed, DurableTestManager.Instance);
        Assert.Equal("Placed", placed.gameObject.name);
    }

    [Fact]
    public void Durable_manager_stays_none_after_its_object_is_destroyed_even_when_a_new_one_is_made()
    {
        // Reading Instance first matters: the manager must have existed for its destruction to
        // count.
        var first = DurableTestManager.Instance!;
        engine.Destroy(first.gameObject);
        engine.Step(1);

        Assert.Null(DurableTestManager.Instance);

        new GameObject("Another").AddComponent<DurableTestManager>();
        engine.Step(1);
        // A living component of the type now exists, yet Instance stays null: once destroyed, the
        // manager is not taken up again.
        Assert.Null(DurableTestManager.Instance);
    }

    [Fact]
    public void Durable_manager_without_template_is_none_and_logs_nothing()
    {
        using var logs = new CoreLogCapture();

        Assert.Null(TemplatelessTestManager.Instance);
        // Entries below Warning are allowed; anything from Warning up fails the test.
        Assert.DoesNotContain(logs.Sink.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Empty(engine.FindObjectsOfType<TemplatelessTestManager>());
    }

    [Fact]
    public void Second_scene_service_destroys_its_own_object_and_the_first_stays()
    {
        var first = new GameObject("First").AddComponent<SceneTestService>();
        var second = new GameObject("Second").AddComponent<SceneTestService>();
        // The duplicate is gone only after a step, so the checks must follow it.
        engine.Step(1);

        Assert.True(second.gameObject.IsDestroyed);
        Assert.True(first.IsAlive);
        Assert.Same(first, SceneTestService.Instance);
        Assert.False(SceneTestService.IsNull);
    }

    [Fact]
    public void Scene_service_is_made_on_an_empty_object_when_none_exists_and_goes_with_the_scene()
    {
        // IsNull is read before Instance, because reading Instance creates the service.
        Assert.True(SceneTestService.IsNull);

        var made = SceneTestService.Instance;

        Assert.Equal("SceneTestService", made.gameObject.name);
        // Being outside the persistent scene is what lets the load below destroy it.
        Assert.NotSame(engine.Scenes.PersistentScene, made.gameObject.Scene);
        var op = engine.Scenes.LoadSceneAsync("Elsewhere");
        Assert.True(engine.StepUntil(() => op!.isDone, 10));
        Assert.True(made.gameObject.IsDestroyed);
        Assert.True(SceneTestService.IsNull);
    }

    [Fact]
    public void Lazy_singleton_is_made_persistent_under_its_full_name()
    {
        var made = LazyTestObject.Instance;

        Assert.NotNull(made);
        Assert.Equal(typeof(LazyTestObject).FullName + " (Singleton)", made!.gameObject.name);
        Assert.Same(engine.Scenes.PersistentScene, made.gameObject.Scene);
        Assert.Same(made, LazyTestObject.Instance);
    }

    [Fact]
    public void Lazy_singleton_after_shut_down_is_none_with_a_warning()
    {
        var made = LazyTestObject.Instance!;
        engine.Destroy(made.gameObject);
        engine.Step(1);
        // The capture opens after the destruction, so the single warning can only come from the
        // read that follows.
        using var logs = new CoreLogCapture();

        Assert.Null(LazyTestObject.Instance);

        var warning = Assert.Single(logs.Sink.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("[Singleton] Instance '" + typeof(LazyTestObject).FullName + "' already destroyed. Returning null.", warning.Message);
    }

    [Fact]
    public void Lazy_singleton_is_none_after_the_application_quits()
    {
        _ = LazyTestObject.Instance!;
        engine.Quit();
        // The engine is made current again after quitting, so the null below comes from the quit
        // itself with an engine still in place.
        engine.MakeCurrent();
        using var logs = new CoreLogCapture();

        Assert.Null(LazyTestObject.Instance);
        Assert.Equal(1, logs.Count("already destroyed. Returning null."));
    }
}
