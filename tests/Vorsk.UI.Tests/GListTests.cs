/*
 * Exercises GList both as a virtual list, which holds children only for the rows near the view,
 * and as a plain one that builds each of its items. The tests write JSON components into a
 * temporary package folder, load it, and then drive the list through its scroll position, item
 * count, clicks or selection. The renderer set by VirtualList stores the item index in the row's
 * Data, and the scrolling test reads it back to tell which item a reused row now shows. With rows
 * 40 high in a list 400 high, one page of scrolling is ten rows.
 */
using Vorsk.Engine.Core;

namespace Vorsk.UI.Tests;

public class GListTests
{
    /// <summary>A 300 × 40 row with a "button" controller (up, down) that recolours its background, and a title.</summary>
    const string Row = """
        { "width": 300, "height": 40, "controllers": [ { "name": "button", "pages": ["up", "down"] } ],
          "children": [
            { "kind": "graph", "name": "bg", "rect": [0, 0, 300, 40], "fillColor": "#202020", "gears": [ { "controller": "button", "kind": "color", "values": { "down": "#ff0000" } } ] },
            { "kind": "text", "name": "title", "rect": [10, 5, 280, 30], "text": "", "autoSize": "none" } ] }
        """;

    /// <summary>
    /// All the files have to be in the folder before AddPackageFromFolder reads it, and a refused
    /// package (null) fails the test right here. Tall has the same 300 × 40 size as Row, so mixing
    /// the two leaves row positions unchanged. With an empty bag no Bag.json is written.
    /// </summary>
    static void Write(TestPackage pkg, string bag = "")
    {
        pkg.Write("Row.json", Row);
        pkg.Write("Tall.json", """{ "width": 300, "height": 40, "children": [ { "kind": "graph", "name": "bg", "rect": [0, 0, 300, 40], "fillColor": "#0000ff" } ] }""");
        if (bag.Length > 0) pkg.Write("Bag.json", bag);
        Assert.NotNull(UIPackage.AddPackageFromFolder(pkg.Folder));
    }

    /// <summary>
    /// Size, item and renderer are set before the count, because setting NumItems on the virtual
    /// list already produces the rows: callers inspect children and recorded renderer calls without
    /// running an engine step first. Pass a list as rendered to record each call in order, or leave
    /// it null when only the rows matter.
    /// </summary>
    static GList VirtualList(UITestStage ui, int count, List<(int Index, GObject Item)>? rendered = null)
    {
        // 1/16 has an exact binary value, so adding up steps brings no rounding error.
        Time.FixedStep = 0.0625f;
        var list = new GList { DefaultItem = "ui://Main/Row" };
        list.SetSize(300, 400);
        list.ItemRenderer = (i, item) => { item.Data = i; rendered?.Add((i, item)); };
        ui.Root.AddChild(list);
        list.SetVirtual();
        list.NumItems = count;
        return list;
    }

    /// <summary>
    /// Bounds the cost of a large list by counting distinct row objects over fifty pages of
    /// scrolling, then checks a far jump and a shrinking item count.
    /// </summary>
    [Fact]
    public void A_virtual_list_of_100000_items_makes_only_the_rows_in_view_and_reuses_them_while_scrolling()
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage();
        Write(pkg);
        var rendered = new List<(int Index, GObject Item)>();
        var list = VirtualList(ui, 100_000, rendered);
        var pane = list.ScrollPane!;
        Assert.Equal((100_000 * 40f, 300f), (pane.ContentHeight, pane.ContentWidth));
        // Ten rows fill the view; one more line either side is the margin (none above the first).
        Assert.Equal(12, list.NumChildren);
        Assert.Equal(Enumerable.Range(0, 12), rendered.Select(r => r.Index));

        // Collects row objects by identity, so a reused row counts once however many items it has
        // shown.
        var made = new HashSet<GObject>(rendered.Select(r => r.Item));
        for (int page = 1; page <= 50; page++)
        {
            rendered.Clear();
            pane.PosY = page * 400;
            ui.Engine.Step();
            // Page 1 scrolls to 400 and expects items 9 to 21: item 9 is the margin above, 10 to
            // 19 fill the view, 20 starts exactly on the bottom edge and 21 is the margin below.
            // That makes 13 rows, against 12 at the top where nothing lies above.
            int first = page * 10 - 1;
            Assert.Equal(13, list.NumChildren);
            // Compared as sets because reused rows need not stand in item order among the
            // children. Together with the count of 13 this also rules out two rows showing the
            // same item.
            Assert.Equal(Enumerable.Range(first, 13).ToHashSet(), list.Children.Select(c => (int)c.Data!).ToHashSet());
            foreach (var c in list.Children) Assert.Equal((int)c.Data! * 40f, c.Y);
            made.UnionWith(list.Children);
        }
        // Thirteen rows are live at a time, and one spare is allowed for a row made before another
        // has been given back.
        Assert.True(made.Count <= 13 + 1, $"{made.Count} rows were made");
        // Offset 799,600 puts item 19,990 at the top of the view and 19,999 at its bottom. The
        // lookups follow without an engine step, so setting PosY must refresh the rows itself.
        pane.PosY = 20_000 * 40 - 400;
        Assert.Equal(19_990, list.ChildIndexToItemIndex(list.ItemIndexToChildIndex(19_990)));
        Assert.Null(list.ItemIndexToChild(5));
        Assert.NotNull(list.ItemIndexToChild(19_999));
        Assert.Equal(-1, list.ItemIndexToChildIndex(5));

        // Fewer items: the position comes back inside and out-of-range rows go back to the pool.
        list.NumItems = 5;
        // Five rows are 200 high and fit in the view of 400, so the only valid scroll position is
        // 0.
        Assert.Equal((0f, 5), (pane.PosY, list.NumChildren));
        Assert.Equal(Enumerable.Range(0, 5), list.Children.Select(c => (int)c.Data!).Order());
        Assert.True(list.Pool.Count > 0);
    }

    /// <summary>
    /// Follows a selection in both directions between the list, the "sel" controller of the
    /// component around it and the "button" page of the rows, then changes the selection mode on
    /// the same list.
    /// </summary>
    [Fact]
    public void A_click_on_an_item_selects_it_through_the_selection_controller_and_the_controller_selects_back()
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage();
        Write(pkg, """
            { "width": 300, "height": 400, "controllers": [ { "name": "sel", "pages": ["a", "b", "c", "d", "e"] } ],
              "children": [ { "kind": "list", "name": "list", "rect": [0, 0, 300, 200], "defaultItem": "Row", "numItems": 5, "selectionController": "sel", "lineGap": 10 } ] }
            """);
        var bag = (GComponent)UIPackage.CreateObject("Main", "Bag")!;
        ui.Root.AddChild(bag);
        var list = (GList)bag.GetChild("list")!;
        var sel = bag.GetController("sel")!;
        Assert.Same(sel, list.SelectionController);
        var changes = new List<int>();
        // Subscribed after the component is built, so changes holds only what the test causes. The
        // later check for a single 3 also shows that list and controller do not echo each other
        // into a second event.
        sel.OnChanged.Add(() => changes.Add(sel.SelectedIndex));
        GObject? clicked = null;
        list.OnClickItem.Add(c => clicked = (GObject)c.Data!);
        ui.Engine.Step();

        // Row 3 is at y = 150 (rows of 40 with gaps of 10).
        ui.Click(100, 170);
        var row3 = (GComponent)list.GetChildAt(3)!;
        Assert.Same(row3, clicked);
        Assert.Equal((3, 3), (list.SelectedIndex, sel.SelectedIndex));
        Assert.Equal(new[] { 3 }, changes);
        Assert.Equal("down", row3.GetController("button")!.SelectedPage);
        // The clicked row is already in view, so the list does not move.
        ui.Steps(10);
        Assert.Equal(0f, list.ScrollPane!.PosY);

        // Setting the controller must move the selection rather than add to it: row 3 goes back to
        // "up" while row 1 goes to "down".
        sel.SelectedIndex = 1;
        Assert.Equal(new[] { 1 }, list.GetSelection());
        Assert.Equal("up", row3.GetController("button")!.SelectedPage);
        Assert.Equal("down", ((GComponent)list.GetChildAt(1)!).GetController("button")!.SelectedPage);

        list.SelectionMode = ListSelectionMode.MultipleSingleClick;
        // Rows start every 50 pixels, so y = 20 hits row 0 and y = 120 hits row 2. Row 1 is still
        // selected from before, which gives 0, 1, 2 in item order, not in click order.
        ui.Click(100, 20);
        ui.Click(100, 120);
        Assert.Equal(new[] { 0, 1, 2 }, list.GetSelection());
        // In this mode a second click on a selected row takes just that row out again.
        ui.Click(100, 20);
        Assert.Equal(new[] { 1, 2 }, list.GetSelection());
        // With None a click changes nothing, and the selection made earlier stays instead of being
        // cleared.
        list.SelectionMode = ListSelectionMode.None;
        ui.Click(100, 170);
        Assert.Equal(new[] { 1, 2 }, list.GetSelection());
    }

    /// <summary>
    /// The selection belongs to the item index and not to the row object, which is handed to other
    /// items during scrolling.
    /// </summary>
    [Fact]
    public void A_selection_survives_scrolling_a_virtual_list_and_shows_on_the_row_that_comes_back()
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage();
        Write(pkg);
        var list = VirtualList(ui, 1000);
        list.SelectedIndex = 2;
        var pane = list.ScrollPane!;
        pane.PosY = 4000;
        ui.Engine.Step();
        // At 4000 the rows show items around 100, so none may still carry the "down" page of item
        // 2, even if its row object was reused.
        Assert.All(list.Children, c => Assert.Equal("up", ((GComponent)c).GetController("button")!.SelectedPage));
        // Coming from below, item 2 ends up at the top of the view: 2 × 40 = 80.
        list.ScrollToView(2);
        Assert.Equal(80f, pane.PosY);
        Assert.Equal("down", ((GComponent)list.ItemIndexToChild(2)!).GetController("button")!.SelectedPage);
        Assert.Equal(2, list.SelectedIndex);
    }

    /// <summary>
    /// Places the same 14 items once with real children and once virtually, and takes the plain
    /// list as the reference. A count of 0 leaves the list to work out how many fit: 3 × 50 + 2 × 6
    /// = 162 of 170 across, and 3 × 30 + 2 × 4 = 98 of 100 down.
    /// </summary>
    [Theory]
    [InlineData(ListLayoutType.SingleColumn, 0, 0)]
    [InlineData(ListLayoutType.SingleRow, 0, 0)]
    [InlineData(ListLayoutType.FlowHorizontal, 0, 0)]
    [InlineData(ListLayoutType.FlowHorizontal, 2, 0)]
    [InlineData(ListLayoutType.FlowVertical, 0, 0)]
    [InlineData(ListLayoutType.FlowVertical, 0, 3)]
    [InlineData(ListLayoutType.Pagination, 0, 0)]
    [InlineData(ListLayoutType.Pagination, 2, 2)]
    public void Virtual_and_built_lists_place_items_alike_in_every_layout(ListLayoutType layout, int columns, int lines)
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage();
        pkg.Write("Cell.json", """{ "width": 50, "height": 30, "children": [] }""");
        Assert.NotNull(UIPackage.AddPackageFromFolder(pkg.Folder));
        GList Make(bool isVirtual)
        {
            var list = new GList { DefaultItem = "ui://Main/Cell", Layout = layout, ColumnCount = columns, LineCount = lines, LineGap = 4, ColumnGap = 6 };
            list.SetSize(170, 100);
            ui.Root.AddChild(list);
            // Both variants need a scroll pane, since the content sizes are compared at the end.
            if (isVirtual) list.SetVirtual();
            else list.SetupScroll(ScrollType.Both);
            list.NumItems = 14;
            // Brings the layout up to date now, as no engine step runs before the positions are
            // read.
            list.EnsureBoundsCorrect();
            return list;
        }
        var built = Make(false);
        var lazy = Make(true);
        int compared = 0;
        for (int i = 0; i < 14; i++)
        {
            // The virtual list has no child for items away from the view, so only the items it has
            // made are compared. The count keeps the test from passing with next to nothing
            // compared; a 2 × 2 page alone gives four.
            if (lazy.ItemIndexToChild(i) is not { } v) continue;
            var b = built.GetChildAt(i)!;
            Assert.True((b.X, b.Y) == (v.X, v.Y), $"item {i}: built at ({b.X}, {b.Y}), virtual at ({v.X}, {v.Y})");
            compared++;
        }
        Assert.True(compared >= 4);
        Assert.Equal(built.ScrollPane!.ContentWidth, lazy.ScrollPane!.ContentWidth);
        Assert.Equal(built.ScrollPane!.ContentHeight, lazy.ScrollPane!.ContentHeight);
    }

    /// <summary>
    /// Rows of two components share one virtual list, so a row may be reused only for an item whose
    /// provider names the same component. The second half checks pooling in a plain list.
    /// </summary>
    [Fact]
    public void An_item_provider_picks_the_component_per_index_and_rows_of_each_kind_are_reused_as_their_kind()
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage();
        Write(pkg);
        var list = new GList { DefaultItem = "ui://Main/Row" };
        list.SetSize(300, 400);
        // Null from the provider means the DefaultItem, so items 0, 3, 6 and so on are Tall and
        // the others Row.
        list.ItemProvider = i => i % 3 == 0 ? "ui://Main/Tall" : null;
        ui.Root.AddChild(list);
        list.SetVirtual();
        list.NumItems = 300;
        for (int page = 0; page < 10; page++)
        {
            list.ScrollPane!.PosY = page * 400;
            for (int i = 0; i < list.NumChildren; i++)
            {
                int index = list.ChildIndexToItemIndex(i);
                Assert.Equal(index % 3 == 0 ? "Tall" : "Row", list.GetChildAt(i)!.PackageItem!.Name);
            }
        }

        // A list that is not virtual takes its items from the pool and gives them back.
        var plain = new GList { DefaultItem = "ui://Main/Row" };
        plain.NumItems = 4;
        var second = plain.GetChildAt(1);
        // Going from 4 items to 1 puts three rows in the pool. Growing to 2 must bring back the
        // very object that stood at index 1, not just any pooled Row.
        plain.NumItems = 1;
        Assert.Equal((1, 3), (plain.NumChildren, plain.Pool.Count));
        plain.NumItems = 2;
        Assert.Same(second, plain.GetChildAt(1));
        var added = plain.AddItemFromPool("ui://Main/Tall")!;
        Assert.Equal("Tall", added.PackageItem!.Name);
        // A URL that names no item yields null instead of an exception.
        Assert.Null(plain.AddItemFromPool("ui://Main/Nothing"));
        // The plain list was never added to the stage root, so the test disposes it itself.
        plain.Dispose();
    }

    /// <summary>
    /// Each case splices one bad property into an otherwise valid list description; the package
    /// must be refused as a whole, with an error that names child "l" and the cause.
    /// </summary>
    [Theory]
    [InlineData("\"layout\": \"spiral\"", "unknown list layout \"spiral\"")]
    [InlineData("\"selectionMode\": \"some\"", "unknown selection mode \"some\"")]
    [InlineData("\"selectionController\": \"ghost\"", "names controller \"ghost\"")]
    [InlineData("\"defaultItem\": \"Ghost\"", "\"defaultItem\" \"Ghost\" is not a component or image")]
    [InlineData("\"virtual\": true", "a virtual list needs a \"defaultItem\"")]
    public void A_faulty_list_is_refused_naming_the_child(string property, string expected)
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage();
        // The two dollar signs make single braces literal JSON, and only the doubled braces insert
        // the property.
        pkg.Write("Bad.json", $$"""{ "width": 10, "height": 10, "children": [ { "kind": "list", "name": "l", "rect": [0, 0, 8, 8], {{property}} } ] }""");
        Assert.Null(UIPackage.AddPackageFromFolder(pkg.Folder));
        Assert.Contains(UIPackage.LastErrors, e => e.Contains("child \"l\"") && e.Contains(expected));
    }
}
