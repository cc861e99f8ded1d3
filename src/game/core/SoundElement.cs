namespace Game.Core;

/// <summary>One entry of the sound table: the clip of a cue and how it plays.</summary>
public sealed class SoundElement
{
    public SoundName soundName;
    public AudioType audioType;
    /// <summary>A clip name for the audio service: "synth:NAME" or the path of a recipe file.</summary>
    public string clip = "";
    public float volume = 1f;
    /// <summary>Music only: repeat the clip.</summary>
    public bool loop;
    /// <summary>Music only: keep playing across scene loads.</summary>
    public bool persist;
    /// <summary>Music only.</summary>
    public float fadeInSeconds;
    /// <summary>Music only: the fade when this music is stopped by another.</summary>
    public float fadeOutSeconds;
}
