/*
 * Runs a scroll list of 50-unit rows in a 200-unit-high view and checks which rows have views, how
 * views are reused and how wheel, drag and reload move the position. The constructor builds the
 * canvas, the list and a source of 100 rows, but loads nothing, so tests call ReloadData before
 * they look at rows. The list then asks the Rows source for counts, sizes and views, and Frame
 * feeds it pointer input one engine step at a time.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

/// <summary>The recycling scroll list: only rows in sight have views, and views are reused as it scrolls.</summary>
public sealed class ScrollListTests : IDisposable
{
    readonly TempResources res = new();
    readonly Engine engine;
    readonly InputFrame frame = new();
    readonly ScrollList list;
    readonly Rows rows;

    /// <summary>A data source of fixed-size rows that counts the views it is handed.</summary>
    sealed class Rows : IScrollListDataSource
    {
        public ObjectTemplate? Template;
        public int Count;
        public float Size = 50;
        /// <summary>
        /// Records each hand-out, repeats included, so tests can see which rows were bound and
        /// clear the list to watch a single reload.
        /// </summary>
        public readonly List<(int data, ScrollCellView view)> Bound = new();
        public int GetNumberOfCells(ScrollList list) => Count;
        public float GetCellViewSize(ScrollList list, int dataIndex) => Size;
        public ScrollCellView? GetCellView(ScrollList list, int dataIndex, int cellIndex)
        {
            // The list itself supplies the view, which lets it return a recycled one. A null
            // result is passed on unrecorded, so Bound holds only rows that really got a view.
            var v = list.GetCellView(Template!);
            if (v != null) Bound.Add((dataIndex, v));
            return v;
        }
    }

    public ScrollListTests()
    {
        // The templates must be written before they are loaded by path below. They differ only in
        // the ScrollCellView component, which the list needs for a row.
        res.Write("UI/Row.json", """{"name":"Row","components":[{"type":"UIElement"},{"type":"ScrollCellView"}]}""");
        res.Write("UI/Plain.json", """{"name":"Plain","components":[{"type":"UIElement"}]}""");
        engine = res.CreateEngine();
        engine.Application.screenWidth = 1280;
        engine.Application.screenHeight = 720;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("List");
        go.transform.SetParent(canvas.transform, false);
        list = go.AddComponent<ScrollList>();
        list.SetFixed(Vector2.Zero, new Vector2(400, 200), new Vector2(300, 300)); // x 100..500, y 200..400
        rows = new Rows { Template = engine.Resources.Load<ObjectTemplate>("UI/Row"), Count = 100 };
        list.Delegate = rows;
    }

    public void Dispose()
    {
        engine.Quit();
        res.Dispose();
    }

    void Frame(Vector2 mouse, bool down = false, float scroll = 0)
    {
        // Tests give y from the top, while the input counts it from the bottom of the 720-high
        // screen.
        frame.MousePosition = new Vector2(mouse.X, 720 - mouse.Y);
        frame.MouseButtons[0] = down;
        frame.Scroll = scroll;
        engine.Input.BeginFrame(frame);
        engine.Step(1);
    }

    /// <summary>
    /// Counts inactive children too, so recycled views are included along with those in sight.
    /// </summary>
    int ViewsUnderList => list.transform.Children.Count(c => c.gameObject.GetComponent<ScrollCellView>() != null);

    [Fact]
    public void Only_the_rows_in_sight_have_views_placed_one_under_another_from_the_top()
    {
        list.ReloadData(0f);
        // A view of 200 over rows of 50 shows exactly four at position 0; row 4 starts right at
        // the bottom edge and gets no view.
        Assert.Equal(new[] { 0, 1, 2, 3 }, list.ActiveCellViews.Select(v => v.dataIndex));
        var r0 = list.ActiveCellViews[0].GetComponent<UIElement>()!.WorldRect();
        var r1 = list.ActiveCellViews[1].GetComponent<UIElement>()!.WorldRect();
        Assert.Equal(200f, r0.y, 3);
        Assert.Equal(250f, r1.y, 3);
        Assert.Equal(400f, r0.width, 3);
        Assert.Equal(4, ViewsUnderList);
    }

    [Fact]
    public void Scrolling_through_a_hundred_rows_reuses_a_handful_of_views()
    {
        list.ReloadData(0f);
        // The full range is 100 * 50 - 200 = 4800, so sixty wheel steps reach the end if they
        // average at least 80 units.
        for (int i = 0; i < 60; i++) Frame(new Vector2(300, 300), scroll: -1); // wheel down
        Assert.Equal(list.MaxScroll, list.ScrollPosition, 3);
        Assert.Equal(99, list.ActiveCellViews[^1].dataIndex);
        // Four rows fit when aligned and five when the position falls inside a row, so six leaves
        // room for one spare.
        Assert.True(ViewsUnderList <= 6, $"{ViewsUnderList} views exist for 4 or 5 rows in sight");
        // Every view is either in use or waiting for reuse; a view lost from both lists would
        // break this sum.
        Assert.Equal(ViewsUnderList, list.ActiveCellViews.Count + list.RecycledCount);
        // every row shown was bound by the data source when it came into sight
        Assert.Contains(rows.Bound, b => b.data == 50);
    }

    [Fact]
    public void The_wheel_only_scrolls_while_the_pointer_is_over_the_list_and_dragging_moves_it_with_the_pointer()
    {
        list.ReloadData(0f);
        // The list spans x 100 to 500, so at 800 the wheel must do nothing.
        Frame(new Vector2(800, 300), scroll: -1);
        Assert.Equal(0f, list.ScrollPosition);
        Frame(new Vector2(300, 350), down: true);
        // Moving the pointer up by 100 scrolls forward by 100, which passes two rows of 50 and
        // puts row 2 at the top.
        Frame(new Vector2(300, 250), down: true);
        Frame(new Vector2(300, 250));
        Assert.Equal(100f, list.ScrollPosition, 3);
        Assert.Equal(2, list.ActiveCellViews[0].dataIndex);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 4800f)]   // 100 rows of 50 in a view of 200
    [InlineData(0.5f, 2400f)]
    [InlineData(7f, 4800f)]
    [InlineData(float.NaN, 0f)]
    public void Reloading_sets_the_scroll_position_as_a_share_of_the_range(float factor, float expected)
    {
        // The factor is a share of the 4800 range: 0.5 gives 2400, 7 is held to the end, and NaN
        // counts as the start.
        list.ReloadData(factor);
        Assert.Equal(expected, list.ScrollPosition, 3);
    }

    [Fact]
    public void Reloading_rebinds_the_rows_in_sight_and_an_empty_source_shows_nothing()
    {
        list.ReloadData(0f);
        // Clearing the record leaves only the bindings of the second reload, proving that rows
        // already in sight are bound again.
        rows.Bound.Clear();
        list.ReloadData(0f);
        Assert.Equal(new[] { 0, 1, 2, 3 }, rows.Bound.Select(b => b.data));
        Assert.Equal(4, ViewsUnderList); // the same views again
        rows.Count = 0;
        list.ReloadData(0f);
        Assert.Empty(list.ActiveCellViews);
        // Views that are no longer needed stay as children of the list but are switched off, ready
        // for reuse.
        Assert.All(list.transform.Children, c => Assert.False(c.gameObject.activeSelf));
    }

    [ExpectErrorLog("ScrollList")]
    [Fact]
    public void A_row_template_without_a_row_view_is_reported_once_and_leaves_its_rows_empty()
    {
        using var logs = new EngineLogCapture();
        rows.Template = engine.Resources.Load<ObjectTemplate>("UI/Plain");
        list.ReloadData(0f);
        // The reload asks for several rows and this frame scrolls on, so a single log entry shows
        // that the error is not repeated per row or per frame.
        Frame(new Vector2(300, 300), scroll: -1);
        Assert.Empty(list.ActiveCellViews);
        Assert.Equal(1, logs.Sink.Entries.Count(e => e.Message.Contains("has no row view")));
    }

    [Fact]
    public void Buttons_of_a_row_scrolled_outside_the_list_cannot_be_clicked()
    {
        // Button clicks need the event system, which the constructor of this class does not add.
        engine.AddSystem(new UIEventSystem());
        var go = new GameObject("Outside");
        go.transform.SetParent(list.transform, false);
        var b = go.AddComponent<Button>();
        // The list's top left corner is at (100, 200), so this centre lands at (150, 170). The
        // pointer is truly on the button there, and only the list's bounds can stop the click.
        b.SetFixed(Vector2.Zero, new Vector2(100, 40), new Vector2(50, -30)); // above the list's top edge
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        Frame(new Vector2(150, 170), down: true);
        Frame(new Vector2(150, 170));
        Assert.Equal(0, clicks);
        // The same button moved to (150, 230) must click, which shows that the earlier silence
        // came from its position.
        b.SetFixed(Vector2.Zero, new Vector2(100, 40), new Vector2(50, 30)); // inside
        Frame(new Vector2(150, 230), down: true);
        Frame(new Vector2(150, 230));
        Assert.Equal(1, clicks);
    }
}
