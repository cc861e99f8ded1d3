using Game;
using Platform;

namespace Game.Tests;

/// <summary>
/// A level being played allocates nothing frame after frame once its crowd is running and the level's
/// pools hold what it uses: runners starting and stopping, delayed steps, the watcher's cycle and its
/// sounds, shots, deaths and bullets all reuse what earlier ones left behind, so the collector never
/// cuts into a run.
/// </summary>
public class SteadyStateAllocationTests
{
    [Theory]
    [InlineData(100)]
    // a crowd ten times the usual one: more deaths, blasts and shots at once than the pools would
    // otherwise have seen by the measured frames, all built while the level loaded (without that, about
    // 400 KB in these frames), and contacts ending out of order (sorted without a comparer made per sort)
    [InlineData(1000)]
    public void A_running_level_one_crowd_allocates_nothing_on_the_main_thread(int runners)
    {
        using var game = new BootedGame(s => s.Set("Level:Crowd", runners.ToString(System.Globalization.CultureInfo.InvariantCulture)), seed: 7);
        game.OpenLevel(1);
        game.SettleStartUp(); // what launch started off the main thread is back before the measured frames
        var engine = game.Engine;
        var gc = GameController.Instance!;
        ((MenuWindow)UIController.Instance!.Frame.Top!).PlayGame();
        var input = new InputFrame();
        int fewest = int.MaxValue, most = 0, shots = 0;
        // made before the measured frames, so that counting them allocates nothing
        var measured = new global::Tests.Shared.FrameAllocations(64);
        var again = new global::Tests.Shared.FrameAllocations(64);
        int frame = 0;
        void Frames(int n, global::Tests.Shared.FrameAllocations? into = null)
        {
            into?.Start();
            for (int i = 0; i < n; i++)
            {
                engine.Input.BeginFrame(input);
                engine.Step(1);
                // what the crowd does in the measured frames (counted without allocating)
                int running = 0;
                for (int k = 0; k < gc.enemies.Count; k++) if (gc.enemies[k].isRunning) running++;
                fewest = Math.Min(fewest, running);
                most = Math.Max(most, running);
                into?.EndFrame(frame);
                frame++;
            }
        }
        GameController.GunShoot count = (_, _) => shots++;
        gc.OnGunShoot += count;

        // warm-up: the first watcher cycles, their shots, deaths and blasts fill the pools and lists
        Frames(900);
        int crowd = gc.enemies.Count;
        Assert.True(crowd > runners / 2, $"the crowd of {runners} was spawned ({crowd} still in the race)");
        fewest = int.MaxValue; most = 0; shots = 0;
        // one window that holds the watcher's warning, the crowd stopping, victims handed to the guns and
        // shot, and the crowd running again: every per-event allocation shows in it
        Frames(300, measured);

        Assert.Equal(GameState.Playing, GameStates.Instance!.GameState);
        Assert.True(most > crowd / 2 && fewest < most, $"the crowd runs, runners stopping and starting ({fewest} to {most} of {crowd} running)");
        Assert.True(shots > 0, "runners are handed to the guns in the measured frames");
        Assert.Equal(300, measured.Frames);
        Assert.True(measured.AllocatingFrames <= 1, $"allocated in the measured frames: {measured}");
        if (measured.AllocatingFrames == 1)
        {
            // a single frame: measured again, the next watcher cycle must be clean
            Frames(300, again);
            Assert.True(again.AllocatingFrames == 0, $"allocated in the measured frames: {measured}; and in the next 300: {again}");
        }
    }
}
