/*
 * Checks controllers, which hold a list of pages and one selected page, and the gears that apply a
 * stored state to an object when the page changes. One test loads a JSON component and walks
 * through its pages, others build controllers and gears in code, and the last feeds faulty JSON to
 * the package loader and reads its error list. Authored values matter throughout: a page without a
 * gear value falls back to the state the object had to begin with.
 */
using Vorsk.Engine.Rendering;

namespace Vorsk.UI.Tests;

public class ControllerTests
{
    // Three tabs: the marker moves and recolours, one panel shows per tab, the caption changes, a badge fades.
    const string Tabs = """
        { "width": 300, "height": 200,
          "controllers": [ { "name": "tab", "pages": ["bag", "shop", "mail"], "selected": "shop" } ],
          "children": [
            { "kind": "graph", "name": "marker", "rect": [0, 0, 100, 10], "fillColor": "#ffffff",
              "gears": [ { "controller": "tab", "kind": "xy", "values": { "shop": [100, 0], "2": [200, 0] } },
                         { "controller": "tab", "kind": "color", "values": { "mail": "#ff0000" } },
                         { "controller": "tab", "kind": "size", "values": { "mail": [50, 12] } } ] },
            { "kind": "graph", "name": "bagPanel", "rect": [0, 20, 300, 180], "gears": [ { "controller": "tab", "kind": "display", "pages": ["bag"] } ] },
            { "kind": "graph", "name": "otherPanel", "rect": [0, 20, 300, 180], "gears": [ { "controller": "tab", "kind": "display", "pages": ["shop", "mail"] } ] },
            { "kind": "text", "name": "caption", "rect": [0, 0, 100, 20], "text": "Bag", "gears": [ { "controller": "tab", "kind": "text", "values": { "shop": "Shop", "mail": "Mail" } } ] },
            { "kind": "graph", "name": "badge", "rect": [0, 0, 10, 10], "gears": [ { "controller": "tab", "kind": "look", "values": { "bag": { "alpha": 0.5, "rotation": 45, "grayed": true, "touchable": false } } } ] } ] }
        """;

    /// <summary>
    /// Asserting that the package loaded makes a fault in the JSON fail here, at its cause, and not
    /// later as a missing object. IsType demands exactly GComponent, since the JSON names no
    /// extension.
    /// </summary>
    static GComponent Load(TestPackage pkg)
    {
        pkg.Write("Tabs.json", Tabs);
        Assert.NotNull(UIPackage.AddPackageFromFolder(pkg.Folder));
        return Assert.IsType<GComponent>(UIPackage.CreateObject("Main", "Tabs"));
    }

    [Fact]
    public void Each_page_applies_its_states_and_pages_without_one_show_the_authored_state()
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage();
        var tabs = Load(pkg);
        var c = tabs.GetController("tab")!;
        GObject marker = tabs.GetChild("marker")!, bag = tabs.GetChild("bagPanel")!, other = tabs.GetChild("otherPanel")!, badge = tabs.GetChild("badge")!;

        // Authored selection: the second page, applied as the component is built.
        Assert.Equal((1, "shop"), (c.SelectedIndex, c.SelectedPage));
        Assert.Equal((100f, false, true, "Shop"), (marker.X, bag.Visible, other.Visible, tabs.GetChild("caption")!.Text));

        // Each entry pairs the new index with the one before it, read inside the listener. Going
        // from "shop" to "mail" to "bag" gives (2, 1) and then (0, 2), so PreviousIndex must be
        // updated before the event is raised.
        var seen = new List<(int, int)>();
        c.OnChanged.Add(() => seen.Add((c.SelectedIndex, c.PreviousIndex)));
        c.SelectedPage = "mail";
        // The x of 200 comes from the gear value keyed "2": a key may be a page index as well as a
        // page name.
        Assert.Equal((200f, 50f, 12f), (marker.X, marker.Width, marker.Height));
        Assert.Equal(new Color(1, 0, 0, 1), ((GGraph)marker).Color);
        c.SelectedIndex = 0;
        // No gear of the marker or the caption has a value for "bag", so position, size and text
        // return to what was authored.
        Assert.Equal((0f, 100f, 10f, "Bag"), (marker.X, marker.Width, marker.Height, tabs.GetChild("caption")!.Text));
        Assert.Equal(new Color(1, 1, 1, 1), ((GGraph)marker).Color);
        Assert.Equal((true, false), (bag.Visible, other.Visible));
        Assert.Equal((0.5f, 45f, true, false), (badge.Alpha, badge.Rotation, badge.Grayed, badge.Touchable));
        Assert.Equal(new[] { (2, 1), (0, 2) }, seen);

        // The silent set applies the gears without the event; an unchanged or unknown page does nothing.
        c.SetSelectedIndex(1);
        Assert.Equal((100f, 1f, false, true), (marker.X, badge.Alpha, badge.Grayed, badge.Touchable));
        c.SelectedIndex = 1;
        c.SelectedIndex = 3;
        c.SelectedPage = "nowhere";
        Assert.Equal(2, seen.Count);
        // The previous index is 0, so the silent set did record the page it left. The three sets
        // after it changed neither index: page 1 was already selected, index 3 is past the end,
        // and "nowhere" is not a page.
        Assert.Equal((1, 0), (c.SelectedIndex, c.PreviousIndex));
    }

    [Fact]
    public void Pages_are_added_inserted_and_removed_keeping_the_selection_on_its_page()
    {
        var c = new Controller("c", "a", "b");
        Assert.Equal((2, 0), (c.PageCount, c.SelectedIndex));
        c.AddPages(2);
        // Pages added by count have an empty name, while an index past the end gives null, so
        // callers can tell an unnamed page from a missing one.
        Assert.Equal((4, "", null), (c.PageCount, c.GetPageName(3), c.GetPageName(4)));
        c.SetSelectedPage("b");
        // Inserting in front of the selected page moves its index from 1 to 2; the selection
        // follows the page, not the number.
        c.AddPageAt("first", 0);
        Assert.Equal(("b", 2), (c.SelectedPage, c.SelectedIndex));
        // Removes the selected page itself. The selection goes to the page before it, "a" at index
        // 1, and not to the unnamed page that takes its place.
        c.RemovePageAt(2);
        Assert.Equal(("a", 1), (c.SelectedPage, c.SelectedIndex));
        c.ClearPages();
        Assert.Equal((0, -1, null), (c.PageCount, c.SelectedIndex, c.SelectedPage));
        var empty = new Controller();
        // The first page added to an empty controller becomes the selected one without a separate
        // call.
        empty.AddPage("only");
        Assert.Equal(0, empty.SelectedIndex);
    }

    [Fact]
    public void A_controller_added_from_code_drives_gears_added_from_code()
    {
        using var ui = new UITestStage();
        var com = new GComponent();
        var box = new GGraph();
        // Set before the gear is added: this position is what page 0, which gets no value of its
        // own, shows later.
        box.SetXY(5, 5);
        com.AddChild(box);
        var c = new Controller("state", "off", "on");
        com.AddController(c);
        box.AddGear(GearKind.XY, c).SetValue(1, GearValue.Of(50, 60));
        // Lists page 1 alone, so the box is hidden on page 0.
        box.AddGear(GearKind.Display, c).AddPage(1);
        c.SelectedIndex = 1;
        Assert.Equal((50f, 60f, true), (box.X, box.Y, box.Visible));
        c.SelectedIndex = 0;
        Assert.Equal((5f, 5f, false), (box.X, box.Y, box.Visible));
        Assert.Same(c, com.GetController("state"));
        Assert.Same(com, c.Parent);
        com.Dispose();
    }

    [Theory]
    [InlineData("""{ "name": "c" }""", "", "controller \"c\" needs \"pages\"")]
    [InlineData("""{ "name": "c", "pages": ["a"], "selected": "z" }""", "", "controller \"c\": \"selected\" \"z\" is not one of its pages")]
    [InlineData("""{ "name": "c", "pages": ["a"] }""", """{ "controller": "d", "kind": "xy", "values": {} }""", "a gear names controller \"d\"")]
    [InlineData("""{ "name": "c", "pages": ["a"] }""", """{ "controller": "c", "kind": "wobble", "values": {} }""", "unknown gear kind \"wobble\"")]
    [InlineData("""{ "name": "c", "pages": ["a"] }""", """{ "controller": "c", "kind": "xy", "values": { "b": [1, 2] } }""", "xy gear: controller \"c\" has no page \"b\"")]
    [InlineData("""{ "name": "c", "pages": ["a"] }""", """{ "controller": "c", "kind": "xy", "values": { "a": [1] } }""", "xy gear: page \"a\": bad value [1]")]
    [InlineData("""{ "name": "c", "pages": ["a"] }""", """{ "controller": "c", "kind": "display", "pages": [3] }""", "display gear: controller \"c\" has no page 3")]
    public void A_faulty_controller_or_gear_is_refused_naming_the_component_and_the_child(string controller, string gear, string expected)
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage();
        // An empty gear leaves out the whole "gears" property, so the cases about the controller
        // itself are not mixed with a gear error.
        string gears = gear.Length == 0 ? "" : $", \"gears\": [ {gear} ]";
        // The doubled dollar sign makes double braces the interpolation marks, so the single
        // braces of the JSON can stand as they are.
        pkg.Write("Bad.json", $$"""{ "width": 10, "height": 10, "controllers": [ {{controller}} ], "children": [ { "kind": "graph", "name": "g", "rect": [0, 0, 8, 8]{{gears}} } ] }""");
        Assert.Null(UIPackage.AddPackageFromFolder(pkg.Folder));
        // One and the same entry must name the file, the component and the fault; the parts spread
        // over several errors would not do.
        Assert.Contains(UIPackage.LastErrors, e => e.Contains("Bad.json") && e.Contains("component \"Bad\"") && e.Contains(expected));
    }
}
