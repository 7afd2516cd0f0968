/*
 * Checks the script-facing extensions for lists, scroll panes, controllers and transitions. Lists
 * are filled by code through an item creator, and the rig supplies the root, the clicks and the
 * frame steps that scrolling and playback need to finish. Several tests register twice on purpose,
 * because a later registration or a replay takes the place of the earlier callback. Where
 * something is missing, the tests fix whether the answer is null, false, nothing at all or an
 * exception.
 */
using System.Numerics;
using Vorsk.Engine.Rendering;
using Vorsk.UI;
using VorskClient;

namespace Vorsk.Client.Tests.UI;

public sealed class ListAndTransitionExtensionTests : IDisposable
{
    readonly UIRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A horizontal list in page mode, one 100 × 100 item per page, made in code.</summary>
    GList PagedList(int items)
    {
        var list = new GList { Layout = ListLayoutType.SingleRow };
        list.SetSize(100, 100);
        list.ItemCreator = () =>
        {
            var g = new GGraph();
            g.DrawRect(100, 100, 0, Color.Black, Color.White);
            return g;
        };
        list.SetupScroll(ScrollType.Horizontal).PageMode = true;
        _rig.Root.AddChild(list);
        // Setting the count is what fills the list, so the creator, the layout and the paging have
        // to be in place before it.
        list.NumItems = items;
        return list;
    }

    [Fact]
    public void The_last_page_limit_shows_the_pages_before_it_hides_its_item_and_snaps_back_a_scroll_past_it()
    {
        var list = PagedList(5);
        // Hidden beforehand so that the limit has something to undo: item 1 lies before page 2 and
        // must be shown again, while item 2 itself gets hidden.
        list.GetChildAt(1)!.Visible = false;
        int attempts = 0;
        list.SetLastPageCallBack(2, _ => attempts++);
        Assert.Equal([true, true, false, true, true], list.Children.Select(c => c.Visible));

        var pane = list.ScrollPane!;
        pane.SetCurrentPageX(1, false);
        // Page 1 lies before the limit, so going there must not count as an attempt to pass it.
        Assert.Equal(0, attempts);
        pane.SetCurrentPageX(3, false);
        // The way back takes frames, so the page is read after some steps. It ends on the last
        // page before the limit, 2 - 1 = 1.
        _rig.Steps(10);
        Assert.True(attempts >= 1);
        Assert.Equal(1, pane.CurrentPageX);
        // The hidden item takes no room: three pages of 100 beyond the first.
        Assert.Equal(1f / 3f, list.GetScrollPerX(), 3);
    }

    [Fact]
    public void A_provider_names_items_as_package_and_resource_and_anything_else_gives_the_default_item()
    {
        var list = new GList();
        // The index picks the case: a package and resource pair, no name at all, a name without
        // the separator, and a second pair. No package is registered in this test, so even the
        // well-formed pairs resolve to null, which leaves the choice to the list's default item.
        string?[] asked = ["Bag:Slot", null, "NoColon", "Bag:Missing"];
        list.AddItemProviderCallback(i => asked[i]);
        Assert.Null(list.ItemProvider!(0));
        Assert.Null(list.ItemProvider(1));
        Assert.Null(list.ItemProvider(2));
        Assert.Null(list.ItemProvider(3));
        Assert.Null(list.AddItemFromPool("NoSuchPackage", "Item"));
    }

    [Fact]
    public void Item_clicks_and_the_selection_controller_reach_the_script_with_the_item()
    {
        var page = new GComponent();
        page.SetSize(720, 1280);
        _rig.Root.AddChild(page);
        var c = new Controller("sel");
        c.AddPages(3);
        page.AddController(c);
        var list = new GList { Layout = ListLayoutType.SingleColumn };
        list.SetSize(100, 300);
        list.ItemCreator = () =>
        {
            var g = new GGraph();
            g.DrawRect(100, 100, 0, Color.Black, Color.White);
            return g;
        };
        page.AddChild(list);
        list.NumItems = 3;
        list.SelectionController = c;
        var got = new List<string>();
        list.AddClickItemCallback((item, idx) => { got.Add("click " + idx); return null; });
        // An unknown controller name is answered with null and the callback is dropped, so "wrong"
        // never appears in the log below.
        Assert.Null(list.AddControllerCallback("other", (i, o) => got.Add("wrong")));
        Assert.Same(c, list.AddControllerCallback("sel", (i, o) => got.Add($"sel {i} {o == list.GetChildAt(i)}")));
        _rig.Steps(1);
        // Items are 100 high in a single column, so y = 150 falls in the second one, index 1.
        _rig.Click(50, 150);
        // The order matters to scripts: the selection controller has already changed when the
        // item's click callback runs.
        Assert.Equal(["sel 1 True", "click 1"], got);
        // Being in view is judged against a scroll pane, so a list without one answers false even
        // for an item that can be clicked.
        Assert.False(list.IsChildInView(list.GetChildAt(1)!), "no scroll pane");
        var paged = PagedList(3);
        _rig.Steps(1);
        // The view is 100 wide: item 0 covers 0 to 100 and is in view, item 2 starts at 200 and is
        // not.
        Assert.Equal((true, false), (paged.IsChildInView(paged.GetChildAt(0)!), paged.IsChildInView(paged.GetChildAt(2)!)));
    }

    [Fact]
    public void Transitions_play_from_the_start_call_back_once_and_unknown_names_are_errors()
    {
        var com = new GComponent();
        var box = new GGraph { Name = "box" };
        com.AddChild(box);
        var move = new Transition(com, "move");
        move.AddItem(new TransitionItem { Time = 0, Target = "box", Type = TransitionActionType.XY, Duration = 0.3f, Start = new Vector4(0, 0, 0, 0), End = new Vector4(100, 0, 0, 0) });
        com.AddTransition(move);
        _rig.Root.AddChild(com);
        int done = 0;
        com.PlayTransition("move", () => done++);
        _rig.Steps(2);
        // Replaying before the 0.3 have passed starts the move over and drops the first callback.
        // Had both run, done would be 11 and not 10.
        com.PlayTransition("move", () => done += 10);
        _rig.Steps(10);
        Assert.Equal(10, done);
        Assert.Equal(100f, box.X);
        Assert.Throws<ArgumentException>(() => com.PlayTransition("nope"));
        Assert.Throws<ArgumentException>(() => com.StopTransition("nope"));
        // Nothing is playing any more by now, and stopping everything must still pass quietly.
        com.StopAllTransition();
    }

    [Fact]
    public void Scroll_bar_functions_need_a_scroll_pane_and_scroll_callbacks_do_nothing_without_one()
    {
        var plain = new GComponent();
        // Settings of the scroll bar throw without a pane, whereas adding a scroll callback to the
        // same component is silently accepted, as the two calls after these show.
        Assert.Throws<InvalidOperationException>(() => plain.SetScrollBarVisible(false));
        Assert.Throws<InvalidOperationException>(() => plain.SetHorizontalBarTop(true, 4));
        plain.AddScrollEndCallback((x, y) => { });
        plain.AddScrollCallback(_ => { });

        var list = PagedList(4);
        var ends = new List<(float, float)>();
        // Replaced by the next registration; a pair of (-1, -1) in the result would mean both had
        // stayed.
        list.AddScrollEndCallback((x, y) => ends.Add((-1, -1)));
        list.AddScrollEndCallback((x, y) => ends.Add((x, y)));
        list.SetHorizontalBarTop(true, 4);
        Assert.Equal((true, 4f), (list.ScrollPane!.HorizontalBarTop, list.ScrollPane.HorizontalBarOffset));
        list.ScrollPane.SetCurrentPageX(3, true);
        _rig.Steps(10);
        // The callback gets fractions of the scroll range: page 3 is the last of four, so x is 1,
        // and y stays 0 because the list scrolls sideways.
        Assert.Equal([(1f, 0f)], ends);
    }
}
