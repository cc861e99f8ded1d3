/*
 * Checks the audio service by what reaches its device: which voices exist, and their volume,
 * position, loop and pause state. Most tests build an AudioRig, start music or effects from tones
 * of a chosen length, advance the engine by frames and compare the service's handles with the
 * device's voices. Where a test expects the service itself to end a sound, the tone is longer than
 * the time run or loops, so that the clip cannot have run out by itself.
 */
using Platform;

namespace Platform.Tests;

public class MusicTests
{
    [Fact]
    public void A_new_music_replaces_the_one_playing()
    {
        using var rig = new AudioRig();
        var meadow = AudioRig.Tone("Meadow", 2f, loop: true);
        var cave = AudioRig.Tone("Cave", 2f, loop: true);

        var first = rig.Audio.PlayMusic(meadow);
        rig.Run(0.5f);
        var second = rig.Audio.PlayMusic(cave);
        rig.Run(AudioRig.Frame);

        // Without a fade the change is complete after one frame: the old voice is gone from the
        // device, not just silent.
        Assert.Same(cave, rig.Audio.CurrentMusic);
        Assert.False(rig.Audio.IsPlaying(first));
        Assert.True(rig.Audio.IsPlaying(second));
        Assert.Empty(rig.VoicesOf(meadow));
        Assert.True(Assert.Single(rig.Device.Voices).Loop);
    }

    /// <summary>
    /// Both fades are linear over the same second, so the two volumes add up to 1. After 0.25 s the
    /// old music is at 1 - 0.25 = 0.75 and the new one at 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.75f, 0.25f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.75f, 0.25f, 0.75f)]
    public void With_a_fade_the_old_music_fades_out_while_the_new_one_fades_in(float seconds, float oldVolume, float newVolume)
    {
        using var rig = new AudioRig();
        var meadow = AudioRig.Tone("Meadow", 4f, loop: true);
        var cave = AudioRig.Tone("Cave", 4f, loop: true);
        rig.Audio.PlayMusic(meadow);
        rig.Run(0.5f);

        rig.Audio.PlayMusic(cave, fadeSeconds: 1f);
        rig.Run(seconds);

        Assert.Equal(oldVolume, rig.VolumeOf(meadow), 3);
        Assert.Equal(newVolume, rig.VolumeOf(cave), 3);
        Assert.Same(cave, rig.Audio.CurrentMusic);
    }

    [Fact]
    public void A_fade_out_reaches_zero_and_then_the_music_stops()
    {
        using var rig = new AudioRig();
        var meadow = AudioRig.Tone("Meadow", 4f, loop: true);
        var handle = rig.Audio.PlayMusic(meadow);
        rig.Run(0.25f);

        rig.Audio.StopMusic(1f);
        // The music counts as stopped as soon as the fade-out begins, although its voice stays on
        // the device until the fade ends.
        Assert.False(rig.Audio.IsMusicPlaying);
        var heard = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            // Samples one frame before each quarter second, because at the last quarter the voice
            // is already removed and has no volume to read. The first value, 0.8125, is 1 - (0.25
            // - 0.0625), with a frame of 0.0625 s.
            rig.Run(0.25f - AudioRig.Frame);
            heard.Add(rig.VolumeOf(meadow));
            rig.Run(AudioRig.Frame);
        }

        Assert.Equal(new[] { 0.8125f, 0.5625f, 0.3125f, 0.0625f }, heard.Select(v => MathF.Round(v, 4)));
        Assert.Empty(rig.Device.Voices);
        Assert.False(rig.Audio.IsPlaying(handle));
        Assert.Equal(0, rig.Audio.Count);
    }

    [Fact]
    public void Fades_run_in_real_time_while_the_game_is_paused()
    {
        using var rig = new AudioRig();
        rig.Audio.PlayMusic(AudioRig.Tone("Meadow", 4f, loop: true));
        // A time scale of zero stops scaled game time, so a fade that counted in it would never
        // finish and the voice would remain.
        rig.Engine.Time.timeScale = 0;

        rig.Audio.StopMusic(0.5f);
        rig.Run(0.5f + AudioRig.Frame);

        Assert.Empty(rig.Device.Voices);
    }

    [Fact]
    public void The_music_already_playing_is_not_restarted()
    {
        using var rig = new AudioRig();
        var meadow = AudioRig.Tone("Meadow", 4f, loop: true);
        var first = rig.Audio.PlayMusic(meadow);
        rig.Run(1f);

        // Asking for the clip that is already the current music returns the existing handle, even
        // with a fade given. The position of 1 s shows that the voice went on from where it was.
        var again = rig.Audio.PlayMusic(meadow, fadeSeconds: 0.5f);

        Assert.Equal(first, again);
        Assert.Equal(1, rig.Device.PlaysStarted);
        Assert.Equal(1f, Assert.Single(rig.Device.Voices).Position, 3);
    }

    [Fact]
    public void A_music_played_once_ends_with_its_clip()
    {
        using var rig = new AudioRig();
        rig.Audio.PlayMusic(AudioRig.Tone("Jingle", 0.5f), loop: false);

        // The extra frame carries the clock past the exact end of the clip, so the result does not
        // hang on how the boundary itself is treated.
        rig.Run(0.5f + AudioRig.Frame);

        Assert.False(rig.Audio.IsMusicPlaying);
        Assert.Null(rig.Audio.CurrentMusic);
        Assert.Empty(rig.Device.Voices);
    }
}

public class EffectTests
{
    [Fact]
    public void Effects_play_side_by_side_and_end_with_their_clips()
    {
        using var rig = new AudioRig();
        var coin = AudioRig.Tone("Coin", 0.25f);
        var shot = AudioRig.Tone("Shot", 0.5f);

        rig.Audio.PlayEffect(coin);
        rig.Audio.PlayEffect(coin);
        var s = rig.Audio.PlayEffect(shot, 0.5f);
        Assert.Equal(3, rig.Audio.EffectsPlaying);
        // Read before any frame has run: the volume is on the voice as soon as the effect starts.
        Assert.Equal(0.5f, rig.VolumeOf(shot));

        rig.Run(0.25f + AudioRig.Frame);
        Assert.Empty(rig.VoicesOf(coin));
        Assert.True(rig.Audio.IsPlaying(s));

        // Together with the run above this makes 0.5 s plus one frame, just past the end of the
        // longer clip.
        rig.Run(0.25f);
        Assert.Equal(0, rig.Audio.Count);
    }

    /// <summary>
    /// Starts four effects more than the limit allows. None can end by itself within one frame, so
    /// the first four handles must have been dropped to make room, in the order they were started.
    /// </summary>
    [Fact]
    public void Past_the_voice_limit_the_oldest_effects_make_room()
    {
        using var rig = new AudioRig();
        var clips = Enumerable.Range(0, AudioService.EffectVoiceLimit + 4).Select(i => AudioRig.Tone("Shot" + i, 2f)).ToList();

        var handles = clips.Select(c => rig.Audio.PlayEffect(c)).ToList();
        rig.Run(AudioRig.Frame);

        Assert.Equal(AudioService.EffectVoiceLimit, rig.Device.Voices.Count);
        Assert.All(handles.Take(4), h => Assert.False(rig.Audio.IsPlaying(h)));
        Assert.All(handles.Skip(4), h => Assert.True(rig.Audio.IsPlaying(h)));
    }

    [Fact]
    public void Music_does_not_count_against_the_effect_voices()
    {
        using var rig = new AudioRig();
        var music = rig.Audio.PlayMusic(AudioRig.Tone("Meadow", 4f, loop: true));

        // Two effects over the limit force the service to drop voices. The music is the oldest
        // sound here, so it would be the first to go if it shared the effects' limit.
        for (int i = 0; i < AudioService.EffectVoiceLimit + 2; i++) rig.Audio.PlayEffect(AudioRig.Tone("Shot" + i, 2f));

        Assert.True(rig.Audio.IsPlaying(music));
        Assert.Equal(AudioService.EffectVoiceLimit + 1, rig.Device.Voices.Count);
    }

    [Fact]
    public void A_paused_effect_holds_its_place_until_resumed()
    {
        using var rig = new AudioRig();
        var hum = AudioRig.Tone("Hum", 0.5f);
        var h = rig.Audio.PlayEffect(hum);
        rig.Run(0.25f);

        rig.Audio.Pause(h);
        // The pause lasts longer than the whole 0.5 s clip, so a position that kept moving would
        // have ended the sound.
        rig.Run(1f);
        Assert.True(rig.Audio.IsPaused(h));
        Assert.Equal(0.25f, Assert.Single(rig.Device.Voices).Position, 3);

        rig.Audio.Resume(h);
        // A quarter second of the clip is left, and one more frame takes it past the end.
        rig.Run(0.25f + AudioRig.Frame);
        Assert.False(rig.Audio.IsPlaying(h));
    }

    [Fact]
    public void Stepping_the_service_with_sounds_playing_allocates_nothing()
    {
        using var rig = new AudioRig();
        rig.Audio.PlayMusic(AudioRig.Tone("Meadow", 2f, loop: true), fadeSeconds: 4f);
        rig.Audio.PlayEffect(AudioRig.Tone("Hum", 8f), loop: true);
        // Gets the sounds going before measuring. At 0.5 s the 4 s fade is still under way, so the
        // measured steps begin with a volume in motion as well as looping voices.
        rig.Run(0.5f);
        var system = rig.Engine.GetSystem<AudioService>()!;

        // Calls the service's step directly, which keeps the rest of the engine's frame out of the
        // measurement.
        long allocated = Allocations.LeastOf(3, () => { for (int i = 0; i < 64; i++) system.FrameStep(rig.Engine); });

        Assert.Equal(0, allocated);
        Assert.Equal(2, rig.Device.Voices.Count);
    }
}

public class ChannelVolumeTests
{
    /// <summary>
    /// The volume heard is the sound's own volume times its channel's, with the channel held to
    /// 0..1. In the second row the effect is 0.8 * 0.25 = 0.2. A null leaves the preference unset,
    /// which gives a channel volume of 1.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1f, 0.8f)]
    [InlineData(0.5f, 0.25f, 0.5f, 0.2f)]
    [InlineData(0f, 1f, 0f, 0.8f)]
    [InlineData(1.5f, -0.5f, 1f, 0f)] // out of range: held to 0..1
    public void Channel_volumes_come_from_the_preferences(float? music, float? effects, float musicHeard, float effectHeard)
    {
        using var rig = new AudioRig();
        if (music.HasValue) rig.Engine.Prefs.SetFloat(rig.Audio.MusicVolumeKey, music.Value);
        if (effects.HasValue) rig.Engine.Prefs.SetFloat(rig.Audio.EffectsVolumeKey, effects.Value);
        var meadow = AudioRig.Tone("Meadow", 2f, loop: true);
        var coin = AudioRig.Tone("Coin", 2f);

        rig.Audio.PlayMusic(meadow);
        rig.Audio.PlayEffect(coin, 0.8f);

        Assert.Equal(musicHeard, rig.VolumeOf(meadow), 4);
        Assert.Equal(effectHeard, rig.VolumeOf(coin), 4);
    }

    [Fact]
    public void Reloading_the_volumes_applies_changed_preferences_to_sounds_playing()
    {
        using var rig = new AudioRig();
        var meadow = AudioRig.Tone("Meadow", 2f, loop: true);
        rig.Audio.PlayMusic(meadow, volume: 0.5f);
        rig.Run(AudioRig.Frame);

        rig.Engine.Prefs.SetFloat(rig.Audio.MusicVolumeKey, 0.5f);
        rig.Run(AudioRig.Frame);
        Assert.Equal(0.5f, rig.VolumeOf(meadow), 4); // read again only when asked

        rig.Audio.ReloadVolumes();
        rig.Run(AudioRig.Frame);
        // The sound's own 0.5 times the reloaded channel volume of 0.5; the voice is adjusted
        // without being restarted.
        Assert.Equal(0.25f, rig.VolumeOf(meadow), 4);
    }

    [Fact]
    public void Setting_a_channel_volume_applies_it_and_keeps_it_in_the_preferences()
    {
        using var rig = new AudioRig();
        var coin = AudioRig.Tone("Coin", 2f);
        rig.Audio.PlayEffect(coin);

        rig.Audio.EffectsVolume = 0.3f;
        rig.Run(AudioRig.Frame);

        Assert.Equal(0.3f, rig.VolumeOf(coin), 4);
        Assert.Equal(0.3f, rig.Engine.Prefs.GetFloat(rig.Audio.EffectsVolumeKey), 4);
        // The other channel keeps its default, so the setter touches only its own.
        Assert.Equal(1f, rig.Audio.MusicVolume);
    }
}

public class SceneChangeAudioTests
{
    const string Meadow = """{ "objects": [ { "name": "Birds", "components": [ { "type": "AudioSource", "clip": "synth:Click", "loop": true } ] } ] }""";
    const string Cave = """{ "objects": [ { "name": "Drips", "components": [ { "type": "AudioSource", "clip": "synth:Coin", "loop": true } ] } ] }""";

    /// <summary>
    /// Returns a rig with the Meadow scene loaded, which the caller has to dispose. Both scene
    /// files are written through the rig's setup callback, so the later change to Cave finds its
    /// file.
    /// </summary>
    static AudioRig Loaded()
    {
        var rig = new AudioRig(r => { r.Write("Scenes/Meadow.json", Meadow); r.Write("Scenes/Cave.json", Cave); });
        rig.Engine.Scenes.LoadSceneAsync("Meadow");
        rig.Run(AudioRig.Frame);
        return rig;
    }

    /// <summary>
    /// Steps until the load reports that it is done, then runs one more frame so the checks see the
    /// state after the change has settled.
    /// </summary>
    static void LoadCave(AudioRig rig)
    {
        var op = rig.Engine.Scenes.LoadSceneAsync("Cave");
        Assert.True(rig.Engine.StepUntil(() => op!.isDone, 10, AudioRig.Frame));
        rig.Run(AudioRig.Frame);
    }

    [Fact]
    public void A_scene_change_stops_sounds_not_marked_persistent_and_keeps_persistent_music()
    {
        using var rig = Loaded();
        var meadowMusic = AudioRig.Tone("MeadowTheme", 4f, loop: true);
        var music = rig.Audio.PlayMusic(meadowMusic, persistent: true);
        var wind = rig.Audio.PlayEffect(AudioRig.Tone("Wind", 4f), loop: true);
        var bell = rig.Audio.PlayEffect(AudioRig.Tone("Bell", 4f), persistent: true);
        var birds = rig.Engine.Find("Birds")!.GetComponent<AudioSource>()!;
        Assert.True(birds.isPlaying);

        LoadCave(rig);

        Assert.True(rig.Audio.IsPlaying(music));
        Assert.Same(meadowMusic, rig.Audio.CurrentMusic);
        Assert.Single(rig.VoicesOf(meadowMusic));
        Assert.False(rig.Audio.IsPlaying(wind));
        Assert.True(rig.Audio.IsPlaying(bell));
        Assert.Empty(rig.VoicesOf(rig.Audio.GetClip("synth:Click")!)); // its object went with its scene
        var drips = rig.Engine.Find("Drips")!.GetComponent<AudioSource>()!;
        Assert.True(drips.isPlaying); // started while the new scene was built
        // The three are the persistent music, the persistent bell and the new scene's drips. The
        // wind and the birds have lost their voices.
        Assert.Equal(3, rig.Device.Voices.Count);
    }

    [Fact]
    public void Music_not_marked_persistent_ends_with_its_scene()
    {
        using var rig = Loaded();
        var music = rig.Audio.PlayMusic(AudioRig.Tone("MeadowTheme", 4f, loop: true));

        LoadCave(rig);

        Assert.False(rig.Audio.IsPlaying(music));
        Assert.False(rig.Audio.IsMusicPlaying);
    }

    /// <summary>
    /// The source is not marked persistent in any way; it keeps playing because its object survives
    /// the load. Play is called by hand because the object is already active when the source is
    /// added, before its clip is set.
    /// </summary>
    [Fact]
    public void A_source_on_an_object_kept_across_loads_keeps_playing()
    {
        using var rig = Loaded();
        var keeper = new GameObject("Jukebox");
        rig.Engine.DontDestroyOnLoad(keeper);
        var source = keeper.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = "synth:Whoosh";
        source.loop = true;
        source.Play();

        LoadCave(rig);

        Assert.True(source.isPlaying);
    }
}

public class AudioDeviceTests
{
    [Fact]
    public void Without_a_device_the_service_plays_on_a_silent_one_that_keeps_count()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var audio = engine.GetSystem<AudioService>()!;

        var h = audio.PlayEffect(AudioRig.Tone("Coin", 0.25f));

        var silent = Assert.IsType<SilentAudioDevice>(audio.Device);
        Assert.False(silent.IsAudible);
        Assert.True(audio.IsPlaying(h));
        Assert.Equal(1, silent.PlaysStarted);
        // Eight frames of 0.0625 s are 0.5 s, twice the length of the clip. The silent device
        // still moves time forward, so effects end on it as they would on an audible one.
        engine.Step(8, AudioRig.Frame);
        Assert.False(audio.IsPlaying(h));
        Assert.Empty(silent.Voices);
    }

    [ExpectErrorLog("Audio")]
    [Fact]
    public void Preloading_hands_the_clips_to_the_device_before_they_play()
    {
        using var rig = new AudioRig();

        int found = rig.Audio.Preload("synth:Coin", "synth:Click", "synth:Kazoo");
        // Playing a preloaded clip must not load it again, so the device's count stays at the two
        // clips found. The unknown name is left out of the returned count and logged.
        rig.Audio.PlayEffect("synth:Coin");

        Assert.Equal(2, found);
        Assert.Equal(2, rig.Device.LoadedClips);
        Assert.Single(rig.Logs.Errors, e => e.Message.Contains("Kazoo"));
    }

    [Fact]
    public void When_a_device_arrives_looping_sounds_move_to_it_and_one_shots_end()
    {
        using var res = new TempResources();
        var engine = res.CreateEngine();
        var audio = engine.GetSystem<AudioService>()!;
        var music = audio.PlayMusic(AudioRig.Tone("Meadow", 2f, loop: true));
        var coin = audio.PlayEffect(AudioRig.Tone("Coin", 2f));
        engine.Step(1, AudioRig.Frame);

        var device = new SilentAudioDevice();
        engine.SetService<IAudioDevice>(device);
        // The new device is taken up by the next step. Both tones last 2 s and only two frames
        // have run, so the coin ended because of the move and not because its clip was over.
        engine.Step(1, AudioRig.Frame);

        Assert.True(audio.IsPlaying(music));
        Assert.False(audio.IsPlaying(coin));
        Assert.True(Assert.Single(device.Voices).Loop);
    }
}

public class BackgroundAudioTests
{
    [Fact]
    public void Going_to_the_background_holds_every_sound_and_coming_back_resumes_only_those_it_held()
    {
        using var rig = new AudioRig();
        var meadow = AudioRig.Tone("Meadow", 4f, loop: true);
        var bell = AudioRig.Tone("Bell", 3f);
        rig.Audio.PlayMusic(meadow);
        var effect = rig.Audio.PlayEffect(bell);
        rig.Run(0.25f);
        rig.Audio.Pause(effect); // paused by the game itself

        // Two kinds of pause meet here: the engine's hold on the music and the game's own pause of
        // the bell. Coming back may lift only the first, or a sound the game had silenced would
        // start again.
        rig.Engine.SetPaused(true);
        Assert.True(Assert.Single(rig.VoicesOf(meadow)).Paused);

        rig.Engine.SetPaused(false);
        Assert.False(Assert.Single(rig.VoicesOf(meadow)).Paused);
        Assert.True(Assert.Single(rig.VoicesOf(bell)).Paused);
    }
}
