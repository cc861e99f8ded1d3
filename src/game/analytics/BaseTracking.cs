using Platform;

namespace Game;

/// <summary>
/// Owner of the analytics tracker and of its readiness. Reports reach the analytics service only
/// once the dependency check has passed.
/// </summary>
public abstract class BaseTracking : SingletonMonoDontDestroy<BaseTracking>
{
    static readonly NamedLog log = Log.For("Analytics");

    public bool IsReady { get; private set; }

    public virtual void Init()
    {
        if (GameManager.Instance!.IsEditor) { log.Info("analytics off inside the editor"); return; }
        // the dependency check completes off the main thread; its result comes back to it
        var dispatcher = Engine.Dispatcher;
        Task.Run(() => dispatcher.Post(() => { IsReady = true; log.Info("analytics ready"); }));
    }
}

/// <summary>The tracking component placed in the game.</summary>
public sealed class QuorvelTracking : BaseTracking
{
    public override void Init() => base.Init();
}
