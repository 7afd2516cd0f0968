using System.Numerics;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using Vorsk.Lua;
using Vorsk.UI;

namespace VorskClient;

/// <summary>
/// Script functions on every UI object, called as its methods (<c>obj:SetPositionX(10)</c>): position, size,
/// scale, visibility, colours as 0..255 channels, child lookup by path, coordinate conversions, and event
/// registration with plain numbers instead of the toolkit's event context. Positions are UI pixels with y down;
/// touch positions are stage pixels.
/// <para>Each registration function (Add…CallBack, Set…CallBack) replaces the callback the scripts registered
/// earlier on the same event, in either phase; the toolkit's own listeners on that event stay. A Lua error inside a
/// callback is reported by the binding layer and the event goes on.</para>
/// </summary>
[LuaBind(BindList.Custom)]
public static class GObjectExtension
{
    /// <summary>A touch callback: stage position (pixels, y down), whether it is a double click, and the finger.</summary>
    public delegate void EventPosDelegate(float x, float y, bool isDoubleClick, int touchID);

    /// <summary>A capture-phase touch callback; returning true stops the event going further.</summary>
    public delegate bool EventPosCapatureDelegate(float x, float y, bool isDoubleClick, int touchID);

    /// <summary>A callback with the data of a clicked link.</summary>
    public delegate void EventClickLinkDelegate(string data);

    /// <summary>A callback without arguments.</summary>
    public delegate void EventVoidDelegate();

    static Vector2 s_vec2;

    /// <summary>
    /// The child named <paramref name="name"/>, or with "a/b/c" the path walked child by child; null when a step
    /// finds nothing. A script error when the object (or an object on the path) is not a component.
    /// </summary>
    public static GObject? GetChild(this GObject t, string name)
    {
        if (name.IndexOf('/') < 0) return AsComponent(t, name).GetChild(name);
        GObject? current = t;
        foreach (var part in name.Split('/'))
        {
            current = AsComponent(current, name).GetChild(part);
            if (current is null) return null;
        }
        return current;
    }

    static GComponent AsComponent(GObject obj, string name) =>
        obj as GComponent ?? throw new InvalidOperationException($"GetChild(\"{name}\"): {obj} is not a component");

    /// <summary>Sets x.</summary>
    public static void SetPositionX(this GObject t, float val) => t.X = val;

    /// <summary>Sets y.</summary>
    public static void SetPositionY(this GObject t, float val) => t.Y = val;

    /// <summary>Moves the object by <paramref name="val"/> along x.</summary>
    public static void SetPositionOffsetX(this GObject t, float val) => t.X += val;

    /// <summary>Moves the object by <paramref name="val"/> along y.</summary>
    public static void SetPositionOffsetY(this GObject t, float val) => t.Y += val;

    /// <summary>Sets x, then y.</summary>
    public static void SetPosition(this GObject t, float x, float y)
    {
        t.X = x;
        t.Y = y;
    }

    /// <summary>The position: <c>local x, y = obj:GetPosition()</c>.</summary>
    public static void GetPosition(this GObject t, out float x, out float y)
    {
        x = t.X;
        y = t.Y;
    }

    /// <summary>Sets the horizontal, then the vertical scale.</summary>
    public static void SetScale(this GObject t, float x, float y)
    {
        t.ScaleX = x;
        t.ScaleY = y;
    }

    /// <summary>Rotation in degrees, clockwise.</summary>
    public static void SetRotation(this GObject t, float val) => t.Rotation = val;

    /// <summary>Shows or hides the object; nothing happens when it already is so.</summary>
    public static void SetVisible(this GObject t, bool val)
    {
        if (t.Visible != val) t.Visible = val;
    }

    /// <summary>Whether the object is visible.</summary>
    public static bool IsVisible(this GObject t) => t.Visible;

    /// <summary>Whether the object is enabled.</summary>
    public static bool IsEnable(this GObject t) => t.Enabled;

    /// <summary>Whether the object is drawn in grey.</summary>
    public static bool IsGray(this GObject t) => t.Grayed;

    /// <summary>Enables the object (disabled objects are greyed and take no touches).</summary>
    public static void SetEnable(this GObject t, bool val) => t.Enabled = val;

    /// <summary>Draws the object in grey.</summary>
    public static void SetGray(this GObject t, bool val) => t.Grayed = val;

    /// <summary>Opacity 0..1.</summary>
    public static void SetAlpha(this GObject t, float val) => t.Alpha = val;

    /// <summary>The opacity 0..1.</summary>
    public static void GetAlpha(this GObject t, out float alpha) => alpha = t.Alpha;

    /// <summary>Sorting order among the siblings.</summary>
    public static void SetSortingOrder(this GObject t, int val) => t.SortingOrder = val;

    /// <summary>Colour of images, text, loaders, graphs and movie clips, channels 0..255; other objects are left as they are.</summary>
    public static void SetColor(this GObject t, float r, float g, float b, float a)
    {
        if (t is IColorGear gear) gear.Color = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    /// <summary>A local point in screen coordinates with the origin at the bottom left: <c>local x, y = obj:ToScreenPos(0, 0)</c>.</summary>
    public static void ToScreenPos(this GObject t, float x, float y, out float newX, out float newY)
    {
        s_vec2 = t.LocalToGlobal(new Vector2(x, y));
        newX = s_vec2.X;
        newY = Screen.Height - s_vec2.Y;
    }

    /// <summary>A local point in stage pixels (y down).</summary>
    public static void ToGlobalPos(this GObject t, float x, float y, out float newX, out float newY)
    {
        s_vec2 = t.LocalToGlobal(new Vector2(x, y));
        newX = s_vec2.X;
        newY = s_vec2.Y;
    }

    /// <summary>A point in stage pixels (y down) in the object's own pixels.</summary>
    public static void ToLocalPos(this GObject t, float x, float y, out float newX, out float newY)
    {
        s_vec2 = t.GlobalToLocal(new Vector2(x, y));
        newX = s_vec2.X;
        newY = s_vec2.Y;
    }

    /// <summary>Rebuilds the object from item <paramref name="resName"/> of package <paramref name="pkgName"/>; nothing when either is not registered.</summary>
    public static void SetPackageItem(this GObject t, string pkgName, string resName)
    {
        if (UIPackage.GetItemByURL(UIPackage.GetItemURL(pkgName, resName)) is not { } item) return;
        t.PackageItem = item;
        t.ConstructFromResource();
    }

    /// <summary>Width and height as <c>{x = width, y = height}</c>.</summary>
    public static Vector2 GetSize(this GObject t)
    {
        s_vec2 = new Vector2(t.Width, t.Height);
        return s_vec2;
    }

    /// <summary>Centres the object horizontally in its parent (the UI root without one) and puts its top at <paramref name="y"/>.</summary>
    public static void CenterX(this GObject t, int y = 0)
    {
        float parentWidth = t.Parent?.Width ?? GRoot.Instance?.Width ?? 0f;
        t.SetXY((int)((parentWidth - t.Width) * 0.5f), y);
    }

    /// <summary>Centres the object vertically in its parent (the UI root without one) and puts its left edge at <paramref name="x"/>.</summary>
    public static void CenterY(this GObject t, int x = 0)
    {
        float parentHeight = t.Parent?.Height ?? GRoot.Instance?.Height ?? 0f;
        t.SetXY(x, (int)((parentHeight - t.Height) * 0.5f));
    }

    /// <summary>Largest width (0 for none).</summary>
    public static void SetMaxWidth(this GObject t, int val) => t.MaxWidth = val;

    /// <summary>Largest height (0 for none).</summary>
    public static void SetMaxHeight(this GObject t, int val) => t.MaxHeight = val;

    /// <summary>Sets the width.</summary>
    public static void SetWidth(this GObject t, float val) => t.Width = val;

    /// <summary>Sets the height.</summary>
    public static void SetHeight(this GObject t, float val) => t.Height = val;

    /// <summary>Whether the object takes touches.</summary>
    public static void SetTouchEnable(this GObject t, bool val) => t.Touchable = val;

    /// <summary>Whether the scene object behind the object's display object is active.</summary>
    public static bool GetActive(this GObject t) => t.SceneObject.ActiveSelf;

    /// <summary>Draws the object with the shader of that name; an unknown name is logged and changes nothing.</summary>
    public static void SetShader(this GObject t, string name)
    {
        var shader = Shader.Find(name);
        if (shader is null)
        {
            Log.Warning($"GObjectExtension.SetShader: no shader named '{name}'");
            return;
        }
        t.Shader = shader;
    }

    /// <summary>On click: <c>action(x, y, isDoubleClick, touchID)</c>.</summary>
    [LuaParam("action", "fun(x: number, y: number, isDoubleClick: boolean, touchID: integer)")]
    public static void AddClickCallBack(this GObject t, EventPosDelegate action) =>
        UIEventSlots.Replace(t.OnClick, context => Call(action, context, context.InputEvent.IsDoubleClick));

    /// <summary>On a click on a link in the object's text: <c>action(data)</c>, the link's data.</summary>
    [LuaParam("action", "fun(data: string)")]
    public static void AddClickLinkCallBack(this GObject t, EventClickLinkDelegate action) =>
        UIEventSlots.Replace(t.OnClickLink, context => action(context.Data as string ?? string.Empty));

    /// <summary>On touch begin: <c>action(x, y, false, touchID)</c>; the object then keeps the finger's move and end events.</summary>
    [LuaParam("action", "fun(x: number, y: number, isDoubleClick: boolean, touchID: integer)")]
    public static void SetTouchBeginCallBack(this GObject t, EventPosDelegate action) =>
        UIEventSlots.Replace(t.OnTouchBegin, context =>
        {
            Call(action, context, false);
            context.CaptureTouch();
        });

    /// <summary>On touch move: <c>action(x, y, false, touchID)</c>.</summary>
    [LuaParam("action", "fun(x: number, y: number, isDoubleClick: boolean, touchID: integer)")]
    public static void SetTouchMoveCallBack(this GObject t, EventPosDelegate action) =>
        UIEventSlots.Replace(t.OnTouchMove, context => Call(action, context, false));

    /// <summary>On touch end: <c>action(x, y, false, touchID)</c>.</summary>
    [LuaParam("action", "fun(x: number, y: number, isDoubleClick: boolean, touchID: integer)")]
    public static void SetTouchEndCallBack(this GObject t, EventPosDelegate action) =>
        UIEventSlots.Replace(t.OnTouchEnd, context => Call(action, context, false));

    /// <summary>When the pointer leaves the object: <c>action(x, y, false, touchID)</c>.</summary>
    [LuaParam("action", "fun(x: number, y: number, isDoubleClick: boolean, touchID: integer)")]
    public static void SetTouchRollOutCallBack(this GObject t, EventPosDelegate action) =>
        UIEventSlots.Replace(t.OnRollOut, context => Call(action, context, false));

    /// <summary>Click in the capture phase, before the objects under this one: <c>action(x, y, isDoubleClick, touchID)</c>; true stops the click.</summary>
    [LuaParam("action", "fun(x: number, y: number, isDoubleClick: boolean, touchID: integer): boolean")]
    public static void AddClickCaptureCallBack(this GObject t, EventPosCapatureDelegate action) =>
        UIEventSlots.Replace(t.OnClick, context =>
        {
            if (Call(action, context, context.InputEvent.IsDoubleClick)) context.StopPropagation();
        }, capture: true);

    /// <summary>Touch begin in the capture phase: <c>action(x, y, false, touchID)</c> (its result is not used); the object then keeps the finger.</summary>
    [LuaParam("action", "fun(x: number, y: number, isDoubleClick: boolean, touchID: integer): boolean")]
    public static void SetTouchBeginCaptureCallBack(this GObject t, EventPosCapatureDelegate action) =>
        UIEventSlots.Replace(t.OnTouchBegin, context =>
        {
            Call(action, context, false);
            context.CaptureTouch();
        }, capture: true);

    /// <summary>Touch move in the capture phase: <c>action(x, y, false, touchID)</c>; true stops the event.</summary>
    [LuaParam("action", "fun(x: number, y: number, isDoubleClick: boolean, touchID: integer): boolean")]
    public static void SetTouchMoveCaptureCallBack(this GObject t, EventPosCapatureDelegate action) =>
        UIEventSlots.Replace(t.OnTouchMove, context =>
        {
            if (Call(action, context, false)) context.StopPropagation();
        }, capture: true);

    /// <summary>Touch end in the capture phase: <c>action(x, y, false, touchID)</c>; true stops the event.</summary>
    [LuaParam("action", "fun(x: number, y: number, isDoubleClick: boolean, touchID: integer): boolean")]
    public static void SetTouchEndCaptureCallBack(this GObject t, EventPosCapatureDelegate action) =>
        UIEventSlots.Replace(t.OnTouchEnd, context =>
        {
            if (Call(action, context, false)) context.StopPropagation();
        }, capture: true);

    /// <summary>Replaces the object's long-press gesture with one that calls <c>action(x, y, false, 0)</c> once per press held <paramref name="dur"/> seconds.</summary>
    [LuaParam("action", "fun(x: number, y: number, isDoubleClick: boolean, touchID: integer)")]
    public static void SetLongClickLinkCallBack(this GObject t, EventPosDelegate action, float dur = 1.0f)
    {
        t.LongPress?.Dispose();
        var gesture = new LongPressGesture(t) { Trigger = dur, Once = true };
        t.LongPress = gesture;
        gesture.OnAction.Add(context => action(context.InputEvent.X, context.InputEvent.Y, false, 0));
    }

    /// <summary>Replaces the object's pinch gesture with one that calls <c>action(scale, delta, false, 0)</c> on every step: the finger distance over the starting one, and its change since the last step.</summary>
    [LuaParam("action", "fun(x: number, y: number, isDoubleClick: boolean, touchID: integer)")]
    public static void SetPinchGestureCallBack(this GObject t, EventPosDelegate action)
    {
        t.Pinch?.Dispose();
        var gesture = new PinchGesture(t);
        t.Pinch = gesture;
        gesture.OnAction.Add(() => action(gesture.Scale, gesture.Delta, false, 0));
    }

    static void Call(EventPosDelegate action, EventContext context, bool isDoubleClick)
    {
        var e = context.InputEvent;
        action(e.X, e.Y, isDoubleClick, e.TouchId);
    }

    static bool Call(EventPosCapatureDelegate action, EventContext context, bool isDoubleClick)
    {
        var e = context.InputEvent;
        return action(e.X, e.Y, isDoubleClick, e.TouchId);
    }
}
