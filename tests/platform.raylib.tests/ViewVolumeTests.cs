using System.Numerics;

namespace Platform.RaylibHost.Tests;

/// <summary>
/// What the window leaves out of a frame: a ball the camera may see must never be dropped (a
/// runner would vanish at the picture's edge), and one wholly outside must be (a wide crowd's cost).
/// </summary>
public class ViewVolumeTests
{
    // 60 degrees tall at 16:9: at 10 units ahead the picture reaches 5.77 up and 10.26 sideways
    static ViewVolume Ahead() => new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 16f / 9f);

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]      // in the middle
    [InlineData(0f, 0f, -5f, 0.5f, false)]     // behind the camera
    [InlineData(0f, 0f, -0.3f, 0.5f, true)]    // round the lens itself
    [InlineData(12f, 0f, 10f, 0.5f, false)]    // beyond the right edge
    [InlineData(-12f, 0f, 10f, 0.5f, false)]   // beyond the left edge
    [InlineData(10.5f, 0f, 10f, 0.5f, true)]   // its middle outside, its side still in the picture
    [InlineData(10f, 0f, 10f, 0.1f, true)]     // just inside the right edge
    [InlineData(0f, 7f, 10f, 0.5f, false)]     // above the top
    [InlineData(0f, 6.2f, 10f, 0.5f, true)]    // poking in at the top
    [InlineData(0f, -7f, 10f, 0.5f, false)]    // below the bottom
    [InlineData(8f, 0f, 10f, 0.1f, true)]      // wider than tall: sideways reaches further than up
    public void A_ball_is_kept_exactly_when_some_of_it_may_be_on_screen(float x, float y, float z, float radius, bool kept)
    {
        Assert.Equal(kept, Ahead().MaySee(new Vector3(x, y, z), radius));
    }

    [Theory]
    [InlineData(10f, 0f, 0f, true)]
    [InlineData(0f, 0f, 10f, false)]
    [InlineData(-10f, 0f, 0f, false)]
    public void The_volume_turns_with_the_camera(float x, float y, float z, bool kept)
    {
        var turned = new ViewVolume(new Vector3(0, 1, 0), Vector3.UnitX, Vector3.UnitY, 60f, 16f / 9f);
        Assert.Equal(kept, turned.MaySee(new Vector3(x, y + 1, z), 0.5f));
    }
}
