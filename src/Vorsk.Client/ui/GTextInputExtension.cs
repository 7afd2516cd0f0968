using Vorsk.Lua;
using Vorsk.UI;

namespace VorskClient;

/// <summary>
/// Script functions on UI text inputs. Unlike the other registration functions these add their callback beside
/// the ones registered before: registering a change callback twice calls both.
/// </summary>
[LuaBind(BindList.Custom)]
public static class GTextInputExtension
{
    /// <summary>Adds a callback for when the input gets the focus.</summary>
    [LuaParam("ev", "fun()")]
    public static void AddFocusInCallback(this GTextInput t, EventCallback0 ev) => t.OnFocusIn.Add(ev);

    /// <summary>Adds a callback for when the input loses the focus.</summary>
    [LuaParam("ev", "fun()")]
    public static void AddFocusOutCallback(this GTextInput t, EventCallback0 ev) => t.OnFocusOut.Add(ev);

    /// <summary>Adds a callback for every change of the text by the user.</summary>
    [LuaParam("ev", "fun()")]
    public static void AddChangeCallback(this GTextInput t, EventCallback0 ev) => t.OnChanged.Add(ev);

    /// <summary>Adds a callback for Enter in a single-line input.</summary>
    [LuaParam("ev", "fun()")]
    public static void AddSubmitCallback(this GTextInput t, EventCallback0 ev) => t.OnSubmit.Add(ev);

    /// <summary>Asks the stage to close the on-screen keyboard (the input loses the focus).</summary>
    public static void CloseKeyBoard(this GTextInput t) => Stage.Current?.CloseKeyboard();
}
