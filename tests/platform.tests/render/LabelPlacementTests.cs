using System.Numerics;
using Platform;

namespace Platform.Tests.Render;

/// <summary>
/// Where a runner's number is drawn, as the follow camera sees it: in the picture at the size
/// perspective gives it, and never while it crosses the plane of the lens below the picture (its
/// letters would come out thousands of pixels tall and their outline would black out the field).
/// </summary>
public sealed class LabelPlacementTests
{
    const int W = 1280, H = 720;
    const float Fov = 60f, Letters = 0.42f;
    static readonly Vector3 Eye = new(-0.2f, 12f, -47.4f);
    // the follow camera looks down the field, tilted 25 degrees toward the ground
    static readonly Quaternion Tilt = MathUtil.FromEuler(25f, 0f, 0f);
    static Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Tilt);
    static Vector3 Up => Vector3.Transform(Vector3.UnitY, Tilt);

    // a runner's number (1.75 up) passing under the camera: `depth` in front of the lens's plane,
    // `aside` to the right of the camera
    static Vector3 UnderTheLens(float depth, float aside)
    {
        float down = (Eye.Y - 1.75f) / Vector3.Dot(Up, Vector3.UnitY);
        var p = Eye - Up * down + Forward * depth + Vector3.UnitX * aside;
        return new Vector3(p.X, 1.75f, p.Z);
    }

    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.3f, 0f)]
    [InlineData(0.05f, 7.7f)]   // beside and below: where the field went black in the recorded runs
    [InlineData(1.2f, -3f)]
    public void A_number_crossing_the_plane_of_the_lens_is_not_drawn(float depth, float aside)
    {
        var at = UnderTheLens(depth, aside);
        // as projected, its letters are taller than the screen: drawn, they would cover the field
        Assert.True(LabelPlacement.Project(Eye, Tilt, Fov, W, H, at, Letters, out _, out float raw));
        Assert.True(raw > H, $"projected {raw:F0} px tall");
        Assert.False(LabelPlacement.TryPlace(Eye, Tilt, Fov, W, H, at, Letters, out _, out _));
    }

    [Theory]
    [InlineData(0f, 0f, 20f, 640f, 360f)]    // straight ahead, 20 units off: in the middle of the picture
    [InlineData(4f, -2f, 12f, 848f, 464f)]   // right and below: right and lower on screen
    [InlineData(-6f, 1f, 30f, 515.3f, 339.2f)] // left and above
    public void A_number_in_the_picture_is_drawn_where_and_as_tall_as_perspective_puts_it(float x, float y, float z, float px, float py)
    {
        var at = Eye + Vector3.Transform(new Vector3(x, y, z), Tilt);
        Assert.True(LabelPlacement.TryPlace(Eye, Tilt, Fov, W, H, at, Letters, out var middle, out float pixels));
        Assert.Equal(px, middle.X, 0.5f);
        Assert.Equal(py, middle.Y, 0.5f);
        // the letters stand upright in the world, the camera looks down on them: a little shorter than face-on
        float faceOn = Letters * H / 2f / MathF.Tan(Fov * MathF.PI / 360f) / z;
        Assert.InRange(pixels, faceOn * 0.8f, faceOn * 1.1f);
    }

    [Theory]
    [InlineData(0f, 0f, -3f)]    // behind the camera
    [InlineData(0f, 0f, 0f)]     // in the lens itself
    [InlineData(0f, 0f, 200f)]   // so far off its letters are a few pixels
    [InlineData(0f, 0f, 1f)]     // a hand's breadth from the lens: a quarter of the screen or more
    public void A_number_behind_too_far_or_against_the_lens_is_not_drawn(float x, float y, float z)
    {
        var at = Eye + Vector3.Transform(new Vector3(x, y, z), Tilt);
        Assert.False(LabelPlacement.TryPlace(Eye, Tilt, Fov, W, H, at, Letters, out _, out _));
    }
}
