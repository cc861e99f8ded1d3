using Platform;

namespace Game.UI.Widgets;

/// <summary>A countdown bar: its image empties over the time given, then the callback runs once.</summary>
public sealed class TimeValid : Behaviour
{
    static readonly NamedLog log = Log.For("TimeValid");

    /// <summary>The bar; its fill amount is the share of time left. Defaults to the image on the first child.</summary>
    public UIImage? time;
    public float currentTime;
    public float maxTime;
    public Action? callback;
    public bool isEnd;

    public override void Awake()
    {
        if (time == null && transform.childCount > 0) time = transform.GetChild(0).gameObject.GetComponent<UIImage>();
    }

    /// <summary>Starts a countdown of <paramref name="seconds"/>; <paramref name="onEnd"/> runs once when it is over.</summary>
    public void OnShow(float seconds, Action? onEnd)
    {
        if (!float.IsFinite(seconds) || seconds < 0)
        {
            log.Error($"{name}: a countdown of {seconds} s cannot run; it ends at once");
            seconds = 0;
        }
        isEnd = false;
        currentTime = seconds;
        maxTime = seconds;
        callback = onEnd;
    }

    public override void Update()
    {
        if (isEnd) return;
        if (currentTime > 0)
        {
            currentTime -= Engine.Time.deltaTime;
            if (time != null) time.fillAmount = maxTime > 0 ? Math.Clamp(currentTime / maxTime, 0f, 1f) : 0f;
            return;
        }
        isEnd = true;
        var done = callback;
        try { done?.Invoke(); }
        catch (Exception ex) { log.Exception(ex, $"{name}: countdown callback"); }
    }
}
