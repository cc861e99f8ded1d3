using System.Numerics;

namespace Platform;

/// <summary>What a <see cref="ScrollList"/> asks of the one that feeds it rows.</summary>
public interface IScrollListDataSource
{
    /// <summary>Number of rows.</summary>
    int GetNumberOfCells(ScrollList list);
    /// <summary>Height of the row at <paramref name="dataIndex"/> in canvas units.</summary>
    float GetCellViewSize(ScrollList list, int dataIndex);
    /// <summary>
    /// The view of the row at <paramref name="dataIndex"/>, filled with its data; take it from
    /// <see cref="ScrollList.GetCellView"/> so that views are recycled. <paramref name="cellIndex"/> is the
    /// row's place among the views on screen.
    /// </summary>
    ScrollCellView? GetCellView(ScrollList list, int dataIndex, int cellIndex);
}

/// <summary>Base of one row view of a <see cref="ScrollList"/>.</summary>
public class ScrollCellView : Behaviour
{
    /// <summary>The row it shows, or -1 while recycled.</summary>
    public int dataIndex = -1;
    /// <summary>Its place among the views on screen.</summary>
    public int cellIndex = -1;
    internal ObjectTemplate? source;
}

/// <summary>
/// A vertical list that only keeps views for the rows in sight: rows scrolled out are deactivated and
/// handed out again for the rows scrolled in. Scrolled by the mouse wheel while the pointer is over it
/// and by dragging it with the primary button. Its children are clipped to its rectangle.
/// </summary>
public sealed class ScrollList : UIMask
{
    static readonly NamedLog log = Log.For("ScrollList");

    /// <summary>Canvas units between rows.</summary>
    public float spacing;
    /// <summary>Canvas units above the first row and below the last.</summary>
    public float padding;
    /// <summary>Canvas units scrolled per notch of the mouse wheel.</summary>
    public float wheelStep = 90f;
    /// <summary>Whether the primary button drags the list.</summary>
    public bool draggable = true;

    IScrollListDataSource? dataSource;
    float[] starts = Array.Empty<float>();
    float[] sizes = Array.Empty<float>();
    float contentSize;
    float scrollPosition;
    readonly List<ScrollCellView> active = new();
    readonly Dictionary<ObjectTemplate, Stack<ScrollCellView>> recycled = new();
    readonly HashSet<ObjectTemplate> broken = new();
    bool dragging;
    float dragLastY;
    float lastViewport = -1;

    public IScrollListDataSource? Delegate
    {
        get => dataSource;
        set => dataSource = value;
    }

    /// <summary>The views on screen, top row first.</summary>
    public IReadOnlyList<ScrollCellView> ActiveCellViews => active;
    /// <summary>Number of views waiting to be reused.</summary>
    public int RecycledCount => recycled.Values.Sum(s => s.Count);
    public int NumberOfCells => sizes.Length;
    /// <summary>Height of all rows with their spacing and padding.</summary>
    public float ScrollSize => contentSize;
    /// <summary>Canvas units from the top of the content to the top of the view.</summary>
    public float ScrollPosition
    {
        get => scrollPosition;
        set { scrollPosition = Clamp(value); Refresh(); }
    }
    public float MaxScroll => MathF.Max(0, contentSize - ViewportSize());

    /// <summary>
    /// Asks the data source for the rows again and rebuilds every view in sight. The scroll position is set
    /// to <paramref name="scrollPositionFactor"/> of the scrollable range (0 top, 1 bottom).
    /// </summary>
    public void ReloadData(float scrollPositionFactor = 0f)
    {
        foreach (var v in active) Recycle(v);
        active.Clear();
        int n = 0;
        if (dataSource != null)
        {
            try { n = Math.Max(0, dataSource.GetNumberOfCells(this)); }
            catch (Exception ex) { log.Exception(ex, $"{name}: the number of rows could not be read; the list is empty"); n = 0; }
        }
        starts = new float[n];
        sizes = new float[n];
        float y = padding;
        for (int i = 0; i < n; i++)
        {
            float s = 0;
            try { s = dataSource!.GetCellViewSize(this, i); }
            catch (Exception ex) { log.Exception(ex, $"{name}: the size of row {i} could not be read"); }
            if (!float.IsFinite(s) || s < 0)
            {
                log.Error($"{name}: row {i} has size {s}; it is drawn with size 0");
                s = 0;
            }
            starts[i] = y;
            sizes[i] = s;
            y += s + (i < n - 1 ? spacing : 0);
        }
        contentSize = y + padding;
        if (!float.IsFinite(scrollPositionFactor)) scrollPositionFactor = 0;
        scrollPosition = Clamp(MaxScroll * Math.Clamp(scrollPositionFactor, 0f, 1f));
        Refresh();
    }

    /// <summary>A view made from <paramref name="template"/>: a recycled one when there is one, else a new one under the list.</summary>
    public ScrollCellView? GetCellView(ObjectTemplate template)
    {
        if (template == null) { log.Error($"{name}: a row view needs a template"); return null; }
        if (recycled.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var v = stack.Pop();
                if (!v.IsAlive) continue;
                v.gameObject.SetActive(true);
                return v;
            }
        if (broken.Contains(template)) return null;
        GameObject go;
        try { go = Engine.Instantiate(template, parent: transform); }
        catch (ContentException ex)
        {
            // said once: the list asks again on every scroll
            broken.Add(template);
            log.Error($"{name}: the row template {template.Path} could not be built; its rows stay empty: {ex.Message}");
            return null;
        }
        var view = go.GetComponent<ScrollCellView>();
        if (view == null)
        {
            broken.Add(template);
            log.Error($"{name}: the row template {template.Path} has no row view; its rows stay empty");
            Engine.Destroy(go);
            return null;
        }
        view.source = template;
        return view;
    }

    float ViewportSize() => IsAlive ? WorldRect().height : 0;

    float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, MaxScroll) : 0;

    void Recycle(ScrollCellView v)
    {
        if (!v.IsAlive) return;
        v.dataIndex = -1;
        v.cellIndex = -1;
        v.gameObject.SetActive(false);
        if (v.source == null) { Engine.Destroy(v.gameObject); return; }
        if (!recycled.TryGetValue(v.source, out var stack)) recycled[v.source] = stack = new Stack<ScrollCellView>();
        stack.Push(v);
    }

    /// <summary>Places the views of the rows in sight, recycling those out of sight and asking for the missing ones.</summary>
    void Refresh()
    {
        float view = ViewportSize();
        lastViewport = view;
        int first = 0, last = -1;
        if (sizes.Length > 0)
        {
            float top = scrollPosition, bottom = scrollPosition + view;
            first = sizes.Length;
            for (int i = 0; i < sizes.Length; i++)
                if (starts[i] + sizes[i] > top && starts[i] < bottom) { if (i < first) first = i; last = i; }
            if (last < 0) first = 0;
        }
        for (int k = active.Count - 1; k >= 0; k--)
        {
            var v = active[k];
            if (!v.IsAlive) { active.RemoveAt(k); continue; }
            if (v.dataIndex < first || v.dataIndex > last) { Recycle(v); active.RemoveAt(k); }
        }
        for (int i = first; i <= last; i++)
        {
            if (active.Any(v => v.dataIndex == i)) continue;
            ScrollCellView? v = null;
            try { v = dataSource?.GetCellView(this, i, i - first); }
            catch (Exception ex) { log.Exception(ex, $"{name}: row {i} could not be made"); }
            if (v == null || !v.IsAlive) continue;
            v.dataIndex = i;
            if (v.transform.parent != transform) v.transform.SetParent(transform, false);
            active.Add(v);
        }
        active.Sort((a, b) => a.dataIndex.CompareTo(b.dataIndex));
        for (int k = 0; k < active.Count; k++)
        {
            var v = active[k];
            v.cellIndex = k;
            var el = v.GetComponent<UIElement>();
            if (el == null) continue;
            float y = starts[v.dataIndex] - scrollPosition;
            el.anchorMin = new Vector2(0, 0);
            el.anchorMax = new Vector2(1, 0);
            el.offsetMin = new Vector2(0, y);
            el.offsetMax = new Vector2(0, y + sizes[v.dataIndex]);
        }
    }

    public override void Update()
    {
        if (sizes.Length == 0) return;
        var input = Engine.Input;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var p = UIEventSystem.ToCanvas(Engine, canvas, input.mousePosition);
        var rect = WorldRect();
        float before = scrollPosition;
        if (rect.Contains(p) && input.mouseScrollDelta != 0 && float.IsFinite(input.mouseScrollDelta))
            scrollPosition = Clamp(scrollPosition - input.mouseScrollDelta * wheelStep);
        if (draggable)
        {
            if (input.GetMouseButtonDown(0) && rect.Contains(p)) { dragging = true; dragLastY = p.Y; }
            else if (dragging && input.GetMouseButton(0))
            {
                scrollPosition = Clamp(scrollPosition - (p.Y - dragLastY));
                dragLastY = p.Y;
            }
            if (!input.GetMouseButton(0)) dragging = false;
        }
        if (scrollPosition != before || rect.height != lastViewport) Refresh();
    }

    public override void OnDisable() => dragging = false;
}
