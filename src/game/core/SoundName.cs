namespace Game.Core;

/// <summary>The game's sound cues, played with <see cref="SoundManager.PlaySound"/>.</summary>
public enum SoundName
{
    MusicBackground = 0,
    Click = 1,
    BG1 = 2,
    BG2 = 3,
    BG3 = 4,
    BossSong = 5,
    GunFire = 6,
    BossScan = 7,
    Lose = 8,
    Win = 9,
}

/// <summary>The channel a cue plays on.</summary>
public enum AudioType
{
    Music = 0,
    Sound = 1,
    UISound = 2,
}
