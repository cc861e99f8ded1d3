/*
 * Tests of the animator against small JSON controllers and clips. Most build an AnimRig, which
 * writes its JSON to a temporary resource folder, steps the engine in frames of a sixteenth of a
 * second and exposes the runner's pose, the playhead, the journal of heard events and the captured
 * log. The first class checks how states, triggers and speeds move the playhead, the second which
 * animation events fire and who hears them, the third what happens when the JSON is wrong. Some
 * content tests skip the engine and hand text straight to AnimationClipReader. A rig or log
 * capture belongs to one test and is disposed with it.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>
/// Normalized time here is the playhead over the clip's length, so 1.5 seconds of the two-second
/// Wave read 0.75. AnimRig.Run rounds to whole frames: seconds that are multiples of 1/16 keep the
/// expected values exact.
/// </summary>
public class AnimatorPlaybackTests
{
    /// <summary>
    /// Compares by the distance between the two points, not axis by axis, so the tolerance covers
    /// the combined error of all three.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The hand's keys are (0,0,0) at 0 s, (2,0,0) at 1 s and (2,4,0) at 2 s, joined by straight
    /// lines: at 1.5 s it is halfway through the second stretch, so x stays 2 and y is 2.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5f, 0f, 0f)]
    [InlineData(0.5f, 1f, 0f, 0f)]
    [InlineData(1.0f, 2f, 0f, 0f)]
    [InlineData(1.5f, 2f, 2f, 0f)]
    [InlineData(2.0f, 2f, 4f, 0f)]
    [InlineData(3.0f, 2f, 4f, 0f)] // a one-shot holds its last pose
    public void The_clip_moves_a_child_along_its_position_keys(float seconds, float x, float y, float z)
    {
        using var rig = new AnimRig();

        rig.Run(seconds);

        AssertNear(new Vector3(x, y, z), rig.Hand.localPosition);
    }

    /// <summary>
    /// One second is half of Wave: the body's turn from 0 to 90 degrees stands at 45, and the
    /// runner's x scale from 1 to 3 stands at 2. The scale curve has an empty path, which means the
    /// animator's own object.
    /// </summary>
    [Fact]
    public void Rotation_and_scale_keys_drive_their_objects_in_the_same_clip()
    {
        using var rig = new AnimRig();

        rig.Run(1.0f);

        Assert.Equal(45f, rig.Body.localEulerAngles.Y, 2);
        AssertNear(new Vector3(2, 1, 1), rig.Runner.transform.localScale);
    }

    [Fact]
    public void Play_starts_a_state_from_time_zero_even_when_it_is_already_playing()
    {
        using var rig = new AnimRig();
        rig.Run(1.5f);
        Assert.Equal(0.75f, rig.Animator.GetCurrentNormalizedTime(), 3);

        // The rewind shows at once, before another frame runs. Had the playhead gone on from 1.5
        // s, the half second below would end at (2,4,0) instead of (1,0,0).
        rig.Animator.Play("Wave");

        Assert.Equal("Wave", rig.Animator.CurrentStateName);
        Assert.Equal(0f, rig.Animator.GetCurrentNormalizedTime());
        rig.Run(0.5f);
        AssertNear(new Vector3(1, 0, 0), rig.Hand.localPosition);
    }

    [Fact]
    public void A_trigger_takes_its_transition_at_the_next_step_and_is_used_up()
    {
        using var rig = new AnimRig();
        rig.Run(0.5f);

        rig.Animator.SetTrigger("run");
        // Setting a trigger only leaves it pending; the state changes inside the next step.
        Assert.Equal("Wave", rig.Animator.CurrentStateName);
        rig.Run(AnimRig.Frame);

        Assert.Equal("Run", rig.Animator.CurrentStateName);
        // The step that takes the transition also advances the new state, so Run already stands
        // one frame into its one-second loop.
        Assert.Equal(AnimRig.Frame, rig.Animator.GetCurrentNormalizedTime(), 4);
        // Eight more frames bring the loop to 9/16. A trigger still pending would restart Run in
        // each frame and leave it at 1/16.
        rig.Run(0.5f);
        // the trigger was used: the loop went on instead of restarting
        Assert.Equal(0.5f + AnimRig.Frame, rig.Animator.GetCurrentNormalizedTime(), 4);
    }

    [Fact]
    public void A_reset_trigger_is_not_taken()
    {
        using var rig = new AnimRig();
        rig.Run(0.25f);

        rig.Animator.SetTrigger("jump");
        rig.Animator.ResetTrigger("jump");
        // Four frames give a trigger that is still pending the chance to be taken.
        rig.Run(0.25f);

        Assert.Equal("Wave", rig.Animator.CurrentStateName);
    }

    [Fact]
    public void A_one_shot_with_an_exit_transition_goes_on_when_its_clip_ends()
    {
        using var rig = new AnimRig();
        rig.Run(AnimRig.Frame);
        rig.Animator.SetTrigger("jump");

        // Four frames, all of them counted by Jump, put the playhead at 0.25 s, where the height
        // key is 1.
        rig.Run(0.25f); // the trigger is taken by the first of these frames
        Assert.Equal("Jump", rig.Animator.CurrentStateName);
        Assert.Equal(1f, rig.Runner.transform.localPosition.Y, 3); // the top of the jump

        // The next four frames reach 0.5 s exactly, and the exit transition is taken in that same
        // frame. The runner stays at height 0, Jump's last key, because the Run clip has no curve
        // for the runner itself.
        rig.Run(0.25f);
        Assert.Equal("Run", rig.Animator.CurrentStateName);
        Assert.Equal(0f, rig.Runner.transform.localPosition.Y, 3);
    }

    [Fact]
    public void A_one_shot_without_an_exit_transition_stays_on_its_end()
    {
        using var rig = new AnimRig();

        rig.Run(3f);

        Assert.Equal("Wave", rig.Animator.CurrentStateName);
        // Compared without tolerance: the playhead is held at the clip's end, though the run
        // lasted a second longer than the clip.
        Assert.Equal(1f, rig.Animator.GetCurrentNormalizedTime());
    }

    /// <summary>
    /// The two speeds multiply: an eighth of a second times both, over Jump's half second, is the
    /// expected value. With 2 and 2 that is 0.125 * 4 / 0.5 = 1, the end of the clip; a negative
    /// speed holds the playhead at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.25f)]
    [InlineData(2f, 1f, 0.5f)]  // the animator twice as fast: the clip takes half the time
    [InlineData(1f, 2f, 0.5f)]  // the same through the state's own speed
    [InlineData(2f, 2f, 1f)]
    [InlineData(0.5f, 1f, 0.125f)]
    [InlineData(-1f, 1f, 0f)]   // no playing backwards
    public void Speeds_scale_the_playhead(float animatorSpeed, float stateSpeed, float normalizedAfterAnEighth)
    {
        // Jump is the only state in the controller with a speed field, so the replacement touches
        // it alone. The searched text must match the controller's spelling exactly, or the state
        // speed would silently stay at 1. The invariant culture keeps a decimal point in the JSON.
        var controller = AnimRig.Controller.Replace("\"speed\": 1.0", $"\"speed\": {stateSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        using var rig = new AnimRig(controller);
        rig.Animator.speed = animatorSpeed;
        rig.Animator.Play("Jump");

        rig.Run(0.125f - AnimRig.Frame);
        var before = rig.Animator.GetCurrentNormalizedTime();
        rig.Run(AnimRig.Frame);

        // measured in two parts: at speed 4 the jump ends with the second frame and moves on
        Assert.Equal(normalizedAfterAnEighth / 2f, before, 3);
        // Once the clip has ended, the animator's normalized time belongs to Run, so the finished
        // jump can only be recognised by the state it moved on to.
        if (normalizedAfterAnEighth < 1f) Assert.Equal(normalizedAfterAnEighth, rig.Animator.GetCurrentNormalizedTime(), 3);
        else Assert.Equal("Run", rig.Animator.CurrentStateName);
    }

    [Fact]
    public void Speed_two_ends_a_one_shot_in_half_its_length()
    {
        using var rig = new AnimRig();
        rig.Animator.speed = 2f;
        // Play works before the first frame has run, so the default Wave never gets a step here.
        rig.Animator.Play("Jump");

        // Three frames at double speed reach 0.375 s of the clip; the fourth reaches 0.5 s, fires
        // the landing event and leaves the state, all in one step.
        rig.Run(0.25f - AnimRig.Frame);
        Assert.Equal("Jump", rig.Animator.CurrentStateName);
        rig.Run(AnimRig.Frame);
        Assert.Equal("Run", rig.Animator.CurrentStateName);
        Assert.Equal(1, rig.Journal.Count("OnLanded"));
    }

    [Fact]
    public void A_time_scale_of_zero_holds_pose_playhead_and_events()
    {
        using var rig = new AnimRig();
        rig.Run(0.5f);
        var pose = rig.Hand.localPosition;

        rig.Engine.Time.timeScale = 0;
        rig.Animator.SetTrigger("run");
        // The engine still steps 32 frames; only scaled time stands still. A normalized time of
        // 0.25 afterwards also shows that the trigger was not taken, since entering Run would have
        // reset it.
        rig.Run(2f);

        AssertNear(pose, rig.Hand.localPosition);
        Assert.Equal(0.25f, rig.Animator.GetCurrentNormalizedTime(), 4);
        Assert.Empty(rig.Journal.Heard);

        // The trigger set while time stood still is kept and taken by the first frame in which
        // time moves.
        rig.Engine.Time.timeScale = 1;
        rig.Run(AnimRig.Frame);
        Assert.Equal("Run", rig.Animator.CurrentStateName);
    }

    [Fact]
    public void A_disabled_animator_stands_still_and_goes_on_when_enabled()
    {
        using var rig = new AnimRig();
        rig.Run(0.5f);

        // Time spent disabled is not made up later: 0.5 s before and 0.5 s after make 1 s of Wave,
        // a normalized 0.5, although two seconds of frames ran.
        rig.Animator.enabled = false;
        rig.Run(1f);
        Assert.Equal(0.25f, rig.Animator.GetCurrentNormalizedTime(), 4);

        rig.Animator.enabled = true;
        rig.Run(0.5f);
        Assert.Equal(0.5f, rig.Animator.GetCurrentNormalizedTime(), 4);
    }

    [Fact]
    public void Unknown_states_and_triggers_warn_once_per_name_and_the_state_plays_on()
    {
        using var rig = new AnimRig();
        rig.Run(0.5f);

        for (int i = 0; i < 3; i++)
        {
            rig.Animator.Play("Moonwalk");
            rig.Animator.SetTrigger("dance");
            rig.Run(AnimRig.Frame);
        }
        // A second unknown state after the first has used up its warning: it must still get one of
        // its own, so the limit is per name and not per kind of mistake.
        rig.Animator.Play("Cartwheel");

        var warnings = rig.Logs.Sink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Single(warnings, w => w.Contains("\"Moonwalk\""));
        Assert.Single(warnings, w => w.Contains("\"dance\""));
        Assert.Single(warnings, w => w.Contains("\"Cartwheel\""));
        Assert.Equal("Wave", rig.Animator.CurrentStateName);
        // The three frames in the loop simply added to the half second, (0.5 + 0.1875) / 2, so the
        // refused Play calls did not rewind Wave.
        Assert.Equal((0.5f + 3 * AnimRig.Frame) / 2f, rig.Animator.GetCurrentNormalizedTime(), 4);
        Assert.Empty(rig.Logs.Errors);
    }
}

/// <summary>
/// The journal sits on the runner beside the animator, and events are looked for on that object.
/// </summary>
public class AnimationEventTests
{
    [Fact]
    public void Events_of_a_one_shot_fire_once_including_the_one_at_its_end()
    {
        using var rig = new AnimRig();
        rig.Animator.Play("Jump");

        // Seven frames end just short of 0.5 s; the eighth lands on the event's time, which is
        // also the clip's end and the moment the state exits to Run.
        rig.Run(0.5f - AnimRig.Frame);
        Assert.DoesNotContain("OnLanded", rig.Journal.Heard);
        rig.Run(AnimRig.Frame);

        Assert.Equal(1, rig.Journal.Count("OnLanded"));
    }

    [Fact]
    public void Events_of_a_loop_fire_once_per_loop()
    {
        using var rig = new AnimRig();
        rig.Animator.Play("Run");

        rig.Run(2.25f); // two whole loops and a quarter

        Assert.Equal(3, rig.Journal.Count("OnStepStart"));  // at 0, 1 and 2
        Assert.Equal(2, rig.Journal.Count("OnStepHalf"));   // at 0.5 and 1.5
        Assert.Equal(2, rig.Journal.Count("OnStepEnd"));    // at 1 and 2
        // The end of one loop and the start of the next fall on the same instant. The event at the
        // clip's end is heard first, then the one at time zero.
        Assert.Equal(new[] { "OnStepStart", "OnStepHalf", "OnStepEnd", "OnStepStart" }, rig.Journal.Heard.Take(4));
    }

    /// <summary>
    /// Behaviours that are disabled, sit on a child or lack the method are passed over, and a
    /// missing method is no error. The 0.75 s run goes past the landing at 0.5 s and on into Run,
    /// so a second delivery would be counted.
    /// </summary>
    [Fact]
    public void An_event_reaches_every_enabled_behaviour_of_the_object_that_has_the_method()
    {
        using var rig = new AnimRig();
        var counter = rig.Runner.AddComponent<LandingCounter>();
        var asleep = rig.Runner.AddComponent<LandingCounter>();
        asleep.enabled = false;
        rig.Runner.AddComponent<Bystander>();
        var onChild = rig.Body.gameObject.AddComponent<LandingCounter>();

        rig.Animator.Play("Jump");
        rig.Run(0.75f);

        Assert.Equal(1, rig.Journal.Count("OnLanded"));
        Assert.Equal(1, counter.Landings);
        Assert.Equal(0, asleep.Landings);
        Assert.Equal(0, onChild.Landings);
        Assert.Empty(rig.Logs.Errors);
    }

    [ExpectErrorLog("Animation")]
    [Fact]
    public void A_failing_event_method_is_logged_and_the_others_still_hear_it()
    {
        using var rig = new AnimRig();
        // Added ahead of the counter, so that an exception escaping from it could keep the event
        // from a later listener.
        rig.Runner.AddComponent<ClumsyLander>();
        var counter = rig.Runner.AddComponent<LandingCounter>();

        rig.Animator.Play("Jump");
        rig.Run(0.75f);

        Assert.Equal(1, counter.Landings);
        Assert.Equal("Run", rig.Animator.CurrentStateName);
        var error = Assert.Single(rig.Logs.Errors);
        Assert.Contains("OnLanded", error.Message);
        Assert.Contains("tripped over the finish line", error.Message);
    }

    [Fact]
    public void Stepping_a_looping_animator_with_events_allocates_nothing()
    {
        using var rig = new AnimRig();
        // This listener only raises a number, so events can be delivered during the measurement
        // without the listener itself allocating.
        var counter = rig.Runner.AddComponent<HalfStepCounter>();
        rig.Journal.enabled = false; // it keeps a growing list
        rig.Animator.Play("Run");
        rig.Run(3f); // warm up: every path taken once
        var system = rig.Engine.GetSystem<AnimationSystem>()!;
        int before = counter.Steps;

        // Steps the animation system directly, which keeps the rest of the engine's frame out of
        // the measurement.
        long allocated = Allocations.LeastOf(3, () => { for (int i = 0; i < 64; i++) system.FrameStep(rig.Engine); });

        // Guards the zero below: steps in which no event fired would prove nothing about
        // delivering events.
        Assert.True(counter.Steps > before); // events fired inside the measured steps
        Assert.Equal(0, allocated);
    }
}

public class AnimationContentTests
{
    /// <summary>
    /// The bad curve is put second in the clip, so the fields reported start with curves[1]. A key
    /// needs four numbers, its time and then x, y and z; the third case has only three.
    /// </summary>
    [ExpectErrorLog("Animation")]
    [Theory]
    [InlineData("""{"path": "Body/Hand", "property": "localRotation", "keys": [[0, 0, 0, 0]]}""", "curves[1].property")]
    [InlineData("""{"property": "localPosition", "keys": [[0, 0, 0, 0]]}""", "curves[1].path")]
    [InlineData("""{"path": "Body", "property": "localPosition", "keys": [[0, 1, 2]]}""", "curves[1].keys[0]")]
    [InlineData("""{"path": "Body", "property": "localPosition", "keys": "fast"}""", "curves[1].keys")]
    public void A_bad_curve_is_logged_with_file_and_field_and_the_rest_of_the_clip_plays(string badCurve, string field)
    {
        // With two dollar signs only doubled braces are filled in, so the JSON's single braces
        // stay as text.
        using var rig = new AnimRig(wave: $$"""
            {"length": 2.0, "curves": [ {"path": "Body/Hand", "property": "localPosition", "keys": [[0, 0, 0, 0], [1, 2, 0, 0]]}, {{badCurve}} ] }
            """);

        rig.Run(0.5f);

        var error = Assert.Single(rig.Logs.Errors, e => e.Message.Contains(field));
        Assert.Contains(Path.Combine(rig.Res.Root, "Anim/Wave.json"), error.Message);
        // The good curve still plays: half a second is halfway to its key of x = 2 at one second.
        Assert.Equal(1f, rig.Hand.localPosition.X, 3);
    }

    /// <summary>
    /// A negative or missing length becomes the time of the last key, 2 and 4 here. A loop flag
    /// that is not a boolean counts as false, and a clip of zero length keeps its length but does
    /// not loop.
    /// </summary>
    [ExpectErrorLog("Animation")]
    [Theory]
    [InlineData("""{"length": -1, "curves": [ {"path": "", "property": "localScale", "keys": [[0, 1, 1, 1], [2, 3, 1, 1]]} ]}""", "length", 2f, false)]
    [InlineData("""{"curves": [ {"path": "", "property": "localScale", "keys": [[0, 1, 1, 1], [4, 3, 1, 1]]} ]}""", "length", 4f, false)]
    [InlineData("""{"length": 1, "loop": "yes"}""", "loop", 1f, false)]
    [InlineData("""{"length": 0, "loop": true}""", "looping clip", 0f, false)]
    public void A_bad_length_or_loop_flag_is_logged_and_replaced_by_a_safe_value(string json, string field, float length, bool loop)
    {
        using var logs = new EngineLogCapture();

        // The reader takes the text itself; no file is opened here, and the path passed in is what
        // the error must name.
        var clip = AnimationClipReader.Read(json, "Animations/Door.json", "Door");

        var error = Assert.Single(logs.Errors);
        Assert.Contains("Animations/Door.json", error.Message);
        Assert.Contains(field, error.Message);
        Assert.Equal(length, clip.length);
        Assert.Equal(loop, clip.loop);
    }

    [ExpectErrorLog("Animation")]
    [Theory]
    [InlineData("""{"time": 0.5}""", "events[0].function")]
    [InlineData("""{"time": -1, "function": "OnOpen"}""", "events[0].time")]
    [InlineData("""{"time": "soon", "function": "OnOpen"}""", "events[0].time")]
    public void A_bad_event_is_logged_with_file_and_field_and_left_out(string badEvent, string field)
    {
        using var logs = new EngineLogCapture();

        var clip = AnimationClipReader.Read($$"""{"length": 1, "events": [ {{badEvent}}, {"time": 1, "function": "OnShut"} ]}""", "Animations/Door.json", "Door");

        var error = Assert.Single(logs.Errors);
        Assert.Contains("Animations/Door.json", error.Message);
        Assert.Contains(field, error.Message);
        // Only the good event is left, even though it comes after the bad one and lies exactly on
        // the clip's end.
        Assert.Equal(new[] { new AnimationEvent(1f, "OnShut") }, clip.events);
    }

    [ExpectErrorLog("Animation")]
    [Fact]
    public void Keys_out_of_time_order_are_logged_and_sorted()
    {
        using var logs = new EngineLogCapture();

        var clip = AnimationClipReader.Read("""{"length": 2, "curves": [ {"path": "", "property": "localPosition", "keys": [[2, 4, 0, 0], [0, 0, 0, 0]]} ]}""", "Animations/Door.json", "Door");

        Assert.Contains(logs.Errors, e => e.Message.Contains("curves[0].keys") && e.Message.Contains("time order"));
        // In sorted order the curve runs from x = 0 at 0 s to x = 4 at 2 s, so one second gives 2.
        Assert.Equal(2f, clip.curves[0].Evaluate(1f).X, 4);
    }

    [ExpectErrorLog("Animation")]
    [Fact]
    public void A_curve_whose_path_is_missing_from_the_object_is_logged_at_load_and_skipped()
    {
        using var rig = new AnimRig(wave: """
            {"length": 2.0, "curves": [
              {"path": "Body/Tail", "property": "localEulerAngles", "keys": [[0, 0, 0, 0], [2, 0, 90, 0]]},
              {"path": "Body/Hand", "property": "localPosition", "keys": [[0, 0, 0, 0], [1, 2, 0, 0]]} ] }
            """);

        rig.Run(0.5f);

        // Exactly one error after eight frames: the missing path is reported once, not again in
        // each step.
        var error = Assert.Single(rig.Logs.Errors);
        Assert.Contains(Path.Combine(rig.Res.Root, "Anim/Wave.json"), error.Message);
        Assert.Contains("\"Body/Tail\"", error.Message);
        Assert.Contains("Runner", error.Message);
        Assert.Equal(1f, rig.Hand.localPosition.X, 3);
    }

    /// <summary>
    /// Each case has Wave as its only state, and it must become current whatever is wrong: an
    /// unknown default, a clip that cannot be found, a transition to or from an unknown state, or a
    /// speed that is not a number.
    /// </summary>
    [ExpectErrorLog("Animation")]
    [Theory]
    [InlineData("""{"default": "Sleep", "states": [ {"name": "Wave", "clip": "Anim/Wave"} ]}""", "default", "Wave")]
    [InlineData("""{"default": "Wave", "states": [ {"name": "Wave", "clip": "Anim/Nowhere"} ]}""", "states[0].clip", "Wave")]
    [InlineData("""{"default": "Wave", "states": [ {"name": "Wave", "clip": "Anim/Wave"} ], "transitions": [ {"trigger": "fly", "to": "Fly"} ]}""", "transitions[0].to", "Wave")]
    [InlineData("""{"default": "Wave", "states": [ {"name": "Wave", "clip": "Anim/Wave"} ], "exitTransitions": [ {"from": "Fly", "to": "Wave"} ]}""", "exitTransitions[0].from", "Wave")]
    [InlineData("""{"default": "Wave", "states": [ {"name": "Wave", "clip": "Anim/Wave", "speed": "quick"} ]}""", "states[0].speed", "Wave")]
    public void A_bad_controller_field_is_logged_with_file_and_field_and_the_animator_still_runs(string controller, string field, string state)
    {
        using var rig = new AnimRig(controller);

        rig.Run(0.5f);

        var error = Assert.Single(rig.Logs.Errors, e => e.Message.Contains(field));
        Assert.Contains(Path.Combine(rig.Res.Root, "Anim/Runner.json"), error.Message);
        Assert.Equal(state, rig.Animator.CurrentStateName);
    }

    /// <summary>
    /// Three ways to end up without a usable state: JSON cut off in the middle, a list where an
    /// object belongs, and an empty list of states.
    /// </summary>
    [ExpectErrorLog("Animator", "Resources")]
    [Theory]
    [InlineData("""{"default": "Wave", "states": [ """)]
    [InlineData("""[1, 2, 3]""")]
    [InlineData("""{"default": "Wave", "states": []}""")]
    public void An_unreadable_controller_leaves_the_object_still_with_errors_naming_the_file(string controller)
    {
        using var rig = new AnimRig(controller);
        var pose = rig.Hand.localPosition;

        rig.Run(0.5f);
        // Play and SetTrigger must be harmless on an animator without a controller: the state name
        // stays empty and the hand does not move at all.
        rig.Animator.Play("Wave");
        rig.Animator.SetTrigger("run");
        rig.Run(0.5f);

        Assert.Contains(rig.Logs.Errors, e => e.Message.Contains(Path.Combine(rig.Res.Root, "Anim/Runner.json")));
        Assert.Contains(rig.Logs.Errors, e => e.Message.Contains("\"Anim/Runner\"") && e.Message.Contains("Runner"));
        Assert.Equal("", rig.Animator.CurrentStateName);
        Assert.Equal(pose, rig.Hand.localPosition);
    }

    [Fact]
    public void An_animator_from_a_template_reads_its_controller_field()
    {
        ComponentTypes.Register(typeof(AnimationContentTests).Assembly);
        using var rig = new AnimRig();
        // The children repeat the Body/Hand hierarchy because the clips find their targets by path
        // below the animator's object; a missing child would be logged as an error.
        rig.Res.Write("Props/Flag.json", """
            { "name": "Flag", "components": [ { "type": "Animator", "controller": "Anim/Runner", "speed": 2 } ],
              "children": [ { "name": "Body", "children": [ { "name": "Hand" } ] } ] }
            """);
        var flag = rig.Engine.Instantiate(rig.Engine.Resources.Load<ObjectTemplate>("Props/Flag")!);

        rig.Run(0.25f);

        Assert.Equal("Wave", flag.GetComponent<Animator>()!.CurrentStateName);
        // The template's speed of 2 turns a quarter second into half a second of Wave, where x is
        // 1. Had the field been ignored, x would be 0.5.
        Assert.Equal(1f, flag.transform.Find("Body/Hand")!.localPosition.X, 3);
        Assert.Empty(rig.Logs.Errors);
    }
}
