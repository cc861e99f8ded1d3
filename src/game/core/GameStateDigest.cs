using Platform;

namespace Game.Core;

/// <summary>
/// What a replay must reproduce of a run: the scene and level, the round's state, the watcher's
/// head and scan, gold, the open windows, and every runner's place and condition to the bit.
/// </summary>
public sealed class GameStateDigest : IStateDigestSource
{
    readonly Engine engine;
    public GameStateDigest(Engine engine) => this.engine = engine;

    public void Write(StateDigest d)
    {
        d.Add("scene", engine.Scenes.ActiveScene?.name ?? "-");
        var gm = engine.FindObjectOfType<GameManager>();
        d.Add("level", gm?.dataCreatePlayer.level ?? 0);
        var states = engine.FindObjectOfType<GameStates>();
        d.Add("state", states?.GameState.ToString() ?? "-");
        var ledger = engine.FindObjectOfType<ResourcesUtil>();
        d.Add("gold", ledger == null ? "-" : ledger.GetResourceGold().ToString(System.Globalization.CultureInfo.InvariantCulture));

        var gc = engine.FindObjectOfType<GameController>();
        d.Add("scanning", gc?.isScanning ?? false);
        var boss = engine.FindObjectOfType<Boss>();
        var head = boss?.head;
        var w = d.Hash("watcher");
        if (head != null) { w.Add(head.localEulerAngles); w.Item(); }
        w.Done();

        var ui = engine.FindObjectOfType<UIController>();
        var windows = ui?.frame?.History;
        d.Add("windows", windows == null || windows.Count == 0 ? "-" : string.Join(",", windows.Select(x => x.ScreenId)));

        var runners = d.Hash("runners");
        foreach (var c in engine.FindObjectsOfType<CharacterBase>())
        {
            runners.Item();
            runners.Add(c.transform.position);
            runners.Add(c.transform.eulerAngles.Y);
            runners.Add(c.isRunning); runners.Add(c.isDeath); runners.Add(c.isFinished); runners.Add(c.isPushed);
        }
        runners.Done();
        var player = engine.FindObjectOfType<CharacterPlayer>();
        var p = d.Hash("player");
        if (player != null)
        {
            p.Item();
            p.Add(player.transform.position);
            p.Add(player.isRunning); p.Add(player.isDeath); p.Add(player.isFinished);
        }
        p.Done();
    }
}
