using Platform;

namespace Game;

/// <summary>The only way to check, grant and spend resources; bound to the live save record.</summary>
public sealed class ResourcesUtil : SingletonMonoDontDestroy<ResourcesUtil>
{
    public DataCreatePlayer? Record { get; private set; }

    public void InitResources()
    {
        Record = GameManager.Instance!.dataCreatePlayer;
    }
}
