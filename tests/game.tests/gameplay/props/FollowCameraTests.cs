/*
 * Steps a LevelRig level by frames or seconds and checks where the main camera, a Rotate prop and
 * an InteractiveFollowCamera label end up. The camera tests move the runner by hand, let time
 * pass, then compare the camera's position or project world points through OnScreen. Positions and
 * angles to compare against are read before the frames that should change them, and a time scale
 * of zero stands for a paused game.
 */
using System.Numerics;
using Game;
using Platform;

namespace Game.Tests;

public sealed class FollowCameraTests
{
    static bool OnScreen(Camera cam, Vector3 world)
    {
        // X and Y run from 0 to 1 across the view; Z must be positive too, since a point behind
        // the camera can still project into that range.
        var v = cam.WorldToViewportPoint(world);
        return v.Z > 0 && v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1;
    }

    [Fact]
    public void The_camera_frames_the_runner_the_crowd_area_and_the_watchers_head()
    {
        using var rig = new LevelRig();
        var cam = Camera.main!;
        var head = rig.Engine.Find("Boss")!.transform.Find("Head")!;
        Assert.True(cam.transform.position.Z < rig.Player.transform.position.Z);
        Assert.True(cam.transform.position.Y > rig.Player.transform.position.Y + 5f);
        Assert.True(OnScreen(cam, rig.Player.transform.position), "runner");
        Assert.True(OnScreen(cam, new Vector3(0, 0, -70)), "crowd");
        Assert.True(OnScreen(cam, head.position), "watcher's head");
    }

    [Fact]
    public void The_camera_catches_up_smoothly_and_keeps_the_head_in_view_near_the_finish()
    {
        using var rig = new LevelRig();
        var cam = Camera.main!;
        var head = rig.Engine.Find("Boss")!.transform.Find("Head")!;
        var before = cam.transform.position;
        // Negative, as the camera sits behind the runner; adding it to the runner's new Z gives
        // where the camera must settle.
        float gap = before.Z - rig.Player.transform.position.Z;
        rig.Player.transform.position = rig.Engine.Find("Finish")!.transform.position - new Vector3(0, 1, 12);

        rig.Frames(1);
        float moved = cam.transform.position.Z - before.Z;
        // The lower bound proves the camera has set off, the upper that it did not jump the whole
        // way in one frame.
        Assert.InRange(moved, 0.01f, 10f);

        rig.Seconds(3f);
        Assert.Equal(rig.Player.transform.position.Z + gap, cam.transform.position.Z, 1);
        Assert.True(OnScreen(cam, rig.Player.transform.position), "runner");
        Assert.True(OnScreen(cam, head.position), "watcher's head");
    }

    [Fact]
    public void With_the_game_paused_the_camera_holds_still()
    {
        using var rig = new LevelRig();
        var cam = Camera.main!;
        // Gives the camera a distance to close, without which holding still would prove nothing.
        rig.Player.transform.position += new Vector3(0, 0, 20);
        rig.Engine.Time.timeScale = 0f;
        var at = cam.transform.position;
        rig.Frames(30);
        Assert.Equal(at, cam.transform.position);
    }
}

public sealed class ScenePropTests
{
    [Fact]
    public void A_spinning_prop_turns_at_a_hundred_degrees_a_second_and_stops_with_time()
    {
        using var rig = new LevelRig();
        var go = new GameObject("Sign");
        go.transform.eulerAngles = new Vector3(10, 0, 0);
        var spin = go.AddComponent<Rotate>();
        rig.Frames(1);
        float y0 = spin.angle.Y;
        rig.Frames(60);
        // Sixty frames make one second; both values are rounded to whole degrees, so 100.4 passes
        // and 100.6 does not.
        Assert.Equal(100f, spin.angle.Y - y0, 0);
        Assert.Equal(10f, spin.angle.X, 3);
        rig.Engine.Time.timeScale = 0f;
        float y1 = spin.angle.Y;
        rig.Frames(30);
        Assert.Equal(y1, spin.angle.Y);
    }

    [Fact]
    public void A_label_faces_the_same_way_as_the_camera()
    {
        using var rig = new LevelRig();
        var go = new GameObject("Label");
        go.transform.position = new Vector3(3, 1, -60);
        go.AddComponent<InteractiveFollowCamera>();
        var cam = Camera.main!;
        // Keeps the follower from steering the camera away from the rotation set next.
        cam.GetComponent<FollowCamera>()!.enabled = false;
        cam.transform.rotation = MathUtil.FromEuler(25, 30, 0);
        rig.Frames(1);
        var camForward = cam.transform.forward;
        Assert.True(Vector3.Dot(camForward, go.transform.forward) > 0.99f);
        // Matching forward alone would let the label be rolled about the view axis.
        Assert.True(Vector3.Dot(cam.transform.up, go.transform.up) > 0.99f);
    }
}
