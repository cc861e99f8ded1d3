/*
 * Builds small scenes on an engine whose only written resource is a coin template, then steps
 * frames by hand and checks what the widgets did. The constructor writes the template and starts
 * the engine for each test, and Dispose ends both. Time passes only through engine.Step, so the
 * countdown tests reason in frames, while the pool tests look at the result of their calls
 * directly.
 */
using System.Numerics;
using Game.UI.Widgets;
using Platform;
using Pool = Game.UI.Widgets.Pool;

namespace Game.Tests.Widgets;

/// <summary>The countdown bar, the slider relay and the small pool, on a bare engine.</summary>
public sealed class WidgetTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly Engine engine;

    public WidgetTests()
    {
        // Written before the engine is created from this folder, so that loading "Fx/Coin" finds
        // it.
        folder.Write("Fx/Coin.json", """{"name":"Coin","components":[]}""");
        engine = folder.CreateEngine();
    }

    public void Dispose()
    {
        engine.Quit();
        folder.Dispose();
    }

    /// <summary>
    /// The bar with its image is in place before TimeValid is added; the tests then reach that
    /// image through the component's time field.
    /// </summary>
    TimeValid Countdown()
    {
        var go = new GameObject("Countdown");
        var bar = new GameObject("Bar");
        bar.transform.SetParent(go.transform, false);
        bar.AddComponent<UIImage>();
        return go.AddComponent<TimeValid>();
    }

    [Fact]
    public void A_countdown_empties_its_bar_and_calls_back_once_on_the_first_frame_after_the_time()
    {
        var t = Countdown();
        int calls = 0;
        t.OnShow(2f, () => calls++);
        // 60 steps make one second, half of the 2 s asked for, so the fill is 1 - 1/2 = 0.5.
        engine.Step(60);
        Assert.Equal(0.5f, t.time!.fillAmount, 2);
        engine.Step(60); // 2 s counted
        Assert.Equal(0, calls);
        engine.Step(2);
        Assert.Equal(1, calls);
        Assert.True(t.isEnd);
        // Two more seconds, a whole further countdown, must not bring a second call.
        engine.Step(120);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_countdown_never_started_ends_on_its_first_frame_without_a_callback_and_can_be_started_again()
    {
        var t = Countdown();
        engine.Step(1);
        Assert.True(t.isEnd);
        int calls = 0;
        // 0.1 s is 6 frames, so ten steps run past the end.
        t.OnShow(0.1f, () => calls++);
        engine.Step(10);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Setting_the_slider_relays_its_new_value()
    {
        var go = new GameObject("Slider");
        var slider = go.AddComponent<Slider>();
        slider.maxValue = 10;
        var relay = go.AddComponent<SliderComponent>();
        var heard = new List<float>();
        relay.action!.AddListener(heard.Add);
        engine.Step(1);
        relay.SetSliderValue(4);
        // Set on the slider itself, not through the relay: 12 is cut to the maximum of 10, and the
        // listener hears 10.
        slider.value = 12; // clamped by the slider
        Assert.Equal(new[] { 4f, 10f }, heard);
        Assert.Equal(10f, relay.GetSliderValue());
    }

    ObjectTemplate Coin => engine.Resources.Load<ObjectTemplate>("Fx/Coin")!;

    [Fact]
    public void Pool_objects_are_numbered_after_the_template_and_lead_back_to_their_pool()
    {
        var pool = new Pool(Coin, 4);
        // ToList makes the eleven spawns happen once; left lazy, each later pass over the list
        // would spawn again. Eleven is also more than the 4 given to the pool.
        var made = Enumerable.Range(0, 11).Select(_ => pool.Spawn(Vector3.Zero, Quaternion.Identity)!).ToList();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"Coin_0{i}").Append("Coin_10"), made.Select(g => g.name));
        Assert.Equal("Coin_pool", pool.GetTemplateContainer()!.name);
        Assert.All(made, g => Assert.Same(pool, g.GetComponent<PoolIdentify>()!.pool));
        Assert.All(made, g => Assert.Same(pool.GetTemplateContainer()!.transform, g.transform.parent));
    }

    [Fact]
    public void A_despawned_object_comes_back_active_at_the_new_place()
    {
        var pool = new Pool(Coin, 1);
        var a = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        pool.Despawn(a);
        Assert.False(a.activeSelf);
        var again = pool.Spawn(new Vector3(3, 2, 1), Quaternion.Identity);
        Assert.Same(a, again);
        Assert.True(a.activeSelf);
        Assert.Equal(new Vector3(3, 2, 1), a.transform.position);
        // Still 1: the second spawn reused the object and took no new number.
        Assert.Equal(1, pool.nextId);
    }

    [Fact]
    public void ReturnPool_despawns_the_active_children_and_leaves_the_inactive_ones_alone()
    {
        var pool = new Pool(Coin, 4);
        var a = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        var b = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        var c = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        pool.Despawn(b);
        pool.ReturnPool();
        Assert.Equal(3, pool.inactive.Count); // b once, a and c once each
        // The latest returned comes first: b went in by hand, then a and c in child order.
        Assert.Equal(new[] { c, a, b }, pool.inactive.ToArray());
    }

    [ExpectErrorLog("Pool")]
    [Fact]
    public void A_destroyed_pool_is_gone_and_makes_nothing_more()
    {
        var pool = new Pool(Coin, 1);
        var a = pool.Spawn(Vector3.Zero, Quaternion.Identity)!;
        pool.DestroyAll();
        // The objects are checked a frame after DestroyAll, not straight after it.
        engine.Step(1);
        Assert.False(pool.CheckPoolExist());
        Assert.True(a.IsDestroyed);
        Assert.Null(pool.Spawn(Vector3.Zero, Quaternion.Identity));
    }
}
