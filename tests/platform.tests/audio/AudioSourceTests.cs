/*
 * Checks the AudioSource component, which plays a clip through the audio service and ties the
 * sound to the life of its object. Each test creates an AudioRig first, then adds a source with
 * AddSource and looks at both the source's state and the voices on the rig's device.
 */
using Platform;

namespace Platform.Tests;

public class AudioSourceTests
{
    /// <summary>
    /// Loops by default, so a sound that is gone was stopped by the test's own action and not by
    /// the end of a short clip.
    /// </summary>
    static AudioSource AddSource(string clip, AudioChannel channel = AudioChannel.Effects, bool playOnAwake = false, bool loop = true)
    {
        var go = new GameObject("Speaker");
        go.SetActive(false); // fields first, then it wakes
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.channel = channel;
        s.playOnAwake = playOnAwake;
        s.loop = loop;
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void Play_on_awake_starts_the_sound_and_disabling_the_source_stops_it()
    {
        using var rig = new AudioRig();
        var source = AddSource("synth:Click", playOnAwake: true);
        Assert.True(source.isPlaying);
        var click = rig.Audio.GetClip("synth:Click")!;
        Assert.True(Assert.Single(rig.VoicesOf(click)).Loop);

        source.enabled = false;
        Assert.False(source.isPlaying);
        Assert.Empty(rig.Device.Voices);

        // Enabling counts as waking again: with playOnAwake set, the sound starts without a call
        // to Play.
        source.enabled = true;
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void Destroying_the_object_stops_its_sound()
    {
        using var rig = new AudioRig();
        var source = AddSource("synth:Coin", playOnAwake: true);

        rig.Engine.Destroy(source.gameObject);
        // The frame lets the destruction take effect before the voices are checked.
        rig.Run(AudioRig.Frame);

        Assert.Empty(rig.Device.Voices);
    }

    [Fact]
    public void A_music_source_replaces_the_music_and_its_volume_follows_the_field()
    {
        using var rig = new AudioRig();
        var before = rig.Audio.PlayMusic(AudioRig.Tone("Menu", 2f, loop: true));
        var source = AddSource("synth:BossSong", AudioChannel.Music);

        source.volume = 0.4f;
        source.Play();
        var song = rig.Audio.GetClip("synth:BossSong")!;
        Assert.False(rig.Audio.IsPlaying(before));
        Assert.Same(song, rig.Audio.CurrentMusic);
        Assert.Equal(0.4f, rig.VolumeOf(song), 4);

        source.volume = 0.1f;
        // No frame runs between the change and this check, so the field has to reach the playing
        // voice at once.
        Assert.Equal(0.1f, rig.VolumeOf(song), 4);
    }

    [Fact]
    public void Play_one_shot_sounds_beside_the_source_own_sound()
    {
        using var rig = new AudioRig();
        var source = AddSource("synth:Whoosh", playOnAwake: true);
        var coin = AudioRig.Tone("Coin", 0.25f);

        source.PlayOneShot(coin, 0.5f);
        source.PlayOneShot(coin, 0.5f);

        // Each call gets its own voice, even for the same clip, and neither takes over the voice
        // of the source.
        Assert.Equal(2, rig.VoicesOf(coin).Count);
        Assert.True(source.isPlaying);
    }

    /// <summary>
    /// The clip is asked for three times, by two sources waking and one explicit Play, yet a single
    /// error may appear. A name without the synth prefix is looked up as a file, so the message
    /// names the path with its .sfx.json ending.
    /// </summary>
    [ExpectErrorLog("Audio")]
    [Theory]
    [InlineData("synth:Kazoo", "Kazoo")]
    [InlineData("Audio/Kazoo", "Audio/Kazoo.sfx.json")]
    public void An_unknown_clip_is_logged_once_and_plays_nothing(string clip, string named)
    {
        using var rig = new AudioRig();

        var a = AddSource(clip, playOnAwake: true);
        var b = AddSource(clip, playOnAwake: true);
        b.Play();
        rig.Run(AudioRig.Frame);

        var error = Assert.Single(rig.Logs.Errors);
        Assert.Contains(named, error.Message);
        Assert.False(a.isPlaying);
        Assert.Empty(rig.Device.Voices);
    }
}
