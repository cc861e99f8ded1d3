/*
 * Exercises an animation player that moves child objects along key curves read from JSON and calls
 * component methods through timed events. Each test builds a Trap, which writes two clip files,
 * creates an engine over them and sets up a root object with a Jaw child. AddPlayer then attaches
 * the player, and Run advances the engine by whole frames. Results are read back from the Jaw's
 * transform, the player's state, the number of event calls and the captured log.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

public class LegacyAnimationTests
{
    /// <summary>
    /// Each key is a time followed by x, y and z. The path has to match the name of the child made
    /// in Trap, and the event's function the name of the method in ShutCounter, since both are
    /// found by name.
    /// </summary>
    const string Close = """
        {"length": 0.5, "loop": false,
         "curves": [ {"path": "Jaw", "property": "localEulerAngles", "keys": [[0, 0, 0, 0], [0.5, 80, 0, 0]]} ],
         "events": [ {"time": 0.5, "function": "OnShut"} ] }
        """;
    const string Idle = """
        {"length": 1.0, "loop": true,
         "curves": [ {"path": "Jaw", "property": "localPosition", "keys": [[0, 0, 0, 0], [0.5, 0, 1, 0], [1, 0, 0, 0]]} ] }
        """;

    sealed class Trap : IDisposable
    {
        public readonly TempResources Res = new();
        public readonly EngineLogCapture Logs = new();
        public readonly Engine Engine;
        public readonly GameObject Root;
        public readonly Transform Jaw;
        public readonly ShutCounter Counter;

        /// <summary>
        /// The clip files are written before the engine is created, and the engine exists before
        /// the first GameObject, which is made without being handed one. The counter goes on the
        /// root, the same object that gets the player.
        /// </summary>
        public Trap()
        {
            Res.Write("Animations/Trap/TrapClose.json", Close);
            Res.Write("Animations/Trap/TrapIdle.json", Idle);
            Engine = Res.CreateEngine();
            Root = new GameObject("Trap");
            Jaw = new GameObject("Jaw").transform;
            Jaw.SetParent(Root.transform);
            Counter = Root.AddComponent<ShutCounter>();
        }

        public Animation AddPlayer(bool playAutomatically)
        {
            var a = Root.AddComponent<Animation>();
            a.playAutomatically = playAutomatically;
            a.clip = "Animations/Trap/TrapClose";
            a.clips = new List<string> { "Animations/Trap/TrapIdle" };
            return a;
        }

        /// <summary>
        /// Rounds before the cast, because a float quotient just under a whole number would
        /// otherwise be cut to one step too few.
        /// </summary>
        public void Run(float seconds) => Engine.Step((int)MathF.Round(seconds / AnimRig.Frame), AnimRig.Frame);

        public void Dispose() { Logs.Dispose(); Res.Dispose(); }
    }

    sealed class ShutCounter : Behaviour
    {
        public int Shuts;
        void OnShut() => Shuts++;
    }

    [Fact]
    public void Play_runs_the_default_clip_once_and_stops_on_its_last_pose()
    {
        using var trap = new Trap();
        var player = trap.AddPlayer(playAutomatically: false);
        trap.Run(0.25f);
        Assert.False(player.isPlaying);
        Assert.Equal(Vector3.Zero, trap.Jaw.localEulerAngles);

        Assert.True(player.Play());
        Assert.True(player.isPlaying);
        Assert.True(player.IsPlaying("TrapClose"));
        trap.Run(0.25f);
        // Halfway between the keys at 0 and 0.5 s the angle is half of 80, and 0.25 s of a 0.5 s
        // clip gives a normalized time of 0.5.
        Assert.Equal(40f, trap.Jaw.localEulerAngles.X, 2);
        Assert.Equal(0.5f, player["TrapClose"]!.normalizedTime, 3);

        // Runs far past the end, so that a repeated event or a jump back to the first pose would
        // be noticed.
        trap.Run(1f);
        Assert.False(player.isPlaying);
        Assert.Equal(80f, trap.Jaw.localEulerAngles.X, 2);
        Assert.Equal(1, trap.Counter.Shuts);
        Assert.Empty(trap.Logs.Errors);
    }

    [Fact]
    public void Play_automatically_starts_the_default_clip_by_itself()
    {
        using var trap = new Trap();
        var player = trap.AddPlayer(playAutomatically: true);

        trap.Run(1f);

        Assert.Equal(80f, trap.Jaw.localEulerAngles.X, 2);
        Assert.Equal(1, trap.Counter.Shuts);
    }

    [Fact]
    public void A_clip_is_played_by_its_file_name_and_a_loop_plays_until_stopped()
    {
        using var trap = new Trap();
        var player = trap.AddPlayer(playAutomatically: false);

        Assert.True(player.Play("TrapIdle"));
        trap.Run(2.5f);
        Assert.True(player.isPlaying);
        // 2.5 s in a 1 s loop is 0.5 s into the third pass, where the middle key holds y at 1.
        Assert.Equal(1f, trap.Jaw.localPosition.Y, 3);

        player.Stop();
        trap.Run(0.25f);
        Assert.False(player.isPlaying);
        Assert.Equal(1f, trap.Jaw.localPosition.Y, 3); // stopping keeps the pose
    }

    [Fact]
    public void The_speed_of_a_clip_state_scales_its_playback()
    {
        using var trap = new Trap();
        var player = trap.AddPlayer(playAutomatically: false);
        player["TrapClose"]!.speed = 2f;

        player.Play("TrapClose");
        // At speed 2 these 0.25 s cover 0.5 s of clip time, its full length.
        trap.Run(0.25f);

        Assert.False(player.isPlaying);
        Assert.Equal(80f, trap.Jaw.localEulerAngles.X, 2);
    }

    [Fact]
    public void An_unknown_clip_name_warns_once_and_leaves_the_playing_clip_alone()
    {
        using var trap = new Trap();
        var player = trap.AddPlayer(playAutomatically: false);
        player.Play("TrapIdle");

        Assert.False(player.Play("TrapOpen"));
        Assert.False(player.Play("TrapOpen"));

        Assert.True(player.IsPlaying("TrapIdle"));
        Assert.Single(trap.Logs.Sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"TrapOpen\""));
    }

    [ExpectErrorLog("Animation")]
    [Fact]
    public void A_missing_clip_file_is_logged_and_the_other_clips_still_play()
    {
        using var trap = new Trap();
        var player = trap.AddPlayer(playAutomatically: false);
        player.clips = new List<string> { "Animations/Trap/TrapIdle", "Animations/Trap/TrapRattle" };

        Assert.True(player.Play("TrapIdle"));

        Assert.Contains(trap.Logs.Errors, e => e.Message.Contains("\"Animations/Trap/TrapRattle\"") && e.Message.Contains("Trap"));
        // The default clip and TrapIdle are counted; the entry without a file is not.
        Assert.Equal(2, player.GetClipCount());
    }
}
