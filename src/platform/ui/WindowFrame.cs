namespace Platform;

/// <summary>
/// Base of every window. Its template sets whether it is a popup (drawn over a darkened background),
/// its queue priority and its transition. <see cref="OnOpen"/> runs every time the frame shows it;
/// one-time set-up belongs in Start, which runs before its first frame after the first showing.
/// </summary>
public abstract class WindowController : Behaviour
{
    public bool isPopup;
    /// <summary>Among queued popups, the higher priority shows first.</summary>
    public int priority;
    /// <summary>When another popup is on top, wait in the queue instead of covering it.</summary>
    public bool queueWhenBusy;
    /// <summary>Seconds of the scale-in (popups) or fade-in (windows); 0 for none.</summary>
    public float transitionTime = 0.25f;

    public string ScreenId { get; internal set; } = "";
    public WindowFrame? Frame { get; internal set; }
    internal float openedAt;

    public virtual void OnOpen() { }

    /// <summary>The window's own close request: honoured only while it is on top.</summary>
    public void CloseSelf() => Frame?.CloseWindow(this);

    /// <summary>
    /// The player asked to go back (Escape) while this window is on top. A popup closes itself; a
    /// full window stays. Windows whose way back is one of their buttons say so here.
    /// </summary>
    public virtual void OnBack()
    {
        if (isPopup) CloseSelf();
    }
}

/// <summary>
/// The one frame that holds all windows: opens them by id from the template at that path, keeps
/// them for reuse, a history of what was shown and a queue of popups waiting their turn.
/// </summary>
public sealed class WindowFrame : Behaviour
{
    static readonly NamedLog log = Log.For("Windows");

    readonly Dictionary<string, WindowController> windows = new();
    readonly List<WindowController> history = new();   // bottom .. top
    readonly List<string> queue = new();
    GameObject? dimmer;

    public Color dimColor = new(0.05f, 0.05f, 0.1f, 0.6f);

    /// <summary>A window has been shown (raised after its own open hook).</summary>
    public event Action<WindowController>? Shown;
    /// <summary>A window has been closed, by itself, by the one above or with all the others.</summary>
    public event Action<WindowController>? Closed;

    /// <summary>The frame of the running game.</summary>
    public static WindowFrame? Current => Engine.Ambient?.FindObjectOfType<WindowFrame>();

    public WindowController? Top => history.Count > 0 ? history[^1] : null;
    public IReadOnlyList<WindowController> History => history;
    public IReadOnlyList<string> Queue => queue;
    public bool IsOpen(string id) => Top != null && Top.ScreenId == id;
    public WindowController? Get(string id) => windows.TryGetValue(id, out var w) && w.IsAlive ? w : null;

    /// <summary>Opens the window with that id, loading its template the first time.</summary>
    public WindowController? Open(string id)
    {
        var w = Get(id);
        if (w == null)
        {
            var template = Engine.Resources.Load<ObjectTemplate>(id);
            if (template == null)
            {
                log.Error($"no window template at {id}");
                return null;
            }
            GameObject go;
            try
            {
                go = Engine.Instantiate(template, parent: transform);
            }
            catch (ContentException ex)
            {
                log.Error($"the window {id} could not be built: {ex.Message}");
                return null;
            }
            go.SetActive(false);
            w = go.GetComponent<WindowController>();
            if (w == null)
            {
                log.Error($"the template {id} has no window controller; nothing opens");
                Engine.Destroy(go);
                return null;
            }
            w.ScreenId = id;
            w.Frame = this;
            windows[id] = w;
        }
        if (w.isPopup && w.queueWhenBusy && Top != null && Top.isPopup && !ReferenceEquals(Top, w))
        {
            if (!queue.Contains(id)) { queue.Add(id); SortQueue(); }
            log.Info($"window {id} queued");
            return w;
        }
        Show(w);
        return w;
    }

    void SortQueue() => queue.Sort((a, b) => (Get(b)?.priority ?? 0).CompareTo(Get(a)?.priority ?? 0));

    void Show(WindowController w)
    {
        CancelClosing(w);
        history.Remove(w);
        if (!w.isPopup)
            foreach (var h in history) h.gameObject.SetActive(false);
        history.Add(w);
        w.transform.SetAsLastSibling(); // drawn last = on top
        w.gameObject.SetActive(true);
        w.openedAt = Engine.Time.unscaledTime;
        BeginTransition(w);
        UpdateDimmer();
        log.Info($"window {w.ScreenId} opened");
        try { w.OnOpen(); }
        catch (Exception ex) { log.Exception(ex, $"opening {w.ScreenId}"); }
        Raise(Shown, w);
    }

    readonly List<WindowController> opening = new();
    readonly List<(WindowController w, float at)> closing = new();

    // a closed window fades out (in real time) before it is hidden; it takes no clicks meanwhile
    void BeginClosing(WindowController w)
    {
        if (w.transitionTime <= 0 || !w.gameObject.activeSelf) { w.gameObject.SetActive(false); return; }
        var group = w.GetComponent<CanvasGroup>() ?? w.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        group.blocksRaycasts = false;
        closing.RemoveAll(c => ReferenceEquals(c.w, w));
        closing.Add((w, Engine.Time.unscaledTime));
    }

    void CancelClosing(WindowController w)
    {
        if (closing.RemoveAll(c => ReferenceEquals(c.w, w)) == 0) return;
        var group = w.GetComponent<CanvasGroup>();
        if (group != null) { group.interactable = true; group.blocksRaycasts = true; group.alpha = 1f; }
    }

    // popups scale in with a little overshoot, windows fade in; both in real time, so a paused game still animates its interface
    void BeginTransition(WindowController w)
    {
        if (w.transitionTime <= 0) return;
        var group = w.GetComponent<CanvasGroup>() ?? w.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        if (!opening.Contains(w)) opening.Add(w);
        ApplyTransition(w, 0f);
    }

    static void ApplyTransition(WindowController w, float t)
    {
        var group = w.GetComponent<CanvasGroup>();
        if (group != null) group.alpha = Math.Clamp(t * 1.6f, 0f, 1f);
        if (!w.isPopup) return;
        // the popup's panel (its first child element) pops; the window's own rect covers the screen
        foreach (var child in w.transform.Children)
        {
            var el = child.gameObject.GetComponent<UIElement>();
            if (el == null) continue;
            const float c1 = 1.70158f, c3 = c1 + 1f;
            float k = t >= 1f ? 1f : 1f + c3 * MathF.Pow(t - 1f, 3) + c1 * MathF.Pow(t - 1f, 2);
            el.uiScale = 0.6f + 0.4f * k;
        }
    }

    public override void Update()
    {
        for (int i = closing.Count - 1; i >= 0; i--)
        {
            var (w, at) = closing[i];
            if (!w.IsAlive) { closing.RemoveAt(i); continue; }
            float t = (Engine.Time.unscaledTime - at) / (w.transitionTime * 0.6f);
            var group = w.GetComponent<CanvasGroup>();
            if (t < 1f) { if (group != null) group.alpha = 1f - t; continue; }
            closing.RemoveAt(i);
            w.gameObject.SetActive(false);
            if (group != null) { group.interactable = true; group.blocksRaycasts = true; group.alpha = 1f; }
        }
        for (int i = opening.Count - 1; i >= 0; i--)
        {
            var w = opening[i];
            if (!w.IsAlive || !w.gameObject.activeSelf) { opening.RemoveAt(i); continue; }
            float t = (Engine.Time.unscaledTime - w.openedAt) / w.transitionTime;
            ApplyTransition(w, Math.Min(t, 1f));
            if (t >= 1f) opening.RemoveAt(i);
        }
    }

    /// <summary>The player's "back" (Escape): goes to the window on top, if any.</summary>
    public void Back()
    {
        var top = Top;
        if (top == null) return;
        try { top.OnBack(); }
        catch (Exception ex) { log.Exception(ex, $"going back from {top.ScreenId}"); }
    }

    /// <summary>Closes the window on top; nothing when none is open.</summary>
    public void CloseCurrent()
    {
        var top = Top;
        if (top == null) return;
        Close(top);
    }

    /// <summary>A window's own close request; refused (and logged) unless it is on top.</summary>
    public void CloseWindow(WindowController w)
    {
        var top = Top;
        if (!ReferenceEquals(top, w))
        {
            log.Error($"window {w.ScreenId} asked to close but {(top == null ? "no window" : top.ScreenId)} is on top; nothing changes");
            return;
        }
        Close(w);
    }

    void Close(WindowController w)
    {
        history.Remove(w);
        opening.Remove(w);
        if (w.IsAlive) ApplyTransition(w, 1f);
        if (w.IsAlive) BeginClosing(w);
        log.Info($"window {w.ScreenId} closed");
        Raise(Closed, w);
        if (queue.Count > 0)
        {
            var next = queue[0];
            queue.RemoveAt(0);
            var nw = Get(next);
            if (nw != null) { Show(nw); return; }
        }
        if (Top != null && !Top.gameObject.activeSelf)
        {
            // the previous window of the history comes back (and any popups above it stay as they were)
            int i = history.Count - 1;
            while (i > 0 && history[i].isPopup) i--;
            for (int k = i; k < history.Count; k++) history[k].gameObject.SetActive(true);
        }
        UpdateDimmer();
    }

    static void Raise(Action<WindowController>? handlers, WindowController w)
    {
        if (handlers == null) return;
        try { handlers(w); }
        catch (Exception ex) { log.Exception(ex, $"a listener of window {w.ScreenId}"); }
    }

    /// <summary>Hides everything and forgets the history (scene changes).</summary>
    public void CloseAll()
    {
        var closed = history.ToArray();
        foreach (var w in closed) if (w.IsAlive) w.gameObject.SetActive(false);
        history.Clear();
        for (int i = closed.Length - 1; i >= 0; i--) Raise(Closed, closed[i]);
        queue.Clear();
        UpdateDimmer();
    }

    void UpdateDimmer()
    {
        if (dimmer == null || dimmer.IsDestroyed)
        {
            dimmer = new GameObject("Dimmer");
            dimmer.transform.SetParent(transform, false);
            var img = dimmer.AddComponent<UIImage>();
            img.color = dimColor;
            img.raycastTarget = true; // clicks do not reach what is under a popup
        }
        var topPopup = Top != null && Top.isPopup ? Top : null;
        if (topPopup == null) { dimmer.SetActive(false); return; }
        // the dimmer sits right under the top popup
        dimmer.transform.SetAsLastSibling();
        topPopup.transform.SetAsLastSibling();
        dimmer.SetActive(true);
    }
}
