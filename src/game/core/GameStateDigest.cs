using Platform;

namespace Game.Core;

/// <summary>
/// What a replay must reproduce of a run: the scene and level, the round's state, the watcher's
/// head and scan, gold, the open windows, and every runner's place and condition to the bit.
/// </summary>
public sealed class GameStateDigest : IStateDigestSource
{
    readonly Engine engine;
    // kept from digest to digest: every run digests itself once a second
    readonly List<CharacterBase> runners = new();
    readonly System.Text.StringBuilder windowNames = new();
    static readonly string[] StateNames = NamesByValue();

    public GameStateDigest(Engine engine) => this.engine = engine;

    public void Write(StateDigest d)
    {
        d.Add("scene", engine.Scenes.ActiveScene?.name ?? "-");
        var gm = engine.FindObjectOfType<GameManager>();
        d.Add("level", gm?.dataCreatePlayer.level ?? 0);
        var states = engine.FindObjectOfType<GameStates>();
        d.Add("state", states == null ? "-" : StateName(states.GameState));
        var ledger = engine.FindObjectOfType<ResourcesUtil>();
        if (ledger == null) d.Add("gold", "-");
        else d.Add("gold", ledger.GetResourceGold());

        var gc = engine.FindObjectOfType<GameController>();
        d.Add("scanning", gc?.isScanning ?? false);
        var boss = engine.FindObjectOfType<Boss>();
        var head = boss?.head;
        var w = d.Hash("watcher");
        if (head != null) { w.Add(head.localEulerAngles); w.Item(); }
        w.Done();

        var ui = engine.FindObjectOfType<UIController>();
        var windows = ui?.frame?.History;
        windowNames.Clear();
        if (windows == null || windows.Count == 0) windowNames.Append('-');
        else
            for (int i = 0; i < windows.Count; i++)
            {
                if (i > 0) windowNames.Append(',');
                windowNames.Append(windows[i].ScreenId);
            }
        d.Add("windows", windowNames);

        var hash = d.Hash("runners");
        engine.FindObjectsOfType(runners);
        foreach (var c in runners)
        {
            hash.Item();
            hash.Add(c.transform.position);
            hash.Add(c.transform.eulerAngles.Y);
            hash.Add(c.isRunning); hash.Add(c.isDeath); hash.Add(c.isFinished); hash.Add(c.isPushed);
        }
        runners.Clear(); // no runner is held past the digest (a level unloads its crowd)
        hash.Done();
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

    /// <summary>The state's name as the enum spells it, without boxing it to ask.</summary>
    static string StateName(GameState s)
    {
        int i = (int)s;
        return (uint)i < (uint)StateNames.Length && StateNames[i] != null ? StateNames[i] : s.ToString();
    }

    static string[] NamesByValue()
    {
        var values = Enum.GetValues<GameState>();
        var names = new string[values.Max(v => (int)v) + 1];
        foreach (var v in values) names[(int)v] = v.ToString();
        return names;
    }
}
