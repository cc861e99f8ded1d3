using System.Collections;
using Platform;
using Tests.Shared;

namespace Platform.Tests;

/// <summary>
/// Delayed calls are recycled once they have run or been cancelled: each must still run exactly once,
/// on time and in the routines' order, and an old handle must never reach the call that reuses its slot.
/// </summary>
public class DelayedCallTests
{
    static (Engine engine, RoutineHost host, TempResources res) Rig()
    {
        var res = new TempResources();
        var engine = res.CreateEngine();
        return (engine, new GameObject("Host").AddComponent<RoutineHost>(), res);
    }

    [Theory]
    [InlineData(0f, 1)]     // never within the call, always at the next frame
    [InlineData(0.5f, 30)]  // 30 frames of 1/60 s
    [InlineData(1f, 60)]
    public void A_call_runs_once_at_its_time_as_a_routine_waiting_that_long_would(float seconds, int frame)
    {
        var (engine, host, res) = Rig();
        using var _ = res;
        var log = new List<string>();
        int callFrame = -1, routineFrame = -1, f = 0;
        host.CallLater(seconds, () => { callFrame = f; log.Add("call"); });
        host.StartCoroutine(WaitThen(seconds, () => { routineFrame = f; log.Add("routine"); }));

        for (f = 1; f <= frame + 30; f++) engine.Step(1, 1f / 60f);

        Assert.Equal(routineFrame, callFrame);
        Assert.InRange(callFrame, frame, frame + 1);
        Assert.Equal(new[] { "call", "routine" }, log); // started first, run first
    }

    [Fact]
    public void A_cancelled_call_never_runs_and_its_old_handle_cannot_cancel_the_call_that_reuses_it()
    {
        var (engine, host, res) = Rig();
        using var _ = res;
        int first = 0, second = 0;
        var old = host.CallLater(0.2f, () => first++);
        old.Cancel();
        engine.Step(2, 1f / 60f); // the cancelled call is cleared away and kept for reuse

        var next = host.CallLater(0.2f, () => second++);
        old.Cancel(); // speaks only for its own call
        Assert.True(old.IsDone);
        Assert.False(next.IsDone);
        engine.Step(30, 1f / 60f);

        Assert.Equal(0, first);
        Assert.Equal(1, second);
        Assert.True(next.IsDone);
    }

    [Fact]
    public void A_call_started_from_a_call_runs_at_its_own_time_and_the_first_never_runs_again()
    {
        var (engine, host, res) = Rig();
        using var _ = res;
        var ran = new List<(string what, int frame)>();
        int f = 0;
        Action? second = null;
        Action first = () => { ran.Add(("first", f)); host.CallLater(0.5f, second!); };
        second = () => ran.Add(("second", f));
        host.CallLater(0.25f, first);

        for (f = 1; f <= 120; f++) engine.Step(1, 1f / 60f);

        Assert.Equal(2, ran.Count);
        Assert.Equal("first", ran[0].what);
        Assert.Equal("second", ran[1].what);
        Assert.InRange(ran[1].frame - ran[0].frame, 30, 31);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_call_whose_owner_goes_is_dropped_for_good(string how)
    {
        var (engine, host, res) = Rig();
        using var _ = res;
        int runs = 0;
        var call = host.CallLater(0.1f, () => runs++);
        if (how == "deactivate") host.gameObject.SetActive(false); else engine.Destroy(host.gameObject);
        engine.Step(30, 1f / 60f);
        if (how == "deactivate") host.gameObject.SetActive(true);
        engine.Step(30, 1f / 60f);

        Assert.Equal(0, runs);
        Assert.True(call.IsDone);
    }

    [Fact]
    public void Calls_with_an_argument_reuse_one_delegate_and_allocate_nothing_once_warm()
    {
        var (engine, host, res) = Rig();
        using var _ = res;
        int sum = 0;
        Action<int> add = v => sum += v;
        void Round()
        {
            for (int i = 1; i <= 8; i++) host.CallLater(0.05f * i, add, i);
            engine.Step(40, 1f / 60f);
        }
        Round(); // the scheduler's lists and spare calls reach their size
        sum = 0;

        long allocated = Allocations.LeastOf(3, Round);

        Assert.Equal(0, allocated);
        Assert.Equal(3 * 36, sum); // three rounds, each argument delivered once a round
    }

    static IEnumerator WaitThen(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }
}
