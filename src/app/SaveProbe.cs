using System.Globalization;
using Game;
using Platform;

namespace App;

/// <summary>
/// A probe mode for the crash test (setting Test:SaveProbe=true): once the level is up it grants 10
/// gold every few frames through the game's own grant path and, after each write that reached the
/// disk, prints "probe: acknowledged gold N" on the standard output. At start it prints
/// "probe: loaded gold N", the gold the record held when it was read. A parent that kills the game
/// at any moment can then check that no acknowledged gold was lost.
/// </summary>
public sealed class SaveProbe : Behaviour
{
    int every = 2;
    bool started;

    public static void AttachIfAsked(Engine engine)
    {
        if (!engine.Settings.GetBool("Test:SaveProbe", false)) return;
        var go = new GameObject("SaveProbe");
        engine.DontDestroyOnLoad(go);
        var probe = go.AddComponent<SaveProbe>();
        probe.every = Math.Max(1, engine.Settings.GetInt("Test:SaveProbeEveryFrames", 2));
    }

    public override void Update()
    {
        var manager = GameManager.Instance;
        var ledger = ResourcesUtil.Instance;
        if (manager is null || ledger is null || manager.dataCreatePlayer is null || manager.dataCreatePlayer.createdTimestamp <= 0) return;
        if (!started)
        {
            started = true;
            Say("loaded gold " + ledger.GetResourceGold().ToString(CultureInfo.InvariantCulture));
            manager.Saved += ok => { if (ok) Say("acknowledged gold " + ResourcesUtil.Instance!.GetResourceGold().ToString(CultureInfo.InvariantCulture)); };
        }
        if (gameObject.Engine.Time.frameCount % every == 0)
            ledger.AddResource(TypeResources.Resources, (int)TypeResourcesValue.Gold, 10, "probe", false, true);
    }

    static void Say(string line)
    {
        Console.Out.WriteLine("probe: " + line);
        Console.Out.Flush();
    }
}
