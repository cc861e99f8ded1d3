/*
 * Drives timers registered through MainThreadTimer on an engine stepped by hand and checks when
 * they call back and what state they report. A test makes a TweenWorld first, registers timers
 * with a component as owner, steps frames of a chosen length, then reads counters captured by the
 * callbacks. Run uses frames of 0.1 s unless told otherwise, so times turn into frame numbers: 0.5
 * s is frame 5. Asserts made between two runs pin the last frame before an event and the frame of
 * the event itself.
 */
using Platform;

namespace Platform.Tests;

/// <summary>A behaviour for timers to belong to.</summary>
sealed class TimerOwner : Behaviour
{
}

public class TimerTests
{
    /// <summary>
    /// Makes a new GameObject per call, so timers registered with two separate calls have different
    /// owners. Tests that need a shared owner keep the result in a variable.
    /// </summary>
    static TimerOwner Owner(string name = "Owner") => new GameObject(name).AddComponent<TimerOwner>();

    [Fact]
    public void A_timer_calls_back_once_when_its_time_is_up()
    {
        using var world = new TweenWorld();
        int calls = 0;
        var timer = MainThreadTimer.Register(Owner(), 1f, () => calls++);

        // Nine frames of 0.1 s leave one to go. The remaining time is compared to three decimals
        // because the frame times are summed as floats.
        world.Run(0.9f);
        Assert.Equal(0, calls);
        Assert.Equal(0.1f, timer.GetTimeRemaining(), 3);
        Assert.False(timer.IsDone);

        world.Run(0.1f);
        Assert.Equal(1, calls);
        Assert.True(timer.IsDone);
        Assert.True(timer.IsCompleted);
        Assert.Equal(0f, timer.GetTimeRemaining());

        // Twenty more frames show that a timer without loop stays done and does not start a second
        // interval.
        world.Run(2f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_timer_counts_unscaled_time_and_ignores_the_time_scale()
    {
        using var world = new TweenWorld();
        bool done = false;
        // With the time scale at 0 a timer on scaled time would stay at zero. This one still ends
        // on the fifth frame of 0.1 s.
        world.Engine.Time.timeScale = 0f;
        MainThreadTimer.Register(Owner(), 0.5f, () => done = true);

        world.Run(0.4f);
        Assert.False(done);
        world.Run(0.1f);
        Assert.True(done);
    }

    [Fact]
    public void A_looping_timer_calls_back_every_interval_even_several_in_one_long_frame()
    {
        using var world = new TweenWorld();
        int calls = 0;
        var timer = MainThreadTimer.Register(Owner(), 0.25f, () => calls++, loop: true);

        // Twenty frames of 0.05 s make 1 s, which holds four intervals of 0.25 s and leaves
        // nothing over.
        world.Run(1f, 0.05f);
        Assert.Equal(4, calls);

        world.Engine.Step(1, 0.1f); // a frame of 0.1 s: not yet a fifth interval
        world.Engine.Step(1, 0.1f);
        Assert.Equal(4, calls);
        world.Engine.Step(1, 0.1f); // 0.3 s counted: one more, 0.05 carried over
        Assert.Equal(5, calls);
        Assert.Equal(0.05f, timer.GetTimeElapsed(), 3);
        // A looping timer does not become done by calling back, even after five calls; here it
        // takes Cancel to end it.
        Assert.False(timer.IsDone);

        timer.Cancel();
        world.Run(1f);
        Assert.Equal(5, calls);
        Assert.True(timer.IsDone);
    }

    [Theory]
    [InlineData("object destroyed")]
    [InlineData("component destroyed")]
    [InlineData("parent destroyed")]
    public void A_timer_goes_with_its_owner(string how)
    {
        using var world = new TweenWorld();
        var parent = new GameObject("Parent");
        var owner = Owner();
        // The parent link matters to the "parent destroyed" case, where the owner goes because the
        // object above it does.
        owner.transform.SetParent(parent.transform);
        bool called = false;
        // The empty onUpdate gives the timer a per-frame callback too, so losing the owner is
        // tested with both kinds of callback set.
        var timer = MainThreadTimer.Register(owner, 0.5f, () => called = true, onUpdate: _ => { });
        world.Run(0.2f);

        switch (how)
        {
            case "object destroyed": world.Engine.Destroy(owner.gameObject); break;
            case "component destroyed": world.Engine.Destroy(owner); break;
            case "parent destroyed": world.Engine.Destroy(parent); break;
        }
        // The timer had 0.3 s left when its owner went, so 1 s is long enough for a surviving
        // timer to show itself by calling back.
        world.Run(1f);

        Assert.False(called);
        Assert.True(timer.IsDone);
        Assert.True(timer.IsOwnerDestroyed);
        // Being done is not enough: the manager must also have dropped the timer from its active
        // count.
        Assert.Equal(0, TimerManager.For(world.Engine)!.ActiveCount);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_paused_timer_does_not_count_until_resumed()
    {
        using var world = new TweenWorld();
        bool done = false;
        var timer = MainThreadTimer.Register(Owner(), 1f, () => done = true);

        world.Run(0.5f);
        timer.Pause();
        // The pause lasts 3 s, far more than the 0.5 s left, so a timer that kept counting would
        // have ended here.
        world.Run(3f);
        Assert.False(done);
        Assert.Equal(0.5f, timer.GetTimeRemaining(), 3);
        Assert.True(timer.IsPaused);

        timer.Resume();
        world.Run(0.5f);
        Assert.True(done);
    }

    [Fact]
    public void The_update_callback_hears_the_time_counted_so_far()
    {
        using var world = new TweenWorld();
        var seen = new List<float>();
        // The completion callback adds -1 to the same list as the updates, which makes their order
        // visible: 0.1, 0.2, 0.3, then -1. The last two of the five frames must add nothing.
        MainThreadTimer.Register(Owner(), 0.3f, () => seen.Add(-1f), onUpdate: s => seen.Add(s));

        world.Run(0.5f);

        Assert.Equal(4, seen.Count);
        Assert.Equal(0.1f, seen[0], 3);
        Assert.Equal(0.2f, seen[1], 3);
        Assert.Equal(0.3f, seen[2], 5); // held at the duration
        Assert.Equal(-1f, seen[3]);
    }

    [Fact]
    public void Cancelling_all_timers_of_an_owner_leaves_the_others()
    {
        using var world = new TweenWorld();
        var a = Owner("A");
        var b = Owner("B");
        int aCalls = 0, bCalls = 0;
        MainThreadTimer.Register(a, 0.2f, () => aCalls++);
        MainThreadTimer.Register(a, 0.4f, () => aCalls++, loop: true);
        MainThreadTimer.Register(b, 0.2f, () => bCalls++);

        // The return value is the number of timers cancelled, here the one-shot and the looping
        // timer of A.
        Assert.Equal(2, MainThreadTimer.CancelAllOf(a));
        world.Run(1f);

        Assert.Equal(0, aCalls);
        Assert.Equal(1, bCalls);
    }

    [Fact]
    public void A_timer_registered_from_a_timer_callback_starts_counting_next_frame()
    {
        using var world = new TweenWorld();
        var owner = Owner();
        var log = new List<int>();
        // The outer timer ends in frame 1 and registers the inner one there. If the inner one
        // counted that same frame it would also log 1; starting a frame later, it logs 2.
        MainThreadTimer.Register(owner, 0.1f, () =>
        {
            log.Add(world.Engine.Time.frameCount);
            MainThreadTimer.Register(owner, 0.1f, () => log.Add(world.Engine.Time.frameCount));
        });

        world.Run(0.5f);

        Assert.Equal(new[] { 1, 2 }, log);
    }

    /// <summary>
    /// In each case the new time is 0.3 s, three frames counted from the frame after the restart.
    /// Restarted after frame 5, the timer counts 6, 7 and 8 and calls back at 8.
    /// </summary>
    [Theory]
    [InlineData("after it called back", "2,8")]
    [InlineData("from its own callback", "2,5")]      // restarted inside its call at frame 2: counts 3, 4, 5
    [InlineData("by a timer above it in the list", "8")] // restarted at frame 5 while it still counts, below the one calling: not counted at 5
    [InlineData("after it was cancelled", "8")]
    [InlineData("while it counts", "8")]
    public void A_restarted_timer_counts_its_new_time_from_the_next_frame_and_calls_back_once(string when, string frames)
    {
        using var world = new TweenWorld();
        var owner = Owner();
        var calls = new List<int>();
        // Declared before it is assigned because the callbacks below capture the variable; they
        // read it when they run, by which time it is set.
        MainThreadTimer? timer = null;
        // Registered before the timer under test so that it stands above it in the list and runs
        // first in frame 5.
        if (when == "by a timer above it in the list") MainThreadTimer.Register(owner, 0.5f, () => timer!.Restart(0.3f));
        // Allows one restart from inside the callback; without the flag each call would start the
        // timer again and the list of frames would keep growing.
        bool again = when == "from its own callback";
        // The 0.2 s cases must call back within the first five frames. The others get 1 s so that
        // they have not called back by then, and a leftover old end would show as a call at frame
        // 10.
        timer = MainThreadTimer.Register(owner, when is "after it called back" or "from its own callback" ? 0.2f : 1f, () =>
        {
            calls.Add(world.Engine.Time.frameCount);
            if (again) { again = false; timer!.Restart(0.3f); }
        });
        if (when == "after it was cancelled") timer.Cancel();

        world.Run(0.5f); // frames 1 to 5
        if (when is "after it called back" or "after it was cancelled" or "while it counts") timer.Restart(0.3f);
        world.Run(1f);

        Assert.Equal(frames, string.Join(",", calls));
        Assert.True(timer.IsCompleted);
    }

    [Fact]
    public void A_timer_whose_owner_went_is_not_restarted()
    {
        using var world = new TweenWorld();
        var owner = Owner();
        int calls = 0;
        var timer = MainThreadTimer.Register(owner, 0.1f, () => calls++);
        world.Run(0.2f);
        // DestroyImmediate takes the owner away without a frame in between, so Restart must see
        // the loss itself and return false. The one call counted came from frame 1.
        world.Engine.DestroyImmediate(owner.gameObject);
        Assert.False(timer.Restart(0.1f));
        world.Run(0.5f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_restarted_timer_allocates_nothing()
    {
        using var world = new TweenWorld();
        int calls = 0;
        var timer = MainThreadTimer.Register(Owner(), 0.1f, () => calls++);
        // The first count and callback run before measuring, so one-time costs stay out of the
        // result.
        world.Run(0.3f);
        long bytes = global::Tests.Shared.Allocations.LeastOf(3, () =>
        {
            for (int i = 0; i < 20; i++) { timer.Restart(0.1f); world.Engine.Step(2, 0.1f); }
        });
        Assert.Equal(0, bytes);
        // One call from the warm-up, then three measured rounds of 20 restarts. The count proves
        // that the timers really ran while nothing was allocated.
        Assert.Equal(1 + 60, calls);
    }

    [ExpectErrorLog("Timer")]
    [Fact]
    public void A_failing_callback_is_logged_and_other_timers_still_run()
    {
        using var world = new TweenWorld();
        bool other = false;
        // The failing timer is registered first and both are due in the same frame, so the
        // exception comes up before the second timer has had its turn.
        MainThreadTimer.Register(Owner(), 0.1f, () => throw new InvalidOperationException("broken reward"));
        MainThreadTimer.Register(Owner(), 0.1f, () => other = true);

        world.Run(0.2f);

        Assert.True(other);
        Assert.Contains(world.Errors, e => e.Message.Contains("broken reward"));
    }

    [ExpectErrorLog("Timer")]
    [Fact]
    public void A_timer_without_a_live_owner_is_refused_with_an_error()
    {
        using var world = new TweenWorld();
        var gone = Owner();
        world.Engine.Destroy(gone.gameObject);
        // A frame passes after Destroy, so the owner is really gone when the late timer is
        // registered.
        world.Run(0.1f);
        int calls = 0;

        // Register gives back a finished timer instead of null when it refuses, so callers can
        // still use the result.
        var none = MainThreadTimer.Register(null!, 0.1f, () => calls++);
        var late = MainThreadTimer.Register(gone, 0.1f, () => calls++);
        world.Run(1f);

        Assert.Equal(0, calls);
        Assert.True(none.IsDone);
        Assert.True(late.IsDone);
        Assert.Equal(2, world.Errors.Count(e => e.Message.Contains("needs a live component")));
    }

    [ExpectErrorLog("Timer")]
    [Theory]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_bad_duration_is_logged_and_the_timer_runs_out_at_the_end_of_the_frame(float seconds)
    {
        using var world = new TweenWorld();
        int calls = 0;
        var timer = MainThreadTimer.Register(Owner(), seconds, () => calls++);

        // A single frame of 0.01 s is enough because the bad value, -2 or NaN, has become a
        // duration of 0.
        world.Engine.Step(1, 0.01f);

        Assert.Equal(1, calls);
        Assert.Equal(0f, timer.Duration);
        Assert.Contains(world.Errors, e => e.Message.Contains("0 or more seconds"));
    }
}
