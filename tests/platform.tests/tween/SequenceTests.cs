/*
 * Checks how sequences place tweens, intervals and callbacks on one timeline and how that timeline
 * is played, controlled and built. A test chains its pieces on Tween.Sequence(), which plays
 * nothing yet, then steps a TweenWorld and compares a recorded order of callbacks and the
 * positions reached. Append puts a piece at the current end, Join beside the last one, Insert at a
 * given time. The numbers in the asserts come from adding up durations on that timeline and
 * counting frames of 0.1 s.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>
/// Covers timing and order: where pieces land, when start values are read, and what loops, nesting
/// and unscaled time do to them.
/// </summary>
public class SequenceTimelineTests
{
    [Fact]
    public void Append_join_interval_and_callbacks_play_in_timeline_order()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        var journal = new List<(string what, float at)>();
        // Run uses 0.1 s frames here, so the frame count divided by ten is the time in seconds.
        void Note(string what) => journal.Add((what, world.Engine.Time.frameCount / 10f));

        // The timeline is: move 0 to 1 s with the scale beside it from 0 to 0.5, pause to 1.5,
        // callback at 1.5, rise 1.5 to 2, last callback at 2. The cue inserted at 0.2 does not
        // move the end, so what is appended after it still lands at 2.
        Tween.Sequence()
            .Append(box.DOMoveX(2f, 1f).OnStart(() => Note("move start")).OnComplete(() => Note("move end")))
            .Join(box.DOScale(2f, 0.5f).OnComplete(() => Note("scale end")))
            .AppendInterval(0.5f)
            .AppendCallback(() => Note("after the pause"))
            .Append(box.DOMoveY(1f, 0.5f).OnStart(() => Note("rise start")))
            .InsertCallback(0.2f, () => Note("early cue"))
            .AppendCallback(() => Note("last"));

        world.Run(2.5f);

        Assert.Equal(new[] { "move start", "early cue", "scale end", "move end", "after the pause", "rise start", "last" },
            journal.Select(j => j.what));
        // The move starts at time 0 but is noted at 0.1, the first frame that plays. Two notes
        // share 1.5 s and keep the order in which their pieces were added.
        float[] at = { 0.1f, 0.2f, 0.5f, 1f, 1.5f, 1.5f, 2f };
        for (int i = 0; i < at.Length; i++) Assert.Equal(at[i], journal[i].at, 3);
        Assert.Equal(new Vector3(2, 1, 0), box.position);
    }

    [Fact]
    public void Callbacks_at_the_same_time_run_in_the_order_they_were_added()
    {
        using var world = new TweenWorld();
        var order = new List<string>();
        // Inserting at 1 s also moves the end there, so the appended "b" lands at the same time as
        // "a". "before" is added third yet runs first, since time decides before order of adding.
        Tween.Sequence()
            .InsertCallback(1f, () => order.Add("a"))
            .AppendCallback(() => order.Add("b")) // the end is 1 s too
            .InsertCallback(0.5f, () => order.Add("before"))
            .InsertCallback(1f, () => order.Add("c"));

        world.Run(1.5f);

        Assert.Equal(new[] { "before", "a", "b", "c" }, order);
    }

    [Fact]
    public void Insert_and_prepend_place_tweens_in_time()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        // The insert makes the sequence 2 s long. Prepending 0.5 s shifts the move to 1.5 through
        // 2.5 s, so at 1.4 s nothing has moved and at 2 s the box is halfway.
        var s = Tween.Sequence()
            .Insert(1f, box.DOMoveX(4f, 1f).SetEase(Ease.Linear))
            .PrependInterval(0.5f);
        Assert.Equal(2.5f, s.Duration);

        world.Run(1.4f);
        Assert.Equal(0f, box.position.X);
        world.Run(0.6f);
        Assert.Equal(2f, box.position.X, 3);
    }

    [Fact]
    public void A_sequence_starts_at_the_next_tween_update()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        bool first = false;
        var s = Tween.Sequence()
            .AppendCallback(() => first = true)
            .Append(box.DOMoveX(1f, 1f));

        Assert.False(first); // built, not yet played
        Assert.Equal(0f, box.position.X);
        // One frame is enough for the callback at time 0 and for the first bit of the move behind
        // it.
        world.Engine.Step(1, 0.1f);

        Assert.True(first);
        Assert.True(box.position.X > 0f);
        Assert.True(s.IsPlaying());
    }

    [Fact]
    public void A_tween_appended_after_another_reads_its_start_when_the_sequence_gets_there()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        // The second move starts from 10, where the first ended, and gives 15 at 1.5 s. Had it
        // read its start when built, at 0, it would be at 10. The relative move adds 3 to the 20
        // reached before it.
        Tween.Sequence()
            .Append(box.DOMoveX(10f, 1f).SetEase(Ease.Linear))
            .Append(box.DOMoveX(20f, 1f).SetEase(Ease.Linear))
            .Append(box.DOMoveX(3f, 1f).SetRelative().SetEase(Ease.Linear));

        world.Run(1.5f);
        Assert.Equal(15f, box.position.X, 3);
        world.Run(1.5f);
        Assert.Equal(23f, box.position.X);
    }

    [Fact]
    public void A_sequence_loop_of_9_8_seconds_calls_its_callbacks_once_per_loop_in_order()
    {
        using var world = new TweenWorld();
        float[] cueTimes = { 0f, 1f, 5.8f, 6.8f };
        var calls = new List<(int cue, float at)>();
        var s = Tween.Sequence();
        for (int i = 0; i < cueTimes.Length; i++)
        {
            // The loop variable is shared by the lambdas of a for loop, so each callback needs its
            // own copy of the index.
            int cue = i;
            s.InsertCallback(cueTimes[i], () => calls.Add((cue, world.Engine.Time.frameCount / 10f)));
        }
        // The interval is appended after the last cue, at 6.8 s, which makes the loop 9.8 s long.
        s.AppendInterval(3f).SetLoops(-1, LoopType.Restart);
        Assert.Equal(9.8f, s.Duration, 4);

        // 293 frames; the third loop ends at 29.4 s, one frame later. Three loops of four cues
        // give the 12 calls.
        world.Run(29.3f); // three loops, all but the last tenth

        Assert.Equal(12, calls.Count);
        for (int i = 0; i < calls.Count; i++)
        {
            int loop = i / 4;
            Assert.Equal(i % 4, calls[i].cue);
            // For example call 5 is cue 1 of the second loop, due at 9.8 + 1 = 10.8 s. A call may
            // come up to one frame late but not early; 1e-3 allows for float sums.
            float due = loop * 9.8f + cueTimes[i % 4];
            Assert.InRange(calls[i].at, due - 1e-3f, due + 0.1f + 1e-3f); // the first frame that reaches the cue
        }
        world.Run(0.1f);
        Assert.Equal(13, calls.Count); // the fourth loop begins with its first cue
        Assert.Equal(0, calls[^1].cue);
    }

    [Fact]
    public void A_restart_loop_begins_from_the_start_values()
    {
        using var world = new TweenWorld();
        var box = world.Box(position: new Vector3(1, 0, 0));
        var xs = new List<float>();
        // The callback at the head of each loop records where the box is. If a loop began without
        // putting the moves back, the second and third entries would be 9 instead of 1.
        Tween.Sequence()
            .AppendCallback(() => xs.Add(box.position.X))
            .Append(box.DOMoveX(5f, 1f).SetEase(Ease.Linear))
            .Append(box.DOMoveX(9f, 1f).SetEase(Ease.Linear))
            .SetLoops(3, LoopType.Restart);

        // A loop lasts 2 s, so 2.5 s is halfway through the first move of the second loop: 3,
        // between 1 and 5.
        world.Run(2.5f);
        Assert.Equal(3f, box.position.X, 3);
        world.Run(3.6f);

        Assert.Equal(new[] { 1f, 1f, 1f }, xs);
        Assert.Equal(9f, box.position.X);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_with_its_callbacks_in_reverse()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        var order = new List<string>();
        // One way takes 2 s. "end" lies on the turning point and runs once, not once per
        // direction; "middle" and "start" run again on the way back at 3 and 4 s.
        Tween.Sequence()
            .AppendCallback(() => order.Add("start"))
            .Append(box.DOMoveX(2f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => order.Add("middle"))
            .Append(box.DOMoveZ(2f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => order.Add("end"))
            .SetLoops(2, LoopType.Yoyo);

        world.Run(2.5f);
        // At 2.5 s the z move has gone halfway back, from 2 to 1, while x still holds its end
        // value.
        VectorAssert.Near(new Vector3(2, 0, 1), box.position);
        world.Run(1.7f);

        Assert.Equal(new[] { "start", "middle", "end", "middle", "start" }, order);
        Assert.Equal(Vector3.Zero, box.position);
    }

    [Fact]
    public void An_unscaled_sequence_plays_its_tweens_while_time_is_frozen()
    {
        using var world = new TweenWorld();
        var panel = new GameObject("Panel").AddComponent<UIElement>();
        // SetUpdate(true) is given to the sequence alone; the tweens inside follow the clock of
        // the sequence and not the frozen one.
        Tween.Sequence()
            .Append(panel.DOUiScale(2f, 0.5f))
            .Append(panel.DOAnchorOffset(new Vector2(0, 50), 0.5f))
            .SetUpdate(true);
        world.Engine.Time.timeScale = 0f;

        world.Run(1.1f);

        Assert.Equal(2f, panel.uiScale);
        Assert.Equal(new Vector2(0, 50), panel.uiOffset);
    }

    [Fact]
    public void A_sequence_inside_a_sequence_plays_its_own_timeline_in_place()
    {
        using var world = new TweenWorld();
        var order = new List<string>();
        var inner = Tween.Sequence()
            .AppendCallback(() => order.Add("inner 0"))
            .AppendInterval(1f)
            .AppendCallback(() => order.Add("inner 1"));
        // The inner sequence fills 0.5 to 1.5 s of the outer one, so a loop is 1.5 s. At 1.4 s
        // "inner 1" is still due; at 3.1 s both loops have ended, and the inner callbacks have run
        // again in the second.
        Tween.Sequence()
            .AppendCallback(() => order.Add("outer 0"))
            .AppendInterval(0.5f)
            .Append(inner)
            .AppendCallback(() => order.Add("outer end"))
            .SetLoops(2);

        world.Run(1.4f);
        Assert.Equal(new[] { "outer 0", "inner 0" }, order);
        world.Run(1.7f);

        Assert.Equal(new[] { "outer 0", "inner 0", "inner 1", "outer end", "outer 0", "inner 0", "inner 1", "outer end" }, order);
    }
}

/// <summary>
/// Covers what happens to a sequence from outside or from its own callbacks while it plays: kill,
/// pause, complete, and the loss of one of its tweens.
/// </summary>
public class SequenceControlTests
{
    [Fact]
    public void Killing_a_sequence_stops_every_later_step()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        var order = new List<string>();
        // Declared first because the kill callback captures it; it is assigned before the first
        // frame runs that callback.
        Sequence? s = null;
        int kills = 0;
        s = Tween.Sequence()
            .Append(box.DOMoveX(1f, 1f))
            .AppendCallback(() => { order.Add("kill"); s!.Kill(); })
            .InsertCallback(1f, () => order.Add("same time, later"))
            .Append(box.DOMoveY(1f, 1f))
            .AppendCallback(() => order.Add("never"))
            .OnComplete(() => order.Add("complete"))
            .OnKill(() => kills++);

        world.Run(3f);

        Assert.Equal(new[] { "kill" }, order);
        // The x move ended just before the kill and keeps its result; the y move behind it does
        // not begin. OnKill runs once and OnComplete not at all.
        Assert.Equal(new Vector3(1, 0, 0), box.position);
        Assert.False(s.IsActive());
        Assert.Equal(1, kills);
    }

    [Fact]
    public void Pause_and_play_hold_the_whole_timeline()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        int cues = 0;
        var s = Tween.Sequence()
            .Append(box.DOMoveX(1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => cues++);

        world.Run(0.5f);
        s.Pause();
        // Two seconds are longer than the half second left, so a timeline that went on would have
        // moved the box and run the cue.
        world.Run(2f);
        Assert.Equal(0.5f, box.position.X, 3);
        Assert.Equal(0, cues);

        s.Play();
        world.Run(0.6f);
        Assert.Equal(1f, box.position.X);
        Assert.Equal(1, cues);
    }

    [Fact]
    public void Completing_a_sequence_runs_its_remaining_callbacks_and_ends_its_tweens()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        var order = new List<string>();
        var s = Tween.Sequence()
            .AppendCallback(() => order.Add("a"))
            .Append(box.DOMoveX(1f, 1f))
            .AppendCallback(() => order.Add("b"))
            .Append(box.DOMoveX(5f, 1f))
            .OnComplete(() => order.Add("done"));
        world.Run(0.5f);

        // Works without a further frame. "a" ran before and must not run again; "b" and the second
        // move are caught up in timeline order, and OnComplete comes last.
        s.Complete();

        Assert.Equal(new[] { "a", "b", "done" }, order);
        Assert.Equal(5f, box.position.X);
    }

    [Fact]
    public void DOKill_reaches_the_tweens_inside_a_sequence()
    {
        using var world = new TweenWorld();
        var a = world.Box("A");
        var b = world.Box("B");
        var s = Tween.Sequence()
            .Append(a.DOMoveX(4f, 1f).SetEase(Ease.Linear))
            .Join(b.DOMoveX(4f, 1f).SetEase(Ease.Linear));
        world.Run(0.5f);

        // Counts one tween: the search by target goes into the sequence and takes out a's move,
        // leaving b's and the timeline itself in place.
        Assert.Equal(1, a.DOKill());
        world.Run(0.6f);

        // Stopped at half time, a stays at 2 while b goes on to 4.
        Assert.Equal(2f, a.position.X, 3);
        Assert.Equal(4f, b.position.X);
        Assert.False(s.IsActive()); // the rest of it played out
    }

    [Fact]
    public void A_destroyed_target_drops_out_of_its_sequence_quietly()
    {
        using var world = new TweenWorld();
        var doomed = world.Box("Doomed");
        var other = world.Box("Other");
        bool end = false;
        // Kept in a variable so that the tween's own state can be checked after its sequence has
        // gone on without it.
        var doomedMove = doomed.DOMoveX(4f, 1f);
        Tween.Sequence()
            .Append(doomedMove)
            .Join(other.DOMoveX(4f, 1f))
            .AppendCallback(() => end = true);
        world.Run(0.3f);

        world.Engine.Destroy(doomed.gameObject);
        world.Run(1f);

        // The callback at 1 s still comes, so the dropped tween leaves neither a gap nor a stop in
        // the timeline.
        Assert.True(end);
        Assert.False(doomedMove.IsActive());
        Assert.Equal(4f, other.position.X);
        Assert.Empty(world.Errors);
    }
}

/// <summary>
/// Covers the rules for putting a sequence together. Pieces that break them are refused with a log
/// entry and not with an exception, and what was already valid keeps its timing.
/// </summary>
public class SequenceBuildingTests
{
    [ExpectErrorLog("Tween")]
    [Fact]
    public void A_tween_that_is_already_playing_cannot_join_a_sequence()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        var move = box.DOMoveX(4f, 1f).SetEase(Ease.Linear);
        world.Run(0.5f);

        var s = Tween.Sequence().Append(move);

        // A refused tween is not counted and not marked as nested, so it is still run on its own
        // and reaches 4.
        Assert.Equal(0, s.TweenCount);
        Assert.False(move.IsNested);
        Assert.Contains(world.Errors, e => e.Message.Contains("already playing"));
        world.Run(0.6f);
        Assert.Equal(4f, box.position.X); // it carries on by itself
    }

    [ExpectErrorLog("Tween")]
    [Fact]
    public void A_sequence_cannot_change_once_it_has_started()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        var s = Tween.Sequence().Append(box.DOMoveX(1f, 1f));
        world.Run(0.2f);

        // Append still returns the sequence after refusing, so the chain goes on and
        // AppendInterval logs the second error. The duration stays at the 1 s it had at the start.
        s.Append(box.DOMoveY(1f, 1f)).AppendInterval(2f);

        Assert.Equal(1f, s.Duration);
        Assert.Equal(2, world.Errors.Count(e => e.Message.Contains("cannot change once it has started")));
    }

    [ExpectErrorLog("Tween")]
    [Fact]
    public void An_endless_tween_plays_once_inside_a_sequence()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        bool after = false;
        // An endless tween has no end to append after, so it counts as a single run of 0.5 s and
        // the callback is reached before 0.7 s.
        Tween.Sequence()
            .Append(box.DOMoveX(1f, 0.5f).SetLoops(-1))
            .AppendCallback(() => after = true);

        world.Run(0.7f);

        Assert.True(after);
        Assert.Contains(world.Errors, e => e.Message.Contains("loops endlessly"));
    }

    [Fact]
    public void Timing_changes_to_a_tween_already_in_a_sequence_are_refused()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        var move = box.DOMoveX(1f, 0.5f);
        var s = Tween.Sequence().Append(move);

        // Both calls would upset the timeline worked out by the sequence, so they give a warning
        // each. The duration stays 0.5 s and not 2.5.
        move.SetDelay(2f);
        move.Pause();

        Assert.Equal(0.5f, s.Duration);
        Assert.Equal(2, world.Warnings.Count(w => w.Message.Contains("inside a sequence")));
    }

    /// <summary>
    /// Each bad piece must log exactly one error and leave the sequence empty. Appending a sequence
    /// to itself belongs here because its timeline would contain itself without end.
    /// </summary>
    [ExpectErrorLog("Tween")]
    [Theory]
    [InlineData("interval")]
    [InlineData("time")]
    [InlineData("callback")]
    [InlineData("tween")]
    [InlineData("itself")]
    public void Bad_pieces_are_logged_and_left_out(string piece)
    {
        using var world = new TweenWorld();
        var s = Tween.Sequence();
        switch (piece)
        {
            case "interval": s.AppendInterval(-1f); break;
            case "time": s.InsertCallback(float.NaN, () => { }); break;
            case "callback": s.AppendCallback(null!); break;
            case "tween": s.Append(null!); break;
            case "itself": s.Append(s); break;
        }

        Assert.Equal(0f, s.Duration);
        Assert.Equal(0, s.TweenCount);
        Assert.Single(world.Errors);
        world.Run(0.2f);
        Assert.False(s.IsActive()); // an empty sequence completes at once
    }
}
