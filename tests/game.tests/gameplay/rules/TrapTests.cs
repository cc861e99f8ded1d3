/*
 * Checks the mine, the clamp, the conveyors and the trigger zones by moving kinematic runners into
 * trigger colliders and stepping the engine, so that its physics reports the contacts. Mine and
 * Zone build the obstacles in code, and RulesWorld supplies the runners and MoveTo. A move takes
 * effect only in the frames stepped after it, so each MoveTo is followed by a Step before anything
 * is asserted. Deaths are read from RecordingRunner, which logs each OnDeath call.
 */
using System.Numerics;
using Game;
using Platform;

namespace Game.Tests;

public class TrapTests : IDisposable
{
    readonly RulesWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Two radii matter here: touching the 0.6 trigger sets the mine off, and the blast then
    /// reaches 2.5. The mask holds only bit 8, the layer Runner uses by default, so a runner built
    /// with layer 0 is spared.
    /// </summary>
    TrapMine Mine(Vector3 at, string fx = "Prefabs/Effects/Explosion")
    {
        var go = new GameObject("Mine");
        go.transform.position = at;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.6f;
        var mine = go.AddComponent<TrapMine>();
        mine.radius = 2.5f;
        mine.layermask = 1 << RulesWorld.RunnerLayer;
        mine.explodeFx = fx;
        return mine;
    }

    /// <summary>
    /// Size is the full extent of the box, centred on the given point: a length of 10 at Z 7 covers
    /// Z 2 to 12.
    /// </summary>
    T Zone<T>(Vector3 at, Vector3 size) where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        return go.AddComponent<T>();
    }

    [Fact]
    public void Mine_kills_every_runner_in_its_radius_on_the_mask_once_and_is_gone()
    {
        // Has to be in place before the blast, so that a complaint about the mine's effect would
        // be counted.
        using var logs = new CoreLogCapture();
        var mine = Mine(Vector3.Zero);
        var stepper = world.Runner<RecordingRunner>(new Vector3(0, 0, -6), name: "Stepper");
        // Near at 1.8 and the player at about 1.6 stand inside the blast but outside the trigger,
        // so only the stepper can set the mine off.
        var near = world.Runner<RecordingRunner>(new Vector3(1.8f, 0, 0), name: "Near");
        var player = world.Runner<CharacterPlayer>(new Vector3(-1.5f, 0, 0.5f), name: "Player");
        // At 4 units even the edge of its 0.3 body is outside the blast. The next runner is only
        // 1.4 away and is spared by its layer alone.
        var far = world.Runner<RecordingRunner>(new Vector3(4f, 0, 0), name: "Far");
        var offMask = world.Runner<RecordingRunner>(new Vector3(1f, 0, 1f), layer: 0, name: "OffMask");
        world.Engine.Step(2);

        RulesWorld.MoveTo(stepper, new Vector3(0, 0, 0.2f));
        world.Engine.Step(2);
        RulesWorld.MoveTo(near, new Vector3(0.3f, 0, 0)); // into the spot where the mine was
        world.Engine.Step(5);

        Assert.Single(stepper.Deaths);
        Assert.Equal(0f, stepper.Deaths[0].delay);
        // Still one death after walking over the spot, so the spent mine did not go off again.
        Assert.Single(near.Deaths);
        Assert.True(player.isDeath);
        Assert.Empty(far.Deaths);
        Assert.Empty(offMask.Deaths);
        Assert.True(mine.Exploded);
        Assert.False(mine.gameObject.activeSelf);
        // the blast shows the explosion burst from the pool
        Assert.Equal(0, logs.Count("TrapMine.explodeFx"));
        Assert.Contains(world.Engine.FindObjectsOfType<Platform.Transform>(), t => t.name.StartsWith("Explosion", StringComparison.Ordinal));
    }

    [Fact]
    public void Runner_off_the_mask_sets_the_mine_off_and_survives_while_runners_on_it_die()
    {
        Mine(Vector3.Zero);
        // Layer 0 is off the mask, which filters the victims of the blast but not who triggers it.
        var stepper = world.Runner<RecordingRunner>(new Vector3(0, 0, -6), layer: 0, name: "Stepper");
        var near = world.Runner<RecordingRunner>(new Vector3(1.5f, 0, 0), name: "Near");
        world.Engine.Step(2);

        RulesWorld.MoveTo(stepper, new Vector3(0, 0, 0.2f));
        world.Engine.Step(3);

        Assert.Empty(stepper.Deaths);
        Assert.Single(near.Deaths);
    }

    [Fact]
    public void Mine_explosion_comes_from_the_pool_and_goes_back_two_seconds_later()
    {
        // any template serves as the effect here
        var fx = world.Engine.Resources.Load<ObjectTemplate>("Prefabs/Bullet")!;
        Mine(Vector3.Zero, "Prefabs/Bullet");
        var stepper = world.Runner<RecordingRunner>(new Vector3(0, 0, -6));
        world.Engine.Step(2);

        RulesWorld.MoveTo(stepper, new Vector3(0, 0, 0.2f));
        world.Engine.Step(2);
        // Nothing fires a gun in this test, so the one spawned bullet can only be the mine's
        // effect.
        Assert.Equal(1, Pools.Current.CountSpawned(fx));
        world.Run(2.1f);
        Assert.Equal(0, Pools.Current.CountSpawned(fx));
    }

    [Fact]
    public void Clamp_kills_the_runner_at_once_and_closes_again_for_each_runner()
    {
        var go = new GameObject("Clamp");
        go.AddComponent<BoxCollider>().isTrigger = true;
        var jaw = new GameObject("JawA").transform;
        jaw.SetParent(go.transform, false);
        // Opened by 70 degrees so that the clip has something to close; the check for 0 degrees
        // below would pass without any movement otherwise.
        jaw.localEulerAngles = new Vector3(-70, 0, 0);
        var otherJaw = new GameObject("JawB").transform;
        otherJaw.SetParent(go.transform, false);
        var anim = go.AddComponent<Animation>();
        // With automatic play off, a playing clip can only mean that the clamp started it.
        anim.playAutomatically = false;
        anim.clip = "Animations/Clamp/TrapClamp";
        var clamp = go.AddComponent<TrapClamp>();

        var a = world.Runner<RecordingRunner>(new Vector3(0, 0, -5), name: "A");
        var b = world.Runner<RecordingRunner>(new Vector3(0, 0, 5), name: "B");
        // RulesWorld clears the crowd list and Runner does not add to it. Without this line the
        // later check that a has left the list would prove nothing.
        GameController.Instance!.enemies.AddRange(new CharacterEnemy[] { a, b });
        world.Engine.Step(2);

        RulesWorld.MoveTo(a, Vector3.Zero);
        world.Engine.Step(2);
        Assert.Single(a.Deaths);
        Assert.DoesNotContain(a, GameController.Instance!.enemies);
        Assert.True(anim.IsPlaying("TrapClamp"));
        world.Run(0.3f);
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, jaw.localEulerAngles.X), 1f);

        RulesWorld.MoveTo(b, Vector3.Zero); // while the jaws are still playing their clip
        world.Engine.Step(2);
        Assert.Single(b.Deaths);
        world.Run(1.2f); // the first clip has ended and the second one plays
        Assert.True(anim.IsPlaying("TrapClamp"));
        // 2.7 s after b was caught the clip has to be over: the second catch plays it once more
        // but does not loop it.
        world.Run(1.5f);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Overlapping_conveyors_clear_the_flag_on_the_first_exit_and_keep_the_last_speed()
    {
        // The boxes cover Z -5 to 5 and Z 2 to 12, so they overlap from 2 to 5. The runner stops
        // at 0 in the first, at 3.5 in both and at 8 in the second only.
        Zone<BoosterConveyor>(new Vector3(0, 0, 0), new Vector3(4, 2, 10)).speedChange = 2f;
        Zone<BoosterConveyor>(new Vector3(0, 0, 7), new Vector3(4, 2, 10)).speedChange = 3.5f;
        var runner = world.Runner<RecordingRunner>(new Vector3(0, 0, -10));
        world.Engine.Step(2);
        Assert.False(runner.isOnConveyor);

        RulesWorld.MoveTo(runner, new Vector3(0, 0, 0));
        world.Engine.Step(2);
        Assert.True(runner.isOnConveyor);
        Assert.Equal(2f, runner.tempSpeed);

        RulesWorld.MoveTo(runner, new Vector3(0, 0, 3.5f));
        world.Engine.Step(2);
        Assert.True(runner.isOnConveyor);
        Assert.Equal(3.5f, runner.tempSpeed);

        RulesWorld.MoveTo(runner, new Vector3(0, 0, 8f)); // off the first, still on the second
        world.Engine.Step(2);
        // The flag is not a count of conveyors: leaving the first clears it although the second
        // still holds the runner. The speed stays at 3.5, as the exit does not reset it.
        Assert.False(runner.isOnConveyor);
        Assert.Equal(3.5f, runner.tempSpeed);
    }

    [Fact]
    public void Obstacles_ignore_colliders_without_a_runner()
    {
        var mine = Mine(Vector3.Zero);
        // On the runners' layer on purpose, so that the mine can only pass it over for having no
        // character component.
        var crate = new GameObject("Crate") { layer = RulesWorld.RunnerLayer };
        crate.transform.position = new Vector3(0, 0, -5);
        var body = crate.AddComponent<Rigidbody>();
        body.isKinematic = true;
        crate.AddComponent<SphereCollider>().isTrigger = true;
        world.Engine.Step(2);

        body.MovePosition(Vector3.Zero);
        world.Engine.Step(3);

        Assert.False(mine.Exploded);
        Assert.True(mine.gameObject.activeSelf);
    }
}

/// <summary>
/// Checks which objects a Trigger zone accepts, by calling FilterActivator directly, and which of
/// its events fire when a runner really passes through.
/// </summary>
public class TriggerZoneTests : IDisposable
{
    readonly RulesWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 8, true)]
    [InlineData(-1, 31, false)]
    [InlineData(1 << 8, 8, true)]
    [InlineData(1 << 8, 0, false)]
    [InlineData(0, 8, false)]
    public void Layer_test_passes_for_masked_layers_and_never_for_layer_31(int mask, int layer, bool passes)
    {
        var zone = new GameObject("Zone").AddComponent<Trigger3D>();
        // A mask of -1 has all 32 bits set and still rejects layer 31, so the zone does more than
        // test the bit. 1 << 8 lets only layer 8 through, and 0 lets none.
        zone.activatorLayers = mask;
        var other = new GameObject("Other") { layer = layer };

        Assert.Equal(passes, zone.FilterActivator(other));
    }

    [Fact]
    public void Explicit_zone_takes_only_its_listed_colliders_whatever_their_layer()
    {
        var zone = new GameObject("Zone").AddComponent<Trigger2D>();
        zone.activatorLayers = -1;
        zone.explicitActivator = true;
        // Both objects are chosen against the layer test: layer 31 would fail it and layer 8 would
        // pass under -1. The opposite results can therefore come only from the list.
        var listed = new GameObject("Listed") { layer = 31 };
        zone.activators.Add(listed.AddComponent<BoxCollider>());
        var stranger = new GameObject("Stranger") { layer = 8 };

        Assert.True(zone.FilterActivator(listed));
        Assert.False(zone.FilterActivator(stranger));
    }

    /// <summary>
    /// A Trigger2D reports enter, stay and exit, while a Trigger3D reports stay alone. Handlers
    /// added to onEnter or onExit of a Trigger3D are not called in this passage.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Zone_reactions_follow_the_zone_kind(bool flat)
    {
        var go = new GameObject("Zone");
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(4, 4, 4);
        Trigger zone = flat ? go.AddComponent<Trigger2D>() : go.AddComponent<Trigger3D>();
        zone.activatorLayers = 1 << RulesWorld.RunnerLayer;
        int enter = 0, stay = 0, exit = 0;
        zone.onEnter.AddListener(_ => enter++);
        zone.onStay.AddListener(_ => stay++);
        zone.onExit.AddListener(_ => exit++);
        GameStates.Instance!.GameState = GameState.Playing;
        var runner = world.Runner<RecordingRunner>(new Vector3(0, 0, -10));
        world.Engine.Step(2);

        RulesWorld.MoveTo(runner, Vector3.Zero);
        // Ten frames inside give a repeated enter the chance to show; the flat zone must still
        // report exactly one.
        world.Engine.Step(10);
        RulesWorld.MoveTo(runner, new Vector3(0, 0, 10));
        world.Engine.Step(3);

        // Only the presence of stay calls is required, not their number.
        Assert.True(stay > 0);
        Assert.Equal(flat ? 1 : 0, enter);
        Assert.Equal(flat ? 1 : 0, exit);
    }
}
