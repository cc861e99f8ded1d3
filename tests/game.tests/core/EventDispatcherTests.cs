/*
 * Pins down how the event bus registers, calls and removes callbacks, using an engine built on a
 * temporary folder. xUnit makes a new instance of the class for each test, so the bus, the engine
 * and the list of recorded calls start fresh. A typical test registers callbacks made by Named,
 * posts an event and compares the recorded names, which shows both who ran and in what order. The
 * tests on owners use CoreHost components instead, whose Heard list records the pings, and step
 * the engine to let a destruction take effect.
 */
using Game;
using Platform;

namespace Game.Tests;

public class EventDispatcherTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly Engine engine;
    readonly EventDispatcher bus;
    readonly List<string> calls = new();

    /// <summary>
    /// The engine is created before the GameObject that carries the bus, because new GameObject
    /// takes no engine argument and relies on one being in place.
    /// </summary>
    public EventDispatcherTests()
    {
        engine = folder.CreateEngine();
        bus = new GameObject("Bus").AddComponent<EventDispatcher>();
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each call returns a new delegate with its own captured name, so two calls with the same name
    /// are not equal. A test that registers a callback twice or removes it must keep the delegate
    /// in a local.
    /// </summary>
    Action<Component?, object?> Named(string name) => (_, _) => calls.Add(name);

    [Fact]
    public void Listeners_are_called_in_registration_order_with_sender_and_parameter()
    {
        var sender = new GameObject("Sender").AddComponent<CoreHost>();
        var seen = new List<(Component?, object?)>();
        bus.RegisterListener(EventID.TrySkin, Named("a"));
        bus.RegisterListener(EventID.TrySkin, (s, p) => seen.Add((s, p)));
        bus.RegisterListener(EventID.TrySkin, Named("c"));
        // Registered as a, c, b rather than alphabetically, so that a bus sorting its callbacks
        // could not pass by luck.
        bus.RegisterListener(EventID.TrySkin, Named("b"));

        bus.PostEvent(EventID.TrySkin, sender, 1001);

        Assert.Equal(new[] { "a", "c", "b" }, calls);
        var only = Assert.Single(seen);
        Assert.Same(sender, only.Item1);
        Assert.Equal(1001, only.Item2);
    }

    [Fact]
    public void Posting_from_a_behaviour_names_it_as_the_sender()
    {
        var sender = new GameObject("Sender").AddComponent<CoreHost>();
        Component? seen = null;
        // Starts as a non-null marker, so the final null check can only pass if a post really
        // delivered null.
        object? param = "unset";
        sender.RegisterListener(EventID.UpdateSlideLoading, (s, p) => { seen = s; param = p; });

        sender.PostEvent(EventID.UpdateSlideLoading, 0.25f);
        Assert.Same(sender, seen);
        Assert.Equal(0.25f, param);

        // Without an argument the parameter arrives as null. It also overwrites the 0.25 of the
        // post before, so no old value is carried along.
        sender.PostEvent(EventID.UpdateSlideLoading);
        Assert.Null(param);
    }

    [Fact]
    public void A_callback_registered_twice_runs_twice_per_post()
    {
        // The same delegate instance is used for both registrations. The other callback between
        // them shows that each registration keeps its own place: a, b, a.
        var a = Named("a");
        bus.RegisterListener(EventID.CheckScan, a);
        bus.RegisterListener(EventID.CheckScan, Named("b"));
        bus.RegisterListener(EventID.CheckScan, a);

        bus.PostEvent(EventID.CheckScan);

        Assert.Equal(new[] { "a", "b", "a" }, calls);
    }

    [ExpectErrorLog("EventDispatcher")]
    [Fact]
    public void A_failing_listener_is_logged_and_dropped_while_the_next_one_still_runs()
    {
        // The capture opens before the post, so that the error raised inside it is recorded.
        using var logs = new CoreLogCapture();
        int failures = 0;
        bus.RegisterListener(EventID.RunEnemies, Named("first"));
        bus.RegisterListener(EventID.RunEnemies, (_, _) => { failures++; throw new InvalidOperationException("listener broke"); });
        bus.RegisterListener(EventID.RunEnemies, Named("third"));

        bus.PostEvent(EventID.RunEnemies);
        Assert.Equal(new[] { "first", "third" }, calls);
        Assert.Contains(logs.Sink.Errors, e => e.Message.Contains("listener broke"));
        // Three were registered and the one that threw is gone, which leaves two.
        Assert.Equal(2, bus.CallbackCount(EventID.RunEnemies));

        calls.Clear();
        bus.PostEvent(EventID.RunEnemies);
        Assert.Equal(new[] { "first", "third" }, calls);
        // Still 1 after two posts: the listener threw in the first and was no longer there for the
        // second.
        Assert.Equal(1, failures);
    }

    [ExpectErrorLog("EventDispatcher")]
    [Fact]
    public void The_only_listener_failing_removes_the_event_from_the_bus()
    {
        using var logs = new CoreLogCapture();
        bus.RegisterListener(EventID.StopEnemies, (_, _) => throw new InvalidOperationException("gone"));
        bus.RegisterListener(EventID.CheckScan, Named("scan"));
        // ListenerCount counts events, so the two events with one callback each give 2. Dropping
        // the failing callback empties StopEnemies and takes the count to 1.
        Assert.Equal(2, bus.ListenerCount());

        bus.PostEvent(EventID.StopEnemies);

        Assert.Equal(1, bus.ListenerCount());
        Assert.Equal(0, bus.CallbackCount(EventID.StopEnemies));
        Assert.Single(logs.Sink.Errors);
        bus.PostEvent(EventID.StopEnemies); // nothing left to call, nothing logged
        Assert.Single(logs.Sink.Errors);
    }

    /// <summary>
    /// Each row gives who is removed, the calls of the post during which it happens, and the calls
    /// of the next post. The first post is the same in all three rows, because a removal must not
    /// shift or skip a call already due. With "the next one", b still runs in the first post and is
    /// missing from the second.
    /// </summary>
    [Theory]
    [InlineData("itself", new[] { "a", "remover", "b", "c" }, new[] { "a", "b", "c" })]
    [InlineData("the next one", new[] { "a", "remover", "b", "c" }, new[] { "a", "remover", "c" })]
    [InlineData("an earlier one", new[] { "a", "remover", "b", "c" }, new[] { "remover", "b", "c" })]
    public void A_listener_leaving_during_a_post_disturbs_no_other_call_and_logs_nothing(string leaving, string[] firstPost, string[] secondPost)
    {
        using var logs = new CoreLogCapture();
        var a = Named("a");
        var b = Named("b");
        // Declared as null first because the lambda refers to the variable itself. It reads the
        // variable when it runs, and by then the delegate has been assigned.
        Action<Component?, object?>? remover = null;
        remover = (_, _) =>
        {
            calls.Add("remover");
            var gone = leaving switch { "itself" => remover!, "the next one" => b, _ => a };
            // In the last two rows the remover stays registered, so the second post asks again for
            // a callback that has already left. That repeat must change nothing.
            bus.RemoveListener(EventID.CheckScan, gone);
        };
        bus.RegisterListener(EventID.CheckScan, a);
        bus.RegisterListener(EventID.CheckScan, remover);
        bus.RegisterListener(EventID.CheckScan, b);
        bus.RegisterListener(EventID.CheckScan, Named("c"));

        bus.PostEvent(EventID.CheckScan);
        // the post calls whoever was listening when it began
        Assert.Equal(firstPost, calls);
        Assert.Empty(logs.Sink.Errors);

        calls.Clear();
        bus.PostEvent(EventID.CheckScan);
        Assert.Equal(secondPost, calls);
    }

    [Fact]
    public void A_listener_tied_to_its_owner_leaves_the_bus_when_the_owner_is_destroyed()
    {
        var owner = new GameObject("Owner").AddComponent<CoreHost>();
        var other = new GameObject("Other").AddComponent<CoreHost>();
        bus.gameObject.name = "EventDispatcher";
        // the shorthand reaches the bus the engine knows, which is this one (found in the scene)
        owner.Listen(EventID.RunEnemies, owner.OnPing);
        other.Listen(EventID.RunEnemies, other.OnPing);

        bus.PostEvent(EventID.RunEnemies);
        engine.Destroy(owner.gameObject);
        bus.PostEvent(EventID.RunEnemies); // destruction waits for the end of the frame
        engine.Step(1);
        bus.PostEvent(EventID.RunEnemies);

        // The owner hears the first two posts, since the second comes before the step that carries
        // out the destruction. The other host hears all three, so only the destroyed owner's
        // callback has left.
        Assert.Equal(new[] { "ping", "ping" }, owner.Heard);
        Assert.Equal(new[] { "ping", "ping", "ping" }, other.Heard);
        Assert.Equal(1, bus.CallbackCount(EventID.RunEnemies));
    }

    [Fact]
    public void A_listener_registered_during_a_post_is_first_called_by_the_next_post()
    {
        // Keeps the listener to a single registration. Without the flag, every post would add one
        // more "late" callback.
        bool added = false;
        bus.RegisterListener(EventID.CheckScan, (_, _) =>
        {
            calls.Add("a");
            if (added) return;
            added = true;
            bus.RegisterListener(EventID.CheckScan, Named("late"));
        });

        bus.PostEvent(EventID.CheckScan);
        Assert.Equal(new[] { "a" }, calls);

        calls.Clear();
        bus.PostEvent(EventID.CheckScan);
        Assert.Equal(new[] { "a", "late" }, calls);
    }

    [Fact]
    public void Listener_count_counts_events_not_callbacks()
    {
        Assert.Equal(0, bus.ListenerCount());
        bus.RegisterListener(EventID.UpdateSkinView, Named("a"));
        bus.RegisterListener(EventID.UpdateSkinView, Named("b"));
        bus.RegisterListener(EventID.UpdateSkinView, Named("c"));
        // Three callbacks on one event still count as 1; the callback on a second event below
        // makes it 2.
        Assert.Equal(1, bus.ListenerCount());

        bus.RegisterListener(EventID.BuySkinSuccess, Named("d"));
        Assert.Equal(2, bus.ListenerCount());
    }

    [Fact]
    public void Posting_an_event_nobody_listens_to_does_nothing()
    {
        using var logs = new CoreLogCapture();
        bus.RegisterListener(EventID.CheckScan, Named("scan"));

        bus.PostEvent(EventID.TrySkin, bus, 1001);

        Assert.Empty(calls);
        Assert.Empty(logs.Sink.Entries);
        Assert.Equal(1, bus.ListenerCount());
    }

    [Fact]
    public void Remove_listener_takes_out_the_first_occurrence_only()
    {
        var a = Named("a");
        bus.RegisterListener(EventID.TrySkin, a);
        bus.RegisterListener(EventID.TrySkin, Named("b"));
        bus.RegisterListener(EventID.TrySkin, a);

        // Registered as a, b, a. Taking out the first a leaves b, a, whereas removing the last one
        // would leave a, b and removing both would leave only b.
        bus.RemoveListener(EventID.TrySkin, a);
        bus.PostEvent(EventID.TrySkin);
        Assert.Equal(new[] { "b", "a" }, calls);

        bus.RemoveListener(EventID.ChangeGold, a); // an event without listeners: nothing happens
        Assert.Equal(1, bus.ListenerCount());
    }

    [Fact]
    public void Removing_the_last_callback_removes_the_event()
    {
        var a = Named("a");
        bus.RegisterListener(EventID.TrySkin, a);
        // This delegate was never registered, so the removal finds no match and the event keeps
        // its callback.
        bus.RemoveListener(EventID.TrySkin, Named("other"));
        Assert.Equal(1, bus.ListenerCount());

        bus.RemoveListener(EventID.TrySkin, a);

        Assert.Equal(0, bus.ListenerCount());
    }

    [Fact]
    public void Remove_redundancies_drops_callbacks_whose_owner_was_destroyed()
    {
        var gone = new GameObject("Gone").AddComponent<CoreHost>();
        var stays = new GameObject("Stays").AddComponent<CoreHost>();
        bus.RegisterListener(EventID.CheckScan, gone.OnPing);
        bus.RegisterListener(EventID.CheckScan, stays.OnPing);
        // The second registration of the same owner's callback checks that the sweep drops
        // duplicates too, with a living owner's callback between them.
        bus.RegisterListener(EventID.CheckScan, gone.OnPing);
        bus.RegisterListener(EventID.RunEnemies, gone.OnPing);
        // The target of this delegate is a closure and not a component, so it has no owner that
        // could be destroyed and must survive the sweep.
        bus.RegisterListener(EventID.StopEnemies, Named("free"));

        engine.Destroy(gone.gameObject);
        engine.Step(1);
        // The sweep comes after the step, when the destruction has been carried out. CheckScan
        // goes from three callbacks to one, RunEnemies from one to none, and StopEnemies keeps its
        // one, so two of the three events remain.
        bus.RemoveRedundancies();

        Assert.Equal(1, bus.CallbackCount(EventID.CheckScan));
        Assert.Equal(0, bus.CallbackCount(EventID.RunEnemies));
        Assert.Equal(1, bus.CallbackCount(EventID.StopEnemies));
        Assert.Equal(2, bus.ListenerCount());
        bus.PostEvent(EventID.CheckScan);
        Assert.Empty(gone.Heard);
        Assert.Equal(new[] { "ping" }, stays.Heard);
    }
}
