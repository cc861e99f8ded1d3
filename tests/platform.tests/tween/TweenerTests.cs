/*
 * Checks single tweens, from the motion they produce to their settings, control and handling of
 * bad input. A test creates a TweenWorld, starts tweens through extension methods on a transform
 * or interface component or through Tween.To, steps frames, and reads the target's fields. Linear
 * easing is set where a value halfway is checked, so that it can be worked out by hand. Values on
 * the way are compared with a tolerance, while end values are mostly compared exactly, because a
 * tween must land on its target and not merely near it.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>
/// Covers what moves: positions, rotations, scale, plain values and paths, each seen partway and at
/// its end.
/// </summary>
public class TweenMotionTests
{
    [Fact]
    public void Move_goes_in_a_straight_line_and_ends_exactly_on_the_target()
    {
        using var world = new TweenWorld();
        var box = world.Box(position: new Vector3(1, 2, 3));
        // Uneven numbers are used so that a sum of steps or a rounded interpolation would likely
        // miss the target by a little and fail the exact compare below.
        var target = new Vector3(0.1f, -7.3f, 11.9f);
        box.DOMove(target, 1f).SetEase(Ease.Linear);

        world.Run(0.5f);
        VectorAssert.Near((new Vector3(1, 2, 3) + target) / 2, box.position);

        world.Run(0.6f);
        Assert.Equal(target, box.position);
    }

    [Fact]
    public void One_axis_move_leaves_the_other_axes_to_the_game()
    {
        using var world = new TweenWorld();
        var box = world.Box(position: new Vector3(0, 0, 5));
        box.DOMoveX(4f, 1f).SetEase(Ease.Linear);

        world.Run(0.5f);
        // The tween may write x alone. If it stored the whole start position, the jump in y and z
        // would be undone by the next frame; instead both survive to the end.
        box.position += new Vector3(0, 3, 1); // a jump while sliding sideways
        world.Run(0.6f);

        Assert.Equal(new Vector3(4, 3, 6), box.position);
    }

    [Fact]
    public void Local_move_works_in_the_parent_space()
    {
        using var world = new TweenWorld();
        var parent = world.Box("Parent", new Vector3(10, 0, 0));
        var child = world.Box("Child");
        // Without keeping the world position, the child sits at local zero, which is 10 in the
        // world. The local target (0, 2, 0) then ends at (10, 2, 0).
        child.SetParent(parent, worldPositionStays: false);
        child.DOLocalMove(new Vector3(0, 2, 0), 0.5f);

        world.Run(0.6f);

        Assert.Equal(new Vector3(0, 2, 0), child.localPosition);
        VectorAssert.Near(new Vector3(10, 2, 0), child.position);
    }

    /// <summary>
    /// From -170 to 170 is 340 degrees through zero but 20 through 180. A quarter of the way is
    /// -175, which reads back as 185. From 350 to 10 passes 0 in the same manner.
    /// </summary>
    [Theory]
    [InlineData(-170f, 170f, 0.25f, 185f)]
    [InlineData(-170f, 170f, 0.5f, 180f)]
    [InlineData(-170f, 170f, 0.75f, 175f)]
    [InlineData(170f, -170f, 0.25f, 175f)]
    [InlineData(170f, -170f, 0.5f, 180f)]
    [InlineData(350f, 10f, 0.5f, 0f)]
    public void Rotation_takes_the_shortest_way(float fromYaw, float toYaw, float seconds, float expectedYaw)
    {
        using var world = new TweenWorld();
        var box = world.Box();
        box.eulerAngles = new Vector3(0, fromYaw, 0);
        box.DORotate(new Vector3(0, toYaw, 0), 1f).SetEase(Ease.Linear);

        // Frames of 0.05 s make 0.25 s a whole number of frames, 5; with 0.1 s it would be rounded
        // to 2.
        world.Run(seconds, 0.05f);

        Assert.Equal(expectedYaw, box.eulerAngles.Y, 1);
    }

    [Fact]
    public void Rotation_ends_on_the_target_orientation()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        box.DOLocalRotate(new Vector3(30, 90, 0), 0.5f);

        world.Run(0.6f);

        Assert.Equal(MathUtil.FromEuler(30, 90, 0), box.localRotation);
        // +90 of yaw turns forward from +z to +x; 30 of pitch tips it down
        VectorAssert.Near(new Vector3(MathF.Cos(30 * MathUtil.Deg2Rad), -0.5f, 0), box.forward);
    }

    [Fact]
    public void Spinning_through_the_angles_turns_all_the_way_round()
    {
        using var world = new TweenWorld();
        var coin = world.Box();
        // As an orientation, 360 degrees equals the start and the shortest way there is no turn.
        // FastBeyond360 moves through the angles themselves, so a quarter of the time gives 90.
        coin.DORotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetRelative().SetEase(Ease.Linear);

        world.Run(0.25f, 0.05f);
        Assert.Equal(90f, coin.eulerAngles.Y, 1);
        world.Run(0.25f, 0.05f);
        Assert.Equal(180f, coin.eulerAngles.Y, 1);
        world.Run(0.6f);
        Assert.Equal(0f, coin.eulerAngles.Y, 1);
    }

    [Fact]
    public void Scale_by_a_number_scales_evenly()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        box.localScale = new Vector3(1, 2, 3);
        // One number becomes the target of all three axes and does not multiply the old scale: (1,
        // 2, 3) goes to (2, 2, 2), through (1.5, 2, 2.5).
        box.DOScale(2f, 1f).SetEase(Ease.Linear);

        world.Run(0.5f);
        VectorAssert.Near(new Vector3(1.5f, 2f, 2.5f), box.localScale);
        world.Run(0.6f);
        Assert.Equal(new Vector3(2f), box.localScale);
    }

    [Fact]
    public void Getter_setter_tween_drives_a_plain_value()
    {
        using var world = new TweenWorld();
        float speed = 8f;
        // No object is involved here; the getter supplies the start value 8 and the setter
        // receives each new value.
        Tween.To(() => speed, v => speed = v, 0f, 2f).SetEase(Ease.Linear);

        world.Run(1f);
        Assert.Equal(4f, speed, 3);
        world.Run(1.1f);
        Assert.Equal(0f, speed);
    }

    [Fact]
    public void Linear_path_passes_its_waypoints_at_an_even_speed()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        // 3 units, then 6: a third of the time to the corner
        box.DOPath(new[] { new Vector3(3, 0, 0), new Vector3(3, 0, 6) }, 3f, PathType.Linear).SetEase(Ease.Linear);

        world.Run(1f);
        VectorAssert.Near(new Vector3(3, 0, 0), box.position);
        // At 3 units a second the box has covered 6 units after 2 s: 3 to the corner and 3 along
        // z.
        world.Run(1f);
        VectorAssert.Near(new Vector3(3, 0, 3), box.position);
        world.Run(1.1f);
        Assert.Equal(new Vector3(3, 0, 6), box.position);
    }

    [Fact]
    public void Curved_path_bends_through_its_waypoints()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        var peak = new Vector3(5, 5, 0);
        var end = new Vector3(10, 0, 0);
        // The box's own position is the first point of the path, so the curve runs from zero over
        // the peak to the end.
        box.DOPath(new[] { peak, end }, 2f, PathType.CatmullRom).SetEase(Ease.Linear);

        // A quarter of the way in. On straight legs x and y would be equal here, so y above x
        // proves the bend.
        world.Run(0.5f);
        Assert.True(box.position.Y > box.position.X, $"the curve rounds the corner above the straight line, at {box.position}");
        world.Run(0.5f);
        VectorAssert.Near(peak, box.position, 0.05f); // halfway along a symmetric path is its top
        world.Run(1.1f);
        Assert.Equal(end, box.position);
    }
}

/// <summary>
/// Covers the tweens of interface components, and that each changes just the field it is meant for.
/// </summary>
public class TweenInterfaceTests
{
    [Fact]
    public void Image_fill_colour_and_fade_reach_their_targets()
    {
        using var world = new TweenWorld();
        var bar = new GameObject("Bar").AddComponent<UIImage>();
        var badge = new GameObject("Badge").AddComponent<UIImage>();
        bar.fillAmount = 0f;
        badge.color = new Color(1, 0, 0, 1);
        // The fill and the colour are tweened on the same component at once and must not disturb
        // each other.
        bar.DOFillAmount(1f, 1f).SetEase(Ease.Linear);
        bar.DOColor(new Color(0, 0, 1, 0.5f), 1f).SetEase(Ease.Linear);
        badge.DOFade(0f, 1f).SetEase(Ease.Linear);

        world.Run(0.5f);
        Assert.Equal(0.5f, bar.fillAmount, 3);
        Assert.Equal(0.5f, bar.color.r, 3);
        Assert.Equal(0.75f, bar.color.a, 3);
        // The fade changes alpha and must leave the red of the badge as it was.
        Assert.Equal(new Color(1, 0, 0, 0.5f).r, badge.color.r);
        Assert.Equal(0.5f, badge.color.a, 3);

        world.Run(0.6f);
        Assert.Equal(1f, bar.fillAmount);
        Assert.Equal(new Color(0, 0, 1, 0.5f), bar.color);
        Assert.Equal(new Color(1, 0, 0, 0), badge.color);
    }

    [Fact]
    public void Group_fade_slide_and_pop_move_their_fields()
    {
        using var world = new TweenWorld();
        var panel = new GameObject("Panel");
        var group = panel.AddComponent<CanvasGroup>();
        var element = panel.AddComponent<UIElement>();
        group.DOFade(0f, 0.5f);
        element.DOAnchorOffset(new Vector2(-200, 40), 0.5f);
        // OutBack is past its end at this point: at 0.6 of the time it gives about 1.099, so a
        // scale going from 1 to 1.2 stands near 1.22.
        element.DOUiScale(1.2f, 0.5f).SetEase(Ease.OutBack);

        world.Run(0.3f);
        Assert.InRange(element.uiScale, 1.15f, 1.3f); // overshoots before settling
        world.Run(0.3f);

        Assert.Equal(0f, group.alpha);
        Assert.Equal(new Vector2(-200, 40), element.uiOffset);
        Assert.Equal(1.2f, element.uiScale);
    }

    [Fact]
    public void Fill_and_fade_targets_outside_0_to_1_are_clamped_with_a_warning()
    {
        using var world = new TweenWorld();
        var bar = new GameObject("Bar").AddComponent<UIImage>();
        bar.fillAmount = 0.5f;
        // The target is cut to 1, so the fill ends there. The warning names the method that was
        // called, which leads a reader of the log to the call.
        bar.DOFillAmount(1.5f, 0.2f);

        world.Run(0.3f);

        Assert.Equal(1f, bar.fillAmount);
        Assert.Contains(world.Warnings, w => w.Message.Contains("DOFillAmount") && w.Message.Contains("clamped"));
    }
}

/// <summary>
/// Covers the settings chained on a tween, and when its callbacks run in relation to them.
/// </summary>
public class TweenSettingTests
{
    [Fact]
    public void Delay_holds_the_tween_and_the_start_value_is_read_when_it_ends()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        int starts = 0;
        box.DOMoveX(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);

        world.Run(0.3f);
        Assert.Equal(0, starts);
        box.position = new Vector3(6, 0, 0); // moved by the game during the delay
        // The delay ends in this frame: OnStart runs and the start value is read, with no progress
        // made yet.
        world.Run(0.2f);
        Assert.Equal(1, starts);
        Assert.Equal(6f, box.position.X, 3);

        world.Run(0.5f);
        // Halfway from 6 to 10. A start value read when the tween was made, at 0, would give 5.
        Assert.Equal(8f, box.position.X, 3);
    }

    [Fact]
    public void Relative_end_value_is_an_offset_from_the_start()
    {
        using var world = new TweenWorld();
        var box = world.Box(position: new Vector3(2, 1, 0));
        // The given vector is added to the start, (2, 1, 0) + (0, 3, 0), and so is the offset of
        // the label below: (10, 10) + (0, -30).
        box.DOMove(new Vector3(0, 3, 0), 1f).SetRelative();
        var label = new GameObject("Label").AddComponent<UIElement>();
        label.uiOffset = new Vector2(10, 10);
        label.DOAnchorOffset(new Vector2(0, -30), 1f).SetRelative();

        world.Run(1.1f);

        Assert.Equal(new Vector3(2, 4, 0), box.position);
        Assert.Equal(new Vector2(10, -20), label.uiOffset);
    }

    [Fact]
    public void Restart_loops_begin_from_the_start_values()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        box.DOMoveX(8f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Restart);

        // The frames of 0.05 s hit 1.25 s exactly, a quarter into the second loop. One second
        // later the third loop is at the same place; the end then holds at 8.
        world.Run(1.25f, 0.05f);
        Assert.Equal(2f, box.position.X, 3);
        world.Run(1f);
        Assert.Equal(2f, box.position.X, 3);
        world.Run(1f);
        Assert.Equal(8f, box.position.X);
    }

    [Fact]
    public void Yoyo_goes_to_the_end_and_back_along_the_same_curve()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        int completions = 0;
        var t = box.DOMoveY(4f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo).OnComplete(() => completions++);

        world.Run(0.5f);
        Assert.Equal(1f, box.position.Y, 3);
        world.Run(0.5f);
        Assert.Equal(4f, box.position.Y, 3);
        world.Run(0.5f);
        // The way back mirrors the curve in time. Easing afresh from 4 down to 0 with InQuad would
        // give 3 here instead of 1.
        Assert.Equal(1f, box.position.Y, 3); // half way back is where half way out was
        Assert.Equal(1, t.CompletedLoops);
        world.Run(0.6f);

        Assert.Equal(0f, box.position.Y);
        // Completion belongs to the whole tween, not to a loop, so two loops give one call.
        Assert.Equal(1, completions);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Endless_loops_keep_going_until_killed()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        var bob = box.DOMoveY(1f, 0.5f).SetLoops(-1, LoopType.Yoyo);

        world.Run(30f);

        Assert.True(bob.IsPlaying());
        // 30 s in loops of 0.5 s. A yoyo counts one loop for each direction.
        Assert.Equal(60, bob.CompletedLoops);
        bob.Kill();
        float y = box.position.Y;
        world.Run(1f);
        Assert.Equal(y, box.position.Y);
    }

    [Fact]
    public void OnComplete_runs_once_and_after_the_end_value_is_set()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        var seen = new List<float>();
        int kills = 0;
        var t = box.DOMoveX(5f, 0.5f).OnComplete(() => seen.Add(box.position.X)).OnKill(() => kills++);

        world.Run(2f);
        // The tween ended at 0.5 s and was killed then, so both calls come too late and must not
        // run OnComplete or OnKill a second time.
        t.Complete();
        t.Kill();

        Assert.Equal(new[] { 5f }, seen);
        Assert.Equal(1, kills);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void OnUpdate_runs_each_frame_the_value_moves()
    {
        using var world = new TweenWorld();
        float value = 0;
        var frames = new List<float>();
        Tween.To(() => value, v => value = v, 1f, 0.3f).SetEase(Ease.Linear).OnUpdate(() => frames.Add(value));

        world.Run(1f);

        // 0.3 s takes three frames. The seven frames after the end add nothing, and the last
        // update already sees the exact end value.
        Assert.Equal(3, frames.Count);
        Assert.Equal(1f, frames[^1]);
    }

    [Fact]
    public void A_kept_tween_can_be_restarted_from_its_start_values()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        int completions = 0;
        // Without auto-kill a finished tween stays active but no longer plays, which is what makes
        // a later Restart possible.
        var t = box.DOMoveX(3f, 0.5f).SetAutoKill(false).OnComplete(() => completions++);

        world.Run(1f);
        Assert.True(t.IsActive());
        Assert.False(t.IsPlaying());
        Assert.True(t.IsComplete());

        t.Restart();
        // Restart puts the start value back at once, before another frame has run.
        Assert.Equal(0f, box.position.X);
        world.Run(1f);
        Assert.Equal(3f, box.position.X);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void A_tween_restarted_from_its_own_OnComplete_plays_again()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        int rounds = 0;
        Tweener? t = null;
        // This tween would be killed on completion, so a Restart made inside OnComplete has to win
        // over that. The counter stops it after the third round.
        t = box.DOMoveX(2f, 0.3f).SetEase(Ease.Linear).OnComplete(() => { if (++rounds < 3) t!.Restart(); });

        // Two rounds of 0.3 s have ended at 0.6 s and the third is under way.
        world.Run(0.65f, 0.05f);
        Assert.True(t.IsActive());
        Assert.Equal(2, rounds);
        world.Run(0.4f, 0.05f);

        Assert.Equal(3, rounds);
        Assert.False(t.IsActive());
        Assert.Equal(2f, box.position.X);
    }

    [Fact]
    public void Time_scale_0_freezes_scaled_tweens_but_not_unscaled_ones()
    {
        using var world = new TweenWorld();
        var game = world.Box("Game");
        var menu = world.Box("Menu");
        game.DOMoveX(10f, 1f).SetEase(Ease.Linear);
        menu.DOMoveX(10f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        world.Engine.Time.timeScale = 0f;

        world.Run(0.5f);
        Assert.Equal(0f, game.position.X);
        Assert.Equal(5f, menu.position.X, 3);

        world.Engine.Time.timeScale = 0.5f;
        world.Run(0.5f);
        // At scale 0.5, half a second of frames counts as 0.25 s for the scaled tween, so it has
        // covered a quarter of its 10 units.
        Assert.Equal(2.5f, game.position.X, 3);
        Assert.Equal(10f, menu.position.X);
    }
}

/// <summary>
/// Covers control from outside: pausing, completing and killing by hand, losing the target,
/// callbacks that throw, and the cost of the update.
/// </summary>
public class TweenControlTests
{
    [Fact]
    public void Pause_holds_the_tween_and_play_carries_on()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        var t = box.DOMoveX(10f, 1f).SetEase(Ease.Linear);

        world.Run(0.3f);
        t.Pause();
        Assert.False(t.IsPlaying());
        world.Run(1f);
        Assert.Equal(3f, box.position.X, 3);
        // Elapsed stands still during the pause, which is why 0.7 s is enough to finish
        // afterwards.
        Assert.Equal(0.3f, t.Elapsed, 3);
        Assert.Equal(1f, t.Duration);

        t.Play();
        world.Run(0.7f);
        Assert.Equal(10f, box.position.X);
    }

    [Fact]
    public void Complete_jumps_to_the_end_at_once()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        bool done = false;
        var t = box.DOScale(3f, 5f).SetLoops(3, LoopType.Yoyo).OnComplete(() => done = true);
        world.Run(0.2f);

        t.Complete();

        Assert.True(done);
        // The loops go out, back and out again, so an odd count ends on the target; an even count
        // would end at the start.
        Assert.Equal(new Vector3(3f), box.localScale); // three yoyo loops end out, not back
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Kill_stops_the_tween_where_it_is_and_kill_with_complete_finishes_it()
    {
        using var world = new TweenWorld();
        var a = world.Box("A");
        var b = world.Box("B");
        int aDone = 0, bDone = 0;
        var ta = a.DOMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => aDone++);
        var tb = b.DOMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => bDone++);
        world.Run(0.5f);

        ta.Kill();
        // With complete set, the end value is written and OnComplete runs before the tween is
        // gone; a plain Kill does neither and leaves a at 5.
        tb.Kill(complete: true);
        world.Run(1f);

        Assert.Equal(5f, a.position.X, 3);
        Assert.Equal(0, aDone);
        Assert.Equal(10f, b.position.X);
        Assert.Equal(1, bDone);
        Assert.False(ta.IsActive());
        Assert.False(tb.IsActive());
    }

    [Fact]
    public void DOKill_kills_only_the_tweens_of_its_target()
    {
        using var world = new TweenWorld();
        var a = world.Box("A");
        var b = world.Box("B");
        a.DOMoveX(10f, 1f);
        a.DOScale(2f, 1f);
        b.DOMoveX(10f, 1f).SetEase(Ease.Linear);
        var manager = TweenManager.For(world.Engine)!;
        world.Run(0.5f);

        // Both the move and the scale belong to a, so two are counted. The tween of b runs on to
        // its end.
        Assert.Equal(2, a.DOKill());
        var aPos = a.position;
        world.Run(1f);

        Assert.Equal(aPos, a.position);
        Assert.False(manager.IsTweening(a));
        Assert.Equal(10f, b.position.X);
    }

    [Fact]
    public void Tween_of_a_destroyed_object_is_killed_quietly()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        var image = new GameObject("Icon").AddComponent<UIImage>();
        float watched = 0;
        int completions = 0, kills = 0;
        // Three ways to lose a target follow: the object behind a transform, a single component
        // whose object stays, and a plain value tied to an object.
        var move = box.DOMoveX(10f, 1f).OnComplete(() => completions++).OnKill(() => kills++);
        var fade = image.DOFade(0f, 1f);
        // SetTarget ties this tween to the life of the object; its getter and setter alone give
        // the manager nothing to watch.
        var follow = Tween.To(() => watched, v => watched = v, 1f, 1f).SetTarget(box.gameObject);
        world.Run(0.3f);

        world.Engine.Destroy(box.gameObject);
        world.Engine.Destroy(image);
        world.Run(1f);

        Assert.False(move.IsActive());
        Assert.False(fade.IsActive());
        Assert.False(follow.IsActive());
        Assert.Equal(0, completions);
        // The loss counts as a kill and not as a completion, so OnKill runs once and OnComplete is
        // left out.
        Assert.Equal(1, kills);
        Assert.True(watched < 1f);
        Assert.Empty(world.Errors);
        Assert.Equal(0, TweenManager.For(world.Engine)!.ActiveCount);
    }

    [ExpectErrorLog("Tween")]
    [Fact]
    public void A_failing_callback_is_logged_and_the_tween_goes_on()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        bool completed = false;
        // OnUpdate throws while the tween plays, yet the value still reaches 1 and OnComplete
        // runs. Only the callback fails, not the motion.
        box.DOMoveX(1f, 0.3f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => completed = true);

        world.Run(0.5f);

        Assert.True(completed);
        Assert.Equal(1f, box.position.X);
        Assert.Contains(world.Errors, e => e.Message.Contains("OnUpdate") && e.Message.Contains("boom"));
    }

    [ExpectErrorLog("Tween")]
    [Fact]
    public void A_setter_that_fails_stops_its_tween_with_an_error()
    {
        using var world = new TweenWorld();
        int calls = 0;
        // Unlike a failing callback, a failing setter means that the tween cannot do its work, so
        // it is stopped after the first call and does not log an error each frame.
        var t = Tween.To(() => 0f, _ => { calls++; throw new InvalidOperationException("no such field"); }, 1f, 1f);

        world.Run(0.5f);

        Assert.Equal(1, calls);
        Assert.False(t.IsActive());
        Assert.Contains(world.Errors, e => e.Message.Contains("could not set its value"));
    }

    [Fact]
    public void The_update_allocates_nothing_once_tweens_are_running()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        var image = new GameObject("Icon").AddComponent<UIImage>();
        float value = 0;
        int ticks = 0;
        // A mix of kinds is kept looping without end, so that starts of new loops fall inside the
        // measured frames as well.
        box.DOMove(new Vector3(1, 2, 3), 1f).SetLoops(-1, LoopType.Yoyo);
        box.DORotate(new Vector3(0, 90, 0), 0.7f).SetLoops(-1);
        box.DOPath(new[] { Vector3.One, Vector3.UnitX * 4 }, 1.3f, PathType.CatmullRom).SetLoops(-1);
        image.DOColor(Color.red, 0.4f).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => ticks++);
        Tween.Sequence()
            .Append(Tween.To(() => value, v => value = v, 1f, 0.5f))
            .AppendCallback(() => ticks++)
            .Join(box.DOScale(2f, 0.5f))
            .SetLoops(-1);
        var manager = TweenManager.For(world.Engine)!;
        // Lets the tweens start and loop before measuring, so that one-time work is not counted.
        world.Run(2f);

        // Steps the tween manager directly, which keeps the rest of the engine's frame out of the
        // measurement.
        long allocated = Allocations.LeastOf(3, () => { for (int i = 0; i < 200; i++) manager.FrameStep(world.Engine); });

        Assert.Equal(0, allocated);
        // Guards against a hollow zero: had the tweens stopped, nothing would be allocated either.
        Assert.True(ticks > 200);
    }
}

/// <summary>
/// Covers misuse. A bad call must not throw; it gives back a tween that can still be chained, and
/// where it does something else than asked the log says so.
/// </summary>
public class TweenBadInputTests
{
    [ExpectErrorLog("Tween")]
    [Fact]
    public void A_negative_duration_is_logged_and_the_tween_jumps_to_its_end()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        bool done = false;
        box.DOMoveX(4f, -1f).OnComplete(() => done = true);

        // One short frame is enough, since the negative duration is treated as no duration: the
        // end value is set and OnComplete runs.
        world.Engine.Step(1, 0.01f);

        Assert.Equal(4f, box.position.X);
        Assert.True(done);
        Assert.Contains(world.Errors, e => e.Message.Contains("DOMoveX") && e.Message.Contains("duration"));
    }

    /// <summary>
    /// Pairs a part of the expected message with the call that causes it. The last two ignore the
    /// box they are given; a null transform can be passed because DOScale is an extension method.
    /// </summary>
    public static TheoryData<string, Func<Transform, Tween>> Refused() => new()
    {
        { "not a number", t => t.DOMove(new Vector3(float.NaN, 0, 0), 1f) },
        { "not numbers", t => t.DORotate(new Vector3(0, float.PositiveInfinity, 0), 1f) },
        { "at least one waypoint", t => t.DOPath(Array.Empty<Vector3>(), 1f) },
        { "getter and a setter", _ => Tween.To(null!, v => { }, 1f, 1f) },
        { "no object to tween", _ => ((Transform)null!).DOScale(2f, 1f) },
    };

    [ExpectErrorLog("Tween")]
    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_input_gives_a_logged_error_and_a_tween_that_does_nothing(string reason, Func<Transform, Tween> make)
    {
        using var world = new TweenWorld();
        var box = world.Box(position: new Vector3(1, 1, 1));

        // Settings are chained on the refused tween on purpose, to show that the result is a
        // usable object and not null.
        var t = make(box).SetDelay(0.1f).SetLoops(2).OnComplete(() => throw new InvalidOperationException("never"));
        world.Run(1f);

        Assert.False(t.IsActive());
        Assert.Equal(new Vector3(1, 1, 1), box.position);
        Assert.Equal(Vector3.One, box.localScale);
        Assert.Contains(world.Errors, e => e.Message.Contains(reason));
    }

    [Fact]
    public void Tweens_of_objects_outside_a_scene_do_nothing_and_throw_nothing()
    {
        using var world = new TweenWorld();
        var loose = new UIImage(); // made with new, never added to an object
        var gone = new GameObject("Gone").AddComponent<UIImage>();
        world.Engine.Destroy(gone.gameObject);
        // The frame lets the destruction take effect before the tween is requested.
        world.Run(0.1f);

        var a = loose.DOFade(0f, 0.2f);
        var b = gone.DOFillAmount(0f, 0.2f);
        world.Run(0.3f);

        Assert.False(a.IsActive());
        Assert.False(b.IsActive());
        Assert.Equal(1f, loose.color.a);
        Assert.Equal(0, loose.DOKill());
        // Unlike the bad values above, a target outside a scene is accepted in silence, and DOKill
        // simply finds nothing to stop.
        Assert.Empty(world.Errors);
    }

    [ExpectErrorLog("Tween")]
    [Fact]
    public void Bad_loop_counts_and_delays_are_logged_and_replaced()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        // Each bad value is logged and replaced. The tween still ends within 0.6 s, so it ran a
        // single loop of 0.5 s with no delay.
        var t = box.DOMoveX(2f, 0.5f).SetLoops(-4).SetDelay(float.NaN);

        world.Run(0.6f);

        Assert.Equal(2f, box.position.X);
        Assert.False(t.IsActive());
        Assert.Equal(2, world.Errors.Count);
    }

    [Fact]
    public void Changing_the_timing_of_a_playing_tween_is_refused_with_a_warning()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        var t = box.DOMoveX(2f, 0.5f);
        world.Run(0.1f);

        t.SetLoops(5).SetDelay(3f);
        // The tween ends at its old time of 0.5 s. Had the five loops been accepted, it would
        // still be active here.
        world.Run(0.5f);

        Assert.False(t.IsActive());
        Assert.Equal(2, world.Warnings.Count(w => w.Message.Contains("already playing")));
    }

    [Fact]
    public void A_tween_plays_in_the_engine_of_the_object_it_moves()
    {
        using var world = new TweenWorld();
        var box = world.Box();
        // A second engine needs its own resources. Using declarations are disposed in reverse
        // order, so this one goes before the world.
        using var otherRes = new TempResources();
        var other = otherRes.CreateEngine(); // now the current engine

        var t = box.DOMoveX(1f, 0.2f);
        // Half a second in the wrong engine would have finished the tween, so an unmoved box shows
        // that it belongs to the engine of its target.
        other.Step(5, 0.1f);
        Assert.Equal(0f, box.position.X);
        world.Run(0.3f);

        Assert.Equal(1f, box.position.X);
        Assert.False(t.IsActive());
    }

    [ExpectErrorLog("Tween")]
    [Fact]
    public void A_tween_made_with_no_engine_running_is_logged_and_does_nothing()
    {
        using var world = new TweenWorld();
        world.Engine.Quit();
        float value = 0;

        // With no target object to name an engine, the tween depends on a running one. After Quit
        // there is none, so it and the sequence below stay inactive and the value is not touched.
        var t = Tween.To(() => value, v => value = v, 1f, 0.1f);
        var s = Tween.Sequence().AppendCallback(() => value = 5);

        Assert.False(t.IsActive());
        Assert.False(s.IsActive());
        Assert.Contains(world.Errors, e => e.Message.Contains("no tween manager is running"));
        Assert.Equal(0f, value);
    }
}
