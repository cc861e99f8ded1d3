/*
 * Plays EffectTween on an engine whose clock moves only when a test steps it, so durations are
 * checked as counts of frames, 60 to the second unless a step length is given. The constructor
 * writes a coin template, creates the engine over that folder and adds the component. Tests then
 * make bare transforms with Thing, start an effect and look at scale, position and callbacks
 * between steps. xUnit builds a new instance for each test, so each has its own engine and folder.
 */
using System.Numerics;
using Game;
using Platform;

namespace Game.Tests.Effects;

/// <summary>The interface effects, played on the manual clock of a bare engine.</summary>
public sealed class EffectTweenTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly Engine engine;
    readonly EffectTween fx;

    public EffectTweenTests()
    {
        // An object without components is enough, as the tests look only at the coins' names,
        // number and active state.
        folder.Write("Fx/Coin.json", """{"name":"Coin","components":[]}""");
        engine = folder.CreateEngine();
        fx = new GameObject("Effects").AddComponent<EffectTween>();
        engine.Step(1);
    }

    public void Dispose()
    {
        // The engine quits before its folder is removed.
        engine.Quit();
        folder.Dispose();
    }

    static Transform Thing(Vector3 scale)
    {
        var t = new GameObject("Thing").transform;
        t.localScale = scale;
        return t;
    }

    [Fact]
    public void CloseButton_swells_by_a_fifth_shrinks_to_nothing_and_is_back_at_one_before_the_action()
    {
        // Starting at 2 sets the peak at 2 × 1.2 = 2.4 and keeps the final scale of one distinct
        // from the starting scale.
        var button = Thing(new Vector3(2));
        Vector3? scaleAtAction = null;
        float biggest = 0, smallestAfterPeak = float.MaxValue;
        fx.CloseButton(button, () => scaleAtAction = button.localScale, 0.1f);
        for (int i = 0; i < 600 && scaleAtAction == null; i++)
        {
            engine.Step(1, 1f / 600f); // fine steps, so the last one before the end is close to it
            float x = button.localScale.X;
            if (x > biggest) biggest = x;
            // Sampled only once the peak is reached, to within 0.001, and not on the step that ran
            // the action, when the scale is already back at one.
            if (biggest >= 2.4f - 1e-3f && scaleAtAction == null) smallestAfterPeak = Math.Min(smallestAfterPeak, x);
        }
        Assert.Equal(2.4f, biggest, 3);
        Assert.True(smallestAfterPeak < 0.02f, $"shrank only to {smallestAfterPeak}");
        Assert.Equal(Vector3.One, scaleAtAction);
    }

    [Fact]
    public void The_timed_coin_reward_with_no_coins_still_runs_its_action_after_a_second_and_a_quarter()
    {
        var counter = Thing(Vector3.One);
        int ran = 0;
        fx.SpawnCoinReward(true, engine.Resources.Load<ObjectTemplate>("Fx/Coin"), Vector3.Zero, counter, 0, () => ran++);
        // 72 and then 78 frames are 1.2 and 1.3 seconds, which enclose the expected 1.25.
        engine.Step(72); // 1.2 s
        Assert.Equal(0, ran);
        engine.Step(6);
        Assert.Equal(1, ran);
        Assert.Empty(Coins());
    }

    /// <summary>
    /// Inactive objects are included because a landed coin is hidden, not destroyed.
    /// </summary>
    List<GameObject> Coins() =>
        engine.FindObjectsOfType<Transform>(includeInactive: true).Select(t => t.gameObject).Where(g => g.name.StartsWith("Coin", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Ten_timed_coins_leave_one_by_one_and_the_action_runs_two_seconds_after_the_call()
    {
        var counter = Thing(Vector3.One);
        counter.position = new Vector3(5, 0, 0);
        int ran = 0;
        fx.SpawnCoinReward(true, engine.Resources.Load<ObjectTemplate>("Fx/Coin"), Vector3.Zero, counter, 10, () => ran++);
        // 118 frames are just under two seconds and 122 just over, so the action must fall between
        // them.
        engine.Step(118);
        Assert.Equal(0, ran);
        engine.Step(4);
        Assert.Equal(1, ran);
        var coins = Coins();
        Assert.Equal(10, coins.Count);
        Assert.All(coins, c => Assert.False(c.activeSelf)); // each is hidden where it lands
    }

    [Fact]
    public void WaitTime_called_twice_runs_only_the_second_callback()
    {
        var heard = new List<string>();
        fx.WaitTime(0.5f, () => heard.Add("first"));
        fx.WaitTime(0.5f, () => heard.Add("second"));
        // A full second is twice the wait, so the first callback would have been heard had it
        // survived.
        engine.Step(60);
        Assert.Equal(new[] { "second" }, heard);
    }

    [Fact]
    public void StarEffect_loops_for_ever_and_never_calls_back()
    {
        var star = Thing(Vector3.One);
        int called = 0;
        fx.StarEffect(star, new[] { new Vector3(1, 1, 0), new Vector3(2, 0, 0) }, () => called++);
        engine.Step(60 * 7);
        Assert.Equal(0, called);
        // Shows that the silence comes from a loop still running and not from a tween that ended
        // without calling back.
        Assert.True(fx.s!.IsActive());
    }

    [Fact]
    public void A_push_moves_away_from_the_push_point_and_back_and_releases_a_waiting_helper()
    {
        var box = Thing(Vector3.One);
        box.position = new Vector3(1, 0, 0);
        var order = new List<string>();
        fx.PushEffect(box, Vector3.Zero, () => order.Add("push"));
        // Registered while the push is still under way, so it has to wait; the order list proves
        // that it runs after the push's own callback.
        fx.Helper(() => order.Add("helper"));
        Assert.False(fx.isDone);
        float furthest = 0;
        for (int i = 0; i < 40; i++) { engine.Step(1); furthest = Math.Max(furthest, box.position.X); }
        // From x 1, pushed from the origin, the box goes out by 0.1. The peak is sampled once a
        // frame, hence only two decimals.
        Assert.Equal(1.1f, furthest, 2);
        Assert.Equal(new Vector3(1, 0, 0), box.position);
        Assert.Equal(new[] { "push", "helper" }, order);
    }

    [Fact]
    public void Only_the_newest_move_is_stopped()
    {
        var a = Thing(Vector3.One);
        var b = Thing(Vector3.One);
        int doneA = 0, doneB = 0;
        fx.MoveToPos(a, new Vector3(1, 0, 0), 0.5f, () => doneA++);
        fx.MoveToPos(b, new Vector3(1, 0, 0), 0.5f, () => doneB++);
        fx.StopSequence();
        // One second outlasts both half-second moves, so b's callback is missing because it was
        // stopped, not because it is late.
        engine.Step(60);
        Assert.Equal(1, doneA);
        Assert.Equal(0, doneB);
    }

    [Fact]
    public void The_first_instance_stays_the_shared_one()
    {
        var first = EffectTween.Ins;
        var second = new GameObject("More").AddComponent<EffectTween>();
        Assert.NotNull(first);
        Assert.Same(first, EffectTween.Ins);
        Assert.NotSame(second, EffectTween.Ins);
    }
}
