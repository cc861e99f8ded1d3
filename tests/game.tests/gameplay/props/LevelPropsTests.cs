using System.Numerics;
using Game;
using Platform;

namespace Game.Tests;

/// <summary>The props the level scenes carry: spinning coins, the watcher's sign and the patrolling logs.</summary>
public sealed class LevelPropsTests : IDisposable
{
    readonly BootedGame game = new(s => s.Set("Ads:FillRate", "0"));
    Engine E => game.Engine;

    public void Dispose() => game.Dispose();

    void OpenLevel(int level) => game.OpenLevel(level);

    static float Yaw(Transform t) => t.eulerAngles.Y;

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 2)]
    public void Every_level_spins_its_coins_turns_the_watchers_sign_to_the_camera_and_grows_its_patrols(int level, int patrols)
    {
        OpenLevel(level);
        var coins = E.FindObjectsOfType<Rotate>();
        Assert.Equal(4, coins.Count);
        var before = coins.Select(c => Yaw(c.transform)).ToList();
        E.Step(30);
        for (int i = 0; i < coins.Count; i++)
            Assert.Equal(50f, MathUtil.DeltaAngle(before[i], Yaw(coins[i].transform)), 1f);

        // the watcher's sign, and the YOU label over the player's runner, face the camera
        var facing = E.FindObjectsOfType<InteractiveFollowCamera>();
        Assert.Single(facing, f => f.gameObject.name == "WatcherSign");
        var cam = Camera.main!.transform;
        E.Step(2);
        Assert.All(facing, sign => Assert.True(Vector3.Dot(sign.transform.forward, cam.forward) > 0.999f, $"{sign.gameObject.name} faces {sign.transform.forward}, camera {cam.forward}"));

        Assert.Equal(patrols, E.FindObjectsOfType<Patrol>().Count);
        Assert.All(E.FindObjectsOfType<Patrol>(), p => Assert.Equal(2, p.waypoints.Count));
    }

    [Fact]
    public void A_patrolling_log_rolls_across_the_track_and_knocks_down_the_runner_in_its_way()
    {
        OpenLevel(3);
        var patrol = Assert.Single(E.FindObjectsOfType<Patrol>());
        var (a, b) = (patrol.waypoints[0].transform.position, patrol.waypoints[1].transform.position);
        ((MenuWindow)UIController.Instance!.Frame.Top!).PlayGame();
        E.Step(60 * 6); // pushes are allowed from now on

        // it goes from one end to the other and back, stopping now and then
        float least = float.MaxValue, most = float.MinValue;
        for (int f = 0; f < 60 * 30; f++)
        {
            E.Step(1);
            least = MathF.Min(least, patrol.transform.position.X);
            most = MathF.Max(most, patrol.transform.position.X);
            Assert.Equal(a.Z, patrol.transform.position.Z, 3);
        }
        Assert.Equal(a.X, least, 0.2f);
        Assert.Equal(b.X, most, 0.2f);

        // a runner standing in its lane, just ahead of it, lights its lamp and is knocked down when it comes by
        var lamp = Assert.Single(E.FindObjectsOfType<ZoneLamp>());
        // everyone, the fallen included, out of the lane
        foreach (var e in E.FindObjectsOfType<CharacterBase>()) e.transform.position = new Vector3(e.transform.position.X, 0, GameController.SpawnCenter.Z);
        E.Step(3);
        Assert.False(lamp.Lit);
        Assert.True(lamp.lamp!.emission < 0.1f);
        var runner = GameController.Instance!.enemies.First(e => !e.isDeath && !e.isFinished);
        var lane = patrol.transform.position;
        float ahead = MathF.Sign(patrol.waypoints[1].transform.position.X - lane.X + 0.01f) * 2.5f;
        runner.isRunning = false;
        runner.transform.position = new Vector3(Math.Clamp(lane.X + ahead, a.X + 1, b.X - 1), 0, lane.Z);
        E.Step(3);
        Assert.True(lamp.Lit);
        Assert.True(lamp.lamp!.emission > 0.5f);
        Assert.True(E.StepUntil(() => runner.isPushed, 60 * 12), "the log passed the runner by");
        E.Step(2);
        Assert.Equal("FallDown", runner.characterAnimation!.animator!.CurrentStateName);
        Assert.False(runner.isDeath);
        // whatever the watcher calls meanwhile, it gets up again
        Assert.True(E.StepUntil(() => !runner.isPushed, 60 * 8), $"still down, playing {runner.characterAnimation.animator.CurrentStateName}");
    }
}
