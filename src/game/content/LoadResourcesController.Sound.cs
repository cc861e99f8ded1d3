namespace Game.Content;

public sealed partial class LoadResourcesController
{
    /// <summary>The sound table "Configuration/SoundData".</summary>
    public SoundData? LoadSoundData() => LoadSoundData<SoundData>();
}
