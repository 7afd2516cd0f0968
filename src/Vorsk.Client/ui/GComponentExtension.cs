using Vorsk.Lua;
using Vorsk.UI;

namespace VorskClient;

/// <summary>
/// Script functions on UI components: transitions, controller and scroll callbacks, scroll bars and icons. A
/// transition name the component does not have, and the scroll bar functions on a component without a scroll pane,
/// are script errors; the scroll callbacks do nothing without one.
/// </summary>
[LuaBind(BindList.Custom)]
public static class GComponentExtension
{
    /// <summary>A controller change: the selected page index and the one before.</summary>
    public delegate void EventChangeDelegate(int index, int preIndex);

    /// <summary>The end of a scroll: the horizontal and vertical scroll positions as fractions 0..1.</summary>
    public delegate void ScrollEndDelegate(float perX, float perY);

    /// <summary>Plays the named transition from its start (stopping it first); <paramref name="callback"/> runs when it completes.</summary>
    [LuaParam("callback", "fun()")]
    public static void PlayTransition(this GComponent t, string name, PlayCompleteCallback? callback = null)
    {
        var transition = FindTransition(t, name);
        transition.Stop(setToComplete: false, processCallback: false);
        transition.Play(callback);
    }

    /// <summary>Stops the named transition.</summary>
    public static void StopTransition(this GComponent t, string name) => FindTransition(t, name).Stop();

    /// <summary>Stops every transition of the component.</summary>
    public static void StopAllTransition(this GComponent t) => t.StopAllTransitions();

    static Transition FindTransition(GComponent t, string name) =>
        t.GetTransition(name) ?? throw new ArgumentException($"{t} has no transition \"{name}\"", nameof(name));

    static ScrollPane RequireScrollPane(GComponent t) =>
        t.ScrollPane ?? throw new InvalidOperationException($"{t} has no scroll pane");

    /// <summary>
    /// Calls <c>action(index, preIndex)</c> on every change of the component's controller <paramref name="name"/>
    /// (replacing the callback registered before) and returns the controller; nil, registering nothing, when there is none.
    /// </summary>
    [LuaParam("action", "fun(index: integer, preIndex: integer)")]
    public static Controller? AddControllerCallback(this GComponent t, string name, EventChangeDelegate action)
    {
        var controller = t.GetController(name);
        if (controller is null) return null;
        UIEventSlots.Replace(controller.OnChanged, _ => action(controller.SelectedIndex, controller.PreviousIndex));
        return controller;
    }

    /// <summary>Calls <paramref name="ev"/> with the event context whenever the scroll pane scrolls, replacing the callback registered before; nothing without a scroll pane.</summary>
    [LuaParam("ev", "fun(context: Vorsk.UI.EventContext)")]
    public static void AddScrollCallback(this GComponent t, EventCallback1 ev)
    {
        if (t.ScrollPane is { } pane) UIEventSlots.Replace(pane.OnScroll, ev);
    }

    /// <summary>Calls <c>action(percentX, percentY)</c> when a scroll ends, replacing the callback registered before; nothing without a scroll pane.</summary>
    [LuaParam("action", "fun(perX: number, perY: number)")]
    public static void AddScrollEndCallback(this GComponent t, ScrollEndDelegate action)
    {
        if (t.ScrollPane is { } pane) UIEventSlots.Replace(pane.OnScrollEnd, _ => action(pane.PercX, pane.PercY));
    }

    /// <summary>Calls <paramref name="ev"/> when the content is released pulled down past the threshold; nothing without a scroll pane.</summary>
    [LuaParam("ev", "fun(context: Vorsk.UI.EventContext)")]
    public static void AddPullDownReleaseCallback(this GComponent t, EventCallback1 ev)
    {
        if (t.ScrollPane is { } pane) UIEventSlots.Replace(pane.OnPullDownRelease, ev);
    }

    /// <summary>Calls <paramref name="ev"/> when the content is released pulled up past the threshold; nothing without a scroll pane.</summary>
    [LuaParam("ev", "fun(context: Vorsk.UI.EventContext)")]
    public static void AddPullUpReleaseCallback(this GComponent t, EventCallback1 ev)
    {
        if (t.ScrollPane is { } pane) UIEventSlots.Replace(pane.OnPullUpRelease, ev);
    }

    /// <summary>Puts the horizontal scroll bar at the top (true) or the bottom, shifted by <paramref name="offsetY"/>, and lays the pane out again.</summary>
    public static void SetHorizontalBarTop(this GComponent t, bool val, int offsetY = 0) => RequireScrollPane(t).SetHorizontalBarTop(val, offsetY);

    /// <summary>Shows or hides the scroll bars.</summary>
    public static void SetScrollBarVisible(this GComponent t, bool val) => RequireScrollPane(t).ScrollBarVisible = val;

    /// <summary>
    /// Shows item <paramref name="name"/> of package <paramref name="boundle"/> in the child named "icon": an image
    /// takes it as its sprite (its size too with <paramref name="isSource"/>), a loader as its URL; nothing without such a child.
    /// </summary>
    public static void SetIcon(this GComponent t, string boundle, string name, bool isSource = false)
    {
        switch (t.GetChild("icon"))
        {
            case GImage image: image.SetSprite(boundle, name, isSource); break;
            case GLoader loader: loader.SetUrl(boundle, name); break;
        }
    }
}
