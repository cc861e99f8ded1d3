/*
 * Tests the sound manager from a cue name down to the voices on a silent device. SoundRig boots
 * the game, swaps in the device and feeds the manager a table filled by the test, so volumes,
 * fades and overlaps can be read from the device's voices. The usual order is to add table
 * entries, take Manager, play a cue, run the engine for some time and then look at the voices. The
 * last test leaves the rig out and checks the table that ships with the game.
 */
using Game;
using Platform;

namespace Game.Tests;

/// <summary>The booted game's sound service on a silent device, with a sound table of the test's own.</summary>
sealed class SoundRig : IDisposable
{
    readonly BootedGame game = new();
    public Engine Engine => game.Engine;
    public SilentAudioDevice Device { get; } = new();
    public SoundData Table { get; } = new();
    /// <summary>
    /// Counts how often the manager asked for the table, which shows whether a lookup was cached.
    /// </summary>
    public int Reads;
    public CoreLogCapture Logs { get; } = new();

    /// <summary>
    /// The field initialisers have booted the game by now. Device and preferences are set here,
    /// before a test takes Manager, so that its first sound already uses them.
    /// </summary>
    public SoundRig(Action<IPreferenceStore>? prefs = null)
    {
        Engine.MakeCurrent();
        Engine.SetService<IAudioDevice>(Device);
        prefs?.Invoke(Engine.Prefs);
    }

    public SoundManager Manager
    {
        get
        {
            var m = SoundManager.For(Engine);
            // Set on each access of the property, so the manager reads the rig's table and each
            // read is counted.
            m.DataSource = () => { Reads++; return Table; };
            return m;
        }
    }

    public void Add(SoundName name, AudioType type, string clip, float volume = 1f, float fadeIn = 0f, float fadeOut = 0f, bool loop = true) =>
        Table.soundElements.Add(new SoundElement { soundName = name, audioType = type, clip = clip, volume = volume, loop = loop, fadeInSeconds = fadeIn, fadeOutSeconds = fadeOut });

    public List<SilentAudioDevice.Voice> VoicesOf(string clip)
    {
        // the recipes all differ in length, which tells their voices apart
        var c = AudioService.For(Engine).GetClip(clip)!;
        // Voices carry no clip name here, so they are matched by length with a tolerance of 0.0001
        // seconds. Two clips of equal length would be mixed up.
        return Device.Voices.Where(v => MathF.Abs(v.Length - c.length) < 1e-4f).ToList();
    }

    /// <summary>
    /// Steps in sixteenths of a second, which a float holds exactly, so fade times add up without
    /// drift. Half a second is 8 steps; 1/32 of a second or less rounds to none.
    /// </summary>
    public void Run(float seconds) => Engine.Step((int)MathF.Round(seconds * 16f), 1f / 16f);

    public void Dispose()
    {
        Logs.Dispose();
        game.Dispose();
    }
}

public sealed class SoundTests
{
    [ExpectErrorLog("SoundManager")]
    [Fact]
    public void The_table_is_read_once_per_name_found_or_not()
    {
        using var rig = new SoundRig();
        rig.Add(SoundName.Click, AudioType.Sound, "synth:Click");
        var m = rig.Manager;

        Assert.True(SoundManager.PlaySound(SoundName.Click));
        Assert.True(SoundManager.PlaySound(SoundName.Click));
        Assert.Equal(1, rig.Reads);

        Assert.False(SoundManager.PlaySound(SoundName.Win));
        Assert.False(SoundManager.PlaySound(SoundName.Win));
        // The miss cost one read, not two: the null entry is cached under the name. The error is
        // still logged on both attempts.
        Assert.Equal(2, rig.Reads);
        Assert.True(m.soundDict.ContainsKey(SoundName.Win));
        Assert.Null(m.soundDict[SoundName.Win]);
        Assert.Equal(2, rig.Logs.Count("soundElements has no entry with soundName Win"));
    }

    [Fact]
    public void A_new_music_fades_in_while_the_old_one_leaves_with_its_own_fade_out()
    {
        using var rig = new SoundRig();
        rig.Add(SoundName.BG3, AudioType.Music, "synth:BG3", fadeIn: 0f, fadeOut: 2f);
        rig.Add(SoundName.BossSong, AudioType.Music, "synth:BossSong", fadeIn: 0.5f, fadeOut: 0f);
        var m = rig.Manager;
        m.Play(SoundName.BG3);
        rig.Run(0.5f);
        Assert.Equal(1f, Assert.Single(rig.VoicesOf("synth:BG3")).Volume, 3);

        m.Play(SoundName.BossSong);
        rig.Run(1f);
        Assert.Equal(1f, Assert.Single(rig.VoicesOf("synth:BossSong")).Volume, 2);
        // One second into a fade-out of two the old music should be near 0.5, while the new one
        // finished its half-second fade-in. After 1.25 seconds more, 2.25 in total, the old voice
        // has ended.
        Assert.InRange(Assert.Single(rig.VoicesOf("synth:BG3")).Volume, 0.4f, 0.6f);
        rig.Run(1.25f);
        Assert.Empty(rig.VoicesOf("synth:BG3"));
        Assert.Same(AudioService.For(rig.Engine).GetClip("synth:BossSong"), AudioService.For(rig.Engine).CurrentMusic);
    }

    [Fact]
    public void Music_plays_at_the_preferred_music_volume()
    {
        using var rig = new SoundRig(p => p.SetFloat("VolumeMusic", 0.5f));
        rig.Add(SoundName.BG3, AudioType.Music, "synth:BG3", volume: 0.8f);
        rig.Manager.Play(SoundName.BG3);
        rig.Run(0.25f);
        // The entry's volume times the preference: 0.8 × 0.5 = 0.4.
        Assert.Equal(0.4f, Assert.Single(rig.VoicesOf("synth:BG3")).Volume, 3);
    }

    [Fact]
    public void Effects_overlap_and_interface_cues_stay_silent()
    {
        using var rig = new SoundRig();
        rig.Add(SoundName.GunFire, AudioType.Sound, "synth:Gunfire", volume: 0.7f);
        rig.Add(SoundName.Click, AudioType.UISound, "synth:Click");
        var m = rig.Manager;
        m.Play(SoundName.GunFire);
        m.Play(SoundName.GunFire);
        Assert.False(m.Play(SoundName.Click));
        // A single step, short enough that both gunfire voices are still sounding.
        rig.Run(0.0625f);
        Assert.Equal(2, rig.VoicesOf("synth:Gunfire").Count);
        Assert.Empty(rig.VoicesOf("synth:Click"));
    }

    [ExpectErrorLog("SoundManager")]
    [Fact]
    public void An_unknown_channel_is_logged_with_the_field()
    {
        using var rig = new SoundRig();
        // The cast puts a number in the table that the manager does not know as a channel.
        rig.Add(SoundName.Lose, (AudioType)7, "synth:Lose");
        Assert.False(rig.Manager.Play(SoundName.Lose));
        Assert.Equal(1, rig.Logs.Count("audioType 7"));
    }

    [Fact]
    public void The_shipped_table_has_a_playable_entry_for_every_cue()
    {
        using var game = new BootedGame();
        game.Engine.MakeCurrent();
        using var logs = new CoreLogCapture();
        var table = LoadResourcesController.Instance.LoadSoundData();
        Assert.NotNull(table);
        foreach (var name in Enum.GetValues<SoundName>())
        {
            // Single fails on a missing entry and on a duplicate one alike.
            var e = Assert.Single(table!.soundElements, x => x.soundName == name);
            Assert.NotNull(AudioService.For(game.Engine).GetClip(e.clip));
            // An interface cue would be refused by Play and stay silent, so none may be in the
            // table.
            Assert.NotEqual(AudioType.UISound, e.audioType);
        }
        Assert.True(SoundManager.PlaySound(SoundName.BG3));
        Assert.DoesNotContain(logs.Sink.Entries, x => x.Level >= LogLevel.Error);
    }
}
