using System.Numerics;
using Platform;

namespace Platform.Tests.Render;

/// <summary>What the renderer keeps off the lens: parts that wrap the camera, labels pressed against it.</summary>
public sealed class ViewGuardTests
{
    // a part of a given size at a given distance in front of the camera
    [Theory]
    [InlineData(1f, 0f, true)]      // the camera inside a runner's body
    [InlineData(2.2f, 1.0f, true)]  // inside a blood splat's reach
    [InlineData(1f, 0.7f, true)]    // a hair from its surface: the near plane cuts it
    [InlineData(1f, 2f, false)]     // a runner two units ahead draws
    [InlineData(40f, 30f, false)]   // a big part far off draws
    public void A_part_is_kept_off_the_lens_only_while_it_wraps_the_camera(float size, float distance, bool skipped)
    {
        var eye = new Vector3(3f, 12f, -18f);
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(eye + new Vector3(0f, -0.2f, 1f) * distance / new Vector3(0f, -0.2f, 1f).Length());
        Assert.Equal(skipped, ViewGuard.WrapsTheEye(eye, world));
    }

    [Fact]
    public void A_long_wall_beside_the_camera_still_draws_and_one_it_passes_through_does_not()
    {
        var eye = new Vector3(0f, 12f, -18f);
        // 141 long, 1 wide, 2 high, standing at the field's edge
        var wall = Matrix4x4.CreateScale(1f, 2f, 141f) * Matrix4x4.CreateTranslation(-20f, 1f, 50f);
        Assert.False(ViewGuard.WrapsTheEye(eye, wall));
        Assert.True(ViewGuard.WrapsTheEye(new Vector3(-20.2f, 1.5f, 40f), wall));
    }

    [Fact]
    public void A_part_placed_by_a_broken_matrix_is_kept_off()
    {
        var world = Matrix4x4.CreateTranslation(float.NaN, 0f, 0f);
        Assert.True(ViewGuard.WrapsTheEye(Vector3.Zero, world));
    }

    [Theory]
    [InlineData(14f, 720, false)]
    [InlineData(170f, 720, false)]
    [InlineData(200f, 720, true)]
    [InlineData(float.PositiveInfinity, 720, true)]
    public void A_label_taller_than_a_quarter_of_the_screen_is_against_the_lens(float height, int screen, bool skipped)
    {
        Assert.Equal(skipped, ViewGuard.LabelAgainstTheLens(height, screen));
    }
}
