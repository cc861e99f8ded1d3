using System.Numerics;
using Game;
using Platform;

namespace Game.Tests;

/// <summary>What the heads-up display shows of the watcher's cycle, of a catch and of the finish, with no sound to go by.</summary>
public sealed class LevelCuesTests : IDisposable
{
    readonly LevelRig rig = new();
    WindowFrame Frame => UIController.Instance!.Frame;
    LevelCues Cues => Frame.Get(ScreenIds.GamePlayWindow)!.GetComponent<LevelCues>()!;

    public void Dispose() => rig.Dispose();

    static bool Shows(Component? c) => c != null && c.gameObject.activeInHierarchy;

    // seconds after play: what the player sees then
    [Theory]
    [InlineData(3.0f, "", false, "")]
    [InlineData(6.2f, "FREEZE!", true, "!")]   // the warning: the head turns back for one second
    [InlineData(7.2f, "", true, "3")]          // the scan: three seconds counted down on a red edge
    [InlineData(8.9f, "", true, "1")]
    [InlineData(10.2f, "GO!", false, "")]      // the head turned away again
    public void The_watchers_cycle_reads_on_screen(float seconds, string banner, bool edge, string ring)
    {
        rig.Play();
        rig.Seconds(seconds);
        var cues = Cues;
        Assert.Equal(banner.Length > 0, Shows(cues.banner));
        if (banner.Length > 0) Assert.Equal(banner, cues.banner!.text);
        Assert.Equal(edge, Shows(cues.edgeTint));
        Assert.Equal(ring.Length > 0, Shows(cues.ring));
        if (ring.Length > 0) Assert.Equal(ring, cues.ringText!.text);
        Assert.Equal(ring is "3" or "1", Shows(cues.subBanner));
    }

    [Fact]
    public void Being_shot_flashes_the_screen_and_says_caught_at_once_and_the_runner_loses_its_marker()
    {
        var marker = rig.Player.GetComponent<PlayerMarker>()!;
        Assert.Equal("YOU", marker.Label!.text);
        rig.Play();
        Assert.True(Shows(marker.Label));
        rig.Press(LevelRig.Field);   // and keeps running into the scan
        Assert.True(rig.Engine.StepUntil(() => rig.Player.isDeath, 60 * 9));
        rig.Frames(2);
        Assert.Equal("CAUGHT!", Cues.banner!.text);
        Assert.True(Shows(Cues.banner));
        Assert.True(Shows(Cues.flash));
        Assert.False(Shows(Cues.edgeTint));
        Assert.False(Shows(marker.Label));
        rig.Release();
        rig.Seconds(1.5f);
        // the banner holds until the lose popup comes
        Assert.True(Shows(Cues.banner));
        Assert.False(Shows(Cues.flash));
    }

    [Fact]
    public void The_finish_throws_confetti_and_the_camera_backs_off_before_the_arch_until_the_win_popup()
    {
        rig.Play();
        var finish = rig.Engine.Find("Finish")!;
        float arch = rig.Engine.Find("FinishArch")!.transform.Find("Banner")!.position.Z;
        var camera = rig.Engine.FindObjectOfType<FollowCamera>()!;
        rig.Press(LevelRig.Field);
        rig.Player.transform.position = finish.transform.position - new Vector3(0, 1, 3f);
        rig.Seconds(0.6f);
        Assert.Equal("FINISH!", Cues.banner!.text);
        // no runner's number is left to show through the arch
        Assert.DoesNotContain(rig.Engine.FindObjectsOfType<CharacterEnemy>(), r => r.textNumber != null && r.textNumber.isActiveAndEnabled);
        Assert.True(Cues.ConfettiOnScreen() >= LevelCues.ConfettiPieces / 4, $"{Cues.ConfettiOnScreen()} confetti pieces on screen at first");
        float highest = 0f, nearest = float.MinValue;
        for (int i = 0; i < 150 && !Frame.IsOpen(ScreenIds.WinPopup); i++)
        {
            // however far the dash takes the runner, the camera stays before the arch
            if (i == 60) rig.Player.transform.position = new Vector3(0f, 0f, arch + 30f);
            // the confetti still falls just before the popup comes
            if (i == 130) Assert.True(Cues.ConfettiOnScreen() >= LevelCues.ConfettiPieces / 4, $"{Cues.ConfettiOnScreen()} confetti pieces on screen at the end");
            rig.Frames(1);
            nearest = MathF.Max(nearest, camera.transform.position.Z);
            highest = MathF.Max(highest, camera.transform.position.Y);
        }
        Assert.True(nearest <= arch - camera.archClearance + 0.01f, $"the camera came to {nearest:0.0} with the arch at {arch:0.0}");
        Assert.True(highest > camera.offset.Y + 2f, "the camera did not pull back");
        Assert.Equal(AnimType.Win, rig.Player.characterAnimation!.CurrentAnimType);
    }
}
