/*
 * Puts one Boss through its repeating 9.8 s cycle and checks the events it posts, the isScanning
 * flag, the sounds and the turn of the head. The constructor builds the boss with a Head child and
 * a listener that logs each event into posts. Play then invokes GameController.PlayGame and steps
 * one frame, and Run steps further frames while sampling the flag into flags. Play has to come
 * before Run, because all logged times are measured from start, which is set by the first
 * RunEnemies.
 */
using System.Numerics;
using Game;
using Platform;

namespace Game.Tests;

public class BossTests : IDisposable
{
    const float Frame = 0.02f;
    readonly RulesWorld world = new();
    readonly Boss boss;
    readonly Transform head;
    /// <summary>
    /// The flag is read inside the listener, while the event is still being posted. A false at
    /// CheckScan therefore means that the boss raises the flag only after that post returns.
    /// </summary>
    readonly List<(EventID id, float time, bool scanningAfter)> posts = new();
    readonly List<(float time, bool scanning)> flags = new();
    /// <summary>
    /// NaN marks a cycle that has not begun; the first RunEnemies replaces it, and later loops
    /// leave it alone, so times keep growing past 9.8 s.
    /// </summary>
    float start = float.NaN;

    public BossTests()
    {
        var go = new GameObject("Boss");
        head = new GameObject("Head").transform;
        head.SetParent(go.transform, false);
        boss = go.AddComponent<Boss>();
        var listener = new GameObject("Listener").AddComponent<CoreHost>();
        foreach (var id in new[] { EventID.RunEnemies, EventID.StopEnemies, EventID.CheckScan })
            listener.RegisterListener(id, (sender, _) =>
            {
                Assert.Same(boss, sender);
                // the timeline's first update already moves it by that frame's time
                if (id == EventID.RunEnemies && float.IsNaN(start)) start = world.Engine.Time.time - Frame;
                posts.Add((id, world.Engine.Time.time - start, GameController.Instance!.isScanning));
            });
        world.Engine.Step(1);
    }

    public void Dispose() => world.Dispose();

    void Play()
    {
        GameController.PlayGame!.Invoke();
        world.Engine.Step(1, Frame);
        Assert.False(float.IsNaN(start));
    }

    void Run(float seconds)
    {
        // Rounding guards against a quotient that lands just under a whole number, which the cast
        // alone would cut by a frame. Run(6f) gives 300 frames.
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++)
        {
            world.Engine.Step(1, Frame);
            flags.Add((world.Engine.Time.time - start, GameController.Instance!.isScanning));
        }
    }

    [Fact]
    public void Cycle_posts_in_order_and_scans_from_six_point_eight_to_nine_point_eight_every_loop()
    {
        GameController.Instance!.isScanning = true; // left over from somewhere: the cycle clears it at once
        Play();
        // 20.6 s reaches the third RunEnemies at 19.6 s but stops well before the next StopEnemies
        // at 25.4 s, hence seven expected posts.
        Run(2 * 9.8f + 1f);

        var expected = new (EventID, float, bool)[]
        {
            (EventID.RunEnemies, Frame, false), (EventID.StopEnemies, 5.8f, false), (EventID.CheckScan, 6.8f, false),
            (EventID.RunEnemies, 9.8f, false), (EventID.StopEnemies, 15.6f, false), (EventID.CheckScan, 16.6f, false),
            (EventID.RunEnemies, 19.6f, false),
        };
        Assert.Equal(expected.Select(e => e.Item1), posts.Select(p => p.id));
        foreach (var (e, p) in expected.Zip(posts))
        {
            // A step can only happen on a frame, so it may come up to one Frame late; the 0.001
            // absorbs float error.
            Assert.InRange(p.time, e.Item2 - 0.001f, e.Item2 + Frame + 0.001f);
            // the flag is cleared before the crowd runs and set only after the scan was posted
            Assert.Equal(e.Item3, p.scanningAfter);
        }

        foreach (var (t, scanning) in flags)
        {
            // Folds all loops onto one: 16.9 s becomes 7.1 s, where scanning must be on. Samples
            // within about a frame of a switch are left unchecked.
            float inCycle = t % 9.8f;
            if (inCycle > 6.8f + Frame && inCycle < 9.8f - 0.001f) Assert.True(scanning, $"not scanning at {t:0.00} s");
            if (inCycle < 6.8f - 0.001f && inCycle > Frame) Assert.False(scanning, $"scanning at {t:0.00} s");
        }
    }

    [Fact]
    public void Each_cycle_is_heard_the_song_once_the_head_has_turned_away_and_the_sting_with_the_warning()
    {
        var cues = CueRecorder.On(world.Engine);
        Play();
        Run(2 * 9.8f + 0.5f);

        var song = cues.Starts("synth:BossSong").Select(t => t - start).ToList();
        var sting = cues.Starts("synth:BossScan").Select(t => t - start).ToList();
        Assert.Equal(2, song.Count);
        Assert.Equal(2, sting.Count);
        for (int i = 0; i < 2; i++)
        {
            Assert.InRange(song[i], 1f + 9.8f * i - 0.001f, 1f + 9.8f * i + Frame + 0.001f);
            // the sting comes with the crowd's stop call
            Assert.InRange(sting[i], 5.8f + 9.8f * i - 0.001f, 5.8f + 9.8f * i + Frame + 0.001f);
        }
        // Compared without tolerance: the sting has to start in the very frame of the StopEnemies
        // post.
        Assert.Equal(posts.Where(p => p.id == EventID.StopEnemies).Select(p => p.time), sting);
    }

    [Fact]
    public void Head_turns_away_while_the_crowd_runs_and_back_for_the_scan()
    {
        Play();
        Run(3f);
        // A half turn may come back as 180 or -180, so the sign is dropped.
        Assert.Equal(180f, MathF.Abs(MathUtil.DeltaAngle(0f, head.localEulerAngles.Y)), 1f);
        Run(4.5f); // 7.5 s into the cycle
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, head.localEulerAngles.Y), 1f);
        Run(5f); // 2.7 s into the second cycle: turned away again
        Assert.Equal(180f, MathF.Abs(MathUtil.DeltaAngle(0f, head.localEulerAngles.Y)), 1f);
    }

    [Fact]
    public void Disabling_the_watcher_mid_cycle_stops_every_later_step()
    {
        Play();
        // 6 s lies between the stop at 5.8 s and the scan at 6.8 s, so the flag has not been
        // raised yet.
        Run(6f);
        Assert.Equal(new[] { EventID.RunEnemies, EventID.StopEnemies }, posts.Select(p => p.id));

        boss.enabled = false;
        Run(20f);

        Assert.Equal(2, posts.Count);
        Assert.False(GameController.Instance!.isScanning);
        Assert.False(boss.s!.IsActive());
    }

    [Fact]
    public void Time_scale_zero_freezes_the_cycle_where_it_is()
    {
        Play();
        Run(3f);
        world.Engine.Time.timeScale = 0f;
        Run(30f);
        Assert.Single(posts);

        world.Engine.Time.timeScale = 1f;
        float resumed = world.Engine.Time.time;
        // 400 frames cap the wait at 8 s, so a cycle that fails to resume ends in a failed
        // assertion and not in an endless loop. With about 3 s played, 2.8 s remain until the stop
        // at 5.8 s.
        world.Engine.StepUntil(() => posts.Count > 1, 400, Frame);
        Assert.Equal(EventID.StopEnemies, posts[1].id);
        Assert.InRange(world.Engine.Time.time - resumed, 2.8f - Frame - 0.001f, 2.8f + Frame + 0.001f);
    }

    [Fact]
    public void Each_watcher_starts_one_cycle_per_play()
    {
        Play();
        Assert.Single(posts);
        world.Engine.Destroy(boss.gameObject);
        world.Engine.Step(1);
        // A delegate field turns null when its last handler is removed, so this shows that the
        // destroyed boss took its handler with it.
        Assert.Null(GameController.PlayGame);
    }
}
