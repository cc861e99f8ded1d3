namespace Platform;

/// <summary>
/// The in-game log viewer: the most recent log lines over the game, for testers. It sits inactive
/// until test mode switches it on, and refreshes a few times a second in real time.
/// </summary>
public sealed class LogViewer : Behaviour
{
    public UIText? text;
    public int lines = 14;
    float nextRefresh;

    public override void Update()
    {
        if (text == null || Engine.Time.unscaledTime < nextRefresh) return;
        nextRefresh = Engine.Time.unscaledTime + 0.25f;
        var recent = Engine.Logger.Recent.Snapshot();
        var sb = new System.Text.StringBuilder();
        for (int i = Math.Max(0, recent.Count - lines); i < recent.Count; i++)
        {
            var e = recent[i];
            var msg = e.Message.Split('\n')[0];
            if (msg.Length > 72) msg = msg.Substring(0, 72) + "…";
            sb.Append(e.Level switch { LogLevel.Error => "E ", LogLevel.Warning => "W ", _ => "  " }).Append('[').Append(e.Source).Append("] ").Append(msg).Append('\n');
        }
        text.text = sb.ToString().TrimEnd('\n');
    }
}
