using Game;
using Platform;

namespace Game.Tests;

/// <summary>The menu and the HUD around a level, driven by the player's mouse.</summary>
public sealed class LevelWindowsTests : IDisposable
{
    readonly BootedGame game = new(s => s.Set("Ads:FillRate", "0"));
    readonly Pointer pointer;
    readonly CueRecorder cues;
    Engine E => game.Engine;
    WindowFrame Frame => UIController.Instance!.Frame;

    public LevelWindowsTests()
    {
        pointer = new Pointer(E);
        cues = CueRecorder.On(E);
        GameBoot.Start(E);
        Assert.True(pointer.FramesUntil(() => E.Scenes.ActiveScene?.name == "Level1" && Frame.Top is MenuWindow, 900));
        pointer.Frames(40); // the menu has finished opening
    }

    public void Dispose() => game.Dispose();

    MenuWindow Menu => Assert.IsType<MenuWindow>(Frame.Top);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_settings_gear_opens_the_settings_however_short_the_click(bool quick)
    {
        var gear = Menu.settingBtn!;
        if (quick) pointer.QuickClick(gear); else pointer.Click(gear);
        pointer.Frames(2);
        Assert.True(Frame.IsOpen(ScreenIds.SettingPopup), $"on top: {Frame.Top?.name}");
    }

    [Fact]
    public void Closing_the_hud_mid_level_brings_the_menu_over_a_fresh_level_and_play_starts_one_watcher_cycle()
    {
        pointer.Click(Menu.playBtn!);
        Assert.True(pointer.FramesUntil(() => Frame.Top is GamePlayWindow));
        pointer.Frames(60 * 3); // the crowd is running, the watcher has turned away
        var hud = Assert.IsType<GamePlayWindow>(Frame.Top);
        pointer.Frames(30);
        pointer.Click(hud.closeBtn!);

        Assert.True(pointer.FramesUntil(() => Frame.Top is MenuWindow && GameStates.Instance!.GameState == GameState.Prepare, 900));
        // the level under the menu is a fresh start: the crowd back on its disc and standing
        Assert.All(GameController.Instance!.enemies, e => Assert.InRange(e.transform.position.Z, GameController.SpawnCenter.Z - 10.01f, GameController.SpawnCenter.Z + 10.01f));
        var before = cues.Starts("synth:BossScan").Count;
        pointer.Frames(60 * 12);
        Assert.Equal(before, cues.Starts("synth:BossScan").Count); // nothing runs behind the menu

        pointer.Frames(40);
        pointer.Click(Menu.playBtn!);
        float playAt = E.Time.time;
        var scans = new List<float>();
        bool wasScanning = false;
        for (int f = 0; f < 60 * 30 && GameStates.Instance!.GameState == GameState.Playing; f++)
        {
            pointer.Frames();
            bool scanning = GameController.Instance!.isScanning;
            if (scanning && !wasScanning) scans.Add(E.Time.time - playAt);
            wasScanning = scanning;
        }
        var warnings = cues.Starts("synth:BossScan").Skip(before).Select(t => t - playAt).ToList();

        // one cycle of 9.8 s: the warning at 5.8 s, the scan a second later, and nothing in between
        Assert.True(warnings.Count >= 2, $"warnings at {string.Join(", ", warnings)}");
        for (int i = 0; i < warnings.Count; i++) Assert.Equal(5.8f + 9.8f * i, warnings[i], 0.1f);
        Assert.True(scans.Count >= 2, $"scans at {string.Join(", ", scans)}");
        for (int i = 0; i < scans.Count; i++) Assert.Equal(6.8f + 9.8f * i, scans[i], 0.1f);
    }
}
