namespace Game.Core;

/// <summary>The sound table, read from "Configuration/SoundData".</summary>
public sealed class SoundData
{
    public List<SoundElement> soundElements = new();
}
