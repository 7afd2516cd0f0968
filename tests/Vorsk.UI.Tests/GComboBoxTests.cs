/*
 * Checks the combo box from loading its JSON to choosing an item. The first test clicks at fixed
 * stage positions worked out from where the loader helper places the box, the second changes
 * selection and items from code, and the last checks that faulty properties make the package fail
 * to load with a helpful error. A choice made by touch raises the change event, while the same
 * change made from code does not.
 */
namespace Vorsk.UI.Tests;

public class GComboBoxTests
{
    /// <summary>
    /// Items and values run in parallel, so index 1 is shown as "Medium" and has the value "m".
    /// Three items with two visible rows force the open list to scroll.
    /// </summary>
    const string Combo = """
        { "width": 200, "height": 40, "extension": "combobox", "controllers": [ { "name": "button", "pages": ["up", "down"] } ],
          "items": ["Low", "Medium", "High"], "values": ["l", "m", "h"], "selectedIndex": 1, "visibleItemCount": 2,
          "children": [
            { "kind": "graph", "name": "bg", "rect": [0, 0, 200, 40], "fillColor": "#404040" },
            { "kind": "text", "name": "title", "rect": [8, 4, 180, 32], "text": "", "autoSize": "none" } ] }
        """;

    /// <summary>
    /// The position matters to the tests: at (50, 100) with a size of 200 by 40 the box ends at y
    /// 140, so a click at (100, 120) hits it and one at (100, 150) lands in the list below.
    /// </summary>
    static GComboBox Load(UITestStage ui, TestPackage pkg)
    {
        pkg.Write("Combo.json", Combo);
        Assert.NotNull(UIPackage.AddPackageFromFolder(pkg.Folder));
        var combo = Assert.IsType<GComboBox>(UIPackage.CreateObject("Main", "Combo"));
        combo.SetXY(50, 100);
        ui.Root.AddChild(combo);
        return combo;
    }

    [Fact]
    public void A_click_opens_the_list_under_the_box_and_choosing_a_row_selects_it_and_closes_the_list()
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage();
        var combo = Load(ui, pkg);
        Assert.Equal((1, "Medium", "m"), (combo.SelectedIndex, combo.Text, combo.Value));
        Assert.Equal("Medium", combo.GetChild("title")!.Text);
        var changes = new List<int>();
        combo.OnChanged.Add(() => changes.Add(combo.SelectedIndex));

        ui.Click(100, 120);
        Assert.True(combo.IsDropdownShown);
        Assert.True(ui.Root.HasAnyPopup);
        var dropdown = combo.Dropdown;
        Assert.Same(ui.Root, dropdown.Parent);
        // Two visible rows of 32 in a 1-pixel frame, right under the box; the third row scrolls.
        Assert.Equal((50f, 140f, 200f, 66f), (dropdown.X, dropdown.Y, dropdown.Width, dropdown.Height));
        // Three rows of 32 give 96, more than the 64 that two visible rows take.
        Assert.Equal(96f, combo.List.ScrollPane!.ContentHeight);
        Assert.Equal("down", combo.GetController("button")!.SelectedPage);
        Assert.Equal(1, combo.List.SelectedIndex);

        // The frame takes 1 pixel, so the first row spans 141 to 173 and this click chooses item
        // 0.
        ui.Click(100, 150);
        Assert.False(combo.IsDropdownShown);
        Assert.Equal((0, "Low", "l"), (combo.SelectedIndex, combo.Text, combo.Value));
        Assert.Equal(new[] { 0 }, changes);
        Assert.Equal("up", combo.GetController("button")!.SelectedPage);

        // A touch outside closes it unchanged; a click on the box while open closes it too.
        ui.Click(100, 120);
        ui.Click(600, 900);
        Assert.False(combo.IsDropdownShown);
        ui.Click(100, 120);
        // The second click must not close the list as a touch outside it and then open it again as
        // a click on the box.
        ui.Click(100, 120);
        Assert.False(combo.IsDropdownShown);
        Assert.Equal(new[] { 0 }, changes);
    }

    [Fact]
    public void Code_sets_the_selection_and_the_items_without_events_and_the_box_opens_above_when_there_is_no_room_below()
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage();
        var combo = Load(ui, pkg);
        int changes = 0;
        combo.OnChanged.Add(() => changes++);
        combo.SelectedIndex = 2;
        // Looks the value up in the values list and selects its index, here 1.
        combo.Value = "m";
        Assert.Equal((1, "Medium"), (combo.SelectedIndex, combo.Text));
        // An index past the end is ignored and the selection stays as it was.
        combo.SelectedIndex = 7;
        Assert.Equal(1, combo.SelectedIndex);
        // Index 1 no longer exists in the shorter list, so the selection falls back to the first
        // item.
        combo.Items = ["Only"];
        Assert.Equal((0, "Only"), (combo.SelectedIndex, combo.Text));
        combo.Items = ["A", "B", "C", "D", "E"];
        combo.VisibleItemCount = 10;
        Assert.Equal(0, changes);

        // Leaves 20 units under the 40-high box, too little for the list, so it has to open
        // upwards with its lower edge on the top of the box.
        combo.SetXY(50, ui.Root.Height - 60);
        combo.ShowDropdown();
        // Ten rows are allowed but there are five items, so the list is as high as its items: 5 *
        // 32 plus 2 for the frame, 162.
        Assert.Equal(5 * 32 + 2, combo.Dropdown.Height);
        Assert.Equal(ui.Root.Height - 60 - combo.Dropdown.Height, combo.Dropdown.Y);
        // Disposed while the list is open: the list sits on the root and not inside the box, so it
        // has to be closed along with it.
        combo.Dispose();
        Assert.False(ui.Root.HasAnyPopup);
    }

    [Theory]
    [InlineData("\"items\": [1, 2]", "\"items\" must be a list of texts")]
    [InlineData("\"visibleItemCount\": 0", "\"visibleItemCount\" must be a whole number of 1 or more")]
    [InlineData("\"dropdown\": \"Ghost\"", "\"dropdown\" \"Ghost\" is not a component")]
    [InlineData("\"items\": [\"a\"], \"selectedIndex\": 1", "\"selectedIndex\" 1 is not one of the 1 items")]
    public void A_faulty_combo_box_is_refused_naming_the_component(string property, string expected)
    {
        using var ui = new UITestStage();
        using var pkg = new TestPackage();
        // The broken property is the sole difference between the cases; the rest of the component
        // stays the same, so the expected error can be traced to it.
        pkg.Write("Bad.json", $$"""{ "width": 10, "height": 10, "extension": "combobox", {{property}} }""");
        Assert.Null(UIPackage.AddPackageFromFolder(pkg.Folder));
        Assert.Contains(UIPackage.LastErrors, e => e.Contains("component \"Bad\"") && e.Contains(expected));
    }
}
