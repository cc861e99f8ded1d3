using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>
/// The fire-and-forget forward move is reused once it ends: each use must move only its own object, with
/// its own ease and end, exactly as a DOMoveZ would, and a killed one must not come back to life.
/// </summary>
public class PooledMoveTests
{
    [Theory]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    public void A_pooled_move_follows_the_same_path_as_a_move_made_fresh(Ease ease)
    {
        using var world = new TweenWorld();
        var fresh = world.Box(position: new Vector3(1, 0, 2));
        var pooled = world.Box(position: new Vector3(1, 0, 2));
        fresh.DOMoveZ(9f, 1.5f).SetEase(ease);
        pooled.PlayMoveZ(9f, 1.5f, ease);

        for (int i = 0; i < 6; i++)
        {
            world.Run(0.3f);
            Assert.Equal(fresh.position, pooled.position);
        }
        Assert.Equal(new Vector3(1, 0, 9), pooled.position);
    }

    [Fact]
    public void A_move_reused_after_its_end_or_a_kill_moves_only_its_new_object_with_its_new_settings()
    {
        using var world = new TweenWorld();
        var first = world.Box(position: Vector3.Zero);
        var killed = world.Box(position: Vector3.Zero);
        first.PlayMoveZ(5f, 0.5f, Ease.InQuad);
        killed.PlayMoveZ(5f, 2f);
        world.Run(0.25f);
        killed.DOKill();
        var stoppedAt = killed.position;
        world.Run(0.5f); // the first move has ended; both moves are back with the manager

        var second = world.Box(position: new Vector3(0, 0, 1));
        var reference = world.Box(position: new Vector3(0, 0, 1));
        second.PlayMoveZ(3f, 1f);             // the default ease, not the first move's
        reference.DOMoveZ(3f, 1f);
        var third = world.Box(position: new Vector3(0, 0, -1));
        third.PlayMoveZ(-4f, 1f, Ease.Linear);
        world.Run(0.5f);

        Assert.Equal(reference.position, second.position);
        Assert.Equal(-2.5f, third.position.Z, 4);
        Assert.Equal(new Vector3(0, 0, 5), first.position);   // not moved again by a reuse
        Assert.Equal(stoppedAt, killed.position);              // a killed move stays dead
        world.Run(0.6f);
        Assert.Equal(new Vector3(0, 0, 3), second.position);
        Assert.Equal(new Vector3(0, 0, -4), third.position);
    }
}
