/*
 * Builds three stateful containers from inline JSON and code, and compares how they are drawn with
 * a stored picture. The capture takes two callbacks: the first loads the package and places the
 * containers side by side on the root, the second opens the drop-down and scrolls the list once
 * they exist. The layout, texts and colours in the JSON are part of the expected picture, so
 * changing them means the stored picture no longer matches.
 */
namespace Vorsk.UI.Tests;

/// <summary>
/// Stored pictures of the stateful containers: tabs with the second tab selected (its marker, caption and panel set by
/// the controller's gears), a combo box with its drop-down open on the third item, and a virtual list scrolled by one page.
/// </summary>
public class ContainerGoldenTests
{
    /// <summary>
    /// Gears list values just for pages that differ from the authored state. The marker, for
    /// instance, is authored at x 4 for "bag" and moves to 54 and 104, keeping it 4 units inside
    /// each 50-wide tab.
    /// </summary>
    const string Tabs = """
        { "width": 150, "height": 200, "controllers": [ { "name": "tab", "pages": ["bag", "shop", "mail"], "selected": "shop" } ],
          "children": [
            { "kind": "graph", "name": "bar", "rect": [0, 0, 150, 36], "fillColor": "#303040" },
            { "kind": "text", "name": "t0", "rect": [0, 6, 50, 24], "text": "Bag", "fontSize": 16, "color": "#c0c0c0", "align": "center", "autoSize": "none",
              "gears": [ { "controller": "tab", "kind": "color", "values": { "bag": "#ffffff" } } ] },
            { "kind": "text", "name": "t1", "rect": [50, 6, 50, 24], "text": "Shop", "fontSize": 16, "color": "#c0c0c0", "align": "center", "autoSize": "none",
              "gears": [ { "controller": "tab", "kind": "color", "values": { "shop": "#ffffff" } } ] },
            { "kind": "text", "name": "t2", "rect": [100, 6, 50, 24], "text": "Mail", "fontSize": 16, "color": "#c0c0c0", "align": "center", "autoSize": "none",
              "gears": [ { "controller": "tab", "kind": "color", "values": { "mail": "#ffffff" } } ] },
            { "kind": "graph", "name": "marker", "rect": [4, 32, 42, 4], "fillColor": "#ffc020",
              "gears": [ { "controller": "tab", "kind": "xy", "values": { "shop": [54, 32], "mail": [104, 32] } } ] },
            { "kind": "graph", "name": "page", "rect": [0, 40, 150, 160], "fillColor": "#406080",
              "gears": [ { "controller": "tab", "kind": "color", "values": { "shop": "#408050", "mail": "#805040" } } ] },
            { "kind": "text", "name": "caption", "rect": [0, 100, 150, 40], "text": "Your bag", "fontSize": 20, "color": "#ffffff", "align": "center", "autoSize": "none",
              "gears": [ { "controller": "tab", "kind": "text", "values": { "shop": "The shop", "mail": "Mail box" } } ] } ] }
        """;

    /// <summary>
    /// Index 2 selects "High". Four items with three visible rows make the open list shorter than
    /// its content, so the picture also covers a drop-down that has to scroll.
    /// </summary>
    const string Combo = """
        { "width": 140, "height": 34, "extension": "combobox", "items": ["Low", "Medium", "High", "Ultra"], "selectedIndex": 2, "visibleItemCount": 3,
          "children": [
            { "kind": "graph", "name": "bg", "rect": [0, 0, 140, 34], "fillColor": "#505060", "lineSize": 1, "lineColor": "#a0a0b0" },
            { "kind": "text", "name": "title", "rect": [8, 4, 110, 26], "text": "", "fontSize": 18, "color": "#ffffff", "autoSize": "none", "verticalAlign": "middle" },
            { "kind": "graph", "name": "arrow", "rect": [122, 12, 10, 10], "fillColor": "#ffffff" } ] }
        """;

    /// <summary>
    /// The background is 38 high in a 40-high row, which leaves a 2-unit gap between rows, so row
    /// edges can be seen in the picture.
    /// </summary>
    const string Row = """
        { "width": 140, "height": 40, "children": [
            { "kind": "graph", "name": "bg", "rect": [0, 0, 140, 38], "fillColor": "#304860" },
            { "kind": "text", "name": "title", "rect": [8, 8, 124, 24], "text": "", "fontSize": 18, "color": "#ffffff", "autoSize": "none" } ] }
        """;

    [DisplayFact]
    public void Selected_tab_open_combo_box_and_list_scrolled_by_a_page_match_the_stored_picture()
    {
        using var pkg = new TestPackage();
        pkg.Write("Tabs.json", Tabs);
        pkg.Write("Combo.json", Combo);
        pkg.Write("Row.json", Row);
        // Declared outside the callbacks because the first one creates these objects and the
        // second one acts on them.
        GList? list = null;
        GComboBox? combo = null;
        GoldenCapture.Check("containers", 480, 320, engine =>
        {
            Assert.NotNull(UIPackage.AddPackageFromFolder(pkg.Folder));
            var root = GRoot.Instance!;
            var tabs = (GComponent)UIPackage.CreateObject("Main", "Tabs")!;
            tabs.SetXY(10, 20);
            root.AddChild(tabs);

            combo = (GComboBox)UIPackage.CreateObject("Main", "Combo")!;
            combo.SetXY(170, 20);
            root.AddChild(combo);

            list = new GList { DefaultItem = "ui://Main/Row" };
            list.SetXY(330, 20);
            list.SetSize(140, 200);
            // Writes the row's text from its index. A virtual list reuses its row objects, so the
            // renderer must set everything that differs between rows; it is in place before the
            // item count is given.
            list.ItemRenderer = (i, item) => ((GComponent)item).GetChild("title")!.Text = "Row " + i;
            root.AddChild(list);
            list.SetVirtual();
            list.NumItems = 1000;
        }, engine =>
        {
            combo!.ShowDropdown();
            // Pages count from zero, so 1 is the second page. The list is 200 high with rows of
            // 40, so a page is five rows. Without animation the list jumps at once and the picture
            // cannot catch it halfway.
            list!.ScrollPane!.SetCurrentPageY(1, ani: false);
            // One frame lets the opened drop-down and the new scroll position reach the screen
            // before the picture is compared.
            engine.Step();
        });
    }
}
